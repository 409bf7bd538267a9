/*
 * Builds the title screen as a scene. Register hands Build to the SceneManager under Name, and
 * Build sets sky, fog and light and creates the sun, camera, dune mesh and title text. DuneHeight
 * shapes the mesh. The TitleCard component carries the words: Build copies them into canvas texts,
 * and TitleView finds the card and draws from it too.
 */
using System.Numerics;
using DuneCargo.Engine;
using EColor = DuneCargo.Engine.Color;

namespace DuneCargo.Desktop;

/// <summary>The words of the title screen.</summary>
public sealed class TitleCard : Behaviour
{
    public string title = "DUNE CARGO";
    public string subtitle = "Desert truck racing \u2014 the race arrives soon";
}

/// <summary>
/// The placeholder first screen, until the game's own scenes are registered: a sunlit dune field under the sky,
/// fading into haze, with the title over it.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        // Shared by the sky's horizon and the fog, so distant dunes fade into the sky's own
        // colour.
        var horizon = EColor.FromBytes(196, 222, 238);
        RenderSettings.skyTopColor = EColor.FromBytes(38, 92, 170);
        RenderSettings.skyHorizonColor = horizon;
        RenderSettings.skyBottomColor = EColor.FromBytes(214, 170, 110);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = horizon;
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = 520f;
        RenderSettings.ambientLight = new EColor(0.5f, 0.48f, 0.5f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(30f, 60f, 0f);
        sun.color = new EColor(1f, 0.93f, 0.8f);
        sun.intensity = 1f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 9f, -40f);
        cam.transform.rotation = Mathf.Euler(3f, 0f, 0f);
        cam.fieldOfView = 50f;
        // Lies beyond the fog's end at 520, so the far plane cuts the sand where it is already
        // fog-coloured.
        cam.farClipPlane = 900f;

        var sand = new Material("sand", EColor.white);
        var dunes = ShapeMeshBuilder.PlaneGrid(1400f, 1400f, 110, 110, EColor.FromBytes(236, 196, 132), DuneHeight);
        var field = new GameObject("Dunes");
        // DuneHeight works in the mesh's own z, so this offset also decides where the flatter sand
        // lies: the camera at z = -40 stands over mesh z = -600.
        field.transform.position = new Vector3(0f, 0f, 560f);
        MeshRenderer.Attach(field, dunes, sand);

        var card = new GameObject("Title").AddComponent<TitleCard>();
        var canvas = UIFactory.CreateCanvas("TitleCanvas");
        // The words are copied here; changing the card afterwards leaves the canvas text as it
        // was.
        var title = UIFactory.CreateText(canvas.transform, "TitleText", card.title, 120, TextAnchor.UpperCenter,
            EColor.FromBytes(92, 46, 18), new Vector2(0.5f, 1f), new Vector2(0f, -214f), new Vector2(1280f, 150f));
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.pivot = new Vector2(0.5f, 1f);
        var shadow = title.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new EColor(60 / 255f, 30 / 255f, 10 / 255f, 110 / 255f);
        shadow.effectDistance = new Vector2(0f, -4f);
        var sub = UIFactory.CreateText(canvas.transform, "Subtitle", card.subtitle, 36, TextAnchor.UpperCenter,
            EColor.FromBytes(40, 36, 60), new Vector2(0.5f, 1f), new Vector2(0f, -346f), new Vector2(1280f, 50f));
        sub.rectTransform.pivot = new Vector2(0.5f, 1f);
    }

    /// <summary>Long ridges across the view, broken up so they read as dunes rather than waves.</summary>
    static float DuneHeight(float x, float z)
    {
        float ridge = MathF.Sin(x * 0.011f + z * 0.021f) * 9f + MathF.Sin(x * 0.027f - z * 0.013f + 1.7f) * 5f;
        float ripple = MathF.Sin(x * 0.09f + z * 0.05f) * 0.8f;
        // Flatter near the camera so the foreground is open sand.
        float near = 0.35f + 0.65f * Mathf.Clamp01((z + 700f) / 500f);
        // near runs from 0.35 at z = -700 to 1 at z = -200. Under the camera (z = -600) it is
        // 0.48, so the sand peaks at about 14.8 * 0.48 - 4 = 3.1, below the camera's height of 9.
        return (ridge + ripple) * near - 4f;
    }
}
