using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>
/// Textures painted by code, made once per run and shared. Surface textures stay near white so the mesh's vertex
/// colours (the track's palette) keep the hue and the texture only adds grain.
/// </summary>
public static class ArtTextures
{
    static Texture2D? asphalt, dirt, sand, chequer, checkpoint, speedTrap, sunGlow, start, shadow;

    /// <summary>Road texture of a track surface: fine aggregate for asphalt, lumpy packed earth for the rest.</summary>
    public static Texture2D Road(string surface) => surface == "asphalt" ? Asphalt : Dirt;

    public static Texture2D Asphalt => asphalt ??= MakeAsphalt();
    public static Texture2D Dirt => dirt ??= MakeDirt();
    public static Texture2D Sand => sand ??= MakeSand();
    /// <summary>Black and white squares, 12 across and 3 down, with a "FINISH" band in the middle row's place.</summary>
    public static Texture2D FinishBanner => chequer ??= MakeFinishBanner();
    public static Texture2D CheckpointBanner => checkpoint ??= MakeBanner("CHECKPOINT", new Color32(30, 120, 215, 255), new Color32(245, 245, 245, 255));
    public static Texture2D StartBanner => start ??= MakeBanner("START", new Color32(200, 40, 30, 255), new Color32(245, 245, 245, 255));
    public static Texture2D SpeedTrapSign => speedTrap ??= MakeSpeedTrapSign();
    /// <summary>A soft round glow on black, for additive sun and lamp quads.</summary>
    public static Texture2D Glow => sunGlow ??= MakeGlow();
    /// <summary>Black with a soft-edged opaque middle: the shadow blob under a truck.</summary>
    public static Texture2D Shadow => shadow ??= MakeShadow();

    // ------------------------------------------------------------------ noise

    /// <summary>Value noise that repeats every <paramref name="period"/> lattice cells (seamless tiles).</summary>
    public static float TiledNoise(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3f - 2f * fx), v = fy * fy * (3f - 2f * fy);
        float a = Hash(xi, yi, period, seed), b = Hash(xi + 1, yi, period, seed);
        float c = Hash(xi, yi + 1, period, seed), d = Hash(xi + 1, yi + 1, period, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Three octaves of <see cref="TiledNoise"/> over a tile of <paramref name="size"/> pixels, 0..1.</summary>
    static float Fbm(int px, int py, int size, int basePeriod, int seed)
    {
        float sum = 0, amp = 0.55f, norm = 0;
        int period = basePeriod;
        for (int o = 0; o < 3; o++)
        {
            sum += amp * TiledNoise(px * period / (float)size, py * period / (float)size, period, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }

    static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    static uint rngState;
    static float Rand() { rngState ^= rngState << 13; rngState ^= rngState >> 17; rngState ^= rngState << 5; return (rngState & 0xFFFFFF) / 16777215f; }

    static Color32 Grey(float v, float warm = 0f)
    {
        v = Math.Clamp(v, 0f, 1f);
        return new Color(Math.Clamp(v + warm, 0f, 1f), v, Math.Clamp(v - warm, 0f, 1f), 1f);
    }

    // ------------------------------------------------------------------ surfaces

    static Texture2D MakeAsphalt()
    {
        const int N = 256;
        var t = new Texture2D(N, N) { name = "Asphalt", filterMode = FilterMode.Trilinear };
        var px = t.Pixels;
        rngState = 0x1234567u;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float patch = Fbm(x, y, N, 4, 11);
                float grain = TiledNoise(x * 0.5f, y * 0.5f, N / 2, 7);
                float v = 0.82f + 0.1f * patch + 0.08f * grain;
                // Faint tar patches where the big noise dips (strong ones show the tiling).
                if (patch < 0.3f) v -= (0.3f - patch) * 0.35f;
                px[y * N + x] = Grey(v);
            }
        // Aggregate: single bright and dark stones.
        for (int i = 0; i < 2600; i++)
        {
            int x = (int)(Rand() * N) % N, y = (int)(Rand() * N) % N;
            float v = Rand() < 0.5f ? 0.98f : 0.66f;
            px[y * N + x] = Grey(v);
        }
        // One faint crack wandering across the tile.
        for (int c = 0; c < 1; c++)
        {
            float x = Rand() * N, y = Rand() * N, dir = Rand() * MathF.Tau;
            for (int s = 0; s < 90; s++)
            {
                dir += (Rand() - 0.5f) * 0.7f;
                x += MathF.Cos(dir); y += MathF.Sin(dir);
                int ix = (((int)x % N) + N) % N, iy = (((int)y % N) + N) % N;
                px[iy * N + ix] = Color32.Lerp(px[iy * N + ix], Grey(0.62f), 0.6f);
            }
        }
        t.Apply();
        return t;
    }

    static Texture2D MakeDirt()
    {
        const int N = 256;
        var t = new Texture2D(N, N) { name = "PackedDirt", filterMode = FilterMode.Trilinear };
        var px = t.Pixels;
        rngState = 0x9876543u;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float lump = Fbm(x, y, N, 6, 23);
                float fine = TiledNoise(x * 0.35f, y * 0.35f, (int)(N * 0.35f), 5);
                float v = 0.74f + 0.2f * lump + 0.08f * fine;
                px[y * N + x] = Grey(v, 0.02f);
            }
        // Pebbles: a lit top and a shadow under each.
        for (int i = 0; i < 420; i++)
        {
            int x = (int)(Rand() * N) % N, y = (int)(Rand() * N) % N;
            int r = Rand() < 0.3f ? 2 : 1;
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (dx * dx + dy * dy > r * r) continue;
                    int ix = ((x + dx) % N + N) % N, iy = ((y + dy) % N + N) % N;
                    px[iy * N + ix] = Grey(dy >= 0 ? 0.97f : 0.8f, 0.015f);
                }
            int sy = ((y - r - 1) % N + N) % N;
            px[sy * N + x] = Grey(0.58f);
        }
        t.Apply();
        return t;
    }

    static Texture2D MakeSand()
    {
        const int N = 256;
        var t = new Texture2D(N, N) { name = "Sand", filterMode = FilterMode.Trilinear };
        var px = t.Pixels;
        rngState = 0x5A5A5A5u;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // Wind ripples: wavy crests across the tile (an integer count of them, so it tiles).
                float warp = Fbm(x, y, N, 3, 31);
                float phase = (y / (float)N * 12f + warp * 2f + x / (float)N) * MathF.Tau;
                float ripple = 0.5f + 0.5f * MathF.Sin(phase);
                ripple = ripple * ripple;
                float grain = TiledNoise(x * 0.6f, y * 0.6f, (int)(N * 0.6f), 13);
                float v = 0.86f + 0.08f * ripple + 0.06f * grain;
                px[y * N + x] = Grey(v, 0.01f);
            }
        for (int i = 0; i < 1800; i++)
        {
            int x = (int)(Rand() * N) % N, y = (int)(Rand() * N) % N;
            px[y * N + x] = Grey(Rand() < 0.6f ? 1f : 0.78f, 0.02f);
        }
        t.Apply();
        return t;
    }

    // ------------------------------------------------------------------ signs

    static Texture2D MakeFinishBanner()
    {
        // 12 squares across, a band of text between a row of squares above and below.
        const int W = 192, H = 48, Sq = 16;
        var t = new Texture2D(W, H) { name = "FinishBanner", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var black = new Color32(15, 15, 15, 255);
        var white = new Color32(245, 245, 245, 255);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool band = y >= Sq && y < H - Sq;
                t.Pixels[y * W + x] = band ? white : ((x / Sq + y / Sq) % 2 == 0 ? black : white);
            }
        PixelFont.Draw(t, "FINISH", W / 2, H / 2, 2, black);
        t.Apply();
        return t;
    }

    static Texture2D MakeBanner(string text, Color32 background, Color32 ink)
    {
        const int W = 256, H = 32;
        var t = new Texture2D(W, H) { name = text + "Banner", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Chevrons at both ends point the way through.
                int cx = x < 40 ? x : x >= W - 40 ? x - (W - 40) : -1;
                bool chevron = cx >= 0 && ((cx - Math.Abs(y - H / 2) + 64) % 14) < 5;
                bool edge = y < 2 || y >= H - 2;
                t.Pixels[y * W + x] = chevron || edge ? ink : background;
            }
        PixelFont.Draw(t, text, W / 2, H / 2, 2, ink);
        t.Apply();
        return t;
    }

    static Texture2D MakeSpeedTrapSign()
    {
        const int W = 160, H = 120;
        var t = new Texture2D(W, H) { name = "SpeedTrapSign", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var orange = new Color32(240, 140, 20, 255);
        var black = new Color32(20, 20, 20, 255);
        var white = new Color32(250, 250, 250, 255);
        var red = new Color32(210, 30, 25, 255);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool border = x < 5 || y < 5 || x >= W - 5 || y >= H - 5;
                t.Pixels[y * W + x] = border ? black : orange;
            }
        // A speedometer: white dial, ticks round the top, a red needle near the top of the scale.
        float cx = W / 2f, cy = 66f, r = 34f;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < r + 3f && dy > -10f) t.Pixels[y * W + x] = d < r ? white : black;
            }
        for (int k = 0; k <= 8; k++)
        {
            float a = MathF.PI * (1.1f - 1.2f * k / 8f);
            for (float s = r - 7f; s < r - 1f; s += 0.5f)
                Plot(t, cx + MathF.Cos(a) * s, cy + MathF.Sin(a) * s, black, 1);
        }
        float needle = MathF.PI * 0.22f;
        for (float s = 0; s < r - 4f; s += 0.5f) Plot(t, cx + MathF.Cos(needle) * s, cy + MathF.Sin(needle) * s, red, 1);
        for (int dy = -3; dy <= 3; dy++) for (int dx = -3; dx <= 3; dx++) if (dx * dx + dy * dy <= 9) Plot(t, cx + dx, cy + dy, black, 0);
        PixelFont.Draw(t, "SPEED TRAP", W / 2, 20, 2, black);
        t.Apply();
        return t;
    }

    static void Plot(Texture2D t, float x, float y, Color32 c, int r)
    {
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                int ix = (int)x + dx, iy = (int)y + dy;
                if ((uint)ix < (uint)t.width && (uint)iy < (uint)t.height) t.Pixels[iy * t.width + ix] = c;
            }
    }

    static Texture2D MakeShadow()
    {
        const int N = 64;
        var t = new Texture2D(N, N) { name = "Shadow", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // A rounded rectangle: |x|^4 + |y|^4 keeps the blob boxy like the truck above it.
                float dx = (x + 0.5f) / N * 2f - 1f, dy = (y + 0.5f) / N * 2f - 1f;
                float d = MathF.Pow(dx * dx * dx * dx + dy * dy * dy * dy, 0.25f);
                float a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                t.Pixels[y * N + x] = new Color(0f, 0f, 0f, a * a * (3f - 2f * a));
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeGlow()
    {
        const int N = 64;
        var t = new Texture2D(N, N) { name = "Glow", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float dx = (x + 0.5f) / N * 2f - 1f, dy = (y + 0.5f) / N * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A bright disc with a soft halo that reaches zero at the edge.
                float core = Math.Clamp((0.32f - d) / 0.04f, 0f, 1f);
                float halo = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.5f) * 0.6f;
                float v = Math.Clamp(core + halo, 0f, 1f);
                t.Pixels[y * N + x] = new Color(v, v, v * 0.92f, v);
            }
        t.Apply();
        return t;
    }
}

/// <summary>A 5×7 pixel font for the few words painted on banners and signs (capitals, digits, space).</summary>
public static class PixelFont
{
    // Each glyph: 7 rows top to bottom, 5 bits each (bit 4 = leftmost column).
    static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = new byte[] { 0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['C'] = new byte[] { 0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E },
        ['D'] = new byte[] { 0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E },
        ['E'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F },
        ['F'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10 },
        ['H'] = new byte[] { 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['I'] = new byte[] { 0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E },
        ['K'] = new byte[] { 0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11 },
        ['N'] = new byte[] { 0x11, 0x19, 0x15, 0x13, 0x11, 0x11, 0x11 },
        ['O'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['P'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10 },
        ['R'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11 },
        ['S'] = new byte[] { 0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E },
        ['T'] = new byte[] { 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04 },
        ['U'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['G'] = new byte[] { 0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F },
        ['L'] = new byte[] { 0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F },
        ['M'] = new byte[] { 0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11 },
        ['0'] = new byte[] { 0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E },
        ['1'] = new byte[] { 0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E },
        [' '] = new byte[] { 0, 0, 0, 0, 0, 0, 0 },
    };

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/> (one column of space between letters).</summary>
    public static int Measure(string text, int scale) => Math.Max(0, text.Length * 6 - 1) * scale;

    /// <summary>Paints <paramref name="text"/> centred on (<paramref name="cx"/>, <paramref name="cy"/>); unknown characters leave a gap.</summary>
    public static void Draw(Texture2D t, string text, int cx, int cy, int scale, Color32 ink)
    {
        int x0 = cx - Measure(text, scale) / 2;
        int top = cy + 7 * scale / 2; // row 0 of the texture is the bottom
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if ((rows[r] & (0x10 >> c)) == 0) continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                            t.SetPixel32(x0 + (i * 6 + c) * scale + sx, top - r * scale - sy - 1, ink);
                }
        }
    }
}
