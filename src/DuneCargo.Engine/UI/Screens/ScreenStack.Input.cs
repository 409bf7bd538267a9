using System.Numerics;

namespace DuneCargo.Engine.UI.Screens;

// The keys and the controller: Back, submit, and moving the focus; and the highlight on the focused control.
public sealed partial class ScreenStack
{
    /// <summary>Back: Escape, the controller's B, the mouse's back button.</summary>
    public static readonly KeyCode[] BackKeys = { KeyCode.Escape, KeyCode.JoystickButton1, KeyCode.Mouse6 };
    /// <summary>Takes the focused control: Enter, Space, the controller's A.</summary>
    public static readonly KeyCode[] SubmitKeys = { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.JoystickButton0 };

    const KeyCode PadUp = KeyCode.JoystickButton11, PadRight = KeyCode.JoystickButton12,
        PadDown = KeyCode.JoystickButton13, PadLeft = KeyCode.JoystickButton14;
    const float RepeatDelay = 0.4f, RepeatEvery = 0.12f, StickThreshold = 0.5f;

    /// <summary>Off: this stack leaves the keys alone (the game reads them itself).</summary>
    public bool takesKeys = true;
    public Color highlightColour = new(1f, 0.74f, 0.22f, 1f);
    /// <summary>Width of the focus frame and its gap around the control, in reference units.</summary>
    public float highlightWidth = 4f, highlightGap = 4f;

    static bool backRequested;
    static int keysTakenFrame = -1;

    /// <summary>A stack acted on a key this frame (Back, submit, a move): game code reading the same keys should let it be.</summary>
    public static bool keysTakenThisFrame => keysTakenFrame == Time.frameCount;

    public static bool IsBackKey(KeyCode key) => Array.IndexOf(BackKeys, key) >= 0;

    /// <summary>Forgets the last frame's key and a pending Back (the engine is reset: frame numbers start again).</summary>
    internal static void ResetKeys()
    {
        keysTakenFrame = -1;
        backRequested = false;
        // The old world's stacks must not stay in front of the new one's.
        live.Clear();
    }

    /// <summary>A key shortcut acted this frame: the stacks leave the frame's keys alone (one press, one action).</summary>
    public static void MarkKeysTaken() => keysTakenFrame = Time.frameCount;
    NavDirection? heldDirection;
    float repeatAt;
    readonly List<Selectable> candidates = new(32);
    RectTransform? frame;

    /// <summary>The platform's back (a window or device button): delivered to the front stack on its next update.</summary>
    public static void RequestBack() => backRequested = true;

    /// <summary>Sends Back to the top screen; true when something took it.</summary>
    public bool Back()
    {
        var top = Top;
        if (top == null) return false;
        if (isTransitioning) SkipTransitions();
        return top.OnBack();
    }

    protected internal override void Update()
    {
        if (!takesKeys || Front != this || keysTakenThisFrame) return;
        var top = Top;
        if (top == null) return;
        // On a driving screen the controller's B is the handbrake: only Esc (and the window's back) mean Back there.
        bool back = backRequested || (top.navigable ? AnyDown(BackKeys) : Input.GetKeyDown(KeyCode.Escape));
        backRequested = false;
        // A field being typed into keeps its keys (Escape there restores the text).
        if (EventSystem.isTyping) return;
        if (back) { if (Back()) keysTakenFrame = Time.frameCount; return; }
        if (AnyDown(SubmitKeys) && (top.navigable || isTransitioning))
        {
            keysTakenFrame = Time.frameCount;
            // A press during a transition only ends it, so a fast player never waits and never clicks blind.
            if (isTransitioning) { SkipTransitions(); return; }
            Submit(top);
            return;
        }
        if (top.navigable && ReadDirection() is { } dir)
        {
            keysTakenFrame = Time.frameCount;
            Move(top, dir);
        }
    }

    // The focused control may come on after its screen did; the frame follows it then.
    protected internal override void LateUpdate()
    {
        var f = Top?.focused;
        if (f == null || !Top!.navigable) return;
        bool placed = frame != null && !frame.destroyed && frame.gameObject.activeSelf && frame.transform.parent == f.transform;
        if (!placed && f.gameObject.activeInHierarchy) PlaceHighlight();
    }

    /// <summary>Presses the focused control of <paramref name="screen"/>, or puts the focus on the first one.</summary>
    public void Submit(UiScreen screen)
    {
        var f = screen.focused;
        if (!Navigation.Usable(f)) { FocusFirst(screen); return; }
        f!.OnSubmit();
    }

    /// <summary>Moves the focus of <paramref name="screen"/> one step; sliders take left and right as value steps.</summary>
    public void Move(UiScreen screen, NavDirection dir)
    {
        var f = screen.focused;
        if (!Navigation.Usable(f)) { FocusFirst(screen); return; }
        if (f is Slider slider && dir is NavDirection.Left or NavDirection.Right && slider.direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft)
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
            bool up = (dir == NavDirection.Right) == (slider.direction == Slider.Direction.LeftToRight);
            slider.value += up ? step : -step;
            return;
        }
        Gather(screen);
        var next = Navigation.Find(f!, dir, candidates);
        if (next != null) screen.Focus(next);
    }

    void FocusFirst(UiScreen screen)
    {
        if (Navigation.Usable(screen.firstFocus)) { screen.Focus(screen.firstFocus); return; }
        Gather(screen);
        screen.Focus(Navigation.First(candidates));
    }

    /// <summary>The screen's own controls (not those of a screen nested in it).</summary>
    void Gather(UiScreen screen)
    {
        candidates.Clear();
        foreach (var s in screen.gameObject.GetComponentsInChildren<Selectable>())
            if (s.GetComponentInParent<UiScreen>() == screen) candidates.Add(s);
        foreach (var s in screen.alsoFocusable) if (!candidates.Contains(s)) candidates.Add(s);
    }

    static bool AnyDown(KeyCode[] keys)
    {
        foreach (var k in keys) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    NavDirection? ReadDirection()
    {
        NavDirection? pressed = null, held = null;
        void Key(NavDirection d, KeyCode a, KeyCode b)
        {
            if (Input.GetKeyDown(a) || Input.GetKeyDown(b)) pressed ??= d;
            if (Input.GetKey(a) || Input.GetKey(b)) held ??= d;
        }
        Key(NavDirection.Up, KeyCode.UpArrow, PadUp);
        Key(NavDirection.Down, KeyCode.DownArrow, PadDown);
        Key(NavDirection.Left, KeyCode.LeftArrow, PadLeft);
        Key(NavDirection.Right, KeyCode.RightArrow, PadRight);
        var stick = Stick();
        if (held == null && stick is { } st) held = st;
        float now = Time.unscaledTime;
        if (pressed != null) { heldDirection = pressed; repeatAt = now + RepeatDelay; return pressed; }
        if (held == null) { heldDirection = null; return null; }
        if (held != heldDirection) { heldDirection = held; repeatAt = now + RepeatDelay; return held; }
        if (now < repeatAt) return null;
        repeatAt = now + RepeatEvery;
        return held;
    }

    static NavDirection? Stick()
    {
        var v = Vector2.Zero;
        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            var r = new Vector2(Input.GetGamepadAxis(p, GamepadAxis.LeftX), Input.GetGamepadAxis(p, GamepadAxis.LeftY));
            if (r.LengthSquared() > v.LengthSquared()) v = r;
        }
        if (v.Length() < StickThreshold) return null;
        // The stick reads y down.
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y)) return v.X > 0 ? NavDirection.Right : NavDirection.Left;
        return v.Y > 0 ? NavDirection.Down : NavDirection.Up;
    }

    // ---- the focus highlight: a frame laid over the focused control, inside it so it follows it ----

    /// <summary>The frame drawn round the focused control (null until something has been focused).</summary>
    public RectTransform? highlight => frame != null && !frame.destroyed ? frame : null;

    void PlaceHighlight()
    {
        var f = Top?.focused;
        // A driving screen shows none: its buttons are pressed, never chosen.
        if (f == null || !f.gameObject.activeInHierarchy || Top!.leaving || !Top.navigable) { HideHighlight(); return; }
        if (frame == null || frame.destroyed) frame = MakeFrame();
        if (frame.transform.parent != f.transform) frame.transform.SetParent(f.transform, false);
        frame.transform.SetAsLastSibling();
        frame.Stretch(-highlightGap - highlightWidth, -highlightGap - highlightWidth, -highlightGap - highlightWidth, -highlightGap - highlightWidth);
        foreach (var img in frame.gameObject.GetComponentsInChildren<Image>(true)) img.color = highlightColour;
        frame.gameObject.SetActive(true);
    }

    void HideHighlight()
    {
        if (frame != null && !frame.destroyed)
        {
            frame.gameObject.SetActive(false);
            // Kept on the stack's canvas so it does not go when the control it sat on is destroyed.
            frame.transform.SetParent(transform, false);
        }
    }

    RectTransform MakeFrame()
    {
        var root = UIFactory.CreateRect(transform, "FocusHighlight");
        root.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        float w = highlightWidth;
        // Four bars along the edges, so the control shows through.
        Bar(root, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -w), Vector2.Zero);
        Bar(root, "Bottom", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, w));
        Bar(root, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, w), new Vector2(w, -w));
        Bar(root, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-w, w), new Vector2(0, -w));
        return root;
    }

    void Bar(RectTransform root, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax)
    {
        var rt = UIFactory.CreateRect(root.transform, name);
        rt.anchorMin = aMin; rt.anchorMax = aMax;
        rt.offsetMin = oMin; rt.offsetMax = oMax;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = highlightColour;
        img.raycastTarget = false;
    }
}
