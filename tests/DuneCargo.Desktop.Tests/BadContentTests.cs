using System.Text.Json.Nodes;

namespace DuneCargo.Desktop.Tests;

/// <summary>The program on broken content of its own and on hostile options: it refuses clearly and ends.</summary>
public class BadContentTests
{
    static readonly string[] RaceLevel1 = { "--headless", "--race", "1", "--until-finish", "--max-seconds", "60", "--frame-step", "0.05" };

    [Theory]
    // Four identical points used to hang before the first frame, beyond the reach of --max-seconds and SIGTERM.
    [InlineData("[[5,5],[5,5],[5,5],[5,5]]", "points 0 and 1 are 0 m apart")]
    // A huge but finite coordinate used to grow memory until the kernel killed the game.
    [InlineData("[[0,0],[3e38,0],[3e38,300],[0,300]]", "\"points[1] x\" must be -10000 to 10000 m, not 3E+38")]
    [InlineData("[[-9000,-9000],[-9000,9000],[9000,9000],[9000,-9000]]", "\"points (length of the closed line)\" must be 100 to 20000 m, not 72000")]
    public void A_track_out_of_bounds_is_refused_naming_the_file_and_field_and_the_race_exits_1(string points, string message)
    {
        using var copy = new ProgramCopy();
        string track = copy.TrackOfLevel(1);
        copy.EditJson($"tracks/{track}.json", t => t["points"] = JsonNode.Parse(points));
        var r = copy.Run(RaceLevel1, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains($"{track}.json: " + message, r.Stderr);
        Assert.Contains("DuneCargo: the race of level 1 could not be set up", r.Stderr);
    }

    [Fact]
    public void Vehicles_outside_the_ranges_of_trucks_are_refused_and_a_race_without_trucks_exits_1()
    {
        using var copy = new ProgramCopy();
        // Each of these used to pass: 1e20 kg threw inside the physics, the others raced without end.
        copy.EditJson("vehicles/sand_hopper.json", v => v["mass"] = 1e20);
        copy.EditJson("vehicles/dune_runner.json", v => v["wheels"]!["radius"] = 50);
        copy.EditJson("vehicles/cargo_titan.json", v => v["controller"]!["engineTorque"] = -500);
        copy.EditJson("vehicles/vehicles.json", list => list["vehicles"] = JsonNode.Parse("[\"sand_hopper.json\", \"dune_runner.json\", \"cargo_titan.json\"]"));
        var r = copy.Run(RaceLevel1);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("sand_hopper.json: field 'mass' must be 200 to 60000 kg, not 1E+20", r.Stderr);
        Assert.Contains("dune_runner.json: field 'wheels.radius' must be 0.1 to 1.2 m, not 50", r.Stderr);
        Assert.Contains("cargo_titan.json: field 'controller.engineTorque': must be 1 to 20000", r.Stderr);
        Assert.Contains("could not be set up", r.Stderr);
        Assert.DoesNotContain("Exception", r.Stderr);

        // One more truck with its centre of mass 50 m up: refused, the others race.
        using var one = new ProgramCopy();
        one.EditJson("vehicles/sand_hopper.json", v => v["centerOfMass"] = JsonNode.Parse("[0, 50, 0]"));
        var ok = one.Run(new[] { "--headless", "--race", "1", "--max-seconds", "3" });
        Assert.True(ok.ExitCode == 0, $"exit {ok.ExitCode}\n{ok.Stderr}");
        Assert.Contains("sand_hopper.json: field 'centerOfMass[1]' must be -1 to 4 m, not 50", ok.Stderr);
    }

    [Fact]
    public void Without_a_content_folder_a_race_run_exits_1_with_its_message()
    {
        using var copy = new ProgramCopy(withContent: false);
        var r = copy.Run(RaceLevel1);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("DuneCargo: the race of level 1 could not be set up", r.Stderr);
    }

    [Fact]
    public void Blank_racer_names_fall_back_to_built_in_names_with_a_warning()
    {
        using var copy = new ProgramCopy();
        File.WriteAllText(Path.Combine(copy.Content, "RacerNames.txt"), "\n  \n\t\n");
        var r = copy.Run(new[] { "--headless", "--race", "1", "--max-seconds", "2", "--report", "report.json" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("RacerNames.txt holds no names; the opponents race under built-in names", r.Stderr);
        var results = JsonNode.Parse(File.ReadAllText(Path.Combine(copy.Root, "report.json")))!["results"]!.AsArray();
        Assert.True(results.Count >= 2);
        foreach (var x in results) Assert.False(string.IsNullOrWhiteSpace((string?)x!["name"]), "a racer without a name");
    }

    [Theory]
    [InlineData("--frame-step 1e-30 --max-seconds 1", "--frame-step must be 0.0001 to 1")]   // used to run for ever
    [InlineData("--opponents 2147483647", "--opponents must be 0 to 11")]                   // used to race alone
    [InlineData("--script /dev/zero", "larger than 4 MiB")]                                // used to read until the runtime aborted
    [InlineData("--script DuneCargo.dll", "binary data")]
    public void Hostile_options_exit_2_at_once_naming_the_option(string line, string message)
    {
        using var copy = new ProgramCopy(withContent: false);
        var r = copy.Run(new[] { "--headless" }.Concat(line.Split(' ')), timeoutSeconds: 30);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains(message, r.Stderr);
    }
}

/// <summary>Stored values that are no longer sane, prepared in the store before the run.</summary>
public class BadStoredValueTests
{
    [Theory]
    [InlineData(float.NaN)]     // also what a NULL in the file reads as
    [InlineData(-481.23f)]      // what count-down races once stored
    [InlineData(0f)]
    public void A_stored_best_lap_that_is_no_time_counts_as_absent_and_the_report_is_written(float stored)
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            string data = Path.Combine(tmp, "data");
            const string key = "BestTimeFloatRace05_oasis_sprint";
            using (var store = DuneCargo.Engine.PreferenceStore.Open(Path.Combine(data, "prefs.db"))) store.SetFloat(key, stored);

            var r = ProgramRunner.RunGame(new[]
            {
                "--headless", "--data-dir", data, "--race", "5", "--race-type", "TimeTrial", "--autodrive",
                "--max-seconds", "150", "--frame-step", "0.05", "--seed", "2", "--report", "report.json",
            }, tmp);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            double best = (double)report["storedBestTime"]!;
            Assert.InRange(best, 20, 150);
            Assert.Equal(best, (double)report["results"]![0]!["bestLap"]!, 1);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
