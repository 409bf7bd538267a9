using DuneCargo.Engine;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// A texture's smaller pictures, made here instead of by the GL: the software renderer's first mipmap generation
/// set up its blitter and took about 80 ms of a race's first frame, where averaging a 256×256 picture's 2×2
/// blocks takes well under a millisecond.
/// </summary>
static class MipChain
{
    /// <summary>Levels from the full size down to 1×1 (a side that reaches 1 stays 1).</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) levels++;
        return levels;
    }

    /// <summary>
    /// Every level one after another, the full picture first, as the GL takes them: each texel the rounded mean of
    /// the 2×2 block above it (of the 2×1 or 1×2 block once a side is down to one texel).
    /// </summary>
    public static Color32[] Build(Color32[] pixels, int width, int height, out int levels)
    {
        levels = Levels(width, height);
        int total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1)) total += w * h;
        var all = new Color32[total];
        Array.Copy(pixels, all, width * height);
        int src = 0, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            int dst = src + sw * sh;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    ref readonly var a = ref all[src + y0 * sw + x0];
                    ref readonly var b = ref all[src + y0 * sw + x1];
                    ref readonly var c = ref all[src + y1 * sw + x0];
                    ref readonly var d = ref all[src + y1 * sw + x1];
                    all[dst + y * dw + x] = new Color32(Mean(a.r, b.r, c.r, d.r), Mean(a.g, b.g, c.g, d.g), Mean(a.b, b.b, c.b, d.b), Mean(a.a, b.a, c.a, d.a));
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        return all;
    }

    static byte Mean(byte a, byte b, byte c, byte d) => (byte)((a + b + c + d + 2) >> 2);
}
