using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>One recorded physics step of a vehicle: its pose, motion and the four analogue inputs.</summary>
[Serializable]
public struct VehicleState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    // The driver's inputs in half precision (three digits are plenty for pedals and steering): a step of the
    // race replay is 60 bytes per racer instead of 68, and the replay is what a long race grows by.
    Half throttle, brake, handbrake, steer;

    public float Throttle { readonly get => (float)throttle; set => throttle = (Half)value; }
    public float Brake { readonly get => (float)brake; set => brake = (Half)value; }
    public float Handbrake { readonly get => (float)handbrake; set => handbrake = (Half)value; }
    public float Steer { readonly get => (float)steer; set => steer = (Half)value; }

    public VehicleState(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity,
        float throttle, float brake, float handbrake, float steer)
    {
        Position = position;
        Rotation = rotation;
        Velocity = velocity;
        AngularVelocity = angularVelocity;
        this.throttle = (Half)throttle;
        this.brake = (Half)brake;
        this.handbrake = (Half)handbrake;
        this.steer = (Half)steer;
    }

    /// <summary>The vehicle as it is now.</summary>
    public static VehicleState Capture(Transform t, Rigidbody? body, Car_Controller car) => new(
        t.position, t.rotation,
        body != null ? body.velocity : Vector3.Zero,
        body != null ? body.angularVelocity : Vector3.Zero,
        car.motorInput, car.brakeInput, car.handbrakeInput, car.steerInput);

    /// <summary>
    /// Puts the frame onto the vehicle. At normal speed the body is moved through the physics so drawing
    /// interpolates; at any other speed it is placed directly and held kinematic.
    /// </summary>
    public readonly void Apply(Transform t, Rigidbody? body, Car_Controller? car, bool normalSpeed)
    {
        if (body != null)
        {
            if (normalSpeed)
            {
                body.MovePosition(Position);
                body.MoveRotation(Rotation);
            }
            else t.SetPositionAndRotation(Position, Rotation);
            body.velocity = Velocity;
            body.angularVelocity = AngularVelocity;
            body.isKinematic = !normalSpeed;
        }
        else t.SetPositionAndRotation(Position, Rotation);

        if (car == null) return;
        car.motorInput = Throttle;
        car.brakeInput = Brake;
        car.handbrakeInput = Handbrake;
        car.steerInput = Steer;
    }
}

/// <summary>A two-wheeler's leaning chassis, one per recorded step.</summary>
[Serializable]
public struct MotorbikeChassisState
{
    public Quaternion chassisRot;
}
