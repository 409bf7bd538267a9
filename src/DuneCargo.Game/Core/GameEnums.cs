using DuneCargo.Engine;
using DuneCargo.Game.Core;
using DuneCargo.Game.Templates;

namespace DuneCargo.Game.Core;

/// <summary>
/// Typed access to the keys of the template screens. Every access reads or writes the store; nothing is cached.
/// </summary>
public static class GameEnums
{
    public const string DefaultVehiclesUnlocked = "1000000000";

    /// <summary>The level the template screens are playing (the one level value, <see cref="Menu.LevelInPlay"/>).</summary>
    public static int currentLevelNumber
    {
        get => Menu.LevelInPlay.Number;
        set => Menu.LevelInPlay.Number = value;
    }

    public static int TotalCoins
    {
        get => PlayerPrefs.GetInt(TemplateKeys.Coins, 0);
        set => PlayerPrefs.SetInt(TemplateKeys.Coins, value);
    }

    /// <summary>One character per template-garage vehicle in garage order: '1' owned, '0' not.</summary>
    public static string VehiclesUnlocked
    {
        get => PlayerPrefs.GetString(TemplateKeys.Vehicle, DefaultVehiclesUnlocked);
        set => PlayerPrefs.SetString(TemplateKeys.Vehicle, value);
    }

    public static int LevelsUnlocked
    {
        get => PlayerPrefs.GetInt(TemplateKeys.Levels, 1);
        set => PlayerPrefs.SetInt(TemplateKeys.Levels, value);
    }

    public static string PlayerName
    {
        get => PlayerPrefs.GetString(SaveKeys.TemplatePlayerName, "YOU");
        set => PlayerPrefs.SetString(SaveKeys.TemplatePlayerName, value);
    }

    public static int ShowPlayerNAmePopup
    {
        get => PlayerPrefs.GetInt(SaveKeys.ShowPlayerNamePopup, 0);
        set => PlayerPrefs.SetInt(SaveKeys.ShowPlayerNamePopup, value);
    }

    /// <summary>Vehicle <paramref name="index"/> of the template garage is owned when its character is '1'.</summary>
    /// <remarks>An index past the end of the stored string (a garage that grew) reads as not owned.</remarks>
    public static bool IsVehicleOwned(int index)
    {
        string flags = VehiclesUnlocked;
        return index >= 0 && index < flags.Length && flags[index] == '1';
    }

    /// <summary>Sets character <paramref name="index"/> to '1' and stores the whole string; the others stay as they are.</summary>
    /// <remarks>A string shorter than the garage is padded with '0' first, so buying a new vehicle cannot fail.</remarks>
    public static void SetVehicleOwned(int index)
    {
        if (index < 0)
        {
            Log.Warning("SetVehicleOwned:: negative vehicle index " + index);
            return;
        }
        char[] flags = VehiclesUnlocked.PadRight(index + 1, '0').ToCharArray();
        flags[index] = '1';
        VehiclesUnlocked = new string(flags);
    }
}
