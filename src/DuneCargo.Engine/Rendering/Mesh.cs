using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Triangle mesh data. The renderer uploads it when <see cref="version"/> changes.</summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Vertex colours, RGBA 0..1.</summary>
    public Vector4[] colors = Array.Empty<Vector4>();
    public int[] triangles = Array.Empty<int>();
    public Bounds bounds;
    /// <summary>Hint that the mesh changes often (skid marks); the renderer keeps a dynamic buffer.</summary>
    public bool isDynamic;
    /// <summary>Bumped on every change; renderers re-upload when it differs from what they hold.</summary>
    public int version;

    public int vertexCount => vertices.Length;
    public void MarkDynamic() => isDynamic = true;
    public void MarkChanged() => version++;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>(); normals = Array.Empty<Vector3>(); tangents = Array.Empty<Vector4>();
        uv = Array.Empty<Vector2>(); colors = Array.Empty<Vector4>(); triangles = Array.Empty<int>();
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var lo = vertices[0]; var hi = vertices[0];
        foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise winding seen from the front in this left-handed frame.
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        version++;
    }
}
