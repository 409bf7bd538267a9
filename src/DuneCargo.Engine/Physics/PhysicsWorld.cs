using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DuneCargo.Engine;

/// <summary>
/// The physics system: owns the Jitter2 world, keeps it in step with the scene's rigid bodies, colliders and wheels,
/// and runs one simulation step after each round of FixedUpdate, followed by trigger and collision callbacks.
/// </summary>
/// <remarks>
/// Jitter bodies have their origin at the centre of mass; the scene object's origin is <c>position − rotation ×
/// centre of mass</c>. Forces are not handed to Jitter's accumulator (it applies them one step late): the system turns
/// them into the per-substep velocity change Jitter integrates, next to gravity, so wheel and game forces act in the
/// step they were added for.
/// </remarks>
internal sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter
{
    // 0.02 s steps at up to 70 m/s: four substeps keep stacks and wheels stiff, sweeps catch thin walls.
    internal const int Substeps = 4;
    internal const int SolverIterations = 4;
    internal const int RelaxationIterations = 2;
    // Swept collision costs a quarter of a race's physics when left on for every body; it is only needed when a
    // step carries a body further than this share of its depth along the way it moves (stationary and slow bodies
    // collide fine without it). Swept bodies also get broadphase boxes grown by the step in every direction, which
    // pairs a fast truck with every road triangle around it.
    internal const float CcdShare = 0.5f;
    // Two bodies closing on each other get it sooner: a step's overlap would show in their contact points and
    // the push they report.
    internal const float CcdPairShare = 0.1f;

    static PhysicsWorld? instance;
    internal static PhysicsWorld? Existing => instance;

    internal static PhysicsWorld Get()
    {
        instance ??= new PhysicsWorld();
        if (!instance.systemAdded)
        {
            EngineLoop.AddSystem(instance);
            instance.systemAdded = true;
        }
        return instance;
    }

    bool systemAdded;
    World? world;
    readonly List<Rigidbody> bodies = new(64);
    readonly List<Collider> colliders = new(256);
    readonly List<WheelCollider> wheels = new(64);
    // Derived lists, rebuilt when the structure changes.
    readonly List<Rigidbody> sim = new(64);
    readonly List<Collider> statics = new(256);
    // A mesh can be edited without a word to its collider, so these are looked at every time.
    readonly List<Collider> staticMeshes = new();
    // What the static colliders were last looked over at (see Collider.paramsEpoch, Transform.watchedChanges).
    int seenParamsEpoch = -1, settingsSeenMoves = -1, posesSeenMoves = -1;
    readonly List<Collider> emptyStatics = new(4);
    readonly List<Collider> triggers = new(32);
    readonly List<RigidBodyShape> scratchShapes = new(16);
    readonly Dictionary<(Mesh mesh, int version, Vector3 scale), TriangleMesh> meshCache = new();
    // Collision meshes being made on worker threads for colliders that asked early (see MeshCollider.PrepareShapes).
    readonly Dictionary<(Mesh mesh, int version, Vector3 scale), Task<(TriangleMesh? mesh, string? error)>> meshesInMaking = new();
    bool structureDirty;
    int nextColliderId;
    int lastQuerySyncFrame = -1;
    long stepIndex;

    internal World? JWorld => world;
    internal long StepIndex => stepIndex;

    public int Order => 0;

    World EnsureWorld()
    {
        if (world != null) return world;
        var w = new World
        {
            SubstepCount = Substeps,
            SolverIterations = (SolverIterations, RelaxationIterations),
            Gravity = JVector.Zero,
            // Vehicles carry wheel forces every step; sleeping buys nothing at this body count.
            AllowDeactivation = false,
            BroadPhaseFilter = this,
            // The regular solver takes contacts in an order that differs from run to run (the same seeded race
            // ended with other finish times in every process); replays, ghosts and before/after comparisons of
            // the field's times need the same race every time.
            SolveMode = SolveMode.Deterministic,
        };
        // The tree pairs every two overlapping proxies of different bodies, static against static too: a track's
        // barriers and props each sat in a pair with the terrain triangles under them, and the narrow phase looked
        // at every such pair each step (half its full tests) for contacts that static bodies never make.
        w.DynamicTree.Filter = TreePairFilter;
        HookWorld(w);
        // Last of the hooks: it stands in for the tree's pairs, which Jitter walks right after.
        w.PreStep += DetectGroundContacts;
        world = w;
        // Contact pairs come and go all race; the first ones are made with the world, not in a racing frame.
        while (freePairs.Count < 64) freePairs.Push(new PairContact());
        return w;
    }

    // ---------------- registration ----------------

    internal void Register(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.registered = true;
        bodies.Add(rb);
        rb.needsRebuild = true;
        structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.colliderId = ++nextColliderId;
        colliders.Add(c);
        c.needsRebuild = true;
        structureDirty = true;
    }

    internal void Register(WheelCollider w)
    {
        if (w.registered) return;
        w.registered = true;
        wheels.Add(w);
        structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        DestroyBody(rb);
        bodies.Remove(rb);
        sim.Remove(rb);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        SettleStatics();
        c.registered = false;
        Detach(c);
        colliders.Remove(c);
        statics.Remove(c);
        staticMeshes.Remove(c);
        emptyStatics.Remove(c);
        triggers.Remove(c);
        triggerIndexStale = true;
        structureDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        if (!w.registered) return;
        w.registered = false;
        if (w.host != null) { w.host.ownedWheels.Remove(w); w.host.sprungDirty = true; }
        w.host = null;
        w.ResetState();
        wheels.Remove(w);
        structureDirty = true;
    }

    internal void MarkStructure(Component _) => structureDirty = true;

    internal void MarkMassDirty(Rigidbody rb)
    {
        rb.needsRebuild = true;
        structureDirty = true;
    }

    // ---------------- structure ----------------

    /// <summary>Brings the Jitter world up to date with added, removed, (de)activated and changed components.</summary>
    internal void ProcessPending()
    {
        SettleStatics();
        if (!structureDirty) return;
        structureDirty = false;
        var w = EnsureWorld();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool want = rb.WantsWorld;
            if (want && rb.jbody == null) CreateBody(w, rb);
            else if (!want && rb.jbody != null) DestroyBody(rb);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool want = c.WantsWorld;
            var newHost = want ? FindHost(c.transform) : null;
            bool wantStatic = want && newHost == null;
            var parent = c.transform.parent;
            // A static collider that made no shapes (an empty or broken mesh) waits for its fields to change.
            bool unchanged = !c.needsRebuild && c.hostBody == newHost && c.cachedParent == parent
                             && ((c.staticBody != null) == wantStatic || (wantStatic && c.builtEmpty))
                             && (!want || c.InWorld || newHost != null || c.builtEmpty);
            if (unchanged) continue;
            Detach(c);
            c.cachedParent = parent;
            c.needsRebuild = false;
            if (newHost != null)
            {
                c.hostBody = newHost;
                newHost.needsRebuild = true;
            }
            else if (wantStatic) BuildStatic(w, c);
        }
        DropUnclaimedStatics();

        for (int i = 0; i < wheels.Count; i++)
        {
            var wc = wheels[i];
            var newHost = wc.WantsWorld ? FindHost(wc.transform) : null;
            if (wc.host == newHost) continue;
            if (wc.host != null) wc.host.needsRebuild = true;
            wc.host = newHost;
            if (newHost != null) newHost.needsRebuild = true;
            else wc.ResetState();
        }

        bool anyRebuild = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.jbody == null || !rb.needsRebuild) continue;
            rb.ownedColliders.Clear();
            rb.ownedWheels.Clear();
            anyRebuild = true;
        }
        if (anyRebuild)
        {
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].hostBody is { needsRebuild: true } h) h.ownedColliders.Add(colliders[i]);
            for (int i = 0; i < wheels.Count; i++)
                if (wheels[i].host is { needsRebuild: true } h) h.ownedWheels.Add(wheels[i]);
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (rb.jbody != null && rb.needsRebuild) RebuildBody(rb);
            }
        }

        sim.Clear();
        statics.Clear();
        staticMeshes.Clear();
        emptyStatics.Clear();
        triggers.Clear();
        triggerIndexStale = true;
        seenParamsEpoch = settingsSeenMoves = posesSeenMoves = -1;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].jbody != null) sim.Add(bodies[i]);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.staticBody != null) { statics.Add(c); if (c is MeshCollider) staticMeshes.Add(c); }
            else if (c.builtEmpty && c.WantsWorld) emptyStatics.Add(c);
            if (c.isTrigger && (c.staticBody != null || c.hostBody != null)) triggers.Add(c);
        }
    }

    static Rigidbody? FindHost(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var rb = x.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb.jbody != null ? rb : null;
        }
        return null;
    }

    void CreateBody(World w, Rigidbody rb)
    {
        var jb = w.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = false;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.jbody = jb;
        rb.builtKinematic = rb.isKinematic;
        rb.needsRebuild = true;
        rb.hasPoses = false;
    }

    void DestroyBody(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        rb.jbody = null;
        if (world != null && !world.IsDisposed) world.Remove(jb);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.hostBody != rb) continue;
            c.hostBody = null;
            c.jshapes.Clear();
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].host != rb) continue;
            wheels[i].host = null;
            wheels[i].ResetState();
        }
        rb.ownedColliders.Clear();
        rb.ownedWheels.Clear();
        rb.shapeOwners.Clear();
        rb.pendingVelocity = rb.pendingAngularVelocity = Vector3.Zero;
        rb.hasPoses = false;
        structureDirty = true;
    }

    /// <summary>Takes the collider's shapes out of the world (its host body is rebuilt later).</summary>
    void Detach(Collider c)
    {
        if (c.staticBody != null)
        {
            rayGrid.Removed(c);
            staticsEpoch++;
            if (world != null && !world.IsDisposed) world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.hostBody != null)
        {
            var jb = c.hostBody.jbody;
            if (jb != null)
                foreach (var s in c.jshapes)
                    if (s.RigidBody == jb) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.hostBody.needsRebuild = true;
            structureDirty = true;
        }
        c.hostBody = null;
        c.jshapes.Clear();
        c.builtEmpty = false;
    }

    void BuildStatic(World w, Collider c)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        if (c is MeshCollider && AdoptPrepared(c, scale)) return;
        scratchShapes.Clear();
        Vector3 offset;
        Quaternion offsetRot;
        try { c.CreateShapes(scratchShapes, scale, true, out offset, out offsetRot); }
        catch (Exception e)
        {
            Log.Error($"collider on '{c.name}' could not be built: {e.Message}");
            scratchShapes.Clear();
            offset = Vector3.Zero; offsetRot = Quaternion.Identity;
        }
        c.SnapshotParams();
        c.placedPos = t.position;
        c.placedRot = t.rotation;
        c.placedScale = scale;
        c.poseStamp = 0;
        c.staticOffset = offset;
        c.staticOffsetRot = offsetRot;
        c.builtEmpty = scratchShapes.Count == 0;
        if (c.builtEmpty) return;
        var jb = w.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = JX.J(c.placedPos + Vector3.Transform(offset, c.placedRot));
        jb.Orientation = JX.J(Quaternion.Normalize(c.placedRot * offsetRot));
        ApplyMaterial(jb, c.sharedMaterial);
        jb.AddShapes(scratchShapes, MassInertiaUpdateMode.Preserve);
        // Static shapes never move: without this the tree refits every one of them (a terrain's thousands of
        // triangles) on every step.
        foreach (var sh in scratchShapes) w.DynamicTree.DeactivateProxy(sh);
        c.staticBody = jb;
        t.physicsWatched = true;
        c.jshapes.AddRange(scratchShapes);
        scratchShapes.Clear();
        rayGrid.Added(c);
        staticsEpoch++;
    }

    static void ApplyMaterial(JBody jb, PhysicMaterial? m)
    {
        // Per pair friction and bounces are set by the materials code; these are only Jitter's fallback.
        jb.Friction = m != null ? MathF.Max(0f, m.dynamicFriction) : 0.6f;
        jb.Restitution = 0f;
    }

    void RebuildBody(Rigidbody rb)
    {
        var jb = rb.jbody!;
        rb.needsRebuild = false;
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.shapeOwners.Clear();

        var bt = rb.transform;
        var bPos = bt.position;
        var bRot = bt.rotation;
        var invRot = Quaternion.Inverse(bRot);
        var all = new List<RigidBodyShape>(rb.ownedColliders.Count + 1);

        // Shapes placed in the body frame around the object's origin; moved to the centre of mass below.
        double mU = 0;
        Vector3 comU = Vector3.Zero;
        var io = new JSymmetricMatrix();
        PhysicMaterial? material = null;
        foreach (var c in rb.ownedColliders)
        {
            c.jshapes.Clear();
            var ct = c.transform;
            var relRot = Quaternion.Normalize(invRot * ct.rotation);
            var relPos = Vector3.Transform(ct.position - bPos, invRot);
            scratchShapes.Clear();
            Vector3 offset;
            Quaternion offsetRot;
            try { c.CreateShapes(scratchShapes, ct.lossyScale, false, out offset, out offsetRot); }
            catch (Exception e)
            {
                Log.Error($"collider on '{c.name}' could not be built: {e.Message}");
                scratchShapes.Clear();
                offset = Vector3.Zero; offsetRot = Quaternion.Identity;
            }
            c.SnapshotParams();
            c.cachedParent = ct.parent;
            c.placedLocalPos = ct.localPosition;
            c.placedLocalRot = ct.localRotation;
            c.placedLocalScale = ct.localScale;
            var pos = relPos + Vector3.Transform(offset, relRot);
            var rot = Quaternion.Normalize(relRot * offsetRot);
            foreach (var core in scratchShapes)
            {
                var placed = new EPlacedShape(core, JX.J(pos), JX.M(rot), c);
                c.jshapes.Add(placed);
                all.Add(placed);
                if (!c.isTrigger)
                {
                    placed.CalculateMassInertia(out var inertia, out var com, out float m);
                    if (m > 0f && float.IsFinite(m))
                    {
                        mU += m;
                        comU += JX.V(com) * m;
                        io = Add(io, inertia);
                    }
                }
            }
            material ??= c.sharedMaterial;
            scratchShapes.Clear();
        }

        float mass = MathF.Max(1e-4f, float.IsFinite(rb.mass) ? rb.mass : 1f);
        var cg = mU > 1e-12 ? comU / (float)mU : Vector3.Zero;
        rb.autoCom = cg;
        var comBody = rb.HasSetCenterOfMass ? rb.SetCenterOfMass : cg;
        JSymmetricMatrix ic;
        if (mU > 1e-12)
        {
            // About the shapes' own centre, scaled to the body's mass, then moved to the chosen centre of mass.
            var ig = Add(io, Scale(Outer(cg), -(float)mU));
            ig = Scale(ig, (float)(mass / mU));
            ic = Add(ig, Scale(Outer(comBody - cg), mass));
        }
        else
        {
            float i0 = 0.1f * mass;
            ic = new JSymmetricMatrix(i0, 0, 0, i0, 0, i0);
        }

        var shift = JX.J(comBody);
        foreach (var s in all)
        {
            var placed = (EPlacedShape)s;
            placed.Translation = placed.Translation - shift;
        }
        if (all.Count > 0) jb.AddShapes(all, MassInertiaUpdateMode.Preserve);
        foreach (var c in rb.ownedColliders)
            foreach (var s in c.jshapes) rb.shapeOwners.Add((s.ShapeId, c));
        jb.SetMassInertia(in ic, mass);
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.builtKinematic = rb.isKinematic;
        jb.AllowedMotion = ToAxes(rb.constraints);
        rb.builtConstraints = rb.constraints;
        MeasureForCcd(rb, all);
        jb.EnableCcd = false;
        ApplyMaterial(jb, material);

        bool first = !rb.hasPoses;
        rb.builtCom = comBody;
        rb.builtMass = rb.mass;
        jb.Position = JX.J(bPos + Vector3.Transform(comBody, bRot));
        jb.Orientation = JX.J(Quaternion.Normalize(bRot));
        rb.writtenPos = bPos;
        rb.poseStamp = 0;
        rb.writtenRot = bRot;
        rb.prevPos = rb.currPos = bPos;
        rb.prevRot = rb.currRot = bRot;
        rb.hasPoses = true;
        if (first)
        {
            if (rb.isKinematic)
            {
                rb.kinematicVelocity = rb.pendingVelocity;
                rb.kinematicAngularVelocity = rb.pendingAngularVelocity;
                rb.kinematicFromMove = false;
            }
            else
            {
                jb.Velocity = JX.J(rb.pendingVelocity);
                jb.AngularVelocity = JX.J(rb.pendingAngularVelocity);
            }
        }
        rb.sprungDirty = true;
    }

    static void MeasureForCcd(Rigidbody rb, List<RigidBodyShape> shapes)
    {
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        rb.queryRadius = 0f;
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            rb.queryRadius = MathF.Max(rb.queryRadius, Vector3.Max(Vector3.Abs(JX.V(box.Min)), Vector3.Abs(JX.V(box.Max))).Length());
            if (s is IEngineShape { Owner.isTrigger: true }) continue;
            min = Vector3.Min(min, JX.V(box.Min));
            max = Vector3.Max(max, JX.V(box.Max));
            any = true;
        }
        if (!any) { rb.ccdRadius = 0f; rb.ccdSize = Vector3.Zero; return; }
        var size = max - min;
        rb.ccdSize = size;
        rb.ccdRadius = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)).Length();
    }

    /// <summary>
    /// Swept collision for the dynamic bodies this step moves far for their size (the reach counts the corners a
    /// spin carries too), and for pairs of bodies closing on each other fast enough that a plain step would let them
    /// sink into one another before the contact is found.
    /// </summary>
    void ChooseCcd(float dt)
    {
        int n = sim.Count;
        for (int i = 0; i < n; i++)
        {
            var rb = sim[i];
            var jb = rb.jbody!;
            rb.ccdWanted = false;
            if (rb.isKinematic) continue;
            rb.ccdVelocity = JX.V(jb.Velocity);
            rb.ccdAngularReach = JX.V(jb.AngularVelocity).Length() * rb.ccdRadius * dt;
            float travel = rb.ccdVelocity.Length() * dt;
            // A body is only carried through something by moving further than it is deep along its path: a truck
            // running forward is five metres deep, one sliding sideways two.
            float depth = rb.ccdMinExtent;
            if (travel > 0f)
            {
                var along = Vector3.Transform(rb.ccdVelocity / rb.ccdVelocity.Length(), Quaternion.Conjugate(JX.Q(jb.Orientation)));
                depth = MathF.Abs(along.X) * rb.ccdSize.X + MathF.Abs(along.Y) * rb.ccdSize.Y + MathF.Abs(along.Z) * rb.ccdSize.Z;
            }
            // Kept on while the body still touches something after a fast approach: the hit slows it below the
            // limit, and letting go mid-impact lets it sink into what it hit.
            rb.ccdWanted = travel > CcdShare * depth || rb.ccdAngularReach > CcdShare * rb.ccdMinExtent
                           || (jb.EnableCcd && jb.Contacts.Count > 0);
        }
        for (int i = 0; i < n; i++)
        {
            var a = sim[i];
            if (a.isKinematic) continue;
            var pa = JX.V(a.jbody!.Position);
            for (int k = i + 1; k < n; k++)
            {
                var b = sim[k];
                if (b.isKinematic || (a.ccdWanted && b.ccdWanted)) continue;
                float reach = (a.ccdVelocity - b.ccdVelocity).Length() * dt + a.ccdAngularReach + b.ccdAngularReach;
                if (reach <= CcdPairShare * MathF.Min(a.ccdMinExtent, b.ccdMinExtent)) continue;
                float gap = Vector3.Distance(pa, JX.V(b.jbody!.Position)) - a.ccdRadius - b.ccdRadius;
                if (gap > 2f * reach) continue;
                a.ccdWanted = b.ccdWanted = true;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var jb = sim[i].jbody!;
            bool want = sim[i].ccdWanted;
            if (jb.EnableCcd != want) jb.EnableCcd = want;
        }
    }

    static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    static JSymmetricMatrix Scale(in JSymmetricMatrix a, float s) =>
        new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);

    /// <summary>|d|²·E − d·dᵀ: the parallel-axis term of a unit mass at offset d.</summary>
    static JSymmetricMatrix Outer(Vector3 d)
    {
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(dd - d.X * d.X, -d.X * d.Y, -d.X * d.Z, dd - d.Y * d.Y, -d.Y * d.Z, dd - d.Z * d.Z);
    }

    internal TriangleMesh? GetTriangleMesh(Mesh mesh, Vector3 scale)
    {
        var key = (mesh, mesh.version, scale);
        if (meshCache.TryGetValue(key, out var tm)) return tm;
        string? error;
        if (meshesInMaking.Remove(key, out var making)) (tm, error) = making.GetAwaiter().GetResult();
        else if (!IndicesInRange(mesh)) return null;
        else (tm, error) = MakeTriangleMesh(mesh.vertices, mesh.triangles, scale);
        if (tm == null)
        {
            Log.Error($"mesh '{mesh.name}': no collider made: {error}");
            return null;
        }
        meshCache[key] = tm;
        return tm;
    }

    /// <summary>
    /// Starts making a static mesh's collision data on a worker thread: a landscape's takes tens of milliseconds,
    /// which the first physics step would otherwise spend. The mesh must not change until then (a changed mesh
    /// has a new version, and its collision data is made afresh).
    /// </summary>
    internal void PrepareTriangleMesh(Mesh mesh, Vector3 scale)
    {
        var key = (mesh, mesh.version, scale);
        if (meshCache.ContainsKey(key) || meshesInMaking.ContainsKey(key) || !IndicesInRange(mesh)) return;
        var verts = mesh.vertices;
        var idx = mesh.triangles;
        meshesInMaking[key] = Task.Run(() => MakeTriangleMesh(verts, idx, scale));
    }

    static bool IndicesInRange(Mesh mesh)
    {
        var src = mesh.vertices;
        var idx = mesh.triangles;
        int n = idx.Length / 3 * 3;
        for (int i = 0; i < n; i++)
        {
            if ((uint)idx[i] >= (uint)src.Length)
            {
                Log.Error($"mesh '{mesh.name}': triangle index {idx[i]} is outside its {src.Length} vertices; no collider made");
                return false;
            }
        }
        return true;
    }

    // Pure data, safe on any thread: the failure's text goes back to the caller to log.
    static (TriangleMesh? mesh, string? error) MakeTriangleMesh(Vector3[] src, int[] idx, Vector3 scale)
    {
        int triCount = idx.Length / 3;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = JX.J(src[i] * scale);
        try { return (new TriangleMesh(verts, idx.AsSpan(0, triCount * 3), true), null); }
        catch (Exception e) { return (null, e.Message); }
    }

    // ---------------- the step ----------------

    public void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        // The world is made by the first structure pass, so that pass has to come before the check.
        ProcessPending();
        if (world == null) return;
        SyncSettings();
        if (structureDirty) ProcessPending();
        SyncPoses(dt);
        lastQuerySyncFrame = Time.frames;

        PrepareVelocities(dt);
        RunWheels(dt);
        WriteVelocityChanges(dt);

        ChooseCcd(dt);
        SleepStatics(world);
        DropFilteredContacts(world);
        stepImpulses.Clear();
        frictionDoneThisStep = false;
        stepDt = dt;
        filterPass++;
        world.Step(dt, false);
        stepIndex++;
        // The bodies have moved: their parts' boxes are worked out afresh for the trigger pass.
        filterPass++;

        WriteBackPoses();
        for (int i = 0; i < bodies.Count; i++) bodies[i].ClearAccumulators();

        DetectTriggers();
        DetectCollisions();
        DispatchEvents();
    }

    /// <summary>Picks up changed body settings and collider parameters.</summary>
    void SyncSettings()
    {
        for (int i = 0; i < emptyStatics.Count; i++)
        {
            var c = emptyStatics[i];
            if (c.ParamsChanged() || c.transform.parent != c.cachedParent) { c.needsRebuild = true; structureDirty = true; }
        }
        // Most of a track is static colliders that never change: they are only looked over after a collider
        // setting was written or one of their transforms moved.
        if (Collider.paramsEpoch == seenParamsEpoch && Transform.watchedChanges == settingsSeenMoves)
        {
            for (int i = 0; i < staticMeshes.Count; i++)
            {
                var c = staticMeshes[i];
                if (c.ParamsChanged()) { c.needsRebuild = true; structureDirty = true; }
            }
        }
        else
        {
            seenParamsEpoch = Collider.paramsEpoch;
            settingsSeenMoves = Transform.watchedChanges;
            SyncStaticSettings();
        }
        for (int i = 0; i < sim.Count; i++)
        {
            var rb = sim[i];
            var jb = rb.jbody!;
            if (rb.mass != rb.builtMass) rb.needsRebuild = true;
            if (rb.isKinematic != rb.builtKinematic)
            {
                if (rb.isKinematic) { rb.kinematicVelocity = JX.V(jb.Velocity); rb.kinematicAngularVelocity = JX.V(jb.AngularVelocity); rb.kinematicFromMove = false; }
                else { jb.Velocity = JX.J(rb.kinematicVelocity); jb.AngularVelocity = JX.J(rb.kinematicAngularVelocity); }
                jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                if (rb.isKinematic) jb.EnableCcd = false;
                rb.builtKinematic = rb.isKinematic;
            }
            if (rb.constraints != rb.builtConstraints)
            {
                jb.AllowedMotion = ToAxes(rb.constraints);
                rb.builtConstraints = rb.constraints;
            }
            var bt = rb.transform;
            foreach (var c in rb.ownedColliders)
            {
                var ct = c.transform;
                if (c.ParamsChanged() || ct.parent != c.cachedParent
                    || (ct != bt && (ct.localPosition != c.placedLocalPos || ct.localRotation != c.placedLocalRot || ct.localScale != c.placedLocalScale)))
                {
                    rb.needsRebuild = true;
                    if (ct.parent != c.cachedParent) c.needsRebuild = true;
                }
            }
            if (rb.needsRebuild) structureDirty = true;
        }
    }

    void SyncStaticSettings()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.transform;
            // Parent and scale can only have changed if the transform has (SyncStaticPoses takes the stamp).
            bool untouched = c.poseStamp != 0 && t.changeStamp == c.poseStamp;
            if (c.ParamsChanged() || (!untouched && (t.parent != c.cachedParent || t.lossyScale != c.placedScale)))
            {
                c.needsRebuild = true;
                structureDirty = true;
            }
        }
    }

    /// <summary>Moves static colliders that were moved and bodies that were placed directly.</summary>
    void SyncPoses(float dt)
    {
        SyncStaticPoses();
        SyncBodyPoses(dt);
    }

    void SyncStaticPoses()
    {
        if (Transform.watchedChanges == posesSeenMoves) return;
        posesSeenMoves = Transform.watchedChanges;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.transform;
            if (c.poseStamp != 0 && t.changeStamp == c.poseStamp) continue;
            var p = t.position;
            var r = t.rotation;
            // After the reads, which leave the transform clean: its next change takes a new stamp.
            c.poseStamp = t.changeStamp;
            if (p == c.placedPos && r == c.placedRot) continue;
            c.placedPos = p;
            c.placedRot = r;
            var jb = c.staticBody!;
            jb.Position = JX.J(p + Vector3.Transform(c.staticOffset, r));
            jb.Orientation = JX.J(Quaternion.Normalize(r * c.staticOffsetRot));
            // A static that moves is tested on its own from now on.
            rayGrid.Removed(c);
            rayGrid.Added(c);
            staticsEpoch++;
        }
    }

    void SyncBodyPoses(float dt)
    {
        for (int i = 0; i < sim.Count; i++)
        {
            var rb = sim[i];
            var jb = rb.jbody!;
            var t = rb.transform;
            // Untouched since the physics last wrote or read it: nothing to pick up (queries come here often).
            if (!rb.isKinematic && rb.poseStamp != 0 && t.changeStamp == rb.poseStamp) continue;
            var p = t.position;
            var r = t.rotation;
            rb.poseStamp = t.changeStamp;
            if (p != rb.writtenPos || r != rb.writtenRot)
            {
                jb.Position = JX.J(p + Vector3.Transform(rb.builtCom, r));
                jb.Orientation = JX.J(Quaternion.Normalize(r));
                rb.writtenPos = p;
                rb.writtenRot = r;
                rb.prevPos = rb.currPos = p;
                rb.prevRot = rb.currRot = r;
            }
            if (rb.isKinematic && dt > 0f)
            {
                // Kinematic moves travel at the speed that gets there in one step, so they push what they meet.
                var curQ = Quaternion.Normalize(r);
                var tq = rb.hasRotateTarget ? rb.rotateTarget : curQ;
                var tp = rb.hasMoveTarget ? rb.moveTarget : p;
                var targetCom = tp + Vector3.Transform(rb.builtCom, tq);
                jb.Velocity = JX.J((targetCom - JX.V(jb.Position)) / dt);
                var dq = tq * Quaternion.Inverse(curQ);
                if (dq.W < 0f) dq = -dq;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                Vector3 w = Vector3.Zero;
                if (sinHalf > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
                }
                jb.AngularVelocity = JX.J(w);
            }
        }
    }

    /// <summary>Impulses and velocity changes, drag and the spin limit, before anything reads the velocities.</summary>
    void PrepareVelocities(float dt)
    {
        for (int i = 0; i < sim.Count; i++)
        {
            var rb = sim[i];
            var jb = rb.jbody!;
            if (rb.isKinematic) { rb.preStepVelocity = JX.V(jb.Velocity); rb.preStepAngularVelocity = JX.V(jb.AngularVelocity); continue; }
            ref var data = ref jb.Data;
            var invMass = JX.V(data.InverseMassVector);
            var iw = data.InverseInertiaWorld;
            var v = JX.V(jb.Velocity) + rb.impulseAcc * invMass + rb.velChangeAcc;
            var w = JX.V(jb.AngularVelocity) + JX.Mul(iw, rb.angImpulseAcc) + rb.angVelChangeAcc;
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * dt);
            if (rb.maxAngularVelocity >= 0f)
            {
                float ws = w.LengthSquared();
                float max = rb.maxAngularVelocity;
                if (ws > max * max) w *= max / MathF.Sqrt(ws);
            }
            if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;
            if (!float.IsFinite(w.X + w.Y + w.Z)) w = Vector3.Zero;
            JX.SetVelocity(jb, v);
            JX.SetAngularVelocity(jb, w);
            rb.preStepVelocity = JX.V(jb.Velocity);
            rb.preStepAngularVelocity = JX.V(jb.AngularVelocity);
        }
    }

    void RunWheels(float dt)
    {
        var g = Physics.gravity;
        for (int i = 0; i < sim.Count; i++)
        {
            var rb = sim[i];
            if (rb.ownedWheels.Count == 0 || rb.isKinematic) continue;
            if (rb.sprungDirty) ComputeSprungMasses(rb);
            var jb = rb.jbody!;
            var com = JX.V(jb.Position);
            var wheelsOf = rb.ownedWheels;
            for (int k = 0; k < wheelsOf.Count; k++) wheelsOf[k].Suspend(this, rb, com, dt);

            ref var data = ref jb.Data;
            var invMass = JX.V(data.InverseMassVector);
            var iw = data.InverseInertiaWorld;
            float invM = jb.Mass > 0f ? 1f / jb.Mass : 0f;
            WheelCollider.SolveBumpStops(wheelsOf, rb, com, invM, iw, dt);
            var accel = (rb.useGravity ? g : Vector3.Zero) + rb.accelAcc;
            rb.predictedVelocity = JX.V(jb.Velocity) + (accel * Mask(invMass) + rb.forceAcc * invMass) * dt;
            rb.predictedAngularVelocity = JX.V(jb.AngularVelocity) + (JX.Mul(iw, rb.torqueAcc) + rb.angAccelAcc) * dt;
            for (int k = 0; k < wheelsOf.Count; k++) wheelsOf[k].Drive(rb, com, invM, iw, dt);
        }
    }

    static Vector3 Mask(Vector3 invMass) => new(invMass.X > 0f ? 1f : 0f, invMass.Y > 0f ? 1f : 0f, invMass.Z > 0f ? 1f : 0f);

    /// <summary>Gravity and the step's forces become the velocity change Jitter adds in every substep.</summary>
    void WriteVelocityChanges(float dt)
    {
        float sub = dt / Substeps;
        var g = Physics.gravity;
        for (int i = 0; i < sim.Count; i++)
        {
            var rb = sim[i];
            var jb = rb.jbody!;
            ref var data = ref jb.Data;
            if (rb.isKinematic)
            {
                data.DeltaVelocity = JVector.Zero;
                data.DeltaAngularVelocity = JVector.Zero;
                continue;
            }
            var invMass = JX.V(data.InverseMassVector);
            var iw = data.InverseInertiaWorld;
            var accel = (rb.useGravity ? g : Vector3.Zero) + rb.accelAcc;
            var dv = (accel * Mask(invMass) + rb.forceAcc * invMass) * sub;
            var dw = (JX.Mul(iw, rb.torqueAcc) + rb.angAccelAcc) * sub;
            if (!float.IsFinite(dv.X + dv.Y + dv.Z)) dv = Vector3.Zero;
            if (!float.IsFinite(dw.X + dw.Y + dw.Z)) dw = Vector3.Zero;
            data.DeltaVelocity = JX.J(dv);
            data.DeltaAngularVelocity = JX.J(dw);
        }
    }

    void WriteBackPoses()
    {
        for (int i = 0; i < sim.Count; i++)
        {
            var rb = sim[i];
            var jb = rb.jbody!;
            var q = Quaternion.Normalize(JX.Q(jb.Orientation));
            var p = JX.V(jb.Position) - Vector3.Transform(rb.builtCom, q);
            bool moved = rb.hasMoveTarget || rb.hasRotateTarget;
            if (rb.isKinematic && moved)
            {
                // Land exactly on the requested pose.
                if (rb.hasMoveTarget) p = rb.moveTarget;
                if (rb.hasRotateTarget) q = rb.rotateTarget;
                jb.Position = JX.J(p + Vector3.Transform(rb.builtCom, q));
                jb.Orientation = JX.J(q);
                rb.hasMoveTarget = rb.hasRotateTarget = false;
            }
            if (rb.isKinematic)
            {
                // A move reads back as the speed that made it; a velocity that was set stays until the next move.
                if (moved)
                {
                    rb.kinematicVelocity = JX.V(jb.Velocity);
                    rb.kinematicAngularVelocity = JX.V(jb.AngularVelocity);
                    rb.kinematicFromMove = true;
                }
                else if (rb.kinematicFromMove)
                {
                    rb.kinematicVelocity = rb.kinematicAngularVelocity = Vector3.Zero;
                    rb.kinematicFromMove = false;
                }
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            var t = rb.transform;
            t.SetPositionAndRotation(p, q);
            rb.writtenPos = t.position;
            rb.writtenRot = t.rotation;
            rb.poseStamp = t.changeStamp;
            rb.prevPos = rb.currPos;
            rb.prevRot = rb.currRot;
            rb.currPos = rb.writtenPos;
            rb.currRot = rb.writtenRot;
        }
    }

    /// <summary>
    /// Sprung mass per wheel: the shares closest to equal that put the combined support under the centre of mass.
    /// </summary>
    static void ComputeSprungMasses(Rigidbody rb)
    {
        rb.sprungDirty = false;
        var ws = rb.ownedWheels;
        int n = ws.Count;
        if (n == 0) return;
        var bt = rb.transform;
        var invRot = Quaternion.Inverse(bt.rotation);
        var com = rb.builtCom;
        Span<float> x = stackalloc float[n];
        Span<float> z = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            var local = Vector3.Transform(ws[i].transform.TransformPoint(ws[i].center) - bt.position, invRot) - com;
            x[i] = local.X;
            z[i] = local.Z;
        }
        Span<float> w = stackalloc float[n];
        if (!SolveShares(x, z, w, true, true) && !SolveShares(x, z, w, false, true) && !SolveShares(x, z, w, true, false))
            for (int i = 0; i < n; i++) w[i] = 1f / n;
        float sum = 0f;
        for (int i = 0; i < n; i++) { if (w[i] < 0f) w[i] = 0f; sum += w[i]; }
        for (int i = 0; i < n; i++)
        {
            float share = sum > 1e-6f ? w[i] / sum : 1f / n;
            ws[i].sprungShare = share;
            ws[i].sprungMass = share * rb.mass;
        }
    }

    // Minimises Σ(wᵢ − 1/n)² with Σwᵢ = 1 and, when asked, Σwᵢxᵢ = 0 and Σwᵢzᵢ = 0: wᵢ = 1/n + a + b·xᵢ + c·zᵢ.
    static bool SolveShares(ReadOnlySpan<float> x, ReadOnlySpan<float> z, Span<float> w, bool useX, bool useZ)
    {
        int n = x.Length;
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++) { sx += x[i]; sz += z[i]; sxx += x[i] * x[i]; szz += z[i] * z[i]; sxz += x[i] * z[i]; }
        double a, b = 0, c = 0;
        if (useX && useZ)
        {
            // [n sx sz; sx sxx sxz; sz sxz szz] [a b c] = [0, -sx/n, -sz/n]
            double det = n * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
            double scale = Math.Max(1e-9, (double)n * n * Math.Max(sxx, szz) * Math.Max(sxx, szz));
            if (Math.Abs(det) < 1e-9 * scale) return false;
            double r1 = -sx / n, r2 = -sz / n;
            a = (0 * (sxx * szz - sxz * sxz) - sx * (r1 * szz - sxz * r2) + sz * (r1 * sxz - sxx * r2)) / det;
            b = (n * (r1 * szz - sxz * r2) - 0 * (sx * szz - sxz * sz) + sz * (sx * r2 - r1 * sz)) / det;
            c = (n * (sxx * r2 - r1 * sxz) - sx * (sx * r2 - r1 * sz) + 0 * (sx * sxz - sxx * sz)) / det;
        }
        else if (useX || useZ)
        {
            double s1 = useX ? sx : sz, s2 = useX ? sxx : szz;
            double det = n * s2 - s1 * s1;
            if (Math.Abs(det) < 1e-9 * Math.Max(1e-9, n * s2)) return false;
            double r = -s1 / n;
            a = (0 * s2 - s1 * r) / det;
            double k = (n * r - s1 * 0) / det;
            if (useX) b = k; else c = k;
        }
        else a = 0;
        for (int i = 0; i < n; i++) w[i] = (float)(1.0 / n + a + b * x[i] + c * z[i]);
        return true;
    }

    // ---------------- reset ----------------

    public void SceneUnloading()
    {
        SettleStatics();
        // The scene's objects are destroyed right after this and take their bodies with them; only the caches go.
        meshCache.Clear();
        meshesInMaking.Clear();
    }

    public void Reset()
    {
        ForgetPreparedStatics();
        foreach (var rb in bodies) { rb.jbody = null; rb.registered = false; rb.ownedColliders.Clear(); rb.ownedWheels.Clear(); rb.shapeOwners.Clear(); rb.hasPoses = false; }
        foreach (var c in colliders) { c.hostBody = null; c.staticBody = null; c.jshapes.Clear(); c.registered = false; }
        foreach (var w in wheels) { w.host = null; w.registered = false; w.ResetState(); }
        bodies.Clear();
        colliders.Clear();
        wheels.Clear();
        sim.Clear();
        statics.Clear();
        staticMeshes.Clear();
        emptyStatics.Clear();
        triggers.Clear();
        triggerIndexStale = true;
        seenParamsEpoch = settingsSeenMoves = posesSeenMoves = -1;
        meshCache.Clear();
        meshesInMaking.Clear();
        rayGrid.Clear();
        ResetEvents();
        world?.Dispose();
        world = null;
        structureDirty = false;
        lastQuerySyncFrame = -1;
        stepIndex = 0;
        Physics.ResetLayerCollisions();
        Physics.gravity = new Vector3(0, -9.81f, 0);
        Physics.queriesHitTriggers = true;
        Physics.bounceThreshold = Physics.DefaultBounceThreshold;
    }
}
