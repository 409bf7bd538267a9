using System.Diagnostics;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Benchmarks;

/// <summary>
/// Fields of 1, 4, 8, 12 and 24 trucks lapping the test circuit with a simple scripted driver, each in a fresh
/// world. First frames of exactly one physics step (frame time = fixed step), so a frame's time is the cost of one
/// step of the whole field: controller steps, wheels, the physics system and the per-frame vehicle work; then
/// frames of 1/60 s as the program runs them. The growth per truck is the slope between the smallest and the
/// largest field, and how far the fields in between lie off that line shows whether it grows linearly.
/// </summary>
public static class VehiclePhysicsBenchmark
{
    const float Step = 0.02f;
    const float Frame = 1f / 60f;
    static readonly int[] Fields = [1, 4, 8, 12, 24];

    /// <summary>Optional arguments: warm-up steps and measured steps (and as many 1/60 s frames) per field.</summary>
    public static int Run(int warmupSteps = 300, int measuredSteps = 2000)
    {
        if (warmupSteps < 0 || measuredSteps < 1)
        {
            Console.Error.WriteLine("vehicles: warm-up steps must be 0 or more and measured steps 1 or more");
            return 2;
        }
        Log.ToStderr = false;
        var rows = new List<(int trucks, double stepMs, double physicsMs, double frameMs, double bytes)>();
        // A field first that is not counted: the runtime compiles and optimises the code on its first laps.
        if (Field(8, warmupSteps, measuredSteps) == null) return 1;
        foreach (int n in Fields)
        {
            var r = Field(n, warmupSteps, measuredSteps);
            if (r == null) return 1;
            rows.Add((n, r.Value.stepMs, r.Value.physicsMs, r.Value.frameMs, r.Value.bytes));
        }
        EngineLoop.Reset();

        var (first, last) = (rows[0], rows[^1]);
        double perTruck = (last.stepMs - first.stepMs) / (last.trucks - first.trucks);
        double perTruckFrame = (last.frameMs - first.frameMs) / (last.trucks - first.trucks);
        Console.WriteLine("vehicles: trucks | step ms median | physics system ms | 1/60 s frame ms median | off the line | bytes per step");
        foreach (var row in rows)
        {
            double line = first.stepMs + perTruck * (row.trucks - first.trucks);
            Console.WriteLine($"vehicles: {row.trucks,6} | {row.stepMs,14:F3} | {row.physicsMs,17:F3} | {row.frameMs,22:F3} | {(row.stepMs - line) / line,11:P0} | {row.bytes,14:F1}");
        }
        Console.WriteLine($"vehicles: growth per truck {perTruck:F4} ms per step (goal 0.04 or less, linear), {perTruckFrame:F4} ms per 1/60 s frame");
        var twelve = rows.Find(r => r.trucks == 12);
        Console.WriteLine($"vehicles: 12 trucks: physics system ms median {twelve.physicsMs:F3} (goal <= 0.5 ms/step), allocated bytes per step {twelve.bytes:F1} (goal 0 B/step)");
        return 0;
    }

    static (double stepMs, double physicsMs, double frameMs, double bytes)? Field(int trucks, int warmupSteps, int measuredSteps)
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        var garage = VehicleLoader.LoadGarage();
        if (garage.Count == 0) { Console.Error.WriteLine("vehicles: no vehicles found"); return null; }

        var layout = TestGrounds.BuildCircuit();
        var loop = layout.LoopPoints;
        var cars = new Car_Controller[trucks];
        var next = new int[trucks];
        for (int i = 0; i < trucks; i++)
        {
            // Past the layout's twelve slots the grid goes on up the same straight, two abreast.
            var slot = i < layout.Grid.Length ? layout.Grid[i] : layout.Grid[i % 2] + new Vector3(0f, 0f, i / 2 * 9f);
            var go = VehicleBuilder.Build(garage[i % garage.Count], slot, layout.GridRotation);
            cars[i] = go.GetComponent<Car_Controller>()!;
            cars[i].controllable = true;
            next[i] = Nearest(loop, slot);
        }

        void Drive()
        {
            for (int i = 0; i < trucks; i++)
            {
                var c = cars[i];
                var pos = c.transform.position;
                // Advance the target point until it is 15 m ahead along the loop.
                while (Vector3.DistanceSquared(loop[next[i]], pos) < 15f * 15f) next[i] = (next[i] + 1) % loop.Length;
                var f = c.transform.forward;
                var d = loop[next[i]] - pos;
                float angle = MathF.Atan2(f.Z * d.X - f.X * d.Z, f.X * d.X + f.Z * d.Z) * Mathf.Rad2Deg;
                c.steerInput = Math.Clamp(angle / MathF.Max(1f, c.currentSteerAngle), -1f, 1f);
                float target = MathF.Abs(c.steerInput) > 0.3f ? 40f : 55f;
                float err = target - c.velocityDir.Z * 2.237f;
                c.motorInput = Math.Clamp(err * 0.25f, 0f, 1f);
                c.brakeInput = err < -5f ? 0.3f : 0f;
            }
        }

        for (int i = 0; i < warmupSteps; i++) { Drive(); EngineLoop.Frame(Step); }

        var stepMs = new double[measuredSteps];
        var physicsMs = new double[measuredSteps];
        long bytes = 0;
        for (int i = 0; i < measuredSteps; i++)
        {
            Drive();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Frame(Step);
            stepMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            physicsMs[i] = EngineLoop.LastPhysicsMs;
        }
        var frameMs = new double[measuredSteps];
        for (int i = 0; i < measuredSteps; i++)
        {
            Drive();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Frame(Frame);
            frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        int upright = cars.Count(c => c.transform.up.Y > 0.8f);
        if (upright < trucks) Console.WriteLine($"vehicles: {trucks} trucks: only {upright} upright at the end");
        return (Median(stepMs), Median(physicsMs), Median(frameMs), bytes / (double)measuredSteps);
    }

    static int Nearest(Vector3[] pts, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < pts.Length; i++)
            if (Vector3.DistanceSquared(pts[i], p) < Vector3.DistanceSquared(pts[best], p)) best = i;
        return best;
    }

    static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
