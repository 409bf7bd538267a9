using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>Shapes the art is assembled from, on top of the engine's mesh builder: flat-shaded boxes, slanted
/// blocks, panels inset on a face and ribbons. Faces always point away from the shape's centre.</summary>
public static class LowPoly
{
    public static void Box(ShapeMeshBuilder mb, Vector3 centre, Vector3 size, Color colour)
    {
        mb.color = colour;
        mb.AddBox(centre, size);
    }

    /// <summary>A box given by its low and high corners.</summary>
    public static void BoxMinMax(ShapeMeshBuilder mb, Vector3 lo, Vector3 hi, Color colour) => Box(mb, (lo + hi) * 0.5f, hi - lo, colour);

    /// <summary>A quad facing away from <paramref name="inside"/>, flat-shaded.</summary>
    public static void Face(ShapeMeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c + d) * 0.25f - inside) < 0) n = -n;
        mb.color = colour;
        mb.AddQuad(a, b, c, d, n);
    }

    /// <summary>
    /// A six-sided block from its corners: bottom ring (−x−z, +x−z, +x+z, −x+z) then the top ring in the same order.
    /// <paramref name="top"/> colours the upper face, <paramref name="sides"/> the rest.
    /// </summary>
    public static void Block(ShapeMeshBuilder mb, ReadOnlySpan<Vector3> c, Color sides, Color top, bool bottom = true)
    {
        var mid = Vector3.Zero;
        foreach (var p in c) mid += p;
        mid /= 8f;
        Face(mb, c[4], c[5], c[6], c[7], mid, top);
        if (bottom) Face(mb, c[0], c[1], c[2], c[3], mid, sides);
        Face(mb, c[0], c[1], c[5], c[4], mid, sides); // back
        Face(mb, c[3], c[2], c[6], c[7], mid, sides); // front
        Face(mb, c[0], c[3], c[7], c[4], mid, sides); // left
        Face(mb, c[1], c[2], c[6], c[5], mid, sides); // right
    }

    /// <summary>
    /// A point on face a-b-c-d (a bottom-left, b bottom-right, c top-right, d top-left seen from outside) at face
    /// coordinates u across, v up.
    /// </summary>
    public static Vector3 OnFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u, float v) =>
        Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);

    /// <summary>A panel (window, grille, lamp) on a face between face coordinates, lifted off it by <paramref name="lift"/>.</summary>
    public static void Panel(ShapeMeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float v0, float u1, float v1,
        Vector3 inside, float lift, Color colour)
    {
        var n = Vector3.Cross(b - a, d - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + c) * 0.5f - inside) < 0) n = -n;
        var o = n * lift;
        Face(mb, OnFace(a, b, c, d, u0, v0) + o, OnFace(a, b, c, d, u1, v0) + o, OnFace(a, b, c, d, u1, v1) + o, OnFace(a, b, c, d, u0, v1) + o, inside, colour);
    }

    /// <summary>A cylinder along z (pipes), from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void PipeZ(ShapeMeshBuilder mb, Vector3 from, Vector3 to, float radius, int segments, Color colour)
    {
        var keep = mb.matrix;
        float length = MathF.Abs(to.Z - from.Z);
        // The builder makes cylinders along x: turn x onto z, then move to the middle.
        mb.matrix = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation((from + to) * 0.5f) * keep;
        mb.color = colour;
        mb.AddCylinder(Vector3.Zero, radius, length, segments);
        mb.matrix = keep;
    }

    /// <summary>An upright post (a thin box) from the ground up.</summary>
    public static void Post(ShapeMeshBuilder mb, Vector3 foot, float width, float height, Color colour) =>
        Box(mb, foot + new Vector3(0, height * 0.5f, 0), new Vector3(width, height, width), colour);

    /// <summary>Checks a mesh is drawable: indices in range, one normal per vertex, finite positions.</summary>
    public static bool IsValid(Mesh m, out string problem)
    {
        problem = "";
        if (m.vertices.Length == 0 || m.triangles.Length == 0) { problem = $"{m.name}: empty"; return false; }
        if (m.triangles.Length % 3 != 0) { problem = $"{m.name}: index count {m.triangles.Length} is not a multiple of 3"; return false; }
        if (m.normals.Length != m.vertices.Length) { problem = $"{m.name}: {m.normals.Length} normals for {m.vertices.Length} vertices"; return false; }
        if (m.colors.Length != 0 && m.colors.Length != m.vertices.Length) { problem = $"{m.name}: colour count differs from vertex count"; return false; }
        if (m.uv.Length != 0 && m.uv.Length != m.vertices.Length) { problem = $"{m.name}: uv count differs from vertex count"; return false; }
        foreach (int i in m.triangles)
            if ((uint)i >= (uint)m.vertices.Length) { problem = $"{m.name}: index {i} out of range"; return false; }
        foreach (var v in m.vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) { problem = $"{m.name}: a position is not finite"; return false; }
        foreach (var n in m.normals)
            if (MathF.Abs(n.LengthSquared() - 1f) > 0.01f) { problem = $"{m.name}: a normal is not unit length"; return false; }
        return true;
    }
}
