using System.Text.Json.Nodes;
using Raylib_cs;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>
/// A scripted mouse in a real window under Xvfb: the pointer clicks the race screen's pause button and the picture
/// taken seconds later, with the game frozen, shows the pause screen. The picture stays in artifacts/race-paused.png.
/// </summary>
public class ScriptWindowEndToEndTests(ITestOutputHelper output)
{
    // The "II" button sits left of the mini-map, top right: 56 px square, its top-right corner 208 px from the
    // right edge and 168 px from the top of the 1280×720 screen. Scripts count y up from the bottom.
    const int ButtonX = 1280 - 16 - 192 - 28, ButtonY = 720 - 168 - 28;

    [Fact]
    public void A_scripted_click_on_the_pause_button_shows_the_pause_screen()
    {
        if (ProgramRunner.XvfbMissing(output)) return;
        string tmp = ProgramRunner.NewTempDir();
        string dir = Path.Combine(ProgramRunner.RepoRoot, "artifacts");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "race-paused.png");
        if (File.Exists(shot)) File.Delete(shot);
        try
        {
            File.WriteAllText(Path.Combine(tmp, "click.txt"),
                "1 key Space tap                # the help card\n"
                + $"8.5 mouse {ButtonX} {ButtonY}\n"
                + "9 mousebutton 0 tap\n");
            var r = ProgramRunner.Run("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1280x720x24", ProgramRunner.Dotnet, ProgramRunner.Dll,
                        "--data-dir", Path.Combine(tmp, "data"), "--race", "1", "--seed", "3", "--script", "click.txt",
                        "--screenshot", shot, "--at", "12", "--report", "report.json" },
                tmp, timeoutSeconds: 300);
            output.WriteLine(r.Stderr.Length > 4000 ? r.Stderr[^4000..] : r.Stderr);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains("input: script click.txt with 3 events", r.Stderr);

            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            Assert.Equal("Paused", (string?)report["state"]);

            Assert.True(File.Exists(shot), "no screenshot at " + shot);
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (img.Width, img.Height));
                int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
                {
                    int n = 0;
                    for (int y = y0; y < y1; y++)
                        for (int x = x0; x < x1; x++)
                            if (test(Raylib.GetImageColor(img, x, y))) n++;
                    return n;
                }
                // The orange RESUME bar in the middle with its white label, the amber title above it.
                void Expect(int n, bool ok, string what) => Assert.True(ok, $"{what} ({n} pixels)");
                int orange = Count(470, 245, 810, 295, c => c.R > 170 && c.G is > 70 and < 140 && c.B < 60);
                Expect(orange, orange > 12000, "no orange RESUME button");
                int label = Count(560, 255, 720, 285, c => c.R > 220 && c.G > 220 && c.B > 220);
                Expect(label, label > 300, "no RESUME label");
                int title = Count(520, 140, 760, 200, c => c.R > 200 && c.G > 150 && c.B < 100);
                Expect(title, title > 1500, "no PAUSED title");
                // The race read-outs have gone: the white "II" of the pause button itself is no longer drawn.
                int bars = Count(1016, 168, 1072, 224, c => c.R > 200 && c.G > 200 && c.B > 200);
                Expect(bars, bars < 20, "the race screen still shows");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
