using DuneCargo.Engine;

namespace DuneCargo.Game.Core;

/// <summary>Settings whose stored form has a rule of its own.</summary>
public static class GameSettings
{
    public const string AutoAccelerationKey = Core.SaveKeys.AutoAcceleration;

    /// <summary>Stored as "True"/"False"; only the exact text "True" turns it on ("true" does not).</summary>
    public static bool AutoAccelerationOn
    {
        get => PlayerPrefs.GetString(AutoAccelerationKey, "False") == "True";
        set => PlayerPrefs.SetString(AutoAccelerationKey, value ? "True" : "False");
    }
}
