using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>
/// The road as the mini-map draws it: a light edge band with the dark road band over it, flat, in one mesh. The
/// centre line has a point every two metres, far finer than a map pixel; the map keeps only the points it needs
/// for every band edge to stay within a small share of a pixel of where the full line puts it.
/// </summary>
public static class MinimapRibbon
{
    /// <summary>
    /// How far, in map pixels, a band edge of the simplified road may stray from the full one's. A fifth of a pixel
    /// already moved an edge across a pixel centre here and there; a twentieth leaves the map as it was.
    /// </summary>
    public const float TolerancePixels = 0.05f;

    /// <summary>
    /// One mesh of the edge band (<paramref name="edgeWidth"/> wide, <paramref name="edgeLift"/> up) and the road
    /// band over it, both flat at the lowest point of the line, with a quad per kept point and the loop closed.
    /// </summary>
    public static Mesh Build(CentreLine line, float width, float edgeWidth, Color road, Color edge, float roadLift, float edgeLift, float tolerance)
    {
        int n = line.Count;
        var flat = new Vector2[n];
        var side = new Vector2[n];
        float floor = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var p = line.position[i];
            floor = MathF.Min(floor, p.Y);
            flat[i] = new Vector2(p.X, p.Z);
            side[i] = Flat(line.right[i]);
        }
        var kept = Simplify(flat, side, [-edgeWidth * 0.5f, -width * 0.5f, width * 0.5f, edgeWidth * 0.5f], tolerance);
        var mb = new ShapeMeshBuilder();
        // The edge first and lower: the road band covers all of it but its rims.
        Band(mb, flat, side, kept, edgeWidth, floor + edgeLift, edge);
        Band(mb, flat, side, kept, width, floor + roadLift, road);
        return mb.ToMesh("MinimapRoad");
    }

    static void Band(ShapeMeshBuilder mb, Vector2[] flat, Vector2[] side, int[] kept, float width, float y, Color colour)
    {
        mb.color = colour;
        float h = width * 0.5f;
        for (int s = 0; s < kept.Length; s++)
        {
            int i = kept[s], k = kept[(s + 1) % kept.Length];
            var p0 = At(flat[i], y);
            var p1 = At(flat[k], y);
            var r0 = At(side[i], 0f) * h;
            var r1 = At(side[k], 0f) * h;
            var a = p0 - r0;
            var b = p0 + r0;
            var c = p1 + r1;
            var d = p1 - r1;
            mb.AddTriangle(a, b, c, Vector3.UnitY);
            mb.AddTriangle(a, c, d, Vector3.UnitY);
        }
    }

    /// <summary>
    /// The indices (ascending, starting at 0) of the points a closed line keeps: for every dropped point, each of
    /// the offset lines (the point moved along its side direction by each of <paramref name="offsets"/>) lies within
    /// <paramref name="tolerance"/> of the straight piece between the kept points around it.
    /// </summary>
    public static int[] Simplify(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> offsets, float tolerance)
    {
        int n = points.Length;
        var kept = new List<int>(n) { 0 };
        if (n < 4) { for (int i = 1; i < n; i++) kept.Add(i); return kept.ToArray(); }
        float tol2 = tolerance * tolerance;
        int at = 0;
        while (true)
        {
            // Greedy: the furthest point the straight piece from here can reach (index n is point 0 again).
            int reach = at + 1;
            for (int j = at + 2; j <= n; j++)
            {
                if (!Fits(points, sides, offsets, at, j, tol2)) break;
                reach = j;
            }
            if (reach >= n) break;
            kept.Add(reach);
            at = reach;
        }
        // A loop needs three corners to have an inside.
        if (kept.Count < 3) { kept.Clear(); for (int i = 0; i < n; i += Math.Max(1, n / 3)) kept.Add(i); }
        return kept.ToArray();
    }

    static bool Fits(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> offsets, int from, int to, float tol2)
    {
        int n = points.Length;
        foreach (float o in offsets)
        {
            var a = points[from % n] + sides[from % n] * o;
            var b = points[to % n] + sides[to % n] * o;
            for (int k = from + 1; k < to; k++)
                if (SegmentDistanceSquared(points[k % n] + sides[k % n] * o, a, b) > tol2) return false;
        }
        return true;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the segment a-b.</summary>
    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    static Vector3 At(Vector2 v, float y) => new(v.X, y, v.Y);

    static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitX;
    }
}
