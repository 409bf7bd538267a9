namespace DuneCargo.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>The sun: shines along its transform's forward. The renderer uses the first enabled directional light.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f, 1f);
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;
    public float range = 10f;

    /// <summary>The light the renderer shades with: <see cref="RenderSettings.sun"/> if set and enabled, else the first enabled directional light.</summary>
    public static Light? sun
    {
        get
        {
            var s = RenderSettings.sun;
            if (s != null && s.isActiveAndEnabled) return s;
            foreach (var l in RenderRegistry.Lights)
                if (l.isActiveAndEnabled && l.type == LightType.Directional) return l;
            return null;
        }
    }

    /// <summary>Direction the light travels (world space).</summary>
    public System.Numerics.Vector3 direction => transform.forward;

    protected internal override void OnEnable() { RenderingSystem.Install(); RenderRegistry.Add(this); }
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}
