/*
 * Checks the race cameras (chase and mounted views, the rig that switches between cameras,
 * cinematic, mini-map and orbit) against poses worked out by hand. Engine, vehicle hooks and input
 * axes are static, so the constructor resets them and installs scripted input before each test. A
 * typical test places a truck tagged "Player", adds a camera, runs 60 Hz frames until smoothing
 * has settled and compares positions and directions. The cameras find the truck themselves, so
 * tests seldom pass a target. The last two theories call static rules directly and need no frames.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Vehicles.Cameras;

using Input = DuneCargo.Engine.Input;

public class CameraTests
{
    const float Dt = 1f / 60f;
    readonly ScriptedInput script;

    public CameraTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        Input.ResetAxes();
        Log.ToStderr = false;
        script = new ScriptedInput().Install();
    }

    /// <summary>
    /// Calls back before each frame, so a pose or velocity set in the callback is what that frame
    /// works with.
    /// </summary>
    static void Run(float seconds, Action? each = null)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) { each?.Invoke(); EngineLoop.Frame(Dt); }
    }

    static GameObject Player(Vector3 at, float heading = 0f, bool body = false)
    {
        var go = new GameObject("PlayerTruck") { tag = "Player" };
        go.transform.SetPositionAndRotation(at, Mathf.Euler(0f, heading, 0f));
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
        }
        return go;
    }

    static PlayerCamera Chase()
    {
        var go = new GameObject("Chase");
        go.AddComponent<Camera>();
        return go.AddComponent<PlayerCamera>();
    }

    /// <summary>
    /// Compares by distance, 2 cm unless told otherwise, and reports both vectors on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void Chase_view_settles_behind_and_above_aiming_over_the_origin(float heading)
    {
        var truck = Player(new Vector3(10f, 2f, -4f), heading);
        var cam = Chase();
        Run(4f);

        // The expected place is worked out in the truck's own frame. At heading 90 the truck faces
        // +x, so 5 m behind (10, 2, -4) and 1.5 m up is (5, 3.5, -4).
        var back = Vector3.Transform(-Vector3.UnitZ, Mathf.Euler(0f, heading, 0f));
        Near(truck.transform.position + back * 5f + new Vector3(0f, 1.5f, 0f), cam.transform.position);
        var aim = Vector3.Normalize(truck.transform.position + new Vector3(0f, 0.5f, 0f) - cam.transform.position);
        Near(aim, cam.transform.forward, 0.001f);
        Assert.Equal(CameraMode.Chase, cam.cameraMode);
        // An index of -1 stands for the chase view; mounted views count from 0.
        Assert.Equal(-1, cam.index);
    }

    [Fact]
    public void Chase_view_stays_above_a_dune_behind_the_truck()
    {
        // A bank 4 m high behind the truck, where the chase view would sit at 1.5 m.
        var bank = new GameObject("Dune") { layer = LayerMask.NameToLayer("Ground") };
        // The box is 4 m high and centred at y = 2, so its top lies at 4. It runs from z = -15 to
        // -5 and so reaches the chase position 5 m behind the truck.
        bank.transform.position = new Vector3(0f, 2f, -10f);
        bank.AddComponent<BoxCollider>().size = new Vector3(40f, 4f, 10f);
        Player(Vector3.Zero);
        var cam = Chase();
        cam.keepAboveGround = true;
        Run(3f);
        // The camera may hang up to 0.2 m above the wanted clearance, but no more than a
        // centimetre below it.
        Assert.InRange(cam.transform.position.Y, 4f + cam.groundClearance - 0.01f, 4f + cam.groundClearance + 0.2f);
        Near(Vector3.Normalize(new Vector3(0f, 0.5f, 0f) - cam.transform.position), cam.transform.forward, 0.001f);

        // Off the bank it comes back down to its own height.
        bank.transform.position = new Vector3(100f, 2f, 0f);
        Run(3f);
        Assert.Equal(1.5f, cam.transform.position.Y, 2);
    }

    /// <summary>
    /// The held text is a list of key names joined by "+", or "pad:" and gamepad button numbers.
    /// The two reversing rows lie on either side of the 2 m/s limit: 3 turns the view round, 1
    /// leaves it.
    /// </summary>
    public static TheoryData<string, float, float> Glances => new()
    {
        // keys or buttons held, reversing speed, expected camera heading relative to the truck
        { "", 0f, 0f },
        { "Q", 0f, -90f },
        { "E", 0f, 90f },
        { "Q+E", 0f, 180f },
        { "C", 0f, 180f },
        { "", 3f, 180f },
        { "", 1f, 0f },
        { "pad:4+5", 0f, 180f },
        { "pad:9", 0f, 180f },
        { "pad:4", 0f, -90f },
    };

    [Theory]
    [MemberData(nameof(Glances))]
    public void Look_requests_turn_the_chase_view(string held, float reverse, float expected)
    {
        var im = new GameObject("Input").AddComponent<InputManager>();
        // A heading of 30 degrees tells a glance relative to the truck from one relative to the
        // world: Q should end at 30 - 90 = -60.
        var truck = Player(Vector3.Zero, 30f, body: true);
        var rb = truck.GetComponent<Rigidbody>()!;
        var cam = Chase();
        if (held.StartsWith("pad:"))
            foreach (var b in held[4..].Split('+')) script.SetGamepadButton(0, int.Parse(b), true);
        else if (held.Length > 0)
            foreach (var k in held.Split('+')) script.KeyDown(Enum.Parse<KeyCode>(k));

        // Hold the truck in place, rolling backwards when asked, so only the glance moves the camera.
        Run(5f, () =>
        {
            truck.transform.SetPositionAndRotation(Vector3.Zero, Mathf.Euler(0f, 30f, 0f));
            // The velocity is given along the truck's own axis, so a reverse of 3 is a local z
            // speed of -3 whatever the heading.
            rb.velocity = Vector3.Transform(new Vector3(0f, 0f, -reverse), truck.transform.rotation);
        });

        Assert.Equal(held.StartsWith("pad:") ? InputDevice.XboxController : InputDevice.Keyboard, im.inputDevice);
        float camHeading = Mathf.ToEuler(cam.currentRotation).Y;
        // DeltaAngle takes the shorter way round, so -60 and 300 count as the same heading.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(30f + expected, camHeading)) < 1f, $"camera heading {camHeading}");
    }

    [Fact]
    public void Chase_view_follows_a_fast_truck_without_judder()
    {
        // 70 m/s along z, physics at 50 Hz under 60 Hz frames: the drawn (interpolated) pose moves evenly, and so
        // must the camera, or the truck shakes on screen.
        var truck = Player(Vector3.Zero, 0f, body: true);
        truck.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 4f);
        var rb = truck.GetComponent<Rigidbody>()!;
        rb.drag = 0f;
        rb.velocity = new Vector3(0f, 0f, 70f);
        var cam = Chase();
        // Sets the speed again before each frame, so the truck keeps 70 m/s while the camera
        // settles.
        Run(3f, () => rb.velocity = new Vector3(0f, 0f, 70f));

        var steps = new List<float>();
        var offsets = new List<float>();
        Run(1f, () => { });
        float lastZ = cam.transform.position.Z;
        for (int i = 0; i < 60; i++)
        {
            rb.velocity = new Vector3(0f, 0f, 70f);
            EngineLoop.Frame(Dt);
            float z = cam.transform.position.Z;
            steps.Add(z - lastZ);
            lastZ = z;
            // Measures against the interpolated pose, the one that is drawn. The raw physics pose
            // would jump 1.4 m on five frames out of six and stand still on the sixth.
            rb.GetInterpolatedPose(out var drawn, out _);
            offsets.Add(drawn.Z - z);
        }
        float mean = steps.Average();
        Assert.InRange(mean, 70f * Dt * 0.95f, 70f * Dt * 1.05f);
        // Even motion is 70 / 60, about 1.17 m a frame. The average alone would hide judder, so
        // the gap between the largest and smallest step is limited to 5 cm.
        Assert.True(steps.Max() - steps.Min() < 0.05f, $"steps {steps.Min()}..{steps.Max()}");
        Assert.True(offsets.Max() - offsets.Min() < 0.05f, $"camera to truck {offsets.Min()}..{offsets.Max()}");
        // Pulled back by speed: 5 m + 70 × 0.05.
        Assert.InRange(offsets.Average(), 8.4f, 8.6f);
    }

    /// <summary>
    /// Gives the truck two usable views, a fixed one and a first-person one, with a view on an
    /// inactive object between them that the camera must leave out. The heading of 45 degrees makes
    /// local and world offsets differ.
    /// </summary>
    static GameObject TruckWithViews()
    {
        var truck = Player(new Vector3(3f, 0f, 7f), 45f);
        var a = new GameObject("Hood", truck.transform);
        a.transform.localPosition = new Vector3(0f, 2f, 1f);
        a.AddComponent<ChildCameraPosition>().mode = CameraMode.Fixed;
        var hidden = new GameObject("Hidden", truck.transform);
        hidden.AddComponent<ChildCameraPosition>();
        hidden.SetActive(false);
        var b = new GameObject("Seat", truck.transform);
        b.transform.localPosition = new Vector3(-0.4f, 1.6f, 0.8f);
        b.AddComponent<ChildCameraPosition>().mode = CameraMode.FirstPerson;
        return truck;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switch_camera_cycles_chase_then_each_mounted_view(bool controller)
    {
        var im = new GameObject("Input").AddComponent<InputManager>();
        var truck = TruckWithViews();
        var cam = Chase();
        // The 0.1 s is six frames, enough for the press to be read and the new view to take its
        // pose.
        void Tap()
        {
            if (controller) script.TapGamepadButton(0, 6);
            else script.TapKey(KeyCode.V);
            Run(0.1f);
        }
        // Gives the camera time to find the truck and collect its views before the first switch.
        Run(0.2f);
        Assert.Equal(2, cam.fixedCamPosition.Count);

        Tap();
        // The cycle runs through the indices -1, 0, 1 and back to -1, in the order of the truck's
        // children.
        Assert.Equal((CameraMode.Fixed, 0), (cam.cameraMode, cam.index));
        Near(truck.transform.Find("Hood")!.position, cam.transform.position, 0.001f);
        Tap();
        Assert.Equal((CameraMode.FirstPerson, 1), (cam.cameraMode, cam.index));
        Near(truck.transform.Find("Seat")!.position, cam.transform.position, 0.001f);
        Near(truck.transform.forward, cam.transform.forward, 0.001f);
        Tap();
        Assert.Equal((CameraMode.Chase, -1), (cam.cameraMode, cam.index));
        Assert.Equal(controller ? InputDevice.XboxController : InputDevice.Keyboard, im.inputDevice);

        // The on-screen camera button steps the same cycle.
        PlayerCamera.mee!.SwitchCameras();
        // The press follows a return to the chase view, so the call has to land on the first
        // mounted view again.
        Assert.Equal((CameraMode.Fixed, 0), (cam.cameraMode, cam.index));
    }

    [Fact]
    public void A_replaced_player_truck_is_found_again()
    {
        var first = Player(Vector3.Zero);
        var cam = Chase();
        Run(1f);
        EngineObject.Destroy(first);
        // Half a second without any player: the camera has to outlast the loss of its target and
        // go on looking for a new one.
        Run(0.5f);
        var second = Player(new Vector3(200f, 0f, 0f), 90f);
        Run(0.1f);
        Assert.Same(second.transform, cam.target);
        // Six frames after the new truck appears 200 m away the camera is already in place, so it
        // has to jump there and not glide. The truck faces +x, which puts the camera at 200 - 5 =
        // 195.
        Near(new Vector3(195f, 1.5f, 0f), cam.transform.position);
    }

    [Fact]
    public void Without_mounted_views_or_input_manager_the_chase_view_stays()
    {
        Player(Vector3.Zero);
        var cam = Chase();
        script.TapKey(KeyCode.V);
        Run(0.2f);
        Assert.Equal(CameraMode.Chase, cam.cameraMode);

        // The second half adds the input manager, so the key can now be read; with no mounted
        // views the cycle still has only the chase view.
        new GameObject("Input").AddComponent<InputManager>();
        script.TapKey(KeyCode.V);
        Run(0.2f);
        Assert.Equal((CameraMode.Chase, -1), (cam.cameraMode, cam.index));
    }

    [Fact]
    public void Rig_switches_cameras_and_carries_the_listener()
    {
        // A listener from before the rig, which the rig must remove so that just one is left.
        var stray = new GameObject("OldListener").AddComponent<AudioListener>();
        var cm = RaceCameraRig.Build(null, null);
        Run(0.1f);
        // The HUD appears after the rig, so the mini-map texture has to reach it in a later frame,
        // not only while the rig is built.
        var hud = new GameObject("HUD").AddComponent<RaceUI>();
        hud.miniMap = new GameObject("MiniMapImage").AddComponent<RawImage>();
        Run(0.05f);
        Assert.Same(cm.minimapTexture, hud.miniMap.texture);
        Assert.Same(cm, CameraManager.instance);
        Assert.True(EngineObject.IsNull(stray));
        Assert.Single(EngineObject.FindObjectsOfType<AudioListener>());
        Assert.Equal(5, cm.cameraList.Count);

        // Passes when c is the one enabled camera in the list and carries the listener at its own
        // position. The mini-map camera stays enabled throughout, so it can't be in that list.
        void Only(Camera? c)
        {
            foreach (var k in cm.cameraList) Assert.Equal(k == c, k.enabled);
            Assert.Same(c!.transform, cm.audioListener!.transform.parent);
            Assert.Equal(Vector3.Zero, cm.audioListener.transform.localPosition);
            Assert.Same(c, cm.ActiveCamera);
        }
        cm.ActivateStartingGridCamera(); Only(cm.startingGridCamera);
        cm.ActivatePlayerCamera(); Only(cm.playerCamera);
        cm.ActivateCinematicCamera(); Only(cm.cinematicCamera);

        cm.ActivateStartingGridCamera();
        cm.ActivateSecondStartingGridCamera();
        Assert.False(cm.startingGridCamera!.enabled);
        Assert.True(cm.StartingGridCamera2!.enabled);
        cm.ActivateThirdStartingGridCamera();
        Assert.False(cm.StartingGridCamera2.enabled);
        Assert.True(cm.StartingGridCamera3!.enabled);
        // The alternates leave the listener where it was.
        Assert.Same(cm.startingGridCamera.transform, cm.audioListener!.transform.parent);
        cm.ActivatePlayerCamera(); Only(cm.playerCamera);

        // The mini-map draws into its texture on its own, whatever view is active, and the HUD shows it.
        Assert.NotNull(cm.minimapCamera);
        Assert.True(cm.minimapCamera!.enabled && cm.minimapCamera.orthographic);
        Assert.Same(cm.minimapTexture, cm.minimapCamera.targetTexture);
        Assert.Same(cm.minimapTexture, CameraManager.MinimapTexture);
        // Objects on this layer show on the mini-map and must not appear in the player's view.
        int minimapLayer = LayerMask.NameToLayer("Minimap");
        Assert.False(cm.playerCamera!.DrawsLayer(minimapLayer));
        Assert.True(cm.minimapCamera.DrawsLayer(minimapLayer));
    }

    [Fact]
    public void Grid_views_cut_to_the_alternates_while_the_grid_shows()
    {
        var cm = RaceCameraRig.Build(null, null);
        cm.ActivateStartingGridCamera();
        // The first cut comes at about 4 s and the second at about 8; the extra 0.1 s puts both
        // checks just after a cut.
        Run(4.1f);
        Assert.True(cm.StartingGridCamera2!.enabled);
        Run(4f);
        Assert.True(cm.StartingGridCamera3!.enabled);
        Assert.False(cm.StartingGridCamera2.enabled);
        cm.ActivatePlayerCamera();
        // Ten seconds is longer than both cuts together, so a grid timer still running would take
        // the view away from the player camera.
        Run(10f);
        Assert.Same(cm.playerCamera, cm.ActiveCamera);
        Assert.Equal(2, Camera.allCamerasCount); // the chase camera and the mini-map
    }

    [Fact]
    public void Replay_button_goes_replay_camera_chase_views_and_back_to_the_replay_camera()
    {
        var replay = new GameObject("Replay").AddComponent<ReplayManager>();
        new GameObject("Input").AddComponent<InputManager>();
        // With two mounted views a full round takes four presses: chase, fixed, first person, and
        // back to the replay camera.
        TruckWithViews();
        var cm = RaceCameraRig.Build(null, null);
        var pc = cm.playerCamera!.GetComponent<PlayerCamera>()!;
        Run(0.1f);
        replay.replayState = ReplayState.Playing;
        cm.ActivateCinematicCamera();

        cm.SwicthBetweenReplayCameras();
        Assert.Same(cm.playerCamera, cm.ActiveCamera);
        Assert.Equal(CameraMode.Chase, pc.cameraMode);
        cm.SwicthBetweenReplayCameras();
        Assert.Equal(CameraMode.Fixed, pc.cameraMode);
        cm.SwicthBetweenReplayCameras();
        Assert.Equal(CameraMode.FirstPerson, pc.cameraMode);
        cm.SwicthBetweenReplayCameras();
        // The last press also puts the player camera back to chase, so the next round starts from
        // the same view.
        Assert.Equal(CameraMode.Chase, pc.cameraMode);
        Assert.Same(cm.cinematicCamera, cm.ActiveCamera);
    }

    [Fact]
    public void Rig_gives_a_built_truck_roof_cockpit_and_bumper_views()
    {
        var def = VehicleLoader.LoadGarage().First(v => v.ResourceName == "CargoTitan");
        var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        // The tag comes before the rig is built and run, because the player camera looks for it to
        // find the truck.
        truck.tag = "Player";
        var cm = RaceCameraRig.Build(null, null);
        var pc = cm.playerCamera!.GetComponent<PlayerCamera>()!;
        Run(0.1f);

        Assert.Equal(new[] { "CamRoof", "CamCockpit", "CamBumper" }, pc.fixedCamPosition.Select(t => t.name));
        var cab = def.Body.Cab!;
        var seat = pc.fixedCamPosition[1].localPosition;
        // The driver's seat has to lie inside the cab box, that is, within half its size of the
        // centre in height and length.
        Assert.InRange(seat.Y, cab.Center.Y - cab.Size.Y / 2, cab.Center.Y + cab.Size.Y / 2);
        Assert.InRange(seat.Z, cab.Center.Z - cab.Size.Z / 2, cab.Center.Z + cab.Size.Z / 2);
        Assert.True(pc.fixedCamPosition[0].localPosition.Y > cab.Center.Y + cab.Size.Y / 2);
        // The bumper view stands ahead of the chassis box's front face, so the truck's own frame
        // doesn't block it.
        Assert.True(pc.fixedCamPosition[2].localPosition.Z > def.Body.Chassis!.Center.Z + def.Body.Chassis.Size.Z / 2);
        // The chase view is fitted to look over the 2.8 m cargo box.
        Assert.True(pc.height > 2.8f + 0.5f && pc.distance > 7f);
        // A second look adds nothing.
        Assert.Equal(3, VehicleCameraMounts.EnsureMounts(truck));
        // The mounts are counted on the truck itself; had the second call added its own set, there
        // would be six.
        Assert.Equal(3, truck.GetComponentsInChildren<ChildCameraPosition>().Length);
    }

    [Fact]
    public void Cinematic_camera_stands_at_the_nearest_point_and_zooms_in()
    {
        var points = new GameObject("Points");
        Vector3[] at = { new(0, 5, 0), new(100, 5, 0), new(-100, 5, 0), new(200, 5, 0) };
        for (int i = 0; i < at.Length; i++) new GameObject("P" + i, points.transform).transform.position = at[i];
        // P3 stays in the hierarchy but inactive, so it must not be collected: three points
        // remain.
        points.transform.GetChild(3).gameObject.SetActive(false);
        var truck = Player(new Vector3(90f, 0f, 10f));
        var go = new GameObject("Cine");
        var camera = go.AddComponent<Camera>();
        var cine = go.AddComponent<CinematicCamera>();
        cine.CameraPositionsParent = points;
        Run(0.1f);
        Assert.Equal(3, cine.cameraPositions.Count);
        // From (90, 0, 10) the point P1 at (100, 5, 0) is 15 m away, far nearer than the others.
        Assert.Equal("P1", cine.NowInindex);
        Assert.Equal(at[1], go.transform.position);
        Near(Vector3.Normalize(truck.transform.position - at[1]), go.transform.forward, 0.001f);

        // Close by the wanted angle is 30 degrees; the lens gets there over a few seconds.
        Run(8f);
        // At 15 m the ratio 30/15 is above 1 and the blend stops at its narrow end, 30 degrees.
        // The lens closes in from wider angles, so it may still be slightly above.
        Assert.InRange(camera.fieldOfView, 30f, 31f);

        // Halfway between two points: the earlier one wins.
        truck.transform.position = new Vector3(50f, 5f, 0f);
        Run(0.05f);
        // Both points are 50 m away. The camera stood at P1 until now, so the point in use gets no
        // preference in a tie.
        Assert.Equal("P0", cine.NowInindex);
        // Beyond the inactive point, the nearest active one is used.
        truck.transform.position = new Vector3(210f, 5f, 0f);
        Run(0.05f);
        // P3 is just 10 m away but inactive, so P1 at 110 m is chosen.
        Assert.Equal("P1", cine.NowInindex);
        float before = camera.fieldOfView;
        Run(10f);
        // 110 m away the wanted angle is lerp(60, 30, 30/110), about 51.8 degrees.
        Assert.InRange(camera.fieldOfView, 51.3f, 52.3f);
        Assert.True(camera.fieldOfView > before);
    }

    [Fact]
    public void Cinematic_camera_waits_for_the_player()
    {
        var points = new GameObject("Points");
        new GameObject("P0", points.transform).transform.position = new Vector3(5, 5, 5);
        var go = new GameObject("Cine");
        go.AddComponent<Camera>();
        var cine = go.AddComponent<CinematicCamera>();
        cine.CameraPositionsParent = points;
        Run(0.2f);
        // Without a player the camera must stay where it was made, even though a point is
        // available.
        Assert.Equal(Vector3.Zero, go.transform.position);
        Player(Vector3.Zero);
        Run(0.05f);
        Assert.Equal("P0", cine.NowInindex);
    }

    [Fact]
    public void Minimap_camera_hangs_above_the_player_turned_with_it()
    {
        var go = new GameObject("Mini");
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        go.transform.rotation = Mathf.Euler(90f, 0f, 0f);
        var follow = go.AddComponent<MinimapFollowTarget>();
        follow.height = 150f;
        Run(0.1f);
        // No player exists yet, so the camera has to run without a target and pick one up later.
        Assert.Null(follow.target);

        var truck = Player(new Vector3(12f, 3f, -40f), 45f);
        foreach (float heading in new[] { 45f, 130f, 300f })
        {
            truck.transform.rotation = Mathf.Euler(0f, heading, 0f);
            Run(0.05f);
            // The height is absolute and not added to the truck's: the truck is at y = 3 and the
            // camera still hangs at 150.
            Assert.Equal(new Vector3(12f, 150f, -40f), go.transform.position);
            Near(-Vector3.UnitY, go.transform.forward, 0.001f);
            // The top of the map is where the truck is heading.
            Near(truck.transform.forward, go.transform.up, 0.001f);
        }
    }

    [Fact]
    public void Orbit_camera_circles_the_player_looking_at_it()
    {
        var truck = Player(new Vector3(1f, 0f, 2f));
        var go = new GameObject("Orbit");
        var orbit = go.AddComponent<OrbitAroundCamera>();
        orbit.distance = 4f; orbit.height = 2f; orbit.rotateSpeed = 90f;
        Run(1f);
        // Here x is the orbit angle in degrees: 90 degrees a second for one second, give or take a
        // frame or so.
        Assert.InRange(orbit.x, 89f, 91f);
        // A quarter turn from behind: on the truck's left.
        Near(truck.transform.position + new Vector3(-4f, 2f, 0f), go.transform.position, 0.3f);
        // The orbit camera aims at the truck's origin itself, not half a metre above it as the
        // chase view does.
        Near(Vector3.Normalize(truck.transform.position - go.transform.position), go.transform.forward, 0.001f);
    }

    /// <summary>
    /// Looking back takes both side glances at once, the back request, or a local speed of -2 or
    /// lower. The limit itself counts, so -2 turns the view and -1.99 doesn't; fast forward driving
    /// never does.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 0f, true)]
    [InlineData(true, false, false, 0f, false)]
    [InlineData(false, false, true, 5f, true)]
    [InlineData(false, false, false, -2f, true)]
    [InlineData(false, false, false, -1.99f, false)]
    [InlineData(false, false, false, 30f, false)]
    public void Look_back_rule(bool left, bool right, bool back, float localVelocityZ, bool expected) =>
        Assert.Equal(expected, PlayerCamera.LooksBack(left, right, back, localVelocityZ));

    /// <summary>
    /// Angles beyond a full turn are shifted by 360 once and then limited: -400 becomes -40 and is
    /// raised to the minimum of -20, while 370 becomes 10 and stays. 45 needs no shift and is cut
    /// to 30.
    /// </summary>
    [Theory]
    [InlineData(-400f, -20f, 30f, -20f)]
    [InlineData(-370f, -60f, 60f, -10f)]
    [InlineData(370f, -60f, 60f, 10f)]
    [InlineData(45f, -20f, 30f, 30f)]
    [InlineData(10f, -20f, 30f, 10f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, PlayerCamera.ClampAngle(angle, min, max), 3);
}
