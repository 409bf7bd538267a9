using System.Numerics;

namespace DuneCargo.Engine.UI.Screens;

/// <summary>
/// A full screen on a <see cref="ScreenStack"/>: while it is on top it owns the pointer and the keys; a screen
/// pushed over it suspends it (and hides it once the new one is fully in), closing that one resumes it.
/// Put it on the screen's root object (a child of the canvas). Override the hooks or listen to the events.
/// </summary>
public class UiScreen : Behaviour
{
    /// <summary>What the keyboard and controller start on when the screen comes up; null: nothing until an arrow is pressed.</summary>
    public Selectable? firstFocus;
    /// <summary>
    /// Controls outside the screen's objects that join its focus order while they are shown (a panel on another
    /// canvas laid out beside the screen), so the keyboard and the controller reach them too.
    /// </summary>
    public readonly List<Selectable> alsoFocusable = new();
    public ScreenTransition transition = ScreenTransition.Fade();
    /// <summary>Answers Back; true when it was handled. Without one, Back closes the screen unless it is the last.</summary>
    public Func<bool>? onBack;
    /// <summary>Moved to the front of its canvas when pushed (off for layers that must keep their place).</summary>
    public bool raiseOnPush = true;
    /// <summary>
    /// The object's own active flag shows and hides the screen: activating it pushes it on its canvas's stack,
    /// deactivating it takes it off at once (for screens that game code switches with SetActive).
    /// </summary>
    public bool showWithObject;
    /// <summary>
    /// Off: the arrows, Enter, Space and the controller's buttons are left to the game while this screen is on top
    /// (a driving screen); Back still comes from Esc and the window's back.
    /// </summary>
    public bool navigable = true;
    /// <summary>A screen of a higher layer stays above one of a lower layer whatever the order they were pushed in.</summary>
    public int layer;
    /// <summary>Destroyed once it has played out after closing (a prompt made for one question).</summary>
    public bool destroyOnClose;
    /// <summary>The part that slides or grows (a popup's panel, not its dim); null: the whole screen.</summary>
    public RectTransform? moving;

    public event Action? Entered, Exited, Suspended, Resumed;

    [NonSerialized] internal ScreenStack? owner;
    [NonSerialized] internal Selectable? focus;
    [NonSerialized] internal float shown;
    [NonSerialized] internal TweenHandle tween;
    [NonSerialized] internal bool leaving;
    [NonSerialized] internal Vector2 restPosition;
    [NonSerialized] internal bool restKnown;
    [NonSerialized] internal bool covered;
    [NonSerialized] CanvasGroup? group;

    public ScreenStack? stack => owner;
    /// <summary>Modal popups stay over a visible screen; full screens hide the one below.</summary>
    public virtual bool isPopup => false;
    /// <summary>On its stack and on top of it.</summary>
    public bool isTop => owner != null && owner.Top == this;
    /// <summary>0 while out, 1 while fully in; in between during a transition.</summary>
    public float visibility => shown;
    public bool isTransitioning => tween.IsRunning;
    /// <summary>Out of sight under a full screen that is fully in (switched off; a <see cref="showWithObject"/> screen stays on at no alpha).</summary>
    public bool isCovered => covered;
    /// <summary>The element the keyboard and controller act on.</summary>
    public Selectable? focused => focus != null && !focus.destroyed ? focus : null;

    internal CanvasGroup Group
    {
        get
        {
            if (group == null || group.destroyed) group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            return group;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Moves the focus (and its highlight) to <paramref name="target"/>, which should be inside this screen.</summary>
    public void Focus(Selectable? target)
    {
        if (focus == target) return;
        if (focus != null && !focus.destroyed) focus.SetFocused(false);
        focus = target;
        if (target != null) target.SetFocused(true);
        owner?.FocusMoved(this);
    }

    /// <summary>Closes this screen (a no-op when it is not on a stack).</summary>
    public void Close() => owner?.Pop(this);

    // ---- hooks ----
    protected internal virtual void OnEnter() => Entered?.Invoke();
    protected internal virtual void OnExit() => Exited?.Invoke();
    protected internal virtual void OnSuspend() => Suspended?.Invoke();
    protected internal virtual void OnResume() => Resumed?.Invoke();

    /// <summary>The Back action reached this screen (it is on top). True when handled.</summary>
    protected internal virtual bool OnBack()
    {
        if (onBack != null) return onBack();
        if (owner != null && owner.Count > 1) { Close(); return true; }
        return false;
    }

    protected internal override void OnEnable()
    {
        if (!showWithObject || owner != null) return;
        var stack = GetComponentInParent<ScreenStack>();
        if (stack != null && !stack.changing) stack.Push(this);
    }

    protected internal override void OnDisable()
    {
        if (showWithObject && owner != null && !owner.changing) owner.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        if (owner != null && !owner.destroyed) owner.Forget(this);
    }

    /// <summary>Lays the transition's state on the screen: alpha, offset and scale.</summary>
    internal void Apply(float value)
    {
        shown = value;
        var rt = moving != null && !moving.destroyed ? moving : rectTransform;
        if (!restKnown) { restPosition = rt.anchoredPosition; restKnown = true; }
        Group.alpha = covered && showWithObject ? 0f : transition.Alpha(value);
        rt.anchoredPosition = restPosition + transition.Offset(value, rt.rect.size);
        float s = transition.ScaleAt(value);
        rt.transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// A modal popup: a dim layer over the whole canvas that takes every pointer, with its panel on it. The screen
/// below stays in sight but takes nothing until the popup closes. Back closes it.
/// </summary>
public class UiPopup : UiScreen
{
    public static readonly Color DefaultDim = new(0f, 0f, 0f, 0.6f);

    public UiPopup() { transition = ScreenTransition.Scale(0.16f); }

    public override bool isPopup => true;

    protected internal override void Awake()
    {
        // The popup's root is the dim: stretched over the canvas, catching the pointer.
        if (GetComponent<Graphic>() == null)
        {
            var dim = gameObject.AddComponent<Image>();
            dim.color = DefaultDim;
        }
        base.Awake();
    }

    protected internal override bool OnBack()
    {
        if (onBack != null) return onBack();
        Close();
        return true;
    }
}
