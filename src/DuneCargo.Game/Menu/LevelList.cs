using System.Text.Json;
using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>One level of content/levels.json: the menu's record plus the layout it is raced on.</summary>
public sealed class LevelRecord : MenuTrack
{
    /// <summary>Level number, from 1.</summary>
    public int level;
    /// <summary>Layout file in content/tracks, without ".json" ("dune_speedway").</summary>
    public string track = "";
}

public sealed class LevelListException(string message) : Exception(message);

/// <summary>
/// The level list (content/levels.json). A bad file is reported with the file, the level and the field, and play
/// goes on with the built-in list, so a broken edit never stops the game.
/// </summary>
public static class LevelList
{
    public const string FileName = "levels.json";
    /// <summary>The menu's level grid shows thirty icons, so the list has at least that many levels.</summary>
    public const int MinimumLevels = 30;
    /// <summary>The grid has 12 slots: at most 11 opponents beside the player.</summary>
    public const int MaximumOpponents = 11;

    static readonly string[] Layouts = { "dune_speedway", "red_canyon", "ridge_rally", "coast_bends", "mesa_grand_prix", "oasis_sprint" };

    /// <summary>content/levels.json of the nearest folder above the program that has one.</summary>
    public static string DefaultPath
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", FileName);
                if (File.Exists(candidate)) return candidate;
            }
            return Path.Combine(AppContext.BaseDirectory, "content", FileName);
        }
    }

    /// <summary>
    /// The race scene name of a level: "Level" + two-digit number + "_" + the layout's file name in PascalCase,
    /// e.g. level 1 on dune_speedway is "Level01_DuneSpeedway". Best times are stored under "BestTime" + this name,
    /// so it must never change for a shipped level. Records that leave out "sceneName" get this one.
    /// </summary>
    public static string SceneNameFor(int level, string track)
    {
        var parts = track.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(p => char.ToUpperInvariant(p[0]) + p[1..]);
        return $"Level{level:00}_{string.Concat(parts)}";
    }

    static LevelRecord[]? cached;

    /// <summary>The game's levels, read once from <see cref="DefaultPath"/> (or the built-in list if that fails).</summary>
    public static LevelRecord[] Levels => cached ??= LoadOrFallback(DefaultPath);

    /// <summary>Forgets the cached list (tests, or after the file was edited).</summary>
    public static void Reset() => cached = null;

    /// <summary>The record of a level number (from 1), or null when there is none.</summary>
    public static LevelRecord? Get(int level) => level >= 1 && level <= Levels.Length ? Levels[level - 1] : null;

    public static LevelRecord[] LoadOrFallback(string path)
    {
        if (TryLoad(path, out var levels, out var error)) return levels;
        Log.Error(error + "; using the built-in level list");
        return Fallback();
    }

    public static bool TryLoad(string path, out LevelRecord[] levels, out string? error)
    {
        levels = Array.Empty<LevelRecord>();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read: {e.Message}";
            return false;
        }
        try { levels = Parse(text, Path.GetFileName(path)); }
        catch (LevelListException e)
        {
            error = e.Message;
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>Reads and checks a level list; anything wrong throws <see cref="LevelListException"/> naming the level and field.</summary>
    public static LevelRecord[] Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new LevelListException($"{source}: not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new LevelListException($"{source}: expected an object with a \"levels\" array");
            var levels = new List<LevelRecord>();
            foreach (var e in list.EnumerateArray()) levels.Add(ReadLevel(e, levels.Count + 1, source));
            if (levels.Count < MinimumLevels)
                throw new LevelListException($"{source}: {levels.Count} levels; the level grid needs at least {MinimumLevels}");
            var twice = levels.GroupBy(l => l.sceneName).FirstOrDefault(g => g.Count() > 1);
            if (twice != null)
                throw new LevelListException($"{source}: scene name '{twice.Key}' is used by more than one level (best times would be shared)");
            return levels.ToArray();
        }
    }

    static LevelRecord ReadLevel(JsonElement e, int number, string source)
    {
        string where = $"{source}: level {number}";
        if (e.ValueKind != JsonValueKind.Object) throw new LevelListException($"{where}: expected an object");
        var r = new LevelRecord { level = number };
        foreach (var p in e.EnumerateObject())
        {
            string field = $"{where}: \"{p.Name}\"";
            switch (p.Name)
            {
                case "level":
                    if (Int(p.Value, field) != number) throw new LevelListException($"{field} is {p.Value}, but the record is number {number} in the list");
                    break;
                case "name": r.name = Text(p.Value, field); break;
                case "track": r.track = Text(p.Value, field); break;
                case "sceneName": r.sceneName = Text(p.Value, field); break;
                case "trackLength": r.trackLength = Text(p.Value, field); break;
                case "raceType":
                {
                    string t = Text(p.Value, field);
                    if (!Enum.TryParse<RaceType>(t, out var type) || type.ToString() != t)
                        throw new LevelListException($"{field} must be one of {string.Join(", ", Enum.GetNames<RaceType>())}, not '{t}'");
                    r.raceType = type;
                    break;
                }
                case "aiDifficulty":
                {
                    string t = Text(p.Value, field);
                    r.aiDifficulty = t switch
                    {
                        "Custom" => AiDifficulty.Custom,
                        "Easy" => AiDifficulty.Easy,
                        "Medium" or "Meduim" => AiDifficulty.Meduim,
                        "Hard" => AiDifficulty.Hard,
                        _ => throw new LevelListException($"{field} must be Custom, Easy, Medium or Hard, not '{t}'"),
                    };
                    break;
                }
                case "laps": r.laps = Range(Int(p.Value, field), 1, 1000, field); break;
                case "aiCount": r.aiCount = Range(Int(p.Value, field), 0, MaximumOpponents, field); break;
                case "price": r.price = Range(Int(p.Value, field), 0, int.MaxValue, field); break;
                default: throw new LevelListException($"{field} is not a level field");
            }
        }
        if (r.name.Length == 0) throw new LevelListException($"{where}: \"name\" is missing");
        if (r.track.Length == 0) throw new LevelListException($"{where}: \"track\" is missing");
        if (!r.track.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            throw new LevelListException($"{where}: \"track\" names a file in content/tracks (lower case, digits, '_'), not '{r.track}'");
        if (!e.TryGetProperty("raceType", out _)) throw new LevelListException($"{where}: \"raceType\" is missing");
        if (r.sceneName.Length == 0) r.sceneName = SceneNameFor(number, r.track);
        return r;
    }

    static string Text(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()!.Trim() : throw new LevelListException($"{field} must be text");

    static int Int(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new LevelListException($"{field} must be a whole number");

    static int Range(int v, int lo, int hi, string field) =>
        v >= lo && v <= hi ? v : throw new LevelListException($"{field} must be {lo} to {hi}, not {v}");

    /// <summary>
    /// Thirty plain levels over the six layouts, for when the file cannot be used: the first five introduce the
    /// race types their help cards explain, the rest cycle through all seven with rising opponents and rewards.
    /// </summary>
    public static LevelRecord[] Fallback()
    {
        var types = new[] { RaceType.Circuit, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Elimination, RaceType.LapKnockout, RaceType.TimeTrial, RaceType.Drift };
        var list = new LevelRecord[MinimumLevels];
        for (int i = 0; i < list.Length; i++)
        {
            var type = types[i % types.Length];
            string track = Layouts[i % Layouts.Length];
            int opponents = type is RaceType.TimeTrial or RaceType.Drift ? 0 : Math.Min(7, 3 + i / 6);
            list[i] = new LevelRecord
            {
                level = i + 1,
                track = track,
                name = string.Join(' ', track.Split('_').Select(p => char.ToUpperInvariant(p[0]) + p[1..])),
                sceneName = SceneNameFor(i + 1, track),
                raceType = type,
                aiDifficulty = i < 5 ? AiDifficulty.Easy : i < 16 ? AiDifficulty.Meduim : AiDifficulty.Hard,
                laps = type == RaceType.LapKnockout ? opponents : 3,
                aiCount = opponents,
                price = 100 + 150 * i,
            };
        }
        return list;
    }
}
