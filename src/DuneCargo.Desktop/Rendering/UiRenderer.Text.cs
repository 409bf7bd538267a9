using System.Numerics;
using DuneCargo.Engine;
using EColor = DuneCargo.Engine.Color;
using EText = DuneCargo.Engine.Text;

namespace DuneCargo.Desktop.Rendering;

/// <summary>Labels: their lines of glyphs, their shadow or outline and an input field's caret.</summary>
sealed partial class UiRenderer
{
    void DrawText(EText t, in UINode n, int clip)
    {
        string s = t.text ?? "";
        var c = t.drawColor;
        float a = c.a * n.alpha;
        if (a <= 0.002f) return;
        // The text of a focused input field shows a blinking caret after its last letter, even when empty.
        var field = t.transform.parent?.gameObject.GetComponent<InputField>();
        bool caret = field != null && field.textComponent == t && field.caretVisible;
        if (s.Length == 0 && !caret) return;
        var rect = n.rect;
        float size = t.LayoutLines(s, rect, lines);
        if (lines.Count == 0) lines.Add((0, 0));
        if (size <= 0) return;
        var m = n.toScreen;
        // Pixels per reference unit along x (scale and rotation of the element included).
        float pxPerUnit = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (pxPerUnit <= 1e-4f) return;
        var font = fonts.For(size * pxPerUnit, t.bold);
        float k = size / font.size; // reference units per bake pixel
        float lh = TextMetrics.LineHeight(size) * t.lineSpacing;
        float blockH = lh * lines.Count;
        float v = t.alignment.Vertical(), hz = t.alignment.Horizontal();
        // Top of the first line: the block sits at the top, middle or bottom of the rectangle.
        float top = rect.yMax - (rect.height - blockH) * (1f - v);
        // The glyphs of one line sit in the middle of the line's height.
        float inset = (lh - size) * 0.5f;
        bool upper = t.upperCase;
        skew = t.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 0.2f : 0f;

        // Copies under the letters share their piece; the outline program's quads have their own.
        bool shared = false;
        var sh = t.GetComponent<Shadow>();
        if (sh != null && sh.isActiveAndEnabled)
        {
            var ec = sh.effectColor;
            var col = ec.WithAlpha(ec.a * (sh.useGraphicAlpha ? a : n.alpha));
            var d = sh.effectDistance;
            if (sh is not Outline)
            {
                quads.BeginPiece(font.textureId, clip);
                shared = true;
                Lines(s, upper, font, k, Offset(m, d), rect, top, inset, lh, hz, col);
            }
            else if (quads.OutlineReady)
            {
                // Its own piece: the outline program, then the letters over every letter's outline.
                quads.BeginPiece(font.textureId, clip, UiQuads.Program.Outline);
                Lines(s, upper, font, k, in m, rect, top, inset, lh, hz, col, d);
            }
            else
            {
                quads.BeginPiece(font.textureId, clip);
                shared = true;
                Lines(s, upper, font, k, Offset(m, new Vector2(d.X, d.Y)), rect, top, inset, lh, hz, col);
                Lines(s, upper, font, k, Offset(m, new Vector2(-d.X, d.Y)), rect, top, inset, lh, hz, col);
                Lines(s, upper, font, k, Offset(m, new Vector2(d.X, -d.Y)), rect, top, inset, lh, hz, col);
                Lines(s, upper, font, k, Offset(m, new Vector2(-d.X, -d.Y)), rect, top, inset, lh, hz, col);
            }
        }
        if (!shared) quads.BeginPiece(font.textureId, clip);
        var end = Lines(s, upper, font, k, Snap(m), rect, top, inset, lh, hz, c.WithAlpha(a));
        if (caret)
        {
            byte r = B(c.r), g = B(c.g), b = B(c.b), al = B(c.a * a);
            float w = MathF.Max(1f / pxPerUnit, size * 0.06f), x = end.X + size * 0.05f;
            var mm = Snap(m);
            float wu = font.whiteU, wv = font.whiteV;
            quads.Quad(GlyphVertex(in mm, x, end.Y, wu, wv, r, g, b, al), GlyphVertex(in mm, x, end.Y - size, wu, wv, r, g, b, al),
                GlyphVertex(in mm, x + w, end.Y - size, wu, wv, r, g, b, al), GlyphVertex(in mm, x + w, end.Y, wu, wv, r, g, b, al));
        }
    }

    /// <summary>Unturned text starts on a whole pixel, so glyphs are not smeared across two.</summary>
    static Matrix3x2 Snap(Matrix3x2 m)
    {
        if (m.M12 != 0 || m.M21 != 0) return m;
        m.M31 = MathF.Round(m.M31);
        m.M32 = MathF.Round(m.M32);
        return m;
    }

    /// <summary>
    /// Draws the laid-out lines, or with <paramref name="outline"/> their outline in one quad a letter (offset by
    /// it in four diagonals); returns the pen position after the last letter (top of its glyph box).
    /// </summary>
    Vector2 Lines(string s, bool upper, BakedFont font, float k, in Matrix3x2 m, Rect rect, float top, float inset, float lh,
        float hz, EColor c, Vector2? outline = null)
    {
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        float y = top;
        var pen = new Vector2(rect.x, top - inset);
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, len) = lines[li];
            float w = 0;
            for (int i = start; i < start + len; i++) w += font.Advance(font.Glyph(Shown(s[i], upper)));
            w *= k;
            float x = rect.x + (rect.width - w) * hz;
            float lineTop = y - inset;
            for (int i = start; i < start + len; i++)
            {
                char ch = Shown(s[i], upper);
                int gi = font.Glyph(ch);
                if (ch != ' ')
                {
                    float gx = x + font.ox[gi] * k, gy = lineTop - font.oy[gi] * k;
                    float gw = font.dw[gi] * k, gh = font.dh[gi] * k;
                    float u0 = font.rx[gi] / font.atlasW, v0 = font.ry[gi] / font.atlasH;
                    float u1 = (font.rx[gi] + font.rw[gi]) / font.atlasW, v1 = (font.ry[gi] + font.rh[gi]) / font.atlasH;
                    // Font atlases are images with row 0 at the top: v0 is the glyph's top. Italic leans the tops right.
                    float lean = skew * gh;
                    if (outline is { } d) OutlineGlyph(in m, gx, gy, gw, gh, lean, u0, v0, u1, v1, d, r, g, b, a);
                    else quads.Quad(GlyphVertex(in m, gx + lean, gy, u0, v0, r, g, b, a), GlyphVertex(in m, gx, gy - gh, u0, v1, r, g, b, a),
                        GlyphVertex(in m, gx + gw, gy - gh, u1, v1, r, g, b, a), GlyphVertex(in m, gx + gw + lean, gy, u1, v0, r, g, b, a));
                }
                x += font.Advance(gi) * k;
            }
            pen = new Vector2(x, lineTop);
            y -= lh;
        }
        return pen;
    }

    /// <summary>
    /// One quad over a letter's four outline copies: the letter's box grown by the offset, with the letter's own
    /// atlas mapping carried on past its edges, the offsets' steps in the atlas and the letter's atlas rectangle.
    /// </summary>
    void OutlineGlyph(in Matrix3x2 m, float gx, float gy, float gw, float gh, float lean, float u0, float v0, float u1, float v1,
        Vector2 d, byte r, byte g, byte b, byte a)
    {
        if (gw <= 0 || gh <= 0) return;
        // Atlas units per reference unit; a leaning letter's u also moves with height.
        float du = (u1 - u0) / gw, dv = (v1 - v0) / gh, duy = -lean / gh * du;
        float dx = MathF.Abs(d.X), dy = MathF.Abs(d.Y);
        float x0 = gx + MathF.Min(0, lean) - dx, x1 = gx + gw + MathF.Max(0, lean) + dx;
        float yb = gy - gh - dy, yt = gy + dy;
        var step = new Vector4(d.X * du, 0, d.Y * duy, -d.Y * dv);
        var box = new Vector4(u0, v0, u1, v1);
        quads.Quad(OutlineVertex(in m, x0, yt, gx, gy, gh, u0, v0, du, duy, dv, step, box, r, g, b, a),
            OutlineVertex(in m, x0, yb, gx, gy, gh, u0, v0, du, duy, dv, step, box, r, g, b, a),
            OutlineVertex(in m, x1, yb, gx, gy, gh, u0, v0, du, duy, dv, step, box, r, g, b, a),
            OutlineVertex(in m, x1, yt, gx, gy, gh, u0, v0, du, duy, dv, step, box, r, g, b, a));
    }

    UiQuads.Vertex OutlineVertex(in Matrix3x2 m, float x, float y, float gx, float gy, float gh, float u0, float v0,
        float du, float duy, float dv, Vector4 step, Vector4 box, byte r, byte g, byte b, byte a)
    {
        // The letter's top-left corner (gx + lean, gy) is at (u0, v0); v grows downwards.
        float u = u0 + (x - gx) * du + (y - (gy - gh)) * duy, v = v0 + (gy - y) * dv;
        var vert = GlyphVertex(in m, x, y, u, v, r, g, b, a);
        vert.stepXu = step.X; vert.stepXv = step.Y; vert.stepYu = step.Z; vert.stepYv = step.W;
        vert.rectU0 = box.X; vert.rectV0 = box.Y; vert.rectU1 = box.Z; vert.rectV1 = box.W;
        return vert;
    }

    static char Shown(char c, bool upper) => upper ? char.ToUpperInvariant(c) : c;

    UiQuads.Vertex GlyphVertex(in Matrix3x2 m, float x, float y, float u, float v, byte r, byte g, byte b, byte a)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return UiQuads.V(p.X, screenH - p.Y, u, v, r, g, b, a);
    }
}
