using System.Globalization;
using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// An input source driven by code or by a timed script, for tests, demos and autopilots. Changes made directly take
/// effect at the next frame's poll; timed events fire at the first poll at or after their time, counted in real
/// seconds from the first poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputState desired = new();
    readonly List<KeyCode> releaseAfterPoll = new();
    readonly List<(int pad, int button)> releaseButtonsAfterPoll = new();
    readonly Dictionary<int, PointerSample> pointers = new();
    readonly List<int> liftedPointers = new();
    readonly List<(float time, Action<ScriptedInput> action)> timed = new();
    int nextTimed;
    string pendingText = "";

    /// <summary>Seconds since the first poll.</summary>
    public float elapsed { get; private set; }
    bool polled;

    /// <summary>Makes this the game's input source.</summary>
    public ScriptedInput Install()
    {
        Input.source = this;
        return this;
    }

    // ---- direct changes ----
    public void SetKey(KeyCode key, bool held) => desired.SetKey(key, held);
    public void KeyDown(KeyCode key) => SetKey(key, true);
    public void KeyUp(KeyCode key) => SetKey(key, false);

    /// <summary>Held for exactly one frame: down this frame, up the next.</summary>
    public void TapKey(KeyCode key)
    {
        SetKey(key, true);
        releaseAfterPoll.Add(key);
    }

    public void SetGamepadButton(int pad, int button, bool held)
    {
        desired.SetGamepadButton(pad, button, held);
        if (held && (uint)pad < InputState.MaxGamepads) ConnectGamepad(pad);
    }

    public void TapGamepadButton(int pad, int button)
    {
        SetGamepadButton(pad, button, true);
        releaseButtonsAfterPoll.Add((pad, button));
    }

    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        desired.SetGamepadAxis(pad, axis, value);
        if ((uint)pad < InputState.MaxGamepads) ConnectGamepad(pad);
    }

    public void ConnectGamepad(int pad, string name = "Scripted Controller")
    {
        desired.gamepadConnected[pad] = true;
        desired.gamepadNames[pad] = name;
    }

    /// <summary>Forces a named axis to a value (GetAxis and GetAxisRaw read it); null gives it back to the bindings.</summary>
    public void SetAxis(string name, float? value)
    {
        if (value is { } v) desired.axisOverrides[name] = v;
        else desired.axisOverrides.Remove(name);
    }

    public void SetMousePosition(Vector2 p) => desired.mousePosition = p;
    public void SetMouseButton(int button, bool held) { if ((uint)button < 7) desired.keys[(int)KeyCode.Mouse0 + button] = held; }
    public void Scroll(Vector2 delta) => desired.mouseScroll += delta;
    public void SetAcceleration(Vector3 g) => desired.acceleration = g;
    public void Type(string text) => pendingText += text;

    public void PointerDown(int id, Vector2 position) => pointers[id] = new PointerSample { id = id, position = position, down = true };

    public void PointerMove(int id, Vector2 position)
    {
        if (pointers.TryGetValue(id, out var p) && p.down) pointers[id] = p with { position = position };
    }

    public void PointerUp(int id)
    {
        if (pointers.TryGetValue(id, out var p)) pointers[id] = p with { down = false };
    }

    /// <summary>Releases everything (keys, buttons, sticks, pointers, overrides).</summary>
    public void ReleaseAll()
    {
        var lifted = pointers.Keys.ToList();
        desired.Clear();
        foreach (var id in lifted) PointerUp(id);
    }

    // ---- timed events ----
    /// <summary>Runs <paramref name="action"/> at the first poll at or after <paramref name="time"/> seconds.</summary>
    public ScriptedInput At(float time, Action<ScriptedInput> action)
    {
        int i = timed.Count;
        while (i > nextTimed && timed[i - 1].time > time) i--;
        timed.Insert(i, (time, action));
        return this;
    }

    public int PendingEvents => timed.Count - nextTimed;

    // ---- the source ----
    public void Poll(InputState state, float unscaledDeltaTime)
    {
        if (polled) elapsed += unscaledDeltaTime;
        polled = true;
        while (nextTimed < timed.Count && timed[nextTimed].time <= elapsed + 1e-5f)
        {
            var a = timed[nextTimed++].action;
            a(this);
        }

        Array.Copy(desired.keys, state.keys, state.keys.Length);
        Array.Copy(desired.gamepadButtons, state.gamepadButtons, state.gamepadButtons.Length);
        Array.Copy(desired.gamepadAxes, state.gamepadAxes, state.gamepadAxes.Length);
        Array.Copy(desired.gamepadConnected, state.gamepadConnected, state.gamepadConnected.Length);
        Array.Copy(desired.gamepadNames, state.gamepadNames, state.gamepadNames.Length);
        state.mousePosition = desired.mousePosition;
        state.mouseScroll = desired.mouseScroll;
        desired.mouseScroll = default;
        state.acceleration = desired.acceleration;
        state.inputString = pendingText;
        pendingText = "";
        state.axisOverrides.Clear();
        foreach (var kv in desired.axisOverrides) state.axisOverrides[kv.Key] = kv.Value;

        state.touches.Clear();
        liftedPointers.Clear();
        foreach (var p in pointers.Values)
        {
            state.touches.Add(p);
            if (!p.down) liftedPointers.Add(p.id);
        }
        foreach (var id in liftedPointers) pointers.Remove(id);

        foreach (var k in releaseAfterPoll) desired.SetKey(k, false);
        releaseAfterPoll.Clear();
        foreach (var (pad, b) in releaseButtonsAfterPoll) desired.SetGamepadButton(pad, b, false);
        releaseButtonsAfterPoll.Clear();
    }

    // ---- script files ----
    /// <summary>
    /// Reads a timed script, one event per line ("#" starts a comment):
    /// <code>
    /// TIME key NAME down|up|tap          e.g. "1.5 key W down", "3 key Return tap"
    /// TIME button N down|up|tap          controller button N (0 = A ... 7 = Start) of the first controller
    /// TIME stick AXIS VALUE              LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger
    /// TIME axis NAME VALUE|off           force a named axis ("axis Mouse X 0.5")
    /// TIME mouse X Y                     pointer position in window pixels, origin bottom-left
    /// TIME mousebutton N down|up|tap
    /// TIME pointer ID down|move|up X Y   a finger
    /// TIME tilt X Y Z                    accelerometer in g
    /// TIME text CHARACTERS
    /// TIME focus off|on                  the window loses or regains focus
    /// </code>
    /// A malformed line throws a <see cref="FormatException"/> naming the line.
    /// </summary>
    public static ScriptedInput Parse(string text)
    {
        var s = new ScriptedInput();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var tok = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tok.Length == 0) continue;
            try { s.At(ParseFloat(tok[0], "time"), ParseEvent(tok)); }
            catch (FormatException e) { throw new FormatException($"input script line {n + 1}: {e.Message} (\"{lines[n].Trim()}\")"); }
        }
        return s;
    }

    public static ScriptedInput LoadFile(string path) => Parse(File.ReadAllText(path));

    static Action<ScriptedInput> ParseEvent(string[] t)
    {
        if (t.Length < 2) throw new FormatException("missing event kind");
        string kind = t[1].ToLowerInvariant();
        switch (kind)
        {
            case "key":
            {
                Need(t, 4);
                var key = ParseKey(t[2]);
                return Edge(t[3], s => s.KeyDown(key), s => s.KeyUp(key), s => s.TapKey(key));
            }
            case "button":
            {
                Need(t, 4);
                int b = ParseInt(t[2], "button", 0, InputState.GamepadButtons - 1);
                return Edge(t[3], s => s.SetGamepadButton(0, b, true), s => s.SetGamepadButton(0, b, false), s => s.TapGamepadButton(0, b));
            }
            case "mousebutton":
            {
                Need(t, 4);
                int b = ParseInt(t[2], "mouse button", 0, 6);
                return Edge(t[3], s => s.SetMouseButton(b, true), s => s.SetMouseButton(b, false),
                    s => { s.SetMouseButton(b, true); s.releaseAfterPoll.Add(KeyCode.Mouse0 + b); });
            }
            case "stick":
            {
                Need(t, 4);
                if (!Enum.TryParse<GamepadAxis>(t[2], true, out var axis) || !Enum.IsDefined(axis)) throw new FormatException($"unknown stick axis '{t[2]}'");
                float v = ParseFloat(t[3], "value");
                return s => s.SetGamepadAxis(0, axis, v);
            }
            case "axis":
            {
                Need(t, 4);
                string name = string.Join(' ', t[2..^1]);
                if (t[^1].Equals("off", StringComparison.OrdinalIgnoreCase)) return s => s.SetAxis(name, null);
                float v = ParseFloat(t[^1], "value");
                return s => s.SetAxis(name, v);
            }
            case "mouse":
            {
                Need(t, 4);
                var p = new Vector2(ParseFloat(t[2], "x"), ParseFloat(t[3], "y"));
                return s => s.SetMousePosition(p);
            }
            case "pointer":
            {
                int id = ParseInt(t.Length > 2 ? t[2] : "", "pointer id", 0, 99);
                string what = t.Length > 3 ? t[3].ToLowerInvariant() : "";
                if (what == "up") return s => s.PointerUp(id);
                Need(t, 6);
                var p = new Vector2(ParseFloat(t[4], "x"), ParseFloat(t[5], "y"));
                return what switch
                {
                    "down" => s => s.PointerDown(id, p),
                    "move" => s => s.PointerMove(id, p),
                    _ => throw new FormatException($"pointer action must be down, move or up, not '{t[3]}'"),
                };
            }
            case "tilt":
            {
                Need(t, 5);
                var g = new Vector3(ParseFloat(t[2], "x"), ParseFloat(t[3], "y"), ParseFloat(t[4], "z"));
                return s => s.SetAcceleration(g);
            }
            case "text":
            {
                Need(t, 3);
                string chars = string.Join(' ', t[2..]);
                return s => s.Type(chars);
            }
            case "focus":
            {
                // The window losing and regaining focus, for runs without a window manager (or without a window).
                Need(t, 3);
                bool on = t[2].ToLowerInvariant() switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new FormatException($"expected focus on or focus off, not '{t[2]}'"),
                };
                return _ => EngineLoop.SetApplicationFocus(on);
            }
            default: throw new FormatException($"unknown event '{t[1]}'");
        }
    }

    static Action<ScriptedInput> Edge(string word, Action<ScriptedInput> down, Action<ScriptedInput> up, Action<ScriptedInput> tap) =>
        word.ToLowerInvariant() switch
        {
            "down" => down,
            "up" => up,
            "tap" => tap,
            _ => throw new FormatException($"expected down, up or tap, not '{word}'"),
        };

    static void Need(string[] t, int n)
    {
        if (t.Length < n) throw new FormatException($"'{t[1]}' needs {n - 2} argument(s)");
    }

    static KeyCode ParseKey(string name)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) return KeyCode.Alpha0 + (name[0] - '0');
        if (Enum.TryParse<KeyCode>(name, true, out var k) && Enum.IsDefined(k) && k != KeyCode.None) return k;
        throw new FormatException($"unknown key '{name}'");
    }

    static float ParseFloat(string s, string what)
    {
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new FormatException($"bad {what} '{s}'");
    }

    static int ParseInt(string s, string what, int min, int max)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        throw new FormatException($"bad {what} '{s}' (expected {min}..{max})");
    }
}
