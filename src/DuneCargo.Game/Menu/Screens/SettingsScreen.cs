/*
 * Lets the player change stored settings and remap keys and controller buttons from one list.
 * Build creates the rows, whose callbacks hand each change to the menu or to ControlBindings;
 * Refresh goes the other way, reading the current values back into the widgets. Remapping is a
 * small state machine: a row calls StartCapture, Update polls the input until a press is accepted
 * or cancelled, and StopCapture ends it and redraws. The refreshing flag keeps the two directions
 * apart, so that showing a value is not taken for the player changing it.
 */
using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>
/// The settings as one scrolling list: name, volume, sound, graphics, window, driving aids and control scheme,
/// then every driving key and controller button (press the row, then the new key or button; a key two actions
/// share is marked; one row puts the defaults back). Each row stores its setting as soon as it changes.
/// Choice rows step through their values on Enter / A / click, so a controller reaches every one.
/// </summary>
public sealed class SettingsScreen : MenuScreen
{
    InputField nameField = null!;
    Slider volume = null!;
    Toggle sound = null!, autoAccel = null!;
    Text graphics = null!, window = null!, resolution = null!, scheme = null!;
    /// <summary>
    /// Each action's name with the text that shows its binding, filled once by Build and rewritten
    /// by Refresh.
    /// </summary>
    readonly List<(string action, Text value)> keyRows = new(), padRows = new();
    Text capturePrompt = null!;
    /// <summary>
    /// The action waiting for a new binding. At most one of the two is set; both null means no
    /// capture is running.
    /// </summary>
    string? capturingKey, capturingPad;
    int captureFrame;
    /// <summary>
    /// True only while Refresh runs; the slider and toggle callbacks then do nothing.
    /// </summary>
    bool refreshing;

    /// <summary>
    /// The position is the scheme's number in both NextScheme and Refresh, so a new or moved entry
    /// needs the same change in both.
    /// </summary>
    static readonly string[] Schemes = { "Keys / controller", "Touch buttons", "Tilt", "Steering wheel" };

    public static SettingsScreen Build(Component canvas, MenuManager menu)
    {
        var s = MenuScreens.Screen<SettingsScreen>(canvas, "SettingsPanel", menu, backdrop: true);
        MenuScreens.BackButton(s, menu);
        s.onBack = s.OnBackPressed;
        var list = UiKit.ScrollList(s, "List", UiKit.TC, new Vector2(0, -88), new Vector2(UiKit.RowWidth + 40, 540));
        list.padding = new Padding(20, 20, 4, 4);

        // Refresh follows the store so that the field shows the name as the menu now holds it,
        // unless the field still has the focus.
        s.nameField = UiKit.TextInputRow(list, "PlayerName", "Player name", menu.playerName, "YOU", t => { menu.SetPlayerNameFromInputField(t); s.Refresh(); });
        s.nameField.characterLimit = 16;
        s.volume = UiKit.SliderRow(list, "MasterVolume", "Master volume", 0f, 1f, menu.masterVolume, v => { if (!s.refreshing) menu.SetMasterVolFromSlider(v); });
        // SoundBtnAct is given no value, so the toggle's own is ignored; the guard stops a redraw
        // from counting as a press.
        s.sound = UiKit.ToggleRow(list, "Sound", "Sound", AudioVolume.SoundOn, _ => { if (!s.refreshing) menu.SoundBtnAct(); });
        // The remainder wraps the last level to the first: with three names, level 2 goes to (2 +
        // 1) % 3 = 0.
        s.graphics = Choice(list, "Graphics", "Graphics quality", () => menu.SetGraphicsQuality((menu.graphicLevel + 1) % GraphicsQuality.Names.Length));
        s.window = Choice(list, "WindowMode", "Window", () => menu.SetWindowMode(WindowSettings.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed));
        s.resolution = Choice(list, "Resolution", "Window size", s.NextResolution);
        s.autoAccel = UiKit.ToggleRow(list, "AutoAcceleration", "Auto-acceleration", menu.mobileAutoAcceleration, on => { if (s.refreshing) return; menu.ToggleAutoAccel(on); s.Refresh(); });
        s.scheme = Choice(list, "ControlScheme", "Driving controls", s.NextScheme);

        Header(list, "KeysHeader", "KEYBOARD (press a row, then the new key)");
        foreach (var a in ControlBindings.KeyActions)
        {
            string action = a;
            var row = UiKit.ListRow(list, "Key" + a, Spaced(a), "", () => s.StartCapture(action, pad: false));
            // Relies on ListRow naming its value part "Detail"; without that child Build fails
            // here with a null reference.
            s.keyRows.Add((a, row.transform.Find("Detail")!.GetComponentInChildren<Text>(true)!));
        }
        Header(list, "PadHeader", "CONTROLLER (press a row, then the new button)");
        foreach (var a in ControlBindings.PadActions)
        {
            string action = a;
            var row = UiKit.ListRow(list, "Pad" + a, Spaced(a), "", () => s.StartCapture(action, pad: true));
            s.padRows.Add((a, row.transform.Find("Detail")!.GetComponentInChildren<Text>(true)!));
        }
        UiKit.ListRow(list, "ResetControls", "Reset keys and buttons to defaults", "", () => { ControlBindings.ResetToDefaults(); s.Refresh(); });
        list.Arrange();

        s.capturePrompt = UiKit.Label(s, "Capture", "", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.BC, new Vector2(0, 40), new Vector2(900, 40), bold: true, colour: UiStyle.Accent);
        s.firstFocus = s.nameField;
        UiKit.KeysHint(s, "Arrows / d-pad move   Enter / (A) change   Esc / (B) back (everything is kept as you go)");
        return s;
    }

    /// <summary>
    /// Makes a row that runs next when pressed and returns its value text. The text starts empty;
    /// the caller keeps it so that Refresh can fill it.
    /// </summary>
    static Text Choice(Component list, string name, string caption, Action next)
    {
        var row = UiKit.ListRow(list, name, caption, "", next);
        var detail = row.transform.Find("Detail")!.GetComponentInChildren<Text>(true)!;
        detail.fontSize = UiStyle.ReadOut;
        detail.color = UiStyle.Accent;
        return detail;
    }

    static void Header(Component list, string name, string text)
    {
        var t = UiKit.Label(list, name, text, UiStyle.Small, TextAnchor.LowerLeft, UiKit.TL, Vector2.Zero, new Vector2(UiKit.RowWidth, 36), bold: true, colour: UiStyle.Accent);
        t.raycastTarget = false;
    }

    /// <summary>"SteerLeft" reads "Steer left".</summary>
    static string Spaced(string action)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in action)
        {
            // The first letter keeps its case because sb is still empty. Later capitals each start
            // a new word, so a run of them is split: "ABS" would read "A b s".
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ').Append(char.ToLowerInvariant(c));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Undoes the innermost thing first: a running capture, then name editing, and only then the
    /// screen itself. Each case returns true, the field's too, so this handler leaves the screen
    /// only through menu.Back.
    /// </summary>
    bool OnBackPressed()
    {
        if (capturingKey != null || capturingPad != null) { StopCapture(); return true; }
        // Esc while typing the name belongs to the field (it puts the old name back).
        if (nameField.isFocused) return true;
        menu.Back();
        return true;
    }

    void NextResolution()
    {
        var sizes = WindowSettings.Offered();
        var now = WindowSettings.Size ?? (Screen.width, Screen.height);
        // A current size that is not offered gives -1, so the next one is entry 0. On a 1920 x
        // 1080 monitor four sizes are offered: 1600 x 900 (2) goes to 1920 x 1080 (3), and that
        // wraps to 1280 x 720. Offered never returns an empty list, so the remainder has a
        // divisor.
        int i = sizes.IndexOf(now);
        var next = sizes[(i + 1) % sizes.Count];
        menu.SetResolution(next.w, next.h);
    }

    void NextScheme()
    {
        // Turns three flags into one number, the first match winning: no on-screen controls is 0
        // whatever the others say, touch steering 1, the wheel 3, and tilt is what remains. From
        // the wheel, (3 + 1) % 4 = 0 returns to keys.
        int now = !menu.onScreenControls ? 0 : menu.mobileTouchSteer ? 1 : menu.mobileSteeringWheel ? 3 : 2;
        int next = (now + 1) % Schemes.Length;
        if (next == 0) menu.ToggleOnScreenControls(false);
        else
        {
            if (next == 1) menu.ToggleTouchControl(true);
            else if (next == 2) menu.ToggleTiltControl(true);
            else menu.ToggleSteeringControl(true);
            menu.ToggleOnScreenControls(true);
        }
    }

    // ---------------------------------------------------------------- remapping

    void StartCapture(string action, bool pad)
    {
        // Setting one and clearing the other means that pressing a second row replaces the capture
        // instead of running two.
        capturingKey = pad ? null : action;
        capturingPad = pad ? action : null;
        captureFrame = Time.frameCount;
        // The keys go to the capture, not to moving the focus.
        if (stack != null) stack.takesKeys = false;
        capturePrompt.text = pad ? $"Press a controller button for {Spaced(action).ToLowerInvariant()} (Esc cancels)"
            : $"Press a key for {Spaced(action).ToLowerInvariant()} (Esc cancels)";
    }

    /// <summary>
    /// The common way out for an accepted press, a cancel and back. It must give the keys back to
    /// the stack, or the arrows would no longer move the focus.
    /// </summary>
    void StopCapture()
    {
        capturingKey = capturingPad = null;
        if (stack != null) stack.takesKeys = true;
        capturePrompt.text = "";
        Refresh();
    }

    protected override void Update()
    {
        // A capture begun in frame 100 skips frames 100 and 101 and listens from 102.
        if (capturingKey == null && capturingPad == null) return;
        // The press that started the capture is not the new key.
        if (Time.frameCount <= captureFrame + 1) return;
        // && binds tighter than ||: Escape cancels both kinds, but JoystickButton1 cancels only a
        // key capture. In a button capture it is "B", which may be the new binding.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1) && capturingKey != null)
        {
            StopCapture();
            return;
        }
        if (capturingKey != null)
        {
            // Runs from Backspace up to, not including, Mouse0. If two keys go down in one frame,
            // the lower code wins.
            for (var k = KeyCode.Backspace; k < KeyCode.Mouse0; k++)
            {
                if (!Input.GetKeyDown(k)) continue;
                // A refused key leaves the capture running, with the reason shown in the prompt.
                if (!ControlBindings.SetKey(capturingKey, k))
                {
                    capturePrompt.text = $"{UiKit.KeyName(k)} cannot be used; press another key (Esc cancels)";
                    return;
                }
                StopCapture();
                return;
            }
        }
        else
        {
            for (int b = 0; b < 10; b++)
            {
                if (!Input.GetKeyDown(KeyCode.JoystickButton0 + b)) continue;
                string name = ButtonName(b);
                // A button without a name, such as 7, or one that SetButton refuses is passed over
                // and the capture goes on.
                if (name.Length > 0 && ControlBindings.SetButton(capturingPad!, name)) { StopCapture(); return; }
            }
        }
    }

    static string ButtonName(int b) => b switch
    {
        0 => "A", 1 => "B", 2 => "X", 3 => "Y", 4 => "LB", 5 => "RB", 6 => "Back", 8 => "LeftAnalogueClick", 9 => "RightAnalogueClick", _ => "",
    };

    /// <summary>The switch's knob and its "ON" caption show only while it is on.</summary>
    static void SyncSwitch(Toggle t)
    {
        // A toggle without these children is left as it is.
        var knob = t.transform.Find("Switch")?.Find("On");
        if (knob == null) return;
        if (knob.GetComponent<Image>() is { } img) img.enabled = t.isOn;
        if (knob.GetComponentInChildren<Text>(true) is { } caption) caption.enabled = t.isOn;
    }

    /// <summary>
    /// Uses the WithoutNotify setters and the flag together, so no stored setting changes here. The
    /// finally matters: a flag left true after an exception would make the guarded rows ignore the
    /// player from then on.
    /// </summary>
    public override void Refresh()
    {
        refreshing = true;
        try
        {
            // Writing into a focused field would overwrite what the player is typing.
            if (!nameField.isFocused) nameField.SetTextWithoutNotify(menu.playerName);
            volume.SetValueWithoutNotify(menu.masterVolume);
            sound.SetIsOnWithoutNotify(AudioVolume.SoundOn);
            autoAccel.SetIsOnWithoutNotify(menu.mobileAutoAcceleration);
            SyncSwitch(sound);
            SyncSwitch(autoAccel);
            // The clamp only keeps the index inside the names; the stored level is not changed.
            graphics.text = GraphicsQuality.Names[Math.Clamp(menu.graphicLevel, 0, GraphicsQuality.Names.Length - 1)];
            window.text = WindowSettings.Mode == WindowMode.Windowed ? "Windowed" : "Borderless full screen";
            var size = WindowSettings.Size;
            resolution.text = size is { } sz ? sz.w.ToString(CultureInfo.InvariantCulture) + " x " + sz.h.ToString(CultureInfo.InvariantCulture) : "As started";
            scheme.text = Schemes[!menu.onScreenControls ? 0 : menu.mobileTouchSteer ? 1 : menu.mobileSteeringWheel ? 3 : 2];
            // Rebinding one action can make or clear a clash on another, so the rows are all
            // rewritten, not just the changed one.
            var keyClash = ControlBindings.KeyConflicts();
            foreach (var (action, value) in keyRows)
            {
                value.text = UiKit.KeyName(ControlBindings.Key(action)) + (keyClash.Contains(action) ? "  (clash)" : "");
                value.color = keyClash.Contains(action) ? UiStyle.Warning : UiStyle.Accent;
                value.fontSize = UiStyle.ReadOut;
            }
            var padClash = ControlBindings.ButtonConflicts();
            foreach (var (action, value) in padRows)
            {
                value.text = "(" + ControlBindings.Button(action) + ")" + (padClash.Contains(action) ? "  (clash)" : "");
                value.color = padClash.Contains(action) ? UiStyle.Warning : UiStyle.Accent;
                value.fontSize = UiStyle.ReadOut;
            }
        }
        finally { refreshing = false; }
    }
}
