using System.Text.Json.Nodes;
using DuneCargo.Engine;
using DuneCargo.Game;
using DuneCargo.Game.Promo;

namespace DuneCargo.Desktop;

/// <summary>
/// Plugs the game into the program: its scenes, the first scene (a race, until the menu arrives), the
/// --until-finish test and the race part of the report.
/// </summary>
public static class GameStartup
{
    public const string MenuScene = "Menu";

    /// <summary>The level this run races (set when the first scene is chosen).</summary>
    public static int Level { get; private set; }

    public static void Install()
    {
        GameHooks.RegisterScenes = RegisterScenes;
        GameHooks.CheckOptions = CheckOptions;
        GameHooks.FirstScene = FirstScene;
        GameHooks.RaceOver = RaceOver;
        ReportWriter.Extra = AddRaceFields;
    }

    static void RegisterScenes()
    {
        TitleScene.Register();
        TextResources.Loader = name => ContentFolder.File(name + ".txt") is string p ? File.ReadAllText(p) : null;
        RaceScenes.Register(ContentFolder.Root);
        PlaceholderMenu.EnsureRegistered(MenuScene);
    }

    /// <summary>Options that only the registered content can judge: the level number and the garage index.</summary>
    static string? CheckOptions(Options o)
    {
        int count = RaceScenes.Levels.Count;
        if (o.Race is int n && n > count)
            return count == 0 ? "--race: there are no race levels (content/levels.json and the tracks are missing)."
                : $"--race must be a level from 1 to {count}, not {n}.";
        if (o.Vehicle is int v)
        {
            int trucks = Garage().Count;
            if (v >= trucks) return $"--vehicle must be a garage index from 0 to {trucks - 1}, not {v}.";
        }
        return null;
    }

    static List<VehicleDefinition>? garage;

    static List<VehicleDefinition> Garage()
    {
        if (garage != null) return garage;
        string? dir = ContentFolder.Root != null ? Path.Combine(ContentFolder.Root, "vehicles") : null;
        return garage = VehicleLoader.LoadGarage(dir != null && Directory.Exists(dir) ? dir : null);
    }

    /// <summary>
    /// Starts the level as the menu's Play would: the garage's vehicle and the level record's settings (with the
    /// command line's overrides) go to the store, and the level's race scene loads. Without --race: level 1.
    /// </summary>
    static string FirstScene(Options o)
    {
        // The configuration and the promotions come up with the first scene and outlive every scene change.
        if (Program.Services is { } services) PromoSetup.Attach(services, loadingScene: false);
        PlayerControl.autodrive = o.Autodrive;
        RaceUI.autoDismissPopupsAfter = o.Autodrive ? 2f : -1f;

        int n = o.Race ?? 1;
        var level = RaceScenes.Level(n);
        if (level == null)
        {
            Log.Error("no race level to start; showing the title screen");
            return TitleScene.Name;
        }
        Level = n;

        var trucks = Garage();
        MenuManager.vehicleIndex = o.Vehicle ?? PlayerPrefs.GetInt("SelectedVehicle", 0);
        if (MenuManager.vehicleIndex < 0 || MenuManager.vehicleIndex >= trucks.Count) MenuManager.vehicleIndex = 0;
        string resource = trucks.Count > 0 ? trucks[MenuManager.vehicleIndex].ResourceName : "";

        var r = level.record;
        var choice = new MenuTrack
        {
            name = r.name,
            trackLength = r.trackLength,
            sceneName = r.sceneName,
            raceType = o.RaceType ?? r.raceType,
            aiDifficulty = o.Difficulty ?? r.aiDifficulty,
            laps = o.Laps ?? r.laps,
            aiCount = o.Opponents ?? r.aiCount,
            price = r.price,
        };
        MenuManager.EnsureUnlockedLevels();
        // The track list sets the reward when it shows an open level; the race pays from it.
        MenuManager.CurrentLevelReward = choice.price;
        MenuManager.StoreRaceChoices(n, choice, resource);
        Log.Info($"racing level {n} ({r.name}): {choice.raceType}, {choice.laps} laps, {choice.aiCount} opponents, "
            + $"{MenuManager.DifficultyText(choice.aiDifficulty)}, vehicle {MenuManager.vehicleIndex}{(o.Autodrive ? ", autodrive" : "")}");
        return r.sceneName;
    }

    static bool setupChecked;

    /// <summary>The race is over; or it never got going (a level whose track or trucks could not be built), which
    /// would otherwise keep an --until-finish run waiting for ever.</summary>
    static bool RaceOver()
    {
        if (RaceReport.IsOver()) return true;
        if (setupChecked || Time.timeSinceLevelLoad < SetupSeconds) return false;
        setupChecked = true;
        if (RaceManager.instance && RaceManager.AllRacers().Count > 0) return false;
        Log.Error($"the race of level {Level} could not be set up (see the errors above); ending the run");
        return true;
    }

    /// <summary>Game seconds after the load by which a race has its racers on the grid.</summary>
    const float SetupSeconds = 5f;

    static void AddRaceFields(JsonObject root)
    {
        var rm = RaceManager.instance;
        var level = RaceScenes.Level(Level);
        root["level"] = Level;
        root["scene"] = SceneManager.ActiveSceneName;
        if (level != null) root["track"] = level.track;
        if (!rm)
        {
            root["state"] = "NoRace";
            root["results"] = new JsonArray();
            return;
        }
        root["raceType"] = rm!._raceType.ToString();
        root["laps"] = rm.totalLaps;
        root["racers"] = rm.totalRacers;
        root["difficulty"] = MenuManager.DifficultyText(rm.aiDifficulty);
        root["state"] = rm._raceState.ToString();
        root["raceStarted"] = rm.raceStarted;
        root["raceCompleted"] = rm.raceCompleted;
        string scene = SceneManager.ActiveSceneName;
        root["storedBestTime"] = PlayerPrefs.HasKey("BestTimeFloat" + scene) ? Round(PlayerPrefs.GetFloat("BestTimeFloat" + scene)) : null;
        var results = new JsonArray();
        foreach (var x in RaceReport.Results())
        {
            results.Add(new JsonObject
            {
                ["name"] = x.name,
                ["vehicle"] = x.vehicle,
                ["player"] = x.player,
                ["rank"] = x.rank,
                ["finished"] = x.finished,
                ["knockedOut"] = x.knockedOut,
                ["totalTime"] = Round(x.totalTime),
                ["bestLap"] = Round(x.bestLap),
                ["lapsCompleted"] = x.lapsCompleted,
                ["respawns"] = x.respawns,
                ["longestStuck"] = Round(x.longestStuck),
                ["distance"] = Round(x.distance),
                ["speed"] = Round(x.speed),
            });
        }
        root["results"] = results;
    }

    static double Round(float v) => Math.Round(v, 2);
}
