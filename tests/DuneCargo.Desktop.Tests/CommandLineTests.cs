/*
 * Checks the command line at two levels. CommandLine.Parse is called directly to see which values
 * land in Options, and Program.Run is called inside the test process, with string writers in place
 * of the console, to see exit codes and which stream the text goes to. Accepted lines go through
 * the Ok helper, which fails the test with the parser's own message. Refused lines go through both
 * levels, so the parser's verdict and the program's exit code 2 are held together.
 */
using DuneCargo.Desktop;
using DuneCargo.Game;

namespace DuneCargo.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Asserts success before touching Options, so a refused line fails with the parser's error
    /// text instead of a null reference. Called without arguments it parses an empty command line,
    /// which is how the defaults are read.
    /// </summary>
    static Options Ok(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void Defaults_and_every_value_option_are_read()
    {
        var d = Ok();
        Assert.False(d.Headless);
        // A null width marks the window size as not given, which is distinct from any size the
        // option can set.
        Assert.Null(d.WindowWidth);
        Assert.Equal(1f / 60f, d.FrameStep);

        // The upper-case extension in a/b.PNG shows that the check for .png ignores case.
        // --headless is left out because it is refused together with --screenshot.
        var o = Ok("--data-dir", "/tmp/dc", "--config-url", "http://127.0.0.1:8080/", "--window", "1920x1080", "--fullscreen",
            "--race", "3", "--race-type", "timetrial", "--laps", "2", "--opponents", "0", "--difficulty", "medium",
            "--vehicle", "4", "--autodrive", "--until-finish", "--max-seconds", "90.5", "--report", "r.json",
            "--screenshot", "a/b.PNG", "--at", "2.5", "--from-notification", "daily bonus", "--seed", "-7", "--uncapped");
        Assert.Equal("/tmp/dc", o.DataDir);
        Assert.Equal("http://127.0.0.1:8080/", o.ConfigUrl);
        Assert.Equal((1920, 1080), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen && o.Autodrive && o.UntilFinish && o.Uncapped);
        Assert.Equal(3, o.Race);
        Assert.Equal(RaceType.TimeTrial, o.RaceType);
        Assert.Equal(2, o.Laps);
        Assert.Equal(0, o.Opponents);
        // The enum member is spelled Meduim. The parser takes both "medium" and that spelling, in
        // any of the cases tried here, so renaming the member must keep both inputs working.
        Assert.Equal(AiDifficulty.Meduim, o.Difficulty);
        Assert.Equal(4, o.Vehicle);
        Assert.Equal(90.5f, o.MaxSeconds);
        Assert.Equal("r.json", o.Report);
        Assert.Equal("a/b.PNG", o.Screenshot);
        Assert.Equal(2.5f, o.ScreenshotAt);
        Assert.Equal(-7, o.Seed);

        // Several screenshots, each --at for the one before it; "end" means the run's last frame.
        var shots = Ok("--screenshot", "a.png", "--at", "1", "--screenshot", "b.png", "--screenshot", "c.png", "--at", "END", "--until-finish");
        // b.png has no --at, so its time stays 0 and its end flag false. "END" sets the flag and
        // leaves the time at 0. --until-finish is needed on this line, since --at end is refused
        // when the run has no end.
        Assert.Equal(new[] { new Shot("a.png", 1f, false), new Shot("b.png", 0f, false), new Shot("c.png", 0f, true) }, shots.Shots);

        // The --name=value form. An empty text after the equals sign is a value, not a missing
        // one, so --from-notification= yields "".
        var h = Ok("--headless", "--frame-step=0.02", "--max-seconds=5", "--from-notification=", "--script", "x.txt");
        Assert.True(h.Headless);
        Assert.Equal(0.02f, h.FrameStep);
        Assert.Equal(5f, h.MaxSeconds);
        Assert.Equal("", h.FromNotification);
        Assert.Equal(new DateTime(2026, 12, 25, 9, 30, 0, DateTimeKind.Local), Ok("--clock", "2026-12-25T09:30:00").Clock);
        Assert.Equal("x.txt", h.Script);
    }

    [Fact]
    public void Last_repeated_option_wins_and_case_variants_normalise()
    {
        var o = Ok("--laps", "2", "--laps", "5", "--difficulty", "MEDUIM", "--race-type", "LAPKNOCKOUT");
        Assert.Equal(5, o.Laps);
        Assert.Equal(AiDifficulty.Meduim, o.Difficulty);
        Assert.Equal(RaceType.LapKnockout, o.RaceType);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("stray", "stray")]
    [InlineData("--laps", "--laps")]                       // value missing at the end
    [InlineData("--data-dir --headless", "--data-dir")]    // value forgotten before the next option
    [InlineData("--laps x", "--laps")]
    [InlineData("--laps 0", "--laps")]
    [InlineData("--opponents -1", "--opponents")]
    [InlineData("--race 1.5", "--race")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--window 1280", "--window")]
    [InlineData("--window 1280x", "--window")]
    [InlineData("--window 0x720", "--window")]
    [InlineData("--window 1280X720", "--window")]
    [InlineData("--window -1280x720", "--window")]
    [InlineData("--frame-step 0", "--frame-step")]
    [InlineData("--frame-step 1.5", "--frame-step")]
    [InlineData("--frame-step 0.00009", "--frame-step")]
    [InlineData("--opponents 12", "--opponents")]
    [InlineData("--laps 101", "--laps")]
    [InlineData("--frame-step NaN", "--frame-step")]
    [InlineData("--max-seconds abc", "--max-seconds")]
    [InlineData("--max-seconds -3", "--max-seconds")]
    [InlineData("--at -1 --screenshot s.png", "--at")]
    [InlineData("--at 2", "--at")]                         // --at without --screenshot
    [InlineData("--screenshot s.png --at end", "--at")]    // no end to take it at
    [InlineData("--screenshot s.png --at soon", "--at")]
    [InlineData("--screenshot shot.jpg", "--screenshot")]
    [InlineData("--headless --screenshot s.png", "--screenshot")]
    [InlineData("--race-type Sprint", "--race-type")]
    [InlineData("--difficulty Insane", "--difficulty")]
    [InlineData("--config-url ftp://x/", "--config-url")]
    [InlineData("--clock 2026-12-25", "--clock")]
    [InlineData("--clock 2026-13-01T00:00:00", "--clock")]
    [InlineData("--clock 25/12/2026T09:30:00", "--clock")]
    [InlineData("--config-url notaurl", "--config-url")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--scene Title --race 2", "--scene")]
    public void Bad_command_lines_exit_2_naming_the_option(string line, string named)
    {
        // Splitting on single spaces turns "--laps 0" into "--laps" and "0", so no argument in the
        // rows can itself contain a space.
        var args = line.Split(' ');
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(named, r.Error);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The same arguments through the whole program: the complaint and the hint belong on
        // stderr, and stdout must stay empty.
        Assert.Equal(2, Program.Run(args, stdout, stderr));
        Assert.Contains(named, stderr.ToString());
        Assert.Contains("Run with --help to see the options.", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // --help wins over the other options on the line: the program prints the help and exits 0
        // without starting a race.
        Assert.Equal(0, Program.Run(new[] { "--laps", "3", "--help" }, stdout, stderr));
        string help = stdout.ToString();
        string[] expected =
        {
            "--data-dir DIR", "--config-url URL", "--window WxH", "--fullscreen", "--headless", "--frame-step S",
            "--race LEVEL", "--race-type NAME", "--laps N", "--opponents N", "--difficulty NAME", "--vehicle INDEX",
            "--autodrive", "--until-finish", "--max-seconds S", "--report FILE", "--screenshot FILE", "--at S",
            "--script FILE", "--from-notification TEXT", "--clock YYYY-MM-DDTHH:MM:SS", "--seed N", "--uncapped", "--help",
        };
        foreach (var e in expected) Assert.Contains("  " + e, help);
        // One line each, with a description after the name.
        foreach (var name in CommandLine.OptionNames)
        {
            // The space after the name keeps --race from also matching --race-type. Single fails
            // both when an option has no line and when it has two.
            var line = help.Split('\n').Single(l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
            // The longest name with its placeholder, --clock YYYY-MM-DDTHH:MM:SS, is 27
            // characters, so more than 30 can only be reached with a description.
            Assert.True(line.Trim().Length > 30, line);
        }
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void A_missing_script_file_is_a_bad_option()
    {
        // Runs the program rather than the parser alone, because the parser test above accepts
        // x.txt without creating such a file.
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--headless", "--script", "/nonexistent/demo.txt" }, new StringWriter(), stderr));
        Assert.Contains("--script", stderr.ToString());
    }
}
