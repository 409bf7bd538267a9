using System.Diagnostics;
using System.Runtime.InteropServices;
using DuneCargo.Desktop;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Benchmarks;

/// <summary>
/// One whole race, headless and in-process, the way `--headless --race N --autodrive --until-finish` runs it:
/// the program's own start-up hooks register the scenes and load the level, every truck (the player's too) is
/// driven by the AI, and frames of 1/60 s (the headless default; <c>frameStep</c> is <c>--frame-step</c>) run as fast
/// as they go until the race is over for everyone. Then the same race again with a bigger field (0 skips it). Prints sim seconds per wall second, frame times, physics
/// time per step and allocations per frame, over the whole race from the first frame after the scene load
/// A fresh process's first race also carries the runtime's warm-up (compiling, tiering, profiling) and runs a
/// third slower; <c>warmUp</c> runs that race once uncounted first, as the physics benchmark warms up, and prints
/// its figure too, so both the race's own speed and what a fresh headless run sees are on the page.
/// </summary>
public static partial class RaceBenchmark
{
    public static int Run(int level = 1, RaceType raceType = RaceType.Circuit, int laps = 3, int racers = 8,
        AiDifficulty difficulty = AiDifficulty.Hard, int bigField = 12, int seed = 1, float maxSeconds = 900f,
        float frameStep = CommandLine.DefaultFrameStep, bool warmUp = true)
    {
        if (level < 1 || laps < 1 || racers < 1 || bigField < 0 || maxSeconds <= 0
            || !(frameStep >= CommandLine.MinFrameStep && frameStep <= CommandLine.MaxFrameStep))
        {
            Console.Error.WriteLine($"race: level, laps and racers must be 1 or more, bigField 0 or more, maxSeconds above 0, " +
                                    $"frameStep from {CommandLine.MinFrameStep} to {CommandLine.MaxFrameStep}");
            return 2;
        }
        bool stderr = Log.ToStderr;
        Log.ToStderr = false;
        // As the headless program runs: nothing drawn, nothing heard.
        Presentation.Drawn = false;
        try
        {
            GameStartup.Install();
            if (warmUp)
            {
                // A long time trial needs no hour of warming up: a default race's length is plenty.
                int warm = RaceOnce(level, raceType, laps, racers, difficulty, seed, Math.Min(maxSeconds, 900f), frameStep, TextWriter.Null,
                    out double perWall, out double perCpu);
                if (warm != 0) return warm;
                Console.WriteLine($"race: warm-up, the same race as a fresh process's first (not counted): {perWall:F1} sim seconds per wall second, " +
                                  $"{perCpu:F1} per second of the loop thread's processor time");
            }
            int code = RaceOnce(level, raceType, laps, racers, difficulty, seed, maxSeconds, frameStep, Console.Out, out _, out _);
            if (code == 0 && bigField > 0 && bigField != racers)
                code = RaceOnce(level, raceType, laps, bigField, difficulty, seed, maxSeconds, frameStep, Console.Out, out _, out _);
            return code;
        }
        finally
        {
            EngineLoop.Reset();
            PlayerPrefs.Close();
            Log.ToStderr = stderr;
            Presentation.Drawn = true;
        }
    }

    static int RaceOnce(int level, RaceType raceType, int laps, int racers, AiDifficulty difficulty, int seed, float maxSeconds, float frameStep,
        TextWriter output, out double simPerWall, out double simPerCpu)
    {
        simPerWall = simPerCpu = 0;
        EngineLoop.Reset();
        // A fresh store per race: the user's own preferences stay untouched and every run starts alike.
        PlayerPrefs.UseInMemory();
        GameHooks.SeedRandom(seed);
        GameHooks.RegisterScenes();
        var o = new Options
        {
            Headless = true, Race = level, RaceType = raceType, Laps = laps, Opponents = racers - 1,
            Difficulty = difficulty, Autodrive = true, UntilFinish = true, MaxSeconds = maxSeconds, Seed = seed, FrameStep = frameStep,
        };
        if (GameHooks.CheckOptions(o) is string bad)
        {
            Console.Error.WriteLine("race: " + bad);
            return 2;
        }
        string what = $"level {level}, {raceType}, {laps} laps, {racers} racers, {difficulty}" +
                      (frameStep == CommandLine.DefaultFrameStep ? "" : $", {frameStep * 1000f:0.###} ms frames");

        long l0 = Stopwatch.GetTimestamp();
        SceneManager.LoadScene(GameHooks.FirstScene(o));
        EngineLoop.Frame(frameStep); // Awake/Start of the whole scene
        double loadMs = Stopwatch.GetElapsedTime(l0).TotalMilliseconds;
        if (!RaceManager.instance)
        {
            Console.Error.WriteLine($"race: {what}: no race in scene '{SceneManager.ActiveSceneName}' (see the log)");
            return 1;
        }

        // Sample buffers exist before the first measured frame, so they add nothing to the allocation figure.
        int capacity = (int)(maxSeconds / frameStep) + 2;
        var frameMs = new double[capacity];
        var physicsMs = new double[capacity];
        var bytes = new long[capacity];
        var steps = new int[capacity];
        int frames = 0;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        double game0 = Time.unscaledTimeAsDouble;
        long bytesStart = GC.GetTotalAllocatedBytes(false);
        long rss0 = Environment.WorkingSet, heap0 = GC.GetTotalMemory(true), rssMinute = 0, heapMinute = 0, committedMinute = 0;
        long wall0 = Stopwatch.GetTimestamp();
        double cpu0 = ThreadCpuSeconds();
        bool over = false;
        while (frames < capacity && Time.unscaledTimeAsDouble - game0 < maxSeconds)
        {
            long a0 = GC.GetTotalAllocatedBytes(false);
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Frame(frameStep);
            frameMs[frames] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[frames] = GC.GetTotalAllocatedBytes(false) - a0;
            physicsMs[frames] = EngineLoop.LastPhysicsMs;
            steps[frames] = EngineLoop.LastFixedSteps;
            frames++;
            // After a minute the runtime's own start-up (compiled code, the collector's first budget) is done:
            // growth from there on is the race's.
            if (rssMinute == 0 && Time.unscaledTimeAsDouble - game0 >= 60.0) { rssMinute = Environment.WorkingSet; heapMinute = GC.GetTotalMemory(true); committedMinute = GC.GetGCMemoryInfo().TotalCommittedBytes; }
            if (GameHooks.RaceOver()) { over = true; break; }
        }
        double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        double cpu = ThreadCpuSeconds() - cpu0;
        long totalBytes = GC.GetTotalAllocatedBytes(false) - bytesStart;
        double game = Time.unscaledTimeAsDouble - game0;
        simPerWall = game / wall;
        simPerCpu = game / Math.Max(cpu, 1e-9);
        int gcs0 = GC.CollectionCount(0) - gc0, gcs1 = GC.CollectionCount(1) - gc1, gcs2 = GC.CollectionCount(2) - gc2;

        double physicsTotal = 0;
        long stepTotal = 0;
        var stepMs = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            physicsTotal += physicsMs[i];
            stepTotal += steps[i];
            if (steps[i] == 1) stepMs.Add(physicsMs[i]);
        }
        var f = frameMs.AsSpan(0, frames).ToArray();
        var b = bytes.AsSpan(0, frames).ToArray().Select(x => (double)x).ToArray();
        var rm = RaceManager.instance!;
        var results = RaceReport.Results().ToList();
        int finished = results.Count(r => r.finished);

        output.WriteLine($"race: {what} on '{SceneManager.ActiveSceneName}': {(over ? "over" : "NOT over")} after {game:F1} game s " +
                          $"({rm._raceState}, {finished}/{results.Count} finished), scene load {loadMs:F0} ms, {EngineLoop.ObjectCount} objects");
        // The goals are set for an 8-truck, 3-lap circuit race, run as the headless program runs it.
        bool goalRace = racers == 8 && laps == 3 && raceType == RaceType.Circuit && frameStep == CommandLine.DefaultFrameStep;
        // On a shared machine the wall clock also counts the time other programs held the core; the thread's own
        // processor time does not, so it is printed beside it.
        string goal = goalRace ? "; goal 100 or more"
            : racers == 12 && laps == 3 && raceType == RaceType.Circuit && frameStep == CommandLine.DefaultFrameStep ? "; goal 70 or more" : "";
        output.WriteLine($"race:   {game / wall:F1} sim seconds per wall second ({frames} frames in {wall:F2} s{goal}), " +
                          $"{game / Math.Max(cpu, 1e-9):F1} per second of the loop thread's processor time ({cpu:F2} s)");
        output.WriteLine($"race:   frame ms median {Percentile(f, 0.5):F3}, p99 {Percentile(f, 0.99):F3}, max {f.Max():F1}");
        output.WriteLine($"race:   physics ms per step mean {physicsTotal / Math.Max(1, stepTotal):F3}, median {Percentile(stepMs.ToArray(), 0.5):F3} ({stepTotal} steps)");
        int allocating = b.Count(x => x > 0);
        output.WriteLine($"race:   allocated bytes per frame mean {totalBytes / (double)Math.Max(1, frames):F0}, median {Percentile(b, 0.5):F0}, " +
                          $"{allocating} of {frames} frames allocated{(goalRace ? " (goal 0 in racing frames)" : "")}; " +
                          $"collections gen0 {gcs0}, gen1 {gcs1}, gen2 {gcs2}");
        // The field's times show whether a change to the engine changed the racing, not only its speed.
        var times = results.Where(r => r.finished).Select(r => r.totalTime).ToList();
        if (times.Count > 0)
        {
            output.WriteLine($"race:   finish times {times.Min():F2} .. {times.Max():F2} s, respawns {results.Sum(r => r.respawns)}, " +
                              $"longest stuck {results.Max(r => r.longestStuck):F1} s");
            output.WriteLine($"race:   the field in finishing order: {string.Join(" ", times.Order().Select(t => t.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}");
        }
        // The race's memory: the replay records every racer every step and is the one thing meant to grow.
        long rss = Environment.WorkingSet - rss0, heap = GC.GetTotalMemory(true) - heap0;
        long rssLater = rssMinute == 0 ? 0 : Environment.WorkingSet - rssMinute, heapLater = rssMinute == 0 ? 0 : GC.GetTotalMemory(true) - heapMinute;
        int stateBytes = System.Runtime.CompilerServices.Unsafe.SizeOf<VehicleState>();
        var replay = ReplayManager.instance;
        int recorded = replay ? replay!.GetTotalFrames() : 0;
        int recording = replay ? replay!.racers.Count(r => r.carController != null) : 0;
        double replayMb = (double)recorded * recording * stateBytes / (1 << 20);
        output.WriteLine($"race:   replay {stateBytes} bytes per racer per step (goal 64 or less): {recorded} steps x {recording} racers = {replayMb:F1} MB; " +
                          $"from the first measured frame resident memory grew {rss / (double)(1 << 20):F1} MB, the managed heap {heap / (double)(1 << 20):F1} MB " +
                          $"(goal: no more than the replay)" +
                          (rssMinute == 0 ? "" : $"; after the first minute {rssLater / (double)(1 << 20):F1} MB resident, {heapLater / (double)(1 << 20):F1} MB managed, " +
                                                 $"{(GC.GetGCMemoryInfo().TotalCommittedBytes - committedMinute) / (double)(1 << 20):F1} MB committed by the collector"));
        // A time trial never ends by itself: maxSeconds is its length.
        return over || raceType == RaceType.TimeTrial ? 0 : 1;
    }

    static double Percentile(double[] v, double q)
    {
        if (v.Length == 0) return 0;
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    const int ClockThreadCpuTime = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread (0 where the clock is not there).</summary>
    static double ThreadCpuSeconds()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }
}
