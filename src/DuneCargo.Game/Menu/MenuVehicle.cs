using DuneCargo.Engine;

namespace DuneCargo.Game.Menu;

/// <summary>One truck of the garage, in garage order.</summary>
[Serializable]
public class MenuVehicle
{
    /// <summary>Shown name (not used by the menu logic).</summary>
    public string name = "";
    /// <summary>Identity: the key of its ownership flag, the stored "PlayerVehicle", the vehicle-name label.</summary>
    public string resourceName = "";
    /// <summary>The showroom model.</summary>
    public GameObject? vehicle;
    public int price;
    /// <summary>Owned. The record's value marks trucks free from the start; replaced at menu load by the stored flag.</summary>
    public bool unlocked;
    /// <summary>Body and rim materials of the showroom model; customisation paints them.</summary>
    public Material? PersonBody, vehicleBody, VehicleRims;
    /// <summary>Garage ratings 0..1 before upgrades.</summary>
    public float speed, acceleration, handling, braking;
    /// <summary>The truck's description (tuning, looks) it was made from.</summary>
    public VehicleDefinition? definition;

    public static MenuVehicle From(VehicleDefinition d) => new()
    {
        name = d.Name,
        resourceName = d.ResourceName,
        price = d.Price,
        unlocked = d.Price <= 0,
        speed = d.Stats.Speed,
        acceleration = d.Stats.Acceleration,
        handling = d.Stats.Handling,
        braking = d.Stats.Braking,
        definition = d,
    };
}
