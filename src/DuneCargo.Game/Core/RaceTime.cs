using System.Globalization;

namespace DuneCargo.Game.Core;

/// <summary>The one race time format, minutes:seconds:hundredths.</summary>
public static class RaceTime
{
    /// <summary>
    /// 75.456 gives "01:15:45". Minutes are floored while seconds and hundredths are truncated toward zero and
    /// keep their sign, so a negative time shows signs in every field: -5.5 gives "-01:-05:-50".
    /// </summary>
    public static string FormatTime(float seconds)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..FormatTime(seconds, text)]);
    }

    /// <summary>The longest time text: three 11-character fields and two colons.</summary>
    public const int MaxLength = 35;

    /// <summary>Writes the time into <paramref name="into"/> (<see cref="MaxLength"/> characters are enough) and returns its length.</summary>
    public static int FormatTime(float seconds, Span<char> into)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secondsPart = (int)seconds % 60;
        int hundredths = (int)(seconds * 100f) % 100;
        var inv = CultureInfo.InvariantCulture;
        minutes.TryFormat(into, out int n, "00", inv);
        into[n++] = ':';
        secondsPart.TryFormat(into[n..], out int w, "00", inv);
        n += w;
        into[n++] = ':';
        hundredths.TryFormat(into[n..], out w, "00", inv);
        return n + w;
    }
}
