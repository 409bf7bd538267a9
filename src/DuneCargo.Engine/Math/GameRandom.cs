using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// The game's one random source (xoshiro128**): seed it (<c>--seed</c>) and a run repeats draw for draw.
/// Perlin noise is a fixed function of its inputs, independent of the seed, so noisy scenery looks the same every run.
/// </summary>
public static class GameRandom
{
    static uint s0, s1, s2, s3;

    static GameRandom() => Seed(Environment.TickCount);

    public static void Seed(int seed)
    {
        // SplitMix spreads a small seed over the whole state; the state must never be all zero.
        ulong x = (ulong)(uint)seed;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public static uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A uniform whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>);
    /// <paramref name="minInclusive"/> itself when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: unbiased without a division on most draws.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)minInclusive + (long)(m >> 32));
    }

    /// <summary>A uniform number in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A uniform number in [0, 1], both ends included (24 bits, so 0 and 1 can both come up).</summary>
    public static float value => (NextUInt() >> 8) / 16777215f;

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = insideUnitSphere;
                float l = p.Length();
                if (l > 1e-4f) return p / l;
            }
        }
    }

    // ---- Perlin noise ----
    static readonly byte[] Perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // A fixed shuffle (its own generator, never the game's seed), doubled so lookups need no wrap.
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint h = 0x2545F491u;
        for (int i = 255; i > 0; i--)
        {
            h ^= h << 13; h ^= h >> 17; h ^= h << 5;
            int j = (int)(h % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>
    /// Smooth 2-D gradient noise in [0, 1], centred on 0.5 (exactly 0.5 on whole-number points). Repeats every 256 units.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        int a = Perm[xi] + yi, b = Perm[xi + 1] + yi;
        float n = Lerp(v,
            Lerp(u, Grad(Perm[a], x, y), Grad(Perm[b], x - 1, y)),
            Lerp(u, Grad(Perm[a + 1], x, y - 1), Grad(Perm[b + 1], x - 1, y - 1)));
        // The eight gradients below keep |n| under about 1; scale to fill most of the range, then clamp.
        float r = 0.5f + n * 0.5f;
        return r < 0f ? 0f : r > 1f ? 1f : r;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    static float Lerp(float t, float a, float b) => a + t * (b - a);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
