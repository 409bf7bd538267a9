using System.Text.Json.Nodes;
using Raylib_cs;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>
/// The race's screens with the keyboard alone, in a real window under Xvfb: the help card and the grid with Enter,
/// Esc to pause, Down to RESTART and Enter, the race run to its end by the AI, then Left and Right back to NEXT LEVEL
/// and Enter. No mouse event at all. The pictures (artifacts/keys-*.png) show the focus frame.
/// </summary>
public class KeyboardWindowEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public void Grid_pause_and_results_are_driven_with_the_keyboard_alone()
    {
        if (ProgramRunner.XvfbMissing(output)) return;
        string tmp = ProgramRunner.NewTempDir();
        string dir = Path.Combine(ProgramRunner.RepoRoot, "artifacts");
        Directory.CreateDirectory(dir);
        string help = Path.Combine(dir, "keys-help.png"), pause = Path.Combine(dir, "keys-pause.png"), results = Path.Combine(dir, "keys-results.png");
        foreach (var f in new[] { help, pause, results }) if (File.Exists(f)) File.Delete(f);
        try
        {
            File.WriteAllText(Path.Combine(tmp, "keys.txt"), string.Join("\n",
                "1 key Return tap              # CONTINUE on the help card",
                "1.6 key Return tap            # START on the grid",
                "2.2 key Return tap            # the help card again, if it came back",
                "12 key Escape tap             # pause",
                "13 key DownArrow tap          # RESUME -> RESTART",
                "15 key Return tap             # restart the race",
                "130 key LeftArrow tap         # NEXT LEVEL -> RESTART",
                "131 key RightArrow tap        # back to NEXT LEVEL",
                "134 key Return tap            # next level: the garage") + "\n");
            var r = ProgramRunner.Run("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1280x720x24", ProgramRunner.Dotnet, ProgramRunner.Dll,
                        "--data-dir", Path.Combine(tmp, "data"), "--race", "1", "--laps", "1", "--opponents", "1",
                        "--autodrive", "--seed", "3", "--script", "keys.txt", "--max-seconds", "137",
                        "--screenshot", help, "--at", "0.9", "--screenshot", pause, "--at", "14",
                        "--screenshot", results, "--at", "132", "--report", "report.json" },
                tmp, timeoutSeconds: 600);
            output.WriteLine(r.Stderr.Length > 4000 ? r.Stderr[^4000..] : r.Stderr);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains("input: script keys.txt with 9 events", r.Stderr);

            // Restarted once from the pause menu, then left for the garage from the results.
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            Assert.Equal(2, r.Stderr.Split('\n').Count(l => l.StartsWith("scene Race01_") && l.Contains(" loaded in ")));
            var scenes = report["scenes"]!.AsArray().Select(s => (string)s!["name"]!).ToList();
            Assert.Equal("0_Garage_menu", scenes[^1]);

            // The focus frame (the house focus colour, a light amber) round the focused button of each screen.
            // At 0.9 s the help card is up, or (on a slow first frame, its 2 s of self-driving patience ran in real
            // time) already gone and the grid shows: the frame is round CONTINUE or round START.
            Assert.True(HasFrame(help, 492, 424, 788, 504) || HasFrame(help, 658, 592, 934, 672), "no focus frame round CONTINUE or START");
            FrameAround(pause, 452, 312, 828, 392, "RESTART on the pause menu");
            FrameAround(results, 638, 618, 838, 694, "NEXT LEVEL on the results");
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    static void FrameAround(string shot, int x0, int y0, int x1, int y1, string what) =>
        Assert.True(HasFrame(shot, x0, y0, x1, y1), "no focus frame round " + what);

    /// <summary>The four edges of the frame (x0, y0)-(x1, y1), y from the top, are mostly the focus colour.</summary>
    static bool HasFrame(string shot, int x0, int y0, int x1, int y1)
    {
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        var img = Raylib.LoadImage(shot);
        try
        {
            // By hue, not brightness: the help card still lies under the fade in from black.
            static bool Focus(Color c) => c.R > 25 && c.G > 0.72f * c.R && c.G < 0.95f * c.R && c.B < 0.55f * c.R;
            int n = 0, all = 0;
            void Edge(int ax, int ay, int bx, int by)
            {
                for (int y = ay; y <= by; y++)
                    for (int x = ax; x <= bx; x++) { all++; if (Focus(Raylib.GetImageColor(img, x, y))) n++; }
            }
            Edge(x0 + 8, y0 + 1, x1 - 8, y0 + 2);
            Edge(x0 + 8, y1 - 2, x1 - 8, y1 - 1);
            Edge(x0 + 1, y0 + 8, x0 + 2, y1 - 8);
            Edge(x1 - 2, y0 + 8, x1 - 1, y1 - 8);
            return n > all * 0.8;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
