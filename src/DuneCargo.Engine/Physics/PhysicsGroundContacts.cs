using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

// The parts of moving bodies against the track's static shapes (road and land triangles, barriers, props), found
// here instead of through the tree's pair set. The tree keeps a pair from the moment two proxies' grown boxes meet
// and drops it only when a slow sweep (1/128 of its slots a step) finds the boxes apart again, so a truck's parts
// carried some two seconds of road behind them: over a thousand pairs walked every step for the hundred that still
// touch. Here each part keeps the static shapes around the stretch it is heading into and looks them up afresh when
// it leaves it. Jitter's sweep of a swept body asks the same tree filter, after its pairs have been walked: the
// filter lets a part and a static shape through only then.
internal sealed partial class PhysicsWorld
{
    // A part's reach: its box grown this far on every side, and ahead by its travel in this many seconds, so a truck
    // at racing speed looks its triangles up every few steps rather than every step.
    const float GroundReachMargin = 0.25f;
    const float GroundReachAhead = 0.15f;

    // Bumped whenever a static body is made, moved or taken out: every part's static shapes are looked up again.
    int staticsEpoch;

    /// <summary>
    /// Whether the tree filter lets a body's part and a static shape through: only to Jitter's sweep of a swept
    /// body. Its other callers add pairs to the set (a swept body's grown box took in a few dozen triangles, kept
    /// for seconds after), and here those pairs are met in <see cref="DetectGroundContacts"/> instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PairsWithStatics(EPlacedShape part) => part.RigidBody is { EnableCcd: true } jb && IsSweeping(jb.World);

    // Jitter tells its sweep from its other tree work by this flag alone, and does not publish it (2.13). Should a
    // later version rename it, the first swept step throws a missing-member error, which the swept-body tests meet.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool IsSweeping(World world);

    /// <summary>A static shape near a part, with its box and collider: they hold until the statics' epoch changes.</summary>
    internal struct NearStatic
    {
        public JBoundingBox box;
        public RigidBodyShape shape;
        public Collider? owner;
    }

    struct StaticSink : ISink<IDynamicTreeProxy>
    {
        public List<NearStatic> into;

        public void Add(in IDynamicTreeProxy item)
        {
            if (item is RigidBodyShape s and not EPlacedShape && s.RigidBody is { MotionType: MotionType.Static })
                into.Add(new NearStatic { box = s.WorldBoundingBox, shape = s, owner = OwnerOf(s) });
        }
    }

    /// <summary>
    /// Runs where Jitter would walk its pairs (just before it does, with the same poses and boxes): every pair of a
    /// dynamic part and a static shape whose boxes meet (a swept part's box is grown by its sweep) goes through the
    /// same filter, collision test and contact registration as the pairs Jitter walks, so the contacts are the same.
    /// The static boxes are read from the part's list, one run of memory, rather than from each shape, and the
    /// filter's questions about the part (trigger, layer) are asked once for all its statics.
    /// </summary>
    void DetectGroundContacts(TimeStep _)
    {
        var w = world!;
        var tree = w.DynamicTree;
        for (int i = 0; i < sim.Count; i++)
        {
            var jb = sim[i].jbody!;
            if (jb.MotionType != MotionType.Dynamic || !jb.IsActive) continue;
            var shapes = jb.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (shapes[k] is not EPlacedShape part) continue;
                // The filter turns down every pair of a trigger part.
                var ca = part.Owner;
                if (ca.isTrigger) continue;
                int layerA = ca.gameObject.layer;
                var box = part.WorldBoundingBox;
                if (part.groundEpoch != staticsEpoch || !JBoundingBox.Contains(in part.groundReach, in box))
                    GatherStatics(tree, part, in box, JX.V(jb.Velocity));
                var near = CollectionsMarshal.AsSpan(part.groundShapes);
                for (int t = 0; t < near.Length; t++)
                {
                    ref var other = ref near[t];
                    if (JBoundingBox.Disjoint(in box, in other.box)) continue;
                    // Filter(part, other), as it would answer: a shape of no collider always passes.
                    if (other.owner is { } cb)
                    {
                        if (cb.isTrigger || !Physics.LayersCollide(layerA, cb.gameObject.layer)) continue;
                        if (other.shape is ETriangleShape tri && ApartFromTriangle(tri, part)) continue;
                    }
                    Collide(w, part, other.shape);
                }
            }
        }
    }

    void GatherStatics(DynamicTree tree, EPlacedShape part, in JBoundingBox box, System.Numerics.Vector3 velocity)
    {
        var ahead = velocity * GroundReachAhead;
        var min = JX.V(box.Min) - new System.Numerics.Vector3(GroundReachMargin) + System.Numerics.Vector3.Min(ahead, System.Numerics.Vector3.Zero);
        var max = JX.V(box.Max) + new System.Numerics.Vector3(GroundReachMargin) + System.Numerics.Vector3.Max(ahead, System.Numerics.Vector3.Zero);
        var reach = new JBoundingBox(JX.J(min), JX.J(max));
        part.groundReach = reach;
        part.groundEpoch = staticsEpoch;
        part.groundShapes.Clear();
        var sink = new StaticSink { into = part.groundShapes };
        tree.Query(ref sink, in reach);
    }

    // Jitter's own pair test after its broadphase filter, step for step: the shape with the lower id first, both
    // bodies' poses, the edge filter for triangles, and the contact with its extra points.
    static void Collide(World w, RigidBodyShape proxyA, RigidBodyShape proxyB)
    {
        RigidBodyShape a = proxyA, b = proxyB;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var bodyA = a.RigidBody!;
        var bodyB = b.RigidBody!;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return;
        var npf = w.NarrowPhaseFilter;
        if (!NarrowPhase.MprEpa(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
                out var pointA, out var pointB, out var normal, out var penetration)) return;
        if (npf != null && !npf.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return;
        if (w.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            w.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref manifold);
        }
        else w.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
    }

    /// <summary>
    /// Puts the static bodies' islands to sleep. Jitter sleeps a static body only through its sleep check, which is
    /// off in this world, so every one of a track's nine hundred static colliders counted as awake: the step
    /// walked them all in its body update, island check and solve order. A static body is never moved by the
    /// step, asleep or awake; a new contact or a move wakes its island again, and the next step puts it back.
    /// </summary>
    static void SleepStatics(World w)
    {
        // A few dozen awake islands at most once the track's are asleep: the trucks' own and those just woken.
        var islands = w.Islands;
        for (int i = islands.ActiveCount - 1; i >= 0; i--)
        {
            var island = islands[i];
            var members = island.Bodies;
            if (members.Count != 1) continue;
            bool isStatic = false;
            foreach (var b in members) isStatic = b.MotionType == MotionType.Static;
            if (isStatic) w.ForceSleepIsland(island);
        }
    }
}
