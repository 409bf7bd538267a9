/*
 * Checks the level list and racer names that ship with the game, and then how the loader treats
 * lists that are broken or missing. The rules for the shipped data are about balance and
 * completeness: modes, difficulties, layouts, unique scene names and rising prices. For the error
 * cases, Levels wraps one hand-written first record in otherwise valid ones, so that a single
 * fault is under test. Each broken list goes through the parser, which must throw, and through
 * LoadOrFallback, which must log the reason and still return a playable list.
 */
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Tracks;

public class LevelListTests
{
    [Fact]
    public void The_level_list_has_thirty_playable_levels_over_the_six_layouts()
    {
        // The loader's own error text is the assertion message, so a broken file says what is
        // wrong with it.
        Assert.True(LevelList.TryLoad(LevelList.DefaultPath, out var levels, out var error), error);
        Assert.Equal(30, levels.Length);
        Assert.Equal(
            new[] { RaceType.Circuit, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Elimination, RaceType.LapKnockout },
            levels.Take(5).Select(l => l.raceType));
        // The levels after the first five must between them use every race type, including those
        // the opening ones leave out.
        Assert.Equal(Enum.GetValues<RaceType>().OrderBy(t => t), levels.Skip(5).Select(l => l.raceType).Distinct().OrderBy(t => t));
        Assert.Equal(3, levels.Select(l => l.aiDifficulty).Distinct().Count());

        var layouts = Directory.GetFiles(TrackData.DefaultDirectory, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).ToHashSet();
        // Equal sets check both directions: no level names a layout without a file, and no layout
        // file goes unused.
        Assert.Equal(layouts, levels.Select(l => l.track).ToHashSet());
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i];
            Assert.Equal(i + 1, l.level);
            Assert.Equal(LevelList.SceneNameFor(l.level, l.track), l.sceneName);
            Assert.Equal(TrackData.LoadNamed(l.track).name, l.name);
            // Time trials and drift levels are driven alone; the other types need 3 to 7
            // opponents.
            if (l.raceType is RaceType.TimeTrial or RaceType.Drift) Assert.Equal(0, l.aiCount);
            else Assert.InRange(l.aiCount, 3, 7);
            if (l.raceType == RaceType.LapKnockout) Assert.Equal(l.aiCount, l.laps); // racers − 1 laps
            // Strictly rising, so two levels in a row with the same price fail too.
            if (i > 0) Assert.True(l.price > levels[i - 1].price, $"level {l.level} pays no more than the one before");
        }
        Assert.Equal(30, levels.Select(l => l.sceneName).Distinct().Count());
    }

    [Fact]
    public void Racer_names_are_plenty_and_have_no_blank_lines()
    {
        // Splitting at line breaks turns one at the very end of the file into an empty last entry,
        // so the file must end with a name.
        string text = File.ReadAllText(Path.Combine(Path.GetDirectoryName(LevelList.DefaultPath)!, "RacerNames.txt"));
        // The race manager takes every line as a name, so a blank line would be a nameless opponent.
        var names = text.Split('\n').Select(n => n.TrimEnd('\r')).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.True(names.Count >= 40);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// The fillers are numbered from 2, so count includes the given first record: 30 gives 29
    /// fillers. They leave out the level number and scene name, which the loader then works out
    /// from position and track.
    /// </summary>
    static string Levels(string first, int count = 30)
    {
        var rest = Enumerable.Range(2, count - 1).Select(n => $"{{\"name\": \"L{n}\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\"}}");
        return "{\"levels\": [" + string.Join(",", new[] { first }.Concat(rest)) + "]}";
    }

    /// <summary>
    /// A suffix such as "|29" sets how many records the list gets and is cut off before use. Race
    /// types are matched with their case, so "circuit" is refused. In the last case the first
    /// record claims the scene name that the second gets by default, Level02_OasisSprint.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "\"levels\" array")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\"}|29", "at least 30")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Sprint\"}", "level 1: \"raceType\" must be one of Circuit")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"circuit\"}", "\"raceType\" must be one of")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\"}", "level 1: \"raceType\" is missing")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\", \"laps\": 0}", "\"laps\" must be 1 to 1000")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\", \"aiCount\": 12}", "\"aiCount\" must be 0 to 11")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\", \"laps\": \"3\"}", "\"laps\" must be a whole number")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\", \"aiDifficulty\": \"Insane\"}", "\"aiDifficulty\" must be")]
    [InlineData("{\"name\": \"A\", \"track\": \"Oasis Sprint\", \"raceType\": \"Circuit\"}", "\"track\" names a file")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\", \"lapz\": 3}", "\"lapz\" is not a level field")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\", \"level\": 2}", "the record is number 1")]
    [InlineData("{\"name\": \"A\", \"track\": \"oasis_sprint\", \"raceType\": \"Circuit\", \"sceneName\": \"Level02_OasisSprint\"}", "used by more than one level")]
    public void A_malformed_level_list_is_refused_with_the_level_and_field_and_play_falls_back(string first, string message)
    {
        int count = 30;
        if (first.Contains('|')) { count = int.Parse(first[(first.IndexOf('|') + 1)..]); first = first[..first.IndexOf('|')]; }
        // Only text that is a level record is wrapped into a list; the other cases go to the
        // parser whole, as they test the outer form.
        string json = first.StartsWith('{') && first.Contains("\"name\"") ? Levels(first, count) : first;
        var e = Assert.Throws<LevelListException>(() => LevelList.Parse(json, "levels.json"));
        Assert.StartsWith("levels.json", e.Message);
        Assert.Contains(message, e.Message);

        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string path = Path.Combine(dir, "levels.json");
            File.WriteAllText(path, json);
            var errors = new List<string>();
            // Only errors are kept, so a fallback reported at a lower level would fail the test.
            void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
            Log.ToStderr = false;
            Log.Written += OnLog;
            try
            {
                var levels = LevelList.LoadOrFallback(path);
                Assert.Equal(30, levels.Length);
                Assert.Equal(RaceType.Circuit, levels[0].raceType);
                // The fallback starts on Dune Speedway, while the broken lists use oasis_sprint,
                // so this name proves that nothing of the refused file was kept.
                Assert.Equal("Level01_DuneSpeedway", levels[0].sceneName);
            }
            finally { Log.Written -= OnLog; }
            // One and the same line must give the reason and say that the built-in list is used.
            Assert.Contains(errors, t => t.Contains(message) && t.Contains("built-in level list"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_level_list_falls_back_and_defaults_fill_the_optional_fields()
    {
        Log.ToStderr = false;
        Assert.Equal(30, LevelList.LoadOrFallback("/nonexistent/levels.json").Length);
        var levels = LevelList.Parse(Levels("{\"name\": \"A\", \"track\": \"red_canyon\", \"raceType\": \"Drift\"}"), "x.json");
        // The scene name joins the two-digit position and the track in capitalised words: record 1
        // on red_canyon gives Level01_RedCanyon. The defaults do not depend on the race type, so
        // this drift level gets 4 opponents as well.
        Assert.Equal(("Level01_RedCanyon", 3, 4, AiDifficulty.Meduim), (levels[0].sceneName, levels[0].laps, levels[0].aiCount, levels[0].aiDifficulty));
        var fallback = LevelList.Fallback();
        Assert.Equal(30, fallback.Select(l => l.sceneName).Distinct().Count());
        Assert.Equal(new[] { RaceType.Circuit, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Elimination, RaceType.LapKnockout }, fallback.Take(5).Select(l => l.raceType));
    }
}
