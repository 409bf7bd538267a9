using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>
/// The graphics quality levels of the settings and what each changes in every scene that loads: how far the
/// cameras see (and the haze that hides the edge), how soon terrain, road and trucks drop to their coarse
/// stand-ins, whether the scenery props and far dunes are drawn, and how many particles smoke and flames make.
/// </summary>
public static class GraphicsQuality
{
    public static readonly string[] Names = { "Low", "Medium", "High" };
    public const int Default = 2;

    /// <summary>The level in force.</summary>
    public static int Level { get; private set; } = Default;

    /// <summary>Per level: far-plane and fog scale, detail scale (screen size a mesh needs for full detail), particle scale.</summary>
    static readonly (float distance, float detail, float particles, bool props)[] Table =
    {
        (0.45f, 0.4f, 0.3f, false),
        (0.7f, 0.7f, 0.6f, true),
        (1f, 1f, 1f, true),
    };

    public static float DistanceScale => Table[Level].distance;
    public static float DetailScale => Table[Level].detail;
    public static float ParticleScale => Table[Level].particles;
    public static bool SceneryShown => Table[Level].props;

    static bool hooked;

    /// <summary>Applies the stored "GraphicLevel" at start-up and to every scene loaded from now on.</summary>
    public static void ApplyStored()
    {
        Set(PlayerPrefs.GetInt(SaveKeys.GraphicLevel, Default));
        if (!hooked)
        {
            hooked = true;
            SceneManager.SceneLoaded += _ => ApplyToScene();
        }
    }

    /// <summary>Sets the level in force (clamped) and applies it to the scene that is loaded now.</summary>
    public static void Set(int level)
    {
        Level = Math.Clamp(level, 0, Names.Length - 1);
        MeshLod.detailScale = DetailScale;
        ApplyToScene();
    }

    static readonly Dictionary<Camera, float> baseFar = new();
    static readonly Dictionary<ParticleSystem, (int max, float rate)> baseParticles = new();
    static float baseFogStart = -1f, baseFogEnd = -1f;
    static string fogScene = "";

    /// <summary>Scales the loaded scene's cameras, fog and particle systems, and shows or hides its scenery.</summary>
    public static void ApplyToScene()
    {
        if (fogScene != SceneManager.ActiveSceneName || baseFogEnd < 0f)
        {
            fogScene = SceneManager.ActiveSceneName;
            baseFogStart = RenderSettings.fogStartDistance;
            baseFogEnd = RenderSettings.fogEndDistance;
            baseFar.Clear();
            baseParticles.Clear();
        }
        float d = DistanceScale;
        RenderSettings.fogStartDistance = baseFogStart * d;
        RenderSettings.fogEndDistance = baseFogEnd * d;
        foreach (var cam in EngineObject.FindObjectsOfType<Camera>(true))
        {
            // The mini-map looks straight down from a set height; it keeps its reach.
            if (cam.orthographic) continue;
            if (!baseFar.TryGetValue(cam, out float far)) baseFar[cam] = far = cam.farClipPlane;
            cam.farClipPlane = far * d;
        }
        foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>(true))
        {
            if (!baseParticles.TryGetValue(ps, out var b)) baseParticles[ps] = b = (ps.maxParticles, ps.rateOverTime);
            ps.maxParticles = Math.Max(1, (int)MathF.Round(b.max * ParticleScale));
            ps.rateOverTime = b.rate * ParticleScale;
        }
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(true))
            if (Array.IndexOf(SceneryNames, r.gameObject.name) >= 0) r.enabled = SceneryShown;
    }

    /// <summary>Objects that are only there for the look of the far scenery.</summary>
    static readonly string[] SceneryNames = { "Props", "DistantDunes" };
}
