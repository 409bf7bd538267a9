using System.Text.Json.Nodes;
using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>The scenes a run went through, for the report: name, the game second it was entered, its load time.</summary>
public static class SceneLog
{
    /// <summary>A scene entered: game second, load time, and wall milliseconds since the process started.</summary>
    public readonly record struct Entry(string Name, double AtSecond, double LoadMs, double WallMs);

    static readonly List<Entry> entries = new();
    static bool started;

    public static IReadOnlyList<Entry> Entries => entries;

    public static void Start()
    {
        entries.Clear();
        if (started) return;
        started = true;
        SceneManager.SceneLoaded += name =>
        {
            double wall = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            entries.Add(new Entry(name, Time.unscaledTimeAsDouble, SceneManager.LastLoadMs, wall));
            Log.Info($"scene {name} loaded in {SceneManager.LastLoadMs:0.#} ms at game second {Time.unscaledTimeAsDouble:0.##}, {wall:0} ms after launch");
        };
    }

    public static JsonArray ToJson()
    {
        var a = new JsonArray();
        foreach (var e in entries)
            a.Add(new JsonObject { ["name"] = e.Name, ["atSecond"] = Math.Round(e.AtSecond, 3), ["loadMs"] = Math.Round(e.LoadMs, 1), ["wallMs"] = Math.Round(e.WallMs) });
        return a;
    }
}
