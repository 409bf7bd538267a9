using System.Globalization;

namespace DuneCargo.Game.Content;

/// <summary>An allowed range of one field of a content file, inclusive at both ends.</summary>
public readonly record struct Bound(float Min, float Max, string Unit = "")
{
    public bool Holds(float v) => v >= Min && v <= Max; // false for NaN

    /// <summary>"must be 200 to 60000 kg, not 1E+20".</summary>
    public string Refusal(float v) =>
        $"must be {F(Min)} to {F(Max)}{(Unit.Length > 0 ? " " + Unit : "")}, not {F(v)}";

    static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture) is var s && s.Length <= 12
        ? s : v.ToString("G4", CultureInfo.InvariantCulture);
}

/// <summary>
/// The ranges the game accepts in its own content files (tracks, vehicles, the level list). Everything the
/// builders make grows with these values, so a file outside them would cost unbounded memory and time or give a
/// race that never ends; it is refused with the file, the field and the range. Kept generous: trucks of 0.2 to
/// 60 t, layouts of up to 20 km within ±10 km of the origin. content/vehicles/README.md lists the same table.
/// </summary>
public static class ContentBounds
{
    // ---- tracks ----
    public static readonly Bound Coordinate = new(-10000f, 10000f, "m");
    public static readonly Bound Height = new(-1000f, 1000f, "m");
    public static readonly Bound TrackLength = new(100f, 20000f, "m");
    /// <summary>Consecutive control points closer than this give a zero-length piece of centre line.</summary>
    public const float MinPointGap = 1f;
    public const int MaxPoints = 2000;
    public static readonly Bound TerrainAmplitude = new(0f, 200f, "m");
    public static readonly Bound WaterLevel = new(-1000f, 1000f, "m");
    /// <summary>A distance along the track (props, zones, checkpoints, cameras): within one lap either side of the line.</summary>
    public static readonly Bound Distance = new(-20000f, 40000f, "m");
    public static readonly Bound PropOffset = new(-50f, 500f, "m");
    public static readonly Bound PropScale = new(0.05f, 20f);
    public static readonly Bound PropEvery = new(1f, 20000f, "m");
    /// <summary>Props the track lists, per 100 m of centre line (scenery is capped by the builder).</summary>
    public const float MaxPropsPer100m = 40f;
    public static readonly Bound ZoneSpeed = new(1f, 500f);
    public static readonly Bound NitroLength = new(1f, 200f, "m");
    public static readonly Bound CheckpointTime = new(0.1f, 3600f, "s");
    /// <summary>Most entries of one list (checkpoints, speed traps, brake zones, nitro pads, cameras, prop lines).</summary>
    public const int MaxListEntries = 500;

    // ---- vehicles ----
    public static readonly Bound Mass = new(200f, 60000f, "kg");
    public static readonly Bound CentreOfMassSide = new(-3f, 3f, "m");
    public static readonly Bound CentreOfMassHeight = new(-1f, 4f, "m");
    public static readonly Bound CentreOfMassAlong = new(-10f, 10f, "m");
    public static readonly Bound WheelRadius = new(0.1f, 1.2f, "m");
    public static readonly Bound WheelWidth = new(0.05f, 1.5f, "m");
    public static readonly Bound TrackWidth = new(0.5f, 4f, "m");
    public static readonly Bound AxleZ = new(-10f, 10f, "m");
    public static readonly Bound WheelHeight = new(-1f, 3f, "m");
    public static readonly Bound SuspensionDistance = new(0.02f, 1.5f, "m");
    public static readonly Bound BoxSize = new(0.01f, 20f, "m");
    public static readonly Bound BoxCentre = new(-15f, 15f, "m");
    public const int MaxPrice = 100_000_000;

    /// <summary>Car controller fields a vehicle file may set, with their ranges; any other number must lie within <see cref="AnyControllerNumber"/>.</summary>
    public static readonly IReadOnlyDictionary<string, Bound> Controller = new Dictionary<string, Bound>(StringComparer.Ordinal)
    {
        ["engineTorque"] = new(1f, 20000f, "N·m"),
        ["brakeTorque"] = new(0f, 50000f, "N·m"),
        ["handbrakeTourque"] = new(0f, 50000f, "N·m"),
        ["maxSteerAngle"] = new(1f, 60f, "degrees"),
        ["topSpeed"] = new(10f, 400f),
        ["boost"] = new(0f, 1000f),
        ["maxReverseSpeed"] = new(0f, 200f),
        ["brakeForce"] = new(0f, 200000f, "N"),
        ["numberOfGears"] = new(1f, 12f),
        ["antiRollAmount"] = new(0f, 100000f),
        ["downforce"] = new(0f, 1000f),
        ["steerHelper"] = new(0f, 1f),
        ["traction"] = new(0f, 1f),
        ["forwardSlipLimit"] = new(0f, 5f),
        ["sidewaySlipLimit"] = new(0f, 5f),
        ["slipstreamRayHeight"] = new(0f, 5f, "m"),
        ["slipstreamRayLength"] = new(0f, 100f, "m"),
        ["slipstreamStrength"] = new(0f, 50f),
        ["nitroStrength"] = new(0f, 100f),
        ["nitroRegenerationRate"] = new(0f, 1f),
        ["nitroDepletionRate"] = new(0f, 1f),
        ["nitroAddedSpeed"] = new(0f, 200f),
    };

    public static readonly Bound AnyControllerNumber = new(-100000f, 100000f);

    // ---- levels and races ----
    /// <summary>Opponents of one race: the starting grid has this many slots besides the player's.</summary>
    public const int MaxOpponents = TrackBuilder.GridSlots - 1;
    public const int MaxLaps = 100;
}
