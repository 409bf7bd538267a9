using System.Numerics;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Engine;

/// <summary>One drawn element, laid out: what the drawing code and the pointer hit test work from.</summary>
public struct UINode
{
    public Graphic graphic;
    /// <summary>Local (reference units, relative to the pivot) to screen pixels, origin bottom-left.</summary>
    public Matrix3x2 toScreen;
    public Rect rect;
    /// <summary>Product of the canvas groups' alphas above it.</summary>
    public float alpha;
    public bool blocksRaycasts;
    public Canvas canvas;
    /// <summary>Pixels per reference unit of its canvas (font sizes scale by it).</summary>
    public float scale;
    /// <summary>True inside a <see cref="RectMask"/>: only <see cref="clip"/> (screen pixels) of it shows and takes the pointer.</summary>
    public bool clipped;
    public Rect clip;
}

/// <summary>Lays out every active canvas for a screen size, in drawing order (the last node is on top).</summary>
public static class UILayout
{
    static readonly List<Canvas> roots = new(8);

    public static void Build(List<UINode> into, int screenWidth, int screenHeight)
    {
        into.Clear();
        Canvas.GetRootCanvasesInDrawOrder(roots);
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            c.GetRootLayout(screenWidth, screenHeight, out var m, out var r);
            float s = c.ScaleFor(screenWidth, screenHeight);
            Walk(c.transform, m, r, 1f, true, c, s, into, isRoot: true, false, default);
        }
    }

    static void Walk(Transform t, Matrix3x2 m, Rect r, float alpha, bool blocks, Canvas canvas, float scale, List<UINode> into, bool isRoot,
        bool clipped, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isRoot)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.ComputeLocal(r, out var local, out r);
                m = local * m;
            }
        }
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            }
        }
        // Elements wholly outside the clip are left out: they would draw nothing and must not take the pointer.
        bool outside = clipped && !ScreenBounds(m, r).Overlaps(clip);
        for (int i = 0; i < comps.Count && !outside; i++)
        {
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
                into.Add(new UINode { graphic = gr, toScreen = m, rect = r, alpha = alpha, blocksRaycasts = blocks, canvas = canvas, scale = scale, clipped = clipped, clip = clip });
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask mask && mask.isActiveAndEnabled)
            {
                var own = ScreenBounds(m, r);
                clip = clipped ? Intersect(clip, own) : own;
                clipped = true;
                break;
            }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], m, r, alpha, blocks, canvas, scale, into, false, clipped, clip);
    }

    /// <summary>Screen bounds of a local rectangle.</summary>
    public static Rect ScreenBounds(in Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax)), y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>True when a screen point falls on the node's rectangle.</summary>
    public static bool Hit(in UINode node, Vector2 screenPoint)
    {
        if (node.clipped && !node.clip.Contains(screenPoint)) return false;
        if (!Matrix3x2.Invert(node.toScreen, out var inv)) return false;
        var local = Vector2.Transform(screenPoint, inv);
        return node.rect.Contains(local) && node.graphic.IsRaycastLocationValid(local, node.rect);
    }
}
