using System.Text.Json.Nodes;
using DuneCargo.Engine;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>
/// The play command's front end in a real window under Xvfb, driven by the keyboard alone: splash, the first
/// launch's agreement, advert question and welcome bonus, menu, garage,
/// buying the second truck, paint and an engine step, the track list, level 1 shortened to one lap, Play, the
/// race loading. A second run on the same data folder finds all of it kept. Pictures stay in artifacts/.
/// </summary>
public class FrontEndWindowEndToEndTests(ITestOutputHelper output)
{
    /// <summary>The walk of scripts/walks/first-launch-keyboard.txt up to Play (the race itself is left out here).</summary>
    static string Walk()
    {
        var lines = File.ReadAllLines(Path.Combine(ProgramRunner.RepoRoot, "scripts", "walks", "first-launch-keyboard.txt"));
        return string.Join("\n", lines.Where(l => l.Length > 0 && char.IsDigit(l[0])
            && float.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) <= PlayAt)) + "\n";
    }

    /// <summary>The game second the walk presses RACE.</summary>
    const float PlayAt = 23.5f;

    [Fact]
    public void The_first_launch_walk_by_keyboard_buys_paints_and_races_and_a_second_run_finds_it_kept()
    {
        if (ProgramRunner.XvfbMissing(output)) return;
        string tmp = ProgramRunner.NewTempDir();
        string dir = Path.Combine(ProgramRunner.RepoRoot, "artifacts");
        Directory.CreateDirectory(dir);
        string data = Path.Combine(tmp, "data");
        try
        {
            File.WriteAllText(Path.Combine(tmp, "walk.txt"), Walk());
            var r = ProgramRunner.Run("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1280x720x24", ProgramRunner.Dotnet, ProgramRunner.Dll,
                        "--data-dir", data, "--script", "walk.txt", "--max-seconds", "26.5", "--report", "report.json",
                        "--screenshot", Path.Combine(dir, "menu-customize.png"), "--at", "16.5",
                        "--screenshot", Path.Combine(dir, "menu-tracks.png"), "--at", "23.4" },
                tmp, timeoutSeconds: 300);
            output.WriteLine(r.Stderr.Length > 4000 ? r.Stderr[^4000..] : r.Stderr);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            var scenes = report["scenes"]!.AsArray().Select(s => (string)s!["name"]!).ToList();
            Assert.Equal(new[] { "Splash", "Loading", "0_Garage_menu" }, scenes.Take(3));
            Assert.Equal(4, scenes.Count);
            Assert.StartsWith("Race01", scenes[3]);
            Assert.Equal(1, (int)report["level"]!);
            Assert.Equal(1, (int)report["laps"]!);

            // The balance the menu opened with (first-launch balance and welcome bonus), less the truck, the paint
            // and the engine step.
            var opened = System.Text.RegularExpressions.Regex.Match(r.Stderr, @"menu: Main, balance ([\d,]+),");
            Assert.True(opened.Success, "the menu never opened");
            int start = int.Parse(opened.Groups[1].Value.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture);
            int left = start - 15000 - 800 - 1500;
            using (var store = PreferenceStore.Open(Path.Combine(data, "prefs.db")))
            {
                Assert.Equal(left, store.GetInt("Currency"));
                Assert.Equal(1, store.GetInt("DuneRunner"));
                Assert.Equal("#c0281f", store.GetString("BodyColourDuneRunner"));
                Assert.Equal(1, store.GetInt("UpgradeEngineDuneRunner"));
                Assert.Equal(1, store.GetInt("SelectedVehicle"));
                Assert.Equal("DuneRunner", store.GetString("PlayerVehicle"));
                Assert.Equal(1, store.GetInt("Laps"));
                Assert.Equal(1, store.GetInt("Opponents"));
            }

            var again = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--max-seconds", "10" }, tmp);
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Stderr}");
            Assert.Contains($"menu: Main, balance {left:N0}, trucks owned: SandHopper, DuneRunner; levels open: 1 of", again.Stderr);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
