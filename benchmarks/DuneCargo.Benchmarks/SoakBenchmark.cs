using System.Diagnostics;
using DuneCargo.Desktop;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Benchmarks;

/// <summary>
/// A long time trial, headless and in-process as `--headless --race N --autodrive --max-seconds S` runs it: prints
/// the resident memory, the managed heap, laps and respawns every simulated hour, then the player's respawns and
/// how much the memory moved after the first minute. A time trial never ends by itself, so this is the run that
/// shows whether hours of laps stay sound (progress kept exact, nothing growing per lap).
/// </summary>
public static class SoakBenchmark
{
    const float FrameStep = 1f / 60f;

    public static int Run(int level = 7, float seconds = 40000f, int seed = 2, float reportEvery = 3600f)
    {
        if (level < 1 || seconds <= 0 || reportEvery <= 0)
        {
            Console.Error.WriteLine("soak: level 1 or more, seconds and reportEvery above 0");
            return 2;
        }
        bool stderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            GameStartup.Install();
            EngineLoop.Reset();
            PlayerPrefs.UseInMemory();
            GameHooks.SeedRandom(seed);
            GameHooks.RegisterScenes();
            var o = new Options { Headless = true, Race = level, RaceType = RaceType.TimeTrial, Autodrive = true, MaxSeconds = seconds, Seed = seed };
            if (GameHooks.CheckOptions(o) is string bad)
            {
                Console.Error.WriteLine("soak: " + bad);
                return 2;
            }
            SceneManager.LoadScene(GameHooks.FirstScene(o));
            var wall = Stopwatch.StartNew();
            Console.WriteLine($"soak: level {level} as a time trial, seed {seed}, {seconds:0} game seconds");
            Console.WriteLine("  game s    wall s   RSS MB   heap MB   laps  respawns  best lap");
            double rssAfterMinute = 0, next = 60;
            long frames = (long)Math.Ceiling(seconds / FrameStep);
            for (long f = 1; f <= frames; f++)
            {
                EngineLoop.Frame(FrameStep);
                double t = Time.unscaledTimeAsDouble;
                if (t + 1e-6 < next && f != frames) continue;
                var player = PlayerResult();
                double rss = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
                if (rssAfterMinute == 0) rssAfterMinute = rss;
                Console.WriteLine($"{t,8:0} {wall.Elapsed.TotalSeconds,9:0} {rss,8:0.0} {GC.GetTotalMemory(false) / 1048576.0,9:0.0} " +
                                  $"{player?.lapsCompleted ?? 0,6} {player?.respawns ?? 0,9}  {player?.bestLap ?? 0,8:0.00}");
                next = next < reportEvery ? reportEvery : next + reportEvery;
            }
            var end = PlayerResult();
            double last = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            int respawns = end?.respawns ?? -1;
            Console.WriteLine($"respawns {respawns} (goal: fewer than 10); resident memory {rssAfterMinute:0} MB after the first minute, {last:0} MB at the end ({last / rssAfterMinute:0.00}x)");
            return respawns is >= 0 and < 10 ? 0 : 1;
        }
        finally
        {
            EngineLoop.Reset();
            PlayerPrefs.Close();
            Log.ToStderr = stderr;
        }
    }

    static RacerResult? PlayerResult()
    {
        foreach (var r in RaceReport.Results()) if (r.player) return r;
        return null;
    }
}
