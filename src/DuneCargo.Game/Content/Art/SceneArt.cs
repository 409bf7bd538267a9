using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>The look made by code: trucks, tracks and the desert around them. Headless runs can skip it.</summary>
public static class SceneArt
{
    /// <summary>Adds the truck's visible parts (cab, bed or box, bumpers, lights, wheels) to a built vehicle.</summary>
    public static void DecorateVehicle(GameObject vehicle, VehicleDefinition def) => TruckArt.Decorate(vehicle, def);

    /// <summary>Gives a built track its road, terrain, barrier and prop look, and its race-type markers.</summary>
    public static void DecorateTrack(BuiltTrack track) => TrackArt.Decorate(track);

    /// <summary>Sky, sun, fog and the distant dunes of a race scene.</summary>
    public static void BuildEnvironment(Transform? parent) => EnvironmentArt.Build(parent);

    /// <summary>
    /// Makes a copied vehicle see-through (the time-trial ghost): every renderer under it draws with a blended,
    /// pale version of its material at <paramref name="alpha"/>. Ghost materials are shared, one per source.
    /// </summary>
    public static void ApplyGhostLook(GameObject ghost, float alpha = 0.3f) => GhostLook.Apply(ghost, alpha);
}

/// <summary>The see-through look of ghost vehicles.</summary>
public static class GhostLook
{
    static readonly Dictionary<(Material, int), Material> cache = new();
    static readonly Color Tint = new(0.75f, 0.88f, 1f, 1f);

    public static void Apply(GameObject ghost, float alpha)
    {
        alpha = Math.Clamp(alpha, 0.02f, 1f);
        int key = (int)MathF.Round(alpha * 100f);
        foreach (var r in ghost.GetComponentsInChildren<Renderer>(true))
        {
            var source = r.sharedMaterial;
            if (source == null) continue;
            if (!cache.TryGetValue((source, key), out var m)) cache[(source, key)] = m = Make(source, alpha);
            r.sharedMaterial = m;
            r.castShadows = false;
        }
    }

    /// <summary>True when the material is one this look made.</summary>
    public static bool IsGhost(Material? m) => m != null && m.name.StartsWith("Ghost_", StringComparison.Ordinal);

    static Material Make(Material source, float alpha)
    {
        if (IsGhost(source)) return source;
        var m = new Material(source)
        {
            name = "Ghost_" + source.name,
            transparent = true,
            // A faint glow keeps the ghost readable against the sand and in the shade.
            emission = source.emission + new Color(0.08f, 0.1f, 0.14f, 0f),
        };
        var c = source.color * Tint;
        c.a = source.color.a * alpha;
        m.color = c;
        // Additive parts (flames) stay additive, just fainter.
        if (source.additive) m.color = source.color * alpha;
        return m;
    }
}
