/*
 * Runs the game headless through ProgramRunner with race options on its command line, then judges
 * the run from outside by its exit code, stderr, log and JSON report. One test drives a whole race
 * to its end; the other passes a level or vehicle number that is out of range. Both give the run
 * its own temp directory and delete it in a finally block, so it goes even when an assert fails.
 */
using System.Text.Json.Nodes;

namespace DuneCargo.Desktop.Tests;

/// <summary>--race and its overrides, --autodrive, --until-finish and the race part of --report, in the real program.</summary>
public class RaceOptionTests
{
    [Fact]
    public void A_raced_level_with_overrides_ends_on_its_own_and_reports_every_racer()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            var r = ProgramRunner.RunGame(new[]
            {
                "--headless", "--data-dir", Path.Combine(tmp, "data"), "--race", "2", "--race-type", "circuit", "--laps", "1",
                "--opponents", "2", "--difficulty", "Hard", "--vehicle", "1", "--autodrive", "--until-finish",
                "--max-seconds", "400", "--frame-step", "0.02", "--seed", "3", "--report", "report.json",
            }, tmp);
            // The exit code is checked before any file is read, so a failed run shows its stderr
            // instead of a missing-file exception.
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains("the race is over", File.ReadAllText(Path.Combine(tmp, "data", "DuneCargo.log")));

            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(tmp, "report.json")))!;
            Assert.Equal(2, (int)report["level"]!);
            Assert.Equal("Circuit", (string)report["raceType"]!);
            Assert.Equal(1, (int)report["laps"]!);
            // Two opponents plus the player make three.
            Assert.Equal(3, (int)report["racers"]!);
            Assert.Equal("Hard", (string)report["difficulty"]!);
            Assert.Equal("Complete", (string)report["state"]!);
            Assert.StartsWith("Race02", (string)report["scene"]!);

            var results = report["results"]!.AsArray();
            Assert.Equal(3, results.Count);
            string[] keys = { "name", "vehicle", "player", "rank", "finished", "knockedOut", "totalTime", "bestLap", "lapsCompleted", "respawns", "longestStuck" };
            foreach (var x in results)
            {
                // The indexer gives null both for a missing key and for a JSON null, so a key
                // written without a value fails too.
                foreach (var k in keys) Assert.True(x![k] != null, $"results entry without '{k}'");
                Assert.True((bool)x!["finished"]!);
                Assert.Equal(1, (int)x["lapsCompleted"]!);
            }
            // This compares in sequence, so the entries must already be listed by rank; with the
            // sorted times below, rank 1 has the lowest total time.
            Assert.Equal(new[] { 1, 2, 3 }, results.Select(x => (int)x!["rank"]!));
            var times = results.Select(x => (double)x!["totalTime"]!).ToList();
            Assert.Equal(times.OrderBy(t => t), times);
            // Single throws unless exactly one entry is marked as the player.
            var player = results.Single(x => (bool)x!["player"]!)!;
            Assert.Equal("Dune Runner", (string)player["vehicle"]!);
            Assert.True(report["run"]!["frames"] != null);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    /// <summary>
    /// Each expected message stops before its upper limit, so adding levels or vehicles does not
    /// break the rows.
    /// </summary>
    [Theory]
    [InlineData("--race", "999", "--race must be a level from 1 to")]
    [InlineData("--vehicle", "99", "--vehicle must be a garage index from 0 to")]
    public void A_level_or_vehicle_that_does_not_exist_is_a_bad_option(string option, string value, string message)
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            var r = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", Path.Combine(tmp, "data"), option, value }, tmp);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(message, r.Stderr);
            Assert.Contains("Run with --help", r.Stderr);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
