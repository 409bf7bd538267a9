/*
 * Supplies the numbered levels a race can be started from. FindContentFolder locates the content
 * folder, Load reads the level list in it, and Parse checks each entry and turns it into a
 * RaceLevel. Parse reports trouble by throwing, while Load logs the failures it expects and falls
 * back to BuiltIn. Level numbers come from position in the list, and unless a file names its own
 * scene, the number and track together form the scene name.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DuneCargo.Engine;
using DuneCargo.Game.Content;

namespace DuneCargo.Game.Content;

/// <summary>One numbered level: its record as the menu shows it, and the layout (content/tracks/&lt;track&gt;.json) it races on.</summary>
public sealed class RaceLevel
{
    /// <summary>1-based.</summary>
    public int number;
    public MenuTrack record = new();
    /// <summary>File name of the layout under content/tracks, without ".json".</summary>
    public string track = "";
}

/// <summary>
/// The game's level list: content/levels.json when it is there, else a short built-in list on the dune speedway
/// (enough to race and to test with). A bad file is reported and the built-in list stands, so play never stops
/// on it.
/// </summary>
public static class RaceLevels
{
    public const string FileName = "levels.json";
    /// <summary>
    /// Part of each built-in scene name too, so changing it also changes the names under which best
    /// times on the built-in levels are kept.
    /// </summary>
    public const string DefaultTrack = "dune_speedway";

    /// <summary>The nearest content folder above the program (the repository or the install), or null.</summary>
    public static string? FindContentFolder()
    {
        // The program's folder and all its parents are tried before the working directory, so a
        // content folder above the program wins over one above the working directory.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                // Requiring a "tracks" subfolder lets the walk pass over an unrelated folder that
                // happens to be called "content".
                if (Directory.Exists(Path.Combine(c, "tracks"))) return c;
            }
        return null;
    }

    /// <summary>
    /// The result holds at least one level: an empty list from the file is replaced just as a bad
    /// one is. A null folder or a missing file leads to the built-in levels without a log entry.
    /// </summary>
    public static List<RaceLevel> Load(string? contentFolder)
    {
        if (contentFolder != null)
        {
            string path = Path.Combine(contentFolder, FileName);
            if (File.Exists(path))
            {
                // One bad level rejects the whole file, because Parse throws at the first fault
                // and returns no partial list.
                try
                {
                    var list = Parse(File.ReadAllText(path), path);
                    if (list.Count > 0) return list;
                    Log.Error(path + ": lists no level; using the built-in levels");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException)
                {
                    Log.Error(e.Message + "; using the built-in levels");
                }
            }
        }
        return BuiltIn();
    }

    sealed class LevelFile
    {
        public List<LevelEntry> levels { get; set; } = new();
    }

    /// <summary>
    /// The initial values are what a level gets when its entry leaves a field out: a Circuit race,
    /// Medium, 3 laps, 4 opponents, price 0. Only "track" has a default that Parse refuses, which
    /// makes it required.
    /// </summary>
    sealed class LevelEntry
    {
        public string name { get; set; } = "";
        public string track { get; set; } = "";
        public string? sceneName { get; set; }
        public string? trackLength { get; set; }
        public string raceType { get; set; } = "Circuit";
        public string aiDifficulty { get; set; } = "Medium";
        public int laps { get; set; } = 3;
        public int aiCount { get; set; } = 4;
        public int price { get; set; }
    }

    /// <summary>
    /// Shared by all calls because the serializer caches its type information on the options
    /// object; this is how the read in ContentWarmUp speeds up a later Load. Unknown fields are
    /// ignored, so a misspelled optional field leaves its default in force.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>Reads a level list; anything wrong throws <see cref="FormatException"/> naming the file and the level.</summary>
    public static List<RaceLevel> Parse(string json, string source)
    {
        LevelFile? file;
        try { file = JsonSerializer.Deserialize<LevelFile>(json, Options); }
        catch (JsonException e) { throw new FormatException($"{source}: not a valid level list: {e.Message}"); }
        var result = new List<RaceLevel>();
        // A document that is just null, or has "levels": null, counts as an empty list, not an
        // error.
        if (file?.levels == null) return result;
        for (int i = 0; i < file.levels.Count; i++)
        {
            var e = file.levels[i];
            // Inserting a level shifts the numbers of those after it, and with them any generated
            // scene names and the best times tied to these.
            int n = i + 1;
            string where = $"{source}: level {n}";
            if (e == null) throw new FormatException($"{where} is empty");
            if (string.IsNullOrWhiteSpace(e.track)) throw new FormatException($"{where} names no \"track\"");
            // TryParse also accepts numeric text, so IsDefined is needed to turn away numbers that
            // match no race type. Matching is case-sensitive: "circuit" is refused.
            if (!Enum.TryParse<RaceType>(e.raceType, false, out var type) || !Enum.IsDefined(type))
                throw new FormatException($"{where}: \"raceType\" must be one of {string.Join(", ", Enum.GetNames<RaceType>())}, not '{e.raceType}'");
            var difficulty = ParseDifficulty(e.aiDifficulty) ?? throw new FormatException($"{where}: \"aiDifficulty\" must be Custom, Easy, Medium or Hard, not '{e.aiDifficulty}'");
            if (e.laps < 1 || e.laps > ContentBounds.MaxLaps) throw new FormatException($"{where}: \"laps\" must be 1 to {ContentBounds.MaxLaps}, not {e.laps}");
            if (e.aiCount < 0 || e.aiCount > ContentBounds.MaxOpponents)
                throw new FormatException($"{where}: \"aiCount\" must be 0 to {ContentBounds.MaxOpponents}, not {e.aiCount}");
            if (e.price < 0 || e.price > ContentBounds.MaxPrice) throw new FormatException($"{where}: \"price\" must be 0 to {ContentBounds.MaxPrice}, not {e.price}");
            // Dots and slashes fail here, so "dune_speedway.json" is refused while "dune_speedway"
            // passes. An empty name would slip through this loop, but the earlier check has
            // already caught it.
            foreach (char c in e.track)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                    throw new FormatException($"{where}: \"track\" must be a file name under content/tracks (letters, digits, _ and -), not '{e.track}'");
            result.Add(new RaceLevel
            {
                number = n,
                track = e.track,
                record = new MenuTrack
                {
                    name = e.name,
                    trackLength = e.trackLength ?? "",
                    sceneName = string.IsNullOrWhiteSpace(e.sceneName) ? SceneNameFor(n, e.track) : e.sceneName!,
                    raceType = type,
                    aiDifficulty = difficulty,
                    laps = e.laps,
                    aiCount = e.aiCount,
                    price = e.price,
                },
            });
        }
        return result;
    }

    /// <summary>"Easy", "Medium" (or the game's own "Meduim"), "Hard", "Custom".</summary>
    public static AiDifficulty? ParseDifficulty(string? text) => text switch
    {
        "Custom" => AiDifficulty.Custom,
        "Easy" => AiDifficulty.Easy,
        "Medium" or "Meduim" => AiDifficulty.Meduim,
        "Hard" => AiDifficulty.Hard,
        _ => null,
    };

    /// <summary>Each level races in its own scene, so its best time ("BestTime" + scene name) is its own.</summary>
    public static string SceneNameFor(int level, string track) => $"Race{level:00}_{track}";

    /// <summary>The first five levels introduce the race types their help cards explain.</summary>
    public static List<RaceLevel> BuiltIn()
    {
        // Each row is type, difficulty, laps, opponents, price. These rows bypass Parse, so its
        // limits must be kept by hand; the time trial's 0 opponents is within them.
        var types = new[]
        {
            (RaceType.Circuit, AiDifficulty.Easy, 2, 3, 500),
            (RaceType.SpeedTrap, AiDifficulty.Easy, 2, 3, 750),
            (RaceType.Checkpoints, AiDifficulty.Easy, 2, 3, 1000),
            (RaceType.Elimination, AiDifficulty.Meduim, 3, 3, 1250),
            (RaceType.LapKnockout, AiDifficulty.Meduim, 3, 3, 1500),
            (RaceType.TimeTrial, AiDifficulty.Meduim, 3, 0, 1750),
        };
        var list = new List<RaceLevel>();
        for (int i = 0; i < types.Length; i++)
        {
            // All rows share one layout, so the number alone keeps their scene names apart:
            // Race01_dune_speedway up to Race06_dune_speedway.
            var (type, difficulty, laps, ai, price) = types[i];
            list.Add(new RaceLevel
            {
                number = i + 1,
                track = DefaultTrack,
                record = new MenuTrack
                {
                    name = "Dune Speedway",
                    sceneName = SceneNameFor(i + 1, DefaultTrack),
                    raceType = type,
                    aiDifficulty = difficulty,
                    laps = laps,
                    aiCount = ai,
                    price = price,
                },
            });
        }
        return list;
    }
}
