using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>The look made by code: trucks, tracks and the desert around them. Headless runs can skip it.</summary>
public static class SceneArt
{
    /// <summary>Adds the truck's visible parts (cab, bed or box, bumpers, lights, wheels) to a built vehicle.</summary>
    public static void DecorateVehicle(GameObject vehicle, VehicleDefinition def) { }

    /// <summary>Gives a built track its road, terrain, barrier and prop look, and its race-type markers.</summary>
    public static void DecorateTrack(BuiltTrack track) { }

    /// <summary>Sky, sun, fog and the distant dunes of a race scene.</summary>
    public static void BuildEnvironment(Transform? parent) { }
}
