/*
 * Runs small physics scenes and measures where bodies end up, to check collider shapes, scaling,
 * compound bodies and surface materials. Each test builds a ground and one or more bodies,
 * advances the simulation with Steps, and compares positions or speeds with values worked out by
 * hand. Ground, Box, Near and the Problems list come from the base class. A step lasts 0.02 s, so
 * 150 steps are 3 s, enough for the drops here to land and settle.
 */
using System.Numerics;

namespace DuneCargo.Engine.Tests.PhysicsTests;

public class ColliderTests : PhysicsTest
{
    /// <summary>
    /// Builds (cells + 1)² vertices spanning -half to +half on x and z. The defaults give 25
    /// vertices 25 m apart and 32 triangles.
    /// </summary>
    internal static Mesh GroundMesh(float half = 50f, int cells = 4)
    {
        // A flat grid of triangles at y = 0, wound so the faces look up.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + 2 * half * x / cells, 0, -half + 2 * half * z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // i is the cell's corner with the lowest x and z, and i + cells + 1 is the vertex
                // one row further along z. The first cell gives 0, 5, 1 and 1, 5, 6: going along
                // +z and then +x makes the normal point up. Swapping two indices would turn the
                // face down.
                int i = z * (cells + 1) + x;
                tris.AddRange(new[] { i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2 });
            }
        return new Mesh { name = "ground", vertices = verts.ToArray(), triangles = tris.ToArray() };
    }

    static GameObject MeshGround()
    {
        var go = new GameObject("mesh ground") { layer = LayerMask.NameToLayer("Ground") };
        go.AddComponent<MeshCollider>().sharedMesh = GroundMesh();
        return go;
    }

    // Each shape dropped on box ground and on a triangle mesh rests with its lowest point on y = 0.
    [Theory]
    [InlineData("box", false, 0.5f)]
    [InlineData("sphere", false, 0.5f)]
    [InlineData("capsule y", false, 1.0f)]
    [InlineData("capsule x", false, 0.5f)]
    [InlineData("capsule z", false, 0.5f)]
    [InlineData("box", true, 0.5f)]
    [InlineData("sphere", true, 0.5f)]
    [InlineData("capsule y", true, 1.0f)]
    public void Shapes_rest_on_the_ground_at_their_extent(string shape, bool meshGround, float restHeight)
    {
        if (meshGround) MeshGround(); else Ground();
        var go = new GameObject(shape);
        // The sideways offset keeps the shape's centre off the mesh vertex at the origin, where
        // several triangles meet.
        go.transform.position = new Vector3(0.3f, 2.5f, -0.2f);
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            default:
                var cap = go.AddComponent<CapsuleCollider>();
                // Direction picks the long axis: 0 is x, 1 is y, 2 is z. A standing capsule rests
                // with its centre at 1.0, a lying one at its radius of 0.5.
                cap.direction = shape.EndsWith('x') ? 0 : shape.EndsWith('y') ? 1 : 2;
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // Keep round shapes from rolling away so the height is all that is measured.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        Steps(150);
        Near(restHeight, rb.position.Y, 0.03f, "rest height");
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
    }

    // The mesh's own object is raised and tilted: bodies land on its surface where it is, not where its
    // vertices would lie untransformed.
    [Fact]
    public void A_box_lands_on_a_raised_tilted_mesh()
    {
        var ground = MeshGround();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        ground.transform.SetPositionAndRotation(new Vector3(0, 3, 0), tilt);
        var rb = Box(new Vector3(0, 6, 0));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        // The box gets the same tilt as the surface, so it lands flat on a face and its centre
        // ends half its size away.
        rb.transform.rotation = tilt;
        Steps(120);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // The distance is taken along the surface normal from a point on the plane, so any sliding
        // down the slope does not change it.
        Near(0.5f, Vector3.Dot(rb.position - new Vector3(0, 3, 0), up), 0.05f, "height above the tilted surface");
    }

    // A large static mesh can have its body made on a worker thread while the scene is built (switched off, as a
    // race scene is). What happens to the collider before the first step still decides what the bodies meet.
    [Theory]
    [InlineData("as prepared", 0.5f)]
    [InlineData("moved up", 1.5f)]
    [InlineData("mesh swapped", 2.5f)]
    [InlineData("destroyed", float.NaN)]
    public void A_prepared_mesh_ground_is_met_as_it_stands_at_the_first_step(string change, float restHeight)
    {
        var root = new GameObject("layout");
        // The root is off before the ground is attached, so the collider is inactive while its
        // shapes are prepared and changed. Switching the root on afterwards brings it into the
        // simulation.
        root.SetActive(false);
        var ground = MeshGround();
        ground.transform.SetParent(root.transform, false);
        var mc = ground.GetComponent<MeshCollider>()!;
        mc.PrepareShapes();
        // The expected heights are the box's half size of 0.5 on top of the surface: 0 as
        // prepared, 1 after the move, 2 after the swap. NaN marks the case with nothing to land
        // on.
        switch (change)
        {
            case "moved up": ground.transform.position = new Vector3(0, 1, 0); break;
            case "mesh swapped":
                // The swap uses a new Mesh object, so shapes prepared from the old one must not be
                // used.
                var raised = GroundMesh();
                raised.vertices = raised.vertices.Select(v => v + new Vector3(0, 2, 0)).ToArray();
                mc.sharedMesh = raised;
                break;
            case "destroyed": EngineObject.DestroyImmediate(ground); break;
        }
        root.SetActive(true);
        var rb = Box(new Vector3(0.3f, 4f, -0.2f));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        Steps(150);
        // Three seconds of free fall cover about 44 m, so -5 is passed easily unless a prepared
        // body was left behind.
        if (float.IsNaN(restHeight)) Assert.True(rb.position.Y < -5f, $"landed at {rb.position.Y} on a destroyed ground");
        else Near(restHeight, rb.position.Y, 0.03f, "rest height");
    }

    [Fact]
    public void A_mesh_with_bad_triangles_is_reported_and_makes_no_collider()
    {
        var go = new GameObject("broken");
        // The third index is 7 while the mesh has only vertices 0 to 2.
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh
        {
            name = "broken",
            vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(0, 0, 5) },
            triangles = new[] { 0, 2, 7 },
        };
        var rb = Box(new Vector3(0, 2, 0));
        Steps(25);
        Box(new Vector3(30, 0, 0)); // a structure change rebuilds what is pending
        Steps(25);
        // Said once, not every step.
        Assert.Single(Problems, p => p.Contains("mesh 'broken'") && p.Contains("outside its 3 vertices"));
        Assert.True(rb.position.Y < -1f, "nothing to land on");

        // Mended, it is built again.
        var mesh = go.GetComponent<MeshCollider>()!.sharedMesh!;
        // The corrected order 0, 2, 1 winds the face upwards. The mesh object stays the same, so
        // MarkChanged is called after the new indices are set to announce the edit.
        mesh.triangles = new[] { 0, 2, 1 };
        mesh.MarkChanged();
        // The box has been falling for a second, so it is put back above the mesh and its speed
        // cleared before landing is tested.
        rb.position = new Vector3(0, 2, 0);
        rb.velocity = Vector3.Zero;
        Steps(60);
        Near(0.5f, rb.position.Y, 0.03f, "landed on the mended mesh");
    }

    [Fact]
    public void Object_scale_sizes_the_colliders()
    {
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -1, 0);
        // A unit box scaled to 2 high and centred at y = -1 has its top face at y = 0.
        ground.transform.localScale = new Vector3(100, 2, 100);
        ground.AddComponent<BoxCollider>();
        var rb = Box(new Vector3(0, 3, 0));
        // Scaling makes the box 2 wide and 0.5 high, so its centre should rest at 0.25. The ball's
        // radius grows from 0.5 to 1.5 in the same way.
        rb.transform.localScale = new Vector3(2, 0.5f, 2);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(10, 3, 0);
        ball.transform.localScale = new Vector3(3, 3, 3);
        ball.AddComponent<SphereCollider>();
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.constraints = RigidbodyConstraints.FreezeRotation;
        Steps(150);
        Near(0.25f, rb.position.Y, 0.03f, "flat box");
        Near(1.5f, ballBody.position.Y, 0.03f, "scaled ball");
        // A ray at x = z = 0.9 hits only if the width was scaled too: the half width is 1, but
        // would be 0.5 unscaled.
        Assert.True(Physics.Raycast(new Vector3(0.9f, 5, 0.9f), -Vector3.UnitY, out var hit));
        Near(0.5f, hit.point.Y, 0.03f, "top of the flat box");
    }

    /// <summary>
    /// The root has a Rigidbody and no collider of its own; the boxes on its children form its
    /// shape. Their volumes weight the centre of mass: y is (4 × 0.25 + 2 × 1) / 6 = 0.5 and z is
    /// (4 × 0 + 2 × 1.5) / 6 = 0.5.
    /// </summary>
    [Fact]
    public void Compound_body_carries_its_child_colliders()
    {
        Ground();
        var go = new GameObject("truck");
        go.transform.position = new Vector3(0, 3, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1500f;
        var chassis = new GameObject("chassis", go.transform);
        // The chassis is 0.5 high with its centre 0.25 above the root, so its underside is level
        // with the root's origin and the body rests at y = 0.
        chassis.transform.localPosition = new Vector3(0, 0.25f, 0);
        chassis.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 4);
        var cab = new GameObject("cab", go.transform);
        cab.transform.localPosition = new Vector3(0, 1f, 1.5f);
        cab.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var cabBox = cab.AddComponent<BoxCollider>();
        cabBox.size = new Vector3(1, 1, 2);

        Assert.Same(rb, cabBox.attachedRigidbody);
        Steps(200);

        Near(0f, rb.position.Y, 0.03f, "the chassis' bottom rests on the ground");
        Assert.True(Vector3.Dot(rb.transform.up, Vector3.UnitY) > 0.999f, "level");
        // The cab (turned 90°, so 2 m wide across x) is part of the body: a ray from above hits its roof.
        Assert.True(Physics.Raycast(new Vector3(0.9f, 10, 1.5f), -Vector3.UnitY, out var hit));
        Assert.Same(cabBox, hit.collider);
        Near(1.5f, hit.point.Y, 0.03f, "cab roof");
        Assert.Same(rb, hit.rigidbody);
        // Mass-weighted centre of the two boxes (volumes 4 and 2 m³).
        Near(new Vector3(0, (4 * 0.25f + 2 * 1f) / 6f, 0.5f), rb.centerOfMass, 1e-3f, "automatic centre of mass");
    }

    /// <summary>
    /// Sets static and dynamic friction alike and uses one combine mode for friction and bounce, so
    /// a test has a single number per surface to reason about.
    /// </summary>
    static PhysicMaterial Mat(float friction, float bounce, PhysicMaterialCombine combine = PhysicMaterialCombine.Average) =>
        new("m") { dynamicFriction = friction, staticFriction = friction, bounciness = bounce, frictionCombine = combine, bounceCombine = combine };

    // A box sliding at 5 m/s stops after v² / (2 μ g); without friction it keeps going.
    [Theory]
    [InlineData(0f, 0f, PhysicMaterialCombine.Average, 0f)]
    [InlineData(1f, 1f, PhysicMaterialCombine.Average, 1f)]
    [InlineData(0f, 1f, PhysicMaterialCombine.Average, 0.5f)]
    [InlineData(0.2f, 1f, PhysicMaterialCombine.Minimum, 0.2f)]
    [InlineData(0.2f, 0.5f, PhysicMaterialCombine.Maximum, 0.5f)]
    [InlineData(0.5f, 0.8f, PhysicMaterialCombine.Multiply, 0.4f)]
    public void Friction_of_the_two_materials_decides_how_far_a_box_slides(float boxFriction, float groundFriction, PhysicMaterialCombine combine, float mu)
    {
        var ground = Ground();
        // Both materials carry the same combine mode, so the result does not depend on which one
        // would win. Multiply, for example, gives 0.5 × 0.8 = 0.4.
        ground.GetComponent<BoxCollider>()!.sharedMaterial = Mat(groundFriction, 0f, combine);
        var rb = Box(new Vector3(0, 0.5f, 0));
        rb.GetComponent<BoxCollider>()!.sharedMaterial = Mat(boxFriction, 0f, combine);
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        // A few steps let the box settle into contact before it is pushed, so friction acts from
        // the start of the slide.
        Steps(5);
        rb.velocity = new Vector3(5, 0, 0);
        Steps(150);
        // With no friction the stopping distance would divide by zero, so the kept speed is
        // checked instead.
        if (mu == 0f)
        {
            Near(5f, rb.velocity.X, 0.05f, "frictionless speed");
            return;
        }
        // For μ 0.4 this is 25 / 7.848, about 3.2 m. The slowest stop, at μ 0.2, takes about 2.55
        // s and so fits in the 3 s run.
        float expected = 25f / (2f * mu * 9.81f);
        Near(expected, rb.position.X, 0.1f * expected, $"sliding distance at μ {mu}");
        Assert.True(MathF.Abs(rb.velocity.X) < 0.01f);
    }

    // A ball dropped from 2 m bounces back to about e² of the height.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1f, 0.5f)]
    public void Bounciness_decides_how_high_a_ball_bounces(float ballBounce, float e)
    {
        var ground = Ground();
        // The two bounciness values are averaged: 0.8 with 0.8 gives 0.8, and 1 with 0 gives 0.5.
        // The ground is bouncy only in the 0.8 case.
        ground.GetComponent<BoxCollider>()!.sharedMaterial = Mat(0.6f, e == 0.8f ? 0.8f : 0f);
        var go = new GameObject("ball");
        go.transform.position = new Vector3(0, 2.5f, 0);
        go.AddComponent<SphereCollider>().sharedMaterial = Mat(0.6f, ballBounce);
        var rb = go.AddComponent<Rigidbody>();
        rb.drag = 0f;
        bool bounced = false;
        float peak = 0f;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            // Heights count only once the ball has moved upwards; otherwise the drop height itself
            // would be the peak. With no bounce the peak stays at or near 0.
            if (rb.velocity.Y > 0.05f) bounced = true;
            if (bounced) peak = MathF.Max(peak, rb.position.Y - 0.5f);
        }
        // The lowest point falls 2 m, so the expected peaks are 1.28 m for 0.8, 0.5 m for 0.5 and
        // 0 for no bounce. Later bounces are lower and do not affect the maximum.
        Near(2f * e * e, peak, 0.2f, "bounce height");
    }
}
