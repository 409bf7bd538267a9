/*
 * Checks the shipped level list and racer names against the rules races depend on, and checks what
 * happens to a malformed list. The first two tests read the real content folder. The theory sends
 * each bad JSON text to RaceLevels twice: straight to Parse, which must throw, and through a
 * temporary folder to Load, which must log the error and still return levels. HelpCardTypes links
 * the two halves, as both the shipped list and the levels Load falls back on must open with those
 * race types.
 */
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Content.Tracks;

/// <summary>content/levels.json and content/RacerNames.txt, read the way the game reads them.</summary>
public class LevelListTests
{
    /// <summary>
    /// Looked up again on each use. If no folder is found, the null makes Path.Combine throw, so
    /// the test stops there.
    /// </summary>
    static string Content => RaceLevels.FindContentFolder()!;

    /// <summary>
    /// The order counts: it is compared as a sequence with the first five levels.
    /// </summary>
    static readonly RaceType[] HelpCardTypes = { RaceType.Circuit, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Elimination, RaceType.LapKnockout };

    [Fact]
    public void The_level_list_has_thirty_playable_levels_over_the_ten_layouts()
    {
        var levels = RaceLevels.Parse(File.ReadAllText(Path.Combine(Content, RaceLevels.FileName)), RaceLevels.FileName);
        Assert.Equal(30, levels.Count);
        var records = levels.Select(l => l.record).ToList();
        Assert.Equal(HelpCardTypes, records.Take(5).Select(r => r.raceType));
        // From the sixth level on, each race type must turn up at least once. Distinct and Order
        // reduce the levels to one sorted entry per type, to match the enum's own order.
        Assert.Equal(Enum.GetValues<RaceType>(), records.Skip(5).Select(r => r.raceType).Distinct().Order());
        Assert.Equal(new[] { AiDifficulty.Easy, AiDifficulty.Meduim, AiDifficulty.Hard }, records.Select(r => r.aiDifficulty).Distinct().Order());

        // Comparing sets works both ways: a layout file that no level uses fails, and so does a
        // level whose track has no file.
        var layouts = Directory.GetFiles(Path.Combine(Content, "tracks"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).ToHashSet();
        Assert.Equal(layouts, levels.Select(l => l.track).ToHashSet());
        for (int i = 0; i < levels.Count; i++)
        {
            var (l, r) = (levels[i], levels[i].record);
            Assert.Equal(i + 1, l.number);
            // Best times are kept per scene name: each level has its own, the documented one.
            Assert.Equal(RaceLevels.SceneNameFor(l.number, l.track), r.sceneName);
            Assert.Equal(TrackData.Load(Path.Combine(Content, "tracks", l.track + ".json")).name, r.name);
            // Time trials and drift levels are driven alone. The others need at least three
            // opponents and at most one fewer than the grid slots, which leaves a slot for the
            // player.
            if (r.raceType is RaceType.TimeTrial or RaceType.Drift) Assert.Equal(0, r.aiCount);
            else Assert.InRange(r.aiCount, 3, TrackBuilder.GridSlots - 1);
            if (r.raceType == RaceType.LapKnockout) Assert.Equal(r.aiCount, r.laps); // racers − 1 laps
            // Together with the knockout rule above, this keeps a LapKnockout level to 3 to 7
            // opponents; 5 opponents means 6 racers and 5 laps.
            Assert.InRange(r.laps, 1, 7);
            // Prices must rise strictly, so two equal neighbours fail. The first level has nothing
            // before it to compare with.
            if (i > 0) Assert.True(r.price > levels[i - 1].record.price, $"level {l.number} pays no more than the one before");
        }
        Assert.Equal(30, records.Select(r => r.sceneName).Distinct().Count());
    }

    [Fact]
    public void Racer_names_are_plenty_and_have_no_blank_lines()
    {
        string text = File.ReadAllText(Path.Combine(Content, "RacerNames.txt"));
        // The race manager takes every line as a name, so a blank line would be a nameless opponent.
        var names = text.Split('\n').Select(n => n.TrimEnd('\r')).ToList();
        // A newline at the very end of the file fails too, because Split then yields an empty last
        // entry.
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.True(names.Count >= 40);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Each message is only a fragment of the expected text. Levels are counted from 1, and a value
    /// of the wrong JSON type ("three" for laps) is reported against the whole list, not against a
    /// level.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a valid level list")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Sprint\"}]}", "level 1: \"raceType\" must be one of Circuit")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"raceType\": \"Circuit\"}]}", "level 1 names no \"track\"")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"track\": \"x\"}, {\"name\": \"B\", \"track\": \"x\", \"laps\": 0}]}", "level 2: \"laps\" must be 1 to 100, not 0")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"track\": \"x\", \"aiCount\": 2147483647}]}", "level 1: \"aiCount\" must be 0 to 11")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"track\": \"../../etc/passwd\"}]}", "level 1: \"track\" must be a file name")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"track\": \"x\", \"aiDifficulty\": \"Insane\"}]}", "\"aiDifficulty\" must be")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"track\": \"x\", \"laps\": \"three\"}]}", "not a valid level list")]
    public void A_malformed_level_list_is_reported_and_the_built_in_levels_stand(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => RaceLevels.Parse(json, "levels.json"));
        Assert.StartsWith("levels.json", e.Message);
        Assert.Contains(message, e.Message);

        string dir = Directory.CreateTempSubdirectory().FullName;
        var errors = new List<string>();
        // Collects errors only, so a message logged at another level does not satisfy the check
        // below.
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        Log.ToStderr = false;
        Log.Written += OnLog;
        try
        {
            File.WriteAllText(Path.Combine(dir, RaceLevels.FileName), json);
            var levels = RaceLevels.Load(dir);
            // Load must not throw here: the bad file is replaced by levels that open with the five
            // expected types, while the reason still reaches the log.
            Assert.Equal(HelpCardTypes, levels.Take(5).Select(l => l.record.raceType));
            Assert.Contains(errors, t => t.Contains(message));
        }
        finally
        {
            // Log.Written is static, so a handler left on it would go on collecting messages from
            // later tests.
            Log.Written -= OnLog;
            Directory.Delete(dir, true);
        }
    }
}
