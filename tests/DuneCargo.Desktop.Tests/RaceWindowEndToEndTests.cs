/*
 * Plays a race in a 1280x720 virtual display and checks it twice: the JSON report must say that
 * both racers finished, and three screenshots must hold enough pixels of the expected colours in
 * fixed regions. The nested Picture loads one screenshot and does the counting. The regions are
 * absolute pixel positions, so moving or recolouring a HUD or results element means changing the
 * numbers here.
 */
using System.Text.Json.Nodes;
using Raylib_cs;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>
/// A whole race in a real window under Xvfb: the self-driving player races level 1 for one lap against one
/// opponent, with pictures of the grid, the middle of the race and the results. The pictures stay in artifacts/.
/// </summary>
public class RaceWindowEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public void A_race_in_a_window_shows_the_grid_the_hud_and_the_results()
    {
        // Returning here ends the test without an assert, so it counts as passed.
        if (ProgramRunner.XvfbMissing(output)) return;
        string tmp = ProgramRunner.NewTempDir();
        string dir = Path.Combine(ProgramRunner.RepoRoot, "artifacts");
        Directory.CreateDirectory(dir);
        string grid = Path.Combine(dir, "race-grid.png"), mid = Path.Combine(dir, "race-mid.png"), results = Path.Combine(dir, "race-results.png");
        // The artifacts directory outlives the run, so a picture left from an earlier run could
        // otherwise satisfy the checks below.
        foreach (var f in new[] { grid, mid, results }) if (File.Exists(f)) File.Delete(f);
        try
        {
            // Each --at belongs to the --screenshot before it. The screenshots go to full paths
            // under the repository, while the relative report path is read back from tmp.
            var r = ProgramRunner.Run("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1280x720x24", ProgramRunner.Dotnet, ProgramRunner.Dll,
                        "--data-dir", Path.Combine(tmp, "data"), "--race", "1", "--laps", "1", "--opponents", "1",
                        "--autodrive", "--until-finish", "--max-seconds", "400", "--seed", "3",
                        "--screenshot", grid, "--at", "3", "--screenshot", mid, "--at", "30",
                        "--screenshot", results, "--at", "end", "--report", "report.json" },
                tmp, timeoutSeconds: 900);
            // Only the last 4000 characters are written here; a failing exit code prints the whole
            // text.
            output.WriteLine(r.Stderr.Length > 4000 ? r.Stderr[^4000..] : r.Stderr);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            Assert.Equal("Complete", (string?)report["state"]);
            var racers = report["results"]!.AsArray();
            // The count comes first because Assert.All passes on an empty list.
            Assert.Equal(2, racers.Count);
            Assert.All(racers, x => Assert.True((bool)x!["finished"]!));

            // Light text on dark plates: position and laps top left, times top right, the speed dial bottom right.
            var plates = new[] { (16, 16, 296, 116, "position"), (944, 16, 1264, 156, "times"), (1040, 480, 1270, 710, "speed dial") };
            foreach (var shot in new[] { grid, mid })
            {
                using var p = new Picture(shot);
                p.HasContent();
                foreach (var (x0, y0, x1, y1, what) in plates)
                {
                    // Thresholds are pixel counts, not shares: the position box is 280 x 100, so
                    // 28000 pixels, of which over 150 must be light and over 2000 dark.
                    Assert.True(p.Count(x0, y0, x1, y1, c => c.R > 200 && c.G > 200 && c.B > 200) > 150, $"{shot}: no {what} text");
                    Assert.True(p.Count(x0, y0, x1, y1, c => c.R < 90 && c.G < 90 && c.B < 90) > 2000, $"{shot}: no {what} plate");
                }
                // Sand, sky and road around the trucks, not only the HUD.
                Assert.True(p.Count(0, 200, 1280, 480, c => c.R > c.B + 40) > 20000, $"{shot}: no desert");
            }
            using (var p = new Picture(results))
            {
                p.HasContent();
                // Low blue is required, so white or grey pixels do not count towards the title.
                Assert.True(p.Count(440, 25, 840, 85, c => c.R > 180 && c.G > 120 && c.B < 100) > 300, "no results title");
                // The row of buttons with the orange "next level" one.
                Assert.True(p.Count(240, 620, 1040, 690, c => c.R > 180 && c.G is > 70 and < 150 && c.B < 70) > 3000, "no result buttons");
            }
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    /// <summary>
    /// Owns an image in Raylib's unmanaged memory, which the garbage collector does not free; hold
    /// it in a using and do not count after Dispose.
    /// </summary>
    sealed class Picture : IDisposable
    {
        readonly Image img;
        readonly string path;

        public Picture(string path)
        {
            this.path = path;
            Assert.True(File.Exists(path), "no screenshot at " + path);
            img = Raylib.LoadImage(path);
            Assert.Equal((1280, 720), (img.Width, img.Height));
        }

        public void HasContent()
        {
            // Tells a drawn scene from a blank one, which would give a single colour. Every third
            // pixel each way is sampled, 427 x 240 of them, and red, green and blue are packed
            // into one number without alpha.
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 3)
                for (int x = 0; x < img.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 200, $"{path}: only {colours.Count} colours");
        }

        /// <summary>
        /// The right and bottom edges are exclusive: x from 16 to 296 covers 280 columns. Nothing
        /// is clamped, so the box must lie inside the image.
        /// </summary>
        public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (test(Raylib.GetImageColor(img, x, y))) n++;
            return n;
        }

        public void Dispose() => Raylib.UnloadImage(img);
    }
}
