using System.Text.Json.Nodes;
using DuneCargo.Engine;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>
/// The play command's front end in a real window under Xvfb, driven by the keyboard alone: splash, menu, garage,
/// buying the second truck, paint and an engine step, the track list, level 1 shortened to one lap, Play, the
/// race loading. A second run on the same data folder finds all of it kept. Pictures stay in artifacts/.
/// </summary>
public class FrontEndWindowEndToEndTests(ITestOutputHelper output)
{
    // Space skips the splash; Enter takes PLAY; Page Down shows the Dune Runner; Enter focuses BUY, Enter opens
    // the prompt... see scripts/walks/first-launch-keyboard.txt, of which this is the part before the race.
    const string Walk =
        "0.3 key Space tap\n2.5 key Return tap\n4.0 key PageDown tap\n5.0 key Return tap\n6.0 key Return tap\n"
        + "7.0 key DownArrow tap\n7.5 key Return tap\n8.5 key RightArrow tap\n8.7 key RightArrow tap\n8.9 key Return tap\n"
        + "9.3 key DownArrow tap\n9.5 key DownArrow tap\n9.7 key Return tap\n10.1 key DownArrow tap\n10.4 key Return tap\n"
        + "11.2 key Return tap\n12.5 key Return tap\n14.0 key LeftArrow tap\n14.4 key DownArrow tap\n14.6 key LeftArrow tap\n"
        + "14.8 key Return tap\n15.0 key DownArrow tap\n15.2 key Return tap\n15.4 key Return tap\n15.6 key DownArrow tap\n"
        + "15.8 key DownArrow tap\n16.0 key Return tap\n";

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
            File.WriteAllText(Path.Combine(tmp, "walk.txt"), Walk);
            var r = ProgramRunner.Run("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1280x720x24", ProgramRunner.Dotnet, ProgramRunner.Dll,
                        "--data-dir", data, "--script", "walk.txt", "--max-seconds", "19", "--report", "report.json",
                        "--screenshot", Path.Combine(dir, "menu-customize.png"), "--at", "10.3",
                        "--screenshot", Path.Combine(dir, "menu-tracks.png"), "--at", "15.9" },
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

            using (var store = PreferenceStore.Open(Path.Combine(data, "prefs.db")))
            {
                Assert.Equal(20000 - 15000 - 800 - 1500, store.GetInt("Currency"));
                Assert.Equal(1, store.GetInt("DuneRunner"));
                Assert.Equal("#c0281f", store.GetString("BodyColourDuneRunner"));
                Assert.Equal(1, store.GetInt("UpgradeEngineDuneRunner"));
                Assert.Equal(1, store.GetInt("SelectedVehicle"));
                Assert.Equal("DuneRunner", store.GetString("PlayerVehicle"));
                Assert.Equal(1, store.GetInt("Laps"));
                Assert.Equal(1, store.GetInt("Opponents"));
            }

            var again = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--max-seconds", "4" }, tmp);
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Stderr}");
            Assert.Contains("menu: Main, balance 2,700, trucks owned: SandHopper, DuneRunner; levels open: 1 of", again.Stderr);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
