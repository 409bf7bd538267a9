using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Base of every collider shape. The physics system fills in the details.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
}

/// <summary>One contact of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>What a behaviour hears in OnCollisionEnter/Stay/Exit.</summary>
public sealed partial class Collision
{
    public Vector3 relativeVelocity;
    public Collider collider = null!;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public int contactCount => contacts.Length;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 impulse;
}
