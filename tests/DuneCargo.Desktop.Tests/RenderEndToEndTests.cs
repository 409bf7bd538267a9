using System.Text.Json.Nodes;
using Raylib_cs;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>
/// The renderer in a real window under Xvfb, on the render test scene: a screenshot is read back and checked for
/// handedness, lighting, fog, blending, the mini-map render target and the HUD's label and filled images.
/// Skips without Xvfb, except on CI (CI=true), where it fails.
/// </summary>
public class RenderEndToEndTests(ITestOutputHelper output)
{

    [Fact]
    public void Render_test_scene_draws_the_world_and_the_HUD()
    {
        if (ProgramRunner.XvfbMissing(output)) return;
        string tmp = ProgramRunner.NewTempDir();
        string shot = Path.Combine(ProgramRunner.RepoRoot, "artifacts", "render-test.png");
        if (File.Exists(shot)) File.Delete(shot);
        try
        {
            var r = ProgramRunner.Run("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1280x720x24", ProgramRunner.Dotnet, ProgramRunner.Dll,
                        "--data-dir", Path.Combine(tmp, "data"), "--scene", "RenderTest", "--screenshot", shot, "--at", "1.5", "--report", "report.json" },
                tmp);
            output.WriteLine(r.Stderr);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot at " + shot);
            var run = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!["run"]!;
            Assert.True((double)run["drawMsMedian"]! > 0);
            string log = File.ReadAllText(Path.Combine(tmp, "data", "DuneCargo.log"));
            Assert.DoesNotContain("Error", log);
            Check(shot);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    static bool IsRed(Color c) => c.R > 110 && c.G < 50 && c.B < 50;
    static bool IsGreen(Color c) => c.G > 90 && c.R < 60 && c.B < 80;

    static void Check(string path)
    {
        Image img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Color At(int x, int y) => Raylib.GetImageColor(img, x, y);

            // The main view (left of the HUD's mini-map): x right, so the red box at -x is left of the green one.
            int redL = 0, redR = 0, greenL = 0, greenR = 0, purple = 0;
            var colours = new HashSet<uint>();
            int gMin = int.MaxValue, gMax = int.MinValue;
            for (int y = 250; y < 520; y++)
                for (int x = 0; x < 1000; x++)
                {
                    var c = At(x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    if (IsRed(c)) { if (x < 640) redL++; else redR++; }
                    if (IsGreen(c))
                    {
                        if (x < 640) greenL++; else greenR++;
                        if (x >= 640) { gMin = Math.Min(gMin, x); gMax = Math.Max(gMax, x); }
                    }
                    // The see-through blue box over the red one.
                    if (c.R > 50 && c.R < 170 && c.B > 60 && c.G < 70 && c.B > c.G + 30) purple++;
                }
            Assert.True(colours.Count > 300, $"only {colours.Count} colours in the 3-D view");
            Assert.True(redL > 1500 && redR < 50, $"red box should be on the left: {redL} left, {redR} right");
            Assert.True(greenR > 1500 && greenL < 50, $"green box should be on the right: {greenL} left, {greenR} right");
            Assert.True(purple > 500, $"the transparent box should tint what is behind it ({purple} blended pixels)");

            // The sun travels towards +x: the green box's left face is lit, its front face (towards the camera) is not.
            double leftFace = MeanGreen(img, 250, 520, gMin, gMin + (gMax - gMin) / 10);
            double front = MeanGreen(img, 250, 520, gMin + (gMax - gMin) / 2, gMax);
            Assert.True(leftFace > front + 25, $"left face {leftFace:0} should be brighter than the front {front:0}");

            // Fog: the ground near the horizon has the sky's colour; the ground at the camera's feet does not.
            var far = At(100, 292);
            var near = At(100, 710);
            Assert.True(Near(far, 184, 209, 230, 20), $"fogged ground near the horizon is {far}");
            Assert.True(near.R > near.B + 60, $"near ground should be sand, is {near}");

            // HUD label: white letters with a dark outline over the sky, top-left.
            int white = 0, dark = 0;
            for (int y = 25; y < 75; y++)
                for (int x = 30; x < 300; x++)
                {
                    var c = At(x, y);
                    if (c.R > 235 && c.G > 235 && c.B > 235) white++;
                    if (c.R < 60 && c.G < 60 && c.B < 60) dark++;
                }
            Assert.True(white > 800 && dark > 300, $"label: {white} white and {dark} outline pixels");

            // Filled images: the bar stops at 60 % of 400 units; the dial's 70 % sweep leaves the lower-right quarter empty.
            Assert.True(IsOrange(At(250, 675)) && !IsOrange(At(300, 675)), $"bar: {At(250, 675)} then {At(300, 675)}");
            Assert.True(IsCyan(At(1130, 570)) && IsCyan(At(1130, 650)) && IsCyan(At(1210, 570)), "dial should cover three quarters");
            Assert.False(IsCyan(At(1215, 655)), $"dial lower-right should be empty, is {At(1215, 655)}");

            // Mini-map: the top-down camera's texture shows both boxes, red left of green, on sand.
            int mapRedX = -1, mapGreenX = -1, mapSand = 0;
            for (int y = 35; y < 225; y++)
                for (int x = 1055; x < 1245; x++)
                {
                    var c = At(x, y);
                    if (IsRed(c)) mapRedX = x;
                    if (IsGreen(c)) mapGreenX = x;
                    if (c.R > c.B + 60) mapSand++;
                }
            Assert.True(mapRedX > 0 && mapGreenX > mapRedX, $"mini-map boxes: red at {mapRedX}, green at {mapGreenX}");
            Assert.True(mapSand > 10000, $"mini-map ground pixels: {mapSand}");

            // The scroll view at x 30..230, y 120..240 (from the top): rows inside, cut at both edges, none outside.
            static bool Magenta(Color c) => c.R > 100 && c.B > 100 && c.G < 40 && Math.Abs(c.R - c.B) < 30;
            int Band(int y0, int y1, int x0 = 30, int x1 = 230)
            {
                int n = 0;
                for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (Magenta(At(x, y))) n++;
                return n;
            }
            int inside = Band(122, 238), above = Band(95, 118), below = Band(242, 300), beside = Band(122, 238, 234, 260);
            Assert.True(inside > 20000, $"scroll view rows: {inside} pixels inside");
            Assert.True(above == 0 && below == 0 && beside == 0, $"scroll view not clipped: {above} above, {below} below, {beside} beside");
            // The first row (bright) is cut to 20 units by the top edge; the dark second row follows at 140.
            Assert.True(At(130, 125).R > 200 && At(130, 150).R < 160, $"rows: {At(130, 125)} then {At(130, 150)}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static double MeanGreen(Image img, int y0, int y1, int x0, int x1)
    {
        long sum = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (IsGreen(c)) { sum += c.G; n++; }
            }
        return n > 0 ? sum / (double)n : 0;
    }

    static bool Near(Color c, int r, int g, int b, int tol) =>
        Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;

    static bool IsOrange(Color c) => c.R > 220 && c.G > 100 && c.G < 180 && c.B < 60;
    static bool IsCyan(Color c) => c.B > 200 && c.G > 150 && c.R < 120;
}
