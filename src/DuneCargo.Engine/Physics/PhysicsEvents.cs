using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DuneCargo.Engine;

// Trigger overlaps and contact pairs found after each step, turned into enter / stay / exit callbacks.
// Pairs are keyed by collider ids; callbacks run after the whole step so a handler that moves or destroys
// objects cannot disturb the detection of the others.
internal sealed partial class PhysicsWorld
{
    // Sized for a full field of trucks among a track's triggers and road pieces, so a race reaching its busiest
    // moment does not grow them mid-frame.
    const int PairRoom = 512;
    readonly HashSet<(int, int)> triggerPairs = new(PairRoom);
    readonly HashSet<(int, int)> triggerPairsNow = new(PairRoom);
    readonly Dictionary<(int, int), (Collider trigger, Collider other)> triggerLive = new(PairRoom);
    readonly Dictionary<(int, int), PairContact> contactPairs = new(PairRoom);
    readonly Dictionary<(int, int), PairContact> contactPairsNow = new(PairRoom);
    List<PendingEvent> pending = new(4 * PairRoom);
    List<PendingEvent> dispatching = new(4 * PairRoom);
    readonly List<IDynamicTreeProxy> queryHits = new(32);
    readonly List<(int, int)> scratchKeys = new(PairRoom);

    sealed class PairContact
    {
        public Collider a = null!, b = null!;
        public Vector3 relVel, impulse;
        public readonly List<ContactPoint> points = new(MaxPooledContacts);
        // The reports of each side, refilled every step the pair touches, enters or leaves (a handler that keeps
        // one sees it change). Pairs come and go all race long (wheels and bodies on road pieces), so the pair,
        // its reports and their contact arrays are reused rather than made for every touch.
        public readonly Collision reportA = new(), reportB = new();
        readonly ContactPoint[]?[] arraysA = new ContactPoint[]?[MaxPooledContacts + 1], arraysB = new ContactPoint[]?[MaxPooledContacts + 1];

        public PairContact()
        {
            // The counts a truck on a road piece or against another truck has; bigger ones are made when first met.
            for (int n = 1; n <= 8; n++)
            {
                arraysA[n] = new ContactPoint[n];
                arraysB[n] = new ContactPoint[n];
            }
        }

        public ContactPoint[] ContactsA(int n) => Sized(arraysA, n);
        public ContactPoint[] ContactsB(int n) => Sized(arraysB, n);

        static ContactPoint[] Sized(ContactPoint[]?[] cache, int n)
        {
            if (n == 0) return Array.Empty<ContactPoint>();
            if (n > MaxPooledContacts) return new ContactPoint[n];
            return cache[n] ??= new ContactPoint[n];
        }
    }

    // A pair of shapes has at most four points; a body against a mesh can have a few triangles' worth.
    const int MaxPooledContacts = 32;
    readonly Stack<PairContact> freePairs = new(PairRoom);
    // Pairs that ended in the last step: their reports are still being heard, so they are reused from the next.
    readonly List<PairContact> endedPairs = new(PairRoom);

    // Normal impulse of each contact slot summed over the substeps of this step.
    readonly Dictionary<Arbiter, Vector4> stepImpulses = new();

    enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    readonly struct PendingEvent
    {
        public readonly EventKind kind;
        public readonly Collider self, other;
        public readonly Collision? collision;
        public PendingEvent(EventKind k, Collider s, Collider o, Collision? c) { kind = k; self = s; other = o; collision = c; }
    }

    static bool IsDynamicOwner(Collider c) => c.hostBody != null;

    void DetectTriggers()
    {
        triggerPairsNow.Clear();
        movingBoxesReady = false;
        var tree = world?.DynamicTree;
        if (tree == null) return;
        MarkStaticTriggersNearMovers();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.WantsWorld || (!IsDynamicOwner(t) && !NearMover(i))) continue;
            foreach (var ts in t.jshapes)
            {
                var tb = ts.RigidBody;
                if (tb == null) continue;
                queryHits.Clear();
                var box = ts.WorldBoundingBox;
                if (IsDynamicOwner(t)) tree.Query(queryHits, in box);
                else CollectMovingShapes(in box);
                foreach (var proxy in queryHits)
                {
                    if (proxy is not IEngineShape es || proxy is not RigidBodyShape os) continue;
                    var o = es.Owner;
                    if (o == t || !o.WantsWorld) continue;
                    // Something has to move: static against static never reports.
                    if (!IsDynamicOwner(t) && !IsDynamicOwner(o)) continue;
                    // Two triggers meet once: the one with the lower id reports the pair.
                    if (o.isTrigger && o.colliderId < t.colliderId) continue;
                    var ob = os.RigidBody;
                    if (ob == null || ob == tb) continue;
                    if (!Physics.LayersCollide(t.gameObject.layer, o.gameObject.layer)) continue;
                    if (!Overlaps(ts, tb, os, ob)) continue;
                    var key = (t.colliderId, o.colliderId);
                    if (triggerPairsNow.Add(key)) triggerLive[key] = (t, o);
                }
            }
        }

        foreach (var key in triggerPairsNow)
        {
            var (t, o) = triggerLive[key];
            var kind = triggerPairs.Contains(key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            QueueTrigger(kind, t, o);
        }
        scratchKeys.Clear();
        foreach (var key in triggerPairs)
            if (!triggerPairsNow.Contains(key)) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            if (triggerLive.Remove(key, out var pair) && !pair.trigger.destroyed && !pair.other.destroyed)
                QueueTrigger(EventKind.TriggerExit, pair.trigger, pair.other);
        }
        triggerPairs.Clear();
        foreach (var key in triggerPairsNow) triggerPairs.Add(key);
    }

    // One box around each moving body's shapes, made once per pass: the track's static triggers (a hundred and
    // more) are mostly far from every truck, and one test per body then replaces one per shape.
    readonly List<JBoundingBox> movingBoxes = new(16);
    bool movingBoxesReady;

    void BuildMovingBoxes()
    {
        movingBoxes.Clear();
        for (int i = 0; i < sim.Count; i++)
        {
            var owned = sim[i].ownedColliders;
            bool any = false;
            JBoundingBox all = default;
            for (int k = 0; k < owned.Count; k++)
                foreach (var s in owned[k].jshapes)
                {
                    var b = s.WorldBoundingBox;
                    all = any ? JBoundingBox.CreateMerged(in all, in b) : b;
                    any = true;
                }
            // A body without shapes gets a box that meets nothing.
            movingBoxes.Add(any ? all : new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue)));
        }
        movingBoxesReady = true;
    }

    // A static trigger only ever meets moving shapes; asking the tree would visit the terrain's triangles too.
    void CollectMovingShapes(in JBoundingBox box)
    {
        if (!movingBoxesReady) BuildMovingBoxes();
        for (int i = 0; i < sim.Count; i++)
        {
            if (JBoundingBox.Disjoint(in box, movingBoxes[i])) continue;
            var owned = sim[i].ownedColliders;
            for (int k = 0; k < owned.Count; k++)
                foreach (var s in owned[k].jshapes)
                    if (!JBoundingBox.Disjoint(box, s.WorldBoundingBox)) queryHits.Add(s);
        }
    }

    // A truck inside a gate's box overlaps it with each of its parts, step after step: two boxes clearly apart
    // or clearly into each other are settled by their separating axes; only a pair within a centimetre of
    // touching is left to Jitter's general iterative test, whose answer there stays the one heard.
    const float TriggerTouchBand = 0.01f;

    bool Overlaps(RigidBodyShape a, JBody ab, RigidBodyShape b, JBody bb)
    {
        if (WorldBoxOf(a, out var fa) && WorldBoxOf(b, out var fb))
        {
            // Most such pairs are a truck's part well into a zone: three axes say so, where the gap takes fifteen.
            if (CentreInside(in fa, in fb) || CentreInside(in fb, in fa)) return true;
            float gap = BoxGap(in fa, in fb, TriggerTouchBand);
            if (gap > TriggerTouchBand) return false;
            if (gap < -TriggerTouchBand) return true;
        }
        return ConvexOverlap(a, ab, b, bb);
    }

    /// <summary>
    /// True when the centre of <paramref name="inner"/> lies inside <paramref name="outer"/> with twice the touch
    /// band to spare along each of the outer box's axes. Along any axis the two boxes then reach further into each
    /// other than that (the inner one by at least its own half width more), so the gap's answer would be the same.
    /// </summary>
    internal static bool CentreInside(in EPlacedShape.WorldBox inner, in EPlacedShape.WorldBox outer)
    {
        var d = inner.centre - outer.centre;
        const float spare = 2f * TriggerTouchBand;
        return MathF.Abs(Vector3.Dot(outer.u0, d)) < outer.half.X - spare && MathF.Abs(Vector3.Dot(outer.u1, d)) < outer.half.Y - spare
               && MathF.Abs(Vector3.Dot(outer.u2, d)) < outer.half.Z - spare;
    }

    bool WorldBoxOf(RigidBodyShape s, out EPlacedShape.WorldBox box)
    {
        if (s is EPlacedShape placed) return BoxFrame(placed, out box);
        if (s is EBoxShape plain && plain.RigidBody is { } body)
        {
            var q = JX.Q(body.Orientation);
            box = new EPlacedShape.WorldBox
            {
                centre = JX.V(body.Position), half = JX.V(plain.Size) * 0.5f,
                u0 = Vector3.Transform(Vector3.UnitX, q), u1 = Vector3.Transform(Vector3.UnitY, q), u2 = Vector3.Transform(Vector3.UnitZ, q),
            };
            return true;
        }
        box = default;
        return false;
    }

    static bool ConvexOverlap(RigidBodyShape a, JBody ab, RigidBodyShape b, JBody bb)
    {
        var oa = ab.Orientation;
        var ob = bb.Orientation;
        var pa = ab.Position;
        var pb = bb.Position;
        try { return NarrowPhase.Overlap(a, b, in oa, in ob, in pa, in pb); }
        catch (Exception) { return !JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox); }
    }

    void QueueTrigger(EventKind kind, Collider trigger, Collider other)
    {
        pending.Add(new PendingEvent(kind, trigger, other, null));
        pending.Add(new PendingEvent(kind, other, trigger, null));
    }

    /// <summary>Each pair of simulated bodies is in both bodies' contact lists: it is taken from its first body's only.</summary>
    static bool SeenFromOtherSide(Arbiter arbiter, JBody from) =>
        arbiter.Body1 != from && arbiter.Body1.Tag is Rigidbody { jbody: not null };

    /// <summary>The colliders of the arbiter's two shapes, false when either is not one of ours.</summary>
    bool Owners(Arbiter arbiter, ref ContactData data, out Collider ca, out Collider cb)
    {
        ca = (OwnerOf(arbiter.Body1, data.Key.Key1) ?? OwnerOf(arbiter.Body1, data.Key.Key2))!;
        cb = (OwnerOf(arbiter.Body2, data.Key.Key2) ?? OwnerOf(arbiter.Body2, data.Key.Key1))!;
        return ca != null && cb != null;
    }

    Collider? OwnerOf(JBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c: return c;
            case Rigidbody rb:
                foreach (var (id, col) in rb.shapeOwners) if (id == shapeId) return col;
                return null;
            default: return null;
        }
    }

    // A body's contacts come in the order Jitter made and dropped them, and that differs between runs of the same
    // race even while every pose is the same to the bit. Walked as they came, the points and impulses summed per
    // pair and the order of the callbacks (an AI truck overtakes the last truck it hit) differed, and the same
    // seeded race had other finish times in every process. Shape ids come out the same every run: contacts are
    // taken in the order of theirs.
    readonly List<Arbiter> orderedContacts = new(64);
    static readonly Comparison<Arbiter> ByShapeIds = (x, y) =>
    {
        var kx = x.Handle.Data.Key;
        var ky = y.Handle.Data.Key;
        int c = kx.Key1.CompareTo(ky.Key1);
        return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
    };

    /// <summary><paramref name="jb"/>'s contacts in the order of their shapes' ids (the list is reused).</summary>
    List<Arbiter> ContactsInOrder(JBody jb)
    {
        orderedContacts.Clear();
        foreach (var arbiter in jb.Contacts) orderedContacts.Add(arbiter);
        if (orderedContacts.Count > 1) orderedContacts.Sort(ByShapeIds);
        return orderedContacts;
    }

    static Vector3 VelocityOf(Collider c) => c.hostBody is { } rb ? rb.preStepVelocity : Vector3.Zero;

    void DetectCollisions()
    {
        contactPairsNow.Clear();
        foreach (var ended in endedPairs) freePairs.Push(ended);
        endedPairs.Clear();
        for (int i = 0; i < sim.Count; i++)
        {
            var jb = sim[i].jbody;
            if (jb == null) continue;
            foreach (var arbiter in ContactsInOrder(jb))
            {
                if (SeenFromOtherSide(arbiter, jb)) continue;
                ref var data = ref arbiter.Handle.Data;
                // A contact that was solved this step and broke in it still counts (a hard hit that bounced off).
                if ((data.UsageMask & 0xFF) == 0) continue;
                if (!Owners(arbiter, ref data, out var ca, out var cb) || ca == cb) continue;
                var key = ca.colliderId < cb.colliderId ? (ca.colliderId, cb.colliderId) : (cb.colliderId, ca.colliderId);
                if (!contactPairsNow.TryGetValue(key, out var pc))
                {
                    pc = contactPairs.TryGetValue(key, out var old) ? old : freePairs.Count > 0 ? freePairs.Pop() : new PairContact();
                    pc.points.Clear();
                    pc.impulse = Vector3.Zero;
                    pc.a = ca.colliderId < cb.colliderId ? ca : cb;
                    pc.b = pc.a == ca ? cb : ca;
                    pc.relVel = VelocityOf(pc.b) - VelocityOf(pc.a);
                    contactPairsNow[key] = pc;
                }
                AddContact(pc, arbiter, ref data, ca, stepImpulses.TryGetValue(arbiter, out var imp) ? imp : Vector4.Zero);
            }
        }

        foreach (var (key, pc) in contactPairsNow)
        {
            bool enter = !contactPairs.ContainsKey(key);
            if (enter) Bounce(pc);
            QueueCollision(enter ? EventKind.CollisionEnter : EventKind.CollisionStay, pc);
        }
        scratchKeys.Clear();
        foreach (var key in contactPairs.Keys)
            if (!contactPairsNow.ContainsKey(key)) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var pc = contactPairs[key];
            pc.points.Clear();
            pc.impulse = Vector3.Zero;
            if (!pc.a.destroyed && !pc.b.destroyed) QueueCollision(EventKind.CollisionExit, pc);
            endedPairs.Add(pc);
        }
        contactPairs.Clear();
        foreach (var (key, pc) in contactPairsNow) contactPairs[key] = pc;
    }

    static void AddContact(PairContact pc, Arbiter arbiter, ref ContactData data, Collider body1Owner, Vector4 impulses)
    {
        var p1 = JX.V(arbiter.Body1.Position);
        var p2 = JX.V(arbiter.Body2.Position);
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (0x11 << k)) == 0) continue;
            var c = k switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            // Jitter's normal points from body 1 to body 2; a collider hears it pointing at itself, away from the other.
            var n = JX.V(c.Normal);
            if (body1Owner == pc.a) n = -n;
            var point = p1 + JX.V(c.RelativePosition1);
            var point2 = p2 + JX.V(c.RelativePosition2);
            pc.points.Add(new ContactPoint
            {
                point = (point + point2) * 0.5f,
                normal = n,
                separation = Vector3.Dot(point - point2, n) * (body1Owner == pc.a ? 1f : -1f),
                thisCollider = pc.a,
                otherCollider = pc.b,
            });
            float lambda = k switch { 0 => impulses.X, 1 => impulses.Y, 2 => impulses.Z, _ => impulses.W };
            // A positive impulse pushes body 2 along Jitter's normal, so collider a is pushed along its own normal.
            pc.impulse += n * lambda;
        }
    }

    void QueueCollision(EventKind kind, PairContact pc)
    {
        var pts = pc.points;
        var forA = pc.reportA;
        forA.collider = pc.b;
        forA.relativeVelocity = pc.relVel;
        forA.impulse = pc.impulse;
        if (forA.contacts.Length != pts.Count) forA.contacts = pc.ContactsA(pts.Count);
        var forB = pc.reportB;
        forB.collider = pc.a;
        forB.relativeVelocity = -pc.relVel;
        forB.impulse = -pc.impulse;
        if (forB.contacts.Length != pts.Count) forB.contacts = pc.ContactsB(pts.Count);
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            forA.contacts[i] = p;
            forB.contacts[i] = new ContactPoint { point = p.point, normal = -p.normal, separation = p.separation, thisCollider = pc.b, otherCollider = pc.a };
        }
        pending.Add(new PendingEvent(kind, pc.a, pc.b, forA));
        pending.Add(new PendingEvent(kind, pc.b, pc.a, forB));
    }

    void DispatchEvents()
    {
        if (pending.Count == 0) return;
        // Handlers may run physics queries or add bodies; events they cause wait for the next step.
        (pending, dispatching) = (dispatching, pending);
        var batch = dispatching;
        for (int e = 0; e < batch.Count; e++)
        {
            var ev = batch[e];
            if (ev.self.destroyed || !ev.self.IsAttached) continue;
            var go = ev.self.gameObject;
            Deliver(go, ev);
            // The body's object hears about its children's contacts too.
            var rbGo = ev.self.hostBody?.gameObject;
            if (rbGo != null && rbGo != go) Deliver(rbGo, ev);
        }
        batch.Clear();
    }

    static void Deliver(GameObject go, in PendingEvent ev)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            bool trigger = ev.kind <= EventKind.TriggerExit;
            if (trigger ? !b.hooks.Trigger : !b.hooks.Collision) continue;
            try
            {
                switch (ev.kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(ev.other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(ev.other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(ev.other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(ev.collision!); break;
                    case EventKind.CollisionStay: b.OnCollisionStay(ev.collision!); break;
                    case EventKind.CollisionExit: b.OnCollisionExit(ev.collision!); break;
                }
            }
            catch (Exception e) { EngineLoop.ReportException(b, ev.kind.ToString(), e); }
        }
    }

    void ResetEvents()
    {
        triggerPairs.Clear();
        triggerPairsNow.Clear();
        triggerLive.Clear();
        contactPairs.Clear();
        contactPairsNow.Clear();
        endedPairs.Clear();
        pending.Clear();
        dispatching.Clear();
        queryHits.Clear();
        stepImpulses.Clear();
    }
}
