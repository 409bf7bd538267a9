using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// Collects vertices and triangles for one mesh. A face is front-facing when its corners run clockwise seen from
/// the front, so a quad from <c>corner</c> along <c>du</c> then <c>dv</c> faces along cross(du, dv).
/// </summary>
public sealed class RoadMeshBuilder
{
    readonly List<Vector3> verts;
    readonly List<Vector3> norms;
    readonly List<Vector4> cols;
    readonly List<Vector2> uvs;
    readonly List<int> tris;

    public RoadMeshBuilder(int capacity = 256)
    {
        verts = new(capacity); norms = new(capacity); cols = new(capacity); uvs = new(capacity); tris = new(capacity * 2);
    }

    public int VertexCount => verts.Count;
    public int TriangleCount => tris.Count / 3;

    public int Vertex(Vector3 p, Vector3 n, Vector4 c, Vector2 uv = default)
    {
        verts.Add(p); norms.Add(n); cols.Add(c); uvs.Add(uv);
        return verts.Count - 1;
    }

    public void Triangle(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }

    /// <summary>a-b-c-d clockwise seen from the front.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    public void Quad(Vector3 corner, Vector3 du, Vector3 dv, Vector4 colour)
    {
        var n = Vector3.Normalize(Vector3.Cross(du, dv));
        int a = Vertex(corner, n, colour, new Vector2(0, 0));
        int b = Vertex(corner + du, n, colour, new Vector2(1, 0));
        int c = Vertex(corner + du + dv, n, colour, new Vector2(1, 1));
        int d = Vertex(corner + dv, n, colour, new Vector2(0, 1));
        Quad(a, b, c, d);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Quaternion rotation, Vector3 size, Vector4 colour)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation) * size.X;
        var y = Vector3.Transform(Vector3.UnitY, rotation) * size.Y;
        var z = Vector3.Transform(Vector3.UnitZ, rotation) * size.Z;
        var o = centre - (x + y + z) * 0.5f;
        Quad(o + y, z, x, colour);          // top (+y): cross(z, x) = y
        Quad(o, x, z, colour);              // bottom (−y)
        Quad(o, y, x, colour);              // back (−z): cross(y, x) = −z
        Quad(o + z, x, y, colour);          // front (+z)
        Quad(o, z, y, colour);              // left (−x): cross(z, y) = −x
        Quad(o + x, y, z, colour);          // right (+x)
    }

    /// <summary>An upright cylinder or cone (top radius may differ) standing on <paramref name="baseCentre"/>.</summary>
    public void Cylinder(Vector3 baseCentre, float radiusBottom, float radiusTop, float height, int sides, Vector4 colour, bool cap = true)
    {
        var top = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = baseCentre + d0 * radiusBottom; var b1 = baseCentre + d1 * radiusBottom;
            var t0 = top + d0 * radiusTop; var t1 = top + d1 * radiusTop;
            var n = Vector3.Normalize(d0 + d1);
            // Round the axis clockwise seen from above: bottom edge first, so the side faces outwards.
            int va = Vertex(b0, n, colour), vb = Vertex(b1, n, colour), vc = Vertex(t1, n, colour), vd = Vertex(t0, n, colour);
            Quad(va, vb, vc, vd);
            if (cap && radiusTop > 0f)
            {
                int c = Vertex(top, Vector3.UnitY, colour);
                int e0 = Vertex(t0, Vector3.UnitY, colour), e1 = Vertex(t1, Vector3.UnitY, colour);
                Triangle(c, e0, e1);
            }
        }
    }

    /// <summary>Appends another builder's geometry moved by a transform.</summary>
    public void Append(RoadMeshBuilder other, Vector3 offset, Quaternion rotation, float scale = 1f, Vector4? tint = null)
    {
        int baseIndex = verts.Count;
        for (int i = 0; i < other.verts.Count; i++)
        {
            verts.Add(offset + Vector3.Transform(other.verts[i] * scale, rotation));
            norms.Add(Vector3.Transform(other.norms[i], rotation));
            cols.Add(tint is { } t ? other.cols[i] * t : other.cols[i]);
            uvs.Add(other.uvs[i]);
        }
        foreach (int t in other.tris) tris.Add(baseIndex + t);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            colors = cols.ToArray(),
            uv = uvs.ToArray(),
            triangles = tris.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    public static Vector4 Colour(float[]? rgb, float shade = 1f)
    {
        if (rgb == null || rgb.Length < 3) return new Vector4(shade, shade, shade, 1f);
        return new Vector4(Math.Clamp(rgb[0] * shade, 0, 1), Math.Clamp(rgb[1] * shade, 0, 1), Math.Clamp(rgb[2] * shade, 0, 1), 1f);
    }
}
