using System.Text.Json.Nodes;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Tests;

/// <summary>--script: a timed input file drives the game; a broken one stops the program before anything starts.</summary>
public class ScriptOptionTests
{
    [Fact]
    public void A_scripted_escape_pauses_the_race_and_the_run_still_ends_on_its_game_seconds()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            // Space takes the first race's help card away; the countdown then starts the race by itself.
            File.WriteAllText(Path.Combine(tmp, "pause.txt"), "# pause a few seconds into the race\n1 key Space tap\n9 key Escape tap\n");
            var r = ProgramRunner.RunGame(new[]
            {
                "--headless", "--data-dir", Path.Combine(tmp, "data"), "--race", "1", "--script", "pause.txt",
                "--max-seconds", "14", "--seed", "3", "--report", "report.json",
            }, tmp);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            string log = File.ReadAllText(Path.Combine(tmp, "data", "DuneCargo.log"));
            Assert.Contains("input: script pause.txt with 2 events", log);
            Assert.Contains("--max-seconds 14 reached", log);

            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            Assert.Equal("Paused", (string?)report["state"]);
            var run = report["run"]!;
            Assert.Equal(14, (double)run["gameSeconds"]!, 3);
            // The game froze at the pause (a fixed step per 0.02 s of game time until second 9), the run did not.
            Assert.InRange((long)run["physicsSteps"]!, 445, 452);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    [Theory]
    [InlineData("1 key Space tap\n\n3 key Spaec tap\n", "line 3", "unknown key 'Spaec'")]
    [InlineData("# demo\nsoon key Escape tap\n", "line 2", "bad time 'soon'")]
    [InlineData("2 mouse 10\n", "line 1", "'mouse' needs 2 argument(s)")]
    public void A_malformed_script_names_file_line_and_problem_and_starts_nothing(string text, string line, string problem)
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            string file = Path.Combine(tmp, "broken.txt");
            File.WriteAllText(file, text);
            string data = Path.Combine(tmp, "data");
            var stderr = new StringWriter();
            int code = Program.Run(new[] { "--headless", "--data-dir", data, "--script", file, "--max-seconds", "1" }, new StringWriter(), stderr);
            Assert.Equal(Program.ExitBadOption, code);
            string message = stderr.ToString();
            Assert.Contains($"--script {file}: {line}: {problem}", message);
            Assert.False(Directory.Exists(data), "the data folder was made before the script was judged");
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    [Fact]
    public void Script_events_keep_to_the_run_clock_across_a_long_frame()
    {
        // The input system caps the delta it hands a source at the longest frame; a scene that takes seconds to
        // load in one frame must not leave the script behind the screenshots.
        EngineLoop.Reset();
        try
        {
            var script = ScriptedInput.Parse("0 key W down\n2.5 key Escape tap\n");
            Input.source = new ScriptClock(script);
            EngineLoop.Frame(1 / 60f);
            Assert.True(Input.GetKey(KeyCode.W));
            EngineLoop.Frame(2f);
            Assert.False(Input.GetKeyDown(KeyCode.Escape));
            double firedAt = -1;
            for (int i = 0; i < 60 && firedAt < 0; i++)
            {
                EngineLoop.Frame(0.1f);
                if (Input.GetKeyDown(KeyCode.Escape)) firedAt = Time.unscaledTimeAsDouble;
            }
            Assert.InRange(firedAt, 2.5 - 1e-4, 2.6);
        }
        finally
        {
            EngineLoop.Reset();
        }
    }
}
