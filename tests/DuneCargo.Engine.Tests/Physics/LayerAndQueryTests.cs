/*
 * Checks which bodies the layer matrix lets meet, and what rays, line casts and sphere casts
 * report about the colliders in the scene. The tests build a small scene, let the world step, then
 * change a layer, a position or a collider setting and look again. Bodies are judged by where they
 * come to rest or how far they fall, queries by the hit they return. Several tests depend on the
 * order of change, step and query, because they pin down whether a change shows at once or at the
 * next step. Settings such as the matrix and the trigger switch are static on Physics, so they are
 * shared state and not part of one scene.
 */
using System.Numerics;

namespace DuneCargo.Engine.Tests.PhysicsTests;

/// <summary>
/// Expected heights here follow from two helper defaults: a Box without a size is a cube of side 1,
/// and Ground() has its top at y = 0.
/// </summary>
public class LayerAndQueryTests : PhysicsTest
{
    /// <summary>
    /// Gives the layer's index, which is what GameObject.layer and the matrix take; query masks
    /// need a bit per layer and come from LayerMask.GetMask instead.
    /// </summary>
    static int L(string name) => LayerMask.NameToLayer(name);

    [Fact]
    public void The_default_matrix_keeps_IgnoreCollision_away_from_vehicles_only()
    {
        // Pins the three indices first, because the assertions below use the bare numbers 8, 9 and
        // 10.
        Assert.Equal((8, 9, 10), (L("Ground"), L("IgnoreCollision"), L("Vehicle")));
        Assert.True(Physics.GetIgnoreLayerCollision(9, 10));
        Assert.True(Physics.GetIgnoreLayerCollision(10, 9));
        Assert.True(Physics.GetIgnoreLayerCollision(9, 9));
        Assert.False(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(9, 0));
        Assert.False(Physics.GetIgnoreLayerCollision(10, 10));
        // A set bit means the two layers meet, so for layer 9 just bits 9 and 10 are clear: ~(512
        // | 1024) = -1537.
        Assert.Equal(~((1 << 9) | (1 << 10)), Physics.GetLayerCollisionMask(9));

        // Written as (0, 8) and read back as (8, 0): one write has to cover both orders of the
        // pair.
        Physics.IgnoreLayerCollision(0, 8);
        Assert.True(Physics.GetIgnoreLayerCollision(8, 0));
        // An index out of range must not throw; the call returns and its complaint is found in
        // Problems.
        Physics.IgnoreLayerCollision(40, 0);
        Assert.Contains(Problems, p => p.Contains("between 0 and 31"));
    }

    // A box dropped onto a resting box of the given layer: does it land on it?
    [Theory]
    [InlineData("IgnoreCollision", "Vehicle", false)]
    [InlineData("Vehicle", "IgnoreCollision", false)]
    [InlineData("IgnoreCollision", "IgnoreCollision", false)]
    [InlineData("IgnoreCollision", "Default", true)]
    [InlineData("IgnoreCollision", "Ground", true)]
    [InlineData("Vehicle", "Vehicle", true)]
    public void Bodies_meet_as_the_matrix_says(string fallingLayer, string restingLayer, bool meet)
    {
        Ground(-10f, layer: "Ground");
        var resting = Box(new Vector3(0, 0, 0), new Vector3(4, 1, 4), mass: 1000f, layer: L(restingLayer));
        // Kinematic, so it hangs at y = 0 with nothing under it. Its top is at 0.5, which puts the
        // centre of a box landing on it at 1.
        resting.isKinematic = true;
        var falling = Box(new Vector3(0, 2, 0), layer: L(fallingLayer));
        // Sixty steps of 0.02 s make 1.2 s, in which a free fall covers about 7 m, from y = 2 to
        // just under -5. With fewer steps the pass-through cases would not reach their limit.
        Steps(60);
        if (meet) Near(1f, falling.position.Y, 0.05f, "landed on it");
        else Assert.True(falling.position.Y < -5f, $"fell through to {falling.position.Y}");
    }

    /// <summary>
    /// The two boxes already touch when the layer changes, so the matrix has to be applied to an
    /// existing contact and not just to a new pair.
    /// </summary>
    [Fact]
    public void Changing_a_layer_while_touching_takes_effect_at_the_next_step()
    {
        Ground(-20f);
        var lower = Box(new Vector3(0, 0, 0), new Vector3(4, 1, 4), layer: L("Vehicle"));
        lower.isKinematic = true;
        var upper = Box(new Vector3(0, 1f, 0), layer: L("Vehicle"));
        Steps(20);
        Near(1f, upper.position.Y, 0.02f, "resting on the lower box");

        // Respawned racers go to "IgnoreCollision" for a while and drop through the others.
        upper.gameObject.layer = L("IgnoreCollision");
        // Thirty steps are 0.6 s, enough to fall about 1.8 m from y = 1 and end well below 0.
        Steps(30);
        Assert.True(upper.position.Y < 0f, $"still held at {upper.position.Y}");

        // And back: what overlaps then is pushed out.
        upper.transform.position = new Vector3(0, 0.9f, 0);
        // The box has reached about 6 m/s downwards by now; without this it would be put back
        // still falling, and the test would no longer be about the 0.1 m overlap alone.
        upper.velocity = Vector3.Zero;
        upper.gameObject.layer = L("Vehicle");
        Steps(30);
        Near(1f, upper.position.Y, 0.03f, "pushed back on top");
    }

    [Fact]
    public void Raycast_returns_point_normal_distance_and_collider_and_honours_the_mask()
    {
        var ground = Ground();
        var crate = Box(new Vector3(3, 0.5f, 0), name: "crate", layer: L("Vehicle"));
        crate.isKinematic = true;
        Steps(1);

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ground.GetComponent<Collider>(), hit.collider);
        Near(Vector3.Zero, hit.point, 1e-3f, "point");
        Near(Vector3.UnitY, hit.normal, 1e-3f, "normal");
        Near(10f, hit.distance, 1e-3f, "distance");
        Assert.Null(hit.rigidbody);

        // Along the ground to the crate's side; the direction need not be unit length.
        Assert.True(Physics.Raycast(new Vector3(-5, 0.5f, 0), new Vector3(3, 0, 0), out hit, 100f));
        Assert.Same(crate.GetComponent<Collider>(), hit.collider);
        Assert.Same(crate, hit.rigidbody);
        // The crate's near side is at x = 2.5, so the ray from -5 travels 7.5 metres. Counted in
        // lengths of the direction vector it would be 2.5.
        Near(7.5f, hit.distance, 1e-3f);
        Near(-Vector3.UnitX, hit.normal, 1e-3f);

        Assert.False(Physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, out _, 100f, ~LayerMask.GetMask("Vehicle")));
        Assert.False(Physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 7f), "too short");
        // The ground is under this ray but is not in the mask, and the crate, from x = 2.5 to 3.5,
        // is not under it.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 100f, LayerMask.GetMask("Vehicle")));
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 100f, LayerMask.GetMask("Ground")));
        // From inside the crate the ray does not see the crate.
        Assert.True(Physics.Raycast(crate.position, -Vector3.UnitY, out hit, 100f));
        Assert.Same(ground.GetComponent<Collider>(), hit.collider);

        Assert.True(Physics.Linecast(new Vector3(-5, 0.5f, 0), new Vector3(5, 0.5f, 0), out hit));
        Assert.Same(crate.GetComponent<Collider>(), hit.collider);
        Assert.True(Physics.SphereCast(new Vector3(3, 10, 0), 0.25f, -Vector3.UnitY, out hit, 20f));
        Assert.Same(crate.GetComponent<Collider>(), hit.collider);
        Near(1f, hit.point.Y, 0.02f, "sphere cast touches the crate's top");
        // The distance is the travel of the sphere's centre, from y = 10 to 1.25 (crate top 1 plus
        // radius 0.25), and not the 9 m down to the touching point.
        Near(8.75f, hit.distance, 0.02f);
    }

    [Fact]
    public void Raycasts_see_triggers_only_when_asked_and_skip_the_Ignore_Raycast_layer()
    {
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var hidden = new GameObject("hidden") { layer = L("Ignore Raycast") };
        hidden.transform.position = new Vector3(0, -5, 0);
        hidden.AddComponent<BoxCollider>();

        // The zone is above the hidden box, so with triggers seen it is the first hit.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("zone", hit.collider.name);
        Physics.queriesHitTriggers = false;
        // The ray now passes the zone and would reach the hidden box at y = -4.5, but the mask
        // used when none is given leaves that layer out.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 100f, LayerMask.Everything));
        Assert.Equal("hidden", hit.collider.name);
    }

    [Fact]
    public void Queries_see_colliders_moved_or_placed_since_the_last_step()
    {
        var ground = Ground();
        var truck = Box(new Vector3(0, 0.5f, 0), name: "truck");
        Steps(2);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("truck", hit.collider.name);

        // Respawned elsewhere in the same frame: found there at once.
        truck.transform.position = new Vector3(20, 5, 0);
        // No step runs between the move and this ray, so the query itself has to pick up the new
        // transform.
        Assert.True(Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("truck", hit.collider.name);
        Near(5.5f, hit.point.Y, 1e-3f);

        ground.transform.position = new Vector3(0, 2, 0);
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(-30, 10, 0), -Vector3.UnitY, out hit));
        // The ground's position lies 0.5 below its top, hence 2.5 for y = 2. The ray goes down at
        // x = -30 to keep clear of the truck.
        Near(2.5f, hit.point.Y, 1e-3f, "moved ground");
    }

    [Fact]
    public void A_static_collider_moved_far_is_met_where_it_now_stands()
    {
        var slab = new GameObject("slab");
        slab.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        // Lets the world take the slab in at its old place first; otherwise the move would be no
        // different from creating it at x = 50.
        Steps(2);
        slab.transform.position = new Vector3(50, 0, 0);
        var rb = Box(new Vector3(50, 3, 0));
        Steps(100);
        Near(1f, rb.position.Y, 0.03f, "landed on the moved slab");
        // One metre off the centre in x and z, the ray misses the box resting there but still
        // meets the slab, which reaches 2 m each way.
        Assert.True(Physics.Raycast(new Vector3(51, 10, 1), -Vector3.UnitY, out var hit, 100f, ~0));
        Assert.Equal("slab", hit.collider.name);
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f), "nothing left at the old place");
    }

    // The world looks over its static colliders only after a setting was written or one of them moved: each kind
    // of change, made once everything has settled, still reaches the next step.
    [Theory]
    [InlineData("size", 1.5f)]
    [InlineData("center", 2.5f)]
    [InlineData("trigger", float.NaN)]
    [InlineData("parent moved", 3.5f)]
    [InlineData("parent scaled", 1f)]
    [InlineData("mesh edited", 4f)]
    public void Static_collider_changes_after_a_quiet_spell_reach_the_next_step(string change, float topAfter)
    {
        var holder = new GameObject("holder");
        var slab = new GameObject("slab", holder.transform);
        var box = slab.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 1, 4);
        var sheet = new GameObject("sheet");
        sheet.transform.position = new Vector3(40, 0, 0);
        var mesh = new Mesh
        {
            name = "sheet",
            vertices = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 0) },
            triangles = new[] { 0, 1, 2 },
        };
        sheet.AddComponent<MeshCollider>().sharedMesh = mesh;
        Steps(5);
        bool onSheet = change == "mesh edited";
        var probe = onSheet ? new Vector3(40, 10, 0) : new Vector3(0.5f, 10, 0.5f);
        Assert.True(Physics.Raycast(probe, -Vector3.UnitY, out var hit, 100f, ~0));
        Near(onSheet ? 0f : 0.5f, hit.point.Y, 1e-3f, "before");

        // The expected tops: size 3 / 2 = 1.5, centre 2 + 0.5 = 2.5, parent raised 3 + 0.5 = 3.5,
        // parent scaled 0.5 * 2 = 1, and the sheet's corners at 4. NaN stands for no hit at all.
        switch (change)
        {
            case "size": box.size = new Vector3(4, 3, 4); break;
            case "center": box.center = new Vector3(0, 2, 0); break;
            case "trigger": box.isTrigger = true; break;
            case "parent moved": holder.transform.position = new Vector3(0, 3, 0); break;
            case "parent scaled": holder.transform.localScale = new Vector3(2, 2, 2); break;
            case "mesh edited":
                mesh.vertices = new[] { new Vector3(-5, 4, -5), new Vector3(-5, 4, 5), new Vector3(5, 4, 0) };
                // The collider still holds the same Mesh object, so none of its own settings was
                // written; this call is what announces the edit.
                mesh.MarkChanged();
                break;
        }
        Steps(1);
        var saved = Physics.queriesHitTriggers;
        // Triggers are switched off for this ray so that the trigger case shows as a miss. The
        // switch is static, so it is put back even if the query throws.
        Physics.queriesHitTriggers = false;
        bool met;
        try { met = Physics.Raycast(probe, -Vector3.UnitY, out hit, 100f, ~0); }
        finally { Physics.queriesHitTriggers = saved; }
        if (float.IsNaN(topAfter)) Assert.False(met, "now a trigger, which these rays pass");
        else { Assert.True(met); Near(topAfter, hit.point.Y, 1e-3f, "after"); }
    }

    [Fact]
    public void A_hit_collider_belongs_to_a_racer_when_its_top_object_passes_the_racer_check()
    {
        // The tag is on the top object alone while the collider is on an untagged child, so the
        // check passes only if it is given the top object and not the one that was hit.
        var racer = new GameObject("racer") { tag = "Racer" };
        racer.AddComponent<Rigidbody>();
        var body = new GameObject("body", racer.transform);
        body.transform.localPosition = new Vector3(0, 0, 5);
        body.AddComponent<BoxCollider>();
        var prop = new GameObject("prop");
        prop.transform.position = new Vector3(0, 0, -5);
        prop.AddComponent<BoxCollider>();

        var saved = Physics.IsRacer;
        try
        {
            Physics.IsRacer = null;
            Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
            Assert.False(Physics.IsRacerCollider(hit.collider), "no check set");
            Physics.IsRacer = go => go.CompareTag("Racer");
            Assert.True(Physics.IsRacerCollider(hit.collider));
            Assert.True(Physics.Raycast(new Vector3(0, 0, 0), -Vector3.UnitZ, out hit));
            Assert.False(Physics.IsRacerCollider(hit.collider));
            // A null collider counts as no racer, even with a check set.
            Assert.False(Physics.IsRacerCollider(null));
        }
        finally { Physics.IsRacer = saved; }
    }
}
