using System.Diagnostics;
using System.Text;

namespace DuneCargo.Game.Content;

/// <summary>Milliseconds per stage of a scene build, for the debug log: where a slow load goes.</summary>
public sealed class LoadClock
{
    readonly StringBuilder text = new();
    long last = Stopwatch.GetTimestamp();

    /// <summary>Ends the stage begun at the previous lap (or at construction) under this name.</summary>
    public void Lap(string stage)
    {
        long now = Stopwatch.GetTimestamp();
        if (text.Length > 0) text.Append(", ");
        text.Append(stage).Append(' ').Append(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
        last = now;
    }

    public override string ToString() => text.ToString();
}
