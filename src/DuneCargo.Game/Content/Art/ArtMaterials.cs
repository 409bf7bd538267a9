using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>
/// The shared materials of the look. Colour comes from vertex colours wherever it can, so every truck, prop and
/// barrier draws with the same few materials and the renderer can batch them.
/// </summary>
public static class ArtMaterials
{
    static Material? shadow, paint, glass, headLamp, brakeLamp, flame, barrier, props, structure, water, sun, backdrop, terrain;
    static readonly Dictionary<string, Material> roads = new();
    static readonly Dictionary<Texture, Material> signs = new();

    /// <summary>The soft dark patch under a truck that sits it on the road (there are no real shadows).</summary>
    public static Material Shadow => shadow ??= new Material("TruckShadow", new Color(0f, 0f, 0f, 0.45f))
    { mainTexture = ArtTextures.Shadow, transparent = true, unlit = true, renderQueue = -10 };

    /// <summary>Lit, vertex-coloured: truck bodies, wheels, trims.</summary>
    public static Material Paint => paint ??= new Material("TruckPaint", Color.white);

    /// <summary>Windows: vertex-coloured with a faint sky sheen so they read as glass in the shade.</summary>
    public static Material Glass => glass ??= new Material("TruckGlass", Color.white) { emission = new Color(0.07f, 0.09f, 0.12f, 1f) };

    public static Material HeadLamp => headLamp ??= new Material("HeadLamp", new Color(1f, 0.97f, 0.85f, 1f))
    { unlit = true, emission = new Color(0.6f, 0.58f, 0.5f, 1f) };

    /// <summary>Bright red that ignores the sun, so lit brake lights stand out in daylight.</summary>
    public static Material BrakeLamp => brakeLamp ??= new Material("BrakeLamp", new Color(1f, 0.12f, 0.08f, 1f))
    { unlit = true, emission = new Color(1f, 0.1f, 0.05f, 1f) };

    /// <summary>Nitro flame cones: added to what is behind, never shaded or fogged.</summary>
    public static Material Flame => flame ??= new Material("NitroFlame", Color.white)
    { additive = true, unlit = true, doubleSided = true, ignoreFog = true, renderQueue = 10 };

    public static Material Barrier => barrier ??= new Material("Barrier", Color.white);
    public static Material Props => props ??= new Material("Props", Color.white);
    /// <summary>Gantries, posts and poles.</summary>
    public static Material Structure => structure ??= new Material("Structure", Color.white);

    public static Material Terrain => terrain ??= new Material("Sand", Color.white) { mainTexture = ArtTextures.Sand };

    public static Material Water => water ??= new Material("Water", new Color(0.75f, 0.9f, 1f, 0.82f)) { transparent = true };

    public static Material Sun => sun ??= new Material("Sun", new Color(1f, 0.95f, 0.82f, 1f))
    { mainTexture = ArtTextures.Glow, additive = true, unlit = true, ignoreFog = true, doubleSided = true, renderQueue = -100 };

    /// <summary>The distant dune ring: flat hazy colours baked into its vertices.</summary>
    public static Material Backdrop => backdrop ??= new Material("DistantDunes", Color.white) { unlit = true, ignoreFog = true, renderQueue = -50 };

    /// <summary>The road of a track surface, with its texture made by code.</summary>
    public static Material Road(string surface)
    {
        string key = surface == "asphalt" ? "asphalt" : "dirt";
        if (!roads.TryGetValue(key, out var m))
            roads[key] = m = new Material("Road_" + key, Color.white) { mainTexture = ArtTextures.Road(key) };
        return m;
    }

    /// <summary>A painted banner or sign face (its meshes carry a face for each side, so text never reads mirrored).</summary>
    public static Material Sign(Texture texture)
    {
        if (!signs.TryGetValue(texture, out var m))
            signs[texture] = m = new Material("Sign_" + texture.name, Color.white) { mainTexture = texture };
        return m;
    }
}
