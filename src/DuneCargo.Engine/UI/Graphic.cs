using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Base of drawn screen elements: a colour, and whether the element catches pointer events.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Catches pointers (and blocks what is below). Turn off for decorations over buttons.</summary>
    public bool raycastTarget = true;

    /// <summary>Tint a selectable puts on its target graphic (pressed, disabled); multiplies <see cref="color"/>.</summary>
    [NonSerialized] internal Color tint = Color.white;
    [NonSerialized] RectTransform? rt;

    public RectTransform rectTransform
    {
        get
        {
            if (rt == null || rt.destroyed) rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rt;
        }
    }

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Colour as drawn, before group alpha: <see cref="color"/> × selectable tint.</summary>
    public Color drawColor => color * tint;

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Whether a point (local, reference units) on this element catches the pointer. The rectangle test is done already.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint, Rect rect) => true;
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public enum HorizontalWrapMode { Wrap, Overflow }
    public enum VerticalWrapMode { Truncate, Overflow }

    public string text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    /// <summary>Shrink the size (down to <see cref="resizeTextMinSize"/>) until the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>Upper-cases while drawing (stored text unchanged).</summary>
    public bool upperCase;

    public bool bold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    public Text() { color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    /// <summary>Width of the text on one line at its font size, in reference units.</summary>
    public float preferredWidth
    {
        get
        {
            if (string.IsNullOrEmpty(text)) return 0;
            float w = 0;
            var lines = new List<(int, int)>();
            TextMetrics.BreakLines(text, fontSize, bold, 0, lines);
            foreach (var (s, l) in lines) w = MathF.Max(w, TextMetrics.measurer.MeasureWidth(text, s, l, fontSize, bold));
            return w;
        }
    }

    public float preferredHeight
    {
        get
        {
            var lines = new List<(int, int)>();
            float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : 0;
            TextMetrics.BreakLines(text, fontSize, bold, wrap, lines);
            return lines.Count * TextMetrics.LineHeight(fontSize) * lineSpacing;
        }
    }

    /// <summary>
    /// Lines to draw inside <paramref name="rect"/> (reference units) and the size to draw them at, with wrapping
    /// and best fit applied. The drawing code and layout share this.
    /// </summary>
    public float LayoutLines(string shown, Rect rect, List<(int start, int length)> lines)
    {
        float size = fontSize;
        float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : 0;
        if (resizeTextForBestFit)
        {
            size = Math.Max(resizeTextMinSize, resizeTextMaxSize);
            while (true)
            {
                TextMetrics.BreakLines(shown, size, bold, wrap, lines);
                bool fits = lines.Count * TextMetrics.LineHeight(size) * lineSpacing <= rect.height + 0.5f;
                if (fits && wrap <= 0)
                {
                    foreach (var (s, l) in lines)
                        if (TextMetrics.measurer.MeasureWidth(shown, s, l, size, bold) > rect.width + 0.5f) { fits = false; break; }
                }
                if (fits && wrap > 0)
                {
                    // A single word wider than the box does not fit either.
                    foreach (var (s, l) in lines)
                        if (TextMetrics.measurer.MeasureWidth(shown, s, l, size, bold) > rect.width + 0.5f) { fits = false; break; }
                }
                if (fits || size <= resizeTextMinSize) break;
                size = MathF.Max(resizeTextMinSize, size - 1);
            }
            return size;
        }
        TextMetrics.BreakLines(shown, size, bold, wrap, lines);
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = Math.Max(1, (int)((rect.height + 0.5f) / (TextMetrics.LineHeight(size) * lineSpacing)));
            if (lines.Count > fit) lines.RemoveRange(fit, lines.Count - fit);
        }
        return size;
    }
}

/// <summary>A drop shadow behind the text or image on the same object.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in reference units (x right, y up).</summary>
    public Vector2 effectDistance = new(1f, -1f);
    public bool useGraphicAlpha = true;
}

/// <summary>An outline around the text on the same object (copies offset in eight directions).</summary>
public sealed class Outline : Shadow
{
    public Outline() { effectColor = new Color(0, 0, 0, 0.8f); }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A sprite or a plain colour. Filled images show <see cref="fillAmount"/> of themselves: horizontal
/// (origin 0 left, 1 right), vertical (0 bottom, 1 top), radial 90 (0 bottom-left, 1 top-left, 2 top-right,
/// 3 bottom-right corner), radial 180 (0 bottom, 1 left, 2 top, 3 right edge) and radial 360 (0 bottom,
/// 1 right, 2 top, 3 left), clockwise or not.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    float fill = 1f;

    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }

    public Texture? mainTexture => sprite?.texture;

    /// <summary>The rectangle actually covered (preserve-aspect fitting applied), in local units.</summary>
    public Rect DrawRect(Rect rect)
    {
        if (!preserveAspect || sprite == null || sprite.rect.height <= 0 || rect.height <= 0) return rect;
        float sa = sprite.rect.width / sprite.rect.height, ra = rect.width / rect.height;
        if (sa > ra) { float h = rect.width / sa; return new Rect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h); }
        float w = rect.height * sa;
        return new Rect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height);
    }

    /// <summary>
    /// The visible shape as a triangle fan (point 0 is the fan's centre), in local units. Empty when nothing shows.
    /// UVs follow from the position within <paramref name="rect"/>.
    /// </summary>
    public void GetFillPolygon(Rect rect, List<Vector2> fan)
    {
        fan.Clear();
        rect = DrawRect(rect);
        if (rect.width <= 0 || rect.height <= 0) return;
        if (type != ImageType.Filled || fill >= 1f && fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddRect(rect, fan);
            return;
        }
        if (fill <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.width * fill;
                AddRect(fillOrigin == 1 ? new Rect(rect.xMax - w, rect.y, w, rect.height) : new Rect(rect.x, rect.y, w, rect.height), fan);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = rect.height * fill;
                AddRect(fillOrigin == 1 ? new Rect(rect.x, rect.yMax - h, rect.width, h) : new Rect(rect.x, rect.y, rect.width, h), fan);
                return;
            }
        }
        int o = ((fillOrigin % 4) + 4) % 4;
        Vector2 centre; float start, sweep;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => rect.min, 1 => new Vector2(rect.xMin, rect.yMax), 2 => rect.max, _ => new Vector2(rect.xMax, rect.yMin) };
                sweep = 90f;
                start = fillClockwise ? 90f - 90f * o : -90f * o;
                break;
            case FillMethod.Radial180:
                centre = o switch
                {
                    0 => new Vector2(rect.center.X, rect.yMin), 1 => new Vector2(rect.xMin, rect.center.Y),
                    2 => new Vector2(rect.center.X, rect.yMax), _ => new Vector2(rect.xMax, rect.center.Y),
                };
                sweep = 180f;
                start = fillClockwise ? 180f - 90f * o : -90f * o;
                break;
            default:
                centre = rect.center;
                sweep = 360f;
                start = -90f + 90f * o;
                break;
        }
        float dir = fillClockwise ? -1f : 1f;
        float amount = sweep * fill;
        fan.Add(centre);
        fan.Add(EdgePoint(rect, centre, start));
        // Corners strictly inside the swept angle, in sweep order (at most four).
        Span<float> at = stackalloc float[4];
        Span<int> idx = stackalloc int[4];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            var c = k switch { 0 => rect.min, 1 => new Vector2(rect.xMin, rect.yMax), 2 => rect.max, _ => new Vector2(rect.xMax, rect.yMin) };
            var d = c - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float s = ((ang - start) * dir % 360f + 360f) % 360f;
            if (s <= 1e-3f || s >= amount - 1e-3f) continue;
            int p = n++;
            while (p > 0 && at[p - 1] > s) { at[p] = at[p - 1]; idx[p] = idx[p - 1]; p--; }
            at[p] = s; idx[p] = k;
        }
        for (int i = 0; i < n; i++)
        {
            int k = idx[i];
            fan.Add(k switch { 0 => rect.min, 1 => new Vector2(rect.xMin, rect.yMax), 2 => rect.max, _ => new Vector2(rect.xMax, rect.yMin) });
        }
        fan.Add(EdgePoint(rect, centre, start + dir * amount));
    }

    static void AddRect(Rect r, List<Vector2> fan)
    {
        fan.Add(r.min); fan.Add(new Vector2(r.xMin, r.yMax)); fan.Add(r.max); fan.Add(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    static Vector2 EdgePoint(Rect r, Vector2 c, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    /// <summary>Area of a fan from <see cref="GetFillPolygon"/> (for layout checks).</summary>
    public static float FanArea(List<Vector2> fan)
    {
        float area = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var a = fan[i] - fan[0]; var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }
}

/// <summary>Shows a texture as it is, e.g. the mini-map camera's render texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown, in UV (0..1, origin bottom-left).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
