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
    /// <summary>Atlas coordinates of a white texel (the caret, and panels drawn with the text's texture).</summary>
    public float whiteU, whiteV;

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
    readonly Ahead?[,] ahead = new Ahead?[2, Ladder.Length];

    /// <summary>Sizes up to this many pixels are rasterised ahead (what screens at 720p to 1080p mostly ask for).</summary>
    const int AheadUpTo = 120;
    const int GlyphPadding = 4; // what raylib pads a TrueType atlas with

    /// <summary>A font size's glyphs and atlas made on a worker; the GL texture is made from them on first use.</summary>
    sealed class Ahead
    {
        public int claimed;
        public readonly TaskCompletionSource<bool> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
    }
    readonly string?[] paths = new string?[2];
    readonly int[] codepoints;
    readonly FontPage page = new();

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

    /// <summary>
    /// Rasterises the common sizes on one worker thread: a size baked on the spot stalled its frame 6-8 ms (two or
    /// three of them fell on a race's first frame). A size the worker has not finished is baked where it is asked for.
    /// </summary>
    public void BakeAhead()
    {
        var files = new byte[2][];
        for (int w = 0; w < 2; w++)
        {
            if (paths[w] == null) continue;
            for (int i = 0; i < Ladder.Length && Ladder[i] <= AheadUpTo; i++) ahead[w, i] = new Ahead();
        }
        // Its own thread: the pool is busy with the scene's meshes and sounds at launch.
        new Thread(() =>
        {
            for (int i = 0; i < Ladder.Length; i++)
                for (int w = 0; w < 2; w++)
                {
                    var a = ahead[w, i];
                    if (a == null || Interlocked.Exchange(ref a.claimed, 1) != 0) continue;
                    try
                    {
                        files[w] ??= File.ReadAllBytes(paths[w]!);
                        Rasterise(a, files[w], Ladder[i]);
                    }
                    // Whatever fails here is baked on the spot, as before.
                    catch (Exception) { a.glyphs = null; }
                    finally { a.done.TrySetResult(true); }
                }
        }) { IsBackground = true, Name = "font baking" }.Start();
    }

    void Rasterise(Ahead a, byte[] file, int size)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            a.glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (a.glyphs == null) return;
            Rectangle* recs = null;
            a.atlas = Raylib.GenImageFontAtlas(a.glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            a.recs = recs;
            // As raylib's own loader leaves them: each glyph's picture cut from the atlas.
            for (int g = 0; g < codepoints.Length; g++)
            {
                Raylib.UnloadImage(a.glyphs[g].Image);
                a.glyphs[g].Image = Raylib.ImageFromImage(a.atlas, recs[g]);
            }
        }
    }

    /// <summary>The font made from what the worker rasterised; false when it is not ready (then bake on the spot).</summary>
    bool TakeAhead(int weight, int i, out Font font)
    {
        font = default;
        var a = ahead[weight, i];
        // Not reached yet, or still being made: baking it here is no slower than waiting (what the worker makes
        // then is freed with the bank).
        if (a == null) return false;
        bool mine = Interlocked.Exchange(ref a.claimed, 1) == 0, ready = !mine && a.done.Task.IsCompleted;
        if (mine || ready) ahead[weight, i] = null;
        if (!ready) return false;
        if (a.glyphs == null || a.recs == null) return false;
        font = new Font { BaseSize = Ladder[i], GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = a.glyphs, Recs = a.recs };
        // Into the shared page when it fits (the font's own texture stays empty), else a texture of its own.
        if (!page.TryPlace(a.atlas, a.recs, codepoints.Length, GlyphPadding, out placedAt)) font.Texture = Raylib.LoadTextureFromImage(a.atlas);
        Raylib.UnloadImage(a.atlas);
        return true;
    }

    /// <summary>Where the last font taken from the worker went in the shared page (x &lt; 0: not there).</summary>
    (int x, int y) placedAt;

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
        f = Bake(weight, i);
        baked[weight, i] = f;
        return f;
    }

    BakedFont Bake(int weight, int i)
    {
        int size = Ladder[i];
        var b = new BakedFont(size);
        string? path = paths[weight] ?? paths[0];
        Font font = default;
        placedAt = (-1, -1);
        if (TakeAhead(weight, i, out font)) b.owned = true;
        else if (path != null)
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
        b.font = font;
        var (px, py) = placedAt;
        bool paged = px >= 0;
        if (paged)
        {
            b.textureId = page.TextureId;
            b.atlasW = page.Width; b.atlasH = page.Height;
            (b.whiteU, b.whiteV) = page.White;
        }
        else
        {
            px = py = 0;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            b.textureId = font.Texture.Id;
            b.atlasW = font.Texture.Width; b.atlasH = font.Texture.Height;
            // raylib leaves a few white pixels in an atlas's bottom-right corner for drawing shapes.
            b.whiteU = 1f - 1.5f / b.atlasW; b.whiteV = 1f - 1.5f / b.atlasH;
        }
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
            b.rx[g] = r.X + px; b.ry[g] = r.Y + py; b.rw[g] = r.Width; b.rh[g] = r.Height;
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

    /// <summary>The shared page's texture and a white texel in it, once a font is there (panels can then join the text's draws).</summary>
    public bool TryWhite(out uint texture, out float u, out float v)
    {
        texture = page.TextureId;
        (u, v) = page.White;
        return texture != 0;
    }

    public void Dispose()
    {
        foreach (var f in baked)
            if (f is { owned: true }) Raylib.UnloadFont(f.font);
        Array.Clear(baked);
        page.Dispose();
        // Sizes rasterised ahead and never used.
        foreach (var a in ahead)
        {
            if (a == null || Interlocked.Exchange(ref a.claimed, 1) == 0) continue;
            a.done.Task.GetAwaiter().GetResult();
            if (a.glyphs == null) continue;
            Raylib.UnloadFontData(a.glyphs, codepoints.Length);
            if (a.recs != null) { Raylib.MemFree(a.recs); Raylib.UnloadImage(a.atlas); }
        }
        Array.Clear(ahead);
    }
}
