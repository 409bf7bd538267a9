using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// Builds low-poly meshes by code: boxes, cylinders, wheels, grids and copies of other meshes, each with a
/// colour per vertex, under an optional placement matrix. Triangles are clockwise seen from the front
/// (normal = (b − a) × (c − a)), as everywhere in this engine.
/// </summary>
public sealed class ShapeMeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Vector4> colors = new();
    readonly List<int> triangles = new();

    /// <summary>Placement applied to everything added next (row-vector form, as Transform matrices are).</summary>
    public Matrix4x4 matrix = Matrix4x4.Identity;
    /// <summary>Colour given to vertices added next.</summary>
    public Color color = Color.white;

    public int vertexCount => vertices.Count;
    public int triangleCount => triangles.Count / 3;

    public ShapeMeshBuilder Clear()
    {
        vertices.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); triangles.Clear();
        matrix = Matrix4x4.Identity; color = Color.white;
        return this;
    }

    int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        vertices.Add(Vector3.Transform(p, matrix));
        var tn = Vector3.TransformNormal(n, matrix);
        normals.Add(tn.LengthSquared() > 1e-20f ? Vector3.Normalize(tn) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(color);
        return vertices.Count - 1;
    }

    /// <summary>A triangle (local points) whose winding is set so that it faces <paramref name="facing"/>.</summary>
    public ShapeMeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        bool flip = Vector3.Dot(n, facing) < 0;
        var fn = Mathf.Normalized(facing);
        int ia = AddVertex(a, fn, uvA), ib = AddVertex(b, fn, uvB), ic = AddVertex(c, fn, uvC);
        if (flip) { triangles.Add(ia); triangles.Add(ic); triangles.Add(ib); }
        else { triangles.Add(ia); triangles.Add(ib); triangles.Add(ic); }
        return this;
    }

    /// <summary>A quad a-b-c-d (around its edge, either direction) facing along the average of its vertex normals.</summary>
    public ShapeMeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        bool flip = Vector3.Dot(n, na + nb + nc + nd) < 0;
        int ia = AddVertex(a, na, uvA), ib = AddVertex(b, nb, uvB), ic = AddVertex(c, nc, uvC), id = AddVertex(d, nd, uvD);
        if (flip) { triangles.Add(ia); triangles.Add(ic); triangles.Add(ib); triangles.Add(ia); triangles.Add(id); triangles.Add(ic); }
        else { triangles.Add(ia); triangles.Add(ib); triangles.Add(ic); triangles.Add(ia); triangles.Add(ic); triangles.Add(id); }
        return this;
    }

    public ShapeMeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) =>
        AddQuad(a, b, c, d, normal, normal, normal, normal, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));

    /// <summary>An axis-aligned box (before <see cref="matrix"/>), each face flat-shaded with UVs 0..1.</summary>
    public ShapeMeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(n, v);
            var c = center + n * h;
            var hu = u * h; var hv = v * h; // component-wise: picks the half size along each axis
            var a = c - hu - hv;
            AddQuad(a, a + 2 * hv, a + 2 * hu + 2 * hv, a + 2 * hu, n, n, n, n,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        }
        return this;
    }

    public ShapeMeshBuilder AddBox(Vector3 center, Vector3 size, Color c) { color = c; return AddBox(center, size); }

    /// <summary>
    /// A cylinder along the x axis (an axle), centred on <paramref name="center"/>; smooth sides, flat caps.
    /// Rotate with <see cref="matrix"/> for other axes.
    /// </summary>
    public ShapeMeshBuilder AddCylinder(Vector3 center, float radius, float length, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float hx = length * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            AddQuad(center + new Vector3(-hx, 0, 0) + d0 * radius, center + new Vector3(hx, 0, 0) + d0 * radius,
                center + new Vector3(hx, 0, 0) + d1 * radius, center + new Vector3(-hx, 0, 0) + d1 * radius,
                d0, d0, d1, d1, new Vector2(u0, 0), new Vector2(u0, 1), new Vector2(u1, 1), new Vector2(u1, 0));
            if (caps)
            {
                AddTriangle(center + new Vector3(hx, 0, 0), center + new Vector3(hx, 0, 0) + d0 * radius, center + new Vector3(hx, 0, 0) + d1 * radius, Vector3.UnitX);
                AddTriangle(center - new Vector3(hx, 0, 0), center - new Vector3(hx, 0, 0) + d0 * radius, center - new Vector3(hx, 0, 0) + d1 * radius, -Vector3.UnitX);
            }
        }
        return this;
    }

    /// <summary>A flat ring in the plane x = <paramref name="x"/> between two radii, facing <paramref name="facing"/> (±x).</summary>
    public ShapeMeshBuilder AddRing(Vector3 center, float innerRadius, float outerRadius, int segments, Vector3 facing)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            if (innerRadius <= 1e-5f)
                AddTriangle(center, center + d0 * outerRadius, center + d1 * outerRadius, facing);
            else
                AddQuad(center + d0 * innerRadius, center + d0 * outerRadius, center + d1 * outerRadius, center + d1 * innerRadius,
                    facing, facing, facing, facing, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        }
        return this;
    }

    /// <summary>
    /// A wheel on the x axis: tyre tread and side walls in <paramref name="tyreColor"/>, a recessed rim and hub in
    /// <paramref name="rimColor"/>. <paramref name="rimFraction"/> is the rim radius over the wheel radius.
    /// </summary>
    public ShapeMeshBuilder AddWheel(Vector3 center, float radius, float width, Color tyreColor, Color rimColor, float rimFraction = 0.62f, int segments = 18)
    {
        float hx = width * 0.5f, rr = radius * rimFraction, inset = width * 0.18f;
        color = tyreColor;
        AddCylinder(center, radius, width, segments, caps: false);
        // Side walls with a slight bevel towards the rim read as a tyre even at low poly.
        AddRing(center + new Vector3(hx, 0, 0), rr, radius, segments, Vector3.UnitX);
        AddRing(center - new Vector3(hx, 0, 0), rr, radius, segments, -Vector3.UnitX);
        color = rimColor * 0.7f; color.a = rimColor.a;
        // Inner wall of the rim recess, facing the axle.
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            for (float s = 1f; s >= -1f; s -= 2f)
            {
                var o = center + new Vector3(s * hx, 0, 0); var ii = center + new Vector3(s * (hx - inset), 0, 0);
                AddQuad(o + d0 * rr, ii + d0 * rr, ii + d1 * rr, o + d1 * rr, -d0, -d0, -d1, -d1,
                    new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
            }
        }
        color = rimColor;
        AddRing(center + new Vector3(hx - inset, 0, 0), 0, rr, segments, Vector3.UnitX);
        AddRing(center - new Vector3(hx - inset, 0, 0), 0, rr, segments, -Vector3.UnitX);
        // Hub cap, a touch proud of the rim.
        color = rimColor * 0.55f; color.a = rimColor.a;
        AddRing(center + new Vector3(hx - inset * 0.7f, 0, 0), 0, rr * 0.3f, Math.Max(6, segments / 2), Vector3.UnitX);
        AddRing(center - new Vector3(hx - inset * 0.7f, 0, 0), 0, rr * 0.3f, Math.Max(6, segments / 2), -Vector3.UnitX);
        return this;
    }

    /// <summary>
    /// A grid in the xz plane facing up, centred on the origin: <paramref name="cellsX"/> × <paramref name="cellsZ"/>
    /// cells, UVs 0..<paramref name="uvScale"/>. <paramref name="height"/> (x, z) → y raises the vertices (dunes); normals follow.
    /// </summary>
    public ShapeMeshBuilder AddGrid(float width, float depth, int cellsX, int cellsZ, Func<float, float, float>? height = null, float uvScale = 1f)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int baseIndex = vertices.Count;
        for (int iz = 0; iz <= cellsZ; iz++)
            for (int ix = 0; ix <= cellsX; ix++)
            {
                float x = -width * 0.5f + width * ix / cellsX, z = -depth * 0.5f + depth * iz / cellsZ;
                float y = height?.Invoke(x, z) ?? 0f;
                Vector3 n = Vector3.UnitY;
                if (height != null)
                {
                    float e = MathF.Max(0.01f, MathF.Min(width / cellsX, depth / cellsZ) * 0.5f);
                    float dx = height(x + e, z) - height(x - e, z), dz = height(x, z + e) - height(x, z - e);
                    n = Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
                }
                AddVertex(new Vector3(x, y, z), n, new Vector2(ix / (float)cellsX * uvScale, iz / (float)cellsZ * uvScale));
            }
        int row = cellsX + 1;
        for (int iz = 0; iz < cellsZ; iz++)
            for (int ix = 0; ix < cellsX; ix++)
            {
                int a = baseIndex + iz * row + ix, b = a + row, c = b + 1, d = a + 1;
                // a, a+z, a+x+z, a+x is clockwise seen from above.
                triangles.Add(a); triangles.Add(b); triangles.Add(c);
                triangles.Add(a); triangles.Add(c); triangles.Add(d);
            }
        return this;
    }

    /// <summary>A low-poly UV sphere.</summary>
    public ShapeMeshBuilder AddSphere(Vector3 center, float radius, int segments = 12, int rings = 8)
    {
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = MathF.Tau * s / segments, p1 = MathF.Tau * (s + 1) / segments;
                Vector3 D(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                var a = D(t0, p0); var b = D(t0, p1); var c = D(t1, p1); var d = D(t1, p0);
                AddQuad(center + a * radius, center + b * radius, center + c * radius, center + d * radius, a, b, c, d,
                    new Vector2(s / (float)segments, 1 - r / (float)rings), new Vector2((s + 1) / (float)segments, 1 - r / (float)rings),
                    new Vector2((s + 1) / (float)segments, 1 - (r + 1) / (float)rings), new Vector2(s / (float)segments, 1 - (r + 1) / (float)rings));
            }
        }
        return this;
    }

    /// <summary>Copies a mesh in under <see cref="matrix"/>; its own vertex colours are multiplied by <see cref="color"/>.</summary>
    public ShapeMeshBuilder AddMesh(Mesh mesh)
    {
        int baseIndex = vertices.Count;
        var keep = color;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var n = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
            var uv = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
            color = i < mesh.colors.Length ? keep * (Color)mesh.colors[i] : keep;
            AddVertex(mesh.vertices[i], n, uv);
        }
        color = keep;
        bool mirrored = matrix.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
        {
            // A mirroring placement turns the winding around; keep faces facing out.
            triangles.Add(baseIndex + mesh.triangles[i]);
            triangles.Add(baseIndex + mesh.triangles[mirrored ? i + 2 : i + 1]);
            triangles.Add(baseIndex + mesh.triangles[mirrored ? i + 1 : i + 2]);
        }
        return this;
    }

    public Mesh ToMesh(string name = "")
    {
        var m = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors = colors.ToArray(),
            triangles = triangles.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    // ---- one-call shapes ----
    public static Mesh Box(Vector3 size, Color? color = null) => new ShapeMeshBuilder { color = color ?? Color.white }.AddBox(Vector3.Zero, size).ToMesh("Box");

    public static Mesh Cylinder(float radius, float length, int segments = 16, Color? color = null) =>
        new ShapeMeshBuilder { color = color ?? Color.white }.AddCylinder(Vector3.Zero, radius, length, segments).ToMesh("Cylinder");

    public static Mesh Wheel(float radius, float width, Color tyreColor, Color rimColor, float rimFraction = 0.62f, int segments = 18) =>
        new ShapeMeshBuilder().AddWheel(Vector3.Zero, radius, width, tyreColor, rimColor, rimFraction, segments).ToMesh("Wheel");

    public static Mesh PlaneGrid(float width, float depth, int cellsX, int cellsZ, Color? color = null, Func<float, float, float>? height = null, float uvScale = 1f) =>
        new ShapeMeshBuilder { color = color ?? Color.white }.AddGrid(width, depth, cellsX, cellsZ, height, uvScale).ToMesh("Plane");

    public static Mesh Sphere(float radius, int segments = 12, int rings = 8, Color? color = null) =>
        new ShapeMeshBuilder { color = color ?? Color.white }.AddSphere(Vector3.Zero, radius, segments, rings).ToMesh("Sphere");

    /// <summary>One mesh from several, each under its own placement.</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts, string name = "")
    {
        var b = new ShapeMeshBuilder();
        foreach (var (mesh, placement) in parts) { b.matrix = placement; b.AddMesh(mesh); }
        return b.ToMesh(name);
    }

    /// <summary>Paints every vertex of a mesh one colour.</summary>
    public static void SetColor(Mesh mesh, Color color)
    {
        if (mesh.colors.Length != mesh.vertices.Length) mesh.colors = new Vector4[mesh.vertices.Length];
        Array.Fill(mesh.colors, (Vector4)color);
        mesh.MarkChanged();
    }
}
