/*
 * Checks that Euler angles in degrees convert to quaternions and back with the expected signs and
 * ranges, and that child transforms compose with their parents. The rotation tests call the
 * conversions directly and mostly compare the resulting rotations, because several angle triples
 * can describe one rotation. The hierarchy test builds a parent and a child, then holds the
 * transform's results against hand-multiplied matrices.
 */
using System.Numerics;

namespace DuneCargo.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_right_and_positive_pitch_tilts_it_down()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mathf.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathf.Euler(0, 0, 90)));
        // The same convention must hold when the angles go in through a transform: at yaw 90
        // forward is +X, and right has swung round to -Z.
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        Near(-Vector3.UnitZ, t.right);
    }

    /// <summary>
    /// The last three numbers are the expected read-back: 400 wraps to 40, -30 to 330, and a full
    /// turn of 360 to 0.
    /// </summary>
    [Theory]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-45, 400, -30, 315, 40, 330)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(89, 10, 20, 89, 10, 20)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Mathf.ToEuler(Mathf.Euler(x, y, z));
        // The upper bound sits just under 360, so a full turn must read back as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        Assert.True(Mathf.Angle(Mathf.Euler(ex, ey, ez), Mathf.Euler(e)) < 0.05f, $"{e}");
        Assert.Equal(ex, e.X, 1); Assert.Equal(ey % 360, e.Y, 1); Assert.Equal(ez, e.Z, 1);
    }

    [Fact]
    public void Euler_round_trip_holds_for_any_rotation_including_straight_up()
    {
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var q = Mathf.Euler(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360);
            Assert.True(Mathf.Angle(q, Mathf.Euler(Mathf.ToEuler(q))) < 0.05f);
        }
        // At a pitch of -90 yaw and roll turn about the same axis, so the angles may come back
        // split differently; only the rotation is compared.
        var up = Mathf.Euler(-90, 30, 0);
        Assert.True(Mathf.Angle(up, Mathf.Euler(Mathf.ToEuler(up))) < 0.1f);
    }

    public static TheoryData<Vector3> ParentScales() => new() { new Vector3(2, 2, 2), new Vector3(1, 1, 4), new Vector3(3, 0.5f, 1) };

    [Theory]
    [MemberData(nameof(ParentScales))]
    public void Points_go_through_rotated_scaled_parents_and_back(Vector3 parentScale)
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, -5);
        parent.rotation = Mathf.Euler(0, 90, 0);
        parent.localScale = parentScale;
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(1, 2, 3);
        child.localRotation = Mathf.Euler(0, 90, 0);

        var p = new Vector3(0.5f, -1, 2);
        // Reference: the child's local pose, then the parent's, as plain matrix products.
        var childM = Matrix4x4.CreateFromQuaternion(child.localRotation) * Matrix4x4.CreateTranslation(child.localPosition);
        // Numerics multiplies row vectors, so the leftmost matrix acts first: scale, rotation,
        // translation. With scale (1, 1, 4), p goes to (3, 1, 2.5) in parent space, is scaled to
        // (3, 1, 10), turned to (10, 1, -3) and moved to (20, 1, -8).
        var parentM = Matrix4x4.CreateScale(parentScale) * Matrix4x4.CreateFromQuaternion(parent.rotation) * Matrix4x4.CreateTranslation(parent.position);
        Near(Vector3.Transform(p, childM * parentM), child.TransformPoint(p));
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(Vector3.Transform(child.localPosition, parentM), child.position);

        // Re-parenting with world pose kept leaves the object where it was.
        var before = child.position;
        var beforeRot = child.rotation;
        child.SetParent(null, true);
        Near(before, child.position);
        Assert.True(Mathf.Angle(beforeRot, child.rotation) < 0.01f);
        child.SetParent(parent, true);
        Near(before, child.position);
    }
}
