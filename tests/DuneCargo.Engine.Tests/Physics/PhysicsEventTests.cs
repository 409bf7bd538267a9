using System.Numerics;

namespace DuneCargo.Engine.Tests.PhysicsTests;

public class PhysicsEventTests : PhysicsTest
{
    public PhysicsEventTests() => EventLog.Clear();

    static GameObject Checkpoint(Vector3 pos, Vector3 size, string name = "checkpoint")
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("Ignore Raycast") };
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        go.AddComponent<EventLog>();
        return go;
    }

    /// <summary>A floating body made of a root with the rigid body and a child with the collider.</summary>
    static (Rigidbody body, GameObject part) Truck(Vector3 pos, string name = "truck")
    {
        var root = new GameObject(name) { layer = LayerMask.NameToLayer("Vehicle") };
        root.transform.position = pos;
        var rb = Floating(root.AddComponent<Rigidbody>());
        var part = new GameObject(name + " body", root.transform) { layer = root.layer };
        part.AddComponent<BoxCollider>().size = new Vector3(1, 1, 2);
        return (rb, part);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_stays_and_exits_once()
    {
        Checkpoint(new Vector3(0, 0, 0), new Vector3(4, 4, 1));
        var (truck, part) = Truck(new Vector3(0, 0, -4));
        truck.gameObject.AddComponent<EventLog>();
        part.AddComponent<EventLog>();
        truck.velocity = new Vector3(0, 0, 5);
        Steps(80); // 8 m: in at about z = -2, out at about z = 2

        string[] hearers = { "checkpoint", "truck", "truck body" };
        foreach (var h in hearers)
        {
            string other = h == "checkpoint" ? "truck body" : "checkpoint";
            Assert.Equal(1, EventLog.Count($"{h}.TriggerEnter({other})"));
            Assert.Equal(1, EventLog.Count($"{h}.TriggerExit({other})"));
            int stays = EventLog.Count($"{h}.TriggerStay({other})");
            // About 3 m of overlap at 0.1 m per step.
            Assert.InRange(stays, 25, 35);
            int enter = EventLog.Lines.IndexOf($"{h}.TriggerEnter({other})");
            int exit = EventLog.Lines.IndexOf($"{h}.TriggerExit({other})");
            Assert.True(enter < EventLog.Lines.IndexOf($"{h}.TriggerStay({other})") && EventLog.Lines.LastIndexOf($"{h}.TriggerStay({other})") < exit);
        }
        Assert.DoesNotContain(EventLog.Lines, l => l.Contains("Collision"));
    }

    // Static triggers are looked at only near a moving body (found by their boxes, sorted along x): one made or
    // moved after the race began, or a long one starting far behind the body, is heard all the same.
    [Theory]
    [InlineData("made later")]
    [InlineData("moved into its path")]
    [InlineData("long, among many off the path")]
    public void A_body_hears_each_static_trigger_on_its_path(string layout)
    {
        var (truck, _) = Truck(new Vector3(-20, 0, 0));
        truck.velocity = new Vector3(10, 0, 0);
        GameObject? gate = null;
        if (layout == "moved into its path") gate = Checkpoint(new Vector3(10, 50, 0), new Vector3(1, 4, 4), "gate");
        if (layout.StartsWith("long"))
        {
            for (int i = 0; i < 30; i++) Checkpoint(new Vector3(-100 + 7 * i, 0, 30), new Vector3(1, 4, 4), "off " + i);
            Checkpoint(new Vector3(-20, 0, 0), new Vector3(60, 4, 4), "gate");
        }
        Steps(10);
        if (layout == "made later") Checkpoint(new Vector3(10, 0, 0), new Vector3(1, 4, 4), "gate");
        if (layout == "moved into its path") gate!.transform.position = new Vector3(10, 0, 0);
        Steps(190);
        Assert.Equal(1, EventLog.Count("gate.TriggerEnter(truck body)"));
        Assert.Equal(1, EventLog.Count("gate.TriggerExit(truck body)"));
        Assert.DoesNotContain(EventLog.Lines, l => l.StartsWith("off "));
    }

    [Fact]
    public void Static_triggers_do_not_report_static_ground_and_layers_that_ignore_each_other_do_not_meet()
    {
        Ground();
        Checkpoint(new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        var (ghost, part) = Truck(new Vector3(10, 5, 0), "ghost");
        ghost.gameObject.AddComponent<EventLog>();
        Checkpoint(new Vector3(10, 5, 0), new Vector3(4, 4, 4), "zone");
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        ghost.gameObject.layer = part.layer = ignore;
        Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Ignore Raycast"), ignore);
        Steps(10);
        Assert.Empty(EventLog.Lines);

        Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Ignore Raycast"), ignore, false);
        Steps(1);
        Assert.Equal(new[] { "ghost.TriggerEnter(zone)", "zone.TriggerEnter(ghost body)" }, EventLog.Lines.OrderBy(l => l));
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_ends_its_stay_and_trigger_triggers_do_not_double()
    {
        Checkpoint(Vector3.Zero, new Vector3(4, 4, 4));
        var (truck, part) = Truck(Vector3.Zero);
        truck.gameObject.AddComponent<EventLog>();
        Steps(3);
        Assert.Equal(1, EventLog.Count("truck.TriggerEnter(checkpoint)"));
        Assert.Equal(2, EventLog.Count("truck.TriggerStay(checkpoint)"));

        part.GetComponent<BoxCollider>()!.enabled = false;
        EventLog.Clear();
        Steps(3);
        Assert.DoesNotContain(EventLog.Lines, l => l.Contains("Stay"));

        // A moving trigger inside a static one: each side hears the pair once per step.
        EventLog.Clear();
        var box = part.GetComponent<BoxCollider>()!;
        box.isTrigger = true;
        box.enabled = true;
        Steps(1);
        Assert.Equal(1, EventLog.Count("truck.TriggerEnter(checkpoint)"));
        Assert.Equal(1, EventLog.Count("checkpoint.TriggerEnter(truck body)"));
    }

    [Fact]
    public void A_hard_hit_reports_its_speed_and_contacts_on_the_touching_faces()
    {
        var moving = Floating(Box(new Vector3(-4, 0, 0), mass: 1500f, name: "moving"));
        var resting = Floating(Box(new Vector3(0, 0, 0), mass: 1500f, name: "resting"));
        moving.gameObject.AddComponent<EventLog>();
        resting.gameObject.AddComponent<EventLog>();
        moving.velocity = new Vector3(13.4f, 0, 0);
        for (int s = 0; s < 30 && EventLog.Lines.Count == 0; s++) Steps(1);
        // The faces that touch, where the step left them.
        float faceA = moving.position.X + 0.5f, faceB = resting.position.X - 0.5f;
        Steps(20);

        Assert.Equal(1, EventLog.Count("moving.CollisionEnter(resting)"));
        Assert.Equal(1, EventLog.Count("resting.CollisionEnter(moving)"));
        int i = EventLog.Lines.IndexOf("moving.CollisionEnter(resting)");
        var hit = EventLog.Collisions[i];
        Near(13.4f, hit.relativeVelocity.Length(), 0.3f, "relative speed");
        Assert.True(hit.contactCount > 0);
        foreach (var c in hit.contacts)
        {
            Near(faceA, c.point.X, 0.05f, "contact on the moving box's face");
            Near(faceB, c.point.X, 0.05f, "contact on the resting box's face");
            Assert.InRange(MathF.Abs(c.point.Y), 0f, 0.51f);
            // The normal points at the body that hears it.
            Near(new Vector3(-1, 0, 0), c.normal, 1e-3f, "normal");
            Assert.Same(moving.GetComponent<Collider>(), c.thisCollider);
        }
        // The push the moving box got is against its motion.
        Assert.True(hit.impulse.X < 0f, $"impulse {hit.impulse}");
        var other = EventLog.Collisions[EventLog.Lines.IndexOf("resting.CollisionEnter(moving)")];
        Near(-hit.relativeVelocity, other.relativeVelocity, 1e-5f);
        Near(new Vector3(1, 0, 0), other.contacts[0].normal, 1e-3f);
        // Momentum is kept and the boxes part: each ends up with at most the first one's speed.
        Near(13.4f * 1500f, (moving.velocity.X + resting.velocity.X) * 1500f, 13.4f * 1500f * 0.02f, "momentum");
        Assert.True(resting.position.X - moving.position.X >= 0.98f, "no overlap");
    }

    [Fact]
    public void Resting_contact_stays_and_exits_when_lifted_and_a_child_collider_reports_to_its_body()
    {
        Ground();
        var root = new GameObject("crate");
        root.transform.position = new Vector3(0, 0.6f, 0);
        root.AddComponent<EventLog>();
        var rb = root.AddComponent<Rigidbody>();
        new GameObject("crate shell", root.transform).AddComponent<BoxCollider>();
        Steps(50);
        Assert.Equal(1, EventLog.Count("crate.CollisionEnter(ground)"));
        Assert.InRange(EventLog.Count("crate.CollisionStay(ground)"), 35, 49);
        var last = EventLog.Collisions[^1];
        Assert.All(last.contacts, c => Near(new Vector3(0, 1, 0), c.normal, 1e-3f));
        Assert.All(last.contacts, c => Near(0f, c.point.Y, 0.02f, "contact on the ground"));
        Assert.True(last.contactCount >= 1);
        // Resting weight: about m·g·dt of impulse per step.
        Near(9.81f * Dt, last.impulse.Y, 0.2f * 9.81f * Dt, "impulse");

        EventLog.Clear();
        rb.velocity = new Vector3(0, 5, 0);
        Steps(5);
        // The step that lifts it off still solved the contact; the exit comes right after.
        Assert.Equal("crate.CollisionExit(ground)", EventLog.Lines[^1]);
        Assert.Equal(1, EventLog.Count("crate.CollisionExit(ground)"));
        Assert.True(EventLog.Lines.Count <= 2);
    }

    sealed class Counter : Behaviour
    {
        public int heard;
        protected internal override void OnCollisionStay(Collision c) => heard++;
        protected internal override void OnTriggerStay(Collider c) => heard++;
    }

    [Fact]
    public void Steady_contacts_triggers_and_ray_casts_allocate_nothing_per_step()
    {
        Ground();
        var zone = new GameObject("zone").AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(30, 4, 30);
        var counters = new List<Counter>();
        for (int i = 0; i < 10; i++)
        {
            var rb = Box(new Vector3(i * 2, 0.5f, 0));
            counters.Add(rb.gameObject.AddComponent<Counter>());
            var part = new GameObject("part", rb.transform);
            part.transform.localPosition = new Vector3(0, 1, 0);
            part.AddComponent<SphereCollider>();
        }
        Steps(100);
        // The first ray builds the ray grid of the static world once.
        Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(50);
        for (int i = 0; i < 50; i++) Physics.Raycast(new Vector3(i, 10, 0), -Vector3.UnitY, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.All(counters, c => Assert.True(c.heard > 100));
    }

    // Which contact a body met first is the race's history, and it differs between runs of the same race (a
    // contact set's order moves with Jitter's own bookkeeping): what a body hears in a step must not follow it.
    [Theory]
    [InlineData("first")]
    [InlineData("second")]
    public void A_body_hears_the_collisions_of_a_step_in_the_same_order_whichever_contact_began_first(string movedIn)
    {
        var pads = new Dictionary<string, GameObject>();
        foreach (var name in new[] { "first", "second" })
        {
            var pad = new GameObject(name);
            pad.transform.position = new Vector3(name == movedIn ? 100 : 0, -0.5f, 0);
            pad.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
            pads[name] = pad;
        }
        var box = Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        box.gameObject.AddComponent<EventLog>();
        Steps(20);
        // The other pad slides in under the resting box, level with the one it rests on.
        pads[movedIn].transform.position = new Vector3(0, -0.5f, 0);
        Steps(3);
        EventLog.Clear();
        Steps(1);
        var heard = EventLog.Lines.Where(l => l.StartsWith("box.")).ToArray();
        Assert.Equal(new[] { "box.CollisionStay(first)", "box.CollisionStay(second)" }, heard);
    }
}
