namespace DuneCargo.Desktop.Tests;

/// <summary>--audio-out records a race one can listen to; race commentary stays off stderr unless --verbose.</summary>
public class AudioOutAndLogTests
{
    // Takes the help card and the grid's start, then full throttle, a nitro burst and a handbrake turn.
    const string Drive = """
        1 key Space tap
        2 key Space tap
        3 key Space tap
        4 key Space tap
        6 key W down
        12 key LeftShift down
        14.5 key LeftShift up
        15 key D down
        15 key Space down
        17 key Space up
        """;

    /// <summary>Root mean square of 16-bit samples, 0..1.</summary>
    static double Rms(ReadOnlySpan<byte> pcm)
    {
        double sum = 0;
        int n = pcm.Length / 2;
        for (int i = 0; i < n; i++)
        {
            double x = BitConverter.ToInt16(pcm.Slice(2 * i, 2)) / 32768.0;
            sum += x * x;
        }
        return n > 0 ? Math.Sqrt(sum / n) : 0;
    }

    [Fact]
    public void A_headless_race_writes_a_wav_holding_engine_nitro_and_skid_and_debug_lines_stay_in_the_log()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            File.WriteAllText(Path.Combine(tmp, "drive.txt"), Drive);
            var r = ProgramRunner.RunGame(new[]
            {
                "--headless", "--data-dir", Path.Combine(tmp, "data"), "--race", "1", "--max-seconds", "18",
                "--script", "drive.txt", "--audio-out", "race.wav",
            }, tmp);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

            var wav = File.ReadAllBytes(Path.Combine(tmp, "race.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
            Assert.Equal(2, BitConverter.ToInt16(wav, 22));
            int rate = BitConverter.ToInt32(wav, 24);
            int dataBytes = BitConverter.ToInt32(wav, 40);
            Assert.Equal(wav.Length - 44, dataBytes);
            // One frame of 4 bytes per sample tick: the file is as long as the game time.
            Assert.Equal(18.0, dataBytes / 4.0 / rate, 1);
            // Every second of the race part is sound, not silence.
            for (int s = 6; s < 18; s++)
                Assert.True(Rms(wav.AsSpan(44 + s * rate * 4, rate * 4)) > 0.02, $"second {s} is silent");

            // The run's summary names the loudest clips: the truck's engine, its nitro and its tyres were heard.
            var summary = r.Stderr.Split('\n').Single(l => l.StartsWith("sound written to"));
            foreach (var clip in new[] { "Engine", "Nitro", "Skid" })
            {
                var m = System.Text.RegularExpressions.Regex.Match(summary, clip + @" (\d+\.\d+)");
                Assert.True(m.Success && double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 0.05,
                    $"{clip} not heard: {summary}");
            }

            // Race commentary is in the log file at debug level, not on stderr.
            string log = File.ReadAllText(Path.Combine(tmp, "data", "DuneCargo.log"));
            Assert.Contains("Debug   Ttrack index before clicking on retry btn::1", log);
            Assert.DoesNotContain("Ttrack index", r.Stderr);
            Assert.DoesNotContain("error:", r.Stderr);
        }
        finally { Directory.Delete(tmp, true); }
    }

    [Fact]
    public void Verbose_shows_the_debug_lines_and_a_wav_name_is_checked()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            var r = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", Path.Combine(tmp, "data"), "--race", "1", "--max-seconds", "1", "--verbose" }, tmp);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains("Ttrack index before clicking on retry btn::1", r.Stderr);

            var bad = ProgramRunner.RunGame(new[] { "--headless", "--audio-out", "race.mp3" }, tmp);
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("--audio-out needs a file name ending in .wav", bad.Stderr);

            var unwritable = ProgramRunner.RunGame(new[]
            {
                "--headless", "--data-dir", Path.Combine(tmp, "data"), "--max-seconds", "1", "--audio-out", Path.Combine(tmp, "data", "prefs.db", "x.wav"),
            }, tmp);
            Assert.Equal(1, unwritable.ExitCode);
            Assert.Contains("cannot write --audio-out", unwritable.Stderr);
        }
        finally { Directory.Delete(tmp, true); }
    }
}
