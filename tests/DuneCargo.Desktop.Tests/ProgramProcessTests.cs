/*
 * Runs the built game as a separate process and judges it by its exit code, its output, and the
 * log and report files it leaves. Two tests use ProgramRunner, which waits for the process to end.
 * The SIGTERM test starts the process itself because it must act while the game is running. Each
 * test works in its own temporary folder and deletes it in a finally block, after the process has
 * ended.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace DuneCargo.Desktop.Tests;

/// <summary>The real program in its own process, without a window.</summary>
public class ProgramProcessTests
{
    [Fact]
    public void Headless_run_creates_the_data_folder_and_log_and_reports_the_run()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            // Neither the nested data folder nor the report's out folder exists yet, so the
            // program has to create both.
            string data = Path.Combine(tmp, "data", "nested");
            var r = ProgramRunner.RunGame(new[] { "--headless", "--max-seconds", "5", "--data-dir", data, "--report", "out/report.json", "--seed", "42" }, tmp);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.True(Directory.Exists(data));
            Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "the preference store was not opened in the data folder");
            string log = File.ReadAllText(Path.Combine(data, "DuneCargo.log"));
            Assert.Contains("Dune Cargo starting (headless)", log);
            Assert.Contains("random seed 42", log);
            Assert.Contains("--max-seconds 5 reached", log);

            // Relative report paths are relative to the working folder; 5 s at 1/60 s is 300 frames and 250 physics steps.
            var run = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "out", "report.json")))!["run"]!;
            // Frame and step counts are compared exactly because a headless run is expected to
            // advance by a fixed step; 250 steps in 5 s means 0.02 s each. Game time gets a small
            // range for rounding.
            Assert.Equal(300, (long)run["frames"]!);
            Assert.Equal(250, (long)run["physicsSteps"]!);
            Assert.InRange((double)run["gameSeconds"]!, 4.999, 5.02);
            Assert.True((double)run["wallSeconds"]! > 0);
            // Start-up figures: the scene's load and first frame lie inside the launch-to-first-frame time; the
            // longest frame (the first aside) is at least the 99th percentile; no window, no drawing by pass.
            double scene = (double)run["sceneLoadMs"]!, startup = (double)run["startupMs"]!;
            Assert.InRange(scene, 0.001, startup);
            // The factor 0.99 leaves one percent of slack between the two figures.
            Assert.True((double)run["frameMsMax"]! >= (double)run["frameMsP99"]! * 0.99);
            Assert.Null(run["draw"]);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    [Fact]
    public void Bad_option_and_missing_display_fail_with_a_message_and_no_trace()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            var bad = ProgramRunner.RunGame(new[] { "--window", "big" }, tmp);
            // Exit code 2 stands for a bad command line, while the display failures below must
            // give 1.
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("--window", bad.Stderr);
            Assert.Contains("Run with --help", bad.Stderr);

            // No display at all, and a display that cannot be opened (raylib alone would crash on it).
            string data = Path.Combine(tmp, "data");
            // WAYLAND_DISPLAY is removed in both cases, otherwise a Wayland desktop on the test
            // machine could still offer a display. Both runs finish before the loop checks them.
            var cases = new[]
            {
                ProgramRunner.RunGame(new[] { "--data-dir", data }, tmp, unset: new[] { "DISPLAY", "WAYLAND_DISPLAY" }),
                ProgramRunner.RunGame(new[] { "--data-dir", data }, tmp, unset: new[] { "WAYLAND_DISPLAY" }, set: new() { ["DISPLAY"] = ":9876" }),
            };
            foreach (var noDisplay in cases)
            {
                Assert.True(noDisplay.ExitCode == 1, $"exit {noDisplay.ExitCode}\n{noDisplay.Stderr}");
                Assert.Contains("cannot open a window", noDisplay.Stderr);
                Assert.Contains("--headless", noDisplay.Stderr);
                // Stack trace lines in .NET begin with this text, so its absence, with that of the
                // word Exception, shows the failure was reported as a plain message.
                Assert.DoesNotContain("   at ", noDisplay.Stderr);
                Assert.DoesNotContain("Exception", noDisplay.Stderr);
            }

            var help = ProgramRunner.RunGame(new[] { "--help" }, tmp);
            Assert.Equal(0, help.ExitCode);
            Assert.Contains("--until-finish", help.Stdout);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    [Fact]
    public async Task Sigterm_ends_an_endless_run_cleanly_with_its_report()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            string data = Path.Combine(tmp, "data");
            // There is no --max-seconds here, so ProgramRunner.Run would just wait for its
            // timeout, and it does not hand out the process id that the signal needs.
            var psi = new ProcessStartInfo(ProgramRunner.Dotnet) { WorkingDirectory = tmp, UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { ProgramRunner.Dll, "--headless", "--data-dir", data, "--report", "report.json" }) psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            // Reading starts at once so that a full stderr pipe cannot block the game; the text is
            // awaited only if the exit code is wrong.
            var err = game.StandardError.ReadToEndAsync();
            string log = Path.Combine(data, "DuneCargo.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("spwn point")) && DateTime.UtcNow < until) await Task.Delay(50);
            // A short extra wait lets some frames run, since the report must count more than zero.
            await Task.Delay(200);
            // The kill command is used because Process.Kill sends SIGKILL on Unix, which a program
            // cannot handle, so no report would be written.
            using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString() })) kill.WaitForExit();
            if (!game.WaitForExit(30_000)) { game.Kill(true); Assert.Fail("the game did not stop on SIGTERM"); }
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{await err}");
            Assert.Contains("interrupted", File.ReadAllText(log));
            var run = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!["run"]!;
            Assert.True((long)run["frames"]! > 0);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
