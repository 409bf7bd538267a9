using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>Changes to a level record's race settings for one start (the command line's overrides).</summary>
public sealed record RaceOverrides(RaceType? RaceType = null, AiDifficulty? Difficulty = null, int? Laps = null,
    int? Opponents = null, int? Vehicle = null);

/// <summary>
/// Starting level N: what the menu's Play and the program's <c>--race N</c> both do before the race scene loads.
/// The chosen truck and the level's settings go to the store (the race scene reads them there), the level number
/// and its reward to the values the race reads in memory. Loading the scene is the caller's: the menu loads it in
/// the background behind its progress bar, the program loads it as its first scene.
/// </summary>
public static class LevelStart
{
    /// <summary>The garage's trucks (content/vehicles of the registered content), read once: the race scenes race these.</summary>
    public static IReadOnlyList<VehicleDefinition> Garage() => RaceScenes.Garage();

    /// <summary>
    /// Stores the race choice of level <paramref name="levelNum"/> raced with <paramref name="record"/>'s settings
    /// (the shown record, adjusters included) in the truck at <paramref name="vehicleIndex"/>, and returns the race
    /// scene to load; null (logged) when the level or the truck does not exist.
    /// </summary>
    public static string? Begin(int levelNum, MenuTrack record, int vehicleIndex)
    {
        var level = RaceScenes.Level(levelNum);
        if (level == null)
        {
            Log.Error($"no level {levelNum} to start (there are {RaceScenes.Levels.Count})");
            return null;
        }
        // The layout's meshes are made on worker threads while the store is written and the scene loads.
        RaceScenes.Prepare(levelNum);
        var trucks = Garage();
        if (vehicleIndex < 0 || vehicleIndex >= trucks.Count)
        {
            Log.Error($"no truck at garage index {vehicleIndex} to race level {levelNum} with");
            return null;
        }
        MenuManager.vehicleIndex = vehicleIndex;
        MenuManager.EnsureUnlockedLevels();
        // The race pays the level's reward from here.
        MenuManager.CurrentLevelReward = record.price;
        MenuManager.StoreRaceChoices(levelNum, record, trucks[vehicleIndex].ResourceName);
        Log.Info($"racing level {levelNum} ({record.name}): {record.raceType}, {record.laps} laps, {record.aiCount} opponents, "
            + $"{MenuManager.DifficultyText(record.aiDifficulty)}, vehicle {vehicleIndex} ({trucks[vehicleIndex].ResourceName})");
        return level.record.sceneName;
    }

    /// <summary>
    /// <c>--race N</c>: level N with its own record's settings changed by <paramref name="o"/>, in the truck the
    /// overrides name or the stored "SelectedVehicle" (0 when that index is gone).
    /// </summary>
    public static string? Begin(int levelNum, RaceOverrides o)
    {
        var level = RaceScenes.Level(levelNum);
        if (level == null)
        {
            Log.Error($"no level {levelNum} to start (there are {RaceScenes.Levels.Count})");
            return null;
        }
        var r = level.record;
        var choice = new MenuTrack
        {
            name = r.name,
            trackLength = r.trackLength,
            sceneName = r.sceneName,
            raceType = o.RaceType ?? r.raceType,
            aiDifficulty = o.Difficulty ?? r.aiDifficulty,
            laps = o.Laps ?? r.laps,
            aiCount = o.Opponents ?? r.aiCount,
            price = r.price,
            unlocked = r.unlocked,
        };
        int vehicle = o.Vehicle ?? PlayerPrefs.GetInt(SaveKeys.SelectedVehicle, 0);
        if (vehicle < 0 || vehicle >= Garage().Count) vehicle = 0;
        return Begin(levelNum, choice, vehicle);
    }
}
