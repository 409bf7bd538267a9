namespace DuneCargo.Engine;

/// <summary>Where text sits in its box (labels) or relative to its position (3-D text).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Line alignment within a block of 3-D text.</summary>
public enum TextAlignment { Left, Center, Right }

public static class TextAnchorExtensions
{
    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>0 = bottom, 0.5 = middle, 1 = top (y up).</summary>
    public static float Vertical(this TextAnchor a) => 1f - ((int)a / 3) * 0.5f;
}

/// <summary>
/// Measures text for layout. The desktop program installs one backed by the real font; headless runs use an
/// estimate (average glyph width 0.55 of the size) so layout code behaves alike.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(string text, int start, int length, float fontSize, bool bold);
}

public static class TextMetrics
{
    sealed class Estimate : ITextMeasurer
    {
        public float MeasureWidth(string text, int start, int length, float fontSize, bool bold) =>
            length * fontSize * (bold ? 0.6f : 0.55f);
    }

    public static ITextMeasurer measurer = new Estimate();

    public static float LineHeight(float fontSize) => fontSize * 1.15f;

    public static float MeasureWidth(string text, float fontSize, bool bold = false) =>
        string.IsNullOrEmpty(text) ? 0 : measurer.MeasureWidth(text, 0, text.Length, fontSize, bold);

    /// <summary>
    /// Breaks <paramref name="text"/> into lines (start, length) at newlines and, when <paramref name="maxWidth"/>
    /// is positive, at spaces so each line fits. A single word longer than the width keeps its own line.
    /// </summary>
    public static void BreakLines(string text, float fontSize, bool bold, float maxWidth, List<(int start, int length)> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            if (maxWidth > 0) Wrap(text, lineStart, end, fontSize, bold, maxWidth, lines);
            else lines.Add((lineStart, end - lineStart));
            lineStart = i + 1;
        }
    }

    static void Wrap(string text, int start, int end, float fontSize, bool bold, float maxWidth, List<(int, int)> lines)
    {
        int s = start;
        while (true)
        {
            if (measurer.MeasureWidth(text, s, end - s, fontSize, bold) <= maxWidth || s >= end) { lines.Add((s, end - s)); return; }
            // Longest prefix ending before a space that fits.
            int cut = -1;
            for (int j = s + 1; j < end; j++)
            {
                if (text[j] != ' ') continue;
                if (measurer.MeasureWidth(text, s, j - s, fontSize, bold) <= maxWidth) cut = j; else break;
            }
            if (cut < 0)
            {
                int sp = text.IndexOf(' ', s, end - s);
                if (sp < 0) { lines.Add((s, end - s)); return; }
                cut = sp;
            }
            lines.Add((s, cut - s));
            s = cut + 1;
            while (s < end && text[s] == ' ') s++;
        }
    }
}
