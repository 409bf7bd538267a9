using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>
/// Mounted views for a truck built from its description, for vehicles that bring none of their own: a roof view
/// over the cab, the driver's seat and a bumper view, in that order.
/// </summary>
public static class VehicleCameraMounts
{
    public const string GroupName = "CameraMounts";

    /// <summary>Adds the views unless the vehicle already has one. Returns the number of mounted views it now has.</summary>
    public static int EnsureMounts(GameObject vehicle)
    {
        int existing = vehicle.GetComponentsInChildren<ChildCameraPosition>().Length;
        if (existing > 0) return existing;
        var def = vehicle.GetComponent<VehicleModel>()?.definition;
        var body = def?.Body;
        var chassis = body?.Chassis ?? new BodyBox { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(1.9f, 0.5f, 4.4f) };
        var cab = body?.Cab ?? new BodyBox { Center = chassis.Center + new Vector3(0, 0.6f, chassis.Size.Z * 0.2f), Size = new Vector3(chassis.Size.X, 0.9f, 1.6f) };

        float cabTop = cab.Center.Y + cab.Size.Y * 0.5f;
        float cabFront = cab.Center.Z + cab.Size.Z * 0.5f;
        float front = chassis.Center.Z + chassis.Size.Z * 0.5f;
        if (body?.FrontBumper is { } fb) front = MathF.Max(front, fb.Center.Z + fb.Size.Z * 0.5f);

        var group = new GameObject(GroupName, vehicle.transform) { layer = vehicle.layer };
        // Roof: a little above the cab and pitched down so the road ahead fills the lower half.
        Add(group, "CamRoof", new Vector3(0f, cabTop + 0.45f, cabFront - cab.Size.Z * 0.35f), 6f, CameraMode.Fixed);
        // Driver's eyes: left-hand seat, a hand below the roof, behind the windscreen, looking a little down the road.
        Add(group, "CamCockpit", new Vector3(-cab.Size.X * 0.22f, cabTop - 0.28f, cab.Center.Z + cab.Size.Z * 0.1f), 4f, CameraMode.FirstPerson);
        // Bumper: low and just ahead of the nose, nothing of the truck in sight.
        Add(group, "CamBumper", new Vector3(0f, chassis.Center.Y + 0.1f, front + 0.15f), 0f, CameraMode.Fixed);
        return 3;
    }

    static void Add(GameObject group, string name, Vector3 local, float pitch, CameraMode mode)
    {
        var go = new GameObject(name, group.transform) { layer = group.layer };
        go.transform.SetLocalPositionAndRotation(local, Mathf.Euler(pitch, 0f, 0f));
        go.AddComponent<ChildCameraPosition>().mode = mode;
    }
}
