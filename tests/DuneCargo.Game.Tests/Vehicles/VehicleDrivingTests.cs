/*
 * Drives whole trucks over built test grounds and checks what a player would notice: settling,
 * speed, nitro, wheelspin, braking, cornering, drifting, jumps, collisions and surface penalties.
 * A test builds a ground, spawns a truck through Rig, runs a second so that the suspension
 * settles, and then steps frames with a callback that sets the inputs and collects extremes. The
 * callback runs before its frame, so what it reads is the result of the frame before. Rig.RunUntil
 * returns infinity when time runs out; where a test drops that result, a later assertion has to
 * catch a truck that never arrived. Speeds are in mph, while velocities and velocityDir are in
 * metres per second.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Vehicles;

/// <summary>Whole trucks on real physics with scripted inputs.</summary>
public class VehicleDrivingTests
{
    /// <summary>
    /// Clears the world and the static hooks before each test, so that grounds and trucks of an
    /// earlier test cannot touch this one.
    /// </summary>
    public VehicleDrivingTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        Log.ToStderr = false;
    }

    /// <summary>
    /// Forwards the shared list because MemberData looks a name up on the test class itself.
    /// </summary>
    public static TheoryData<string> Trucks => Rig.AllTrucks;

    [Theory, MemberData(nameof(Trucks))]
    public void At_rest_it_settles_within_a_second_and_then_stays_put(string truck)
    {
        TestGrounds.BuildFlat(200f);
        // Starts 5 cm up, so the truck has to drop onto its springs and come to rest within the
        // first second.
        var car = Rig.Spawn(truck, new Vector3(0f, 0.05f, 0f));
        Rig.Run(1f);
        var settled = car.transform.position;
        float maxMove = 0f;
        // Compares each frame with the settled position and not with the one before, so a slow
        // creep adds up and is caught.
        Rig.Run(9f, () => maxMove = MathF.Max(maxMove, Vector3.Distance(settled, car.transform.position)));
        Assert.True(maxMove < 0.05f, $"moved {maxMove:F3} m after settling");
        Assert.True(Rig.AllGrounded(car));
        // An exact zero: at rest the controller must not report a trace of physics jitter as
        // speed.
        Assert.Equal(0f, car.currentSpeed);
    }

    [Theory, MemberData(nameof(Trucks))]
    public void Full_throttle_reaches_60_mph_in_5_to_10_s_and_never_beats_the_limit(string truck)
    {
        TestGrounds.BuildFlat(3000f);
        // Trucks face +z without a rotation, so a start far back on the z axis leaves the length
        // of the ground ahead.
        var car = Rig.Spawn(truck, new Vector3(0f, 0f, -1450f));
        Rig.Run(1f);
        float maxOver = float.NegativeInfinity;
        float t60 = Rig.RunUntil(() => Rig.Mph(car) >= 60f, 15f, () => car.motorInput = 1f);
        // A truck that never gets to 60 gives infinity here and fails the range too.
        Assert.InRange(t60, 5f, 10f);
        // Goes on from 60 mph, so the 35 s are for the climb to top speed. maxOver keeps the worst
        // frame, which a check at the end alone would miss.
        Rig.Run(35f, () =>
        {
            car.motorInput = 1f;
            car.steerInput = 0f;
            maxOver = MathF.Max(maxOver, car.currentSpeed - car.speedLimit);
        });
        Assert.True(maxOver <= 1f, $"{maxOver} over the limit");
        Assert.True(car.currentSpeed >= car.topSpeed - 1f, $"only {car.currentSpeed} of {car.topSpeed} after 35 s");
        Assert.True(car.transform.up.Y > 0.95f);
    }

    [Fact]
    public void Nitro_raises_the_limit_while_it_burns_drains_and_refills()
    {
        TestGrounds.BuildFlat(3000f);
        var car = Rig.Spawn("SandHopper", new Vector3(0f, 0f, -1450f));
        Assert.True(car.enableNitro);
        Rig.Run(1f);
        float toTop = Rig.RunUntil(() => car.currentSpeed >= car.topSpeed, 40f, () => car.motorInput = 1f);
        // Read before the nitro is used, because burning it raises topSpeed itself.
        float normalTop = car.topSpeed;
        // Not using nitro, the empty tank has been filling since the start.
        Assert.Equal((1f + toTop) * car.nitroRegenerationRate, car.nitroCapacity, 2);

        // Filled by hand so that the drain starts from a known level: after 10 s it must be 1
        // minus ten times the depletion rate.
        car.nitroCapacity = 1f;
        float maxSpeed = 0f, maxOver = float.NegativeInfinity;
        Rig.Run(10f, () =>
        {
            car.motorInput = 1f;
            car.usingNitro = true;
            maxSpeed = MathF.Max(maxSpeed, car.currentSpeed);
            maxOver = MathF.Max(maxOver, car.currentSpeed - (normalTop + car.nitroAddedSpeed));
        });
        Assert.Equal(normalTop + car.nitroAddedSpeed, car.topSpeed);
        Assert.True(maxSpeed >= normalTop + car.nitroAddedSpeed - 1f, $"nitro reached only {maxSpeed}");
        Assert.True(maxOver <= 1f);
        Assert.Equal(1f - 10f * car.nitroDepletionRate, car.nitroCapacity, 2);

        float held = car.nitroCapacity;
        // Throttle stays full, so it is the lowered limit that has to bring the speed back down
        // within 5 s.
        Rig.Run(5f, () => { car.motorInput = 1f; car.usingNitro = false; });
        Assert.Equal(normalTop, car.topSpeed);
        Assert.True(car.currentSpeed <= normalTop + 1f);
        Assert.Equal(held + 5f * car.nitroRegenerationRate, car.nitroCapacity, 2);
    }

    // Slip ratio and slip angle as the skid limits expect them: a truck pulls away on its grip, spins its wheels
    // only with far more torque than its tyres hold, and a locked wheel reads −1.
    [Theory]
    [InlineData(800f, false)]
    [InlineData(5000f, true)]
    public void Wheelspin_only_when_the_torque_beats_the_grip_and_locked_wheels_read_minus_one(float torque, bool spins)
    {
        TestGrounds.BuildFlat(2000f);
        // The torque is the one controller value that differs between the two cases.
        var car = Rig.Spawn(Rig.DefaultTruck($"\"engineTorque\": {torque}"), new Vector3(0f, 0f, -900f));
        Rig.Run(1f);
        float maxSlip = 0f;
        bool flagged = false;
        Rig.Run(2f, () =>
        {
            car.motorInput = 1f;
            car.RL_WheelCollider!.GetGroundHit(out var hit);
            maxSlip = MathF.Max(maxSlip, hit.forwardSlip);
            flagged |= car.wheelsComponent[2].shouldEmit;
        });
        // One assertion serves both cases: 800 must keep the slip below 0.4 and 5000 must push it
        // to 0.4 or more. The emit flag on the next line has to agree with it.
        Assert.Equal(spins, maxSlip >= 0.4f);
        Assert.Equal(spins, flagged);
        Assert.True(maxSlip < 5f, $"the spin ran away: slip {maxSlip:F1}");

        // Off the throttle the wheels roll with the ground again.
        Rig.Run(1f, () => car.motorInput = 0f);
        car.RL_WheelCollider!.GetGroundHit(out var rolling);
        Assert.InRange(rolling.forwardSlip, -0.05f, 0.05f);
        Assert.InRange(rolling.sidewaysSlip, -0.01f, 0.01f);

        // The rear brakes lock at speed.
        Rig.RunUntil(() => car.currentSpeed >= 40f, 15f, () => car.motorInput = 1f);
        // Half a second is short enough that the truck is still moving when the slip is read; a
        // locked wheel means little on a standing truck.
        Rig.Run(0.5f, () => { car.motorInput = 0f; car.brakeInput = 1f; });
        car.RL_WheelCollider.GetGroundHit(out var locked);
        // Slip compares wheel speed with road speed. A stopped wheel at 15 m/s gives (0 - 15) / 15
        // = -1.
        Assert.InRange(locked.forwardSlip, -1.01f, -0.9f);
        Assert.Equal(0f, car.RL_WheelCollider.rpm);
    }

    [Theory, MemberData(nameof(Trucks))]
    public void Braking_from_60_stops_within_50_m_and_held_brakes_then_reverse_to_the_limit(string truck)
    {
        TestGrounds.BuildFlat(2000f);
        var car = Rig.Spawn(truck, new Vector3(0f, 0f, -900f));
        Rig.Run(1f);
        Rig.RunUntil(() => car.currentSpeed >= 60f, 15f, () => car.motorInput = 1f);
        var from = car.transform.position;
        // Watches the forward part of the velocity and not the total speed, because with the brake
        // held the truck goes on into reverse and its total speed rises again.
        float stop = Rig.RunUntil(() => car.velocityDir.Z <= 0.05f, 10f, () => { car.motorInput = 0f; car.brakeInput = 1f; });
        float distance = Vector3.Distance(from, car.transform.position);
        Assert.True(stop < 10f);
        Assert.True(distance <= 50f, $"stopped after {distance:F1} m");

        float fastestBack = 0f;
        // The brake alone is held here; the throttle was last set to 0 while stopping. Once the
        // truck stands, the same input has to drive it backwards.
        Rig.Run(20f, () =>
        {
            car.brakeInput = 1f;
            // Counts speed only while reversing, so that what is left of the forward roll cannot
            // pass for reverse speed.
            if (car.reversing) fastestBack = MathF.Max(fastestBack, car.currentSpeed);
        });
        Assert.True(car.reversing);
        Assert.True(car.velocityDir.Z < -1f, "it should roll backwards");
        Assert.InRange(fastestBack, car.maxReverseSpeed - 3f, car.maxReverseSpeed + 1f);
        Assert.True(car.transform.up.Y > 0.95f);
    }

    [Theory, MemberData(nameof(Trucks))]
    public void Full_steer_at_30_mph_drives_a_steady_circle_without_rolling(string truck)
    {
        TestGrounds.BuildFlat(1000f);
        var car = Rig.Spawn(truck, Vector3.Zero);
        Rig.Run(1f);
        Rig.RunUntil(() => Rig.Mph(car) >= 30f, 15f, () => Rig.HoldSpeed(car, 30f));
        float minUp = 1f;
        // Six seconds to swing from the straight into a steady turn; the radius is sampled only
        // after that, but leaning is watched from the start.
        Rig.Run(6f, () => { Rig.HoldSpeed(car, 30f); car.steerInput = 1f; minUp = MathF.Min(minUp, car.transform.up.Y); });
        var radii = new List<float>();
        Rig.Run(4f, () =>
        {
            Rig.HoldSpeed(car, 30f);
            car.steerInput = 1f;
            minUp = MathF.Min(minUp, car.transform.up.Y);
            var v = car.rigid!.velocity;
            float yawRate = MathF.Abs(car.rigid.angularVelocity.Y);
            // On a steady circle the radius is speed over yaw rate: 13.4 m/s at 0.9 rad/s gives
            // about 14.9 m. Frames with almost no yaw are skipped, as they would divide by nearly
            // zero. If no frame were kept, the average below would throw and fail the test.
            if (yawRate > 1e-3f) radii.Add(new Vector2(v.X, v.Z).Length() / yawRate);
        });
        float mean = radii.Average();
        Assert.InRange(mean, 8f, 30f);
        // The spread is judged against the mean, so a 15 m circle may vary by less than 4.5 m.
        Assert.True(radii.Max() - radii.Min() < 0.3f * mean, $"radius wandered {radii.Min():F1}..{radii.Max():F1}");
        Assert.True(minUp > 0.8f, $"rolled to up.y {minUp:F2}");
        Assert.InRange(Rig.Mph(car), 25f, 35f);
    }

    [Theory, MemberData(nameof(Trucks))]
    public void A_half_g_bend_keeps_the_rear_gripping_and_the_drift_flag_off(string truck)
    {
        TestGrounds.BuildFlat(1000f);
        // 40 mph is 17.9 m/s, and 17.9² / 65 is about 4.9 m/s², the half g in the test's name. A
        // change of speed or radius changes the load.
        const float radius = 65f;
        // The truck starts at the origin facing +z, so a centre straight to its right puts it on
        // the circle and already along the tangent.
        var centre = new Vector3(radius, 0f, 0f);
        var car = Rig.Spawn(truck, Vector3.Zero);
        var scorer = car.gameObject.AddComponent<TestDriftScorer>();
        Rig.Run(1f);
        // Time to reach 40 mph and settle on the line; slip and drift from this stretch are not
        // counted.
        Rig.Run(20f, () => { Rig.HoldSpeed(car, 40f); Rig.FollowCircle(car, centre, radius); });
        // Nothing hands the scorer to the controller, which has to find it on its own object.
        // Without this check, a flag nobody sets would pass as no drift.
        Assert.Same(scorer, car.mydrifter);
        float maxSlip = 0f, maxOff = 0f;
        bool drifted = false;
        Rig.Run(6f, () =>
        {
            Rig.HoldSpeed(car, 40f);
            Rig.FollowCircle(car, centre, radius);
            car.RL_WheelCollider!.GetGroundHit(out var hit);
            maxSlip = MathF.Max(maxSlip, MathF.Abs(hit.sidewaysSlip));
            maxOff = MathF.Max(maxOff, MathF.Abs(Vector3.Distance(car.transform.position, centre) - radius));
            drifted |= scorer.drifting;
        });
        Assert.InRange(Rig.Mph(car), 37f, 43f);
        Assert.True(maxOff < 5f, $"left the 65 m line by {maxOff:F1} m");
        Assert.True(maxSlip < 0.35f, $"rear slip {maxSlip:F3}");
        Assert.False(drifted);
    }

    [Theory, MemberData(nameof(Trucks))]
    public void A_handbrake_turn_at_40_mph_drifts_for_half_a_second_and_recovers(string truck)
    {
        var ground = TestGrounds.BuildFlat(1000f);
        // The effects are keyed to the ground's own material, so this must be the one the wheels
        // roll on for marks to appear.
        var (_, marks) = TestGrounds.AddTyreEffects(ground.GetComponent<BoxCollider>()!.sharedMaterial!);
        var car = Rig.Spawn(truck, new Vector3(0f, 0f, -300f));
        var scorer = car.gameObject.AddComponent<TestDriftScorer>();
        Rig.Run(1f);
        Rig.RunUntil(() => Rig.Mph(car) >= 40f, 15f, () => { car.motorInput = 1f; car.steerInput = 0f; });
        float drifting = 0f;
        Rig.Run(1.5f, () =>
        {
            car.motorInput = 0f;
            car.steerInput = 1f;
            car.handbrakeInput = 1f;
            // Adds up the flagged frames, which need not be in one piece: about 30 of the 90
            // frames are enough.
            if (scorer.drifting) drifting += Rig.Frame;
        });
        Assert.True(drifting >= 0.5f, $"drifted {drifting:F2} s");
        Assert.True(marks.markIndex > 0, "skidding tyres lay marks");

        float minUp = 1f;
        // The handbrake and steering must be released explicitly, because inputs are plain values
        // that keep their last setting.
        Rig.Run(6f, () =>
        {
            car.handbrakeInput = 0f;
            car.steerInput = 0f;
            Rig.HoldSpeed(car, 20f);
            minUp = MathF.Min(minUp, car.transform.up.Y);
        });
        Assert.True(minUp > 0.7f, $"rolled to up.y {minUp:F2}");
        Assert.False(scorer.drifting);
        Assert.True(Rig.AllGrounded(car));
        Assert.True(MathF.Abs(car.rigid!.angularVelocity.Y) < 0.3f, "still spinning");
        // The held 20 mph is about 8.9 m/s, so 5 m/s forward shows that the truck has recovered
        // and is not sliding sideways or standing.
        Assert.True(car.velocityDir.Z > 5f, "drives on after the drift");
    }

    [Theory, MemberData(nameof(Trucks))]
    public void The_bump_at_50_mph_leaves_the_truck_on_its_wheels(string truck)
    {
        var layout = TestGrounds.BuildCircuit();
        var bump = layout.Bump;
        var car = Rig.Spawn(truck, bump.ApproachStart);
        Rig.Run(1f);
        float speedAtBump = 0f, minUp = 1f;
        Rig.RunUntil(() => car.transform.position.Z > bump.Position.Z + 40f, 30f, () =>
        {
            Rig.HoldSpeed(car, 50f);
            // The aim point stays 30 m ahead on the line through the bump, which corrects any
            // drift gently before and after the hit.
            Rig.SteerAt(car, new Vector3(bump.Position.X, 0f, car.transform.position.Z + 30f));
            // Zero marks the speed as not yet taken, so it is recorded once, in the first frame
            // within 3 m of the bump.
            if (speedAtBump == 0f && car.transform.position.Z > bump.Position.Z - 3f) speedAtBump = Rig.Mph(car);
            minUp = MathF.Min(minUp, car.transform.up.Y);
        });
        Rig.Run(2f, () => Rig.HoldSpeed(car, 50f));
        Assert.InRange(speedAtBump, 47f, 53f);
        // Catches a truck that got stuck, since the result of the timed run is not looked at.
        Assert.True(car.transform.position.Z > bump.Position.Z + 40f);
        Assert.True(minUp > 0.8f, $"tipped to up.y {minUp:F2}");
        Assert.True(Rig.AllGrounded(car));
    }

    /// <summary>
    /// Pairs each truck with a slow and a fast approach; eight names give sixteen cases.
    /// </summary>
    public static TheoryData<string, float> TrucksAtSlopeSpeeds
    {
        get
        {
            var data = new TheoryData<string, float>();
            foreach (var t in Rig.TruckNames) { data.Add(t, 35f); data.Add(t, 60f); }
            return data;
        }
    }

    // At 60 mph the foot of the slope throws a truck whose wheels do not follow the ramp, and the edge of the
    // plateau is taken in a long jump.
    [Theory, MemberData(nameof(TrucksAtSlopeSpeeds))]
    public void Up_the_slope_and_off_the_2_m_drop_it_lands_on_its_wheels(string truck, float mph)
    {
        var layout = TestGrounds.BuildCircuit();
        var slope = layout.Slope;
        var drop = layout.Drop;
        // The fast case starts 300 m further back along the approach, as it needs more road to
        // reach 60 mph before the slope.
        var car = Rig.Spawn(truck, slope.ApproachStart - slope.Direction * (mph > 40f ? 300f : 0f));
        Rig.Run(1f);
        float minUp = 1f, highest = 0f;
        Rig.RunUntil(() => car.transform.position.Z > drop.Position.Z + 30f, 60f, () =>
        {
            Rig.HoldSpeed(car, mph);
            Rig.SteerAt(car, new Vector3(slope.Position.X, 0f, car.transform.position.Z + 30f));
            minUp = MathF.Min(minUp, car.transform.up.Y);
            highest = MathF.Max(highest, car.transform.position.Y);
        });
        // Slows down after the landing and gives the suspension 3 s to settle before the wheels
        // are checked.
        Rig.Run(3f, () => Rig.HoldSpeed(car, 20f));
        // Shows that the truck really went over the top; one that missed the slope would otherwise
        // pass the upright and grounded checks.
        Assert.True(highest > layout.PlateauHeight - 0.2f, "it climbed onto the plateau");
        Assert.True(car.transform.position.Z > drop.Position.Z + 30f);
        Assert.True(car.transform.position.Y < 0.5f, "back on the ground below the drop");
        Assert.True(minUp > 0.7f, $"tipped to up.y {minUp:F2}");
        Assert.True(Rig.AllGrounded(car));
    }

    // Dropped from 3 or 6 m, flat or leaning a little, a truck lands on its bump stops and stays down.
    [Theory]
    [InlineData("DuneRunner", 0f, 3f)]
    [InlineData("CargoTitan", 0f, 6f)]
    [InlineData("SandHopper", 12f, 6f)]
    public void A_truck_dropped_from_height_lands_without_bouncing_back_up(string truck, float lean, float height)
    {
        TestGrounds.BuildFlat(200f);
        // The lean is a roll in degrees about the z axis, so at 12 one side touches down before
        // the other.
        var car = Rig.Spawn(truck, new Vector3(0f, height, 0f), Mathf.Euler(0f, 0f, lean));
        float landedAt = float.NaN, lowest = float.PositiveInfinity, highestAfter = float.NegativeInfinity, minUp = 1f;
        Rig.Run(4f, () =>
        {
            float y = car.transform.position.Y;
            // Takes the height in the first frame where any wheel touches. NaN stands for not
            // landed yet, as any real height could be valid, and it needs IsNaN because a
            // comparison with NaN is false.
            if (float.IsNaN(landedAt) && car.wheelcolliderList.Any(w => w.isGrounded)) landedAt = y;
            if (!float.IsNaN(landedAt))
            {
                lowest = MathF.Min(lowest, y);
                if (y < landedAt) highestAfter = MathF.Max(highestAfter, y);
            }
            minUp = MathF.Min(minUp, car.transform.up.Y);
        });
        Assert.False(float.IsNaN(landedAt));
        // Once the suspension has taken the fall, the truck may settle back up to its ride height, not jump.
        Assert.True(highestAfter - lowest < 0.35f, $"bounced {highestAfter - lowest:F2} m");
        Assert.True(minUp > 0.9f, $"tipped to up.y {minUp:F2}");
        Assert.True(Rig.AllGrounded(car));
        // A fall from 6 m takes about 1.1 s, which leaves nearly 3 s of the run to come to rest.
        Assert.True(car.rigid!.velocity.Length() < 0.1f);
    }

    [Theory, MemberData(nameof(Trucks))]
    public void The_barrier_stops_a_truck_at_top_speed(string truck)
    {
        var layout = TestGrounds.BuildCircuit(withTyreEffects: false);
        var wall = layout.Barrier;
        var car = Rig.Spawn(truck, wall.ApproachStart);
        Rig.Run(1f);
        float speedAtWall = 0f, furthest = float.NegativeInfinity;
        // Ends 15 m short of the wall so that the speed is read before the impact takes it away.
        Rig.RunUntil(() => car.transform.position.Z > wall.Position.Z - 15f, 60f, () => car.motorInput = 1f);
        speedAtWall = car.currentSpeed;
        // Keeps full throttle against the wall, so it has to hold against a steady push as well as
        // the first blow. The furthest point also shows a truck that broke through for a few
        // frames and was thrown back.
        Rig.Run(3f, () =>
        {
            car.motorInput = 1f;
            furthest = MathF.Max(furthest, car.transform.position.Z);
        });
        // Makes sure the wall was tested at speed; a truck that arrived slowly would prove little.
        Assert.True(speedAtWall >= car.topSpeed - 2f, $"met the wall at {speedAtWall} of {car.topSpeed}");
        Assert.True(furthest < wall.Position.Z, $"the truck's centre got to z = {furthest:F2}, the wall face is at {wall.Position.Z}");
        Assert.True(car.transform.position.Z < wall.Position.Z);
    }

    [Fact]
    public void Two_trucks_meeting_at_30_mph_collide_at_about_13_m_per_s()
    {
        TestGrounds.BuildFlat(1000f);
        var a = Rig.Spawn("DuneRunner", new Vector3(0f, 0f, -80f));
        // Turned to face the first truck but given no throttle, so it stands still and the closing
        // speed is that of the moving one: 30 / 2.237 = 13.4 m/s.
        var b = Rig.Spawn("DuneRunner", new Vector3(0f, 0f, 0f), Mathf.Euler(0f, 180f, 0f));
        var probe = a.gameObject.AddComponent<CollisionProbe>();
        Rig.Run(1f);
        Rig.RunUntil(() => probe.hits.Count > 0, 20f, () =>
        {
            Rig.HoldSpeed(a, 30f);
            b.brakeInput = 0f;
        });
        Assert.NotEmpty(probe.hits);
        var (other, rel) = probe.hits[0];
        // Compares roots, because the object reported by a hit can be a part further down the
        // other truck.
        Assert.Same(b.gameObject, other.transform.root.gameObject);
        Assert.InRange(rel.Length(), 11.5f, 15f);
    }

    [Fact]
    public void A_truck_on_IgnoreCollision_passes_through_another_and_still_drives_on_the_ground()
    {
        TestGrounds.BuildFlat(1000f);
        var ghost = Rig.Spawn("DuneRunner", new Vector3(0f, 0f, -60f));
        var other = Rig.Spawn("DuneRunner", new Vector3(0f, 0f, 0f));
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        // Moves the parts below the root to the layer and leaves the root on its own.
        foreach (var child in ghost.transform.Children) Rig.SetLayerRecursive(child.gameObject, ignore);
        var probe = ghost.gameObject.AddComponent<CollisionProbe>();
        Rig.Run(1f);
        // Read after the settling second, so that the other truck's drop onto its springs is not
        // taken for a push.
        var otherStart = other.transform.position;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        Rig.RunUntil(() => ghost.transform.position.Z > 30f, 20f, () =>
        {
            Rig.HoldSpeed(ghost, 25f);
            lowest = MathF.Min(lowest, ghost.transform.position.Y);
            highest = MathF.Max(highest, ghost.transform.position.Y);
        });
        Assert.True(ghost.transform.position.Z > 30f, "it went through");
        // Only hits on the other truck count against the ghost, so contact with the ground is
        // allowed.
        Assert.DoesNotContain(probe.hits, h => h.other.transform.root == other.transform);
        Assert.True(Vector3.Distance(otherStart, other.transform.position) < 0.2f);
        // Height must stay within 0.3 m for the whole run, which rules out climbing over the other
        // truck as well as sinking into the ground.
        Assert.True(highest - lowest < 0.3f, "it drove on the ground all the way");
        Assert.True(Rig.AllGrounded(ghost));
    }

    [Fact]
    public void The_penalty_flag_follows_the_surface_table()
    {
        var ground = TestGrounds.BuildFlat(200f);
        var (surfaces, _) = TestGrounds.AddTyreEffects(ground.GetComponent<BoxCollider>()!.sharedMaterial!);
        var car = Rig.Spawn("DuneRunner", Vector3.Zero);
        Rig.Run(0.5f);
        Assert.False(car.onPenaltySurface);
        // Changes the table while the truck stands on the surface. The flag has to follow within
        // six frames, both on and off, so the table is read during the run and not just once at
        // spawn.
        surfaces.physicMaterialSurface[0].isPenaltySurface = true;
        Rig.Run(0.1f);
        Assert.True(car.onPenaltySurface);
        surfaces.physicMaterialSurface[0].isPenaltySurface = false;
        Rig.Run(0.1f);
        Assert.False(car.onPenaltySurface);
    }
}
