using System.Diagnostics;

namespace DuneCargo.Desktop;

/// <summary>The "run" figures of the report.</summary>
public sealed record RunSummary(
    double GameSeconds, double WallSeconds, long Frames, long PhysicsSteps,
    double FrameMsMedian, double FrameMsP99, double UpdateMsMedian, double PhysicsMsMedian, double DrawMsMedian,
    double AllocatedBytesPerFrame);

/// <summary>
/// Frame timing of a run. Histograms instead of lists, so recording never allocates and the per-frame
/// allocation figure measures the game, not the bookkeeping.
/// </summary>
public sealed class FrameStats
{
    public readonly MsHistogram FrameMs = new(), UpdateMs = new(), PhysicsMs = new(), DrawMs = new();
    long frames;
    long allocAfterFirst, allocLast;
    readonly long wallStart = Stopwatch.GetTimestamp();

    public long Frames => frames;

    public void Add(double frameMs, double updateMs, double physicsMs, double drawMs)
    {
        frames++;
        FrameMs.Add(frameMs);
        UpdateMs.Add(updateMs);
        PhysicsMs.Add(physicsMs);
        DrawMs.Add(drawMs);
        // The first frame runs Start methods and JIT warm-up; allocations count from its end.
        allocLast = GC.GetTotalAllocatedBytes(false);
        if (frames == 1) allocAfterFirst = allocLast;
    }

    public RunSummary Summary(double gameSeconds, long physicsSteps) => new(
        gameSeconds,
        Stopwatch.GetElapsedTime(wallStart).TotalSeconds,
        frames,
        physicsSteps,
        FrameMs.Percentile(0.5), FrameMs.Percentile(0.99),
        UpdateMs.Percentile(0.5), PhysicsMs.Percentile(0.5), DrawMs.Percentile(0.5),
        frames > 1 ? (allocLast - allocAfterFirst) / (double)(frames - 1) : 0);
}

/// <summary>
/// Milliseconds in logarithmic bins 1 % wide from 0.1 µs to 100 s (exact zero has its own bin), so a
/// percentile is within 0.5 % of the true sample whatever the scale of the frame.
/// </summary>
public sealed class MsHistogram
{
    const double Min = 1e-4;
    static readonly double LogGrowth = Math.Log(1.01);
    static readonly int LogBins = (int)Math.Ceiling(Math.Log(1e5 / Min) / LogGrowth);
    readonly int[] bins = new int[2 + LogBins];
    long count;

    public long Count => count;

    public void Add(double ms)
    {
        int i;
        if (!(ms > 0)) i = 0; // also NaN
        else if (ms < Min) i = 1;
        else i = Math.Min(2 + (int)(Math.Log(ms / Min) / LogGrowth), bins.Length - 1);
        bins[i]++;
        count++;
    }

    /// <summary>Nearest-rank percentile (p in 0..1), as the geometric middle of its bin; 0 with no samples.</summary>
    public double Percentile(double p)
    {
        if (count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * count));
        long seen = 0;
        int i = 0;
        for (; i < bins.Length - 1; i++)
        {
            seen += bins[i];
            if (seen >= rank) break;
        }
        return i switch
        {
            0 => 0,
            1 => Min / 2,
            _ => Min * Math.Exp((i - 2 + 0.5) * LogGrowth),
        };
    }
}
