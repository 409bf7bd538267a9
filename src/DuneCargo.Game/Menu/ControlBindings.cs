using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>
/// The driving keys and controller buttons the player can change, kept in the store per action and used by the
/// race: the race's input set-up binds its own driving axes to them (the arrow keys always steer and drive too, so
/// nobody locks themselves out). Esc and the controller's Start stay the pause.
/// </summary>
public static class ControlBindings
{
    public static readonly string[] KeyActions = { "Accelerate", "Brake", "SteerLeft", "SteerRight", "Handbrake", "Nitro", "Respawn", "Camera" };
    public static readonly string[] PadActions = { "Handbrake", "Nitro", "Respawn", "Camera", "LookLeft", "LookRight" };

    /// <summary>Controller buttons an action can take, by the input layer's names.</summary>
    public static readonly string[] PadButtons = { "A", "B", "X", "Y", "LB", "RB", "Back", "LeftAnalogueClick", "RightAnalogueClick" };

    /// <summary>Axis names the race drives with; bound afresh from the store at every race start.</summary>
    public const string VerticalAxis = "DriveVertical", HorizontalAxis = "DriveHorizontal", HandbrakeAxis = "DriveHandbrake";

    /// <summary>Keys that cannot be taken: the pause/back key and the window key.</summary>
    static readonly KeyCode[] Reserved = { KeyCode.Escape, KeyCode.F11, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };

    public static KeyCode DefaultKey(string action) => action switch
    {
        "Accelerate" => KeyCode.W,
        "Brake" => KeyCode.S,
        "SteerLeft" => KeyCode.A,
        "SteerRight" => KeyCode.D,
        "Handbrake" => KeyCode.Space,
        "Nitro" => KeyCode.LeftShift,
        "Respawn" => KeyCode.Return,
        "Camera" => KeyCode.V,
        _ => KeyCode.None,
    };

    public static string DefaultButton(string action) => action switch
    {
        "Handbrake" => "B",
        "Nitro" => "A",
        "Respawn" => "Y",
        "Camera" => "Back",
        "LookLeft" => "LB",
        "LookRight" => "RB",
        _ => "",
    };

    /// <summary>The stored key of an action, or its default when absent or not a key name.</summary>
    public static KeyCode Key(string action)
    {
        string s = PlayerPrefs.GetString(SaveKeys.KeyBinding(action), "");
        return Enum.TryParse<KeyCode>(s, out var k) && Enum.IsDefined(k) && k != KeyCode.None && CanTake(k) ? k : DefaultKey(action);
    }

    public static string Button(string action)
    {
        string s = PlayerPrefs.GetString(SaveKeys.PadBinding(action), "");
        return Array.IndexOf(PadButtons, s) >= 0 ? s : DefaultButton(action);
    }

    /// <summary>A key the driving can take: not a mouse button, a controller button, or a reserved key.</summary>
    public static bool CanTake(KeyCode k) => k != KeyCode.None && k < KeyCode.Mouse0 && Array.IndexOf(Reserved, k) < 0;

    /// <summary>Binds <paramref name="action"/> to <paramref name="key"/>; false (nothing stored) for a key it cannot take.</summary>
    public static bool SetKey(string action, KeyCode key)
    {
        if (Array.IndexOf(KeyActions, action) < 0 || !CanTake(key)) return false;
        PlayerPrefs.SetString(SaveKeys.KeyBinding(action), key.ToString());
        return true;
    }

    public static bool SetButton(string action, string button)
    {
        if (Array.IndexOf(PadActions, action) < 0 || Array.IndexOf(PadButtons, button) < 0) return false;
        PlayerPrefs.SetString(SaveKeys.PadBinding(action), button);
        return true;
    }

    /// <summary>Every binding back to its default (the stored choices are removed).</summary>
    public static void ResetToDefaults()
    {
        foreach (var a in KeyActions) PlayerPrefs.DeleteKey(SaveKeys.KeyBinding(a));
        foreach (var a in PadActions) PlayerPrefs.DeleteKey(SaveKeys.PadBinding(a));
    }

    /// <summary>Actions that share their key (or button) with another action: the settings mark them.</summary>
    public static HashSet<string> KeyConflicts()
    {
        var seen = new Dictionary<KeyCode, string>();
        var clash = new HashSet<string>();
        foreach (var a in KeyActions)
        {
            var k = Key(a);
            if (seen.TryGetValue(k, out var other)) { clash.Add(a); clash.Add(other); }
            else seen[k] = a;
        }
        return clash;
    }

    public static HashSet<string> ButtonConflicts()
    {
        var seen = new Dictionary<string, string>();
        var clash = new HashSet<string>();
        foreach (var a in PadActions)
        {
            var b = Button(a);
            if (seen.TryGetValue(b, out var other)) { clash.Add(a); clash.Add(other); }
            else seen[b] = a;
        }
        return clash;
    }

    /// <summary>Points the race's input at the stored bindings: its driving axes and its keys and buttons.</summary>
    public static void ApplyTo(InputManager im)
    {
        Bind(InputAxis.Keys(VerticalAxis, Key("Brake"), Key("Accelerate"), KeyCode.DownArrow, KeyCode.UpArrow));
        Bind(InputAxis.Keys(HorizontalAxis, Key("SteerLeft"), Key("SteerRight"), KeyCode.LeftArrow, KeyCode.RightArrow));
        Bind(InputAxis.Button(HandbrakeAxis, Key("Handbrake")));
        var k = im.keyboardInput;
        k.verticalAxis = VerticalAxis;
        k.horizontalAxis = HorizontalAxis;
        k.handbrakeAxis = HandbrakeAxis;
        k.nitroKey = Key("Nitro");
        k.respawnKey = Key("Respawn");
        k.switchCamera = Key("Camera");
        var x = im.xboxControllerInput;
        x.handbrakeButton = Button("Handbrake");
        x.nitroButton = Button("Nitro");
        x.respawnButton = Button("Respawn");
        x.switchCamera = Button("Camera");
        x.cameraLookLEFT = Button("LookLeft");
        x.cameraLookRIGHT = Button("LookRight");
    }

    /// <summary>Replaces the key binding of that name (the input layer keeps one keyboard entry per driving axis).</summary>
    static void Bind(InputAxis fresh)
    {
        foreach (var a in Input.axes)
        {
            if (a.name != fresh.name || a.type != InputAxisType.KeyOrMouseButton) continue;
            a.negativeButton = fresh.negativeButton;
            a.positiveButton = fresh.positiveButton;
            a.altNegativeButton = fresh.altNegativeButton;
            a.altPositiveButton = fresh.altPositiveButton;
            return;
        }
        Input.DefineAxis(fresh);
    }
}
