using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>
/// The controller of "0_Garage_menu": its states and their titles, the fades, Back, the race start, and (in the
/// other parts of this class) the garage, the track list and the settings. This part also holds the values that
/// outlive a scene change: the menu writes them before it loads a race and the race scene reads them (and the race
/// screens set <see cref="ComingForUpgrade"/> on the way back).
/// </summary>
public partial class MenuManager : Behaviour
{
    /// <summary>Index of the vehicle shown in the garage.</summary>
    public static int vehicleIndex = 0;

    /// <summary>Number (from 1) of the level chosen or being played (the one value in <see cref="Menu.LevelInPlay"/>).</summary>
    public static int CurrentLevel
    {
        get => Menu.LevelInPlay.Number;
        set => Menu.LevelInPlay.Number = value;
    }

    /// <summary>Currency reward of that level.</summary>
    public static int CurrentLevelReward = 1;

    /// <summary>Open the menu in vehicle selection (set by the race screens).</summary>
    public static bool ComingForUpgrade = false;

    /// <summary>
    /// What starting a race writes before the race scene loads: the level number in memory, the chosen vehicle
    /// ("SelectedVehicle", "PlayerVehicle", "MVehicleIndex") and the level record's settings ("RaceType",
    /// "AiDifficulty", "Opponents", "Laps").
    /// </summary>
    public static void StoreRaceChoices(int levelNum, MenuTrack record, string vehicleResourceName)
    {
        CurrentLevel = levelNum;
        PlayerPrefs.SetInt(SaveKeys.SelectedVehicle, vehicleIndex);
        PlayerPrefs.SetString(SaveKeys.PlayerVehicle, vehicleResourceName);
        PlayerPrefs.SetString(SaveKeys.RaceType, record.raceType.ToString());
        PlayerPrefs.SetString(SaveKeys.AiDifficulty, DifficultyText(record.aiDifficulty));
        PlayerPrefs.SetInt(SaveKeys.Opponents, record.aiCount);
        PlayerPrefs.SetInt(SaveKeys.Laps, record.laps);
        PlayerPrefs.SetInt(SaveKeys.MVehicleIndex, vehicleIndex);
    }

    /// <summary>The stored text of a difficulty: the players' spelling "Medium", not the value name.</summary>
    public static string DifficultyText(AiDifficulty d) => d switch
    {
        AiDifficulty.Easy => "Easy",
        AiDifficulty.Meduim => "Medium",
        AiDifficulty.Hard => "Hard",
        _ => "Custom",
    };

    /// <summary>The track list's lock rule needs a count of open levels; a first start has one.</summary>
    public static void EnsureUnlockedLevels()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.UnlockedLevels)) PlayerPrefs.SetInt(SaveKeys.UnlockedLevels, 1);
    }
}
