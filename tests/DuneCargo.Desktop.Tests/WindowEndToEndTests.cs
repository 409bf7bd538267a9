using System.Text.Json.Nodes;
using Raylib_cs;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>The real program in a real window under Xvfb. Skips without Xvfb, except on CI (CI=true), where it fails.</summary>
public class WindowEndToEndTests(ITestOutputHelper output)
{

    [Fact]
    public void First_screen_screenshot_under_Xvfb()
    {
        if (ProgramRunner.XvfbMissing(output)) return;
        string tmp = ProgramRunner.NewTempDir();
        // Kept after the run, for people and CI to look at.
        string shot = Path.Combine(ProgramRunner.RepoRoot, "artifacts", "first-screen.png");
        if (File.Exists(shot)) File.Delete(shot);
        try
        {
            var r = ProgramRunner.Run("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1280x720x24", ProgramRunner.Dotnet, ProgramRunner.Dll,
                        "--data-dir", Path.Combine(tmp, "data"), "--scene", TitleScene.Name, "--screenshot", shot, "--at", "1", "--report", "report.json" },
                tmp);
            output.WriteLine(r.Stderr);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot at " + shot);

            // Stopped shortly after the screenshot, which waited for game second 1.
            var run = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!["run"]!;
            Assert.InRange((double)run["gameSeconds"]!, 1.0, 1.5);
            Assert.True((double)run["drawMsMedian"]! > 0);
            // Drawing by pass: every pass is there, and handing the frame over always takes some time.
            var draw = run["draw"]!.AsObject();
            Assert.Equal(new[] { "clear", "sky", "collect", "opaque", "lines", "blended", "particles", "text3D", "ui", "present", "targets" },
                draw.Select(p => p.Key).ToArray());
            Assert.True((double)draw["present"]!["msMedian"]! > 0);
            Assert.Contains("screenshot saved to " + shot, File.ReadAllText(Path.Combine(tmp, "data", "DuneCargo.log")));

            CheckPicture(shot);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    static void CheckPicture(string path)
    {
        // Raylib's image loading needs no window.
        Image img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // Without a menu the game opens on level 1's race (track, trucks and the race screen over them).
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 100, $"only {colours.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
