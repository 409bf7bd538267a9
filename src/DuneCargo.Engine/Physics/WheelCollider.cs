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
        bumpActive = false;
        groundHit = default;
        omega = 0f;
        rpm = 0f;
        load = 0f;
        groundCollider = null;
        groundBody = null;
    }

    // Below this ground speed the slip ratio and angle divide by this instead: a parked truck reads sane slips, and
    // its tyres act as stiff dampers that hold it still.
    const float SlipSpeedFloor = 0.25f;
    // How far a driven wheel's rim may run ahead of the ground: this share of the ground speed plus this speed.
    const float DriveSlipRatio = 0.5f;
    const float DriveSlipSpeed = 1f;
    // Past the travel the tyre is pushed back out at this rate per metre of overshoot, up to the speed below.
    const float BumpStopPushRate = 5f;
    const float BumpStopPushSpeed = 1f;
    // Ground at most 20 degrees off the wheel's axis is a ramp; more than 35 degrees, the face of a kerb.
    const float RampGroundCos = 0.94f, SteepGroundCos = 0.82f;
    // Ground normals this close (5 degrees) in consecutive steps belong to one plane.
    const float SamePlaneCos = 0.996f;
    const int BumpStopPasses = 4;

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
            bumpActive = false;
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

        // The damper works on the body's approach to the ground. A step in the ground under a fast wheel (the probe
        // jumps onto a bump) shows in the spring and, past the travel, in the bump stop, not as a damper spike.
        float compressionSpeed = closing;
        compression = newCompression;

        float g = Physics.gravity.Length();
        float weightAlongAxis = g > 0f && rb.useGravity ? MathF.Max(0f, Vector3.Dot(-Physics.gravity, upW)) : 0f;
        float targetCompression = travel - targetExtension;
        float force = sprungMass * weightAlongAxis
                      + suspensionSpring.spring * (compression - targetCompression)
                      + suspensionSpring.damper * compressionSpeed;
        // Past the travel the bump stop takes over; it is solved for all wheels of the body together.
        bumpActive = overshoot > 0f;
        if (bumpActive)
        {
            bumpPush = MathF.Min(BumpStopPushSpeed, BumpStopPushRate * overshoot);
            float upDotN = Vector3.Dot(upW, hitNormal);
            bumpRamp = Vector3.Dot(groundHit.normal, hitNormal) > SamePlaneCos
                ? Mathf.Clamp01((upDotN - SteepGroundCos) / (RampGroundCos - SteepGroundCos))
                : 0f;
            bumpUpDotN = MathF.Max(0.25f, upDotN);
            bumpVelocity = vMount;
            bumpImpulse = 0f;
        }
        if (force < 0f) force = 0f;
        load = force;

        isGrounded = true;
        ApplySuspensionForce(rb, worldCom, force);
    }

    void ApplySuspensionForce(Rigidbody rb, in Vector3 worldCom, float force)
    {
        var f = upW * force;
        rb.AccumulateForceAt(f, appPointW, worldCom);
        if (groundBody != null && groundBody.jbody != null && !groundBody.isKinematic)
            groundBody.AccumulateForceAt(-f, contactW, JX.V(groundBody.jbody.Position));
    }

    [NonSerialized] bool bumpActive;
    [NonSerialized] float bumpPush, bumpRamp, bumpUpDotN, bumpImpulse;
    [NonSerialized] Vector3 bumpVelocity;

    /// <summary>
    /// The bump stops of one body's wheels, solved together: each wheel whose travel is used up may push its mount
    /// until it stops closing on the ground (and eases out gently), taking into account what the others' pushes
    /// already do to the body. Solved one wheel at a time, each alone, two wheels landing together would each
    /// stop the whole corner and throw the truck back into the air.
    /// </summary>
    /// <remarks>
    /// On a ramp (ground within about 20 degrees of the wheel's axis, and the same plane as in the last step) the
    /// approach to the ground's surface counts, so a wheel running into a slope is carried up it. Ground that changes
    /// under the wheel from step to step, like the faces of a kerb or a bump, is taken by the tyre, which gives a
    /// little, so it lifts the truck instead of throwing it.
    /// </remarks>
    internal static void SolveBumpStops(List<WheelCollider> wheels, Rigidbody rb, in Vector3 worldCom, float invMass,
        in JSymmetricMatrix invInertia, float dt)
    {
        int active = 0;
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].bumpActive) active++;
        if (active == 0) return;
        var dv = Vector3.Zero;
        var dw = Vector3.Zero;
        for (int pass = 0; pass < BumpStopPasses; pass++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (!w.bumpActive) continue;
                var arm = w.appPointW - worldCom;
                var v = w.bumpVelocity + dv + Vector3.Cross(dw, arm);
                float closing = Vector3.Dot(v, -w.upW);
                float approach = closing;
                if (w.bumpRamp > 0f)
                {
                    float surfaceApproach = -Vector3.Dot(v, w.normalW) / w.bumpUpDotN;
                    approach = closing + MathF.Max(0f, w.bumpRamp * (surfaceApproach - closing));
                }
                var ra = Vector3.Cross(arm, w.upW);
                float k = invMass + Vector3.Dot(ra, JX.Mul(invInertia, ra));
                if (k <= 1e-12f) continue;
                float total = MathF.Max(0f, w.bumpImpulse + (approach + w.bumpPush) / k);
                float change = total - w.bumpImpulse;
                w.bumpImpulse = total;
                dv += w.upW * (change * invMass);
                dw += JX.Mul(invInertia, ra * change);
            }
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.bumpActive || w.bumpImpulse <= 0f) continue;
            float force = w.bumpImpulse / dt;
            w.load += force;
            w.ApplySuspensionForce(rb, worldCom, force);
        }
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
        float kBody = dt / mx;
        float kWheel = dt * (r * r / inertia + 1f / mx);
        float sigma, alpha, fx, fy, w2;

        bool locked = false;
        float sigmaL = 0f, alphaL = 0f, fxL = 0f, fyL = 0f;
        if (beta > 0f)
        {
            // Can the brake hold the wheel still against the ground this step?
            Solve(-vx, kBody, vy, my, denom, dt, out sigmaL, out alphaL, out fxL, out fyL);
            float needed = fxL * r * dt - inertia * w1;
            locked = MathF.Abs(needed) <= brakeImpulse;
        }
        if (locked)
        {
            sigma = sigmaL; alpha = alphaL; fx = fxL; fy = fyL;
            w2 = 0f;
        }
        else
        {
            float wb = w1;
            float dir = 0f;
            if (beta > 0f)
            {
                // The brake slips: it works against the way the wheel turns.
                float net = inertia * w1 - fxL * r * dt;
                dir = net >= 0f ? 1f : -1f;
                wb = w1 - dir * beta;
            }
            Solve(wb * r - vx, kWheel, vy, my, denom, dt, out sigma, out alpha, out fx, out fy);
            if (dir == 0f && motorTorque != 0f)
            {
                // The drivetrain lets a driven wheel run only so far ahead of the ground (the engine is at its
                // limit): past that the torque is lost rather than spinning the light wheel up without end, which
                // would leave it no sideways grip at all. The wheel then turns at the limit, whatever the tyre does.
                float capSpeed = DriveSlipRatio * MathF.Abs(vx) + DriveSlipSpeed;
                float slipSpeed = sigma * denom;
                if (motorTorque * slipSpeed > 0f && MathF.Abs(slipSpeed) > capSpeed)
                {
                    float wCap = (vx + MathF.Sign(slipSpeed) * capSpeed) / r;
                    Solve(wCap * r - vx, kBody, vy, my, denom, dt, out sigma, out alpha, out fx, out fy);
                    wb = wCap + fx * r * dt / inertia;
                }
            }
            w2 = wb - fx * r * dt / inertia;
            if (dir != 0f && w2 * dir < 0f) w2 = 0f;
        }

        var force = fwd * fx + side * fy;
        rb.AccumulateForceAt(force, appPointW, worldCom);
        if (groundBody != null && groundBody.jbody != null && !groundBody.isKinematic)
            groundBody.AccumulateForceAt(-force, contactW, JX.V(groundBody.jbody.Position));

        SetSpin(w2, dt);

        groundHit = new WheelHit
        {
            point = contactW,
            normal = n,
            forwardDir = fwd,
            sidewaysDir = side,
            force = load,
            forwardSlip = sigma,
            sidewaysSlip = alpha,
            collider = groundCollider!,
        };
    }

    /// <summary>
    /// The tyre forces of this step, solved implicitly: the slips are those at the end of the step, after the forces
    /// have acted on the wheel and on the body, and the forces are what the curves give at those slips. Reading the
    /// curves at the slips before the forces (a light wheel under full torque spins far in one step) would leave every
    /// driven wheel on the asymptote.
    /// </summary>
    /// <param name="slipSpeed0">rim speed minus ground speed with no tyre force this step</param>
    /// <param name="kx">how much one newton of forward force closes that slip speed over the step</param>
    void Solve(float slipSpeed0, float kx, float vy, float my, float denom, float dt,
        out float sigma, out float alpha, out float fx, out float fy)
    {
        // Per-step constants of the curves.
        xeF = MathF.Max(1e-4f, forwardFriction.extremumSlip);
        xeS = MathF.Max(1e-4f, sidewaysFriction.extremumSlip);
        curveF = new CurveConsts(forwardFriction);
        curveS = new CurveConsts(sidewaysFriction);
        gripF = MathF.Max(0f, forwardFriction.stiffness) * load;
        gripS = MathF.Max(0f, sidewaysFriction.stiffness) * load;
        float ky = dt / my;
        // The two directions share one grip circle; a few alternating passes settle the split.
        alpha = SolveSide(0f, vy, ky, denom);
        sigma = SolveForward(alpha, slipSpeed0, kx, denom);
        if (alpha != 0f && sigma != 0f)
        {
            alpha = SolveSide(sigma, vy, ky, denom);
            sigma = SolveForward(alpha, slipSpeed0, kx, denom);
        }
        fx = ForwardForce(sigma, alpha);
        fy = SideForce(sigma, alpha);
    }

    [NonSerialized] float xeF, xeS, gripF, gripS;
    [NonSerialized] CurveConsts curveF, curveS;

    /// <summary>A curve's corners as <see cref="Curve"/> works them out, once per solve instead of once per reading.</summary>
    readonly struct CurveConsts
    {
        public readonly float xe, xa, span, extremum, asymptote, drop;

        public CurveConsts(in WheelFrictionCurve c)
        {
            xe = MathF.Max(1e-4f, c.extremumSlip);
            xa = MathF.Max(xe + 1e-4f, c.asymptoteSlip);
            span = xa - xe;
            extremum = c.extremumValue;
            asymptote = c.asymptoteValue;
            drop = c.asymptoteValue - c.extremumValue;
        }

        // The same operations as Curve, in the same order.
        public float At(float slip)
        {
            float x = MathF.Abs(slip);
            if (x <= xe)
            {
                float t = x / xe;
                return extremum * t * (2f - t);
            }
            if (x < xa)
            {
                float u = (x - xe) / span;
                return extremum + drop * (u * u * (3f - 2f * u));
            }
            return asymptote;
        }
    }

    // Finds s with s·denom = slipSpeed0 − kx·Fx(s, alpha), between 0 and the force-free slip. Where the falling part
    // of the curve allows a second, sliding answer, the gripping one wins whenever the tyre can reach it this step,
    // so a wheel spins or locks only when the torque or the brake asks for more than the peak grip.
    float SolveForward(float alpha, float slipSpeed0, float kx, float denom)
    {
        float hiS = slipSpeed0 / denom;
        if (hiS == 0f || !float.IsFinite(hiS) || gripF <= 0f) return hiS == 0f || !float.IsFinite(hiS) ? 0f : hiS;
        float sign = hiS > 0f ? 1f : -1f;
        // The slip angle is fixed through this solve: its share of the combined slip is worked out once.
        float ry = alpha / xeS, ry2 = ry * ry;
        // Residuals are taken with the sign of the slip, so they run from negative at 0 to positive at hiS.
        float lo = 0f, rLo = -MathF.Abs(slipSpeed0);
        float hi = hiS, rHi = sign * kx * ForwardForceAt(hiS, ry2);
        if (ry * ry < 1f)
        {
            // Up to the peak the force rises with the slip and the root is unique.
            float peak = sign * xeF * MathF.Sqrt(1f - ry * ry);
            if (MathF.Abs(peak) < MathF.Abs(hiS))
            {
                float rPeak = sign * (peak * denom - slipSpeed0 + kx * ForwardForceAt(peak, ry2));
                if (rPeak >= 0f) { hi = peak; rHi = rPeak; }
                else { lo = peak; rLo = rPeak; }
            }
        }
        int side = 0;
        for (int i = 0; i < MaxRootIterations; i++)
        {
            float x = rHi - rLo > 1e-12f ? (lo * rHi - hi * rLo) / (rHi - rLo) : 0.5f * (lo + hi);
            float rx = sign * (x * denom - slipSpeed0 + kx * ForwardForceAt(x, ry2));
            if (MathF.Abs(rx) < RootTolerance) return x;
            if (rx > 0f) { hi = x; rHi = rx; if (side == -1) rLo *= 0.5f; side = -1; }
            else { lo = x; rLo = rx; if (side == 1) rHi *= 0.5f; side = 1; }
            if (MathF.Abs(hi - lo) < 1e-6f) break;
        }
        return 0.5f * (lo + hi);
    }

    // Finds the slip angle a with denom·tan(a) = vy + ky·Fy(sigma, a), between 0 and the force-free angle; the
    // gripping answer first, as above.
    float SolveSide(float sigma, float vy, float ky, float denom)
    {
        float hiA = MathF.Atan(vy / denom);
        if (hiA == 0f || !float.IsFinite(hiA)) return 0f;
        if (gripS <= 0f) return hiA;
        float sign = hiA > 0f ? 1f : -1f;
        float rxN = sigma / xeF, rx2 = rxN * rxN;
        float lo = 0f, rLo = -MathF.Abs(vy);
        float hi = hiA, rHi = -sign * ky * SideForceAt(rx2, hiA);
        if (rxN * rxN < 1f)
        {
            float peak = sign * xeS * MathF.Sqrt(1f - rxN * rxN);
            if (MathF.Abs(peak) < MathF.Abs(hiA))
            {
                float rPeak = sign * (denom * MathF.Tan(peak) - vy - ky * SideForceAt(rx2, peak));
                if (rPeak >= 0f) { hi = peak; rHi = rPeak; }
                else { lo = peak; rLo = rPeak; }
            }
        }
        int side = 0;
        for (int i = 0; i < MaxRootIterations; i++)
        {
            float x = rHi - rLo > 1e-12f ? (lo * rHi - hi * rLo) / (rHi - rLo) : 0.5f * (lo + hi);
            float rx = sign * (denom * MathF.Tan(x) - vy - ky * SideForceAt(rx2, x));
            if (MathF.Abs(rx) < RootTolerance) return x;
            if (rx > 0f) { hi = x; rHi = rx; if (side == -1) rLo *= 0.5f; side = -1; }
            else { lo = x; rLo = rx; if (side == 1) rHi *= 0.5f; side = 1; }
            if (MathF.Abs(hi - lo) < 1e-6f) break;
        }
        return 0.5f * (lo + hi);
    }

    // Root finding on the slip equations (regula falsi, Illinois variant): residuals in m/s.
    const int MaxRootIterations = 40;
    const float RootTolerance = 1e-5f;

    /// <summary>
    /// Tyre forces at a forward slip and a slip angle: both measured against their extremum slip, the curves read at
    /// the combined slip and the result shared out in proportion, so the pair stays inside the grip circle.
    /// The forward force has the sign of the slip; the sideways force opposes the slip angle.
    /// </summary>
    float ForwardForce(float sigma, float alpha)
    {
        float ry = alpha / xeS;
        return ForwardForceAt(sigma, ry * ry);
    }

    float SideForce(float sigma, float alpha)
    {
        float rx = sigma / xeF;
        return SideForceAt(rx * rx, alpha);
    }

    // The two above with the other direction's squared share of the slip given (fixed through a solve).
    float ForwardForceAt(float sigma, float ry2)
    {
        float rx = sigma / xeF;
        float rho = MathF.Sqrt(rx * rx + ry2);
        if (rho < 1e-9f) return 0f;
        return curveF.At(rho * xeF) * gripF * rx / rho;
    }

    float SideForceAt(float rx2, float alpha)
    {
        float ry = alpha / xeS;
        float rho = MathF.Sqrt(rx2 + ry * ry);
        if (rho < 1e-9f) return 0f;
        return -curveS.At(rho * xeS) * gripS * ry / rho;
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

    static float EffectiveMass(Vector3 r, Vector3 d, float invMass, in JSymmetricMatrix invInertia)
    {
        var rd = Vector3.Cross(r, d);
        float k = invMass + Vector3.Dot(rd, JX.Mul(invInertia, rd));
        return k > 1e-12f ? 1f / k : float.MaxValue;
    }
}
