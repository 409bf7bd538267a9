using System.Globalization;

namespace DuneCargo.Game;

/// <summary>The one race time format, minutes:seconds:hundredths.</summary>
public static class RaceTime
{
    /// <summary>
    /// 75.456 gives "01:15:45". Minutes are floored while seconds and hundredths are truncated toward zero and
    /// keep their sign, so a negative time shows signs in every field: -5.5 gives "-01:-05:-50".
    /// </summary>
    public static string FormatTime(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secondsPart = (int)seconds % 60;
        int hundredths = (int)(seconds * 100f) % 100;
        // Interpolated rather than string.Format: the running clocks are formatted every frame, and Format boxes.
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{secondsPart:00}:{hundredths:00}");
    }
}
