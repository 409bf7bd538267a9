/*
 * Runs the game program twice in one temporary folder with --scene: an unregistered name must end
 * in exit code 2 and an error text that lists scene names, while a registered one must run
 * normally and be named in the JSON report.
 */
using System.Text.Json.Nodes;

namespace DuneCargo.Desktop.Tests;

/// <summary>--scene in the real program: a registered name starts there, any other is a bad option.</summary>
public class SceneOptionTests
{
    [Fact]
    public void An_unknown_scene_is_a_bad_option_that_lists_the_scenes_and_a_known_one_starts_there()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            string data = Path.Combine(tmp, "data");
            var bad = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--scene", "Nowhere" }, tmp);
            Assert.True(bad.ExitCode == 2, $"exit {bad.ExitCode}\n{bad.Stderr}");
            Assert.Contains("--scene", bad.Stderr);
            Assert.Contains("'Nowhere'", bad.Stderr);
            // Checks that these five names are in the list, not that the list ends there, so
            // registering a further scene does not break the test.
            foreach (var name in new[] { "Title", "RenderTest", "MenuSample", "LevelFailSample", "0_LevelSelection" })
                Assert.Contains(name, bad.Stderr);
            Assert.Contains("Run with --help", bad.Stderr);

            // The bare report name lands in tmp, the folder passed to RunGame, and is read back
            // from there.
            var ok = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--scene", "MenuSample", "--max-seconds", "1", "--report", "report.json" }, tmp);
            Assert.True(ok.ExitCode == 0, $"exit {ok.ExitCode}\n{ok.Stderr}");
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            Assert.Equal("MenuSample", (string)report["scene"]!);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
