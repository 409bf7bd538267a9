using System.Text.Json.Nodes;
using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>The scenes a run went through, for the report: name, the game second it was entered, its load time.</summary>
public static class SceneLog
{
    public readonly record struct Entry(string Name, double AtSecond, double LoadMs);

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
            entries.Add(new Entry(name, Time.unscaledTimeAsDouble, SceneManager.LastLoadMs));
            Log.Info($"scene {name} loaded in {SceneManager.LastLoadMs:0.#} ms at game second {Time.unscaledTimeAsDouble:0.##}");
        };
    }

    public static JsonArray ToJson()
    {
        var a = new JsonArray();
        foreach (var e in entries)
            a.Add(new JsonObject { ["name"] = e.Name, ["atSecond"] = Math.Round(e.AtSecond, 3), ["loadMs"] = Math.Round(e.LoadMs, 1) });
        return a;
    }
}
