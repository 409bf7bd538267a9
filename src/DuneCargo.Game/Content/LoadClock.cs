using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace DuneCargo.Game.Content;

/// <summary>
/// Milliseconds per stage of a scene build, for the debug log: where a slow load goes. A stage that spent a
/// notable share compiling code (this thread's JIT) says how much, so a cold start shows as such.
/// </summary>
public sealed class LoadClock
{
    readonly StringBuilder text = new();
    long last = Stopwatch.GetTimestamp();
    TimeSpan lastJit = JitInfo.GetCompilationTime(currentThread: true);

    /// <summary>Ends the stage begun at the previous lap (or at construction) under this name.</summary>
    public void Lap(string stage)
    {
        long now = Stopwatch.GetTimestamp();
        var jit = JitInfo.GetCompilationTime(currentThread: true);
        double jitMs = (jit - lastJit).TotalMilliseconds;
        if (text.Length > 0) text.Append(", ");
        text.Append(stage).Append(' ').Append(Ms(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds)).Append(" ms");
        if (jitMs >= 1) text.Append(" (jit ").Append(Ms(jitMs)).Append(')');
        last = now;
        lastJit = jit;
    }

    static string Ms(double ms) => ms.ToString("0.#", CultureInfo.InvariantCulture);

    public override string ToString() => text.ToString();
}
