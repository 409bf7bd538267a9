using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// What the player is pressing, read by game code. The state is taken once at the start of each frame from the
/// installed <see cref="IInputSource"/>, so every read within a frame agrees and "down"/"up" hold for exactly
/// that frame. Without a source everything reads released and centred.
/// </summary>
public static class Input
{
    static readonly InputSystem system = new();

    /// <summary>The device backend or script in use; setting one also puts the input system in the frame loop.</summary>
    public static IInputSource? source
    {
        get => system.source;
        set { system.source = value; EngineLoop.AddSystem(system); }
    }

    /// <summary>The state taken at the start of this frame (read-only by convention).</summary>
    public static InputState state => system.current;

    /// <summary>Puts the input system in the frame loop without a source (nothing pressed).</summary>
    public static void Install() => EngineLoop.AddSystem(system);

    // ---- axes and buttons by name ----
    /// <summary>Smoothed value of a named axis, −1..1 for keys and sticks.</summary>
    public static float GetAxis(string axisName) => system.Axis(axisName, false);

    /// <summary>Unsmoothed value: −1, 0 or 1 for keys; the dead-zoned reading for sticks.</summary>
    public static float GetAxisRaw(string axisName) => system.Axis(axisName, true);

    public static bool GetButton(string buttonName) => system.Button(buttonName, 0);
    public static bool GetButtonDown(string buttonName) => system.Button(buttonName, 1);
    public static bool GetButtonUp(string buttonName) => system.Button(buttonName, 2);

    public static bool HasAxis(string axisName) => system.HasAxis(axisName);

    /// <summary>The bindings in force; change them through <see cref="DefineAxis"/> and <see cref="ResetAxes"/>.</summary>
    public static IReadOnlyList<InputAxis> axes => system.axes;

    /// <summary>Adds a binding (several may share a name).</summary>
    public static void DefineAxis(InputAxis axis) => system.AddAxis(axis);

    /// <summary>Back to <see cref="InputAxis.Defaults"/>.</summary>
    public static void ResetAxes() => system.LoadAxes(InputAxis.Defaults());

    /// <summary>Every axis back to 0 until the keys are pressed again (after a pause or a scene change).</summary>
    public static void ResetInputAxes() => system.ZeroAxes();

    // ---- keys ----
    public static bool GetKey(KeyCode key) => system.Key(key, 0);
    public static bool GetKeyDown(KeyCode key) => system.Key(key, 1);
    public static bool GetKeyUp(KeyCode key) => system.Key(key, 2);

    /// <summary>Any key, mouse button or controller button is held.</summary>
    public static bool anyKey => system.anyHeld;
    /// <summary>Any key, mouse button or controller button went down this frame.</summary>
    public static bool anyKeyDown => system.anyDown;
    public static string inputString => system.current.inputString;

    // ---- controllers ----
    public static bool GetGamepadButton(int pad, int button) => system.current.GetGamepadButton(pad, button);
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => system.current.GetGamepadAxis(pad, axis);
    public static string[] GetJoystickNames()
    {
        var s = system.current;
        var list = new List<string>();
        for (int i = 0; i < InputState.MaxGamepads; i++) if (s.gamepadConnected[i]) list.Add(s.gamepadNames[i]);
        return list.ToArray();
    }

    // ---- mouse ----
    /// <summary>Window pixels, origin bottom-left, y up (z is 0).</summary>
    public static Vector3 mousePosition => new(system.current.mousePosition, 0f);
    public static bool mousePresent => system.current.mousePresent;
    public static Vector2 mouseScrollDelta => system.current.mouseScroll;
    public static bool GetMouseButton(int button) => (uint)button < 7 && system.Key(KeyCode.Mouse0 + button, 0);
    public static bool GetMouseButtonDown(int button) => (uint)button < 7 && system.Key(KeyCode.Mouse0 + button, 1);
    public static bool GetMouseButtonUp(int button) => (uint)button < 7 && system.Key(KeyCode.Mouse0 + button, 2);

    // ---- touch and tilt ----
    public static int touchCount => system.touches.Count;
    public static Touch GetTouch(int index) => system.touches[index];
    public static IReadOnlyList<Touch> touches => system.touches;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Accelerometer reading in g (x to the screen's right); zero on a desktop without one.</summary>
    public static Vector3 acceleration => system.current.acceleration;
}

/// <summary>Polls the source at the start of each frame and derives edges, axis smoothing and touch phases.</summary>
internal sealed class InputSystem : IEngineSystem
{
    const int JoyBase = (int)KeyCode.JoystickButton0;

    internal IInputSource? source;
    internal readonly InputState current = new();
    internal readonly List<InputAxis> axes = new();
    readonly Dictionary<string, InputAxis[]> byName = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    // Keys, mouse buttons and any-pad controller buttons merged; [k] held now, before, and the frame's edges.
    readonly bool[] held = new bool[InputState.KeySlots];
    readonly bool[] prev = new bool[InputState.KeySlots];
    internal bool anyHeld, anyDown;

    Vector2 lastMouse;
    bool mouseSeen;
    Vector2 mouseDelta;

    internal readonly List<Touch> touches = new(10);
    readonly Dictionary<int, Vector2> touchLast = new();
    readonly List<int> touchGone = new(10);

    public int Order => -1000;

    public InputSystem() => LoadAxes(InputAxis.Defaults());

    internal void LoadAxes(List<InputAxis> list)
    {
        axes.Clear();
        axes.AddRange(list);
        Reindex();
    }

    internal void AddAxis(InputAxis a)
    {
        axes.Add(a);
        Reindex();
    }

    void Reindex()
    {
        byName.Clear();
        foreach (var g in axes.GroupBy(a => a.name)) byName[g.Key] = g.ToArray();
        reportedMissing.Clear();
    }

    internal bool HasAxis(string name) => byName.ContainsKey(name);

    public void BeginFrame()
    {
        float dt = MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        current.mouseScroll = default;
        current.inputString = "";
        // Sources report only the touches down now or lifted since the last poll.
        current.touches.Clear();
        try { source?.Poll(current, dt); }
        catch (Exception e) { Log.Error($"input source {source?.GetType().Name}: {e.Message}"); }

        MergeKeys();
        UpdateMouse();
        UpdateAxes(dt);
        UpdateTouches();
    }

    void MergeKeys()
    {
        Array.Copy(held, prev, held.Length);
        Array.Copy(current.keys, held, held.Length);
        for (int b = 0; b < InputState.GamepadButtons; b++)
        {
            bool any = false;
            for (int p = 0; p < InputState.MaxGamepads; p++) any |= current.gamepadButtons[p * InputState.GamepadButtons + b];
            held[JoyBase + b] = any;
        }
        held[0] = false;
        anyHeld = anyDown = false;
        for (int k = 1; k < held.Length; k++)
        {
            if (!held[k]) continue;
            anyHeld = true;
            if (!prev[k]) anyDown = true;
        }
    }

    void UpdateMouse()
    {
        var m = current.mousePosition;
        mouseDelta = mouseSeen ? m - lastMouse : Vector2.Zero;
        lastMouse = m;
        mouseSeen = true;
    }

    void UpdateAxes(float dt)
    {
        foreach (var a in axes)
        {
            a.prevHeld = a.held;
            switch (a.type)
            {
                case InputAxisType.KeyOrMouseButton:
                {
                    bool pos = IsHeld(a.positiveButton) || IsHeld(a.altPositiveButton);
                    bool neg = IsHeld(a.negativeButton) || IsHeld(a.altNegativeButton);
                    float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
                    if (a.invert) target = -target;
                    a.raw = target;
                    a.held = pos || neg;
                    if (target != 0f)
                    {
                        if (a.snap && a.value * target < 0f) a.value = 0f;
                        a.value = Mathf.MoveTowards(a.value, target, a.sensitivity * dt);
                    }
                    else a.value = Mathf.MoveTowards(a.value, 0f, a.gravity * dt);
                    break;
                }
                case InputAxisType.MouseMovement:
                {
                    float d = a.mouseAxis switch { 0 => mouseDelta.X, 1 => mouseDelta.Y, _ => current.mouseScroll.Y };
                    a.value = a.raw = (a.invert ? -d : d) * a.sensitivity;
                    a.held = false;
                    break;
                }
                case InputAxisType.JoystickAxis:
                {
                    float v = StickValue(a);
                    a.value = a.raw = v;
                    a.held = MathF.Abs(v) >= 0.5f;
                    break;
                }
            }
        }
    }

    float StickValue(InputAxis a)
    {
        float best = 0f;
        int from = a.joyNum <= 0 ? 0 : a.joyNum - 1, to = a.joyNum <= 0 ? InputState.MaxGamepads - 1 : Math.Min(a.joyNum - 1, InputState.MaxGamepads - 1);
        for (int p = from; p <= to; p++)
        {
            float r = current.GetGamepadAxis(p, a.joyAxis);
            if (a.joyMinusAxis is { } minus) r -= current.GetGamepadAxis(p, minus);
            float mag = MathF.Abs(r);
            // Beyond the dead zone the reading is rescaled so it still starts from 0 and reaches 1.
            float v = mag <= a.dead ? 0f : MathF.Sign(r) * MathF.Min(1f, (mag - a.dead) / MathF.Max(1e-6f, 1f - a.dead));
            v *= a.sensitivity;
            if (a.invert) v = -v;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    bool IsHeld(KeyCode k) => k != KeyCode.None && (uint)k < InputState.KeySlots && held[(int)k];

    void UpdateTouches()
    {
        touches.Clear();
        seen.Clear();
        // Taps that went down and up within one poll were reported as Began last frame; they end now.
        for (int i = 0; i < liftNext.Count; i++)
        {
            var l = liftNext[i];
            touches.Add(new Touch { fingerId = l.id, position = l.position, phase = TouchPhase.Ended, tapCount = 1 });
            seen.Add(l.id);
        }
        liftNext.Clear();

        foreach (var s in current.touches)
        {
            if (!seen.Add(s.id)) continue;
            var t = new Touch { fingerId = s.id, position = s.position, tapCount = 1 };
            if (touchLast.TryGetValue(s.id, out var last))
            {
                t.deltaPosition = s.position - last;
                t.phase = !s.down ? TouchPhase.Ended : t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                if (s.down) touchLast[s.id] = s.position; else touchLast.Remove(s.id);
            }
            else
            {
                t.phase = TouchPhase.Began;
                if (s.down) touchLast[s.id] = s.position; else liftNext.Add(s);
            }
            touches.Add(t);
        }

        // A finger the source stopped reporting without a release ends now.
        touchGone.Clear();
        foreach (var kv in touchLast) if (!seen.Contains(kv.Key)) touchGone.Add(kv.Key);
        foreach (var id in touchGone)
        {
            touches.Add(new Touch { fingerId = id, position = touchLast[id], phase = TouchPhase.Ended, tapCount = 1 });
            touchLast.Remove(id);
        }
    }

    readonly List<PointerSample> liftNext = new(4);
    readonly HashSet<int> seen = new();

    internal float Axis(string name, bool raw)
    {
        if (current.axisOverrides.Count > 0 && current.axisOverrides.TryGetValue(name, out var ov)) return ov;
        if (!byName.TryGetValue(name, out var list))
        {
            Missing(name);
            return 0f;
        }
        float best = 0f;
        foreach (var a in list)
        {
            float v = raw ? a.raw : a.value;
            if (a.type == InputAxisType.KeyOrMouseButton && MathF.Abs(v) < a.dead) v = 0f;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    internal bool Button(string name, int edge)
    {
        if (!byName.TryGetValue(name, out var list))
        {
            Missing(name);
            return false;
        }
        bool any = false;
        foreach (var a in list)
            any |= edge switch { 0 => a.held, 1 => a.held && !a.prevHeld, _ => !a.held && a.prevHeld };
        return any;
    }

    void Missing(string name)
    {
        if (reportedMissing.Add(name)) Log.Error($"Input axis {name} is not set up.");
    }

    internal bool Key(KeyCode key, int edge)
    {
        int k = (int)key;
        if (k <= 0 || k >= InputState.KeySlots) return false;
        return edge switch { 0 => held[k], 1 => held[k] && !prev[k], _ => !held[k] && prev[k] };
    }

    internal void ZeroAxes()
    {
        foreach (var a in axes) { a.value = 0; a.raw = 0; }
    }

    public void Reset()
    {
        source = null;
        current.Clear();
        Array.Clear(held);
        Array.Clear(prev);
        anyHeld = anyDown = false;
        foreach (var a in axes) a.ResetState();
        touches.Clear();
        touchLast.Clear();
        liftNext.Clear();
        mouseSeen = false;
        mouseDelta = default;
        current.mousePosition = default;
    }
}
