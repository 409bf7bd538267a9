using System.Numerics;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

/// <summary>A simulated body. Angular velocity in radians per second (world space).</summary>
public sealed partial class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Anything but None: the renderer draws the body between its last two fixed-step poses
    /// (<see cref="GetInterpolatedPose(float, out Vector3, out Quaternion)"/>); None: where the last step left it.</summary>
    public RigidbodyInterpolation interpolation;
    /// <summary>Anything but Discrete sweeps the body for fast impacts (every dynamic body is swept when it moves fast).</summary>
    public CollisionDetectionMode collisionDetectionMode;
    public RigidbodyConstraints constraints;
    public float maxAngularVelocity = 7f;

    // Copied with the object: the configured centre of mass.
    Vector3 comValue;
    bool comSet;

    /// <summary>
    /// Centre of mass in the body's local space (rotated with the body, not scaled). Until it is set it follows the
    /// colliders' combined centre.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => comSet ? comValue : autoCom;
        set
        {
            if (comSet && comValue == value) return;
            comValue = value;
            comSet = true;
            PhysicsWorld.Existing?.MarkMassDirty(this);
        }
    }

    /// <summary>Forgets a set centre of mass and goes back to the colliders' combined centre.</summary>
    public void ResetCenterOfMass()
    {
        if (!comSet) return;
        comSet = false;
        PhysicsWorld.Existing?.MarkMassDirty(this);
    }

    public Vector3 worldCenterOfMass => jbody != null ? JX.V(jbody.Position) : transform.position + Vector3.Transform(centerOfMass, transform.rotation);

    /// <summary>
    /// A kinematic body is not moved by its velocity (only by <see cref="MovePosition"/> and <see cref="MoveRotation"/>);
    /// it reads back what was set, or the speed of its last move.
    /// </summary>
    public Vector3 velocity
    {
        get => jbody == null ? pendingVelocity : isKinematic ? kinematicVelocity : JX.V(jbody.Velocity);
        set
        {
            if (jbody == null) pendingVelocity = value;
            else if (isKinematic) { kinematicVelocity = value; kinematicFromMove = false; }
            else JX.SetVelocity(jbody, value);
        }
    }

    public Vector3 angularVelocity
    {
        get => jbody == null ? pendingAngularVelocity : isKinematic ? kinematicAngularVelocity : JX.V(jbody.AngularVelocity);
        set
        {
            if (jbody == null) pendingAngularVelocity = value;
            else if (isKinematic) { kinematicAngularVelocity = value; kinematicFromMove = false; }
            else JX.SetAngularVelocity(jbody, value);
        }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: forceAcc += force; break;
            case ForceMode.Acceleration: accelAcc += force; break;
            case ForceMode.Impulse: impulseAcc += force; break;
            case ForceMode.VelocityChange: velChangeAcc += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: torqueAcc += torque; break;
            case ForceMode.Acceleration: angAccelAcc += torque; break;
            case ForceMode.Impulse: angImpulseAcc += torque; break;
            case ForceMode.VelocityChange: angVelChangeAcc += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (jbody == null) return pendingVelocity + Vector3.Cross(pendingAngularVelocity, worldPoint - worldCenterOfMass);
        return JX.V(jbody.Velocity) + Vector3.Cross(JX.V(jbody.AngularVelocity), worldPoint - JX.V(jbody.Position));
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies travel there during the next step (pushing what they meet); others are placed there.</summary>
    public void MovePosition(Vector3 p)
    {
        if (isKinematic) { moveTarget = p; hasMoveTarget = true; }
        else transform.position = p;
    }

    public void MoveRotation(Quaternion q)
    {
        if (isKinematic) { rotateTarget = Quaternion.Normalize(q); hasRotateTarget = true; }
        else transform.rotation = q;
    }

    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;

    /// <summary>
    /// Pose to draw between the last two fixed steps (<paramref name="alpha"/> 0 = the older, 1 = the newer one).
    /// A body that was placed directly since the last step is drawn where it was placed.
    /// </summary>
    public void GetInterpolatedPose(float alpha, out Vector3 pos, out Quaternion rot)
    {
        var t = transform;
        pos = t.position;
        rot = t.rotation;
        if (!hasPoses || pos != writtenPos || rot != writtenRot) return;
        alpha = Mathf.Clamp01(alpha);
        pos = Vector3.Lerp(prevPos, currPos, alpha);
        rot = Quaternion.Slerp(prevRot, currRot, alpha);
    }

    /// <summary>The same, at the current point between fixed steps.</summary>
    public void GetInterpolatedPose(out Vector3 pos, out Quaternion rot) => GetInterpolatedPose(Physics.interpolationAlpha, out pos, out rot);

    // ---- runtime state (never copied) ----
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? jbody;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool needsRebuild;
    [NonSerialized] internal Vector3 autoCom;
    /// <summary>Centre of mass the Jitter body was built around (body frame).</summary>
    [NonSerialized] internal Vector3 builtCom;
    [NonSerialized] internal float builtMass;
    [NonSerialized] internal bool builtKinematic;
    // The size of the body's collision bounds (in its own frame) and the farthest corner from its centre of mass,
    // for deciding when a step moves it far enough to need swept collision.
    [NonSerialized] internal Vector3 ccdSize;
    [NonSerialized] internal float ccdRadius;
    internal float ccdMinExtent => MathF.Min(ccdSize.X, MathF.Min(ccdSize.Y, ccdSize.Z));
    /// <summary>Distance from the centre of mass to the furthest corner of any of the body's shapes, triggers too.</summary>
    [NonSerialized] internal float queryRadius;
    // The step's own figures for that choice.
    [NonSerialized] internal Vector3 ccdVelocity;
    [NonSerialized] internal float ccdAngularReach;
    [NonSerialized] internal bool ccdWanted;
    [NonSerialized] internal RigidbodyConstraints builtConstraints;
    [NonSerialized] internal Vector3 pendingVelocity, pendingAngularVelocity;
    [NonSerialized] internal Vector3 kinematicVelocity, kinematicAngularVelocity;
    [NonSerialized] internal bool kinematicFromMove;
    [NonSerialized] internal Vector3 forceAcc, torqueAcc, accelAcc, angAccelAcc, impulseAcc, angImpulseAcc, velChangeAcc, angVelChangeAcc;
    [NonSerialized] internal Vector3 moveTarget;
    [NonSerialized] internal Quaternion rotateTarget;
    [NonSerialized] internal bool hasMoveTarget, hasRotateTarget;
    /// <summary>Velocity at the start of the last step, for the relative velocity of impacts.</summary>
    [NonSerialized] internal Vector3 preStepVelocity, preStepAngularVelocity;
    /// <summary>Pose of the object as last written by (or read into) the simulation.</summary>
    [NonSerialized] internal Vector3 writtenPos;
    /// <summary>The transform's change stamp when the physics last wrote or read its pose; 0: read it next time.</summary>
    [NonSerialized] internal int poseStamp;
    [NonSerialized] internal Quaternion writtenRot;
    [NonSerialized] internal Vector3 prevPos, currPos;
    [NonSerialized] internal Quaternion prevRot, currRot;
    [NonSerialized] internal bool hasPoses;
    [NonSerialized] internal readonly List<Collider> ownedColliders = new(4);
    [NonSerialized] internal readonly List<WheelCollider> ownedWheels = new(4);
    [NonSerialized] internal bool sprungDirty;
    /// <summary>Shape id to collider, for compound bodies (the events read it).</summary>
    [NonSerialized] internal readonly List<(ulong id, Collider collider)> shapeOwners = new(4);
    /// <summary>Body state expected at the end of the step before tyre forces (wheels read it).</summary>
    [NonSerialized] internal Vector3 predictedVelocity, predictedAngularVelocity;

    internal bool IsSimulated => jbody != null;
    internal bool WantsWorld => !destroyed && IsAttached && gameObject.activeInHierarchy;
    internal bool HasSetCenterOfMass => comSet;
    internal Vector3 SetCenterOfMass => comValue;

    /// <summary>Point velocity of a simulated body around a known centre of mass.</summary>
    internal Vector3 GetPointVelocityFast(Vector3 worldPoint, Vector3 worldCom) =>
        JX.V(jbody!.Velocity) + Vector3.Cross(JX.V(jbody.AngularVelocity), worldPoint - worldCom);

    internal void ClearAccumulators()
    {
        forceAcc = torqueAcc = accelAcc = angAccelAcc = impulseAcc = angImpulseAcc = velChangeAcc = angVelChangeAcc = Vector3.Zero;
    }

    /// <summary>Adds a force at a world point (engine-internal, always a force).</summary>
    internal void AccumulateForceAt(Vector3 force, Vector3 point, Vector3 worldCom)
    {
        forceAcc += force;
        torqueAcc += Vector3.Cross(point - worldCom, force);
    }

    internal override void OnAttached() => PhysicsWorld.Get().Register(this);
    internal override void OnObjectActiveChanged(bool active) => PhysicsWorld.Existing?.MarkStructure(this);
    internal override void OnComponentDestroyed() => PhysicsWorld.Existing?.Unregister(this);
}
