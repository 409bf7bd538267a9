/*
 * Checks two effects of a fixed time step: fast bodies must not skip through what lies in their
 * path, and drawn poses must blend smoothly between steps. The collision tests launch boxes at a
 * barrier or at each other and inspect positions after each single step, since an overlap could be
 * gone by the end. The drawing test instead runs whole frames through EngineLoop, so that part of
 * a step is left over to interpolate with.
 */
using System.Numerics;

namespace DuneCargo.Engine.Tests.PhysicsTests;

public class FastBodyAndInterpolationTests : PhysicsTest
{
    /// <summary>
    /// The box barrier is 0.3 thick and centred on x, so its near face is at x - 0.15, while the
    /// mesh wall lies exactly at x. The mesh's triangles are wound to face -X, where the boxes come
    /// from.
    /// </summary>
    static GameObject Barrier(float x, bool mesh)
    {
        var go = new GameObject("barrier") { layer = LayerMask.NameToLayer("Default") };
        go.transform.position = new Vector3(x, 0, 0);
        if (!mesh)
        {
            go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 4f, 10f);
            return go;
        }
        // A single wall face across the path, facing the box (mesh triangles are solid from their front only).
        var m = new Mesh
        {
            name = "wall",
            vertices = new[] { new Vector3(0, -2, -5), new Vector3(0, 2, -5), new Vector3(0, 2, 5), new Vector3(0, -2, 5) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        go.AddComponent<MeshCollider>().sharedMesh = m;
        return go;
    }

    // 70 m/s is 1.4 m per step: far more than the barrier is thick.
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0.4f)]
    public void A_fast_heavy_box_does_not_pass_through_a_thin_barrier(bool meshBarrier, float boxSize)
    {
        // At 1.4 m per step even the 1 m box could be wholly in front of the 0.3 m barrier in one
        // step and wholly behind it in the next, as the two together measure only 1.3 m.
        Barrier(10.15f, meshBarrier);
        var rb = Floating(Box(new Vector3(0, 0, 0), new Vector3(boxSize), mass: 1500f));
        rb.velocity = new Vector3(70, 0, 0);
        float maxX = float.NegativeInfinity;
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            maxX = MathF.Max(maxX, rb.position.X);
        }
        // With the barrier at 10.15, the box version is met at 10 and the mesh version at 10.15.
        float face = meshBarrier ? 10.15f : 10f;
        // The leading face is the centre plus half the size, and it may sink in by at most 5 cm at
        // any step.
        Assert.True(maxX + boxSize * 0.5f <= face + 0.05f, $"reached x = {maxX}");
        Assert.True(rb.velocity.X <= 0.5f, $"still going at {rb.velocity}");
    }

    [Theory]
    [InlineData(35f)]
    [InlineData(70f)]
    public void Fast_bodies_meeting_head_on_do_not_pass_through_each_other(float speed)
    {
        // At 70 m/s each the gap closes by 2.8 m per step, so the boxes meet after about 7 of the
        // 50 steps.
        var a = Floating(Box(new Vector3(-10, 0, 0), mass: 1500f, name: "a"));
        var b = Floating(Box(new Vector3(10, 0, 0), new Vector3(0.6f, 1f, 1f), mass: 2000f, name: "b"));
        a.velocity = new Vector3(speed, 0, 0);
        b.velocity = new Vector3(-speed, 0, 0);
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            // Touching at 0.8 m between centres; a few centimetres of overlap in the hit is all that is allowed.
            Assert.True(b.position.X - a.position.X > 0.75f, $"step {i}: a at {a.position.X}, b at {b.position.X}");
        }
        Assert.True(b.velocity.X >= a.velocity.X, "parting or stopped");
    }

    [Fact]
    public void Drawing_blends_the_last_two_fixed_poses_by_the_leftover_frame_time()
    {
        var rb = Floating(Box(Vector3.Zero));
        rb.velocity = new Vector3(1, 0, 0);
        rb.angularVelocity = new Vector3(0, 1, 0);
        // These steps give the body a pose history; the current pose, saved next, becomes the
        // older of the two once the frame below runs one more step.
        Steps(2);
        var before = rb.position;
        var beforeRot = rb.rotation;

        // 0.03 s holds one step of 0.02 and leaves 0.01, half a step, hence an alpha of 0.5.
        EngineLoop.Frame(0.03f); // one more step and half a step left over
        Assert.Equal(1, EngineLoop.LastFixedSteps);
        Near(0.5f, Physics.interpolationAlpha, 1e-3f, "alpha");
        rb.GetInterpolatedPose(out var pos, out var rot);
        Near((before + rb.position) * 0.5f, pos, 1e-5f, "halfway");
        // The dot product of two equal unit quaternions is 1, so the difference from 1 measures
        // the error.
        Near(0f, Quaternion.Dot(Quaternion.Slerp(beforeRot, rb.rotation, 0.5f), rot) - 1f, 1e-5f, "rotation halfway");

        rb.GetInterpolatedPose(0f, out pos, out _);
        Near(before, pos, 1e-5f, "older pose");
        rb.GetInterpolatedPose(1f, out pos, out _);
        Near(rb.position, pos, 1e-5f, "newer pose");

        // Placed directly: drawn where it was put, and the next step starts from there.
        rb.position = new Vector3(50, 0, 0);
        // Halfway between poses would be about x = 25 if the older one were kept, so setting the
        // position must replace both.
        rb.GetInterpolatedPose(0.5f, out pos, out _);
        Assert.Equal(new Vector3(50, 0, 0), pos);
        EngineLoop.Frame(0.01f);
        rb.GetInterpolatedPose(out pos, out _);
        // The 0.01 s left over plus this frame's 0.01 s can complete one more step, which at 1 m/s
        // moves the body 0.02 m. The range allows for that but not for a blend back towards the
        // old place.
        Assert.True(pos.X >= 50f && pos.X < 50.05f, $"drawn at {pos}");
    }
}
