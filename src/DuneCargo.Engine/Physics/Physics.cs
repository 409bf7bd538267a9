using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Scene queries and global physics settings.</summary>
public static partial class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);
    public static bool queriesHitTriggers = true;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        throw new NotImplementedException();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        throw new NotImplementedException();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => throw new NotImplementedException();
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => throw new NotImplementedException();

    /// <summary>True when the collider's top-level object is a racer (carries the racer record the game registers).</summary>
    public static Func<GameObject, bool>? IsRacer;
}
