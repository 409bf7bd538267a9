using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// The rectangle of a screen element, laid out against its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of itself), size delta and anchored position, in reference units (the canvas scales them to
/// pixels). Screen coordinates are pixels with the origin at the bottom-left, y up. The object's
/// <see cref="Transform.localScale"/> and z rotation scale and turn the element about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    public enum Axis { Horizontal, Vertical }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Local rectangle relative to the pivot, in reference units.</summary>
    public Rect rect { get { Compute(transform, out _, out var r); return r; } }

    /// <summary>Local-to-screen matrix (row-vector form: screen = local × M).</summary>
    public Matrix3x2 localToScreenMatrix { get { Compute(transform, out var m, out _); return m; } }

    /// <summary>Axis-aligned screen rectangle in pixels (bounds of the corners if turned).</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Compute(transform, out var m, out var r);
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The pivot's position on screen in pixels; setting it moves the anchored position.</summary>
    public Vector2 screenPosition
    {
        get => Vector2.Transform(Vector2.Zero, localToScreenMatrix);
        set
        {
            var parent = transform.parent;
            Matrix3x2 pm = Matrix3x2.Identity;
            if (parent != null) Compute(parent, out pm, out _);
            if (!Matrix3x2.Invert(pm, out var inv)) return;
            var now = Vector2.Transform(screenPosition, inv);
            var want = Vector2.Transform(value, inv);
            anchoredPosition += want - now;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        float span = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sizeDelta.X = size - span; else sizeDelta.Y = size - span;
    }

    /// <summary>Fills the parent, inset by the given margins (reference units).</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    Rect ParentRect()
    {
        var p = transform.parent;
        if (p == null) return new Rect(0, 0, Screen.width, Screen.height);
        Compute(p, out _, out var r);
        return r;
    }

    /// <summary>This element's rectangle and matrix inside a parent rectangle.</summary>
    internal void ComputeLocal(Rect parentRect, out Matrix3x2 toParent, out Rect local)
    {
        var size = parentRect.size * (anchorMax - anchorMin) + sizeDelta;
        local = new Rect(-pivot * size, size);
        var pivotPos = parentRect.position + parentRect.size * (anchorMin + (anchorMax - anchorMin) * pivot) + anchoredPosition;
        var t = transform;
        var s = t.localScale;
        var q = t.localRotation;
        toParent = Matrix3x2.CreateScale(s.X, s.Y);
        if (q != Quaternion.Identity)
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            float angle = MathF.Atan2(x.Y, x.X);
            if (angle != 0) toParent *= Matrix3x2.CreateRotation(angle);
        }
        toParent *= Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>Matrix and rectangle of any transform in a UI hierarchy (objects without a rectangle pass their parent's on).</summary>
    internal static void Compute(Transform t, out Matrix3x2 toScreen, out Rect rect)
    {
        var go = t.gameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            canvas.GetRootLayout(Screen.width, Screen.height, out toScreen, out rect);
            return;
        }
        var rt = go.GetComponent<RectTransform>();
        Matrix3x2 pm; Rect pr;
        if (t.parent == null) { pm = Matrix3x2.Identity; pr = new Rect(0, 0, Screen.width, Screen.height); }
        else Compute(t.parent, out pm, out pr);
        if (rt == null) { toScreen = pm; rect = pr; return; }
        rt.ComputeLocal(pr, out var local, out rect);
        toScreen = local * pm;
    }
}

/// <summary>Screen-point helpers for elements (pointer positions are screen pixels, origin bottom-left).</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local) && rt.rect.Contains(local);

    /// <summary>The screen point in the element's local space (relative to its pivot, reference units).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix3x2.Invert(rt.localToScreenMatrix, out var inv)) { localPoint = default; return false; }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, out localPoint);
}
