namespace DuneCargo.Engine.UI.Screens;

/// <summary>
/// The screens and popups of one canvas, last pushed on top. The top one owns the pointer and the keys: every
/// screen below it is locked (its canvas group takes no pointer and its controls do not react), screens under a
/// full screen are hidden once it is fully in, and the keyboard, controller and Back action go to the top.
/// Put it on the canvas (<see cref="For"/>).
/// </summary>
public sealed partial class ScreenStack : Behaviour
{
    readonly List<UiScreen> screens = new(8);
    // Screens playing their way out; they take nothing while they do.
    readonly List<UiScreen> leaving = new(4);

    /// <summary>Every transition ends at once (tests, a player who asked for no motion).</summary>
    public bool skipTransitions;

    // Above 0 while the stack itself switches screens on or off (their own switching means something else).
    internal int changingDepth;
    internal bool changing => changingDepth > 0;

    void SetShown(UiScreen s, bool on)
    {
        if (s.gameObject.activeSelf == on) return;
        changingDepth++;
        try { s.gameObject.SetActive(on); }
        finally { changingDepth--; }
    }

    /// <summary>Stack on the canvas of <paramref name="canvasObject"/>, made on first use.</summary>
    public static ScreenStack For(Component canvasObject) =>
        canvasObject.GetComponent<ScreenStack>() ?? canvasObject.gameObject.AddComponent<ScreenStack>();

    public int Count => screens.Count;
    public UiScreen? Top => screens.Count > 0 ? screens[^1] : null;
    public UiScreen this[int index] => screens[index];
    public bool Contains(UiScreen screen) => screens.Contains(screen);

    /// <summary>Raised after every push, pop or replace (the new top, or null).</summary>
    public event Action<UiScreen?>? TopChanged;

    /// <summary>
    /// Puts <paramref name="screen"/> on top and plays it in. Pushing a screen already on the stack brings it back
    /// to the top; pushing one that is on its way out turns it round.
    /// </summary>
    public void Push(UiScreen screen)
    {
        if (screen == null || screen.destroyed) return;
        if (screen.owner != null && screen.owner != this) screen.owner.Pop(screen);
        var below = Top;
        if (below == screen) return;
        bool wasLeaving = leaving.Remove(screen);
        bool onStack = screens.Remove(screen);
        int at = screens.Count;
        while (at > 0 && screens[at - 1].layer > screen.layer) at--;
        screens.Insert(at, screen);
        screen.owner = this;
        screen.leaving = false;
        bool under = at < screens.Count - 1;
        if (screen.raiseOnPush && !under) screen.transform.SetAsLastSibling();
        SetShown(screen, true);
        if (!wasLeaving && !onStack) screen.Apply(0f);
        if (under)
        {
            // Under a screen of a higher layer: in, but not on top.
            if (!onStack) screen.OnEnter();
            screen.OnSuspend();
            Refresh();
            EnterFocus(screen);
            Play(screen, 1f);
            return;
        }
        if (below != null) below.OnSuspend();
        if (onStack) screen.OnResume(); else screen.OnEnter();
        ReleaseFocusBelow(screen);
        Refresh();
        EnterFocus(screen);
        Play(screen, 1f);
        TopChanged?.Invoke(Top);
    }

    /// <summary>Closes the top screen.</summary>
    public UiScreen? Pop()
    {
        var top = Top;
        if (top != null) Pop(top);
        return top;
    }

    /// <summary>Closes <paramref name="screen"/> wherever it is on the stack; the one below resumes if it was on top.</summary>
    public void Pop(UiScreen screen)
    {
        int at = screens.IndexOf(screen);
        if (at < 0) return;
        bool wasTop = at == screens.Count - 1;
        screens.RemoveAt(at);
        screen.leaving = true;
        if (!leaving.Contains(screen)) leaving.Add(screen);
        screen.OnExit();
        Play(screen, 0f);
        // Unlocked first: the screen coming back must be usable for its focus to be kept.
        Refresh();
        if (wasTop && Top is { } now)
        {
            now.OnResume();
            EnterFocus(now);
        }
        TopChanged?.Invoke(Top);
    }

    /// <summary>Closes the top screen and opens <paramref name="screen"/> in its place.</summary>
    public void Replace(UiScreen screen)
    {
        var top = Top;
        if (top == screen) return;
        if (top != null)
        {
            screens.RemoveAt(screens.Count - 1);
            top.leaving = true;
            leaving.Add(top);
            top.OnExit();
            Play(top, 0f);
        }
        Push(screen);
    }

    /// <summary>Closes everything down to (not including) <paramref name="screen"/>, or everything when it is null.</summary>
    public void PopTo(UiScreen? screen)
    {
        while (Top != null && Top != screen) Pop();
    }

    /// <summary>Ends every running transition in its final state.</summary>
    public void SkipTransitions()
    {
        for (int i = screens.Count - 1; i >= 0; i--) Finish(screens[i]);
        for (int i = leaving.Count - 1; i >= 0; i--) if (i < leaving.Count) Finish(leaving[i]);
    }

    public bool isTransitioning
    {
        get
        {
            foreach (var s in screens) if (s.isTransitioning) return true;
            return leaving.Count > 0;
        }
    }

    // ---- transitions ----

    void Play(UiScreen screen, float target)
    {
        if (screen.tween.IsRunning) screen.tween.Cancel();
        float from = screen.shown;
        float seconds = screen.transition.duration * MathF.Abs(target - from);
        if (skipTransitions || screen.transition.kind == TransitionKind.None || seconds <= 1e-4f || !isActiveAndEnabled)
        {
            Settle(screen, target);
            return;
        }
        screen.tween = Tween.Custom(screen, from, target, seconds, screen.Apply)
            .SetIgnoreTimeScale()
            .SetEase(Ease.OutCubic)
            .OnComplete(() => Settle(screen, target));
    }

    void Finish(UiScreen screen)
    {
        if (!screen.tween.IsRunning && !screen.leaving) return;
        if (screen.tween.IsRunning) screen.tween.Cancel();
        Settle(screen, screen.leaving ? 0f : 1f);
    }

    void Settle(UiScreen screen, float value)
    {
        if (screen.destroyed) { leaving.Remove(screen); return; }
        screen.Apply(value);
        if (screen.leaving)
        {
            leaving.Remove(screen);
            screen.leaving = false;
            if (screen.owner == this) screen.owner = null;
            if (screen.focused is { } f) f.SetFocused(false);
            screen.focus = null;
            SetCovered(screen, false);
            SetShown(screen, false);
            if (screen.destroyOnClose) Destroy(screen.gameObject);
        }
        Refresh();
    }

    /// <summary>
    /// Locks all but the top, and hides what lies under a full screen that is fully in: switched off, or, for a
    /// screen whose active flag is the game's (<see cref="UiScreen.showWithObject"/>), drawn at no alpha.
    /// </summary>
    void Refresh()
    {
        bool hidden = false;
        for (int i = screens.Count - 1; i >= 0; i--)
        {
            var s = screens[i];
            bool top = i == screens.Count - 1;
            var g = s.Group;
            g.interactable = top;
            g.blocksRaycasts = top;
            SetCovered(s, hidden);
            if (!s.showWithObject) SetShown(s, !hidden);
            if (!s.isPopup && s.shown >= 1f && !s.tween.IsRunning) hidden = true;
        }
        foreach (var s in leaving)
        {
            if (s.destroyed) continue;
            s.Group.interactable = false;
            s.Group.blocksRaycasts = false;
        }
        PlaceHighlight();
    }

    static void SetCovered(UiScreen s, bool covered)
    {
        if (s.covered == covered) return;
        s.covered = covered;
        s.Group.alpha = covered && s.showWithObject ? 0f : s.transition.Alpha(s.shown);
    }

    /// <summary>Takes a screen off at once, without its transition (it was switched off from outside).</summary>
    internal void Remove(UiScreen screen)
    {
        if (screen.tween.IsRunning) screen.tween.Cancel();
        bool wasTop = Top == screen;
        bool on = screens.Remove(screen);
        bool was = leaving.Remove(screen);
        if (!on && !was) return;
        screen.leaving = false;
        screen.owner = null;
        if (screen.focused is { } f) f.SetFocused(false);
        screen.focus = null;
        SetCovered(screen, false);
        screen.Apply(1f);
        if (on) screen.OnExit();
        Refresh();
        if (wasTop && Top is { } now) { now.OnResume(); EnterFocus(now); }
        if (on) TopChanged?.Invoke(Top);
    }

    internal void Forget(UiScreen screen)
    {
        leaving.Remove(screen);
        int at = screens.IndexOf(screen);
        if (at < 0) return;
        screens.RemoveAt(at);
        Refresh();
        if (at == screens.Count && Top is { } now) { now.OnResume(); EnterFocus(now); }
        TopChanged?.Invoke(Top);
    }

    // A typing field below the new top stops taking the keys.
    static void ReleaseFocusBelow(UiScreen top)
    {
        var sel = EventSystem.currentSelectedGameObject;
        if (sel != null && !sel.transform.IsChildOf(top.transform)) EventSystem.SetSelectedGameObject(null);
    }

    void EnterFocus(UiScreen s)
    {
        var f = s.focused;
        // The first focus may not be switched on yet (its screen is being switched on around it): it is taken anyway.
        if (f == null || !Navigation.Usable(f)) f = s.firstFocus != null && !s.firstFocus.destroyed ? s.firstFocus : null;
        if (f != s.focus) s.Focus(f);
        else PlaceHighlight();
    }

    internal void FocusMoved(UiScreen s)
    {
        if (s == Top) PlaceHighlight();
        if (s.focused is { } f) ScrollView.RevealInParents(f.transform);
    }

    // ---- which stack is in front ----

    static readonly List<ScreenStack> live = new(4);

    protected internal override void OnEnable() { if (!live.Contains(this)) live.Add(this); }

    protected internal override void OnDisable()
    {
        live.Remove(this);
        HideHighlight();
    }

    protected internal override void OnDestroy()
    {
        foreach (var s in screens) if (s.owner == this) s.owner = null;
        screens.Clear();
        leaving.Clear();
    }

    /// <summary>The stack with a screen on it on the highest canvas (the last made wins a tie): it takes the keys.</summary>
    public static ScreenStack? Front
    {
        get
        {
            ScreenStack? best = null;
            int bestOrder = int.MinValue;
            for (int i = 0; i < live.Count; i++)
            {
                var s = live[i];
                if (s.Count == 0 || !s.isActiveAndEnabled || !s.gameObject.IsAlive) continue;
                var c = s.GetComponent<Canvas>();
                int order = c != null ? c.sortingOrder : 0;
                if (order >= bestOrder) { best = s; bestOrder = order; }
            }
            return best;
        }
    }

    /// <summary>
    /// True when <paramref name="element"/> may take a key now: it lies in the top screen of the front stack (and
    /// that screen is not on its way out); or it lies in no screen on a stack, and no stack on its own canvas or a
    /// higher one has a screen up (the screens own their canvas, and what is drawn over it).
    /// </summary>
    public static bool IsInFront(GameObject element)
    {
        var screen = element.GetComponentInParent<UiScreen>();
        if (screen != null && screen.owner != null) return screen.owner == Front && screen.isTop && !screen.leaving;
        int order = SortingOrder(element.GetComponentInParent<Canvas>());
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s.Count > 0 && s.isActiveAndEnabled && s.gameObject.IsAlive && SortingOrder(s.GetComponent<Canvas>()) >= order) return false;
        }
        return true;
    }

    static int SortingOrder(Canvas? c) => c != null ? c.sortingOrder : 0;
}
