using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DuneCargo.Game.Content;

/// <summary>
/// A truck as described in content/vehicles/*.json: looks, wheel layout, mass, controller tuning and garage data.
/// Vectors are written as [x, y, z] in the vehicle's local space (x right, y up, z forward, origin on the ground
/// under the middle of the truck); colours as "#rrggbb" or "#rrggbbaa".
/// </summary>
public sealed class VehicleDefinition
{
    /// <summary>Name shown in the garage and in race standings.</summary>
    public string Name { get; set; } = "";
    /// <summary>Stable identifier: object names, stored choices, art and sound look-ups.</summary>
    public string ResourceName { get; set; } = "";
    /// <summary>Garage price in coins; 0 = owned from the start.</summary>
    public int Price { get; set; }
    public GarageStats Stats { get; set; } = new();
    /// <summary>Body mass, kg.</summary>
    public float Mass { get; set; } = 1500f;
    public Vector3 CenterOfMass { get; set; }
    public BodyShape Body { get; set; } = new();
    public WheelLayout Wheels { get; set; } = new();
    /// <summary>
    /// Car_Controller fields that differ from the controller's defaults, by field name as the controller spells them
    /// ("engineTorque", "handbrakeTourque", "_propulsion": "FWD", "centerOfMass" is taken from the top level).
    /// </summary>
    public Dictionary<string, JsonElement> Controller { get; set; } = new();

    /// <summary>File it was read from (for messages).</summary>
    [JsonIgnore] public string SourcePath { get; set; } = "";
}

/// <summary>Garage bars, each 0..1.</summary>
public sealed class GarageStats
{
    public float Speed { get; set; }
    public float Acceleration { get; set; }
    public float Handling { get; set; }
    public float Braking { get; set; }
}

/// <summary>A coloured box of the low-poly body; also the collider of the parts that have one.</summary>
public sealed class BodyBox
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; }
    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;
}

/// <summary>What rides behind the cab: an open bed, a closed box, a round tank, or a flat deck with stakes and a load.</summary>
public enum CargoKind { Bed, Box, Tank, Flatbed }

public sealed class BodyShape
{
    /// <summary>Frame and floor between the wheels.</summary>
    public BodyBox? Chassis { get; set; }
    public BodyBox? Cab { get; set; }
    /// <summary>Open bed or closed cargo box behind the cab.</summary>
    public BodyBox? Cargo { get; set; }
    public CargoKind CargoKind { get; set; } = CargoKind.Bed;
    /// <summary>A tube roll cage over the cab (desert racers).</summary>
    public bool RollCage { get; set; }
    /// <summary>Tall chrome exhaust stacks behind the cab (big haulers); the nitro flames stay at the exhaust points.</summary>
    public bool Stacks { get; set; }
    public BodyBox? FrontBumper { get; set; }
    public BodyBox? RearBumper { get; set; }
    public Vector4 WindowColor { get; set; } = new(0.15f, 0.2f, 0.25f, 1f);
    /// <summary>Centres of the head lights, brake lights and exhausts (nitro flames), usually a left/right pair each.</summary>
    public Vector3[] HeadLights { get; set; } = Array.Empty<Vector3>();
    public Vector3[] BrakeLights { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Exhausts { get; set; } = Array.Empty<Vector3>();

    /// <summary>
    /// The body in another paint. The one rule of what a paint job covers, for the garage and the race alike:
    /// the cab and the bed or box behind it; frame, bumpers, glass and lamps keep their own colours.
    /// </summary>
    public BodyShape Painted(Vector4 paint)
    {
        // A copy of every field, so a part added later is never dropped from a painted truck.
        var copy = (BodyShape)MemberwiseClone();
        copy.Cab = PaintedBox(Cab, paint);
        copy.Cargo = PaintedBox(Cargo, paint);
        return copy;
    }

    static BodyBox? PaintedBox(BodyBox? box, Vector4 paint) =>
        box == null ? null : new BodyBox { Center = box.Center, Size = box.Size, Color = paint };
}

public sealed class WheelLayout
{
    public float FrontAxleZ { get; set; }
    public float RearAxleZ { get; set; }
    /// <summary>Distance between the left and right wheel centres, metres.</summary>
    public float TrackWidth { get; set; }
    /// <summary>Height of the wheel centres above the vehicle origin with the suspension at rest.</summary>
    public float Height { get; set; }
    public float Radius { get; set; }
    public float Width { get; set; } = 0.35f;
    public float SuspensionDistance { get; set; } = 0.3f;
    public Vector4 TyreColor { get; set; } = new(0.08f, 0.08f, 0.08f, 1f);
    public Vector4 RimColor { get; set; } = new(0.7f, 0.7f, 0.72f, 1f);
}
