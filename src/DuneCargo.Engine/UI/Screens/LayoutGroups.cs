using System.Numerics;

namespace DuneCargo.Engine.UI.Screens;

/// <summary>Space kept free inside a group's edges, in reference units.</summary>
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float horizontal, float vertical) { left = right = horizontal; top = bottom = vertical; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>A child's wishes to the group it is in; without one, its own size is its wish.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Left where it is (a focus frame, a badge placed by hand).</summary>
    public bool ignoreLayout;
    /// <summary>Size along the group's axis; below 0 the rectangle's own size.</summary>
    public float preferredWidth = -1f, preferredHeight = -1f;
    /// <summary>Share of the space left over, along the group's axis (0: none).</summary>
    public float flexibleWidth, flexibleHeight;
}

/// <summary>
/// Places the shown children of its element in a row, a column or a grid, in child order, each child anchored at
/// the group's top-left. Runs before drawing each frame, and on <see cref="Arrange"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding padding;
    public float spacing;
    /// <summary>Where the children sit when they take less room than the group has (0..1 across, 0..1 down).</summary>
    public Vector2 childAlignment = new(0f, 0f);
    /// <summary>Children take the group's whole width (columns) or height (rows) across the axis.</summary>
    public bool childFillCross = true;
    /// <summary>The group grows or shrinks along its axis to hold its children (the content of a scroll view).</summary>
    public bool fitContent;

    [NonSerialized] protected readonly List<RectTransform> items = new(16);

    protected internal override void LateUpdate() => Arrange();

    /// <summary>The children that take part, in order.</summary>
    protected void Collect()
    {
        items.Clear();
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout) continue;
            items.Add(rt);
        }
    }

    /// <summary>
    /// A child's size before sharing: its preferred size, else its rectangle's; a flexible child without a preferred
    /// length starts from nothing along the axis (its rectangle holds last frame's share).
    /// </summary>
    protected static Vector2 Wanted(RectTransform rt, bool horizontal)
    {
        var size = rt.sizeDelta;
        var le = rt.GetComponent<LayoutElement>();
        if (le != null)
        {
            if (horizontal && le.preferredWidth < 0 && le.flexibleWidth > 0) size.X = 0;
            if (!horizontal && le.preferredHeight < 0 && le.flexibleHeight > 0) size.Y = 0;
            if (le.preferredWidth >= 0) size.X = le.preferredWidth;
            if (le.preferredHeight >= 0) size.Y = le.preferredHeight;
        }
        return size;
    }

    protected static float Flexible(RectTransform rt, bool horizontal)
    {
        var le = rt.GetComponent<LayoutElement>();
        return le == null ? 0f : horizontal ? le.flexibleWidth : le.flexibleHeight;
    }

    /// <summary>Puts a child's top-left corner at (x, -y) from the group's top-left, at the given size.</summary>
    protected static void Put(RectTransform rt, float x, float y, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(x, -y);
    }

    protected RectTransform Self => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Sets the group's own length along one axis.</summary>
    protected void FitTo(bool horizontal, float length) =>
        Self.SetSizeWithCurrentAnchors(horizontal ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, length);

    public abstract void Arrange();

    /// <summary>A row (horizontal) or a column: lengths from the children, left-over room shared by flexibility.</summary>
    protected void ArrangeLine(bool horizontal)
    {
        Collect();
        float total = 0f, flex = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            var w = Wanted(items[i], horizontal);
            total += horizontal ? w.X : w.Y;
            flex += Flexible(items[i], horizontal);
        }
        total += spacing * Math.Max(0, items.Count - 1);
        float padAlong = horizontal ? padding.left + padding.right : padding.top + padding.bottom;
        if (fitContent) FitTo(horizontal, total + padAlong);
        var rect = Self.rect;
        float room = (horizontal ? rect.width : rect.height) - padAlong;
        float spare = room - total;
        float cross = horizontal ? rect.height - padding.top - padding.bottom : rect.width - padding.left - padding.right;
        float at = flex > 0 || spare <= 0 ? 0f : spare * (horizontal ? childAlignment.X : childAlignment.Y);
        for (int i = 0; i < items.Count; i++)
        {
            var rt = items[i];
            var size = Wanted(rt, horizontal);
            if (flex > 0 && spare > 0)
            {
                float extra = spare * Flexible(rt, horizontal) / flex;
                if (horizontal) size.X += extra; else size.Y += extra;
            }
            float crossSize = horizontal ? size.Y : size.X;
            if (childFillCross) crossSize = cross;
            float crossAt = MathF.Max(0f, cross - crossSize) * (horizontal ? childAlignment.Y : childAlignment.X);
            if (horizontal)
            {
                Put(rt, padding.left + at, padding.top + crossAt, new Vector2(size.X, crossSize));
                at += size.X + spacing;
            }
            else
            {
                Put(rt, padding.left + crossAt, padding.top + at, new Vector2(crossSize, size.Y));
                at += size.Y + spacing;
            }
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public override void Arrange() => ArrangeLine(true);
}

/// <summary>Children one under the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public override void Arrange() => ArrangeLine(false);
}

/// <summary>Children in cells of one size, filling rows left to right, <see cref="columns"/> to a row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    /// <summary>Gap between columns (x) and rows (y).</summary>
    public Vector2 cellSpacing;
    /// <summary>Cells per row; 0: as many as fit the width.</summary>
    public int columns;

    public override void Arrange()
    {
        Collect();
        var rect = Self.rect;
        float inner = rect.width - padding.left - padding.right;
        int cols = columns > 0 ? columns : Math.Max(1, (int)((inner + cellSpacing.X) / MathF.Max(1f, cellSize.X + cellSpacing.X)));
        int rows = (items.Count + cols - 1) / cols;
        float usedW = cols * cellSize.X + (cols - 1) * cellSpacing.X;
        float usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * cellSpacing.Y;
        if (fitContent) FitTo(false, usedH + padding.top + padding.bottom);
        rect = Self.rect;
        float x0 = padding.left + MathF.Max(0f, inner - usedW) * childAlignment.X;
        float y0 = padding.top + MathF.Max(0f, rect.height - padding.top - padding.bottom - usedH) * childAlignment.Y;
        for (int i = 0; i < items.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Put(items[i], x0 + c * (cellSize.X + cellSpacing.X), y0 + r * (cellSize.Y + cellSpacing.Y), cellSize);
        }
    }
}
