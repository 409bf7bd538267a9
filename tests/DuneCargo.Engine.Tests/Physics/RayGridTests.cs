using System.Numerics;

namespace DuneCargo.Engine.Tests.PhysicsTests;

/// <summary>
/// Ray casts go through a grid of the static shapes; Jitter's own tree is the reference they must agree with, on
/// a bumpy triangle landscape with walls, triggers and moving bodies, and after the static world changes.
/// </summary>
public class RayGridTests : PhysicsTest
{
    static GameObject Landscape(int n = 30, float cell = 5f)
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float px = (x - n / 2f) * cell, pz = (z - n / 2f) * cell;
                verts[z * (n + 1) + x] = new Vector3(px, 3f * MathF.Sin(px * 0.07f) * MathF.Cos(pz * 0.05f), pz);
            }
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var go = new GameObject("land") { layer = LayerMask.NameToLayer("Ground") };
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh { name = "land", vertices = verts, triangles = tris.ToArray() };
        return go;
    }

    // A road: quads 20 m across and 3 m along, on a diagonal and climbing, so every triangle reaches over many grid
    // cells without covering most of its box.
    static GameObject Ribbon(out Vector3[] along)
    {
        const int n = 24;
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 0.6f));
        var side = new Vector3(-dir.Z, 0f, dir.X);
        var verts = new Vector3[(n + 1) * 2];
        along = new Vector3[n + 1];
        for (int k = 0; k <= n; k++)
        {
            along[k] = new Vector3(-60f, 4f + 0.15f * k, -50f) + dir * (3f * k);
            verts[2 * k] = along[k] - side * 10f;
            verts[2 * k + 1] = along[k] + side * 10f;
        }
        var tris = new List<int>();
        for (int k = 0; k < n; k++)
        {
            int a = 2 * k, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange(new[] { a, c, b, b, c, d });
        }
        var go = new GameObject("ribbon") { layer = LayerMask.NameToLayer("Ground") };
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh { name = "ribbon", vertices = verts, triangles = tris.ToArray() };
        return go;
    }

    static GameObject Wall(string name, Vector3 pos, Vector3 size, float yaw, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(pos, Mathf.Euler(0f, yaw, 0f));
        var bc = go.AddComponent<BoxCollider>();
        bc.size = size;
        bc.isTrigger = trigger;
        return go;
    }

    // Random rays, and for each target a few aimed at it from around and above.
    static void Compare(Random rng, int rays, string when, params Vector3[] targets)
    {
        var pw = PhysicsWorld.Get();
        int ground = LayerMask.GetMask("Ground"), dflt = LayerMask.GetMask("Default");
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            var o = new Vector3(rng.NextSingle() * 180f - 90f, rng.NextSingle() * 14f - 4f, rng.NextSingle() * 180f - 90f);
            Vector3 d = (i % 4) switch
            {
                0 => -Vector3.UnitY,
                1 => new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f),
                _ => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f),
            };
            if (targets.Length > 0 && i % 3 == 0)
            {
                var t = targets[i / 3 % targets.Length];
                o = t + new Vector3(rng.NextSingle() * 24f - 12f, rng.NextSingle() * 6f, rng.NextSingle() * 24f - 12f);
                d = t + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) - o;
            }
            if (d.LengthSquared() < 1e-4f) d = Vector3.UnitX;
            float len = (i % 5) switch { 0 => float.PositiveInfinity, 1 => 2f, _ => 5f + rng.NextSingle() * 150f };
            // The aimed rays (every third) take every mask in turn too.
            int mask = ((i % 3 == 0 ? i / 3 : i) % 3) switch { 0 => ~0, 1 => ground, _ => dflt };
            bool triggers = i % 7 == 0;

            bool a = pw.Raycast(o, d, len, mask, triggers, out var ga);
            bool b = pw.TreeRaycast(o, d, len, mask, triggers, out var tb);
            string ray = $"{when}: ray {i} from {o} along {d} for {len}, mask {mask}, triggers {triggers}";
            Assert.True(a == b, $"{ray}: grid {(a ? "hit " + ga.collider!.name + " at " + ga.distance : "missed")}, tree {(b ? "hit " + tb.collider!.name + " at " + tb.distance : "missed")}");
            if (!a) continue;
            hits++;
            Near(tb.distance, ga.distance, 1e-3f, ray);
            // Two shapes can meet the ray at the same point (a wall standing on the land); then either is right.
            if (MathF.Abs(tb.distance - ga.distance) > 1e-5f || ga.collider == tb.collider)
                Assert.Same(tb.collider, ga.collider);
            Near(tb.normal, ga.normal, 1e-3f, ray + " normal");
        }
        Assert.True(hits > rays / 4, $"{when}: only {hits} of {rays} rays hit anything");
    }

    [Fact]
    public void Grid_casts_agree_with_the_tree_before_and_after_the_static_world_changes()
    {
        Landscape();
        // A mesh placed off the origin and turned: the grid keeps its triangles' corners in world space.
        var slab = Landscape(6, 2f);
        slab.transform.SetPositionAndRotation(new Vector3(20f, 2f, -15f), Mathf.Euler(10f, 30f, -5f));
        Ribbon(out var road);
        var walls = new List<GameObject>();
        for (int i = 0; i < 40; i++)
            walls.Add(Wall("wall" + i, new Vector3(-70f + i * 3.5f, 2f, 20f + 10f * MathF.Sin(i)), new Vector3(3f, 2f, 0.8f), i * 9f));
        var gate = Wall("gate", new Vector3(0f, 3f, -30f), new Vector3(20f, 6f, 1f), 0f, trigger: true);
        Wall("sea", new Vector3(0f, -3.5f, 0f), new Vector3(4000f, 1f, 4000f), 0f);
        var truck = Floating(Box(new Vector3(5f, 4f, 5f), new Vector3(2f, 1.5f, 5f), name: "truck"));
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(-12f, 3f, 8f);
        ball.AddComponent<SphereCollider>().radius = 1.2f;
        Floating(ball.AddComponent<Rigidbody>());
        Steps(1);
        var rng = new Random(7);
        Compare(rng, 3000, "built", road.Append(slab.transform.position).ToArray());

        // Moved, added and removed statics, then a body placed by hand since the last step.
        var gone = walls[7].transform.position;
        var off = walls[9].transform.position;
        walls[3].transform.position += new Vector3(0f, 0f, -25f);
        walls[5].transform.rotation = Mathf.Euler(0f, 45f, 0f);
        EngineObject.DestroyImmediate(walls[7]);
        walls[9].SetActive(false);
        Wall("late", new Vector3(30f, 1f, -10f), new Vector3(6f, 2f, 6f), 30f);
        Steps(1);
        truck.transform.position = new Vector3(-40f, 5f, -40f);
        Compare(rng, 3000, "changed", walls[3].transform.position, walls[5].transform.position, gone, off,
            new Vector3(30f, 1f, -10f), truck.transform.position);

        // A layer and a trigger flag changed after this frame's first query, with no step between: the grid keeps
        // both per shape and must hear of them by the next ray.
        walls[11].layer = LayerMask.NameToLayer("Ground");
        Compare(rng, 600, "layer changed", walls[11].transform.position);
        gate.GetComponent<BoxCollider>()!.isTrigger = false;
        Compare(rng, 600, "trigger changed", gate.transform.position);

        // Enough new statics at once to make the grid rebuild itself.
        for (int i = 0; i < 600; i++) Wall("post" + i, new Vector3(-80f + (i % 40) * 4f, 1f, -80f + (i / 40) * 4f), new Vector3(0.3f, 2f, 0.3f), 0f);
        Steps(1);
        Compare(rng, 3000, "rebuilt");
    }

    // A placed shape (a part of a compound body) answers rays through its inner shape's own test; the general
    // iterative test of an unplaced copy is what it must agree with, from outside and from inside the shape.
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_placed_shape_meets_rays_where_the_general_test_does(string kind)
    {
        var owner = new GameObject("part").AddComponent<BoxCollider>();
        Jitter2.Collision.Shapes.RigidBodyShape Inner() => kind switch
        {
            "box" => new Jitter2.Collision.Shapes.BoxShape(new Jitter2.LinearMath.JVector(2.4f, 1.1f, 5.2f)),
            "sphere" => new Jitter2.Collision.Shapes.SphereShape(0.8f),
            _ => new Jitter2.Collision.Shapes.CapsuleShape(0.5f, 1.5f),
        };
        var rng = new Random(7);
        int hits = 0, inside = 0;
        for (int s = 0; s < 20; s++)
        {
            var q = Quaternion.Normalize(new Quaternion(R(rng), R(rng), R(rng), R(rng) + 0.1f));
            var t = new Jitter2.LinearMath.JVector(R(rng) * 3f, R(rng) * 3f, R(rng) * 3f);
            var m = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(new Jitter2.LinearMath.JQuaternion(q.X, q.Y, q.Z, q.W));
            var placed = new EPlacedShape(Inner(), t, m, owner);
            var general = new Jitter2.Collision.Shapes.TransformedShape(Inner(), t, m);
            for (int r = 0; r < 200; r++)
            {
                var o = new Jitter2.LinearMath.JVector(R(rng) * 8f, R(rng) * 8f, R(rng) * 8f);
                // Half the rays aim at the shape, some start inside it.
                var aim = r % 2 == 0 ? t + new Jitter2.LinearMath.JVector(R(rng), R(rng), R(rng)) - o
                                     : new Jitter2.LinearMath.JVector(R(rng), R(rng), R(rng));
                if (r % 10 == 0) o = t + new Jitter2.LinearMath.JVector(R(rng), R(rng), R(rng)) * 0.2f;
                // The general test may report a far-off "hit" for a ray that misses: only hits within the shape's
                // reach count (queries never reach that far past their nearest hit anyway).
                float reach = ((o - t).Length() + 4f) / aim.Length();
                bool a = placed.LocalRayCast(o, aim, out var na, out float la) && la <= reach;
                bool b = general.LocalRayCast(o, aim, out var nb, out float lb) && lb <= reach;
                string what = $"{kind} shape {s} ray {r}";
                Assert.True(a == b, what + $": placed {a} general {b}");
                if (!a) continue;
                hits++;
                Near(lb, la, 2e-3f * (1f + lb), what + " distance");
                bool fromInside = nb.LengthSquared() < 1e-12f;
                if (fromInside) { inside++; Assert.True(na.LengthSquared() < 1e-12f, what + " inside: no normal"); continue; }
                // The general test's normal is only near the face's by an edge.
                Assert.True(Jitter2.LinearMath.JVector.Dot(na, nb) > 0.95f * na.Length() * nb.Length(), what + $" normal {na} vs {nb}");
            }
        }
        Assert.True(hits > 500 && inside > 100, $"{hits} hits, {inside} from inside");

        static float R(Random rng) => (float)(rng.NextDouble() * 2 - 1);
    }

    // A wheel on a body that blew up probes from a NaN place: no hit, and no endless walk of the grid.
    [Fact]
    public async Task A_probe_from_a_non_finite_place_meets_nothing_and_returns()
    {
        Landscape();
        var rb = new GameObject("truck").AddComponent<Rigidbody>();
        rb.gameObject.AddComponent<BoxCollider>();
        Steps(2);
        var pw = PhysicsWorld.Get();
        var body = rb.jbody!;
        var probes = new (Vector3 from, Vector3 dir)[]
        {
            (new Vector3(float.NaN, 5f, 0f), Vector3.UnitX),
            (new Vector3(0f, float.PositiveInfinity, 0f), Vector3.UnitX),
            (new Vector3(0f, 5f, 0f), new Vector3(float.NaN, 0f, 0f)),
        };
        foreach (var (from, dir) in probes)
        {
            // On a worker, so that a walk that never ends fails the test instead of hanging the run.
            var probe = Task.Run(() => pw.WheelProbe(from, dir, 50f, body, 0, out _, out _, out _, out _));
            bool hit = await probe.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(hit, $"probe from {from} along {dir}");
        }
    }
}
