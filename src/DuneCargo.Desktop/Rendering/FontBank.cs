using DuneCargo.Engine;
using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>One font rasterised at one pixel size: its atlas and glyph boxes, copied out of raylib once.</summary>
sealed class BakedFont
{
    public Font font;
    public readonly int size;
    public uint textureId;
    public float atlasW, atlasH;
    /// <summary>Per glyph: atlas rectangle in atlas pixels; drawn box, offset from the line top-left and advance in pixels of this size.</summary>
    public float[] rx = Array.Empty<float>(), ry = Array.Empty<float>(), rw = Array.Empty<float>(), rh = Array.Empty<float>();
    public float[] dw = Array.Empty<float>(), dh = Array.Empty<float>();
    public float[] ox = Array.Empty<float>(), oy = Array.Empty<float>(), adv = Array.Empty<float>();
    /// <summary>Glyph index by code point below <see cref="FontBank.TableSize"/>; -1 = none.</summary>
    public short[] index = Array.Empty<short>();
    public int fallback;
    public bool owned;

    public BakedFont(int size) { this.size = size; }

    public int Glyph(char c)
    {
        int i = c < index.Length ? index[c] : -1;
        return i >= 0 ? i : fallback;
    }

    public float Advance(int g) => adv[g] > 0 ? adv[g] : dw[g];

    /// <summary>Width in pixels of this size.</summary>
    public float Measure(string text, int start, int length)
    {
        float w = 0;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end; i++) w += Advance(Glyph(text[i]));
        return w;
    }
}

/// <summary>
/// DejaVu Sans and Sans Bold from content/fonts, baked at a ladder of pixel sizes on first use, so text is drawn
/// from an atlas at or just above its size on screen and stays crisp from 720p to 4K. Also measures text for
/// the UI layout with the real glyph widths.
/// </summary>
sealed unsafe class FontBank : ITextMeasurer, IDisposable
{
    public const int TableSize = 0x2600;
    static readonly int[] Ladder = { 12, 16, 20, 24, 30, 36, 44, 52, 64, 80, 96, 120, 150, 190 };
    const int MeasureSizeIndex = 8; // 64 px

    readonly BakedFont?[,] baked = new BakedFont?[2, Ladder.Length];
    readonly string?[] paths = new string?[2];
    readonly int[] codepoints;

    public FontBank()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        // Punctuation, arrows and marks the screens use.
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191,
            0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2713, 0x2715 });
        codepoints = cps.ToArray();
        paths[0] = ContentFolder.File("fonts/DejaVuSans.ttf");
        paths[1] = ContentFolder.File("fonts/DejaVuSans-Bold.ttf");
        if (paths[0] == null) Log.Warning("font content/fonts/DejaVuSans.ttf not found; using the built-in font");
        if (paths[1] == null) Log.Warning("font content/fonts/DejaVuSans-Bold.ttf not found; using the regular font");
    }

    /// <summary>The baked font to draw <paramref name="pixelSize"/> pixel text with.</summary>
    public BakedFont For(float pixelSize, bool bold)
    {
        int i = 0;
        while (i < Ladder.Length - 1 && Ladder[i] < pixelSize * 0.97f) i++;
        return Get(bold ? 1 : 0, i);
    }

    BakedFont Get(int weight, int i)
    {
        var f = baked[weight, i];
        if (f != null) return f;
        f = Bake(weight, Ladder[i]);
        baked[weight, i] = f;
        return f;
    }

    BakedFont Bake(int weight, int size)
    {
        var b = new BakedFont(size);
        string? path = paths[weight] ?? paths[0];
        Font font = default;
        if (path != null)
        {
            font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font))
            {
                Log.Warning($"font {path} could not be loaded at {size} px; using the built-in font");
                font = default;
            }
            else b.owned = true;
        }
        if (!b.owned) font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        b.font = font;
        b.textureId = font.Texture.Id;
        b.atlasW = font.Texture.Width; b.atlasH = font.Texture.Height;
        int n = font.GlyphCount;
        b.rx = new float[n]; b.ry = new float[n]; b.rw = new float[n]; b.rh = new float[n];
        b.dw = new float[n]; b.dh = new float[n];
        b.ox = new float[n]; b.oy = new float[n]; b.adv = new float[n];
        b.index = new short[TableSize];
        Array.Fill(b.index, (short)-1);
        // The built-in font is 10 px high; scale its boxes as if it were baked at this size.
        float k = b.owned ? 1f : size / (float)Math.Max(1, font.BaseSize);
        for (int g = 0; g < n; g++)
        {
            var r = font.Recs[g];
            var gi = font.Glyphs[g];
            b.rx[g] = r.X; b.ry[g] = r.Y; b.rw[g] = r.Width; b.rh[g] = r.Height;
            b.dw[g] = r.Width * k; b.dh[g] = r.Height * k;
            b.ox[g] = gi.OffsetX * k; b.oy[g] = gi.OffsetY * k; b.adv[g] = gi.AdvanceX * k;
            if (gi.Value >= 0 && gi.Value < TableSize && b.index[gi.Value] < 0) b.index[gi.Value] = (short)g;
            if (gi.Value == '?') b.fallback = g;
        }
        return b;
    }

    // ---- ITextMeasurer: widths from the 64 px bake, scaled ----
    public float MeasureWidth(string text, int start, int length, float fontSize, bool bold)
    {
        if (length <= 0) return 0;
        var f = Get(bold ? 1 : 0, MeasureSizeIndex);
        return f.Measure(text, start, length) * fontSize / f.size;
    }

    public void Dispose()
    {
        foreach (var f in baked)
            if (f is { owned: true }) Raylib.UnloadFont(f.font);
        Array.Clear(baked);
    }
}
