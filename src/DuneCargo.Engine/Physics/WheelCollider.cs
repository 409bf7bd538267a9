using System.Numerics;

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

    public bool GetGroundHit(out WheelHit hit) => throw new NotImplementedException();

    /// <summary>Wheel centre after suspension travel, and rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat) => throw new NotImplementedException();
}
