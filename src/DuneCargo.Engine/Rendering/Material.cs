using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// How a surface looks: colour × vertex colour × texture, lit by the sun and ambient light unless unlit, plus
/// emission; transparent materials blend and are drawn after the opaque ones, back to front.
/// </summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    public Texture? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Blended with what is behind (alpha of colour × texture × vertex colour), no depth writes.</summary>
    public bool transparent;
    /// <summary>Blended by adding (flames, glows); implies transparent drawing.</summary>
    public bool additive;
    /// <summary>Ignores the sun and ambient light (sky, lamps, UI-like quads in the world).</summary>
    public bool unlit;
    /// <summary>Not affected by fog (distant landmarks that should stay crisp).</summary>
    public bool ignoreFog;
    /// <summary>Drawn from both sides (thin planes, flags, skid marks seen from below).</summary>
    public bool doubleSided;
    /// <summary>Added light, not affected by the sun.</summary>
    public Color emission = Color.black;
    /// <summary>Within a pass, lower draws first.</summary>
    public int renderQueue;

    public Material() { }
    public Material(Color color) { this.color = color; }
    public Material(string name, Color color) { this.name = name; this.color = color; }

    /// <summary>A copy with every setting (renderers hand these out as their own material).</summary>
    public Material(Material source)
    {
        name = source.name; color = source.color; mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale; mainTextureOffset = source.mainTextureOffset;
        transparent = source.transparent; additive = source.additive; unlit = source.unlit; ignoreFog = source.ignoreFog;
        doubleSided = source.doubleSided; emission = source.emission; renderQueue = source.renderQueue;
    }

    public bool isBlended => transparent || additive;

    // Named properties, for code written against the usual shader property names.
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": case "_BaseColor": color = value; break;
            case "_EmissionColor": emission = value; break;
            default: Log.Warning($"material {name}: no colour property {property}"); break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_EmissionColor" => emission,
        _ => color,
    };

    public void SetTexture(string property, Texture? texture) => mainTexture = texture;
    public Texture? GetTexture(string property) => mainTexture;
    public void SetTextureOffset(string property, Vector2 offset) => mainTextureOffset = offset;
    public void SetTextureScale(string property, Vector2 scale) => mainTextureScale = scale;
    public Vector2 GetTextureOffset(string property) => mainTextureOffset;
}
