using DuneCargo.Engine;

namespace DuneCargo.Game.Ui;

/// <summary>Texts that must fit their labels.</summary>
public static class UiText
{
    public const string Cut = "...";

    /// <summary>
    /// <paramref name="head"/> + <paramref name="tail"/> if that fits on one line of <paramref name="label"/> (at its
    /// smallest best-fit size), else the head shortened with "..." before the tail, so the tail (a speed, a count)
    /// always shows whole.
    /// </summary>
    public static string Fit(Text label, string head, string tail = "")
    {
        float width = label.rectTransform.rect.width;
        float size = label.resizeTextForBestFit ? Math.Min(label.resizeTextMinSize, label.resizeTextMaxSize) : label.fontSize;
        string whole = head + tail;
        if (width <= 0 || Width(whole, size, label.bold) <= width) return whole;
        for (int n = head.Length - 1; n > 0; n--)
        {
            string s = head[..n].TrimEnd() + Cut + tail;
            if (Width(s, size, label.bold) <= width) return s;
        }
        return Cut + tail;
    }

    static float Width(string s, float size, bool bold) => TextMetrics.MeasureWidth(s, size, bold);
}
