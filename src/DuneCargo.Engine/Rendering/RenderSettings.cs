using System.Numerics;

namespace DuneCargo.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: fog, ambient light and the sky gradient. Reset to defaults when a scene is unloaded.</summary>
public static class RenderSettings
{
    public static bool fog;
    public static FogMode fogMode;
    public static Color fogColor;
    public static float fogDensity;
    public static float fogStartDistance, fogEndDistance;
    public static Color ambientLight;
    /// <summary>Multiplies <see cref="ambientLight"/>.</summary>
    public static float ambientIntensity;
    /// <summary>Sky colour straight up, at the horizon and below it.</summary>
    public static Color skyTopColor, skyHorizonColor, skyBottomColor;
    /// <summary>The light to shade with; null = the first enabled directional light.</summary>
    public static Light? sun;

    static RenderSettings() => ResetToDefaults();

    /// <summary>Fog amount (0 = none, 1 = all fog) at <paramref name="distance"/> metres, as the shader computes it.</summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 0f;
        switch (fogMode)
        {
            case FogMode.Linear:
                float span = fogEndDistance - fogStartDistance;
                return span <= 0 ? (distance >= fogEndDistance ? 1f : 0f) : Mathf.Clamp01((distance - fogStartDistance) / span);
            case FogMode.Exponential:
                return 1f - MathF.Exp(-fogDensity * distance);
            default:
                float d = fogDensity * distance;
                return 1f - MathF.Exp(-d * d);
        }
    }

    /// <summary>Sun direction (where the light travels), from <see cref="Light.sun"/> or straight down-forward.</summary>
    public static Vector3 sunDirection
    {
        get
        {
            var l = Light.sun;
            return l != null ? l.direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        }
    }

    public static void ResetToDefaults()
    {
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = new Color(0.45f, 0.45f, 0.5f, 1f);
        ambientIntensity = 1f;
        skyTopColor = new Color(0.16f, 0.38f, 0.72f, 1f);
        skyHorizonColor = new Color(0.78f, 0.86f, 0.92f, 1f);
        skyBottomColor = new Color(0.62f, 0.55f, 0.45f, 1f);
        sun = null;
    }
}

/// <summary>Keeps per-scene render state per scene: a new scene starts with default fog, ambient and sky.</summary>
public sealed class RenderingSystem : IEngineSystem
{
    static RenderingSystem? instance;
    public int Order => 200;

    public static void Install()
    {
        instance ??= new RenderingSystem();
        EngineLoop.AddSystem(instance);
    }

    public void SceneUnloading() => RenderSettings.ResetToDefaults();
    public void Reset() => RenderSettings.ResetToDefaults();
}
