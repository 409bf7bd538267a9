using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>Shared bits of the race cameras: finding the player and reading where it is drawn this frame.</summary>
internal static class CameraTargets
{
    public const string PlayerTag = "Player";

    /// <summary>Set and not destroyed (a destroyed truck is looked for again).</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => !EngineObject.IsNull(t);

    public static Transform? FindPlayer()
    {
        var go = GameObject.FindWithTag(PlayerTag);
        return go != null ? go.transform : null;
    }

    /// <summary>
    /// The pose the renderer draws: between the last two physics steps for an interpolated body, so a camera that
    /// follows it does not judder at speed (50 Hz physics under a 60 Hz picture).
    /// </summary>
    public static void Pose(Transform t, Rigidbody? body, out Vector3 pos, out Quaternion rot)
    {
        if (body != null && body.interpolation != RigidbodyInterpolation.None && body.transform == t)
            body.GetInterpolatedPose(out pos, out rot);
        else
        {
            pos = t.position;
            rot = t.rotation;
        }
    }

    /// <summary>The drawn pose of a node fixed to a vehicle (a mounted view), from the vehicle's drawn pose.</summary>
    public static void NodePose(Transform node, Transform root, Rigidbody? body, out Vector3 pos, out Quaternion rot)
    {
        Pose(root, body, out var rootPos, out var rootRot);
        var inv = Quaternion.Inverse(root.rotation);
        var localPos = Vector3.Transform(node.position - root.position, inv);
        var localRot = inv * node.rotation;
        pos = rootPos + Vector3.Transform(localPos, rootRot);
        rot = Quaternion.Normalize(rootRot * localRot);
    }

    /// <summary>Compass heading of a rotation's forward, degrees (0 = +z, 90 = +x).</summary>
    public static float Heading(Quaternion rot)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        if (f.X * f.X + f.Z * f.Z < 1e-10f)
        {
            // Pointing straight up or down: the heading is where its up points.
            var u = Vector3.Transform(Vector3.UnitY, rot);
            f = f.Y > 0 ? -u : u;
        }
        float h = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        return h < 0f ? h + 360f : h;
    }
}
