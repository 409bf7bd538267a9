/*
 * Turns pointer and focus events into the state, tint and value changes of the canvas controls.
 * The shared base keeps the press, hover and focus flags and recomputes the tint from them, both
 * when one changes and in LateUpdate. Buttons, toggles and sliders act on input only after
 * checking that they are active and interactable. Toggle and slider changes funnel through a
 * private Set, which stores the new state before it tells anyone, so listeners read the new value.
 * A toggle and its group call each other: the group switches the others off through their own
 * setters, which ask it back whether that is allowed.
 */
using System.Numerics;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Engine;

/// <summary>Tints of a control by state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>
    /// Scales the chosen colour; zero or less counts as 1, so a block that leaves it unset still
    /// shows its colours.
    /// </summary>
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// Base of controls: interactable flag (also switched off by a canvas group above), pressed and hover state,
/// and a colour tint on its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }

    /// <summary>
    /// Only the control's own switch; IsInteractable also asks the canvas groups above, so input
    /// and tint go by that method.
    /// </summary>
    bool m_Interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>
    /// Raw input state, kept even while the control is locked. OnDisable clears the two pointer
    /// flags but leaves focus, which the screen hands out and takes back.
    /// </summary>
    [NonSerialized] bool pointerDown, pointerInside, focused;

    /// <summary>The keyboard and controller may move the focus here (off for controls only the pointer uses).</summary>
    public bool navigable = true;

    /// <summary>The keyboard and controller act on it (its screen's focus).</summary>
    public bool hasFocus => focused;

    /// <summary>
    /// Called by UiScreen.Focus, which unfocuses the old control first; calling it from elsewhere
    /// would leave the screen's own record of the focus out of step.
    /// </summary>
    internal void SetFocused(bool value)
    {
        if (focused == value) return;
        focused = value;
        ApplyTint();
    }

    /// <summary>Enter, Space or the controller's A on the focused control: a click where the pointer would click it.</summary>
    public virtual void OnSubmit()
    {
        if (!IsActive() || !IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        var at = rt != null ? rt.screenRect.center : Vector2.Zero;
        // Press and current position are both the control's centre, so handlers that read them see
        // a click without movement.
        var data = new PointerEventData { pointerId = -3, position = at, pressPosition = at, eligibleForClick = true };
        EventSystem.Send<IPointerClickHandler>(gameObject, h => h.OnPointerClick(data));
    }

    public bool interactable
    {
        get => m_Interactable;
        set { m_Interactable = value; ApplyTint(); }
    }

    /// <summary>
    /// A control locked while held reads as not pressed, and as pressed again if it is unlocked
    /// before the release.
    /// </summary>
    public bool isPressed => pointerDown && IsInteractable();
    public bool isHighlighted => pointerInside && IsInteractable();

    protected internal override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        // Without this, a control disabled in mid-press would come back looking pressed until
        // another release arrived.
        pointerDown = pointerInside = false;
        ApplyTint();
    }

    // Keeps the tint right when a canvas group above changes.
    protected internal override void LateUpdate() => ApplyTint();

    /// <summary>Interactable itself and not locked by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!m_Interactable) return false;
        // Walks from the control itself up to the root, skipping inactive groups. The lock is
        // tested before ignoreParentGroups, so a group that ignores its parents can still lock.
        // Example: an open group with ignoreParentGroups inside a locked one gives true, because
        // the walk ends before the locked one.
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    public bool IsActive() => isActiveAndEnabled;

    protected void ApplyTint()
    {
        if (targetGraphic == null || !targetGraphic) return;
        // Resets to white on each call, so a tint set from outside does not last here either.
        if (transition != Transition.ColorTint) { targetGraphic.tint = Color.white; return; }
        Color c;
        // The order is the priority: disabled beats pressed, pressed beats hover or focus.
        if (!IsInteractable()) c = colors.disabledColor;
        else if (pointerDown) c = colors.pressedColor;
        else if (pointerInside || focused) c = colors.highlightedColor;
        else c = colors.normalColor;
        targetGraphic.tint = c * (colors.colorMultiplier <= 0 ? 1f : colors.colorMultiplier);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pointerDown = true;
        ApplyTint();
        // A click moves the keyboard's focus too, so arrows carry on from where the player pointed.
        if (navigable && GetComponentInParent<UiScreen>() is { } screen && screen.isTop) screen.Focus(this);
    }
    public virtual void OnPointerUp(PointerEventData eventData) { pointerDown = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; ApplyTint(); }
}


/// <summary>A push button. Its click actions can be cleared and re-added at run time.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable] public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>
    /// Runs onClick directly instead of sending a pointer click, so an overridden OnPointerClick is
    /// not reached from the keyboard.
    /// </summary>
    public override void OnSubmit() => Press();

    /// <summary>Clicks the button as a player would (keyboard shortcut, scripted demo).</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; shows <see cref="graphic"/> while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Serializable] public sealed class ToggleEvent : UIEvent<bool> { }

    bool m_IsOn = true;
    public Graphic? graphic;
    ToggleGroup? m_Group;
    public ToggleEvent onValueChanged = new();

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            // Leaves the old group before joining the new one. A disabled toggle only stores the
            // group, and OnEnable registers it; an enabled one that is on switches the others off,
            // so the newcomer wins.
            m_Group?.Unregister(this);
            m_Group = value;
            if (value != null && isActiveAndEnabled) value.Register(this);
            if (value != null && m_IsOn && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    /// <summary>
    /// Silent for this toggle only: others that its group switches off still raise onValueChanged.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        m_Group?.Unregister(this);
    }

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) { ShowGraphic(); return; }
        // The last toggle on in a group without allowSwitchOff refuses to go off, so clicking it
        // again changes nothing.
        if (!value && m_Group != null && !m_Group.allowSwitchOff && m_Group.IsOnlyOn(this)) return;
        // Must be stored before the group is told. Example: A is on and B is clicked; A may go off
        // only because IsOnlyOn(A) already finds B on. A's event therefore comes before B's.
        m_IsOn = value;
        if (value) m_Group?.NotifyToggleOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic() { if (graphic != null && graphic) graphic.enabled = m_IsOn; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>At most one of its toggles is on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    /// <summary>
    /// Holds enabled toggles; a disabled one leaves and no longer counts as on for the group.
    /// </summary>
    [NonSerialized] readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        // Loops over a copy, since a listener may enable, disable or regroup toggles and so change
        // the list.
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.isOn = false;
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.isOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.isOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        bool keep = allowSwitchOff;
        // Lifts the rule for the loop, or the last toggle on would refuse to go off.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.isOn = false;
        allowSwitchOff = keep;
    }
}

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along it.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    [Serializable] public sealed class SliderEvent : UIEvent<float> { }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    float m_Value;
    public SliderEvent onValueChanged = new();

    public float value
    {
        // Rounds on reading too, as wholeNumbers may be turned on after a fraction was stored.
        // Halves go to the even number: 2.5 reads as 2.
        get => wholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum; a slider may thus
        // have minValue above maxValue.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but is still drawn, as the range or direction may
        // have changed.
        if (v == m_Value) { UpdateVisuals(); return; }
        m_Value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() { base.OnEnable(); Set(m_Value, false); UpdateVisuals(); }

    bool reverse => direction is Direction.RightToLeft or Direction.TopToBottom;
    int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>Puts the fill and handle where the value says.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null && fillRect)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // Anchors are fractions of the parent. At n = 0.25 the fill spans 0 to 0.25, or 0.75
            // to 1 when reversed.
            if (axis == 0) { if (reverse) min.X = 1 - n; else max.X = n; }
            else { if (reverse) min.Y = 1 - n; else max.Y = n; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null && handleRect)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = reverse ? 1 - n : n;
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    void SetFromPointer(PointerEventData e)
    {
        // Measures in the parent of the handle, else of the fill, because their anchors are
        // fractions of that rectangle; the slider's own is the last resort.
        var area = handleRect != null && handleRect && handleRect.transform.parent?.gameObject.GetComponent<RectTransform>() is { } hp ? hp
            : fillRect != null && fillRect && fillRect.transform.parent?.gameObject.GetComponent<RectTransform>() is { } fp ? fp
            : GetComponent<RectTransform>();
        if (area == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, out var local)) return;
        var r = area.rect;
        // Example: width 200, xMin -100 and local.X -50 give 0.25, or 0.75 once reversed. An area
        // without size gives 0 instead of dividing by zero.
        float t = axis == 0 ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0) : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0);
        t = Mathf.Clamp01(t);
        normalizedValue = reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) SetFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each move, so locking the slider in mid-drag stops it at its current value.
        if (IsActive() && IsInteractable()) SetFromPointer(eventData);
    }
}
