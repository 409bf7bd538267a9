using System.Numerics;
using System.Runtime.InteropServices;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

// Faces no camera can see: a truck is built of overlapping boxes, and a face inside another box (or lying on
// one of its faces and looking into it) is covered by that box from every side. A software renderer pays for
// every such triangle, so the meshes leave them out; the outside of the whole stays exactly as it was.
public static partial class TruckArt
{
    /// <summary>
    /// What the hidden-face test kept of a mesh, for the repaints of its truck kind: only colours differ between
    /// paints, so the test's answer holds for every paint of the same shapes (<see cref="geometry"/> checks they are).
    /// </summary>
    sealed class KeptFaces
    {
        /// <summary>The mesh's vertices still used, in their first order; null when nothing was left out.</summary>
        public int[]? vertices;
        /// <summary>The kept triangles over <see cref="vertices"/>' new indices.</summary>
        public int[] triangles = Array.Empty<int>();
        /// <summary>A digest of the positions, normals and triangles the answer was found for (with the covering mesh's).</summary>
        public int geometry;
    }

    /// <summary>
    /// <paramref name="m"/> without its hidden faces, taken from <paramref name="known"/> when that was found for
    /// the same shapes, else found afresh and kept there.
    /// </summary>
    static Mesh WithoutHidden(Mesh m, Mesh? covers, ref KeptFaces? known)
    {
        int geometry = Geometry(m, covers);
        if (known == null || known.geometry != geometry)
        {
            known = HiddenFaces(m, covers);
            known.geometry = geometry;
        }
        return Keep(m, known);
    }

    static int Geometry(Mesh m, Mesh? covers)
    {
        var h = new HashCode();
        Add(ref h, m);
        if (covers != null) Add(ref h, covers);
        return h.ToHashCode();

        static void Add(ref HashCode h, Mesh x)
        {
            h.Add(x.vertices.Length);
            h.Add(x.triangles.Length);
            h.AddBytes(MemoryMarshal.AsBytes(x.vertices.AsSpan()));
            h.AddBytes(MemoryMarshal.AsBytes(x.normals.AsSpan()));
            h.AddBytes(MemoryMarshal.AsBytes(x.triangles.AsSpan()));
        }
    }

    /// <summary>The closed boxes in a mesh, found as <see cref="ShapeMeshBuilder.AddBox(Vector3, Vector3)"/> lays them out.</summary>
    static List<(Vector3 lo, Vector3 hi, int first)> Boxes(Mesh m)
    {
        // Six quads in a row with the normals +x, -x, +y, -y, +z, -z, four corners each.
        ReadOnlySpan<Vector3> order = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var boxes = new List<(Vector3, Vector3, int)>();
        var n = m.normals;
        for (int i = 0; i + 24 <= m.vertices.Length;)
        {
            bool box = true;
            for (int k = 0; k < 24 && box; k++) box = Vector3.DistanceSquared(n[i + k], order[k / 4]) < 1e-8f;
            if (!box) { i++; continue; }
            Vector3 lo = m.vertices[i], hi = lo;
            for (int k = 1; k < 24; k++) { lo = Vector3.Min(lo, m.vertices[i + k]); hi = Vector3.Max(hi, m.vertices[i + k]); }
            boxes.Add((lo, hi, i));
            i += 24;
        }
        return boxes;
    }

    static bool Twin((Vector3 lo, Vector3 hi, int) s, (Vector3 lo, Vector3 hi, int) t) =>
        Vector3.DistanceSquared(s.lo, t.lo) < 1e-10f && Vector3.DistanceSquared(s.hi, t.hi) < 1e-10f;

    const float OnFace = 1e-4f, Look = 1e-3f, Sliver = 1e-5f;

    /// <summary>
    /// Whether a triangle facing along an axis lies, every bit of it, in boxes it looks into: the boxes across its
    /// plane cut out of its rectangle until nothing is left. <paramref name="near"/> holds the boxes that touch the
    /// triangle's own box, in their order (no other box cuts anything); <paramref name="left"/> and
    /// <paramref name="next"/> are scratch lists.
    /// </summary>
    static bool CoveredTogether(Vector3 a, Vector3 n, Vector3 lo, Vector3 hi, List<(Vector3 lo, Vector3 hi, int first)> solids, List<int> near, int self,
        List<(float u0, float u1, float v0, float v1)> left, List<(float u0, float u1, float v0, float v1)> next)
    {
        int axis = MathF.Abs(n.X) > 0.9999f ? 0 : MathF.Abs(n.Y) > 0.9999f ? 1 : MathF.Abs(n.Z) > 0.9999f ? 2 : -1;
        if (axis < 0) return false;
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        float plane = a[axis], front = plane + MathF.Sign(n[axis]) * Look;
        left.Clear();
        left.Add((lo[u], hi[u], lo[v], hi[v]));
        foreach (int i in near)
        {
            var s = solids[i];
            if (self >= 0 && Twin(s, solids[self])) continue;
            if (plane < s.lo[axis] - OnFace || plane > s.hi[axis] + OnFace || front < s.lo[axis] || front > s.hi[axis]) continue;
            float su0 = s.lo[u] - OnFace, su1 = s.hi[u] + OnFace, sv0 = s.lo[v] - OnFace, sv1 = s.hi[v] + OnFace;
            next.Clear();
            foreach (var r in left)
            {
                if (r.u1 <= su0 || r.u0 >= su1 || r.v1 <= sv0 || r.v0 >= sv1) { next.Add(r); continue; }
                // What is left of the rectangle round the box's: the strips either side, then below and above.
                if (su0 - r.u0 > Sliver) next.Add((r.u0, su0, r.v0, r.v1));
                if (r.u1 - su1 > Sliver) next.Add((su1, r.u1, r.v0, r.v1));
                float mu0 = MathF.Max(r.u0, su0), mu1 = MathF.Min(r.u1, su1);
                if (mu1 - mu0 > Sliver)
                {
                    if (sv0 - r.v0 > Sliver) next.Add((mu0, mu1, r.v0, sv0));
                    if (r.v1 - sv1 > Sliver) next.Add((mu0, mu1, sv1, r.v1));
                }
            }
            (left, next) = (next, left);
            if (left.Count == 0) return true;
        }
        return false;
    }

    /// <summary>
    /// <paramref name="m"/> without the triangles hidden in its own closed boxes or in <paramref name="covers"/>'s
    /// (a mesh always drawn with it), and without the vertices only those used.
    /// </summary>
    internal static Mesh WithoutHidden(Mesh m, Mesh? covers = null) => Keep(m, HiddenFaces(m, covers));

    static KeptFaces HiddenFaces(Mesh m, Mesh? covers)
    {
        var solids = Boxes(m);
        int own = solids.Count;
        if (covers != null) solids.AddRange(Boxes(covers));
        // Which of the mesh's own boxes each vertex belongs to, so a box never hides itself or its twin.
        var boxOf = new int[m.vertices.Length];
        Array.Fill(boxOf, -1);
        for (int b = 0; b < own; b++)
            for (int k = 0; k < 24; k++) boxOf[solids[b].first + k] = b;

        static bool Inside(Vector3 p, (Vector3 lo, Vector3 hi, int) s, float slack) =>
            p.X >= s.lo.X - slack && p.Y >= s.lo.Y - slack && p.Z >= s.lo.Z - slack
            && p.X <= s.hi.X + slack && p.Y <= s.hi.Y + slack && p.Z <= s.hi.Z + slack;

        var kept = new List<int>(m.triangles.Length);
        var near = new List<int>(solids.Count);
        var left = new List<(float, float, float, float)>();
        var next = new List<(float, float, float, float)>();
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            bool hidden = false;
            if (normal.LengthSquared() > 1e-14f)
            {
                // Only a box that reaches the triangle's own box can hide or cut any of it: the tests below run
                // over those alone, in the same order, which gives the same answer as running over all.
                var lo = Vector3.Min(a, Vector3.Min(b, c));
                var hi = Vector3.Max(a, Vector3.Max(b, c));
                near.Clear();
                for (int k = 0; k < solids.Count; k++)
                {
                    var s = solids[k];
                    if (hi.X >= s.lo.X - OnFace && hi.Y >= s.lo.Y - OnFace && hi.Z >= s.lo.Z - OnFace
                        && lo.X <= s.hi.X + OnFace && lo.Y <= s.hi.Y + OnFace && lo.Z <= s.hi.Z + OnFace) near.Add(k);
                }
                // A point just in front of the face: inside the box when the face looks into it.
                var front = (a + b + c) / 3f + Vector3.Normalize(normal) * Look;
                int self = boxOf[t[i]];
                foreach (int k in near)
                {
                    var s = solids[k];
                    if (self >= 0 && Twin(s, solids[self])) continue;
                    if (Inside(a, s, OnFace) && Inside(b, s, OnFace) && Inside(c, s, OnFace) && Inside(front, s, 0f)) { hidden = true; break; }
                }
                // A face along the axes may also be covered by several boxes side by side (a floor over the sills).
                if (!hidden) hidden = CoveredTogether(a, Vector3.Normalize(normal), lo, hi, solids, near, self, left, next);
            }
            if (!hidden) { kept.Add(t[i]); kept.Add(t[i + 1]); kept.Add(t[i + 2]); }
        }
        if (kept.Count == t.Length) return new KeptFaces();

        // Keep only the vertices still used, in their first order.
        var remap = new int[m.vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var triangles = new int[kept.Count];
        for (int i = 0; i < triangles.Length; i++)
        {
            int v = kept[i];
            if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
            triangles[i] = remap[v];
        }
        return new KeptFaces { vertices = used.ToArray(), triangles = triangles };
    }

    /// <summary><paramref name="m"/> cut down to what the hidden-face test kept of it (itself when that is all).</summary>
    static Mesh Keep(Mesh m, KeptFaces k)
    {
        if (k.vertices is not { } used) return m;
        var trimmed = new Mesh
        {
            name = m.name,
            vertices = Pick(m.vertices, used),
            normals = Pick(m.normals, used),
            uv = m.uv.Length == m.vertices.Length ? Pick(m.uv, used) : Array.Empty<Vector2>(),
            colors = m.colors.Length == m.vertices.Length ? Pick(m.colors, used) : Array.Empty<Vector4>(),
            // A copy: a mesh's arrays are its own to change.
            triangles = (int[])k.triangles.Clone(),
        };
        trimmed.RecalculateBounds();
        trimmed.MarkChanged();
        return trimmed;
    }

    static T[] Pick<T>(T[] from, int[] at)
    {
        var to = new T[at.Length];
        for (int i = 0; i < at.Length; i++) to[i] = from[at[i]];
        return to;
    }
}
