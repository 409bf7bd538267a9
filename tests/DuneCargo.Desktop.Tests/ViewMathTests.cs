/*
 * Checks the view, projection, culling, mesh-patch and pose-delta maths on plain numbers. Camera
 * tests multiply a view by a projection, in that order, and either project points to normalised
 * device coordinates or extract six planes and test boxes against them. The patch test sorts a
 * grid's triangles into patches and checks both completeness and compactness. The pose tests
 * compare a delta applied to an already placed child with the child placed directly at the target
 * pose.
 */
using System.Numerics;
using DuneCargo.Desktop.Rendering;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Tests;

/// <summary>The renderer's camera matrices and culling, without a window.</summary>
public class ViewMathTests
{
    /// <summary>
    /// Returns the point after the perspective divide, with w handed out separately because the
    /// division hides its sign. Under perspective, a point behind the camera has a negative w and
    /// can still divide into plausible coordinates.
    /// </summary>
    static Vector3 Ndc(Vector3 world, Matrix4x4 viewProj, out float w)
    {
        // System.Numerics treats the vector as a row, so the matrix product reads left to right:
        // view first, then projection.
        var c = Vector4.Transform(new Vector4(world, 1f), viewProj);
        w = c.W;
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>
    /// The flag picks the projection: false runs the test with perspective, true with orthographic.
    /// </summary>
    public static TheoryData<bool> Kinds => new() { false, true };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Engine_axes_land_where_a_viewer_expects_them(bool orthographic)
    {
        // A camera 10 m behind the origin looking along +z, turned 90 degrees right for a second check.
        var vp = ViewMath.View(new Vector3(0, 0, -10), Quaternion.Identity)
            * (orthographic ? ViewMath.Orthographic(5f, 16f / 9f, 0.3f, 100f) : ViewMath.Perspective(60f, 16f / 9f, 0.3f, 100f));
        var right = Ndc(new Vector3(2, 0, 0), vp, out _);
        var up = Ndc(new Vector3(0, 2, 0), vp, out _);
        // The near-zero test on the other axis catches a roll or swapped axes, which a sign test
        // alone would let through.
        Assert.True(right.X > 0.1f && MathF.Abs(right.Y) < 1e-4f, $"+x should be right of centre: {right}");
        Assert.True(up.Y > 0.1f && MathF.Abs(up.X) < 1e-4f, $"+y should be above centre: {up}");
        // Near plane maps to −1, far plane to +1 (GL depth), a nearer point is in front of a farther one.
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, -9.7f), vp, out _).Z, 3);
        // The camera stands at z = -10, so the far distance of 100 falls at world z = 90, just as
        // the near distance of 0.3 falls at -9.7.
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 90f), vp, out _).Z, 3);
        Assert.True(Ndc(new Vector3(0, 0, 5), vp, out _).Z < Ndc(new Vector3(0, 0, 20), vp, out _).Z);

        var turned = ViewMath.View(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0)) * ViewMath.Perspective(60f, 1f, 0.3f, 100f);
        // Turned right (positive yaw) the camera looks along +x; +z is now on its left.
        Assert.True(Ndc(new Vector3(10, 0, 0), turned, out float w).Z is > -1 and < 1 && w > 0, "+x should be ahead");
        // The point is 10 m ahead and 3 m towards +z, so it has a valid projection and only the
        // sign of X tells left from right.
        Assert.True(Ndc(new Vector3(10, 0, 3), turned, out _).X < 0, "+z should be to the left");
    }

    [Fact]
    public void Culling_keeps_what_the_camera_sees()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 1f, 0.3f, 100f);
        // Planes fills this caller-owned buffer, and each BoxInside call below reads the same six
        // planes.
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.Planes(vp, planes);
        // Half extents: a box reaches 0.5 m from its centre along each axis.
        var unit = new Vector3(0.5f);
        Assert.True(ViewMath.BoxInside(planes, new Vector3(0, 0, 10), unit));
        Assert.True(ViewMath.BoxInside(planes, new Vector3(0, 0, 0.2f), unit), "a box around the near plane is kept");
        // At depth 10 the 60 degree view reaches 10 × tan 30° ≈ 5.77 m sideways. The box spans 5.7
        // to 6.7, so its centre is outside but its inner edge is still in view.
        Assert.True(ViewMath.BoxInside(planes, new Vector3(6.2f, 0, 10), unit), "a box straddling the right edge is kept");
        Assert.False(ViewMath.BoxInside(planes, new Vector3(0, 0, -5), unit), "behind");
        Assert.False(ViewMath.BoxInside(planes, new Vector3(0, 0, 120), unit), "past the far plane");
        Assert.False(ViewMath.BoxInside(planes, new Vector3(-20, 0, 10), unit), "far left");
        Assert.False(ViewMath.BoxInside(planes, new Vector3(0, 20, 10), unit), "far above");
    }

    [Fact]
    public void Big_meshes_are_cut_into_compact_patches_holding_every_triangle_once()
    {
        var mesh = ShapeMeshBuilder.PlaneGrid(400f, 100f, 80, 20);
        int tris = mesh.triangles.Length / 3;
        // Sixteen patches over 400 × 100 m come to 2500 m² each, about 50 × 50 m if square. The
        // limits below leave room around those figures.
        var order = GpuCache.SortTrianglesIntoPatches(mesh, tris, 16);
        // Sorting the returned indices and comparing them with 0 to tris - 1 exposes a lost
        // triangle as well as a repeated one.
        Assert.Equal(Enumerable.Range(0, tris), order.Select(o => o.triangle).Order());
        var patches = order.GroupBy(o => o.patch).ToList();
        Assert.InRange(patches.Count, 12, 20);
        foreach (var p in patches)
        {
            // Each patch covers a small part of the 400 × 100 m plane.
            var xs = p.Select(o => mesh.vertices[mesh.triangles[3 * o.triangle]].X).ToList();
            // Only the first corner of each triangle is sampled, so the measured span can fall
            // short of the patch's true extent by up to a triangle's size.
            var zs = p.Select(o => mesh.vertices[mesh.triangles[3 * o.triangle]].Z).ToList();
            Assert.True(xs.Max() - xs.Min() <= 110f && zs.Max() - zs.Min() <= 60f, $"patch {p.Key} spans {xs.Max() - xs.Min()} × {zs.Max() - zs.Min()}");
        }
        // With a single patch requested, the whole mesh must land in patch 0.
        Assert.All(GpuCache.SortTrianglesIntoPatches(mesh, tris, 1), o => Assert.Equal(0, o.patch));
    }
}

/// <summary>Drawing what rides on an interpolated body at the body's drawn pose.</summary>
public class PoseDeltaTests
{
    [Fact]
    public void A_child_point_and_a_child_camera_follow_the_body_to_its_drawn_pose()
    {
        var fromPos = new Vector3(10, 1, 5);
        var fromRot = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.2f);
        var toPos = new Vector3(11.5f, 1.2f, 6f);
        var toRot = Quaternion.CreateFromYawPitchRoll(0.9f, 0.05f, 0f);
        var local = new Vector3(0.8f, 1.5f, -2f);
        var localRot = Quaternion.CreateFromYawPitchRoll(-0.3f, 0.2f, 0f);

        var delta = ViewMath.PoseDelta(fromPos, fromRot, toPos, toRot);
        // The child is first placed in the world with the old pose, then moved by the delta alone,
        // so the delta has to undo the old pose before applying the new one.
        var moved = Vector3.Transform(fromPos + Vector3.Transform(local, fromRot), delta);
        var expected = toPos + Vector3.Transform(local, toRot);
        Assert.True(Vector3.Distance(moved, expected) < 1e-4f, $"{moved} vs {expected}");

        // A camera riding on the body: its world rotation is its own turn, then the body's.
        var camWorld = Quaternion.Concatenate(localRot, fromRot);
        var camDrawn = ViewMath.RotationDelta(camWorld, fromRot, toRot);
        var camExpected = Quaternion.Concatenate(localRot, toRot);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(camDrawn, camExpected)) > 0.99999f, $"{camDrawn} vs {camExpected}");
        // Equal start and end poses must give no movement, within the rounding that MatrixNear
        // allows.
        Assert.Equal(Matrix4x4.Identity, ViewMath.PoseDelta(fromPos, fromRot, fromPos, fromRot), new MatrixNear());
    }

    sealed class MatrixNear : IEqualityComparer<Matrix4x4>
    {
        public bool Equals(Matrix4x4 a, Matrix4x4 b)
        {
            for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
            return true;
        }
        /// <summary>
        /// Matrices that count as equal within the tolerance may differ in their bits, so a
        /// constant is the hash that cannot contradict Equals.
        /// </summary>
        public int GetHashCode(Matrix4x4 m) => 0;
    }
}
