using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>A simulated body. Angular velocity in radians per second (world space).</summary>
public sealed partial class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyInterpolation interpolation;
    public CollisionDetectionMode collisionDetectionMode;
    public RigidbodyConstraints constraints;
    public float maxAngularVelocity = 7f;

    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 centerOfMass { get; set; }
    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);
    public Vector3 GetPointVelocity(Vector3 worldPoint) => throw new NotImplementedException();
    public void MovePosition(Vector3 p) => throw new NotImplementedException();
    public void MoveRotation(Quaternion q) => throw new NotImplementedException();
    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
}
