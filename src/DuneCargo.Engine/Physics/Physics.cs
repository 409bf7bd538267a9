using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Scene queries and global physics settings.</summary>
public static partial class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);
    public static bool queriesHitTriggers = true;

    internal const float DefaultBounceThreshold = 2f;
    /// <summary>Bouncy surfaces only bounce bodies that meet them faster than this (m/s); slower ones settle.</summary>
    public static float bounceThreshold = DefaultBounceThreshold;

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.
    /// Colliders that contain the origin are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var w = PhysicsWorld.Existing;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, maxDistance, layerMask, queriesHitTriggers, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>True when something lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>Sweeps a sphere along the ray; the hit is the first surface it touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var w = PhysicsWorld.Existing;
        if (w == null) { hit = default; return false; }
        return w.SphereCast(origin, radius, direction, maxDistance, layerMask, queriesHitTriggers, out hit);
    }

    // Bit b of row a: layers a and b collide.
    static readonly uint[] collisionRows = new uint[32];

    static Physics() => ResetLayerCollisions();

    /// <summary>Back to the default matrix: every layer collides with every layer, except "IgnoreCollision" with
    /// "Vehicle" and with itself, so a racer on it passes through the others while it still meets the ground, water
    /// and the track's props on "Default".</summary>
    internal static void ResetLayerCollisions()
    {
        for (int i = 0; i < 32; i++) collisionRows[i] = uint.MaxValue;
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        if (ignore < 0) return;
        SetPair(ignore, ignore, false);
        int vehicle = LayerMask.NameToLayer("Vehicle");
        if (vehicle >= 0) SetPair(ignore, vehicle, false);
    }

    static void SetPair(int a, int b, bool collide)
    {
        if (collide) { collisionRows[a] |= 1u << b; collisionRows[b] |= 1u << a; }
        else { collisionRows[a] &= ~(1u << b); collisionRows[b] &= ~(1u << a); }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            Log.Error($"IgnoreLayerCollision: layer numbers must be between 0 and 31 ({layer1}, {layer2})");
            return;
        }
        SetPair(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) return false;
        return (collisionRows[layer1] & (1u << layer2)) == 0;
    }

    internal static bool LayersCollide(int a, int b) =>
        (uint)a > 31u || (uint)b > 31u || (collisionRows[a] & (1u << b)) != 0;

    /// <summary>Layers that objects on <paramref name="layer"/> collide with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => layer is < 0 or > 31 ? ~0 : (int)collisionRows[layer];

    /// <summary>Where drawing stands between the last two fixed steps: 0 at the older pose, 1 at the newer.</summary>
    public static float interpolationAlpha
    {
        get
        {
            float fdt = Time.fixedDeltaTime;
            if (fdt <= 0f) return 1f;
            return Mathf.Clamp01((float)((Time.scaledTime - Time.fixedTimeD) / fdt));
        }
    }

    /// <summary>True when the collider's top-level object is a racer (carries the racer record the game registers).</summary>
    public static Func<GameObject, bool>? IsRacer;

    /// <summary>True when <paramref name="collider"/> belongs to a racer: its top-level object passes <see cref="IsRacer"/>.
    /// False for no collider or while no predicate is set.</summary>
    public static bool IsRacerCollider(Collider? collider)
    {
        if (collider == null || collider.destroyed || !collider.IsAttached) return false;
        var f = IsRacer;
        return f != null && f(collider.transform.root.gameObject);
    }
}
