using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;
using EColor = DuneCargo.Engine.Color;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// A small scene that uses every kind of drawing the renderer knows, laid out so a screenshot shows whether it
/// is right: a checkered ground running into linear fog, a red box left of the camera and a green one right, a
/// see-through blue box, a truck with a name tag, smoke, a line, a sun from the left (left faces lit), a mini-map
/// camera drawing into a texture shown on the HUD, a label with an outline, filled images, italic text and a
/// focused input field with its caret, and a scroll view clipped at its edges.
/// Loaded with --scene RenderTest.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static readonly EColor Sky = new(0.72f, 0.82f, 0.9f, 1f);
    public static readonly EColor Red = new(0.85f, 0.12f, 0.1f, 1f);
    public static readonly EColor Green = new(0.1f, 0.75f, 0.2f, 1f);

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 15f;
        RenderSettings.fogEndDistance = 110f;
        RenderSettings.fogColor = Sky;
        RenderSettings.skyHorizonColor = Sky;
        RenderSettings.skyTopColor = new EColor(0.2f, 0.42f, 0.78f, 1f);
        RenderSettings.ambientLight = new EColor(0.38f, 0.38f, 0.42f, 1f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        // Travels right (+x), down and slightly away: faces turned to the left are lit.
        sun.transform.rotation = Quaternion.CreateFromRotationMatrix(LookRotation(Vector3.Normalize(new Vector3(1f, -0.8f, 0.3f))));
        sun.intensity = 1.1f;

        var cam = new GameObject("Main Camera") { tag = Engine.Camera.MainCameraTag }.AddComponent<Engine.Camera>();
        cam.transform.position = new Vector3(0f, 3.2f, -11f);
        cam.transform.LookAt(new Vector3(0f, 1.2f, 6f));
        cam.fieldOfView = 55f;
        cam.farClipPlane = 500f;

        // Ground: a collider from the test grounds and a checkered mesh on it.
        TestGrounds.BuildFlat(400f);
        var checker = new Engine.Texture2D(64, 64) { name = "checker", filterMode = FilterMode.Trilinear };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? new EColor(0.86f, 0.74f, 0.52f) : new EColor(0.7f, 0.58f, 0.38f));
        checker.Apply();
        var groundMat = new Material("ground", EColor.white) { mainTexture = checker, mainTextureScale = new Vector2(50f, 50f) };
        MeshRenderer.Attach(new GameObject("GroundMesh"), ShapeMeshBuilder.PlaneGrid(400f, 400f, 8, 8), groundMat);

        // A mat of small triangles nearest the camera, drawn first: the opaque pass hands its work to the GL after
        // it, so the boxes show that what is drawn after a hand-over still arrives.
        var mat = new GameObject("DenseMat");
        mat.transform.position = new Vector3(0f, 0.02f, -6.5f);
        MeshRenderer.Attach(mat, ShapeMeshBuilder.PlaneGrid(3f, 1.5f, 96, 64), new Material("mat", new EColor(0.55f, 0.42f, 0.3f)));

        Box("RedBox", new Vector3(-3.2f, 1f, 2f), new Vector3(2f, 2f, 2f), Red);
        Box("GreenBox", new Vector3(3.2f, 1f, 2f), new Vector3(2f, 2f, 2f), Green);
        Box("FarBox", new Vector3(-9f, 3f, 70f), new Vector3(6f, 6f, 6f), new EColor(0.3f, 0.3f, 0.35f));
        var ghost = Box("Ghost", new Vector3(-1.6f, 1.2f, -2f), new Vector3(1.6f, 2.4f, 1.6f), new EColor(0.2f, 0.45f, 1f, 0.45f));
        ghost.sharedMaterial!.transparent = true;

        var truck = Truck(new Vector3(1.5f, 0f, 9f));

        var tag = new GameObject("NameTag", truck?.transform);
        tag.transform.localPosition = new Vector3(0f, 3.2f, 0f);
        var tm = tag.AddComponent<TextMesh>();
        tm.text = "TRUCK";
        tm.characterSize = 0.5f;
        tm.color = new EColor(1f, 0.85f, 0.2f);

        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        smoke.transform.position = new Vector3(4.5f, 0.2f, 0f);
        smoke.transform.rotation = Mathf.Euler(-70f, 0f, 0f);
        smoke.rateOverTime = 40f;

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-6f, 0.05f, -4f), new Vector3(-2f, 0.05f, 6f), new Vector3(6f, 0.05f, 12f) });
        line.startWidth = line.endWidth = 0.25f;
        line.startColor = line.endColor = new EColor(1f, 0.9f, 0.1f);
        line.sharedMaterial = new Material("line", EColor.white) { unlit = true };

        // Mini-map: a top-down orthographic camera into a texture, drawn before the main camera.
        var map = new RenderTexture(256, 256) { name = "minimap" };
        var mapCam = new GameObject("MinimapCamera").AddComponent<Engine.Camera>();
        mapCam.transform.position = new Vector3(0f, 60f, 4f);
        mapCam.transform.rotation = Mathf.Euler(90f, 0f, 0f);
        mapCam.orthographic = true;
        mapCam.orthographicSize = 14f;
        mapCam.clearFlags = CameraClearFlags.SolidColor;
        mapCam.backgroundColor = new EColor(0.1f, 0.1f, 0.12f);
        mapCam.allowFog = false;
        mapCam.depth = -1;
        mapCam.targetTexture = map;

        var canvas = UIFactory.CreateCanvas("HUD");
        var label = UIFactory.CreateText(canvas.transform, "Label", "RENDER TEST", 40, TextAnchor.MiddleLeft, EColor.white,
            new Vector2(0f, 1f), new Vector2(30f, -50f), new Vector2(420f, 60f));
        label.rectTransform.pivot = new Vector2(0f, 0.5f);
        label.fontStyle = FontStyle.Bold;
        var outline = label.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2f, -2f);

        var bar = UIFactory.CreateImage(canvas.transform, "Bar", new EColor(1f, 0.55f, 0.1f), new Vector2(0f, 0f), new Vector2(30f, 30f), new Vector2(400f, 30f));
        bar.rectTransform.pivot = Vector2.Zero;
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0.6f;

        var dial = UIFactory.CreateImage(canvas.transform, "Dial", new EColor(0.15f, 0.8f, 1f, 0.9f), new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(160f, 160f));
        dial.rectTransform.pivot = new Vector2(1f, 0f);
        dial.type = ImageType.Filled; dial.fillMethod = FillMethod.Radial360; dial.fillAmount = 0.7f;

        var field = UIFactory.CreateInputField(canvas.transform, "Field", new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(300f, 44f), "Italic hint");
        field.text = "Typed";
        field.ActivateInputField();
        var hint = UIFactory.CreateText(canvas.transform, "Hint", "italic text", 24, TextAnchor.MiddleCenter, EColor.white,
            new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(300f, 40f));
        hint.fontStyle = FontStyle.Italic;

        ScrollList(canvas);

        var frame = UIFactory.CreateImage(canvas.transform, "MapFrame", new EColor(0f, 0f, 0f, 0.6f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(212f, 212f));
        frame.rectTransform.pivot = Vector2.One;
        var raw = UIFactory.CreateRect(frame.transform, "Map").Stretch(6, 6, 6, 6).gameObject.AddComponent<RawImage>();
        raw.texture = map;
    }

    /// <summary>
    /// A scroll view 200×120 at (30, 120) from the top-left, its eight 40-unit rows magenta and dark magenta in turn,
    /// scrolled 20 units down: the first row is cut by the top edge and the rows below the view are not drawn.
    /// </summary>
    static void ScrollList(Canvas canvas)
    {
        var viewRt = UIFactory.CreateRect(canvas.transform, "ScrollView", new Vector2(0f, 1f), new Vector2(30f, -120f), new Vector2(200f, 120f), new Vector2(0f, 1f));
        var view = viewRt.gameObject.AddComponent<Engine.UI.Screens.ScrollView>();
        var content = UIFactory.CreateRect(viewRt.transform, "Content");
        content.anchorMin = new Vector2(0f, 1f); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<Engine.UI.Screens.VerticalLayoutGroup>();
        column.fitContent = true;
        for (int i = 0; i < 8; i++)
        {
            var row = UIFactory.CreateImage(content.transform, "Row" + i, i % 2 == 0 ? ScrollRow : ScrollRowDark, Vector2.Zero, Vector2.Zero, new Vector2(200f, 40f));
            row.raycastTarget = false;
        }
        column.Arrange();
        view.content = content;
        view.offset = new Vector2(0f, 20f);
    }

    public static readonly EColor ScrollRow = new(1f, 0f, 1f, 1f), ScrollRowDark = new(0.5f, 0f, 0.5f, 1f);

    static MeshRenderer Box(string name, Vector3 at, Vector3 size, EColor colour)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return MeshRenderer.Attach(go, ShapeMeshBuilder.Box(size), new Material(name, colour));
    }

    static GameObject? Truck(Vector3 at)
    {
        string? file = ContentFolder.File("vehicles/dune_runner.json");
        var def = file != null ? VehicleLoader.Load(file) : null;
        if (def == null) { Log.Warning("render test: no truck definition; drawing without the truck"); return null; }
        var root = VehicleBuilder.Build(def, at, Mathf.Euler(0f, -35f, 0f));
        var mat = new Material("truck", EColor.white);
        foreach (var (name, box) in new[] { ("Chassis", def.Body.Chassis), ("Cab", def.Body.Cab), ("Cargo", def.Body.Cargo) })
        {
            var node = root.transform.Find("Body/" + name);
            if (node == null || box == null) continue;
            MeshRenderer.Attach(node.gameObject, ShapeMeshBuilder.Box(box.Size, (EColor)box.Color), mat);
        }
        foreach (var w in VehicleBuilder.WheelNames)
        {
            var node = root.transform.Find(w + "_Wheel");
            if (node == null) continue;
            MeshRenderer.Attach(node.gameObject, ShapeMeshBuilder.Wheel(def.Wheels.Radius, def.Wheels.Width,
                (EColor)def.Wheels.TyreColor, (EColor)def.Wheels.RimColor), mat);
        }
        return root;
    }

    /// <summary>Rotation matrix whose forward (+z) is <paramref name="forward"/>.</summary>
    static Matrix4x4 LookRotation(Vector3 forward)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
    }
}
