using System.Numerics;

namespace DuneCargo.Engine;

// The physics surface the game codes against. Bodies are simulated by the physics system (Jitter2 underneath);
// nothing outside the engine sees Jitter2 types.

/// <summary>Base of every collider shape.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    public PhysicMaterial? sharedMaterial;
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    [NonSerialized] bool colliderEnabled = true;
    public bool enabled { get => colliderEnabled; set { if (colliderEnabled != value) { colliderEnabled = value; OnEnabledChanged(); } } }

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    partial void OnEnabledChangedImpl();
    void OnEnabledChanged() => OnEnabledChangedImpl();
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

public sealed partial class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int direction = 1;
}

/// <summary>A static triangle mesh (or its convex hull when <see cref="convex"/>).</summary>
public sealed partial class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex;
}
