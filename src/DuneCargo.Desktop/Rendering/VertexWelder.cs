using System.Numerics;
using EMesh = DuneCargo.Engine.Mesh;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// Finds a mesh's vertices that draw the same: same position, normal, UV and colour as uploaded (colours as bytes).
/// Its tables are kept from mesh to mesh, so a mesh first seen mid-race allocates nothing here.
/// </summary>
sealed class VertexWelder
{
    int[] same = Array.Empty<int>();
    // Open addressing: vertex index + 1, 0 for an empty slot.
    int[] table = Array.Empty<int>();

    /// <summary>
    /// For each vertex, the first vertex identical to it (itself if none before it is); valid until the next call.
    /// <paramref name="unique"/> counts the vertices that are their own first.
    /// </summary>
    public int[] Same(EMesh m, out int unique)
    {
        int vc = m.vertices.Length;
        if (same.Length < vc) same = new int[Math.Max(vc, same.Length * 2)];
        int size = 1;
        while (size < vc * 2) size <<= 1;
        if (table.Length < size) table = new int[size];
        else size = table.Length;
        Array.Clear(table, 0, size);
        int mask = size - 1;
        unique = 0;
        for (int v = 0; v < vc; v++)
        {
            int slot = (int)(Hash(m, v) & (uint)mask);
            while (true)
            {
                int e = table[slot];
                if (e == 0) { table[slot] = v + 1; same[v] = v; unique++; break; }
                if (Equal(m, e - 1, v)) { same[v] = e - 1; break; }
                slot = (slot + 1) & mask;
            }
        }
        return same;
    }

    static Vector3 Normal(EMesh m, int v) => m.normals.Length == m.vertices.Length ? m.normals[v] : Vector3.UnitY;
    static Vector2 Uv(EMesh m, int v) => m.uv.Length == m.vertices.Length ? m.uv[v] : Vector2.Zero;

    static uint Colour(EMesh m, int v)
    {
        var c = m.colors.Length == m.vertices.Length ? m.colors[v] : Vector4.One;
        return B(c.X) | (uint)B(c.Y) << 8 | (uint)B(c.Z) << 16 | (uint)B(c.W) << 24;
    }

    static uint Hash(EMesh m, int v) => (uint)HashCode.Combine(m.vertices[v], Normal(m, v), Uv(m, v), Colour(m, v));

    static bool Equal(EMesh m, int a, int b) =>
        m.vertices[a].Equals(m.vertices[b]) && Normal(m, a).Equals(Normal(m, b)) && Uv(m, a).Equals(Uv(m, b)) && Colour(m, a) == Colour(m, b);

    static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));
}
