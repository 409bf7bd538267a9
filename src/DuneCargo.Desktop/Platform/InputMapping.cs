using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using GamepadAxis = DuneCargo.Engine.GamepadAxis;

namespace DuneCargo.Desktop.Platform;

/// <summary>What the devices report in one poll, as raylib gives it (window pixels from the top-left).</summary>
sealed class DeviceFrame
{
    public const int KeySlots = 400;
    public const int PadButtons = 18;
    public const int PadAxes = 6;

    public readonly bool[] keys = new bool[KeySlots];
    /// <summary>raylib keys pressed since the last poll (its press queue), whether or not they are still down.</summary>
    public readonly List<int> pressed = new(16);
    public readonly bool[] mouseButtons = new bool[7];
    public Vector2 mouse;
    public bool mouseOnScreen = true;
    public Vector2 wheel;
    public int width = 1280, height = 720;
    public readonly bool[] padConnected = new bool[InputState.MaxGamepads];
    public readonly string[] padNames = { "", "", "", "" };
    /// <summary>[pad * PadButtons + raylib button].</summary>
    public readonly bool[] padButtons = new bool[InputState.MaxGamepads * PadButtons];
    /// <summary>[pad * PadAxes + raylib axis]; triggers −1 released .. 1 pressed.</summary>
    public readonly float[] padAxes = new float[InputState.MaxGamepads * PadAxes];
    public readonly List<(int id, Vector2 position)> touches = new(10);
    public string typed = "";

    public void SetPadButton(int pad, GamepadButton b, bool held) => padButtons[pad * PadButtons + (int)b] = held;
    public void SetPadAxis(int pad, Raylib_cs.GamepadAxis a, float v) => padAxes[pad * PadAxes + (int)a] = v;
    public void SetKey(KeyboardKey k, bool held) => keys[(int)k] = held;
}

/// <summary>
/// Turns raw device readings into the engine's input state: raylib keys to key codes, the controller's buttons to
/// the Xbox numbering the input tables use, triggers to 0..1, the mouse to a bottom-left origin, touches to pointers,
/// and the mouse's place across the window to a tilt reading so tilt steering can be tried on a desktop.
/// Kept apart from the device calls so it can be checked without a window.
/// </summary>
sealed class InputMapping
{
    /// <summary>raylib (GLFW) key numbers and the engine's key codes.</summary>
    internal static readonly (int raylib, KeyCode code)[] Keys = BuildKeys();
    static readonly KeyCode[] codeOf = BuildCodeOf();

    static KeyCode[] BuildCodeOf()
    {
        var table = new KeyCode[DeviceFrame.KeySlots];
        foreach (var (rl, code) in Keys) if (rl < table.Length) table[rl] = code;
        return table;
    }

    /// <summary>Controller buttons in the engine's numbering: A 0, B 1, X 2, Y 3, LB 4, RB 5, Back 6, Start 7,
    /// stick clicks 8 and 9, guide 10, d-pad 11..14 (up, right, down, left), digital triggers 15 and 16.</summary>
    internal static readonly (GamepadButton raylib, int index)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, 0), (GamepadButton.RightFaceRight, 1), (GamepadButton.RightFaceLeft, 2),
        (GamepadButton.RightFaceUp, 3), (GamepadButton.LeftTrigger1, 4), (GamepadButton.RightTrigger1, 5),
        (GamepadButton.MiddleLeft, 6), (GamepadButton.MiddleRight, 7), (GamepadButton.LeftThumb, 8),
        (GamepadButton.RightThumb, 9), (GamepadButton.Middle, 10), (GamepadButton.LeftFaceUp, 11),
        (GamepadButton.LeftFaceRight, 12), (GamepadButton.LeftFaceDown, 13), (GamepadButton.LeftFaceLeft, 14),
        (GamepadButton.LeftTrigger2, 15), (GamepadButton.RightTrigger2, 16),
    };

    // Some drivers read 0 from a trigger until it is first touched, which would be half pressed once rescaled; a
    // trigger counts as released until it has reported anything but 0.
    readonly bool[] triggerSeen = new bool[InputState.MaxGamepads * 2];
    readonly Dictionary<int, Vector2> touchesDown = new();
    readonly List<int> lifted = new(4);
    Vector3 tilt = new(0f, -1f, 0f);

    public void Apply(DeviceFrame f, InputState s)
    {
        foreach (var (rl, code) in Keys) s.keys[(int)code] = rl < f.keys.Length && f.keys[rl];
        // A key pressed and let go between two polls reads as held for this one frame, so the tap still counts;
        // the next poll finds it up and reports the release.
        foreach (int rl in f.pressed)
            if ((uint)rl < (uint)codeOf.Length && codeOf[rl] != KeyCode.None) s.keys[(int)codeOf[rl]] = true;
        for (int b = 0; b < f.mouseButtons.Length; b++) s.keys[(int)KeyCode.Mouse0 + b] = f.mouseButtons[b];

        s.mousePosition = new Vector2(f.mouse.X, f.height - f.mouse.Y);
        s.mousePresent = true;
        s.mouseScroll = f.wheel;
        s.inputString = f.typed;

        for (int p = 0; p < InputState.MaxGamepads; p++) ApplyPad(f, s, p);

        if (f.mouseOnScreen && f.width > 0)
        {
            float x = Math.Clamp(f.mouse.X / f.width * 2f - 1f, -1f, 1f);
            tilt = new Vector3(x, -MathF.Sqrt(MathF.Max(0f, 1f - x * x)), 0f);
        }
        s.acceleration = tilt;

        ApplyTouches(f, s);
    }

    void ApplyPad(DeviceFrame f, InputState s, int p)
    {
        bool on = f.padConnected[p];
        s.gamepadConnected[p] = on;
        s.gamepadNames[p] = on ? f.padNames[p] : "";
        for (int b = 0; b < InputState.GamepadButtons; b++) s.SetGamepadButton(p, b, false);
        foreach (var (rl, index) in PadButtons)
            s.SetGamepadButton(p, index, on && f.padButtons[p * DeviceFrame.PadButtons + (int)rl]);

        float Raw(Raylib_cs.GamepadAxis a) => on ? f.padAxes[p * DeviceFrame.PadAxes + (int)a] : 0f;
        s.SetGamepadAxis(p, GamepadAxis.LeftX, Raw(Raylib_cs.GamepadAxis.LeftX));
        s.SetGamepadAxis(p, GamepadAxis.LeftY, Raw(Raylib_cs.GamepadAxis.LeftY));
        s.SetGamepadAxis(p, GamepadAxis.RightX, Raw(Raylib_cs.GamepadAxis.RightX));
        s.SetGamepadAxis(p, GamepadAxis.RightY, Raw(Raylib_cs.GamepadAxis.RightY));
        s.SetGamepadAxis(p, GamepadAxis.LeftTrigger, Trigger(p, 0, on, Raw(Raylib_cs.GamepadAxis.LeftTrigger)));
        s.SetGamepadAxis(p, GamepadAxis.RightTrigger, Trigger(p, 1, on, Raw(Raylib_cs.GamepadAxis.RightTrigger)));
    }

    float Trigger(int pad, int which, bool connected, float raw)
    {
        int k = pad * 2 + which;
        if (!connected) { triggerSeen[k] = false; return 0f; }
        if (raw != 0f) triggerSeen[k] = true;
        return triggerSeen[k] ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }

    void ApplyTouches(DeviceFrame f, InputState s)
    {
        // On a desktop raylib reports the held left mouse button as touch 0 as well; the mouse is already the
        // mouse pointer, so that copy is dropped.
        bool emulated = f.touches.Count == 1 && f.mouseButtons[0] && Vector2.DistanceSquared(f.touches[0].position, f.mouse) < 1f;
        lifted.Clear();
        foreach (var id in touchesDown.Keys) lifted.Add(id);
        if (!emulated)
        {
            foreach (var (id, pos) in f.touches)
            {
                var p = new Vector2(pos.X, f.height - pos.Y);
                s.touches.Add(new PointerSample { id = id, position = p, down = true });
                touchesDown[id] = p;
                lifted.Remove(id);
            }
        }
        foreach (var id in lifted)
        {
            s.touches.Add(new PointerSample { id = id, position = touchesDown[id], down = false });
            touchesDown.Remove(id);
        }
    }

    static (int, KeyCode)[] BuildKeys()
    {
        var list = new List<(int, KeyCode)>
        {
            (32, KeyCode.Space), (39, KeyCode.Quote), (44, KeyCode.Comma), (45, KeyCode.Minus), (46, KeyCode.Period),
            (47, KeyCode.Slash), (59, KeyCode.Semicolon), (61, KeyCode.Equals), (91, KeyCode.LeftBracket),
            (92, KeyCode.Backslash), (93, KeyCode.RightBracket), (96, KeyCode.BackQuote),
            (256, KeyCode.Escape), (257, KeyCode.Return), (258, KeyCode.Tab), (259, KeyCode.Backspace),
            (260, KeyCode.Insert), (261, KeyCode.Delete), (262, KeyCode.RightArrow), (263, KeyCode.LeftArrow),
            (264, KeyCode.DownArrow), (265, KeyCode.UpArrow), (266, KeyCode.PageUp), (267, KeyCode.PageDown),
            (268, KeyCode.Home), (269, KeyCode.End), (280, KeyCode.CapsLock), (281, KeyCode.ScrollLock),
            (282, KeyCode.Numlock), (283, KeyCode.Print), (284, KeyCode.Pause),
            (330, KeyCode.KeypadPeriod), (331, KeyCode.KeypadDivide), (332, KeyCode.KeypadMultiply),
            (333, KeyCode.KeypadMinus), (334, KeyCode.KeypadPlus), (335, KeyCode.KeypadEnter), (336, KeyCode.KeypadEquals),
            (340, KeyCode.LeftShift), (341, KeyCode.LeftControl), (342, KeyCode.LeftAlt), (343, KeyCode.LeftWindows),
            (344, KeyCode.RightShift), (345, KeyCode.RightControl), (346, KeyCode.RightAlt), (347, KeyCode.RightWindows),
            (348, KeyCode.Menu),
        };
        for (int i = 0; i < 10; i++) list.Add((48 + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((65 + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((290 + i, KeyCode.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((320 + i, KeyCode.Keypad0 + i));
        return list.ToArray();
    }
}
