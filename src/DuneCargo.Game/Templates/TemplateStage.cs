using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.UiEffects;
using EMesh = DuneCargo.Engine.ShapeMeshBuilder;

namespace DuneCargo.Game.Templates;

/// <summary>
/// The 3-D scenery behind the template screens, made by code: the desert backdrop, a camera, show trucks (the garage's
/// trucks with their physics asleep), a turntable, a rolling road, a spinning coin and a chest.
/// </summary>
public static class TemplateStage
{
    /// <summary>The desert, and a camera at <paramref name="at"/> looking at <paramref name="lookAt"/>.</summary>
    public static Camera Backdrop(Vector3 at, Vector3 lookAt, float fov = 45f)
    {
        SceneArt.BuildEnvironment(null);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = at;
        cam.transform.LookAt(lookAt);
        cam.fieldOfView = fov;
        cam.farClipPlane = 1500f;
        return cam;
    }

    /// <summary>The race garage's trucks (content/vehicles): a few small files, read when a screen is built.</summary>
    public static List<VehicleDefinition> Garage()
    {
        string? root = RaceScenes.ContentFolder ?? RaceLevels.FindContentFolder();
        string? dir = root != null ? Path.Combine(root, "vehicles") : null;
        return VehicleLoader.LoadGarage(dir != null && Directory.Exists(dir) ? dir : null);
    }

    /// <summary>
    /// A truck to look at: built and painted as for a race, then with its physics, driver and sounds asleep so it
    /// stands where it is put. Its wheels spin when <paramref name="spinWheels"/>.
    /// </summary>
    public static GameObject ShowTruck(VehicleDefinition def, Transform parent, Vector3 localPos, float heading, bool spinWheels)
    {
        var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        SceneArt.DecorateVehicle(truck, def);
        truck.transform.SetParent(parent, false);
        truck.transform.localPosition = localPos;
        truck.transform.localRotation = Mathf.Euler(0f, heading, 0f);
        foreach (var b in truck.GetComponentsInChildren<Behaviour>(true))
            if (b is not Renderer) b.enabled = false;
        if (truck.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
        if (spinWheels)
            foreach (var w in VehicleBuilder.WheelNames)
                truck.transform.Find(w + "_Wheel")?.gameObject.AddComponent<RotateWheels>();
        return truck;
    }

    /// <summary>A round platform, its top <see cref="TableHeight"/> above the ground at <paramref name="at"/>, that carries
    /// whatever is put on it (children of the returned object, at local height 0).</summary>
    public const float TableHeight = 0.25f;

    public static GameObject Turntable(Vector3 at, float radius)
    {
        var table = new GameObject("Turntable");
        table.transform.position = at + new Vector3(0f, TableHeight, 0f);
        var disc = new GameObject("Disc", table.transform);
        disc.transform.localRotation = Mathf.Euler(0f, 0f, 90f);
        // The top of the platform is at the table's own height: what is put on it stands at local height 0.
        disc.transform.localPosition = new Vector3(0f, -0.125f, 0f);
        MeshRenderer.Attach(disc, EMesh.Cylinder(radius, 0.25f, 48, new Color(0.32f, 0.3f, 0.3f, 1f)), new Material("Turntable", Color.white));
        var rim = new GameObject("Rim", table.transform);
        rim.transform.localRotation = Mathf.Euler(0f, 0f, 90f);
        rim.transform.localPosition = new Vector3(0f, -0.14f, 0f);
        MeshRenderer.Attach(rim, EMesh.Cylinder(radius + 0.25f, 0.2f, 48, new Color(0.85f, 0.55f, 0.15f, 1f)), new Material("TurntableRim", Color.white));
        return table;
    }

    /// <summary>A strip of desert road whose surface scrolls towards the camera, so a truck standing on it drives.</summary>
    public static GameObject RollingRoad(Vector3 at, float width, float length, float scrollSpeed)
    {
        var road = new GameObject("RollingRoad");
        road.transform.position = at;
        var mat = new Material("RollingRoad", Color.white) { mainTexture = ArtTextures.Dirt, mainTextureScale = new Vector2(1f, length / width) };
        MeshRenderer.Attach(road, EMesh.PlaneGrid(width, length, 1, 8, new Color(0.66f, 0.52f, 0.36f, 1f)), mat);
        // Kerbs either side, so the eye can tell the road from the sand it scrolls over.
        foreach (float side in new[] { -1f, 1f })
        {
            var kerb = new GameObject("Kerb", road.transform);
            kerb.transform.localPosition = new Vector3(side * (width * 0.5f + 0.2f), 0.05f, 0f);
            MeshRenderer.Attach(kerb, EMesh.Box(new Vector3(0.4f, 0.1f, length), new Color(0.8f, 0.2f, 0.15f, 1f)), new Material("Kerb", Color.white));
        }
        var scroll = road.AddComponent<MaterialOffset>();
        scroll.scrollSpeed = scrollSpeed;
        return road;
    }

    /// <summary>A square showroom floor of light and dark bands that slide slowly past, as on a display stand.</summary>
    public static GameObject ShowroomFloor(Vector3 at, float size)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = at;
        var mat = new Material("ShowroomFloor", Color.white) { mainTexture = Bands, mainTextureScale = new Vector2(1f, 4f) };
        MeshRenderer.Attach(floor, EMesh.PlaneGrid(size, size, 1, 1), mat);
        var scroll = floor.AddComponent<MaterialOffset>();
        scroll.scrollSpeed = 0.15f;
        return floor;
    }

    static Texture2D? bands;

    static Texture2D Bands => bands ??= MakeBands();

    static Texture2D MakeBands()
    {
        var tex = new Texture2D(8, 64) { name = "showroom-bands", filterMode = FilterMode.Bilinear };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, y < 32 ? new Color(0.24f, 0.22f, 0.22f, 1f) : new Color(0.34f, 0.31f, 0.3f, 1f));
        tex.Apply();
        return tex;
    }

    /// <summary>A big gold coin standing on its edge and turning about its vertical axis.</summary>
    public static GameObject Coin(Vector3 at, float radius)
    {
        var coin = new GameObject("Coin");
        coin.transform.position = at;
        var face = new GameObject("Face", coin.transform);
        face.transform.localRotation = Mathf.Euler(0f, 90f, 0f);
        MeshRenderer.Attach(face, EMesh.Cylinder(radius, radius * 0.18f, 32, new Color(1f, 0.78f, 0.18f, 1f)), new Material("Coin", Color.white));
        var inner = new GameObject("Inner", coin.transform);
        inner.transform.localRotation = Mathf.Euler(0f, 90f, 0f);
        MeshRenderer.Attach(inner, EMesh.Cylinder(radius * 0.7f, radius * 0.22f, 32, new Color(0.92f, 0.62f, 0.1f, 1f)), new Material("CoinInner", Color.white));
        coin.AddComponent<RotateScript>();
        return coin;
    }

    /// <summary>A wooden chest with brass bands, turning slowly.</summary>
    public static GameObject Chest(Vector3 at, float size)
    {
        var chest = new GameObject("Chest");
        chest.transform.position = at;
        var wood = new Color(0.55f, 0.32f, 0.14f, 1f);
        var brass = new Color(0.95f, 0.72f, 0.25f, 1f);
        var mat = new Material("Chest", Color.white);
        void Part(string name, Vector3 pos, Vector3 dims, Color c)
        {
            var p = new GameObject(name, chest.transform);
            p.transform.localPosition = pos * size;
            MeshRenderer.Attach(p, EMesh.Box(dims * size, c), mat);
        }
        Part("Box", new Vector3(0f, 0.3f, 0f), new Vector3(1.2f, 0.6f, 0.8f), wood);
        Part("Lid", new Vector3(0f, 0.72f, 0f), new Vector3(1.24f, 0.26f, 0.84f), wood * 1.15f);
        Part("BandLeft", new Vector3(-0.4f, 0.45f, 0f), new Vector3(0.1f, 0.92f, 0.86f), brass);
        Part("BandRight", new Vector3(0.4f, 0.45f, 0f), new Vector3(0.1f, 0.92f, 0.86f), brass);
        Part("Lock", new Vector3(0f, 0.55f, -0.43f), new Vector3(0.18f, 0.22f, 0.06f), brass);
        chest.AddComponent<RotateScript>();
        return chest;
    }
}
