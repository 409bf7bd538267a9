namespace DuneCargo.Game.Core;

/// <summary>
/// Every preference key of the race, garage, progression and settings, spelled as the store holds it (keys are
/// case-sensitive: "PlayerName" and "playername" are two keys). Each line says who writes and who reads it.
/// The reward, remote-configuration and template screens keep their keys in key classes of their own, beside
/// their code (<c>RewardKeys</c>, <c>PromoKeys</c>, <c>TemplateKeys</c>: "coins", "levels", "vehicle"); the
/// advertising service's consent keys are its own business.
/// </summary>
public static class SaveKeys
{
    // ---- economy, ownership, progression (the template screens' "coins", "levels" and "vehicle" are in TemplateKeys) ----

    /// <summary>int: the race currency. Written and read only through <see cref="PlayerData"/> (race rewards, purchases, bonuses).</summary>
    public const string Currency = "Currency";
    /// <summary>int: tracks 1..n are open. Created with 1 by the menu (<c>Garage menu load</c>), raised by <see cref="RaceManager"/> on a top-three finish of the newest open track; read by the menu's track list.</summary>
    public const string UnlockedLevels = "UnlockedLevels";

    /// <summary>
    /// int, "levelss" + level index (0..29): 1 = that level is open. Written by the menu at start (from
    /// "UnlockedLevels") and when a level is bought; read by the track list, so a bought level stays open.
    /// </summary>
    public static string LevelFlag(int index) => "levelss" + index;

    /// <summary>
    /// int under the truck's resource name: 1 = owned. Written by the garage (purchase, and free trucks at menu
    /// load); read by the garage and by the level start (an unowned truck is not raced).
    /// </summary>
    public static string VehicleOwned(string resourceName) => resourceName;

    // ---- the race choice (written by the level start just before a race scene loads) ----

    /// <summary>int: garage index of the chosen truck. Written by the level start and the garage's choose; read by the menu and by <c>--race</c>.</summary>
    public const string SelectedVehicle = "SelectedVehicle";
    /// <summary>string: resource name of the chosen truck. Written by the level start; the race only logs it (<see cref="DataLoader"/>).</summary>
    public const string PlayerVehicle = "PlayerVehicle";
    /// <summary>string: a <see cref="RaceType"/> name. Written by the level start; read by <see cref="DataLoader"/> and <see cref="Levelmanager"/>.</summary>
    public const string RaceType = "RaceType";
    /// <summary>string: "Custom", "Easy", "Medium" or "Hard". Written by the level start; read by <see cref="DataLoader"/>.</summary>
    public const string AiDifficulty = "AiDifficulty";
    /// <summary>int: number of opponents. Written by the level start; read by <see cref="DataLoader"/>.</summary>
    public const string Opponents = "Opponents";
    /// <summary>int: laps. Written by the level start; read by <see cref="DataLoader"/>.</summary>
    public const string Laps = "Laps";
    /// <summary>int: the same index as "SelectedVehicle". Written by the level start; read by nobody.</summary>
    public const string MVehicleIndex = "MVehicleIndex";
    /// <summary>string: the player's racer name. Written by the settings; read by <see cref="DataLoader"/> and the settings.</summary>
    public const string PlayerName = "PlayerName";

    // ---- records (written by Statistics when the player sets a new best lap) ----

    /// <summary>string: best lap of that race scene as display text. Written by <see cref="Statistics"/>; read by the race HUD and the track list.</summary>
    public static string BestTime(string sceneName) => "BestTime" + sceneName;
    /// <summary>float: the same best lap in seconds. Written and read by <see cref="Statistics"/>; also the report's storedBestTime.</summary>
    public static string BestTimeFloat(string sceneName) => "BestTimeFloat" + sceneName;

    // ---- settings (written by the settings screen as soon as a control changes) ----

    /// <summary>float 0..1: master volume. Written by the settings; read by <see cref="SoundManager"/> and the settings.</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>string "True"/"False": full throttle by itself. Written by the settings; read by <see cref="PlayerControl"/>.</summary>
    public const string AutoAcceleration = "AutoAcceleration";
    /// <summary>string "Touch", "Tilt" or "Steer". Written by the settings (and "Tilt" by the race when absent); read by the on-screen controls.</summary>
    public const string MobileControlType = "MobileControlType";
    /// <summary>string "True"/"False": show the on-screen driving controls on the desktop. Written by the settings; read by the on-screen controls.</summary>
    public const string OnScreenControls = "OnScreenControls";
    /// <summary>int: graphics quality level (0 low .. 2 high). Written by the settings; read at start-up, which applies it.</summary>
    public const string GraphicLevel = "GraphicLevel";
    /// <summary>string "On"/"Off": the sound button's state; anything but "Off" counts as on. Written by <c>SoundBtn</c>; read by it and at start-up.</summary>
    public const string Sound = "Sound";
    /// <summary>string "Windowed" or "Borderless". Written by the settings; read at start-up (the window is set to it).</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>string "WxH": window size in windowed mode. Written by the settings; read at start-up.</summary>
    public const string Resolution = "Resolution";

    /// <summary>
    /// string, "KeyBinding" + driving action name ("Accelerate", "Brake", ...): the key as a <c>KeyCode</c> name.
    /// Written by the controls page of the settings; read by the race's input set-up. Absent: the default key.
    /// </summary>
    public static string KeyBinding(string action) => "KeyBinding" + action;
    /// <summary>string, "PadBinding" + driving action name: the controller button name ("A", "B", "X", "Y", "LB", ...). Same writers and readers.</summary>
    public static string PadBinding(string action) => "PadBinding" + action;

    // ---- the player's customisation of each truck (kept per resource name) ----

    /// <summary>
    /// string "#rrggbb" + resource name: the body colour the player chose for that truck. Written by the garage's
    /// customise view when the colour is applied or bought; read by the showroom and by the race, which paints the
    /// player's truck with it. Absent: the truck's own colours.
    /// </summary>
    public static string BodyColour(string resourceName) => "BodyColour" + resourceName;
    /// <summary>int + resource name: id of the rims fitted to that truck (0 = the truck's own). Customise view writes; showroom and race read.</summary>
    public static string Rims(string resourceName) => "Rims" + resourceName;
    /// <summary>
    /// int, "Upgrade" + kind ("Engine", "Nitro", "Grip") + resource name: the performance upgrade level bought
    /// for that truck (0..3). Written by the customise view; read by the garage's bars and by the race, which
    /// tunes the truck's controller with it.
    /// </summary>
    public static string Upgrade(string kind, string resourceName) => "Upgrade" + kind + resourceName;
    /// <summary>string of '0'/'1' + resource name: the body colours bought for that truck, one character per colour id. Customise view only.</summary>
    public static string OwnedColours(string resourceName) => "OwnedColours" + resourceName;
    /// <summary>string of '0'/'1' + resource name: the rims bought for that truck. Customise view only.</summary>
    public static string OwnedRims(string resourceName) => "OwnedRims" + resourceName;

    // ---- accessors without users (template screens' GameEnums) ----

    /// <summary>string, default "YOU". Only <see cref="GameEnums.PlayerName"/>.</summary>
    public const string TemplatePlayerName = "playername";
    /// <summary>int, default 0. Only <see cref="GameEnums.ShowPlayerNAmePopup"/>.</summary>
    public const string ShowPlayerNamePopup = "showplayernamepopup";
}
