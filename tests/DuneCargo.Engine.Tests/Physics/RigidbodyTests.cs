/*
 * Checks how rigid bodies respond to gravity, forces, torques, drag, constraints, kinematic moves
 * and a chosen centre of mass, against results worked out by hand. Each test builds bodies with
 * the base class's Box and Ground, often passes them through Floating to take gravity and drag out
 * of the sum, then sets state or applies forces. Steps advances the engine by 0.02 s per step, and
 * Near compares the outcome within a tolerance. A push shows in the velocity only once a step has
 * run, so the order of push, step and read matters throughout.
 */
using System.Numerics;

namespace DuneCargo.Engine.Tests.PhysicsTests;

public class RigidbodyTests : PhysicsTest
{
    [Fact]
    public void Gravity_accelerates_a_free_body_and_can_be_switched_off()
    {
        var falling = Box(new Vector3(0, 100, 0));
        var floating = Box(new Vector3(5, 100, 0));
        floating.useGravity = false;
        falling.drag = floating.drag = 0f;

        // 50 steps of 0.02 s make the one second that the expected values assume.
        Steps(50);

        Near(-9.81f, falling.velocity.Y, 0.05f, "velocity after 1 s");
        // The formula gives a drop of 4.905 m. Adding up positions step by step with the updated
        // velocity gives 9.81 · 0.0004 · 1275 ≈ 5.00 m, so the tolerance has to cover about 0.1 m
        // of integration error.
        Near(100f - 0.5f * 9.81f, falling.position.Y, 0.15f, "height after 1 s");
        Near(new Vector3(5, 100, 0), floating.position, 1e-4f);
        Assert.Equal(Vector3.Zero, floating.velocity);
    }

    // One step of 0.02 s on a 2 kg body from rest.
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float expected)
    {
        var rb = Floating(Box(Vector3.Zero, mass: 2f));
        Steps(1);
        // With 10 along x, 2 kg and 0.02 s: Force gives 10 / 2 · 0.02 = 0.1, Acceleration 10 ·
        // 0.02 = 0.2, Impulse 10 / 2 = 5, and VelocityChange 10 as it stands.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        Near(new Vector3(expected, 0, 0), rb.velocity, 1e-4f, mode.ToString());
        // Forces last one step only.
        Steps(1);
        Near(new Vector3(expected, 0, 0), rb.velocity, 1e-4f, mode + " next step");

        // A heavier body answers forces and impulses less, accelerations and velocity changes the same.
        rb.mass = 4f;
        // Back to rest, or the speed from the first push would add to the second.
        rb.velocity = Vector3.Zero;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        // Going from 2 kg to 4 kg halves the mass-dependent modes, so Force drops from 0.1 to 0.05
        // and Impulse from 5 to 2.5.
        bool perMass = mode is ForceMode.Force or ForceMode.Impulse;
        Near(new Vector3(perMass ? expected / 2f : expected, 0, 0), rb.velocity, 1e-4f, mode + " at 4 kg");
    }

    // A 1 m cube of 6 kg has an inertia of 1 kg·m² about every axis.
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Torque_modes_change_spin_by_the_expected_amount(ForceMode mode, float expected)
    {
        var rb = Floating(Box(Vector3.Zero, mass: 6f));
        Steps(1);
        // The inertia is 6 · (1² + 1²) / 12 = 1, so modes that divide by it and modes that don't
        // give equal numbers: 1 · 0.02 = 0.02 for the two continuous ones and 1 for the two
        // instant ones.
        rb.AddTorque(new Vector3(0, 1, 0), mode);
        Steps(1);
        Near(new Vector3(0, expected, 0), rb.angularVelocity, 1e-4f, mode.ToString());
    }

    [Fact]
    public void Force_at_a_point_pushes_and_turns()
    {
        var rb = Floating(Box(Vector3.Zero, mass: 6f));
        Steps(1);
        // The point lies 1 m from the centre, outside the half-metre reach of the cube: the lever
        // arm is taken from the point given, not from the surface.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        Steps(1);
        Near(new Vector3(0, 0, 1f / 6f), rb.velocity, 1e-4f, "velocity");
        // r × J = (1,0,0) × (0,0,1) = (0,-1,0); I = 1.
        Near(new Vector3(0, -1, 0), rb.angularVelocity, 1e-3f, "spin");
        // A point moves at v + ω × r. Here ω × r = (0,-1,0) × (0,0,1) = (-1,0,0), so the expected
        // velocity is (-1, 0, 1/6).
        Near(new Vector3(0, 0, 1f / 6f) + Vector3.Cross(new Vector3(0, -1, 0), new Vector3(0, 0, 1)),
            rb.GetPointVelocity(rb.worldCenterOfMass + new Vector3(0, 0, 1)), 1e-3f, "point velocity");
    }

    [Fact]
    public void Spin_is_limited_by_max_angular_velocity()
    {
        var rb = Floating(Box(Vector3.Zero, mass: 6f));
        Steps(1);
        // Asks for 100 rad/s; the test sets no limit itself, so the 7 checked below is the one a
        // new body starts with.
        rb.AddTorque(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        Steps(1);
        Near(7f, rb.angularVelocity.Length(), 1e-3f);
    }

    [Fact]
    public void Drag_and_angular_drag_slow_the_body_down()
    {
        var rb = Floating(Box(Vector3.Zero, mass: 6f));
        // Floating zeroes both drags, so they have to be set after it.
        rb.drag = 1f;
        rb.angularDrag = 1f;
        rb.velocity = new Vector3(10, 0, 0);
        rb.angularVelocity = new Vector3(0, 5, 0);
        Steps(50);
        // About e^-1 of the speed is left after one second with a drag of 1.
        Assert.InRange(rb.velocity.X, 3.4f, 3.9f);
        // The same decay takes 5 rad/s to about 1.84. The range also admits the per-step form, (1
        // - 0.02)^50 ≈ 0.364, which gives 1.82.
        Assert.InRange(rb.angularVelocity.Y, 1.7f, 1.95f);
    }

    [Fact]
    public void Velocity_set_before_the_first_step_and_while_simulated_is_kept()
    {
        var rb = Floating(Box(Vector3.Zero));
        rb.velocity = new Vector3(1, 2, 3);
        rb.angularVelocity = new Vector3(0, 0.5f, 0);
        // Read before any step has run: the setter's value must come back at once, not only after
        // the simulation has taken it up.
        Assert.Equal(new Vector3(1, 2, 3), rb.velocity);
        Steps(1);
        Near(new Vector3(1, 2, 3), rb.velocity, 1e-4f);
        Near(new Vector3(0, 0.5f, 0), rb.angularVelocity, 1e-4f);
        // The very first step already moves the body by v · 0.02 = (0.02, 0.04, 0.06).
        Near(new Vector3(1, 2, 3) * Dt, rb.position, 1e-4f);

        rb.velocity = new Vector3(0, 0, -4);
        Steps(1);
        Near(new Vector3(0, 0, -4), rb.velocity, 1e-4f);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_until_set()
    {
        var go = new GameObject("body");
        var rb = Floating(go.AddComponent<Rigidbody>());
        var child = new GameObject("part", go.transform);
        child.transform.localPosition = new Vector3(2, 0, 0);
        // The body's own object has no collider; the only one sits on a child 2 m away, so the
        // automatic centre must come from the children as well.
        child.AddComponent<BoxCollider>();
        Steps(1);
        Near(new Vector3(2, 0, 0), rb.centerOfMass, 1e-4f, "automatic");
        Near(new Vector3(2, 0, 0), rb.worldCenterOfMass, 1e-4f, "automatic, world");

        rb.centerOfMass = new Vector3(0, -0.5f, 0);
        Steps(1);
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.centerOfMass);
        Near(new Vector3(0, -0.5f, 0), rb.worldCenterOfMass, 1e-4f, "set, world");
        // The position is the object's origin, not its centre of mass, so moving the centre must
        // leave it in place.
        Near(Vector3.Zero, rb.position, 1e-5f, "setting the centre does not move the object");

        // Pushing through the set centre does not turn the body.
        rb.AddForceAtPosition(new Vector3(5, 0, 0), rb.worldCenterOfMass, ForceMode.Impulse);
        Steps(1);
        Near(Vector3.Zero, rb.angularVelocity, 1e-4f);

        // Drops the set value, after which the centre comes from the child's collider again, at
        // (2,0,0).
        rb.ResetCenterOfMass();
        Steps(1);
        Near(new Vector3(2, 0, 0), rb.centerOfMass, 1e-4f, "reset");
    }

    [Fact]
    public void Centre_of_mass_turns_with_the_body()
    {
        var rb = Floating(Box(Vector3.Zero));
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The centre is given in the body's own space. A quarter turn about +y carries local +z to
        // world +x, hence (1,0,0) below.
        rb.centerOfMass = new Vector3(0, 0, 1);
        Steps(1);
        Near(new Vector3(1, 0, 0), rb.worldCenterOfMass, 1e-4f);
    }

    [Fact]
    public void Kinematic_body_follows_its_moves_exactly_and_pushes_dynamic_bodies()
    {
        Ground();
        var pusher = Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), name: "pusher");
        pusher.isKinematic = true;
        // The cubes' facing sides start at x = 0.5 and x = 1, a gap of 0.5 m. The pusher travels
        // 50 · 0.04 = 2 m, so the other box must be shoved about 1.5 m.
        var pushed = Box(new Vector3(1.5f, 0.5f, 0), name: "pushed");
        Steps(5);
        Near(new Vector3(0, 0.5f, 0), pusher.position, 1e-5f, "gravity does not move a kinematic body");

        var start = pushed.position.X;
        for (int i = 1; i <= 50; i++)
        {
            pusher.MovePosition(new Vector3(i * 0.04f, 0.5f, 0));
            pusher.MoveRotation(Quaternion.Identity);
            Steps(1);
            Near(new Vector3(i * 0.04f, 0.5f, 0), pusher.position, 1e-4f, $"step {i}");
        }
        // 0.04 m per 0.02 s step is 2 m/s.
        Near(new Vector3(2, 0, 0), pusher.velocity, 1e-3f, "a move reads back as its speed");
        Assert.True(pushed.position.X > start + 1.4f, $"pushed to {pushed.position.X}");
        // Touching 1 m cubes have their centres 1 m apart; 0.95 lets them sink into each other by
        // 5 cm.
        Assert.True(pushed.position.X - pusher.position.X >= 0.95f, "no overlap");

        pusher.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        Steps(1);
        // For a turn about y the quaternion's Y is sin(angle / 2), so twice its arcsine gives the
        // angle back.
        Near(0.3f, 2f * MathF.Asin(pusher.rotation.Y), 1e-4f, "rotation reached");
        Steps(1);
        // A step without a requested move must bring the derived speed back to exactly zero.
        Assert.Equal(Vector3.Zero, pusher.velocity);

        // A velocity set on a kinematic body reads back but does not move it.
        var at = pusher.position;
        pusher.velocity = new Vector3(0, 0, 6);
        Steps(3);
        Assert.Equal(new Vector3(0, 0, 6), pusher.velocity);
        Near(at, pusher.position, 1e-5f);
        // Made dynamic, it goes on with that velocity.
        pusher.isKinematic = false;
        // Without gravity the box doesn't press on the ground, which keeps friction from eating
        // into the 6 m/s. One step then covers 0.12 m.
        pusher.useGravity = false;
        Steps(1);
        Near(6f, pusher.velocity.Z, 0.05f);
        Assert.True(pusher.position.Z > at.Z + 0.1f);
    }

    [Fact]
    public void Frozen_axes_do_not_move_or_turn()
    {
        var rb = Floating(Box(Vector3.Zero, mass: 6f));
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        Steps(1);
        // The x part must vanish while y goes on: 4 m/s over 5 steps of 0.02 s is 0.4 m, above the
        // 0.3 asked for below.
        rb.AddForce(new Vector3(3, 4, 0), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(100, 0, 0));
        rb.AddTorque(new Vector3(1, 2, 3), ForceMode.VelocityChange);
        // This off-centre push would spin a free body, as well as move it along z, which is not
        // frozen.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        Steps(5);
        Assert.Equal(0f, rb.position.X, 4);
        Assert.True(rb.position.Y > 0.3f);
        Near(Vector3.Zero, rb.angularVelocity, 1e-5f);
        Assert.Equal(Quaternion.Identity, rb.rotation);
    }

    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground()
    {
        Ground();
        var rb = Box(new Vector3(0, 3, 0), mass: 1500f);
        // A slight tilt makes the box land on a corner, so it has to rock flat before it can rest.
        rb.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.05f, 0.02f);
        // Four seconds: the fall of about 2.5 m takes some 0.7 s, and the rest is for settling.
        Steps(200);
        Near(0.5f, rb.position.Y, 0.03f, "height");
        Assert.True(rb.velocity.Length() < 0.02f, $"still moving at {rb.velocity}");
        Assert.True(rb.angularVelocity.Length() < 0.02f, $"still turning at {rb.angularVelocity}");
        // A dot product of 0.999 allows a tilt of about 2.5°; yaw plays no part in it.
        Assert.True(Vector3.Dot(rb.transform.up, Vector3.UnitY) > 0.999f, "flat on its face");
    }
}
