using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>What a pointer event carries. Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, 0.. for touches.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Object under the pointer when it went down (the raycast hit).</summary>
    public GameObject? pointerPressRaycast;
    /// <summary>Object that took the press (has a down or click handler).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    /// <summary>Wheel movement of a scroll event (y: away from the player is positive).</summary>
    public Vector2 scrollDelta;
    public float clickTime;
    internal bool down;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>The mouse wheel over the element.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Keyboard focus lost (an input field ends its edit).</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }
/// <summary>Typed characters and edit keys while focused.</summary>
public interface ITextInputHandler : IEventSystemHandler { void OnTextInput(char c); void OnEditKey(UIKey key); }

public enum UIKey { Backspace, Delete, Enter, Escape, Tab, Left, Right, Home, End }

/// <summary>
/// Sends pointer down, up, click, drag, enter and exit to the topmost element under the pointer that handles
/// them (the hit element or the nearest parent with a handler). The input backend feeds it; tests call it
/// directly. Elements that are inactive, disabled, not raycast targets or in a group that does not block
/// raycasts are never hit.
/// </summary>
public static class EventSystem
{
    public const int MousePointerId = -1;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public static float dragThreshold = 5f;
    public static bool enabled = true;
    /// <summary>The mouse, wheel and touches of <see cref="Input"/> reach the dispatch each frame (tests that drive it by hand turn it off).</summary>
    public static bool readsInput = true;

    static readonly Dictionary<int, PointerEventData> pointers = new();
    static readonly List<UINode> nodes = new(256);
    static GameObject? selected;

    public static GameObject? currentSelectedGameObject => selected != null && selected.IsAlive ? selected : null;

    /// <summary>Raised for every press that lands on no element (the game world gets it instead).</summary>
    public static event Action<PointerEventData>? PointerDownOnNothing;

    public static void Reset()
    {
        pointers.Clear();
        nodes.Clear();
        selected = null;
        dragThreshold = 5f;
        enabled = true;
        readsInput = true;
    }

    /// <summary>Topmost element under a screen point that catches pointers, or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        UILayout.Build(nodes, Screen.width, Screen.height);
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.graphic.raycastTarget || !n.blocksRaycasts) continue;
            if (UILayout.Hit(n, screenPoint)) return n.graphic.gameObject;
        }
        return null;
    }

    /// <summary>Every element under the point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<GameObject> hits)
    {
        hits.Clear();
        UILayout.Build(nodes, Screen.width, Screen.height);
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.graphic.raycastTarget && n.blocksRaycasts && UILayout.Hit(n, screenPoint)) hits.Add(n.graphic.gameObject);
        }
    }

    /// <summary>True when the pointer (or, with -2, any pointer) is over an element.</summary>
    public static bool IsPointerOverGameObject(int pointerId = MousePointerId)
    {
        foreach (var (id, p) in pointers)
            if ((pointerId == -2 || id == pointerId) && p.pointerEnter != null && p.pointerEnter.IsAlive) return true;
        return false;
    }

    public static PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    static PointerEventData Data(int id)
    {
        if (!pointers.TryGetValue(id, out var d)) pointers[id] = d = new PointerEventData { pointerId = id };
        return d;
    }

    public static void PointerDown(Vector2 position, int pointerId = MousePointerId)
    {
        if (!enabled) return;
        var d = Data(pointerId);
        if (d.down) PointerUp(d.position, pointerId);
        d.delta = position - d.position;
        d.position = position;
        d.pressPosition = position;
        d.down = true;
        d.dragging = false;
        var hit = Raycast(position);
        UpdateHover(d, hit);
        d.pointerPressRaycast = hit;

        var press = FindHandler<IPointerDownHandler>(hit);
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        // A press somewhere else ends an edit in progress.
        var newSelection = press ?? clickTarget;
        if (selected != null && selected != newSelection) SetSelectedGameObject(null, d);

        if (press != null) Send<IPointerDownHandler>(press, h => h.OnPointerDown(d));
        else press = clickTarget;
        float now = Time.unscaledTime;
        d.clickCount = press != null && press == d.pointerPress && now - d.clickTime < 0.3f ? d.clickCount + 1 : 1;
        d.clickTime = now;
        d.pointerPress = press;
        d.eligibleForClick = true;
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        if (hit == null) PointerDownOnNothing?.Invoke(d);
    }

    public static void PointerMove(Vector2 position, int pointerId = MousePointerId)
    {
        if (!enabled) return;
        var d = Data(pointerId);
        d.delta = position - d.position;
        d.position = position;
        if (d.delta == Vector2.Zero && !d.down) return;
        UpdateHover(d, Raycast(position));
        if (!d.down || d.pointerDrag == null || !d.pointerDrag.IsAlive) return;
        if (!d.dragging)
        {
            if ((position - d.pressPosition).Length() < dragThreshold) return;
            d.dragging = true;
            Send<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(d));
            // Dragging something other than what took the press releases the press, without a click.
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                Send<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.delta != Vector2.Zero) Send<IDragHandler>(d.pointerDrag, h => h.OnDrag(d));
    }

    public static void PointerUp(Vector2 position, int pointerId = MousePointerId)
    {
        if (!enabled) return;
        var d = Data(pointerId);
        if (!d.down) return;
        d.delta = position - d.position;
        d.position = position;
        d.down = false;
        var hit = Raycast(position);
        var press = d.pointerPress;
        if (press != null && press.IsAlive)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(d));
            var clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (d.eligibleForClick && clickTarget == press) Send<IPointerClickHandler>(press, h => h.OnPointerClick(d));
        }
        if (d.dragging && d.pointerDrag != null && d.pointerDrag.IsAlive) Send<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(d));
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.eligibleForClick = false;
        // Touches leave when they lift; the mouse stays where it is.
        if (pointerId != MousePointerId) { UpdateHover(d, null); pointers.Remove(pointerId); }
        else UpdateHover(d, hit);
    }

    /// <summary>A touch the system took away: release without a click.</summary>
    public static void PointerCancel(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var d)) return;
        d.eligibleForClick = false;
        PointerUp(d.position, pointerId);
    }

    /// <summary>The wheel moved with the pointer at <paramref name="position"/>: the element under it (or a parent) that scrolls gets it.</summary>
    public static void Scroll(Vector2 position, Vector2 delta, int pointerId = MousePointerId)
    {
        if (!enabled || delta == Vector2.Zero) return;
        var d = Data(pointerId);
        d.position = position;
        d.scrollDelta = delta;
        var target = FindHandler<IScrollHandler>(Raycast(position));
        if (target != null) Send<IScrollHandler>(target, h => h.OnScroll(d));
        d.scrollDelta = Vector2.Zero;
    }

    static void UpdateHover(PointerEventData d, GameObject? hit)
    {
        var enter = FindHandler<IPointerEnterHandler>(hit) ?? hit;
        var old = d.pointerEnter;
        if (old == enter) return;
        if (old != null && old.IsAlive) Send<IPointerExitHandler>(FindHandler<IPointerExitHandler>(old) ?? old, h => h.OnPointerExit(d));
        d.pointerEnter = enter;
        if (enter != null) Send<IPointerEnterHandler>(enter, h => h.OnPointerEnter(d));
    }

    // ---- focus and typing ----
    public static void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, null);

    static void SetSelectedGameObject(GameObject? go, PointerEventData? d)
    {
        if (selected == go) return;
        var old = selected;
        selected = go;
        if (old != null && old.IsAlive) Send<IDeselectHandler>(old, h => h.OnDeselect(d));
    }

    /// <summary>A typed character for the focused element (an input field).</summary>
    public static void SendCharacter(char c)
    {
        var s = currentSelectedGameObject;
        if (s != null) Send<ITextInputHandler>(s, h => h.OnTextInput(c));
    }

    public static void SendKey(UIKey key)
    {
        var s = currentSelectedGameObject;
        if (s != null) Send<ITextInputHandler>(s, h => h.OnEditKey(key));
    }

    /// <summary>True while an element takes typed text (the game should not read letter keys as controls).</summary>
    public static bool isTyping => currentSelectedGameObject?.GetComponent<ITextInputHandler>() != null;

    // ---- dispatch ----
    /// <summary>The object itself or its nearest parent with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Usable(comps[i])) return t.gameObject;
        }
        return null;
    }

    static bool Usable(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object.</summary>
    public static void Send<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive) return;
        var comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is T h && Usable(comps[i]))
            {
                try { call(h); }
                catch (Exception e) { EngineLoop.ReportException(comps[i], typeof(T).Name, e); }
            }
        }
    }
}
