using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DuneCargo.Engine;

// A track's road and landscape are static bodies of tens of thousands of triangle proxies, and inserting them into
// Jitter's tree took about a hundred milliseconds of a race's first frame. A mesh collider that asks early
// (MeshCollider.PrepareShapes) while no moving body is in the world has its static body made on a worker thread as
// the rest of the scene is built. Until those bodies are settled the worker owns the world: every use of it on the
// main thread (the structure pass, and through it each step and query; removals; reset) settles them first. They
// are made one after another, so Jitter's ids, and with them the solver's order, come out the same every run.
internal sealed partial class PhysicsWorld
{
    sealed class PreparedStatic
    {
        public required MeshCollider collider;
        public required Task<JBody?> body;
        public required Mesh mesh;
        public int version;
        public Vector3 scale;
    }

    readonly List<PreparedStatic> preparing = new(2);
    readonly Dictionary<Collider, (JBody body, PreparedStatic from)> prepared = new();
    Task staticsInMaking = Task.CompletedTask;

    /// <summary>Starts making <paramref name="c"/>'s static body on a worker thread, when nothing else can be in its way.</summary>
    internal void PrepareStaticBody(MeshCollider c, Mesh mesh, Vector3 scale)
    {
        // Moving bodies are touched all over the frame (velocities, forces): then the world stays the main thread's.
        // A scene is often built switched off and switched on whole: the collider need not be in the world yet.
        if (sim.Count > 0 || c.isTrigger || c.destroyed || !c.enabled || !c.IsAttached) return;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].jbody != null) return;
        var key = (mesh, mesh.version, scale);
        if (!meshesInMaking.TryGetValue(key, out var making) || c.staticBody != null || prepared.ContainsKey(c)) return;
        foreach (var p in preparing) if (p.collider == c) return;
        var w = EnsureWorld();
        var t = c.transform;
        var pos = t.position;
        var rot = Quaternion.Normalize(t.rotation);
        var before = staticsInMaking;
        var job = Task.Run(() =>
        {
            // One after another, whatever became of the one before (its failure is its own to report).
            ((IAsyncResult)before).AsyncWaitHandle.WaitOne();
            var (tm, _) = making.GetAwaiter().GetResult();
            if (tm == null) return null;
            var shapes = new List<RigidBodyShape>(tm.Indices.Length);
            for (int i = 0; i < tm.Indices.Length; i++) shapes.Add(new ETriangleShape(tm, i, c));
            var jb = w.CreateRigidBody();
            try
            {
                jb.Tag = c;
                jb.MotionType = MotionType.Static;
                jb.Position = JX.J(pos);
                jb.Orientation = JX.J(rot);
                jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                foreach (var s in shapes) w.DynamicTree.DeactivateProxy(s);
                return (JBody?)jb;
            }
            catch
            {
                w.Remove(jb);
                throw;
            }
        });
        staticsInMaking = job;
        preparing.Add(new PreparedStatic { collider = c, body = job, mesh = mesh, version = mesh.version, scale = scale });
    }

    /// <summary>Waits for the static bodies being made on worker threads: from here the world is the main thread's.</summary>
    void SettleStatics()
    {
        if (preparing.Count == 0) return;
        foreach (var p in preparing)
        {
            JBody? jb = null;
            try { jb = p.body.GetAwaiter().GetResult(); }
            catch (Exception e) { Log.Error($"collider on '{p.collider.name}' could not be built ahead: {e.Message}"); }
            if (jb != null) prepared[p.collider] = (jb, p);
        }
        preparing.Clear();
    }

    /// <summary>Takes the body made ahead for <paramref name="c"/> when it still fits what the collider asks for.</summary>
    bool AdoptPrepared(Collider c, Vector3 scale)
    {
        if (!prepared.Remove(c, out var entry)) return false;
        var (jb, from) = entry;
        var mc = (MeshCollider)c;
        if (mc.sharedMesh != from.mesh || from.mesh.version != from.version || mc.convex || c.isTrigger || scale != from.scale)
        {
            world!.Remove(jb);
            return false;
        }
        var t = c.transform;
        c.SnapshotParams();
        c.placedPos = t.position;
        c.placedRot = t.rotation;
        c.placedScale = scale;
        c.poseStamp = 0;
        c.staticOffset = Vector3.Zero;
        c.staticOffsetRot = Quaternion.Identity;
        c.builtEmpty = false;
        // Moved since it was asked for: the body follows, as a moved static would.
        if (JX.V(jb.Position) != c.placedPos) jb.Position = JX.J(c.placedPos);
        var rot = Quaternion.Normalize(c.placedRot);
        if (JX.Q(jb.Orientation) != rot) jb.Orientation = JX.J(rot);
        ApplyMaterial(jb, c.sharedMaterial);
        c.staticBody = jb;
        t.physicsWatched = true;
        foreach (var s in jb.Shapes) c.jshapes.Add(s);
        rayGrid.Added(c);
        staticsEpoch++;
        return true;
    }

    /// <summary>Bodies made ahead that no collider took in this structure pass (destroyed, switched off, changed).</summary>
    void DropUnclaimedStatics()
    {
        if (prepared.Count == 0) return;
        foreach (var (_, (jb, _)) in prepared) world!.Remove(jb);
        prepared.Clear();
    }

    void ForgetPreparedStatics()
    {
        SettleStatics();
        prepared.Clear();
        staticsInMaking = Task.CompletedTask;
    }
}
