using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DuneCargo.Engine;

// Ray and sphere casts. The tree's filters are static delegates reading the query's settings from static fields,
// so a query allocates nothing (one thread only).
internal sealed partial class PhysicsWorld
{
    static int qMask;
    static bool qTriggers;
    static JBody? qExclude;
    static int qLayer = -1;
    static bool qRejectInside = true;

    static readonly DynamicTree.RayCastFilterPre RayPre = Accept;
    static readonly DynamicTree.RayCastFilterPost RayPost = r => !qRejectInside || !IsZero(r.Normal);
    static readonly DynamicTree.SweepCastFilterPre SweepPre = Accept;
    static readonly DynamicTree.SweepCastFilterPost SweepPost = r => !IsZero(r.Normal);

    static bool IsZero(in JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    static bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IEngineShape es) return false;
        var c = es.Owner;
        if (c.isTrigger && !qTriggers) return false;
        int layer = c.gameObject.layer;
        if ((uint)layer < 32u && (qMask & (1 << layer)) == 0) return false;
        if (qLayer >= 0 && !Physics.LayersCollide(qLayer, layer)) return false;
        if (qExclude != null && ((RigidBodyShape)proxy).RigidBody == qExclude) return false;
        return true;
    }

    /// <summary>
    /// Before a query: pending structure, changed settings and moved static colliders once per frame, and bodies
    /// that were placed directly every time (a respawned truck is looked for right after it was moved).
    /// </summary>
    void PrepareQuery()
    {
        ProcessPending();
        if (lastQuerySyncFrame != Time.frames)
        {
            lastQuerySyncFrame = Time.frames;
            SyncSettings();
            if (structureDirty) ProcessPending();
            SyncStaticPoses();
        }
        SyncBodyPoses(0f);
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, hitTriggers, false, out hit);

    /// <summary>The same ray through Jitter's tree: what the grid must agree with.</summary>
    internal bool TreeRaycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, hitTriggers, true, out hit);

    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, bool throughTree, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        PrepareQuery();
        if (world == null) return false;
        var d = direction / len;
        qMask = layerMask; qTriggers = hitTriggers; qExclude = null; qLayer = -1; qRejectInside = true;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool ok;
        if (!throughTree)
        {
            ok = CastRay(JX.J(origin), JX.J(d), maxDistance, out var shape, out normal, out lambda);
            proxy = shape;
        }
        else if (float.IsPositiveInfinity(maxDistance))
            ok = world.DynamicTree.RayCast(JX.J(origin), JX.J(d), RayPre, RayPost, out proxy, out normal, out lambda);
        else
            ok = world.DynamicTree.RayCast(JX.J(origin), JX.J(d), maxDistance, RayPre, RayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not IEngineShape es) return false;
        hit = new RaycastHit { point = origin + d * lambda, normal = Vector3.Normalize(JX.V(normal)), distance = lambda, collider = es.Owner };
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (!(radius > 0f)) return Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);
        PrepareQuery();
        var tree = world?.DynamicTree;
        if (tree == null) return false;
        var d = direction / len;
        qMask = layerMask; qTriggers = hitTriggers; qExclude = null; qLayer = -1;
        var jo = JX.J(origin);
        var jd = JX.J(d);
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in jo, in jd, SweepPre, SweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, in jo, in jd, maxDistance, SweepPre, SweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!ok || proxy is not IEngineShape es) return false;
        // The sweep's normal points from the sphere into what it hit; the surface faces the other way.
        var n = -JX.V(normal);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        hit = new RaycastHit { point = JX.V(pointB), normal = n, distance = lambda, collider = es.Owner };
        return true;
    }

    /// <summary>
    /// A wheel's ground probe: skips its own body and triggers and follows the collision matrix of the wheel's layer.
    /// Starting inside something counts as a hit at distance 0 (the tyre is buried).
    /// </summary>
    internal bool WheelProbe(Vector3 origin, Vector3 dir, float maxDistance, JBody own, int layer,
        out Collider? collider, out Vector3 point, out Vector3 normal, out float distance)
    {
        collider = null; point = default; normal = default; distance = 0f;
        if (world == null || !(maxDistance > 0f)) return false;
        qMask = ~0; qTriggers = false; qExclude = own; qLayer = layer; qRejectInside = false;
        bool ok = CastRay(JX.J(origin), JX.J(dir), maxDistance, out var proxy, out var n, out float lambda);
        qRejectInside = true;
        qExclude = null;
        if (!ok || proxy is not IEngineShape es) return false;
        collider = es.Owner;
        distance = lambda;
        point = origin + dir * lambda;
        var nv = JX.V(n);
        normal = nv.LengthSquared() > 1e-12f ? Vector3.Normalize(nv) : -dir;
        return true;
    }
}
