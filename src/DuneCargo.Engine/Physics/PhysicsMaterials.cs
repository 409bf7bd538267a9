using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DuneCargo.Engine;

// Surface materials between pairs of colliders, and the per-substep bookkeeping of contact impulses.
// Jitter takes the larger friction of two bodies and keeps one per body; we combine per collider pair the way the
// materials ask. Its restitution does not survive the speculative contacts that stop fast bodies short of a surface,
// so bounces are made here when a pair first touches.
internal sealed partial class PhysicsWorld
{
    static readonly PhysicMaterial DefaultMaterial = new("Default");
    bool frictionDoneThisStep;

    void HookWorld(World w)
    {
        w.PreSubStep += OnPreSubStep;
        w.PostSubStep += OnPostSubStep;
    }

    static float Combine(float x, float y, PhysicMaterialCombine a, PhysicMaterialCombine b)
    {
        // The stronger rule of the two wins: Average < Minimum < Multiply < Maximum.
        var mode = (PhysicMaterialCombine)Math.Max((int)a, (int)b);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(x, y),
            PhysicMaterialCombine.Multiply => x * y,
            PhysicMaterialCombine.Maximum => MathF.Max(x, y),
            _ => (x + y) * 0.5f,
        };
    }

    internal static float CombinedFriction(Collider a, Collider b)
    {
        var ma = a.sharedMaterial ?? DefaultMaterial;
        var mb = b.sharedMaterial ?? DefaultMaterial;
        return MathF.Max(0f, Combine(ma.dynamicFriction, mb.dynamicFriction, ma.frictionCombine, mb.frictionCombine));
    }

    internal static float CombinedBounciness(Collider a, Collider b)
    {
        var ma = a.sharedMaterial ?? DefaultMaterial;
        var mb = b.sharedMaterial ?? DefaultMaterial;
        return Mathf.Clamp01(Combine(ma.bounciness, mb.bounciness, ma.bounceCombine, mb.bounceCombine));
    }

    readonly List<Arbiter> scratchArbiters = new(8);

    /// <summary>
    /// Jitter asks the layer filter only before it makes a contact, so pairs that touch while a layer or the matrix
    /// changes would hold on to each other. Drops such contacts before the step.
    /// </summary>
    void DropFilteredContacts(World w)
    {
        scratchArbiters.Clear();
        for (int i = 0; i < sim.Count; i++)
        {
            var jb = sim[i].jbody;
            if (jb == null) continue;
            foreach (var arbiter in jb.Contacts)
            {
                if (SeenFromOtherSide(arbiter, jb)) continue;
                ref var data = ref arbiter.Handle.Data;
                if (!Owners(arbiter, ref data, out var ca, out var cb)) continue;
                if (!Physics.LayersCollide(ca.gameObject.layer, cb.gameObject.layer)) scratchArbiters.Add(arbiter);
            }
        }
        // Removed in a fixed order: Jitter reuses the freed arbiters and contact slots in the order they were freed.
        if (scratchArbiters.Count > 1) scratchArbiters.Sort(ByShapeIds);
        for (int i = 0; i < scratchArbiters.Count; i++) w.Remove(scratchArbiters[i]);
        scratchArbiters.Clear();
    }

    void OnPreSubStep(TimeStep step)
    {
        // Contacts are found once per step, before the first substep.
        if (frictionDoneThisStep) return;
        frictionDoneThisStep = true;
        for (int i = 0; i < sim.Count; i++)
        {
            var jb = sim[i].jbody;
            if (jb == null) continue;
            foreach (var arbiter in jb.Contacts)
            {
                if (SeenFromOtherSide(arbiter, jb)) continue;
                ref var data = ref arbiter.Handle.Data;
                if (!Owners(arbiter, ref data, out var ca, out var cb)) continue;
                data.Friction = CombinedFriction(ca, cb);
            }
        }
    }

    void OnPostSubStep(TimeStep step)
    {
        for (int i = 0; i < sim.Count; i++)
        {
            var jb = sim[i].jbody;
            if (jb == null) continue;
            foreach (var arbiter in jb.Contacts)
            {
                if (SeenFromOtherSide(arbiter, jb)) continue;
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & 0xFF) == 0) continue;
                stepImpulses.TryGetValue(arbiter, out var sum);
                sum += new Vector4(data.Contact0.Impulse, data.Contact1.Impulse, data.Contact2.Impulse, data.Contact3.Impulse);
                stepImpulses[arbiter] = sum;
            }
        }
    }

    /// <summary>
    /// When a bouncy pair first touches faster than <see cref="Physics.bounceThreshold"/>, sends the two apart at
    /// bounciness × the speed they met with, along the contact normal through the middle of the contact patch.
    /// </summary>
    void Bounce(PairContact pc)
    {
        if (pc.points.Count == 0) return;
        float e = CombinedBounciness(pc.a, pc.b);
        if (e <= 0f) return;
        var ra = pc.a.hostBody;
        var rb = pc.b.hostBody;
        var ja = ra is { isKinematic: false } ? ra.jbody : null;
        var jbB = rb is { isKinematic: false } ? rb.jbody : null;
        if (ja == null && jbB == null) return;

        var p = Vector3.Zero;
        var n = Vector3.Zero;
        foreach (var cp in pc.points) { p += cp.point; n += cp.normal; }
        p /= pc.points.Count;
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n); // points from b into a

        // Speed along n at which a leaves b: before the step (how hard they met) and now.
        float approach = Vector3.Dot(PrePointVelocity(ra, p) - PrePointVelocity(rb, p), n);
        if (-approach < Physics.bounceThreshold) return;
        float now = Vector3.Dot(PointVelocity(ra, p) - PointVelocity(rb, p), n);
        float target = -e * approach;
        if (now >= target) return;

        float k = 0f;
        if (ja != null) k += InverseMassAlong(ja, p, n);
        if (jbB != null) k += InverseMassAlong(jbB, p, n);
        if (k <= 1e-12f) return;
        float j = (target - now) / k;
        if (ja != null) ApplyImpulse(ja, p, n * j);
        if (jbB != null) ApplyImpulse(jbB, p, -n * j);
    }

    static Vector3 PrePointVelocity(Rigidbody? r, Vector3 p) =>
        r?.jbody == null ? Vector3.Zero : r.preStepVelocity + Vector3.Cross(r.preStepAngularVelocity, p - JX.V(r.jbody.Position));

    static Vector3 PointVelocity(Rigidbody? r, Vector3 p) =>
        r?.jbody == null ? Vector3.Zero : JX.V(r.jbody.Velocity) + Vector3.Cross(JX.V(r.jbody.AngularVelocity), p - JX.V(r.jbody.Position));

    static float InverseMassAlong(JBody jb, Vector3 p, Vector3 n)
    {
        ref var data = ref jb.Data;
        var r = p - JX.V(jb.Position);
        var rn = Vector3.Cross(r, n);
        var invMass = JX.V(data.InverseMassVector);
        return Vector3.Dot(n * invMass, n) + Vector3.Dot(Vector3.Cross(JX.Mul(data.InverseInertiaWorld, rn), r), n);
    }

    static void ApplyImpulse(JBody jb, Vector3 p, Vector3 impulse)
    {
        ref var data = ref jb.Data;
        var r = p - JX.V(jb.Position);
        jb.Velocity = JX.J(JX.V(jb.Velocity) + impulse * JX.V(data.InverseMassVector));
        jb.AngularVelocity = JX.J(JX.V(jb.AngularVelocity) + JX.Mul(data.InverseInertiaWorld, Vector3.Cross(r, impulse)));
    }
}
