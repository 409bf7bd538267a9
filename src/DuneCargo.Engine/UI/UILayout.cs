using System.Numerics;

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
            Walk(c.transform, m, r, 1f, true, c, s, into, isRoot: true);
        }
    }

    static void Walk(Transform t, Matrix3x2 m, Rect r, float alpha, bool blocks, Canvas canvas, float scale, List<UINode> into, bool isRoot)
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
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
                into.Add(new UINode { graphic = gr, toScreen = m, rect = r, alpha = alpha, blocksRaycasts = blocks, canvas = canvas, scale = scale });
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], m, r, alpha, blocks, canvas, scale, into, false);
    }

    /// <summary>True when a screen point falls on the node's rectangle.</summary>
    public static bool Hit(in UINode node, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(node.toScreen, out var inv)) return false;
        var local = Vector2.Transform(screenPoint, inv);
        return node.rect.Contains(local) && node.graphic.IsRaycastLocationValid(local, node.rect);
    }
}
