using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Vehicles;

/// <summary>Scripted driving for the vehicle tests: spawn trucks, step frames, simple speed and path holding.</summary>
internal static class Rig
{
    public const float Frame = 1f / 60f;
    public const float MsToMph = 2.237f;

    static List<VehicleDefinition>? garage;

    public static VehicleDefinition Truck(string resourceName)
    {
        garage ??= VehicleLoader.LoadGarage();
        return garage.First(v => v.ResourceName == resourceName);
    }

    public static readonly string[] TruckNames =
        { "SandHopper", "DustDevil", "OasisCourier", "DuneRunner", "MesaFlatbed", "SaltTanker", "CargoTitan", "RoadBaron" };

    public static TheoryData<string> AllTrucks => new(TruckNames);

    /// <summary>A plain truck that keeps every controller default.</summary>
    public static VehicleDefinition DefaultTruck(string controllerJson = "")
    {
        string json = """
            {
              "name": "Plain", "resourceName": "Plain", "mass": 1800, "centerOfMass": [0, 0.55, 0],
              "body": { "chassis": { "center": [0, 0.85, 0], "size": [1.9, 0.5, 4.4] },
                        "cab": { "center": [0, 1.5, 0.9], "size": [1.8, 0.9, 1.7] } },
              "wheels": { "frontAxleZ": 1.4, "rearAxleZ": -1.4, "trackWidth": 1.75, "height": 0.45, "radius": 0.45 },
              "controller": { CONTROLLER }
            }
            """.Replace("CONTROLLER", controllerJson);
        if (!VehicleLoader.TryParse(json, "plain.json", out var d, out var error)) throw new InvalidOperationException(error);
        return d!;
    }

    public static Car_Controller Spawn(VehicleDefinition def, Vector3 pos, Quaternion? rot = null, bool controllable = true)
    {
        var car = VehicleBuilder.Build(def, pos, rot ?? Quaternion.Identity).GetComponent<Car_Controller>()!;
        car.controllable = controllable;
        return car;
    }

    public static Car_Controller Spawn(string truck, Vector3 pos, Quaternion? rot = null) => Spawn(Truck(truck), pos, rot);

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>; <paramref name="each"/> runs before every frame.</summary>
    public static void Run(float seconds, Action? each = null)
    {
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++)
        {
            each?.Invoke();
            EngineLoop.Frame(Frame);
        }
    }

    /// <summary>Runs until <paramref name="done"/> or the time runs out; returns the seconds it took (or +inf).</summary>
    public static float RunUntil(Func<bool> done, float maxSeconds, Action? each = null)
    {
        float t = 0f;
        while (t < maxSeconds)
        {
            each?.Invoke();
            EngineLoop.Frame(Frame);
            t += Frame;
            if (done()) return t;
        }
        return float.PositiveInfinity;
    }

    public static float Mph(Car_Controller c) => c.rigid!.velocity.Length() * MsToMph;

    /// <summary>Throttle and brake to hold a forward speed.</summary>
    public static void HoldSpeed(Car_Controller c, float mph)
    {
        float err = mph - c.velocityDir.Z * MsToMph;
        c.motorInput = Math.Clamp(err * 0.25f, 0f, 1f);
        c.brakeInput = err < -4f ? Math.Clamp(-err * 0.05f, 0f, 0.5f) : 0f;
    }

    /// <summary>Steering that points the truck at a world point.</summary>
    public static void SteerAt(Car_Controller c, Vector3 target)
    {
        var f = c.transform.forward;
        var d = target - c.transform.position;
        float angle = MathF.Atan2(f.Z * d.X - f.X * d.Z, f.X * d.X + f.Z * d.Z) * Mathf.Rad2Deg;
        float limit = MathF.Max(1f, c.currentSteerAngle > 0f ? c.currentSteerAngle : c.maxSteerAngle);
        c.steerInput = Math.Clamp(angle / limit, -1f, 1f);
    }

    /// <summary>Pure pursuit round a circle, clockwise seen from above (a right-hand bend).</summary>
    public static void FollowCircle(Car_Controller c, Vector3 centre, float radius, float lookAhead = 12f)
    {
        var p = c.transform.position - centre;
        float a = MathF.Atan2(p.X, p.Z) + lookAhead / radius; // clockwise = increasing atan2(x, z)
        SteerAt(c, centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius);
    }

    public static bool AllGrounded(Car_Controller c) => c.wheelcolliderList.All(w => w.isGrounded);

    public static void SetLayerRecursive(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayerRecursive(child.gameObject, layer);
    }
}

/// <summary>A drift scorer that only keeps the flag.</summary>
public class TestDriftScorer : Behaviour, IDriftScorer
{
    public bool drifting { get; set; }
}

/// <summary>Records the collisions its object hears.</summary>
public class CollisionProbe : Behaviour
{
    public readonly List<(GameObject other, Vector3 relativeVelocity)> hits = new();
    protected override void OnCollisionEnter(Collision collision) => hits.Add((collision.gameObject, collision.relativeVelocity));
}
