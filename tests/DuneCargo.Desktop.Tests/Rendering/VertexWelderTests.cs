using System.Numerics;
using DuneCargo.Desktop.Rendering;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Tests.Rendering;

/// <summary>Static meshes go up with their identical vertices shared.</summary>
public class VertexWelderTests
{
    static readonly Vector3 P = new(1, 2, 3);
    static readonly Vector4 Red = new(1, 0, 0, 1);

    // The second vertex against the first: merged only when every uploaded channel is the same.
    public static TheoryData<string, Vector3, Vector3, Vector2, Vector4, bool> Pairs => new()
    {
        { "the same", P, Vector3.UnitY, Vector2.Zero, Red, true },
        { "a colour under half a byte step off", P, Vector3.UnitY, Vector2.Zero, new Vector4(0.999f, 0.001f, 0, 1), true },
        { "moved", P + new Vector3(0, 1e-3f, 0), Vector3.UnitY, Vector2.Zero, Red, false },
        { "another normal (a flat face's corner)", P, Vector3.UnitX, Vector2.Zero, Red, false },
        { "another UV", P, Vector3.UnitY, new Vector2(0.5f, 0), Red, false },
        { "another colour", P, Vector3.UnitY, Vector2.Zero, new Vector4(1, 0.5f, 0, 1), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Vertices_merge_only_when_they_would_draw_the_same(string why, Vector3 pos, Vector3 normal, Vector2 uv, Vector4 colour, bool merged)
    {
        var mesh = new Mesh
        {
            vertices = [P, pos, new Vector3(5, 0, 0)],
            normals = [Vector3.UnitY, normal, Vector3.UnitY],
            uv = [Vector2.Zero, uv, Vector2.Zero],
            colors = [Red, colour, Red],
            triangles = [0, 1, 2],
        };
        var same = new VertexWelder().Same(mesh, out int unique);
        Assert.True(merged == (same[1] == 0), why);
        Assert.Equal(merged ? 2 : 3, unique);
        Assert.Equal(2, same[2]);
    }

    [Fact]
    public void A_grid_keeps_one_vertex_per_corner_and_a_face_per_box_side()
    {
        // Quads written as two triangles of three vertices each: the corners they share are one vertex each.
        int n = 4;
        var verts = new List<Vector3>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                foreach (var (dx, dz) in new[] { (0, 0), (1, 0), (1, 1), (0, 0), (1, 1), (0, 1) })
                    verts.Add(new Vector3(x + dx, 0, z + dz));
        var grid = new Mesh { vertices = verts.ToArray(), triangles = Enumerable.Range(0, verts.Count).ToArray() };
        // One welder for both meshes, bigger first: its kept tables must not leak the grid into the box.
        var welder = new VertexWelder();
        var same = welder.Same(grid, out int gridUnique);
        Assert.Equal((n + 1) * (n + 1), gridUnique);
        Assert.All(Enumerable.Range(0, verts.Count), v => Assert.Equal(verts[v], verts[same[v]]));

        // A box with flat sides keeps four corners per side: its corners differ in normal.
        var box = ShapeMeshBuilder.Box(Vector3.One);
        welder.Same(box, out int boxUnique);
        Assert.Equal(24, boxUnique);
    }
}
