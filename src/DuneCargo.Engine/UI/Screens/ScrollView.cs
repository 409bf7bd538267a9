using System.Numerics;

namespace DuneCargo.Engine.UI.Screens;

/// <summary>Shows only what lies inside its element's rectangle: the renderer clips its children there, and the pointer misses outside it.</summary>
public sealed class RectMask : Behaviour { }

/// <summary>
/// A window on a longer <see cref="content"/>: its rectangle clips the content, which moves by dragging, by the
/// mouse wheel, and to bring the focused control into view. The content is anchored at the view's top-left and
/// usually carries a layout group that fits it to its children.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public bool vertical = true, horizontal;
    /// <summary>Reference units one wheel notch moves.</summary>
    public float wheelStep = 48f;

    /// <summary>How far the content has moved: x to the left, y up, in reference units (0: the start shows).</summary>
    public Vector2 offset
    {
        get => content != null ? new Vector2(-content.anchoredPosition.X, content.anchoredPosition.Y) : Vector2.Zero;
        set
        {
            if (content == null) return;
            var max = maxOffset;
            float x = horizontal ? Math.Clamp(value.X, 0f, max.X) : 0f;
            float y = vertical ? Math.Clamp(value.Y, 0f, max.Y) : 0f;
            content.anchoredPosition = new Vector2(-x, y);
        }
    }

    /// <summary>Furthest the content can move before its end shows at the view's edge.</summary>
    public Vector2 maxOffset
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var view = View.rect.size;
            var size = content.rect.size;
            return new Vector2(MathF.Max(0f, size.X - view.X), MathF.Max(0f, size.Y - view.Y));
        }
    }

    RectTransform View => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>();
        // Something to catch drags and the wheel in the gaps between rows.
        if (GetComponent<Graphic>() == null) gameObject.AddComponent<Image>().color = Color.clear;
    }

    /// <summary>Lays the content out now (its layout group), so sizes are right before measuring.</summary>
    void Settle()
    {
        if (content == null) return;
        content.GetComponent<LayoutGroup>()?.Arrange();
        offset = offset;
    }

    protected internal override void LateUpdate() => offset = offset;

    // Reference units per screen pixel, so a drag moves the content with the finger.
    float UnitsPerPixel
    {
        get
        {
            var v = View;
            float px = v.screenRect.height, units = v.rect.height;
            return px > 0 ? units / px : 1f;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        var d = eventData.delta * UnitsPerPixel;
        offset += new Vector2(-d.X, d.Y);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnScroll(PointerEventData eventData)
    {
        // The wheel reads positive away from the player: the content comes down, the view goes up.
        var s = eventData.scrollDelta;
        if (vertical) offset += new Vector2(0, -s.Y * wheelStep);
        else if (horizontal) offset += new Vector2(-s.Y * wheelStep, 0);
    }

    /// <summary>Moves the content the least that brings <paramref name="target"/> (inside it) wholly into view.</summary>
    public void ScrollTo(RectTransform target)
    {
        if (content == null || !target.transform.IsChildOf(content.transform)) return;
        Settle();
        var view = View.screenRect;
        var t = target.screenRect;
        float k = UnitsPerPixel;
        var o = offset;
        if (vertical)
        {
            if (t.yMax > view.yMax) o.Y -= (t.yMax - view.yMax) * k;
            else if (t.yMin < view.yMin) o.Y += (view.yMin - t.yMin) * k;
        }
        if (horizontal)
        {
            if (t.xMin < view.xMin) o.X -= (view.xMin - t.xMin) * k;
            else if (t.xMax > view.xMax) o.X += (t.xMax - view.xMax) * k;
        }
        offset = o;
    }

    /// <summary>Every scroll view above <paramref name="t"/> brings it into view, innermost first.</summary>
    public static void RevealInParents(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<ScrollView>() is { } view && view.isActiveAndEnabled) view.ScrollTo(rt);
    }
}
