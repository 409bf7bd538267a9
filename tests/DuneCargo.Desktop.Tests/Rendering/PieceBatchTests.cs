using System.Numerics;
using DuneCargo.Desktop.Rendering;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Tests.Rendering;

/// <summary>The pieces of a pieced mesh and their stand-ins share buffers without changing a triangle.</summary>
public class PieceBatchTests
{
    /// <summary>A flat grid of <paramref name="cells"/> by <paramref name="cells"/> quads, each quad's corners its own (as flat-shaded art is).</summary>
    static Mesh Grid(int cells, float x0, string name)
    {
        var verts = new List<Vector3>();
        var colours = new List<Vector4>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
                foreach (var (dx, dz) in new[] { (0, 0), (0, 1), (1, 0), (1, 0), (0, 1), (1, 1) })
                {
                    verts.Add(new Vector3(x0 + x + dx, 0, z + dz));
                    colours.Add(new Vector4(0.5f, 0.5f, x0 / 10000f, 1));
                }
        return new Mesh { name = name, vertices = verts.ToArray(), colors = colours.ToArray(), triangles = Enumerable.Range(0, verts.Count).ToArray() };
    }

    [Fact]
    public void Every_member_draws_its_own_triangles_from_pages_that_16_bit_indices_can_address()
    {
        // Enough pieces (of the most triangles a member may have) that the members fill more than one page.
        const int Pieces = 60;
        var pieces = new List<Mesh>();
        Mesh? shared = null;
        for (int k = 0; k < Pieces; k++)
        {
            var full = Grid(30, k * 100f, "full" + k);
            var half = Grid(15, k * 100f, "half" + k);
            MeshLod.Set(full, half, 50f);
            // The last two pieces share one far stand-in: it must go in once.
            if (k >= Pieces - 2) MeshLod.Set(half, shared ??= Grid(5, 9000f, "far"), 10f);
            pieces.Add(full);
        }
        // Too many triangles for one draw of its own: the cache cuts such a mesh into patches, so it stays out.
        var big = Grid(40, 20000f, "big");
        pieces.Add(big);
        var dynamic = Grid(2, 30000f, "marks");
        dynamic.MarkDynamic();
        pieces.Add(dynamic);

        var batch = PieceBatch.Gather(pieces.ToArray());
        var pages = batch.Layout(new VertexWelder());

        Assert.True(pages.Count > 1, "the fixture should need more than one page");
        Assert.All(pages, p => Assert.InRange(p.vertices.Count, 1, 65535));
        Assert.False(batch.Has(dynamic), "a changing mesh is drawn on its own");
        Assert.False(batch.Has(big), "a mesh the cache cuts into patches is drawn on its own");
        foreach (var m in pieces.Take(Pieces).SelectMany(p => new[] { p, MeshLod.StandIn(p)! }).Append(shared!))
        {
            var (page, start, count) = batch.RunOf(m);
            Assert.True(page >= 0, m.name + " is not in the batch");
            Assert.Equal(m.triangles.Length, count);
            var layout = pages[page];
            for (int i = 0; i < count; i++)
            {
                var (mesh, vertex) = layout.vertices[layout.indices[start + i]];
                Assert.Equal(m.vertices[m.triangles[i]], mesh.vertices[vertex]);
                Assert.Equal(m.colors[m.triangles[i]], mesh.colors[vertex]);
            }
        }
        // Shared corners went up once per member: a 30-cell grid keeps 31 x 31 vertices, not six per quad.
        Assert.Equal(31 * 31, pages.SelectMany(p => p.vertices).Count(v => v.mesh == pieces[0]));
        Assert.Equal(1, pages.SelectMany(p => p.vertices).Select(v => v.mesh).Distinct().Count(m => m == shared));
    }

    [Fact]
    public void A_pieced_mesh_with_a_single_batchable_member_is_drawn_piece_by_piece()
    {
        var one = Grid(2, 0, "one");
        var moving = Grid(2, 10, "moving");
        moving.MarkDynamic();
        Assert.False(PieceBatch.Gather([one, moving]).Usable);
    }
}
