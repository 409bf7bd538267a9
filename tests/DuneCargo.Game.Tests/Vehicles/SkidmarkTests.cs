/*
 * Checks the skidmark ring buffer: how sections are accepted, joined into strips, overwritten on
 * the next lap and sent to the mesh. AddSkidMark takes the slot of the strip's previous section,
 * with -1 for a new strip, and returns the slot to pass next time, so the tests thread that result
 * from call to call. The ring's arrays change at once, while the mesh and its pieces follow when
 * EngineLoop.Frame runs, so a test steps a frame before it looks at those. ClearSkidmarks empties
 * the meshes directly, without a frame.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Vehicles;

public class SkidmarkTests
{
    readonly Skidmark marks;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. The reset has to
    /// come first, or it would act on a world that already holds the new Skidmark.
    /// </summary>
    public SkidmarkTests()
    {
        EngineLoop.Reset();
        marks = new GameObject("Skidmarks").AddComponent<Skidmark>();
    }

    static Vector3 At(float z) => new(0f, 0f, z);

    [Fact]
    public void Buffers_are_preallocated_for_the_whole_ring()
    {
        Assert.Equal(Skidmark.MAX_MARKS, marks.skidmarks.Length);
        // A section owns four vertices and six indices, so 1024 sections need 4096 and 6144
        // entries. Slot s therefore starts at vertex 4 * s and index 6 * s, which the tests below
        // rely on.
        Assert.Equal(4096, marks.vertices.Length);
        Assert.Equal(4096, marks.normals.Length);
        Assert.Equal(4096, marks.tangents.Length);
        Assert.Equal(4096, marks.colors.Length);
        Assert.Equal(4096, marks.uvs.Length);
        Assert.Equal(6144, marks.triangles.Length);
        Assert.NotNull(marks.marksMesh);
        Assert.True(marks.marksMesh!.isDynamic);
    }

    [Fact]
    public void A_mark_too_close_to_the_last_one_continues_from_it()
    {
        int first = marks.AddSkidMark(At(0f), Vector3.UnitY, 0.5f, -1);
        // 0.9 m is short of the one-metre spacing, so the call adds nothing and hands back the
        // slot it was given. markIndex, the next slot to write, stays at 1.
        int second = marks.AddSkidMark(At(0.9f), Vector3.UnitY, 0.5f, first);
        Assert.Equal(0, first);
        Assert.Equal(first, second);
        Assert.Equal(1, marks.markIndex);
        // Just over 1 m from the previous (lifted) centre is far enough for a new section.
        int third = marks.AddSkidMark(At(1.01f), Vector3.UnitY, 0.5f, first);
        Assert.Equal(1, third);
    }

    /// <summary>
    /// Intensity is held to 0..1 and stored as a whole number up to 255: 2 is cut to 1 and gives
    /// 255, while 0.5 * 255 = 127.5 drops to 127. Below zero no section is made, the result is -1
    /// and the ring does not advance.
    /// </summary>
    [Theory]
    [InlineData(-0.01f, -1, 0)]
    [InlineData(2f, 0, 255)]
    [InlineData(1f, 0, 255)]
    [InlineData(0.5f, 0, 127)]
    public void Intensity_is_clamped_and_scaled(float intensity, int expectedSlot, int expectedByte)
    {
        int slot = marks.AddSkidMark(At(0f), Vector3.UnitY, intensity, -1);
        Assert.Equal(expectedSlot, slot);
        if (slot >= 0) Assert.Equal(expectedByte, marks.skidmarks[slot].Intensity);
        else Assert.Equal(0, marks.markIndex);
    }

    [Fact]
    public void The_1025th_section_overwrites_slot_zero()
    {
        int last = -1;
        // Two metres between sections keeps each call above the minimum spacing, so 1024 calls
        // fill slots 0 to 1023 and markIndex comes back to 0.
        for (int i = 0; i < Skidmark.MAX_MARKS; i++) last = marks.AddSkidMark(At(i * 2f), Vector3.UnitY, 0.5f, last);
        Assert.Equal(Skidmark.MAX_MARKS - 1, last);
        Assert.Equal(0, marks.markIndex);
        int wrapped = marks.AddSkidMark(At(Skidmark.MAX_MARKS * 2f), Vector3.UnitY, 0.5f, last);
        Assert.Equal(0, wrapped);
        Assert.Equal(1, marks.markIndex);
        Assert.Equal(Skidmark.MAX_MARKS - 1, marks.skidmarks[0].LastIndex);
        // The quad of slot 0 now joins the last section of the previous lap to the new one.
        Assert.Equal(marks.skidmarks[Skidmark.MAX_MARKS - 1].Posl, marks.vertices[0]);
        Assert.Equal(marks.skidmarks[0].Posr, marks.vertices[3]);
    }

    [Fact]
    public void A_strip_draws_one_quad_per_section_after_the_first_and_none_across_a_gap()
    {
        var up = Vector3.UnitY;
        int a = marks.AddSkidMark(At(0f), up, 0.5f, -1);
        Assert.False(marks.updated); // a strip start alone draws nothing
        // Six equal indices make triangles without area, which is how a slot stays in the buffer
        // but draws nothing.
        Assert.All(marks.triangles.AsSpan(0, 6).ToArray(), t => Assert.Equal(0, t));

        int b = marks.AddSkidMark(At(2f), up, 0.5f, a);
        Assert.True(marks.updated);
        var sa = marks.skidmarks[a];
        var sb = marks.skidmarks[b];
        Assert.Equal(new Vector3(0f, Skidmark.GROUND_OFFSET, 2f), sb.Pos);
        // Driving along +z with the normal up, the side points along -x (cross(z, y) = -x) and the mark is 0.35 m wide.
        Assert.Equal(Skidmark.MARK_WIDTH, Vector3.Distance(sb.Posl, sb.Posr), 4);
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), sb.Tangent);
        Assert.Equal(sb.Tangent, sa.Tangent); // the strip start takes the second section's side
        Assert.Equal(new[] { sa.Posl, sa.Posr, sb.Posl, sb.Posr }, marks.vertices.AsSpan(4 * b, 4).ToArray());
        // With b = 1 the quad starts at vertex 4, giving triangles 4-6-5 and 6-7-5, which share
        // the edge between 5 and 6.
        Assert.Equal(new[] { 4, 6, 5, 6, 7, 5 }, marks.triangles.AsSpan(6 * b, 6).ToArray());
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, marks.uvs.AsSpan(4 * b, 4).ToArray());
        foreach (var c in marks.colors.AsSpan(4 * b, 4).ToArray())
        {
            // The alpha comes from the stored 127, so it is 127 / 255, about 0.498, and not the
            // 0.5 passed in.
            Assert.Equal(127 / 255f, c.W, 5);
            Assert.Equal(Vector3.Zero, new Vector3(c.X, c.Y, c.Z));
        }

        // The wheel stopped skidding for a frame: a new strip starts, with no quad back to the old one.
        int c0 = marks.AddSkidMark(At(4f), up, 0.5f, -1);
        Assert.All(marks.triangles.AsSpan(6 * c0, 6).ToArray(), t => Assert.Equal(0, t));
        int c1 = marks.AddSkidMark(At(6f), up, 0.5f, c0);
        Assert.Equal(c0, marks.skidmarks[c1].LastIndex);
        Assert.Equal(marks.skidmarks[c0].Posl, marks.vertices[4 * c1]);
    }

    [Fact]
    public void Changes_reach_the_mesh_once_per_frame_and_only_when_changed()
    {
        var mesh = marks.marksMesh!;
        // The first frame flushes anything pending since creation, so the version read after it is
        // a steady base for the idle frame that follows.
        EngineLoop.Frame(1 / 60f);
        int before = mesh.version;
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(before, mesh.version);

        int a = marks.AddSkidMark(At(0f), Vector3.UnitY, 0.5f, -1);
        int b = marks.AddSkidMark(At(2f), Vector3.UnitY, 0.5f, a);
        marks.AddSkidMark(At(4f), Vector3.UnitY, 0.5f, b);
        EngineLoop.Frame(1 / 60f);
        // Three sections in one frame raise the version by one, not three.
        Assert.Equal(before + 1, mesh.version);
        Assert.Same(marks.vertices, mesh.vertices);
        Assert.Same(marks.triangles, mesh.triangles);
        Assert.Equal(new Vector3(10000f), mesh.bounds.size);
        Assert.False(marks.updated);

        // Clearing hands the mesh empty vertices, while the ring keeps its full-length array,
        // zeroed. markIndex stays at 3, so the next section goes on from there.
        marks.ClearSkidmarks();
        Assert.Empty(mesh.vertices);
        Assert.Equal(4096, marks.vertices.Length);
        Assert.All(marks.vertices, v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(3, marks.markIndex);
    }

    [Fact]
    public void Each_piece_is_bounded_by_its_own_quads_after_the_ring_wraps()
    {
        var up = Vector3.UnitY;
        int last = -1;
        for (int i = 0; i < Skidmark.MAX_MARKS; i++) last = marks.AddSkidMark(At(i * 2f), up, 0.5f, last);
        EngineLoop.Frame(1 / 60f);
        // A second strip far to the side overwrites slots 0 to 299: pieces 1 to 3 hold only its quads now.
        last = -1;
        for (int i = 0; i < 300; i++) last = marks.AddSkidMark(new Vector3(500f, 0f, i * 2f), up, 0.5f, last);
        EngineLoop.Frame(1 / 60f);

        Assert.Equal(Skidmark.PIECES, marks.pieces.Length);
        for (int slot = 0; slot < Skidmark.MAX_MARKS; slot++)
        {
            if (!marks.liveQuads[slot]) continue; // a strip start that never drew
            var piece = marks.pieces[slot / Skidmark.PIECE_MARKS];
            var b = piece.bounds;
            for (int k = 0; k < 4; k++)
            {
                var v = marks.vertices[slot * 4 + k];
                // Measures how far the vertex lies outside the box: the overshoot on each axis,
                // with negative values cut to zero. Inside the box that is 0, and 0.2 m past one
                // face it is 0.2.
                Assert.True(Vector3.Max(Vector3.Abs(v - b.center) - b.extents, Vector3.Zero).Length() < 1e-3f, $"slot {slot} outside its piece");
            }
            // The piece draws the ring's quad, with its indices made local.
            int t = slot * 6, local = (slot % Skidmark.PIECE_MARKS) * 6;
            for (int k = 0; k < 6; k++) Assert.Equal(marks.vertices[marks.triangles[t + k]], piece.vertices[piece.triangles[local + k]]);
        }
        foreach (int p in new[] { 1, 2, 3 }) Assert.True(marks.pieces[p].bounds.min.X > 499f, $"piece {p} still spans the old strip");
        // Piece 5 lies beyond slot 299, so it still holds the first strip, near x = 0.
        Assert.True(marks.pieces[5].bounds.max.X < 1f);
    }

    [Fact]
    public void Only_pieces_with_quads_have_anything_to_draw_and_only_changed_ones_go_up_again()
    {
        int a = marks.AddSkidMark(At(0f), Vector3.UnitY, 0.5f, -1);
        marks.AddSkidMark(At(2f), Vector3.UnitY, 0.5f, a);
        EngineLoop.Frame(1 / 60f);
        // One quad is enough for a piece to carry vertices for all its slots; the pieces without
        // quads carry none.
        Assert.Equal(4 * Skidmark.PIECE_MARKS, marks.pieces[0].vertexCount);
        Assert.All(marks.pieces.Skip(1), p => Assert.Equal(0, p.vertexCount));

        // A strip start alone changes no piece.
        var versions = marks.pieces.Select(p => p.version).ToArray();
        marks.AddSkidMark(At(10f), Vector3.UnitY, 0.5f, -1);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(versions, marks.pieces.Select(p => p.version).ToArray());

        marks.ClearSkidmarks();
        Assert.All(marks.pieces, p => Assert.Equal(0, p.vertexCount));
        // After a clear, a strip continued into piece 1 brings back that piece alone.
        marks.markIndex = Skidmark.PIECE_MARKS;
        int c = marks.AddSkidMark(At(20f), Vector3.UnitY, 0.5f, -1);
        marks.AddSkidMark(At(22f), Vector3.UnitY, 0.5f, c);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(0, marks.pieces[0].vertexCount);
        Assert.NotEqual(0, marks.pieces[1].vertexCount);
        Assert.Same(marks.pieces, MeshLod.Pieces(marks.marksMesh!));
    }
}
