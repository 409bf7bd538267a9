using System.Diagnostics;
using DuneCargo.Engine;
using DuneCargo.Desktop.Rendering;

namespace DuneCargo.Desktop;

/// <summary>The "run" figures of the report.</summary>
public sealed record RunSummary(
    double GameSeconds, double WallSeconds, long Frames, long PhysicsSteps,
    double FrameMsMedian, double FrameMsP99, double UpdateMsMedian, double PhysicsMsMedian, double DrawMsMedian,
    double AllocatedBytesPerFrame, double FrameMsMax = 0, double? StartupMs = null, double? SceneLoadMs = null,
    IReadOnlyList<DrawPassFigure>? Draw = null, long FramesAllocating = 0, double? DrawCallsPerFrame = null, double? TrianglesPerFrame = null,
    double? MainThreadCpuMsPerFrame = null, double? ProcessCpuMsPerFrame = null);

/// <summary>One drawing pass of the window's frames: its median and mean milliseconds per frame.</summary>
public sealed record DrawPassFigure(string Pass, double MsMedian, double MsMean);

/// <summary>
/// Frame timing of a run. Histograms instead of lists, so recording never allocates and the per-frame
/// allocation figure measures the game, not the bookkeeping.
/// </summary>
public sealed class FrameStats
{
    public readonly MsHistogram FrameMs = new(), UpdateMs = new(), PhysicsMs = new(), DrawMs = new();
    long frames;
    long allocAfterFirst, allocLast;
    double frameMsMax;
    readonly long wallStart = Stopwatch.GetTimestamp();
    long sceneRequested;
    double? startupMs, sceneLoadMs;
    // Drawing by pass, window runs only (the texture cameras' share last).
    readonly MsHistogram[] passMs = new MsHistogram[DrawPasses.Names.Length + 1];
    readonly double[] passTotal = new double[DrawPasses.Names.Length + 1];
    long drawFrames, drawCalls, triangles;
    // Frames after the first in which anything was allocated (the mean above cannot tell one big start from a steady trickle).
    long framesAllocating;
    // Processor time from the end of the warm-up frames on: on a shared machine it moves far less than wall time,
    // and the process's share shows the software renderer's threads beside the main thread's.
    const int CpuFromFrame = 60;
    double mainCpuStart = -1, mainCpuLast = -1;
    TimeSpan processCpuStart, processCpuLast;

    public long Frames => frames;

    /// <summary>The first scene is asked for now: its load and first frame make <see cref="RunSummary.SceneLoadMs"/>.</summary>
    public void SceneRequested() => sceneRequested = Stopwatch.GetTimestamp();

    public void Add(double frameMs, double updateMs, double physicsMs, double drawMs)
    {
        frames++;
        FrameMs.Add(frameMs);
        UpdateMs.Add(updateMs);
        PhysicsMs.Add(physicsMs);
        DrawMs.Add(drawMs);
        // The first frame runs Start methods and JIT warm-up; allocations and the longest frame count from its end.
        long allocated = GC.GetTotalAllocatedBytes(false);
        if (frames > 1 && allocated != allocLast) framesAllocating++;
        allocLast = allocated;
        if (frames == 1)
        {
            allocAfterFirst = allocLast;
            FirstFrameDone();
            Log.Debug($"first frame {frameMs:0.#} ms (update {updateMs:0.#}, physics {physicsMs:0.#}, draw {drawMs:0.#})");
        }
        else if (frameMs > frameMsMax) frameMsMax = frameMs;
        if (frames >= CpuFromFrame)
        {
            mainCpuLast = ThreadCpu.Milliseconds();
            processCpuLast = Environment.CpuUsage.TotalTime;
            if (frames == CpuFromFrame) { mainCpuStart = mainCpuLast; processCpuStart = processCpuLast; }
        }
    }

    long CpuFrames => frames - CpuFromFrame;

    /// <summary>Adds this frame's drawing by pass, with its draw calls and triangles.</summary>
    public void AddDraw(DrawPasses passes, int calls, int tris)
    {
        drawFrames++;
        drawCalls += calls;
        triangles += tris;
        var ms = passes.Ms;
        if (drawFrames == 1) LogFirstDraw(passes);
        for (int i = 0; i <= ms.Length; i++)
        {
            double v = i < ms.Length ? ms[i] : passes.TargetMs;
            (passMs[i] ??= new MsHistogram()).Add(v);
            passTotal[i] += v;
        }
    }

    /// <summary>Where the first frame's drawing went (first uploads, shader compiles and state set-ups show here).</summary>
    static void LogFirstDraw(DrawPasses passes)
    {
        var line = new System.Text.StringBuilder("first frame's drawing by pass:");
        for (int i = 0; i < passes.Ms.Length; i++) line.Append($" {DrawPasses.Names[i]} {passes.Ms[i]:0.#}");
        Log.Debug(line.Append($" (into textures {passes.TargetMs:0.#}) ms").ToString());
    }

    // Launch to the end of the first frame (drawn, in a window): the process's own start time is the launch.
    void FirstFrameDone()
    {
        try { startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { startupMs = null; }
        if (sceneRequested != 0) sceneLoadMs = Stopwatch.GetElapsedTime(sceneRequested).TotalMilliseconds;
    }

    List<DrawPassFigure>? DrawFigures()
    {
        if (drawFrames == 0) return null;
        var list = new List<DrawPassFigure>(passMs.Length);
        for (int i = 0; i < passMs.Length; i++)
            list.Add(new DrawPassFigure(i < DrawPasses.Names.Length ? DrawPasses.Names[i] : "targets",
                passMs[i]!.Percentile(0.5), passTotal[i] / drawFrames));
        return list;
    }

    public RunSummary Summary(double gameSeconds, long physicsSteps) => new(
        gameSeconds,
        Stopwatch.GetElapsedTime(wallStart).TotalSeconds,
        frames,
        physicsSteps,
        FrameMs.Percentile(0.5), FrameMs.Percentile(0.99),
        UpdateMs.Percentile(0.5), PhysicsMs.Percentile(0.5), DrawMs.Percentile(0.5),
        frames > 1 ? (allocLast - allocAfterFirst) / (double)(frames - 1) : 0,
        frameMsMax, startupMs, sceneLoadMs, DrawFigures(), framesAllocating,
        drawFrames > 0 ? drawCalls / (double)drawFrames : null, drawFrames > 0 ? triangles / (double)drawFrames : null,
        CpuFrames > 0 && mainCpuStart >= 0 && mainCpuLast >= 0 ? (mainCpuLast - mainCpuStart) / CpuFrames : null,
        CpuFrames > 0 ? (processCpuLast - processCpuStart).TotalMilliseconds / CpuFrames : null);
}

/// <summary>The calling thread's processor time, where the system tells it cheaply (Linux); −1 elsewhere.</summary>
static partial class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    const int ClockThreadCpuTime = 3;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.seconds * 1000.0 + t.nanoseconds / 1e6 : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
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
