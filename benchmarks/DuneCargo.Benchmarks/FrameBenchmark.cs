/*
 * Steps EngineLoop by hand over a world built in code, timing each frame and counting the bytes it
 * allocates. Run chooses between RunLoop and the window measurement. RunLoop builds the objects,
 * lets Measure run them, then adds tweens to the same world and measures again, so the second
 * result carries the first load too. The engine's world and the log switch are static, so RunLoop
 * resets the engine before and after, and restores the switch even when a frame throws.
 */
using System.Diagnostics;
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Benchmarks;

/// <summary>
/// Cost of the bare frame loop: 2,000 objects with two scripted components each, then the same world with
/// 500 looping tweens on top. Prints the median and 99th-percentile frame time and the bytes allocated per frame
/// in steady state (the goal is 0). <c>Frame Window</c> measures the drawn race frame instead (FrameBenchmark.Window.cs).
/// </summary>
public static partial class FrameBenchmark
{
    public enum Mode { Loop, Window }
    const int ObjectCount = 2000;
    const int WarmupFrames = 300;
    const int MeasuredFrames = 2000;
    const float FrameStep = 1f / 60f;

    /// <summary>
    /// Speed is read once, in Start, from the position RunLoop assigns before adding the component:
    /// X of 9 gives 30 + 2 = 32.
    /// </summary>
    sealed class Spinner : Behaviour
    {
        float speed;
        protected internal override void Start() => speed = 30f + transform.position.X % 7f;
        protected internal override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);
    }

    /// <summary>
    /// FixedUpdate only gathers movement and Update applies it, so the transform is written once
    /// per Update however many fixed steps came before. Clearing pending keeps a step from being
    /// applied twice.
    /// </summary>
    sealed class Drifter : Behaviour
    {
        Vector3 velocity = new(0.5f, 0f, 0.25f);
        Vector3 pending;
        protected internal override void FixedUpdate()
        {
            velocity.Y = MathF.Sin(Time.time) * 0.1f;
            pending += velocity * Time.fixedDeltaTime;
        }
        protected internal override void Update()
        {
            transform.localPosition += pending;
            pending = Vector3.Zero;
        }
    }

    /// <summary>
    /// The command line fills these in order, so "Frame Window 20 2" races for 20 seconds at level
    /// 2. Loop mode ignores the last two and returns 0 unless it throws.
    /// </summary>
    public static int Run(Mode mode = Mode.Loop, int seconds = 40, int graphicLevel = -1)
    {
        if (mode == Mode.Window) return RunWindow(seconds, graphicLevel);
        RunLoop();
        return 0;
    }

    static void RunLoop()
    {
        bool stderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            EngineLoop.Reset();
            for (int i = 0; i < ObjectCount; i++)
            {
                var go = new GameObject("obj" + i);
                // Lays the objects out in rows of 50: object 123 lands at X 23, Z 2.
                go.transform.position = new Vector3(i % 50, 0, i / 50);
                go.AddComponent<Spinner>();
                go.AddComponent<Drifter>();
            }
            Report("2000 objects x 2 components", Measure());

            var all = EngineLoop.AllObjects;
            for (int i = 0; i < 500; i++)
            {
                var go = all[i];
                // The third argument cycles through five values, 0.3 to 0.7, so the tweens do not
                // all share one.
                Tween.Scale(go, new Vector3(1.2f), 0.3f + i % 5 * 0.1f).SetEase(Ease.OutBack).SetLoopPingPong();
            }
            Report("  + 500 looping tweens", Measure());
        }
        finally
        {
            EngineLoop.Reset();
            Log.ToStderr = stderr;
        }
    }

    static (double medianUs, double p99Us, double bytesPerFrame, long fixedSteps) Measure()
    {
        for (int i = 0; i < WarmupFrames; i++) EngineLoop.Frame(FrameStep);
        // Allocated before the byte counter is read, so the buffer does not count against the
        // frames.
        var times = new double[MeasuredFrames];
        long steps0 = EngineLoop.TotalFixedSteps;
        // Counts this thread's allocations only; work done on other threads would not show.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Frame(FrameStep);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = EngineLoop.TotalFixedSteps - steps0;
        Array.Sort(times);
        // With 2000 sorted samples the median is index 1000, the upper of the middle two, and p99
        // is index 1980, which leaves 19 samples after it.
        return (times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)], bytes / (double)MeasuredFrames, steps);
    }

    static void Report(string what, (double medianUs, double p99Us, double bytesPerFrame, long fixedSteps) r) =>
        Console.WriteLine($"frame: {what}: median {r.medianUs:F1} us, p99 {r.p99Us:F1} us, " +
                          $"{r.bytesPerFrame:F1} bytes allocated per frame (goal 0), {r.fixedSteps} fixed steps in {MeasuredFrames} frames");
}
