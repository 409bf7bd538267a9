using System.Numerics;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

/// <summary>
/// A ray-cast wheel with suspension and tyre friction, attached under a vehicle's rigid body. It sits at the top
/// of its suspension travel and probes down its own axis every fixed step.
/// </summary>
public sealed partial class WheelCollider : Component
{
    public float radius = 0.5f;
    public float mass = 20f;
    public float suspensionDistance = 0.3f;
    public float forceAppPointDistance;
    public Vector3 center;
    public JointSpring suspensionSpring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    public float wheelDampingRate = 0.25f;
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    public float motorTorque;
    public float brakeTorque;
    /// <summary>Degrees, positive steers right.</summary>
    public float steerAngle;

    /// <summary>Turns per minute; positive rolls forwards.</summary>
    public float rpm { get; internal set; }
    public bool isGrounded { get; internal set; }
    public float sprungMass { get; internal set; }
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The last ground contact; false (and an empty hit with a zero normal) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = groundHit;
        return isGrounded;
    }

    /// <summary>Wheel centre after suspension travel, and rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rot = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float ext = simulated ? extension : MathF.Max(0f, suspensionDistance);
        pos = t.TransformPoint(center) - up * ext;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        quat = Quaternion.Normalize(rot * steer * spin);
    }

    /// <summary>Spin in radians per second (positive rolls forwards).</summary>
    public float angularVelocity => omega;

    // ---- runtime state (never copied) ----
    [NonSerialized] internal bool registered;
    [NonSerialized] internal Rigidbody? host;
    [NonSerialized] internal float sprungShare;
    [NonSerialized] WheelHit groundHit;
    [NonSerialized] bool simulated;
    [NonSerialized] float extension;
    [NonSerialized] float compression;
    [NonSerialized] bool wasGrounded;
    [NonSerialized] float omega;
    [NonSerialized] float spinAngle;
    [NonSerialized] float load;
    [NonSerialized] Vector3 mountW, upW, contactW, normalW, appPointW;
    [NonSerialized] Collider? groundCollider;
    [NonSerialized] Rigidbody? groundBody;

    internal bool WantsWorld => !destroyed && IsAttached && gameObject.activeInHierarchy;

    internal override void OnAttached() => PhysicsWorld.Get().Register(this);
    internal override void OnObjectActiveChanged(bool active) => PhysicsWorld.Existing?.MarkStructure(this);
    internal override void OnComponentDestroyed() => PhysicsWorld.Existing?.Unregister(this);

    internal void ResetState()
    {
        simulated = false;
        isGrounded = false;
        wasGrounded = false;
        groundHit = default;
        omega = 0f;
        rpm = 0f;
        load = 0f;
        groundCollider = null;
        groundBody = null;
    }

    // Below this ground speed the slip ratio and angle divide by this instead, so a parked truck reads sane slips;
    // the forces themselves are held to what stops the contact within the step, which keeps it from creeping.
    const float SlipSpeedFloor = 0.25f;

    /// <summary>First pass of a step: probe the ground and push the body up by the suspension.</summary>
    internal void Suspend(PhysicsWorld pw, Rigidbody rb, in Vector3 worldCom, float dt)
    {
        var t = transform;
        var rot = t.rotation;
        upW = Vector3.Transform(Vector3.UnitY, rot);
        mountW = t.TransformPoint(center);
        float travel = MathF.Max(0f, suspensionDistance);
        float r = MathF.Max(0.01f, radius);
        simulated = true;

        bool hit = pw.WheelProbe(mountW, -upW, travel + r, rb.jbody!, gameObject.layer, out var hitCollider, out var hitPoint, out var hitNormal, out float dist);
        if (!hit)
        {
            isGrounded = false;
            wasGrounded = false;
            extension = travel;
            compression = 0f;
            load = 0f;
            groundCollider = null;
            groundBody = null;
            groundHit = default;
            return;
        }

        extension = Mathf.Clamp(dist - r, 0f, travel);
        float newCompression = travel - extension;
        // How deep the tyre sits in the ground when the travel is used up.
        float overshoot = MathF.Max(0f, r - dist);

        groundCollider = hitCollider;
        groundBody = hitCollider!.hostBody;
        contactW = mountW - upW * (extension + r);
        normalW = hitNormal;
        float targetExtension = Mathf.Clamp01(suspensionSpring.targetPosition) * travel;
        appPointW = mountW - upW * (targetExtension + r - forceAppPointDistance);

        // Closing speed of the mount on the ground, from the bodies' motion.
        var vMount = rb.GetPointVelocityFast(mountW, worldCom);
        if (groundBody != null && groundBody.jbody != null) vMount -= groundBody.GetPointVelocityFast(contactW, JX.V(groundBody.jbody.Position));
        float closing = Vector3.Dot(vMount, -upW);

        // Compression speed: the change since the last step while in contact (that follows bumps); the closing
        // speed on first contact.
        float compressionSpeed = wasGrounded ? (newCompression - compression) / dt : closing;
        compression = newCompression;

        float g = Physics.gravity.Length();
        float weightAlongAxis = g > 0f && rb.useGravity ? MathF.Max(0f, Vector3.Dot(-Physics.gravity, upW)) : 0f;
        float targetCompression = travel - targetExtension;
        float force = sprungMass * weightAlongAxis
                      + suspensionSpring.spring * (compression - targetCompression)
                      + suspensionSpring.damper * compressionSpeed;
        if (overshoot > 0f)
        {
            // Travel used up: stop the closing motion of this wheel's share within the step and ease out the rest.
            force += sprungMass * (MathF.Max(0f, closing) + 0.3f * overshoot / dt) / dt;
        }
        if (force < 0f) force = 0f;
        load = force;

        isGrounded = true;
        wasGrounded = true;
        var f = upW * force;
        rb.AccumulateForceAt(f, appPointW, worldCom);
        if (groundBody != null && groundBody.jbody != null && !groundBody.isKinematic)
            groundBody.AccumulateForceAt(-f, contactW, JX.V(groundBody.jbody.Position));
    }

    /// <summary>Second pass: tyre forces and wheel spin, with the body state expected at the end of the step.</summary>
    internal void Drive(Rigidbody rb, in Vector3 worldCom, float invMass, in JSymmetricMatrix invInertia, float dt)
    {
        float r = MathF.Max(0.01f, radius);
        float inertia = MathF.Max(1e-3f, 0.5f * MathF.Max(0f, mass) * r * r);
        // Motor and bearing damping (implicit, so any damping rate is stable).
        float w1 = (omega + motorTorque * dt / inertia) / (1f + MathF.Max(0f, wheelDampingRate) * dt / inertia);
        float brakeImpulse = MathF.Abs(brakeTorque) * dt;
        float beta = brakeImpulse / inertia;

        if (!isGrounded)
        {
            // Free spin; the brake stops it but never turns it back.
            if (beta > 0f) w1 = MathF.Abs(w1) <= beta ? 0f : w1 - MathF.Sign(w1) * beta;
            SetSpin(w1, dt);
            return;
        }

        var steer = Quaternion.CreateFromAxisAngle(upW, steerAngle * Mathf.Deg2Rad);
        var fwd0 = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, transform.rotation), steer);
        var n = normalW;
        var fwd = fwd0 - n * Vector3.Dot(fwd0, n);
        if (fwd.LengthSquared() < 1e-8f)
        {
            SetSpin(w1, dt);
            return;
        }
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);

        // Contact velocity over the ground, as it would be at the end of the step without tyre forces.
        var rc = contactW - worldCom;
        var vc = rb.predictedVelocity + Vector3.Cross(rb.predictedAngularVelocity, rc);
        if (groundBody != null && groundBody.jbody != null) vc -= groundBody.GetPointVelocityFast(contactW, JX.V(groundBody.jbody.Position));
        float vx = Vector3.Dot(vc, fwd);
        float vy = Vector3.Dot(vc, side);

        // What a force here moves: this wheel's share of the body, or less where the body turns easily about it.
        var ra = appPointW - worldCom;
        float mx = MathF.Min(sprungMass, EffectiveMass(ra, fwd, invMass, invInertia));
        float my = MathF.Min(sprungMass, EffectiveMass(ra, side, invMass, invInertia));
        if (mx <= 0f || my <= 0f) { SetSpin(w1, dt); return; }

        float denom = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
        float alpha = MathF.Atan(vy / denom);
        float fyDemand = -vy * my / dt;

        float sigma, capX, capY, fxDemand, fx, w2;
        bool locked = false;
        float fxLock = 0f, sigmaLock = 0f, capXLock = 0f, capYLock = 0f, fxDemandLock = 0f;
        if (beta > 0f)
        {
            // Can the brake hold the wheel still against the ground this step?
            sigmaLock = -vx / denom;
            Caps(sigmaLock, alpha, out capXLock, out capYLock);
            fxDemandLock = -vx * mx / dt;
            fxLock = ClampMagnitude(fxDemandLock, capXLock);
            float needed = fxLock * r * dt - inertia * w1;
            locked = MathF.Abs(needed) <= brakeImpulse;
        }
        if (locked)
        {
            sigma = sigmaLock; capX = capXLock; capY = capYLock; fxDemand = fxDemandLock; fx = fxLock;
            w2 = 0f;
        }
        else
        {
            float wb = w1;
            float dir = 0f;
            if (beta > 0f)
            {
                // The brake slips: it works against the way the wheel turns.
                float net = inertia * w1 - fxLock * r * dt;
                dir = net >= 0f ? 1f : -1f;
                wb = w1 - dir * beta;
            }
            float s = wb * r - vx;
            sigma = s / denom;
            Caps(sigma, alpha, out capX, out capY);
            fxDemand = s / (dt * (r * r / inertia + 1f / mx));
            fx = ClampMagnitude(fxDemand, capX);
            w2 = wb - fx * r * dt / inertia;
            if (dir != 0f && w2 * dir < 0f) w2 = 0f;
        }
        float fy = ClampMagnitude(fyDemand, capY);

        var force = fwd * fx + side * fy;
        rb.AccumulateForceAt(force, appPointW, worldCom);
        if (groundBody != null && groundBody.jbody != null && !groundBody.isKinematic)
            groundBody.AccumulateForceAt(-force, contactW, JX.V(groundBody.jbody.Position));

        SetSpin(w2, dt);

        // Readings: where the tyre grips, the slip the curve needs for that force; where it slides, the slip itself.
        float fwdSlip = MathF.Abs(fxDemand) <= capX ? EquivalentSlip(fx, forwardFriction) : sigma;
        float sideSlip = MathF.Abs(fyDemand) <= capY ? -EquivalentSlip(fy, sidewaysFriction) : alpha;
        groundHit = new WheelHit
        {
            point = contactW,
            normal = n,
            forwardDir = fwd,
            sidewaysDir = side,
            force = load,
            forwardSlip = fwdSlip,
            sidewaysSlip = sideSlip,
            collider = groundCollider!,
        };
    }

    void SetSpin(float w, float dt)
    {
        if (!float.IsFinite(w)) w = 0f;
        omega = w;
        spinAngle += w * dt;
        const float TwoPi = MathF.PI * 2f;
        if (spinAngle > TwoPi || spinAngle < -TwoPi) spinAngle %= TwoPi;
        rpm = w * 60f / TwoPi;
        if (!isGrounded) groundHit = default;
    }

    float EquivalentSlip(float f, in WheelFrictionCurve c)
    {
        float per = load * MathF.Max(1e-6f, c.stiffness);
        if (per <= 0f) return 0f;
        float v = MathF.Abs(f) / per;
        float ve = MathF.Max(1e-6f, c.extremumValue);
        float xe = MathF.Max(1e-4f, c.extremumSlip);
        float u = MathF.Min(1f, v / ve);
        float x = xe * (1f - MathF.Sqrt(1f - u));
        return f >= 0f ? x : -x;
    }

    /// <summary>Combined grip: both slips measured against their extremum, the curves read at the combined slip.</summary>
    void Caps(float sigma, float alpha, out float capX, out float capY)
    {
        float xeF = MathF.Max(1e-4f, forwardFriction.extremumSlip);
        float xeS = MathF.Max(1e-4f, sidewaysFriction.extremumSlip);
        float rx = sigma / xeF, ry = alpha / xeS;
        float rho = MathF.Sqrt(rx * rx + ry * ry);
        if (rho < 1e-9f || load <= 0f) { capX = capY = 0f; return; }
        capX = Curve(rho * xeF, forwardFriction) * MathF.Max(0f, forwardFriction.stiffness) * load * MathF.Abs(rx) / rho;
        capY = Curve(rho * xeS, sidewaysFriction) * MathF.Max(0f, sidewaysFriction.stiffness) * load * MathF.Abs(ry) / rho;
    }

    /// <summary>Rises from 0 to the extremum (steepest at 0, flat at the top), eases to the asymptote, then stays.</summary>
    internal static float Curve(float slip, in WheelFrictionCurve c)
    {
        float x = MathF.Abs(slip);
        float xe = MathF.Max(1e-4f, c.extremumSlip);
        float xa = MathF.Max(xe + 1e-4f, c.asymptoteSlip);
        if (x <= xe)
        {
            float t = x / xe;
            return c.extremumValue * t * (2f - t);
        }
        if (x < xa)
        {
            float u = (x - xe) / (xa - xe);
            return c.extremumValue + (c.asymptoteValue - c.extremumValue) * (u * u * (3f - 2f * u));
        }
        return c.asymptoteValue;
    }

    static float ClampMagnitude(float v, float max) => v > max ? max : v < -max ? -max : v;

    static float EffectiveMass(Vector3 r, Vector3 d, float invMass, in JSymmetricMatrix invInertia)
    {
        var rd = Vector3.Cross(r, d);
        float k = invMass + Vector3.Dot(rd, JX.Mul(invInertia, rd));
        return k > 1e-12f ? 1f / k : float.MaxValue;
    }
}
