using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>An item of the customise view: a colour, a rim set or a performance upgrade.</summary>
[Serializable]
public class CustomizeItem
{
    public string name = "";
    public int ID;
    public int price;
    /// <summary>Bought for the shown truck (or free).</summary>
    public bool unlocked;
}

/// <summary>A body colour or rim finish.</summary>
[Serializable]
public class VisualUpgrade : CustomizeItem
{
    /// <summary>RGBA 0..1.</summary>
    public Vector4 colour;
}

/// <summary>One step of a performance upgrade and what it adds to the garage's bars.</summary>
[Serializable]
public class VehicleUpgrade : CustomizeItem
{
    /// <summary>"Engine", "Nitro" or "Grip": the part of the store key.</summary>
    public string kind = "";
    public float speed, acceleration, handling, braking;
}

/// <summary>What a truck wears and carries: the colour, rims and upgrade levels stored for it.</summary>
public readonly record struct TruckLook(Vector4? BodyColour, int Rims, int Engine, int Nitro, int Grip)
{
    public int Level(string kind) => kind switch { "Engine" => Engine, "Nitro" => Nitro, "Grip" => Grip, _ => 0 };
}

/// <summary>
/// The customise view's catalogue and the per-truck store of what was bought and fitted. Colours and rims are
/// bought once per truck and then fitted for free; each performance upgrade has <see cref="MaxLevel"/> steps.
/// </summary>
public static class Customisation
{
    public const int MaxLevel = 3;
    public static readonly string[] UpgradeKinds = { "Engine", "Nitro", "Grip" };

    /// <summary>Body colours; 0 is the truck's own paint and free.</summary>
    public static readonly VisualUpgrade[] Colours =
    {
        Colour(0, "Factory", 0, "#000000"),
        Colour(1, "Desert Sand", 500, "#d9b36c"),
        Colour(2, "Rally Red", 800, "#c0281f"),
        Colour(3, "Oasis Teal", 800, "#1f8f8a"),
        Colour(4, "Night Black", 1000, "#1b1b20"),
        Colour(5, "Canyon Orange", 1000, "#e06a1b"),
        Colour(6, "Ice White", 1200, "#eef1f4"),
        Colour(7, "Scarab Green", 1500, "#3f7d2a"),
    };

    /// <summary>Rim finishes; 0 is the truck's own and free.</summary>
    public static readonly VisualUpgrade[] RimSets =
    {
        Colour(0, "Factory", 0, "#000000"),
        Colour(1, "Chrome", 700, "#d9dde3"),
        Colour(2, "Matte Black", 700, "#1a1a1a"),
        Colour(3, "Gold", 1500, "#d4a628"),
    };

    /// <summary>Price of upgrade step <paramref name="level"/> (1..3) of any kind.</summary>
    public static int UpgradePrice(int level) => level switch { 1 => 1500, 2 => 3000, 3 => 6000, _ => 0 };

    /// <summary>What one step of each kind adds to the bars (the race's tuning follows the same steps, <see cref="TuneController"/>).</summary>
    public static VehicleUpgrade UpgradeStep(string kind, int level) => kind switch
    {
        "Engine" => new VehicleUpgrade { kind = kind, ID = 0, name = "Engine " + level, price = UpgradePrice(level), speed = 0.04f, acceleration = 0.05f },
        "Nitro" => new VehicleUpgrade { kind = kind, ID = 1, name = "Nitro " + level, price = UpgradePrice(level), speed = 0.02f, acceleration = 0.03f },
        _ => new VehicleUpgrade { kind = "Grip", ID = 2, name = "Grip " + level, price = UpgradePrice(level), handling = 0.05f, braking = 0.04f },
    };

    static VisualUpgrade Colour(int id, string name, int price, string hex) =>
        new() { ID = id, name = name, price = price, unlocked = price == 0, colour = ParseHex(hex) ?? Vector4.One };

    // ---------------------------------------------------------------- the store

    public static TruckLook Load(string resourceName)
    {
        Vector4? colour = PlayerPrefs.HasKey(SaveKeys.BodyColour(resourceName))
            ? ParseHex(PlayerPrefs.GetString(SaveKeys.BodyColour(resourceName))) : null;
        return new TruckLook(colour,
            Math.Clamp(PlayerPrefs.GetInt(SaveKeys.Rims(resourceName), 0), 0, RimSets.Length - 1),
            StoredLevel("Engine", resourceName), StoredLevel("Nitro", resourceName), StoredLevel("Grip", resourceName));
    }

    static int StoredLevel(string kind, string res) => Math.Clamp(PlayerPrefs.GetInt(SaveKeys.Upgrade(kind, res), 0), 0, MaxLevel);

    /// <summary>The colour id whose paint is stored for the truck, or 0 (its own).</summary>
    public static int FittedColourId(string resourceName)
    {
        var look = Load(resourceName);
        if (look.BodyColour is not { } c) return 0;
        for (int i = 1; i < Colours.Length; i++)
            if (Vector4.DistanceSquared(Colours[i].colour, c) < 1e-4f) return i;
        return 0;
    }

    public static bool ColourOwned(string res, int id) => id == 0 || Flag(SaveKeys.OwnedColours(res), id);
    public static bool RimsOwned(string res, int id) => id == 0 || Flag(SaveKeys.OwnedRims(res), id);

    static bool Flag(string key, int id)
    {
        string s = PlayerPrefs.GetString(key, "");
        return id >= 0 && id < s.Length && s[id] == '1';
    }

    static void SetFlag(string key, int id)
    {
        char[] s = PlayerPrefs.GetString(key, "").PadRight(id + 1, '0').ToCharArray();
        s[id] = '1';
        PlayerPrefs.SetString(key, new string(s));
    }

    /// <summary>Fits (and marks as bought) colour <paramref name="id"/>; 0 goes back to the truck's own paint.</summary>
    public static void FitColour(string res, int id)
    {
        if (id <= 0 || id >= Colours.Length)
        {
            PlayerPrefs.DeleteKey(SaveKeys.BodyColour(res));
            return;
        }
        SetFlag(SaveKeys.OwnedColours(res), id);
        PlayerPrefs.SetString(SaveKeys.BodyColour(res), Hex(Colours[id].colour));
    }

    public static void FitRims(string res, int id)
    {
        if (id < 0 || id >= RimSets.Length) return;
        if (id > 0) SetFlag(SaveKeys.OwnedRims(res), id);
        PlayerPrefs.SetInt(SaveKeys.Rims(res), id);
    }

    /// <summary>Raises the truck's upgrade of that kind by one step (up to <see cref="MaxLevel"/>).</summary>
    public static void RaiseUpgrade(string res, string kind)
    {
        int level = StoredLevel(kind, res);
        if (level < MaxLevel) PlayerPrefs.SetInt(SaveKeys.Upgrade(kind, res), level + 1);
    }

    // ---------------------------------------------------------------- what it changes

    /// <summary>
    /// The truck's description with its look applied: the cab and cargo in the body colour, the rims in their
    /// finish. A new description (the art caches meshes per description); null look parts leave the truck's own.
    /// </summary>
    public static VehicleDefinition Dressed(VehicleDefinition d, TruckLook look)
    {
        if (look.BodyColour == null && look.Rims == 0) return d;
        var w = d.Wheels;
        return new VehicleDefinition
        {
            Name = d.Name, ResourceName = d.ResourceName, Price = d.Price, Stats = d.Stats, Mass = d.Mass,
            CenterOfMass = d.CenterOfMass, Controller = d.Controller, SourcePath = d.SourcePath,
            Body = look.BodyColour is { } c ? d.Body.Painted(c) : d.Body,
            Wheels = new WheelLayout
            {
                FrontAxleZ = w.FrontAxleZ, RearAxleZ = w.RearAxleZ, TrackWidth = w.TrackWidth, Height = w.Height,
                Radius = w.Radius, Width = w.Width, SuspensionDistance = w.SuspensionDistance, TyreColor = w.TyreColor,
                RimColor = look.Rims > 0 ? RimSets[look.Rims].colour : w.RimColor,
            },
        };
    }

    /// <summary>The garage bars with the upgrade steps added, each kept to 0..1.</summary>
    public static GarageStats Bars(GarageStats s, TruckLook look)
    {
        float sp = s.Speed, ac = s.Acceleration, ha = s.Handling, br = s.Braking;
        foreach (var kind in UpgradeKinds)
        {
            var step = UpgradeStep(kind, 1);
            int n = look.Level(kind);
            sp += n * step.speed; ac += n * step.acceleration; ha += n * step.handling; br += n * step.braking;
        }
        return new GarageStats { Speed = Math.Clamp(sp, 0f, 1f), Acceleration = Math.Clamp(ac, 0f, 1f), Handling = Math.Clamp(ha, 0f, 1f), Braking = Math.Clamp(br, 0f, 1f) };
    }

    /// <summary>
    /// Tunes a truck's controller by its upgrade levels: engine steps add torque and top speed, nitro steps a
    /// stronger, longer boost, grip steps traction and sideways grip. Applied to the player's truck of the race.
    /// </summary>
    public static void TuneController(Car_Controller car, TruckLook look)
    {
        car.engineTorque *= 1f + 0.08f * look.Engine;
        car.topSpeed += 5f * look.Engine;
        car.nitroStrength *= 1f + 0.15f * look.Nitro;
        car.nitroAddedSpeed += 4f * look.Nitro;
        car.nitroDepletionRate *= 1f - 0.1f * look.Nitro;
        car.traction += 0.1f * look.Grip;
        car.sidewaySlipLimit += 0.03f * look.Grip;
        car.brakeTorque *= 1f + 0.05f * look.Grip;
    }

    /// <summary>"#rrggbb" of a colour.</summary>
    public static string Hex(Vector4 c) =>
        "#" + Byte(c.X).ToString("x2") + Byte(c.Y).ToString("x2") + Byte(c.Z).ToString("x2");

    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>"#rrggbb" to a colour; null for anything else (a hand-edited store never breaks the paint).</summary>
    public static Vector4? ParseHex(string? s)
    {
        if (s == null || s.Length != 7 || s[0] != '#') return null;
        if (!int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return null;
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }
}
