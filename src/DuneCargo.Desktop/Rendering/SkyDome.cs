using System.Numerics;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// What the sky's colour depends on besides the direction: the gradient's three colours, and the fog's colour and
/// how far up the sky its band reaches (0 = no fog band).
/// </summary>
readonly record struct SkyLook(Vector3 Top, Vector3 Horizon, Vector3 Bottom, Vector3 Fog, float Band)
{
    /// <summary>
    /// The sky's colour at a direction whose height (the sine of its elevation) is <paramref name="t"/>; the
    /// dome's vertex shader computes the very same.
    /// </summary>
    public Vector3 Colour(float t)
    {
        var c = t >= 0f ? Mix(Horizon, Top, MathF.Pow(Math.Clamp(t, 0f, 1f), 0.55f))
                        : Mix(Horizon, Bottom, Math.Clamp(-t * 6f, 0f, 1f));
        if (Band > 0f) c = Mix(c, Fog, 1f - SmoothStep(0f, Band, MathF.Abs(t)));
        return c;
    }

    /// <summary>The sun's disc and glow added to the sky, at a direction whose cosine to the sun is <paramref name="s"/>.</summary>
    public static float Sun(float s)
    {
        s = MathF.Max(s, 0f);
        float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16;
        return SmoothStep(0.9990f, 0.9995f, s) * 0.9f + s32 * s32 * 0.25f;
    }

    static Vector3 Mix(Vector3 a, Vector3 b, float w) => a + (b - a) * w;

    static float SmoothStep(float e0, float e1, float x)
    {
        float u = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return u * u * (3f - 2f * u);
    }
}

/// <summary>
/// The sky as a mesh of unit directions around the viewer, coloured at its vertices: rings at fixed heights, as
/// close together as the gradient and the fog band need for the colour between them to stay within a shade of
/// the exact one (a software renderer then only interpolates three numbers per sky pixel). Triangles are laid out
/// column by column around the sky.
/// </summary>
sealed class SkyDome
{
    /// <summary>
    /// Columns around the sky. Their chords lift a ring's middle a little, which the gradient shows (with 32, by
    /// under half a shade); each column in view costs this thread its triangles.
    /// </summary>
    public const int Segments = 32;

    /// <summary>Largest step in elevation between rings where the colour changes, so no triangle grows long and thin.</summary>
    const float MaxRingStep = 20f * MathF.PI / 180f;

    /// <summary>The colour error allowed between rings, in 255ths, before the columns' chords add theirs.</summary>
    const float Tolerance = 0.6f / 255f;

    /// <summary>Heights (sines of elevation) of the rings, from -1 (straight down) to 1 (straight up).</summary>
    public readonly float[] Rings;
    public readonly Vector3[] Vertices;
    public readonly ushort[] Indices;

    public SkyDome(in SkyLook look)
    {
        Rings = PlaceRings(look);
        int inner = Rings.Length - 2;
        // One vertex at each pole, a ring of them at every other height.
        Vertices = new Vector3[2 + inner * Segments];
        Vertices[0] = -Vector3.UnitY;
        Vertices[^1] = Vector3.UnitY;
        for (int r = 0; r < inner; r++)
        {
            float t = Rings[r + 1], c = MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            for (int j = 0; j < Segments; j++)
            {
                float a = MathF.Tau * j / Segments;
                Vertices[1 + r * Segments + j] = new Vector3(c * MathF.Cos(a), t, c * MathF.Sin(a));
            }
        }
        var idx = new List<ushort>(Segments * (inner * 2) * 3);
        for (int j = 0; j < Segments; j++)
        {
            int k = (j + 1) % Segments;
            int V(int ring, int seg) => 1 + ring * Segments + seg;
            idx.AddRange([0, (ushort)V(0, j), (ushort)V(0, k)]);
            for (int r = 0; r + 1 < inner; r++)
            {
                idx.AddRange([(ushort)V(r, j), (ushort)V(r + 1, j), (ushort)V(r, k)]);
                idx.AddRange([(ushort)V(r, k), (ushort)V(r + 1, j), (ushort)V(r + 1, k)]);
            }
            idx.AddRange([(ushort)V(inner - 1, j), (ushort)(Vertices.Length - 1), (ushort)V(inner - 1, k)]);
        }
        Indices = idx.ToArray();
    }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Triangles in each column (a column's indices follow the one before it).</summary>
    public int ColumnTriangles => 2 * (Rings.Length - 2);

    /// <summary>
    /// The columns a view can see, as the first and how many (counting on past the last column round to the
    /// first): the view's corner rays, seen from above, span the azimuths it covers, unless it sees straight up or
    /// down, when it covers them all. <paramref name="right"/> and <paramref name="up"/> reach the view's edges
    /// one unit ahead. The columns beside the span are included against rounding.
    /// </summary>
    public static (int first, int count) Columns(Vector3 forward, Vector3 right, Vector3 up)
    {
        var all = (0, Segments);
        if (SeesPole(forward, right, up, 1f) || SeesPole(forward, right, up, -1f)) return all;
        float a0 = MathF.Atan2(forward.Z, forward.X);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var c = forward + ((k & 1) == 0 ? right : -right) + ((k & 2) == 0 ? up : -up);
            if (c.X * c.X + c.Z * c.Z < 1e-10f * c.LengthSquared()) return all;
            float d = MathF.IEEERemainder(MathF.Atan2(c.Z, c.X) - a0, MathF.Tau);
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        float step = MathF.Tau / Segments;
        int first = (int)MathF.Floor((a0 + lo) / step) - 1, last = (int)MathF.Floor((a0 + hi) / step) + 1;
        int count = last - first + 1;
        if (count >= Segments) return all;
        return (((first % Segments) + Segments) % Segments, count);
    }

    /// <summary>Whether straight up (sign 1) or down (-1) is inside the view, or on its edge.</summary>
    static bool SeesPole(Vector3 forward, Vector3 right, Vector3 up, float sign)
    {
        // In the view's own frame the pole is at (x, y) * z ahead; inside when |x| and |y| are at most 1.
        float z = forward.Y * sign;
        if (z <= 0f) return false;
        float x = right.Y * sign / right.LengthSquared(), y = up.Y * sign / up.LengthSquared();
        return MathF.Abs(x) <= z * 1.001f + 1e-6f && MathF.Abs(y) <= z * 1.001f + 1e-6f;
    }

    /// <summary>
    /// Ring heights for this look: a ring at every bend of the colour (the horizon, the foot of the ramp below it,
    /// the fog band's edges), and between them rings as far apart as the tolerance and the largest step allow.
    /// </summary>
    public static float[] PlaceRings(in SkyLook look)
    {
        var bends = new SortedSet<float> { -1f, -1f / 6f, 0f, 1f };
        if (look.Band > 0f && look.Band < 1f) { bends.Add(look.Band); bends.Add(-look.Band); }
        var rings = new List<float> { -1f };
        float lo = -1f;
        foreach (float hi in bends)
        {
            if (hi <= lo) continue;
            for (float t = lo; t < hi;)
            {
                float next = Next(look, t, hi);
                rings.Add(next);
                t = next;
            }
            lo = hi;
        }
        return rings.ToArray();
    }

    static float Next(in SkyLook look, float t, float hi)
    {
        // Where the colour does not change (below the ramp and the fog band), one step reaches the bend.
        if (Error(look, t, hi) == 0f && look.Colour(t) == look.Colour(hi)) return hi;
        float e = MathF.Asin(t) + MaxRingStep;
        float cap = e >= MathF.PI / 2f ? hi : MathF.Min(hi, MathF.Sin(e));
        if (Error(look, t, cap) <= Tolerance) return cap;
        float good = 0f, bad = cap - t;
        for (int i = 0; i < 32; i++)
        {
            float mid = (good + bad) * 0.5f;
            if (Error(look, t, t + mid) <= Tolerance) good = mid; else bad = mid;
        }
        return good > 0f ? t + good : MathF.BitIncrement(t);
    }

    /// <summary>
    /// Largest difference, over the channels, between the sky and the dome between rings at heights a and b: the
    /// rasteriser mixes the rings' colours along the straight chord between them, whose points look out at
    /// heights a little off the straight line from a to b.
    /// </summary>
    static float Error(in SkyLook look, float a, float b)
    {
        Vector3 ca = look.Colour(a), cb = look.Colour(b);
        var pa = new Vector2(MathF.Sqrt(MathF.Max(0f, 1f - a * a)), a);
        var pb = new Vector2(MathF.Sqrt(MathF.Max(0f, 1f - b * b)), b);
        float worst = 0f;
        for (int i = 1; i < 16; i++)
        {
            float u = i / 16f;
            var p = pa + (pb - pa) * u;
            var d = Vector3.Abs(look.Colour(p.Y / p.Length()) - (ca + (cb - ca) * u));
            worst = MathF.Max(worst, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
        }
        return worst;
    }
}

/// <summary>
/// The sun's disc and glow: a cap of directions around the sun, added over the sky only when the view reaches it
/// (most views face away from the sun, and then nothing of it is shaded).
/// </summary>
static class SunPatch
{
    /// <summary>The glow is under a 255th of the sun's colour this far from it: further off, nothing is added.</summary>
    public const float Radius = 25f * MathF.PI / 180f;

    public const int Segments = 32;

    /// <summary>
    /// A fan around +z covering <see cref="Radius"/>, turned to the sun when drawn. The shader normalises the
    /// interpolated direction, so flat triangles this big draw the glow exactly.
    /// </summary>
    public static (Vector3[] vertices, ushort[] indices) Fan()
    {
        var v = new Vector3[Segments + 1];
        // Out to where the chords' middles reach the radius.
        float r = MathF.Atan(MathF.Tan(Radius) / MathF.Cos(MathF.PI / Segments));
        v[0] = Vector3.UnitZ;
        for (int j = 0; j < Segments; j++)
        {
            float a = MathF.Tau * j / Segments;
            v[1 + j] = new Vector3(MathF.Sin(r) * MathF.Cos(a), MathF.Sin(r) * MathF.Sin(a), MathF.Cos(r));
        }
        var idx = new ushort[Segments * 3];
        for (int j = 0; j < Segments; j++)
        {
            idx[3 * j] = 0;
            idx[3 * j + 1] = (ushort)(1 + j);
            idx[3 * j + 2] = (ushort)(1 + (j + 1) % Segments);
        }
        return (v, idx);
    }

    /// <summary>
    /// Whether any of the sun's cap can be on screen: the angle from the view's middle to the sun is under the
    /// widest angle from the middle to a corner (<paramref name="reach"/>) plus the cap's radius.
    /// </summary>
    public static bool Seen(Vector3 forward, Vector3 sunward, float reach) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(forward, sunward), -1f, 1f)) < reach + Radius;

    /// <summary>Turns +z to the sun (row vectors, like the scene's matrices).</summary>
    public static Matrix4x4 Facing(Vector3 sunward)
    {
        var z = Vector3.Normalize(sunward);
        var helper = MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(helper, z));
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
    }
}
