using System.Numerics;

namespace DuneCargo.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Base of images the renderer can sample. Backends keep their GPU copy in <see cref="backendHandle"/>.</summary>
public abstract class Texture
{
    public string name = "";
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    /// <summary>Bumped by <see cref="Texture2D.Apply"/>; the renderer re-uploads when it changes.</summary>
    public int version;
    [NonSerialized] public object? backendHandle;

    public abstract int width { get; }
    public abstract int height { get; }
    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));
}

/// <summary>
/// Pixels made by code, row 0 at the bottom (as UV v = 0). Change pixels, then call <see cref="Apply"/> once.
/// </summary>
public sealed class Texture2D : Texture
{
    readonly int w, h;
    Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        w = width; h = height;
        pixels = new Color32[w * h];
    }

    public Texture2D(int width, int height, Color fill) : this(width, height)
    {
        Array.Fill(pixels, (Color32)fill);
    }

    public override int width => w;
    public override int height => h;

    /// <summary>The live pixel array (row-major, bottom row first). Call <see cref="Apply"/> after writing.</summary>
    public Color32[] Pixels => pixels;

    public Color32 GetPixel32(int x, int y) => pixels[Wrap(y, h) * w + Wrap(x, w)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y);
    public void SetPixel(int x, int y, Color c) { if ((uint)x < (uint)w && (uint)y < (uint)h) pixels[y * w + x] = c; }
    public void SetPixel32(int x, int y, Color32 c) { if ((uint)x < (uint)w && (uint)y < (uint)h) pixels[y * w + x] = c; }

    /// <summary>Bilinear sample at UV (wrapping), for code that bakes textures from textures.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * w - 0.5f, y = v * h - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}");
        Array.Copy(colors, pixels, pixels.Length);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}");
        for (int i = 0; i < colors.Length; i++) pixels[i] = colors[i];
    }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length * 4) throw new ArgumentException($"expected {pixels.Length * 4} bytes, got {rgba.Length}");
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => version++;

    int Wrap(int v, int n)
    {
        if ((uint)v < (uint)n) return v;
        if (wrapMode == TextureWrapMode.Clamp) return v < 0 ? 0 : n - 1;
        v %= n;
        return v < 0 ? v + n : v;
    }

    public static Texture2D whiteTexture => white ??= new Texture2D(2, 2, Color.white) { name = "white" };
    static Texture2D? white;
}

/// <summary>A texture a camera draws into (the mini-map), shown by a <see cref="RawImage"/> or a material.</summary>
public sealed class RenderTexture : Texture
{
    readonly int w, h;
    public readonly int depth;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        w = width; h = height; this.depth = depth;
        wrapMode = TextureWrapMode.Clamp;
    }

    public override int width => w;
    public override int height => h;
    /// <summary>Frame number the backend last drew into it (0 = never).</summary>
    public int lastRenderedFrame;
    /// <summary>Unscaled game time of that frame.</summary>
    public double lastRenderedTime;
}

/// <summary>A region of a texture shown by an <see cref="Image"/>.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture texture;
    /// <summary>Region in texture pixels, origin bottom-left.</summary>
    public Rect rect;

    public Sprite(Texture texture, Rect rect, string name = "")
    {
        this.texture = texture; this.rect = rect; this.name = name;
    }

    public static Sprite Create(Texture texture) => new(texture, new Rect(0, 0, texture.width, texture.height), texture.name);
    public static Sprite Create(Texture texture, Rect rect) => new(texture, rect, texture.name);

    /// <summary>The region as UV min/max.</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}
