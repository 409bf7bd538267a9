using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// The track's centre line: a closed centripetal Catmull-Rom curve through the control points, resampled at even
/// spacing so that every sample is a known distance from the finish line. Each sample carries a road frame
/// (forward along the slope, right across the banked surface, up out of it).
/// </summary>
public sealed class CentreLine
{
    public readonly Vector3[] position;
    public readonly Vector3[] forward;
    public readonly Vector3[] right;
    public readonly Vector3[] up;
    public readonly float[] bank;
    /// <summary>Signed yaw rate along the line, radians per metre; positive turns right.</summary>
    public readonly float[] curvature;
    public readonly float spacing;
    public readonly float length;
    public int Count => position.Length;

    readonly Dictionary<long, List<int>> buckets = new();
    const float BucketSize = 32f;

    public CentreLine(float[][] points, float targetSpacing = 2f)
    {
        int n = points.Length;
        var ctrl = new Vector3[n];
        var ctrlBank = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            ctrl[i] = new Vector3(p[0], p.Length > 2 ? p[2] : 0f, p[1]);
            ctrlBank[i] = p.Length > 3 ? p[3] : 0f;
        }

        // Dense polyline first, then even resampling by arc length.
        var dense = new List<Vector3>(n * 64);
        var denseBank = new List<float>(n * 64);
        for (int k = 0; k < n; k++)
        {
            var p0 = ctrl[(k - 1 + n) % n]; var p1 = ctrl[k]; var p2 = ctrl[(k + 1) % n]; var p3 = ctrl[(k + 2) % n];
            float segLen = Vector3.Distance(p1, p2);
            int steps = Math.Max(8, (int)MathF.Ceiling(segLen / 0.5f));
            for (int s = 0; s < steps; s++)
            {
                float t = s / (float)steps;
                dense.Add(Centripetal(p0, p1, p2, p3, t));
                float sm = t * t * (3f - 2f * t);
                denseBank.Add(ctrlBank[k] + (ctrlBank[(k + 1) % n] - ctrlBank[k]) * sm);
            }
        }
        int m = dense.Count;
        var cum = new float[m + 1];
        for (int i = 0; i < m; i++) cum[i + 1] = cum[i] + Vector3.Distance(dense[i], dense[(i + 1) % m]);
        length = cum[m];
        // The file check refuses such lines; a line of no length would leave every later walk along it without a step.
        if (!(length >= 1f) || !float.IsFinite(length))
            throw new TrackFormatException($"the centre line is {length} m long; it needs control points that are apart");
        int count = Math.Max(8, (int)MathF.Round(length / targetSpacing));
        spacing = length / count;

        position = new Vector3[count];
        bank = new float[count];
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            float s = i * spacing;
            while (j < m - 1 && cum[j + 1] < s) j++;
            float segment = cum[j + 1] - cum[j];
            float t = segment > 1e-6f ? (s - cum[j]) / segment : 0f;
            position[i] = Vector3.Lerp(dense[j], dense[(j + 1) % m], t);
            bank[i] = denseBank[j] + (denseBank[(j + 1) % m] - denseBank[j]) * t;
        }

        forward = new Vector3[count];
        right = new Vector3[count];
        up = new Vector3[count];
        curvature = new float[count];
        for (int i = 0; i < count; i++)
        {
            var f = Vector3.Normalize(position[(i + 1) % count] - position[(i - 1 + count) % count]);
            var r = Vector3.Cross(Vector3.UnitY, f);
            r = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
            // Positive bank lowers the right edge: turn the right axis down about the forward axis.
            float b = bank[i] * Mathf.Deg2Rad;
            var lift = Vector3.Cross(f, r);
            r = Vector3.Normalize(r * MathF.Cos(b) - lift * MathF.Sin(b));
            forward[i] = f;
            right[i] = r;
            up[i] = Vector3.Normalize(Vector3.Cross(f, r));
        }
        for (int i = 0; i < count; i++)
        {
            float h0 = Heading(forward[(i - 1 + count) % count]);
            float h1 = Heading(forward[(i + 1) % count]);
            curvature[i] = Mathf.DeltaAngle(h0, h1) * Mathf.Deg2Rad / (2f * spacing);
        }
        for (int i = 0; i < count; i++)
        {
            long key = Key(position[i].X, position[i].Z);
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>();
            list.Add(i);
        }
    }

    /// <summary>Compass heading of a direction in degrees (0 along +z, 90 along +x).</summary>
    public static float Heading(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;

    static Vector3 Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Barry-Goldman form with alpha 0.5: no cusps or loops where control points are unevenly spaced.
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>A distance brought into [0, length).</summary>
    public float Wrap(float s)
    {
        s %= length;
        if (s < 0f) s += length;
        return s >= length ? 0f : s;
    }

    void Locate(float s, out int i, out int k, out float t)
    {
        float x = Wrap(s) / spacing;
        i = Math.Min((int)x, Count - 1);
        k = (i + 1) % Count;
        t = x - i;
    }

    public Vector3 PositionAt(float s)
    {
        Locate(s, out int i, out int k, out float t);
        return Vector3.Lerp(position[i], position[k], t);
    }

    /// <summary>A point on the road surface at distance <paramref name="s"/>, <paramref name="lateral"/> metres right of the centre.</summary>
    public Vector3 PointAt(float s, float lateral, float lift = 0f)
    {
        Frame(s, out var p, out _, out var r, out var u);
        return p + r * lateral + u * lift;
    }

    public void Frame(float s, out Vector3 pos, out Vector3 fwd, out Vector3 rgt, out Vector3 upv)
    {
        Locate(s, out int i, out int k, out float t);
        pos = Vector3.Lerp(position[i], position[k], t);
        fwd = Vector3.Normalize(Vector3.Lerp(forward[i], forward[k], t));
        rgt = Vector3.Normalize(Vector3.Lerp(right[i], right[k], t));
        upv = Vector3.Normalize(Vector3.Lerp(up[i], up[k], t));
    }

    /// <summary>Rotation whose forward runs along the road and whose up leaves the surface.</summary>
    public Quaternion RotationAt(float s)
    {
        Frame(s, out _, out var f, out _, out var u);
        return Mathf.LookRotation(f, u);
    }

    /// <summary>Rotation along the road with world up (for objects that stand upright).</summary>
    public Quaternion UprightRotationAt(float s)
    {
        Frame(s, out _, out var f, out _, out _);
        return Mathf.LookRotation(new Vector3(f.X, 0f, f.Z), Vector3.UnitY);
    }

    public float CurvatureAt(float s)
    {
        Locate(s, out int i, out int k, out float t);
        return curvature[i] + (curvature[k] - curvature[i]) * t;
    }

    /// <summary>Nearest sample within <paramref name="radius"/> metres (horizontally), or −1.</summary>
    public int NearestSample(float x, float z, float radius, out float distance)
    {
        int best = -1;
        float bestSq = radius * radius;
        int r = (int)MathF.Ceiling(radius / BucketSize);
        int bx = (int)MathF.Floor(x / BucketSize), bz = (int)MathF.Floor(z / BucketSize);
        for (int dx = -r; dx <= r; dx++)
            for (int dz = -r; dz <= r; dz++)
            {
                if (!buckets.TryGetValue(Pack(bx + dx, bz + dz), out var list)) continue;
                foreach (int i in list)
                {
                    float ex = position[i].X - x, ez = position[i].Z - z;
                    float sq = ex * ex + ez * ez;
                    if (sq < bestSq) { bestSq = sq; best = i; }
                }
            }
        distance = best >= 0 ? MathF.Sqrt(bestSq) : float.PositiveInfinity;
        return best;
    }

    /// <summary>
    /// Horizontal distance from a point to the centre line near sample <paramref name="i"/> (projected onto the
    /// neighbouring segments), and the signed offset to the right.
    /// </summary>
    public float LateralOffset(int i, float x, float z, out float along)
    {
        var p = position[i];
        var f = forward[i];
        var fh = Vector2.Normalize(new Vector2(f.X, f.Z));
        var d = new Vector2(x - p.X, z - p.Z);
        along = Vector2.Dot(d, fh);
        // Right of a heading (fx, fz) is (fz, −fx) in this frame.
        return Vector2.Dot(d, new Vector2(fh.Y, -fh.X));
    }

    long Key(float x, float z) => Pack((int)MathF.Floor(x / BucketSize), (int)MathF.Floor(z / BucketSize));
    static long Pack(int a, int b) => ((long)a << 32) ^ (uint)b;

    /// <summary>Smallest horizontal gap between two parts of the line at least <paramref name="apart"/> metres apart along it.</summary>
    public float MinimumClearance(float apart, out float atA, out float atB)
    {
        float best = float.PositiveInfinity;
        atA = atB = 0f;
        int skip = (int)MathF.Ceiling(apart / spacing);
        for (int i = 0; i < Count; i++)
        {
            var p = position[i];
            int r = 2;
            int bx = (int)MathF.Floor(p.X / BucketSize), bz = (int)MathF.Floor(p.Z / BucketSize);
            for (int dx = -r; dx <= r; dx++)
                for (int dz = -r; dz <= r; dz++)
                {
                    if (!buckets.TryGetValue(Pack(bx + dx, bz + dz), out var list)) continue;
                    foreach (int j in list)
                    {
                        int gap = Math.Abs(i - j);
                        gap = Math.Min(gap, Count - gap);
                        if (gap < skip) continue;
                        float ex = position[j].X - p.X, ez = position[j].Z - p.Z;
                        float dd = MathF.Sqrt(ex * ex + ez * ez);
                        if (dd < best) { best = dd; atA = i * spacing; atB = j * spacing; }
                    }
                }
        }
        return best;
    }
}
