using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>
/// The menu controller. For now only the values that outlive a scene change: the menu writes them before it loads
/// a race and the race scene reads them (and the race screens set <see cref="ComingForUpgrade"/> on the way back).
/// </summary>
public class MenuManager : Behaviour
{
    /// <summary>Index of the vehicle shown in the garage.</summary>
    public static int vehicleIndex = 0;

    /// <summary>Number (from 1) of the level chosen or being played.</summary>
    public static int CurrentLevel = 1;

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
        PlayerPrefs.SetInt("SelectedVehicle", vehicleIndex);
        PlayerPrefs.SetString("PlayerVehicle", vehicleResourceName);
        PlayerPrefs.SetString("RaceType", record.raceType.ToString());
        PlayerPrefs.SetString("AiDifficulty", DifficultyText(record.aiDifficulty));
        PlayerPrefs.SetInt("Opponents", record.aiCount);
        PlayerPrefs.SetInt("Laps", record.laps);
        PlayerPrefs.SetInt("MVehicleIndex", vehicleIndex);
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
        if (!PlayerPrefs.HasKey("UnlockedLevels")) PlayerPrefs.SetInt("UnlockedLevels", 1);
    }
}
