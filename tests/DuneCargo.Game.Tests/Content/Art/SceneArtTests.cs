/*
 * Tests the art that SceneArt, TrackArt, PropArt and EnvironmentArt add to trucks, tracks and the
 * surroundings. The truck tests and the decorated-track test build the plain object with
 * VehicleBuilder or TrackBuilder, decorate it, then look up children by path and compare meshes,
 * materials and collider counts with what stood there before. AssertDrawable is the shared check
 * for a renderer. The engine, render settings and sun light are static state, so the constructor
 * resets the engine first, and effects that follow a particle system or a camera are read only
 * after EngineLoop.Frame has run.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Content.Art;

public class SceneArtTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so this clears static
    /// state left by an earlier case before any truck or track is built.
    /// </summary>
    public SceneArtTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        VehicleBuilder.ClipProvider = null;
    }

    /// <summary>
    /// Static, so the garage is loaded once and outlives the per-test reset. The definitions are
    /// shared between tests, which must therefore only read them.
    /// </summary>
    static List<VehicleDefinition>? garage;
    static VehicleDefinition Truck(string name) => (garage ??= VehicleLoader.LoadGarage()).First(v => v.ResourceName == name);

    /// <summary>
    /// Walks up from the test binaries' folder until a parent holds content/tracks, so the test
    /// does not depend on the working directory or the depth of the build output. Parent is null at
    /// the drive root, which ends the loop and leads to the exception.
    /// </summary>
    static TrackData Speedway()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "tracks", "dune_speedway.json");
            if (File.Exists(path)) return TrackData.Load(path);
        }
        throw new FileNotFoundException("content/tracks/dune_speedway.json not found above the test folder");
    }

    /// <summary>
    /// A renderer passes with a material, a mesh and geometry that LowPoly accepts. The object's
    /// name goes into the message because callers run this over whole trees of renderers.
    /// </summary>
    static void AssertDrawable(MeshRenderer r)
    {
        Assert.NotNull(r.sharedMaterial);
        var mesh = r.mesh;
        Assert.NotNull(mesh);
        Assert.True(LowPoly.IsValid(mesh!, out var problem), $"{r.gameObject.name}: {problem}");
    }

    /// <summary>
    /// Passing true asks for inactive children too, so a collider added under a hidden group still
    /// changes the count.
    /// </summary>
    static int Colliders(GameObject root) => root.GetComponentsInChildren<Collider>(true).Length;

    [Theory]
    [InlineData("SandHopper")]
    [InlineData("DuneRunner")]
    [InlineData("CargoTitan")]
    public void A_decorated_truck_draws_its_body_wheels_and_lights_and_adds_no_physics(string name)
    {
        var def = Truck(name);
        var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        // Counted after Build and before DecorateVehicle, so any difference later can only come
        // from the decoration.
        int colliders = Colliders(truck);
        int bodies = truck.GetComponentsInChildren<Rigidbody>(true).Length;

        SceneArt.DecorateVehicle(truck, def);

        Assert.Equal(colliders, Colliders(truck));
        Assert.Equal(bodies, truck.GetComponentsInChildren<Rigidbody>(true).Length);
        var all = truck.GetComponentsInChildren<MeshRenderer>(true);
        Assert.All(all, AssertDrawable);

        var body = truck.transform.Find("Body")!.GetComponent<MeshRenderer>();
        Assert.NotNull(body);
        // The body spans the truck's boxes: from the rear bumper to the front one, up to the cab roof.
        var bb = body!.mesh!.bounds;
        // Z points forwards. The body has to reach the centres of both bumper boxes, not their
        // outer faces.
        Assert.True(bb.max.Z >= def.Body.FrontBumper!.Center.Z && bb.min.Z <= def.Body.RearBumper!.Center.Z, $"body z {bb.min.Z}..{bb.max.Z}");
        // The roof is the cab's centre plus half its height, less 1 cm of tolerance: a centre at
        // 2.0 m and a height of 1.0 m need a body top of at least 2.49 m.
        Assert.True(bb.max.Y >= def.Body.Cab!.Center.Y + def.Body.Cab.Size.Y * 0.5f - 0.01f);
        Assert.NotNull(truck.transform.Find("Body/Glass")?.GetComponent<MeshRenderer>());
        Assert.NotNull(truck.transform.Find("Body/HeadLights")?.GetComponent<MeshRenderer>());

        // Each visual wheel node carries the wheel mesh, so it turns and steers with the node.
        foreach (var w in VehicleBuilder.WheelNames)
        {
            var tyre = truck.transform.Find(w + "_Wheel/Tyre")?.GetComponent<MeshRenderer>();
            Assert.NotNull(tyre);
            var b = tyre!.mesh!.bounds;
            // The wheel turns about X, so its diameter shows in Y and its width in X. The last
            // argument compares to two decimals, about a centimetre.
            Assert.Equal(def.Wheels.Radius * 2f, b.size.Y, 2);
            Assert.Equal(def.Wheels.Width, b.size.X, 2);
        }

        // Brake lights: the group the controller shows and hides draws a red lens at each of its children's places.
        var group = truck.transform.Find("BrakeLights")!;
        // Also guards the loop below, which would pass without checking anything if the group had
        // no children.
        Assert.True(group.childCount >= 2);
        var lenses = group.GetComponent<MeshRenderer>();
        Assert.NotNull(lenses);
        var lit = lenses!.sharedMaterial!;
        Assert.True(lit.emission.r > 0.5f && lit.emission.g < 0.3f, $"brake lamp emission {lit.emission}");
        var lensMesh = lenses.mesh!;
        for (int i = 0; i < group.childCount; i++)
        {
            // The lens mesh sits on the group itself, so its vertices and the children's local
            // positions share one space and can be subtracted directly.
            var at = group.GetChild(i).localPosition;
            // At the back of the truck, facing backwards, each with a lens of its own round it.
            Assert.True(at.Z < def.Body.Cab!.Center.Z);
            // Moves the vertices so that a lens centred 0.022 behind its lamp lands on zero, then
            // counts those within the half sizes, which carry a small tolerance. In Z that accepts
            // about -0.0446 to 0.0006 from the lamp's place.
            var lens = lensMesh.vertices.Select(v => v - at - new Vector3(0, 0, -0.022f))
                .Count(d => MathF.Abs(d.X) <= 0.0851f && MathF.Abs(d.Y) <= 0.1151f && MathF.Abs(d.Z) <= 0.0226f);
            // The exact count fails both when a lamp has no lens and when a neighbour's lens
            // reaches into its box.
            Assert.Equal(24, lens);
        }

        // Nitro flames: additive particles and an additive cone under each exhaust.
        var flames = truck.transform.Find("Nitro")!.GetComponentsInChildren<ParticleSystem>(true);
        // Without this a truck that lost its exhausts would skip the loop and pass.
        Assert.NotEmpty(flames);
        foreach (var ps in flames)
        {
            Assert.True(ps.additive);
            var cone = ps.transform.Find("Flame")?.GetComponent<MeshRenderer>();
            Assert.NotNull(cone);
            Assert.True(cone!.sharedMaterial!.additive);
        }
    }

    [Fact]
    public void Trucks_of_one_kind_share_meshes_and_materials()
    {
        var def = Truck("DuneRunner");
        var a = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        var b = VehicleBuilder.Build(def, new Vector3(5, 0, 0), Quaternion.Identity);
        SceneArt.DecorateVehicle(a, def);
        SceneArt.DecorateVehicle(b, def);
        var ra = a.GetComponentsInChildren<MeshRenderer>(true);
        var rb = b.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(ra.Length, rb.Length);
        // Pairing by index relies on both trucks listing their renderers in the same order, which
        // holds while they are built and decorated by the same steps.
        for (int i = 0; i < ra.Length; i++)
        {
            // Same compares references: two equal copies of a mesh would fail here.
            Assert.Same(ra[i].mesh, rb[i].mesh);
            Assert.Same(ra[i].sharedMaterial, rb[i].sharedMaterial);
        }
        // The whole truck draws with a handful of materials.
        Assert.True(ra.Select(r => r.sharedMaterial).Distinct().Count() <= 6);

        // A second decoration of the same truck adds nothing.
        SceneArt.DecorateVehicle(a, def);
        Assert.Equal(ra.Length, a.GetComponentsInChildren<MeshRenderer>(true).Length);
    }

    [Fact]
    public void The_flame_cone_shows_only_while_nitro_flows()
    {
        var def = Truck("SandHopper");
        var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        SceneArt.DecorateVehicle(truck, def);
        var ps = truck.transform.Find("Nitro")!.GetComponentsInChildren<ParticleSystem>(true)[0];
        var cone = ps.transform.Find("Flame")!.GetComponent<MeshRenderer>()!;
        // Emission is set explicitly first, so the result does not hang on the state the builder
        // leaves. The off, on, off sequence shows that the cone follows in both directions, and a
        // frame must run after each change before the cone is read.
        ps.emissionEnabled = false;
        EngineLoop.Frame(1f / 60f);
        Assert.False(cone.enabled);
        ps.emissionEnabled = true;
        EngineLoop.Frame(1f / 60f);
        Assert.True(cone.enabled);
        ps.emissionEnabled = false;
        EngineLoop.Frame(1f / 60f);
        Assert.False(cone.enabled);
    }

    [Fact]
    public void A_ghost_copy_turns_see_through_without_touching_the_original()
    {
        var def = Truck("CargoTitan");
        var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        SceneArt.DecorateVehicle(truck, def);
        // Keeps the material reference together with its transparency and colour. The reference
        // alone would miss a ghost that edits the truck's shared material in place.
        var before = truck.GetComponentsInChildren<MeshRenderer>(true).Select(r => (r.sharedMaterial!, r.sharedMaterial!.transparent, r.sharedMaterial.color)).ToList();

        var ghost = EngineObject.Instantiate(truck, Vector3.Zero, Quaternion.Identity);
        SceneArt.ApplyGhostLook(ghost, 0.3f);
        SceneArt.ApplyGhostLook(ghost, 0.3f); // twice is the same as once

        var renderers = ghost.GetComponentsInChildren<MeshRenderer>(true);
        // The loop pairs each ghost renderer with the original at the same index, so the counts
        // have to agree first.
        Assert.Equal(before.Count, renderers.Length);
        for (int i = 0; i < renderers.Length; i++)
        {
            var m = renderers[i].sharedMaterial!;
            var source = before[i].Item1;
            Assert.True(m.isBlended, $"{renderers[i].gameObject.name} is not blended");
            // Alpha is measured against the original's: 1.0 must become 0.3. A second call that
            // multiplied again would give 0.09, far outside the 0.01 tolerance. Additive materials
            // skip the alpha check but still have to be blended.
            Assert.True(m.additive || MathF.Abs(m.color.a - source.color.a * 0.3f) < 0.01f, $"{renderers[i].gameObject.name} alpha {m.color.a}");
        }
        var after = truck.GetComponentsInChildren<MeshRenderer>(true).Select(r => (r.sharedMaterial!, r.sharedMaterial!.transparent, r.sharedMaterial.color)).ToList();
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_decorated_track_draws_road_land_barriers_props_and_gates_and_keeps_its_colliders()
    {
        var built = TrackBuilder.Build(Speedway());
        int colliders = Colliders(built.root);
        var groundCollider = built.root.transform.Find("Terrain")!.GetComponent<MeshCollider>()!;
        // Mesh and version are both noted before decorating, since replacing the mesh and editing
        // it in place are separate ways to disturb the collider.
        var groundMesh = groundCollider.sharedMesh!;
        int groundVersion = groundMesh.version;

        SceneArt.DecorateTrack(built);

        Assert.Equal(colliders, Colliders(built.root));
        // The collider keeps its own mesh untouched (a changed version would rebuild the physics shape).
        Assert.Same(groundMesh, groundCollider.sharedMesh);
        Assert.Equal(groundVersion, groundMesh.version);

        foreach (var name in new[] { "Road", "Terrain", "Barriers", "Props" })
        {
            var r = built.root.transform.Find(name)?.GetComponent<MeshRenderer>();
            // Written as a condition rather than NotNull so that the failure names the missing
            // object.
            Assert.True(r != null, $"{name} has no renderer");
            AssertDrawable(r!);
        }
        Assert.NotNull(built.root.transform.Find("Road")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        Assert.NotNull(built.root.transform.Find("Terrain")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);

        // Gates: a frame and a banner under each marker, inside the group the level setup shows per race type.
        void Gate(GameObject trigger, GameObject? group)
        {
            var marker = trigger.transform.Find("Marker");
            Assert.NotNull(marker);
            AssertDrawable(marker!.GetComponent<MeshRenderer>()!);
            var banner = marker.Find("Banner")?.GetComponent<MeshRenderer>();
            Assert.NotNull(banner);
            AssertDrawable(banner!);
            Assert.NotNull(banner!.sharedMaterial!.mainTexture);
            // The finish line passes null because it belongs to no group. A marker outside its
            // group would stay visible when that group is hidden.
            if (group != null) Assert.True(marker.IsChildOf(group.transform));
            // Standing on the road: the frame reaches from below the surface to well above a truck.
            var b = marker.GetComponent<MeshRenderer>()!.bounds;
            Assert.True(b.max.Y - b.min.Y > 5f);
        }
        Gate(built.finishLine, null);
        // Checked before the loop, which would otherwise pass over checkpoints that were never
        // built.
        Assert.Equal(built.data.checkpoints.Length, built.timeCheckpoints.Count);
        foreach (var cp in built.timeCheckpoints) Gate(cp, built.timeCheckpointGroup);
        foreach (var trap in built.speedTraps) Gate(trap, built.speedTrapGroup);
    }

    [Fact]
    public void Every_prop_kind_a_track_may_name_has_a_valid_model_standing_on_the_ground()
    {
        foreach (var kind in PropArt.Kinds)
        {
            var m = PropArt.Template(kind);
            Assert.True(m != null, kind);
            Assert.True(LowPoly.IsValid(m!, out var problem), problem);
            // The model's origin is its ground point. The lowest vertex may be sunk by up to half
            // a metre but may float no more than 5 cm.
            Assert.True(m!.bounds.min.Y > -0.5f && m.bounds.min.Y < 0.05f, $"{kind} bottom at {m.bounds.min.Y}");
            Assert.True(m.bounds.size.Y > 0.3f, kind);
        }
        // An unknown kind gives null instead of throwing, so callers have to test the result.
        Assert.Null(PropArt.Template("spaceship"));
    }

    [Fact]
    public void Kerbs_are_painted_in_the_bends_and_not_on_the_straights()
    {
        var built = TrackBuilder.Build(Speedway());
        var line = built.line;
        var mesh = TrackArt.RoadPicture(built);
        // Aims 0.45 m outside the road's edge: on a 16 m wide road that is 8.45 m from the centre
        // line.
        float kerbLat = built.data.width * 0.5f + 0.45f;

        // Tells whether a red vertex lies within 3 m of the kerb line at distance s. Kerbs are
        // vertex colours in the road mesh, so red is read as high X with low Y in the colour.
        // Distances stay squared, hence 9.
        bool RedNear(float s)
        {
            var p = line.PointAt(s, kerbLat);
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                if (Vector3.DistanceSquared(mesh.vertices[i], p) > 9f) continue;
                var c = mesh.colors[i];
                if (c.X > 0.7f && c.Y < 0.2f) return true;
            }
            return false;
        }

        // Find a sharp stretch and a dead straight one from the line itself.
        int bend = Array.FindIndex(line.curvature, k => MathF.Abs(k) > TrackArt.KerbCurvature * 1.5f);
        // FindIndex gives -1 when no sample matches. Asking for 1.5 times the kerb threshold picks
        // a point well inside the painted range, not on its edge.
        Assert.True(bend >= 0, "the speedway has no bend");
        // The sample index times the spacing gives metres along the line. A second spot 2 m
        // further on may pass instead, so one unpainted place does not fail the test.
        Assert.True(RedNear(bend * line.spacing) || RedNear(bend * line.spacing + 2f));
        // This spot is a fixed 150 m along the line, so reshaping the speedway may call for
        // another distance.
        Assert.False(RedNear(150f), "kerb on the main straight");
    }

    [Fact]
    public void The_environment_sets_sky_haze_and_a_sun_light_and_follows_the_camera()
    {
        var env = EnvironmentArt.Build(null);
        Assert.True(RenderSettings.fog);
        Assert.NotNull(Light.sun);
        // For unit vectors a dot product of 0.999 allows the directions to differ by about 2.6
        // degrees.
        Assert.True(Vector3.Dot(Light.sun!.direction, EnvironmentArt.SunDirection) > 0.999f);
        Assert.True(Light.sun.direction.Y < -0.3f, "the sun must shine downwards");
        // The sky is a gradient from blue above to a warm horizon.
        Assert.True(RenderSettings.skyTopColor.b > RenderSettings.skyTopColor.r);
        Assert.True(RenderSettings.skyHorizonColor.r > RenderSettings.skyHorizonColor.b);

        foreach (var r in env.GetComponentsInChildren<MeshRenderer>(true)) AssertDrawable(r);

        // The environment is handed no camera, so this one carries the main camera tag and must
        // exist before the frame that moves the dunes.
        var camObj = new GameObject("Cam") { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.farClipPlane = 600f;
        camObj.transform.position = new Vector3(120f, 8f, -340f);
        EngineLoop.Frame(1f / 60f);
        var ring = env.transform.Find("DistantDunes")!;
        // Only X and Z are compared with the camera; the ring's height is left open.
        Assert.Equal(120f, ring.position.X, 3);
        Assert.Equal(-340f, ring.position.Z, 3);
        // Pulled in so the far camera plane does not cut the horizon off.
        var far = ring.GetComponent<MeshRenderer>()!.bounds;
        Assert.True(far.max.X - 120f < 600f, $"ring reaches {far.max.X - 120f} m with a far plane of 600 m");
        // The sun disc sits up in the sky opposite to where the light travels.
        var disc = env.transform.Find("SunDisc")!.position - camObj.transform.position;
        Assert.True(Vector3.Dot(Vector3.Normalize(disc), -EnvironmentArt.SunDirection) > 0.999f);
    }
}
