using System.Numerics;

namespace DuneCargo.Engine.Tests.PhysicsTests;

// Bodies meet static triangles through each part's own list of the triangles around it, and the track's static
// bodies sleep between steps: what a body rests on has to follow the ground as it changes, at any speed.
public class GroundContactTests : PhysicsTest
{
    static GameObject MeshGround(float y = 0f, float half = 50f, int cells = 4)
    {
        var go = new GameObject("mesh ground") { layer = LayerMask.NameToLayer("Ground") };
        go.transform.position = new Vector3(0, y, 0);
        go.AddComponent<MeshCollider>().sharedMesh = ColliderTests.GroundMesh(half, cells);
        return go;
    }

    // The box has rested long enough to have looked its triangles up; then the ground changes under it.
    [Theory]
    [InlineData("raised", 0.75f)]
    [InlineData("second mesh laid just over it", 0.7f)]
    [InlineData("mesh swapped for a lower one", -1.5f)]
    [InlineData("destroyed", float.NaN)]
    public void A_resting_box_follows_the_ground_changing_under_it(string change, float restHeight)
    {
        var ground = MeshGround();
        var rb = Box(new Vector3(0.3f, 1f, -0.2f));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        Steps(60);
        Near(0.5f, rb.position.Y, 0.03f, "rest height before the change");
        var mc = ground.GetComponent<MeshCollider>()!;
        switch (change)
        {
            case "raised": ground.transform.position = new Vector3(0, 0.25f, 0); break;
            case "second mesh laid just over it": MeshGround(0.2f); break;
            case "mesh swapped for a lower one":
                var lower = ColliderTests.GroundMesh();
                lower.vertices = lower.vertices.Select(v => v - new Vector3(0, 2, 0)).ToArray();
                mc.sharedMesh = lower;
                break;
            case "destroyed": EngineObject.Destroy(ground); break;
        }
        Steps(150);
        if (float.IsNaN(restHeight)) Assert.True(rb.position.Y < -5f, $"still held at {rb.position.Y} by a destroyed ground");
        else Near(restHeight, rb.position.Y, 0.05f, "rest height after the change");
    }

    // Sliding on, the box keeps leaving the stretch whose triangles it looked up. The fast one is swept all the way
    // (a swept body stays swept while it touches something), with a box its sweep has grown.
    [Theory]
    [InlineData(15f)]
    [InlineData(45f)]
    public void A_box_sliding_across_many_triangles_stays_on_them(float speed)
    {
        MeshGround(half: 150f, cells: 60);
        var rb = Box(new Vector3(-120f, 0.5f, 0.3f));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        rb.velocity = new Vector3(speed, 0, 0);
        float lowest = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            Steps(1);
            lowest = MathF.Min(lowest, rb.position.Y);
        }
        Assert.True(rb.position.X > -120f + speed, $"slid only to x = {rb.position.X}");
        Assert.True(lowest > 0.4f, $"sank to {lowest} on the way");
        Near(0.5f, rb.position.Y, 0.03f, "rest height at the end");
    }

    // The ground's filter as a part meets its statics: layers the matrix keeps apart pass through each other, and
    // a trigger part rests on nothing (a body whose trigger hangs below its solid part rests on the solid part).
    [Theory]
    [InlineData("box ground, layers kept apart", float.NaN)]
    [InlineData("mesh ground, layers kept apart", float.NaN)]
    [InlineData("mesh ground, a trigger body", float.NaN)]
    [InlineData("mesh ground, a trigger below a solid part", 0.5f)]
    public void What_the_ground_holds_up_follows_the_layers_and_triggers(string layout, float restHeight)
    {
        if (layout.StartsWith("box")) Ground(); else MeshGround();
        var rb = Box(new Vector3(0.3f, 1.5f, -0.2f), layer: LayerMask.NameToLayer("Vehicle"));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        if (layout.Contains("kept apart")) Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Vehicle"), LayerMask.NameToLayer("Ground"));
        if (layout.EndsWith("a trigger body")) rb.GetComponent<BoxCollider>()!.isTrigger = true;
        if (layout.Contains("below a solid part"))
        {
            var hanging = new GameObject("hanging", rb.transform) { layer = rb.gameObject.layer };
            hanging.transform.localPosition = new Vector3(0, -1f, 0);
            hanging.AddComponent<BoxCollider>().isTrigger = true;
        }
        Steps(120);
        if (float.IsNaN(restHeight)) Assert.True(rb.position.Y < -5f, $"held up at {rb.position.Y}");
        else Near(restHeight, rb.position.Y, 0.03f, "rest height");
    }

    [Fact]
    public void Static_colliders_sleep_while_the_bodies_on_them_stay_awake()
    {
        MeshGround();
        for (int i = 0; i < 20; i++)
        {
            var post = new GameObject("post " + i);
            post.transform.position = new Vector3(-40f + 4f * i, 1f, 20f);
            post.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
        }
        var rb = Box(new Vector3(0, 1f, 0));
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        Steps(30);
        var world = PhysicsWorld.Get().JWorld!;
        Assert.Equal(1, world.RigidBodies.ActiveCount);
        Near(0.5f, rb.position.Y, 0.03f, "rest height");

        // Shoved into a post, the box is stopped by it although the post sleeps.
        rb.velocity = new Vector3(0, 0, 20f);
        Steps(60);
        Assert.True(rb.position.Z < 19.5f, $"went through the post to z = {rb.position.Z}");
    }
}
