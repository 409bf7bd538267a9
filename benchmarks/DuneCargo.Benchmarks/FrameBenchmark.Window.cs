/*
 * Measures drawn race frames by running the desktop program as a child process and reading the
 * JSON report it leaves behind. RunWindow locates the built dll through ProgramDll, then has
 * RaceInWindow run one race per window size, one after the other. RaceInWindow keeps a run's data
 * and report in a temporary folder that it tries to delete on the way out, so only the parsed
 * "run" node reaches the caller. A null from either helper means failure and ends in exit code 1,
 * while a missed goal is only visible in the printed figures.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace DuneCargo.Benchmarks;

public static partial class FrameBenchmark
{
    /// <summary>The window frame's goals: median and 99th percentile at 1280x720, median at 1920x1080 (ms).</summary>
    const double Goal720Median = 8.3, Goal720P99 = 16.7, Goal1080Median = 12.0;

    /// <summary>
    /// The real program racing level 1 with eight trucks, autodriven and uncapped, in a window (under Xvfb when
    /// there is no display) at 1280x720 and 1920x1080: its report's frame times, drawing by pass, draw calls,
    /// triangles and allocating frames, beside the goals. A graphics level of 0 to 2 is stored for the run first.
    /// </summary>
    static int RunWindow(int seconds, int graphicLevel)
    {
        string? dll = ProgramDll();
        if (dll == null)
        {
            Console.Error.WriteLine("frame: the program is not built (dotnet build src/DuneCargo.Desktop -c Release)");
            return 1;
        }
        int failed = 0;
        // NaN marks a size without a 99th percentile goal; the goal text is then left out of the
        // line.
        foreach (var (size, goalMedian, goalP99) in new[] { ("1280x720", Goal720Median, Goal720P99), ("1920x1080", Goal1080Median, double.NaN) })
        {
            var run = RaceInWindow(dll, size, seconds, graphicLevel);
            // A failed size is counted and skipped, so the other size is still measured.
            if (run == null) { failed++; continue; }
            // Both times must be in the report: the ! only quiets the compiler, and converting a
            // missing node to double throws.
            double median = (double)run["frameMsMedian"]!, p99 = (double)run["frameMsP99"]!;
            Console.WriteLine($"frame: window {size}, 8 trucks{(graphicLevel >= 0 ? $", graphics level {graphicLevel}" : "")}: "
                + $"median {median:F2} ms (goal {goalMedian}), p99 {p99:F2} ms" + (double.IsNaN(goalP99) ? "" : $" (goal {goalP99})")
                + $", {run["frames"]} frames, {run["drawCallsPerFrame"]} draw calls and {run["trianglesPerFrame"]} triangles per frame, "
                + $"{run["framesAllocating"]} frames allocating");
            if (run["draw"] is JsonObject draw)
                Console.WriteLine("       by pass (median ms): " + string.Join(", ", draw.Select(p => $"{p.Key} {(double)p.Value!["msMedian"]!:F2}")));
        }
        Console.WriteLine($"       load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (a busy machine starves the software renderer's threads)");
        return failed == 0 ? 0 : 1;
    }

    static JsonNode? RaceInWindow(string dll, string size, int seconds, int graphicLevel)
    {
        string dir = Path.Combine(Path.GetTempPath(), "dc-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string report = Path.Combine(dir, "report.json");
            // The dll comes first because the command is dotnet; 7 opponents plus the player make
            // the eight trucks.
            var args = new List<string> { dll, "--data-dir", Path.Combine(dir, "data"), "--race", "1", "--opponents", "7", "--autodrive",
                "--uncapped", "--max-seconds", seconds.ToString(), "--window", size, "--report", report };
            // A negative level leaves the preference unset. The store is disposed at the end of
            // this block, before the child process opens the same data folder.
            if (graphicLevel >= 0)
            {
                Directory.CreateDirectory(Path.Combine(dir, "data"));
                using var store = DuneCargo.Engine.PreferenceStore.Open(Path.Combine(dir, "data", "prefs.db"));
                store.SetInt(DuneCargo.Game.Core.SaveKeys.GraphicLevel, graphicLevel);
            }
            bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true };
            // Each entry is passed as one argument, so the whole "-screen ..." text reaches -s
            // unsplit. The virtual screen is as large as the bigger of the two windows.
            if (!display) foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the child runs: a full pipe would block it, and
            // WaitForExit would then never return.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"frame: the window race at {size} failed (exit {p.ExitCode}): {err.Result}");
                return null;
            }
            return JsonNode.Parse(File.ReadAllText(report))!["run"];
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The program built beside this benchmark's configuration (src/DuneCargo.Desktop/bin/...).</summary>
    static string? ProgramDll()
    {
        // The base directory ends in configuration and framework: from .../bin/Release/net10.0/
        // the trimmed path's parent is .../bin/Release, which gives "Release".
        string? config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)));
        // Climbs from the benchmark's own folder until some ancestor holds the program's build
        // output, so the working directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "DuneCargo.Desktop", "bin", config ?? "Release", "net10.0", "DuneCargo.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
