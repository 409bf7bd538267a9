using System.Numerics;
using DuneCargo.Engine;
using Xunit.Abstractions;

namespace DuneCargo.Game.Tests.Vehicles;

/// <summary>
/// The garage's trucks measured on the flat test ground and the test circuit: they must differ the way their
/// garage bars say they do, and widely enough to feel in a race.
/// </summary>
public class TruckCharacterTests(ITestOutputHelper output)
{
    public readonly record struct Sheet(string truck, float mass, float zeroTo60, float brake60, float top, float lap, float grip);

    public static Sheet Measure(VehicleDefinition def)
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        Log.ToStderr = false;
        TestGrounds.BuildFlat(6000f);
        var car = Rig.Spawn(def, new Vector3(0f, 0f, -2900f));
        Rig.Run(1f);
        float t60 = Rig.RunUntil(() => Rig.Mph(car) >= 60f, 20f, () => car.motorInput = 1f);
        float top = 0f;
        Rig.Run(45f, () => { car.motorInput = 1f; top = MathF.Max(top, Rig.Mph(car)); });

        // 60-0 on a fresh run.
        EngineLoop.Reset();
        VehicleHooks.Reset();
        TestGrounds.BuildFlat(2000f);
        car = Rig.Spawn(def, new Vector3(0f, 0f, -900f));
        Rig.Run(1f);
        Rig.RunUntil(() => Rig.Mph(car) >= 60f, 20f, () => car.motorInput = 1f);
        var from = car.transform.position;
        Rig.RunUntil(() => car.velocityDir.Z <= 0.05f, 10f, () => { car.motorInput = 0f; car.brakeInput = 1f; });
        float brake = Vector3.Distance(from, car.transform.position);

        return new Sheet(def.ResourceName, def.Mass, t60, brake, top, CircuitLap(def), Skidpad(def));
    }

    /// <summary>
    /// The steady lateral grip, m/s², on a 40 m circle of flat asphalt: the speed is raised 1 mph a second until the
    /// truck runs wide of the line by more than 2 m.
    /// </summary>
    static float Skidpad(VehicleDefinition def)
    {
        const float R = 40f;
        EngineLoop.Reset();
        VehicleHooks.Reset();
        TestGrounds.BuildFlat(600f);
        var car = Rig.Spawn(def, new Vector3(-R, 0f, 0f));
        Rig.Run(1f);
        float want = 15f, best = 0f, t = 0f;
        while (t < 60f)
        {
            Rig.FollowCircle(car, Vector3.Zero, R, 10f);
            Rig.HoldSpeed(car, want);
            EngineLoop.Frame(Rig.Frame);
            t += Rig.Frame;
            if (t > 5f) want += Rig.Frame;
            var p = car.transform.position;
            float off = MathF.Abs(MathF.Sqrt(p.X * p.X + p.Z * p.Z) - R);
            if (t < 8f) continue;
            if (off > 2f) break;
            float v = car.rigid!.velocity.Length();
            best = MathF.Max(best, v * v / R);
        }
        return best;
    }

    /// <summary>
    /// A flying lap of the test circuit's loop: pursuit steering along the centre line, flat out where the road
    /// runs straight and at the speed the bend allows (the lateral grip a truck of that weight holds) in the bends.
    /// </summary>
    static float CircuitLap(VehicleDefinition def)
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        var layout = TestGrounds.BuildCircuit(withTyreEffects: false);
        var pts = layout.LoopPoints;
        int n = pts.Length;
        var car = Rig.Spawn(def, layout.Grid[0], layout.GridRotation);
        Rig.Run(1f);
        int Nearest(Vector3 p)
        {
            int best = 0; float bd = float.MaxValue;
            for (int i = 0; i < n; i++) { float d = Vector3.DistanceSquared(p, pts[i]); if (d < bd) { bd = d; best = i; } }
            return best;
        }
        float BendSpeed(int i)
        {
            // The tightest turn over the next 60 m, as a radius from three points 20 m apart.
            float slowest = float.MaxValue;
            for (int k = 0; k < 15; k += 2)
            {
                var a = pts[(i + k) % n]; var b = pts[(i + k + 5) % n]; var c = pts[(i + k + 10) % n];
                float area = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z));
                float r = area < 1e-3f ? 1e4f : Vector3.Distance(a, b) * Vector3.Distance(b, c) * Vector3.Distance(a, c) / (2f * area);
                slowest = MathF.Min(slowest, MathF.Sqrt(6f * r) * Rig.MsToMph);
            }
            return slowest;
        }
        void Drive()
        {
            int i = Nearest(car.transform.position);
            Rig.SteerAt(car, pts[(i + 4 + (int)(Rig.Mph(car) / 12f)) % n]);
            float want = BendSpeed(i);
            if (Rig.Mph(car) > want + 3f) { car.motorInput = 0f; car.brakeInput = 0.6f; }
            else { car.brakeInput = 0f; car.motorInput = Rig.Mph(car) < want ? 1f : 0.3f; }
        }
        // One lap to get going, then the timed one from the same point.
        int start = Nearest(car.transform.position);
        int passed = 0, last = start;
        float t = 0f, lapStart = -1f;
        while (t < 300f)
        {
            Drive();
            EngineLoop.Frame(Rig.Frame);
            t += Rig.Frame;
            int now = Nearest(car.transform.position);
            if (last > n * 3 / 4 && now < n / 4 && last != now) passed++;
            last = now;
            if (passed == 1 && lapStart < 0f) lapStart = t;
            if (passed == 2) return t - lapStart;
        }
        return float.PositiveInfinity;
    }

    static double Spearman(IReadOnlyList<float> a, IReadOnlyList<float> b)
    {
        static double[] Ranks(IReadOnlyList<float> v) => v.Select(x => (double)v.Count(y => y < x) + 0.5 * (v.Count(y => y == x) - 1)).ToArray();
        var ra = Ranks(a); var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = ra.Zip(rb, (x, y) => (x - ma) * (y - mb)).Sum();
        return cov / Math.Sqrt(ra.Sum(x => (x - ma) * (x - ma)) * rb.Sum(y => (y - mb) * (y - mb)));
    }

    [Fact]
    public void The_eight_trucks_spread_from_a_light_sprinter_to_a_heavy_hauler_as_their_bars_say()
    {
        var garage = VehicleLoader.LoadGarage();
        Assert.Equal(8, garage.Count);
        var sheets = garage.Select(Measure).ToList();
        output.WriteLine("truck           mass  0-60 s  60-0 m  top mph  lap s  grip g");
        foreach (var s in sheets)
            output.WriteLine($"{s.truck,-14} {s.mass,5:0} {s.zeroTo60,7:0.0} {s.brake60,7:0.0} {s.top,8:0} {s.lap,6:0.0} {s.grip / 9.81f,7:0.00}");

        Assert.InRange(garage.Min(d => d.Mass), 1100f, 1400f);
        Assert.InRange(garage.Max(d => d.Mass), 3600f, 4200f);
        Assert.All(sheets, s => Assert.InRange(s.zeroTo60, 5f, 10.5f));
        Assert.True(sheets.Max(s => s.zeroTo60) - sheets.Min(s => s.zeroTo60) >= 3f, "0-60 times should spread over several seconds");
        Assert.True(sheets.Max(s => s.top) - sheets.Min(s => s.top) >= 25f, "top speeds should spread widely");
        Assert.All(sheets, s => Assert.True(float.IsFinite(s.lap), $"{s.truck} did not finish a lap of the test circuit"));
        // Every truck holds more than the 0.6 g the AI plans its bends with.
        Assert.All(sheets, s => Assert.True(s.grip > 0.6f * 9.81f, $"{s.truck} holds only {s.grip / 9.81f:0.00} g"));
        // The bars tell the truth: more acceleration is a quicker 0-60, more speed a higher top speed, more braking a shorter stop.
        Assert.True(Spearman(garage.Select(d => d.Stats.Acceleration).ToList(), sheets.Select(s => -s.zeroTo60).ToList()) >= 0.8);
        Assert.True(Spearman(garage.Select(d => d.Stats.Speed).ToList(), sheets.Select(s => s.top).ToList()) >= 0.8);
        Assert.True(Spearman(garage.Select(d => d.Stats.Braking).ToList(), sheets.Select(s => -s.brake60).ToList()) >= 0.6);
        // Prices run from free to four times the richest level's reward.
        var levels = RaceLevels.Parse(File.ReadAllText(Path.Combine(RaceLevels.FindContentFolder()!, RaceLevels.FileName)), RaceLevels.FileName);
        Assert.Equal(0, garage.Min(d => d.Price));
        Assert.Equal(4 * levels.Max(l => l.record.price), garage.Max(d => d.Price));
    }
}
