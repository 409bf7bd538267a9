using System.Diagnostics;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Benchmarks;

/// <summary>
/// Twelve trucks lapping the test circuit with a simple scripted driver. Each measured frame is exactly one
/// physics step (frame time = fixed step), so its time is the cost of one step of the whole vehicle field:
/// controller steps, wheels, the physics system and the per-frame vehicle work.
/// </summary>
public static class VehiclePhysicsBenchmark
{
    const int Trucks = 12;
    const float Step = 0.02f;

    /// <summary>Optional arguments: warm-up steps and measured steps.</summary>
    public static int Run(int warmupSteps = 300, int measuredSteps = 3000)
    {
        if (warmupSteps < 0 || measuredSteps < 1)
        {
            Console.Error.WriteLine("vehicles: warm-up steps must be 0 or more and measured steps 1 or more");
            return 2;
        }
        Log.ToStderr = false;
        EngineLoop.Reset();
        VehicleHooks.Reset();
        var garage = VehicleLoader.LoadGarage();
        if (garage.Count == 0) { Console.Error.WriteLine("vehicles: no vehicles found"); return 1; }

        var layout = TestGrounds.BuildCircuit();
        var loop = layout.LoopPoints;
        var cars = new Car_Controller[Trucks];
        var next = new int[Trucks];
        for (int i = 0; i < Trucks; i++)
        {
            var go = VehicleBuilder.Build(garage[i % garage.Count], layout.Grid[i], layout.GridRotation);
            cars[i] = go.GetComponent<Car_Controller>()!;
            cars[i].controllable = true;
            next[i] = Nearest(loop, layout.Grid[i]);
        }

        void Drive()
        {
            for (int i = 0; i < Trucks; i++)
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

        var frameMs = new double[measuredSteps];
        var physicsMs = new double[measuredSteps];
        var bytes = new long[measuredSteps];
        long stepsBefore = EngineLoop.TotalFixedSteps;
        for (int i = 0; i < measuredSteps; i++)
        {
            Drive();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Frame(Step);
            long t1 = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            frameMs[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            physicsMs[i] = EngineLoop.LastPhysicsMs;
        }
        long steps = EngineLoop.TotalFixedSteps - stepsBefore;

        double lapDistance = 0;
        for (int i = 0; i < loop.Length; i++) lapDistance += Vector3.Distance(loop[i], loop[(i + 1) % loop.Length]);
        int upright = cars.Count(c => c.transform.up.Y > 0.8f);
        double meanMph = cars.Average(c => c.rigid!.velocity.Length() * 2.237);

        Console.WriteLine($"vehicles: {Trucks} trucks on the test circuit ({lapDistance:F0} m loop), {measuredSteps} measured steps ({steps} physics steps)");
        Console.WriteLine($"vehicles: step ms median {Median(frameMs):F3}, p99 {Percentile(frameMs, 0.99):F3}; physics system ms median {Median(physicsMs):F3} (goal <= 0.5 ms/step)");
        Console.WriteLine($"vehicles: allocated bytes per step median {Median(bytes.Select(b => (double)b).ToArray()):F0}, mean {bytes.Average():F1} (goal 0 B/step)");
        Console.WriteLine($"vehicles: {upright}/{Trucks} upright at the end, mean speed {meanMph:F1} mph, skid sections laid {layout.Skidmarks?.markIndex}");
        return 0;
    }

    static int Nearest(Vector3[] pts, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < pts.Length; i++)
            if (Vector3.DistanceSquared(pts[i], p) < Vector3.DistanceSquared(pts[best], p)) best = i;
        return best;
    }

    static double Median(double[] v) => Percentile(v, 0.5);

    static double Percentile(double[] v, double q)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)(q * (s.Length - 1)), 0, s.Length - 1)];
    }
}
