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
}
