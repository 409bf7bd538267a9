using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Vehicles;

/// <summary>
/// The controller's rules one at a time. Most cases fly the truck high above an empty world with gravity off, so
/// the wheels touch nothing and each body force shows directly as a change of velocity over one physics step.
/// </summary>
public class CarControllerTests
{
    const float Step = 0.02f;

    public CarControllerTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        Log.ToStderr = false;
    }

    static Car_Controller Flying(VehicleDefinition def, Vector3 velocity)
    {
        var car = Rig.Spawn(def, new Vector3(0f, 200f, 0f));
        EngineLoop.Frame(Step); // start-up
        var body = car.rigid!;
        body.useGravity = false;
        body.drag = 0f;
        car.downforce = 0f;
        body.velocity = velocity;
        body.angularVelocity = Vector3.Zero;
        EngineLoop.Frame(Step); // speed and local velocity pick up the new motion
        return car;
    }

    /// <summary>One frame of exactly one physics step; returns the change of forward velocity.</summary>
    static float StepDeltaZ(Car_Controller car)
    {
        float before = car.rigid!.velocity.Z;
        EngineLoop.Frame(Step);
        return car.rigid.velocity.Z - before;
    }

    [Theory]
    [InlineData(6, 150f, new[] { 0f, 25f, 50f, 75f, 100f, 210f })]
    [InlineData(3, 90f, new[] { 0f, 30f, 150f })]
    [InlineData(2, 100f, new[] { 0f, 160f })]
    public void The_gear_table_spreads_the_top_speed_and_leaves_the_top_gear_open(int gears, float top, float[] expected)
    {
        var car = Flying(Rig.DefaultTruck($"\"numberOfGears\": {gears}, \"topSpeed\": {top}"), Vector3.Zero);
        Assert.Equal(expected, car.gearSpeeds);
        Assert.Equal(1, car.currentGear);
        Assert.Equal(top, car.topspeedCache);
        Assert.Equal(top + car.nitroAddedSpeed, car.nitroTopSpeed);
        Assert.Equal(0f, car.nitroCapacity);
    }

    [Fact]
    public void Gears_climb_one_at_a_time_with_the_speed_and_fall_back_when_it_drops()
    {
        TestGrounds.BuildFlat(2000f);
        var car = Rig.Spawn(Rig.DefaultTruck(), new Vector3(0f, 0f, -900f));
        Rig.Run(1f);
        var seen = new List<int> { car.currentGear };
        Rig.RunUntil(() => car.currentSpeed >= 60f, 20f, () =>
        {
            car.motorInput = 1f;
            if (car.currentGear != seen[^1]) seen.Add(car.currentGear);
            // A gear always covers the speed: entry g - 1 up to entry g.
            Assert.True(car.currentSpeed < car.gearSpeeds[car.currentGear] + 1f);
        });
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Rig.RunUntil(() => car.currentSpeed == 0f, 20f, () => { car.motorInput = 0f; car.brakeInput = 1f; });
        Rig.Run(0.1f, () => car.brakeInput = 0f);
        Assert.Equal(1, car.currentGear);
    }

    [Theory]
    [InlineData(150f, false)] // exactly at the limit: still driven, not clipped
    [InlineData(151f, true)]
    public void The_limiter_clips_only_above_the_limit(float mph, bool clipped)
    {
        var car = Flying(Rig.DefaultTruck(), new Vector3(0f, 0f, mph / Rig.MsToMph));
        Assert.Equal(mph, car.currentSpeed);
        // The set-up frame's coasting push moved the speed by a trace that the display rounds away.
        float before = car.rigid!.velocity.Length();
        car.motorInput = 1f;
        EngineLoop.Frame(Step);
        float speed = car.rigid.velocity.Length();
        if (clipped)
        {
            Assert.Equal(150f / Rig.MsToMph, speed, 3);
            Assert.Equal(0f, car.RL_WheelCollider!.motorTorque);
        }
        else
        {
            Assert.Equal(before, speed, 4);
            Assert.Equal(800f, car.RL_WheelCollider!.motorTorque);
            Assert.Equal(800f, car.RR_WheelCollider!.motorTorque);
            Assert.Equal(0f, car.FL_WheelCollider!.motorTorque);
        }
    }

    // Rolling forwards at 10 m/s: brake torques on FL, FR, RL, RR, and the body force along the truck's axis. Any
    // handbrake sets the rear torques, even below the 0.1 that still lets the foot brake push; with no pedal at all
    // the coasting push acts.
    [Theory]
    [InlineData("RWD", 1f, 0f, new[] { 0f, 0f, 2000f, 2000f }, -15000f)]
    [InlineData("RWD", 0.5f, 0.09f, new[] { 0f, 0f, 540f, 540f }, -15000f)]
    [InlineData("FWD", 1f, 0f, new[] { 2000f, 2000f, 0f, 0f }, -15000f)]
    [InlineData("FWD", 0.5f, 0.05f, new[] { 1000f, 1000f, 300f, 300f }, -15000f)]
    [InlineData("RWD", 1f, 0.1f, new[] { 0f, 0f, 600f, 600f }, 0f)]  // the handbrake takes over
    [InlineData("RWD", 0f, 1f, new[] { 0f, 0f, 6000f, 6000f }, -250f)]
    [InlineData("FWD", 1f, 0.5f, new[] { 0f, 0f, 3000f, 3000f }, 0f)]
    public void Brake_and_handbrake(string propulsion, float brake, float handbrake, float[] torques, float bodyForce)
    {
        var def = Rig.DefaultTruck($"\"_propulsion\": \"{propulsion}\"");
        var car = Flying(def, new Vector3(0f, 0f, 10f));
        car.brakeInput = brake;
        car.handbrakeInput = handbrake;
        float dv = StepDeltaZ(car);
        var actual = car.wheelcolliderList.Select(w => w.brakeTorque).ToArray();
        Assert.Equal(torques, actual);
        Assert.Equal(bodyForce / def.Mass * Step, dv, 3);
        Assert.False(car.reversing);
        Assert.Equal(brake > 0.3f, car.brakelightGroup!.activeSelf);
    }

    [Fact]
    public void Brake_while_rolling_backwards_reverses_with_engine_torque_and_no_brakes()
    {
        var def = Rig.DefaultTruck();
        var car = Flying(def, new Vector3(0f, 0f, -3f));
        car.brakeInput = 0.5f;
        EngineLoop.Frame(Step); // the flag from the previous step still says forwards
        Assert.True(car.reversing);
        Assert.Equal(75f, car.speedLimit);
        float dv = StepDeltaZ(car);
        Assert.Equal(-400f, car.RL_WheelCollider!.motorTorque);
        Assert.Equal(-400f, car.RR_WheelCollider!.motorTorque);
        Assert.All(car.wheelcolliderList, w => Assert.Equal(0f, w.brakeTorque));
        Assert.Equal(0f, dv, 4);
    }

    [Theory]
    [InlineData(10f, -250f)]
    [InlineData(-10f, 250f)]
    [InlineData(0.9f, 0f)]
    public void Coasting_pushes_gently_against_the_motion(float speed, float force)
    {
        var def = Rig.DefaultTruck();
        var car = Flying(def, new Vector3(0f, 0f, speed));
        float dv = StepDeltaZ(car);
        Assert.Equal(force / def.Mass * Step, dv, 4);
    }

    [Fact]
    public void Nitro_burns_only_with_fuel_and_throttle_and_tells_the_hud()
    {
        int zeroNitro = 0, airStream = 0;
        float blur = 0f;
        bool replay = false;
        VehicleHooks.SetZeroNitro = () => zeroNitro++;
        VehicleHooks.SetMotionBlur = v => blur = v;
        VehicleHooks.ShowAirStream = () => airStream++;
        VehicleHooks.IsReplayPlaying = () => replay;
        var def = Rig.DefaultTruck("\"enableNitro\": true");
        var car = Flying(def, new Vector3(0f, 0f, 10f));
        car.IsAi = false;
        float boostOnly = 100f / def.Mass * Step;

        // Empty tank, nitro held: no push, no refill, normal top speed. (The set-up frames refilled a trace.)
        car.nitroCapacity = 0f;
        car.usingNitro = true;
        car.motorInput = 1f;
        for (int i = 0; i < 5; i++) Assert.Equal(boostOnly, StepDeltaZ(car), 4);
        Assert.Equal(0f, car.nitroCapacity);
        Assert.Equal(150f, car.topSpeed);
        Assert.Equal(0, zeroNitro);

        car.nitroCapacity = 0.5f;
        Assert.Equal(boostOnly + 5f * Step, StepDeltaZ(car), 4);
        Assert.Equal(0.5f - 0.05f * Step, car.nitroCapacity, 5);
        Assert.Equal(170f, car.topSpeed);
        Assert.Equal(1, zeroNitro);
        Assert.Equal(0.55f, blur);
        Assert.Equal(1, airStream);
        Assert.All(car.nitroGroup!.GetComponentsInChildren<ParticleSystem>(), p => Assert.True(p.particleCount > 0));

        replay = true;
        StepDeltaZ(car);
        Assert.Equal(1, airStream);
        Assert.Equal(2, zeroNitro);

        // Released: refills slowly and the normal top speed is back.
        car.usingNitro = false;
        float level = car.nitroCapacity;
        StepDeltaZ(car);
        Assert.Equal(level + 0.01f * Step, car.nitroCapacity, 5);
        Assert.Equal(150f, car.topSpeed);

        // An AI truck burns nitro without touching the HUD's effects.
        car.IsAi = true;
        blur = 0f;
        car.usingNitro = true;
        StepDeltaZ(car);
        Assert.Equal(0f, blur);
    }

    // A truck 8 m behind another, both at the given speed high above an empty world: the follower's probe meets the
    // leader's tail. Only a racer that collides counts, and only above 40 mph with the throttle open.
    [Theory]
    [InlineData(true, false, 50f, 1f, true)]
    [InlineData(false, false, 50f, 1f, false)] // not a racer
    [InlineData(true, true, 50f, 1f, false)]   // on IgnoreCollision
    [InlineData(true, false, 38f, 1f, false)]  // too slow
    [InlineData(true, false, 50f, 0f, false)]  // no throttle
    public void Slipstream_pulls_only_behind_a_racer_and_only_when_driving_fast(
        bool racer, bool ignored, float mph, float throttle, bool pulls)
    {
        var def = Rig.DefaultTruck("\"enableSlipstream\": true, \"slipstreamRayHeight\": 0.9");
        var leader = Rig.Spawn(def, new Vector3(0f, 200f, 8f));
        if (ignored) Rig.SetLayerRecursive(leader.gameObject, LayerMask.NameToLayer("IgnoreCollision"));
        VehicleHooks.IsRacer = root => racer && root == leader.gameObject;
        var car = Flying(def, new Vector3(0f, 0f, mph / Rig.MsToMph));
        foreach (var c in new[] { leader, car })
        {
            c.rigid!.useGravity = false;
            c.rigid.drag = 0f;
            c.downforce = 0f;
            c.rigid.velocity = new Vector3(0f, 0f, mph / Rig.MsToMph);
            c.rigid.angularVelocity = Vector3.Zero;
        }
        EngineLoop.Frame(Step);
        car.motorInput = throttle;
        float dv = StepDeltaZ(car);
        float expected = throttle > 0f ? 100f / def.Mass * Step : -250f / def.Mass * Step;
        if (pulls) expected += 2.5f * Step;
        Assert.Equal(expected, dv, 4);
    }

    [Theory]
    [InlineData("FWD", true)]
    [InlineData("RWD", false)]
    public void A_drift_race_turns_off_the_assists_and_drives_the_rear(string propulsion, bool logs)
    {
        VehicleHooks.IsDriftRace = () => true;
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) => lines.Add(m);
        Log.Written += OnLog;
        try
        {
            var car = Flying(Rig.DefaultTruck($"\"_propulsion\": \"{propulsion}\""), Vector3.Zero);
            Assert.Equal(Propulsion.RWD, car._propulsion);
            Assert.Equal(0f, car.steerHelper);
            Assert.Equal(0f, car.traction);
            Assert.Equal(logs ? 1 : 0, lines.Count(l => l == "Setting propulsion to RWD for the drift race"));
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void A_race_manager_holds_the_truck_until_the_start()
    {
        VehicleHooks.HasRaceManager = () => true;
        var car = Flying(Rig.DefaultTruck(), new Vector3(0f, 0f, 10f));
        Assert.False(car.controllable);
        car.motorInput = 1f;
        car.steerInput = 1f;
        EngineLoop.Frame(Step);
        Assert.Equal(0f, car.RL_WheelCollider!.motorTorque);
        Assert.Equal(0f, car.FL_WheelCollider!.steerAngle);
    }

    [Fact]
    public void The_steer_helper_keeps_its_heading_while_any_wheel_is_airborne()
    {
        var car = Flying(Rig.DefaultTruck(), new Vector3(0f, 0f, 10f));
        car.currentRotation = 0f;
        car.transform.rotation = Mathf.Euler(0f, 5f, 0f);
        car.rigid!.angularVelocity = Vector3.Zero;
        EngineLoop.Frame(Step);
        Assert.Equal(0f, car.currentRotation);
        // Grounded, the velocity would have turned by 2 degrees (0.35 m/s sideways); only the coasting push remains.
        Assert.True(MathF.Abs(car.rigid.velocity.X) < 0.01f, $"velocity turned: {car.rigid.velocity}");

        // On the ground it follows the heading.
        EngineLoop.Reset();
        TestGrounds.BuildFlat(100f);
        var parked = Rig.Spawn(Rig.DefaultTruck(), Vector3.Zero, Mathf.Euler(0f, 30f, 0f));
        Rig.Run(1f);
        Assert.Equal(30f, parked.currentRotation, 0);
    }

    [Theory]
    [InlineData(4.9f, 100f, 0, 0f)]
    [InlineData(5f, 100f, 2, 1f)]
    [InlineData(20f, 140f, 2, 1f)]
    [InlineData(20f, 52.5f, 2, 0.5f)]
    [InlineData(8f, 3f, 2, 0f)]
    public void Crash_sounds_get_louder_with_speed(float relativeSpeed, float speed, int plays, float volume)
    {
        var played = new List<(AudioClip clip, Vector3 at, float volume, float minDistance)>();
        VehicleHooks.PlayClip = (c, p, v, d) => played.Add((c, p, v, d));
        var car = Rig.Spawn(Rig.DefaultTruck(), Vector3.Zero);
        var clip = new AudioClip("crash", new float[10], 1, 10);
        // Trucks come with the game's own crash sound; this test listens for its own clip only.
        car.crashSounds.Clear();
        car.crashSounds.Add(clip);
        car.currentSpeed = speed;
        var contacts = new[] { new ContactPoint { point = new Vector3(1, 2, 3) }, new ContactPoint { point = new Vector3(4, 5, 6) } };
        car.OnImpact(relativeSpeed, contacts);
        Assert.Equal(plays, played.Count);
        foreach (var p in played)
        {
            Assert.Same(clip, p.clip);
            Assert.Equal(volume, p.volume, 4);
            Assert.Equal(1f, p.minDistance);
        }
        if (plays > 0) Assert.Equal(new Vector3(4, 5, 6), played[1].at);

        // Without a sound manager or without clips: silence, and no fault.
        VehicleHooks.PlayClip = null;
        car.OnImpact(50f, contacts);
        VehicleHooks.PlayClip = (c, p, v, d) => played.Add((c, p, v, d));
        car.crashSounds.Clear();
        car.OnImpact(50f, contacts);
        Assert.Equal(plays, played.Count);
    }
}
