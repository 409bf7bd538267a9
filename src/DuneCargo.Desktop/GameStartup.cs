using System.Text.Json.Nodes;
using DuneCargo.Engine;
using DuneCargo.Game;
using DuneCargo.Game.Core;
using DuneCargo.Game.Menu;
using DuneCargo.Game.Promo;

namespace DuneCargo.Desktop;

/// <summary>
/// Plugs the game into the program: its scenes, the first scene (a race, until the menu arrives), the
/// --until-finish test and the race part of the report.
/// </summary>
public static class GameStartup
{
    public const string MenuScene = MenuManager.SceneName;

    /// <summary>The level this run races: the game's one level value.</summary>
    public static int Level => MenuManager.CurrentLevel;

    public static void Install()
    {
        // The first read of each kind of content document is slow; a worker does it while the program starts.
        ContentWarmUp.Start(ContentFolder.Root);
        GameHooks.RegisterScenes = RegisterScenes;
        GameHooks.CheckOptions = CheckOptions;
        GameHooks.FirstScene = FirstScene;
        GameHooks.RaceOver = RaceOver;
        GameHooks.Failure = () => setupFailure;
        ReportWriter.Extra = root =>
        {
            AddRaceFields(root);
            root["scenes"] = SceneLog.ToJson();
        };
    }

    static void RegisterScenes()
    {
        // The sounds take longer to make than anything else a scene needs: start them first, off the main thread.
        SoundBank.WarmInBackground();
        TitleScene.Register();
        TextResources.Loader = name => ContentFolder.File(name + ".txt") is string p ? File.ReadAllText(p) : null;
        RaceScenes.Register(ContentFolder.Root);
        // A --race launch knows its layout now: its meshes are made on worker threads while the program starts.
        if (Program.Options.Race is int race && Program.Options.Scene == null) RaceScenes.Prepare(race);
        FrontEndScenes.Register();
        FrontEndScenes.ApplyStoredSettings();
        SceneLog.Start();
        Game.Templates.TemplateScenes.Register();
        Game.Ui.UiKitSample.Register();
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

    static IReadOnlyList<VehicleDefinition> Garage() => LevelStart.Garage();

    /// <summary>
    /// --race N starts level N through the game's level start (the menu's Play uses the same code), with the
    /// command line's overrides. With --scene: that scene. Otherwise the game opens as a player expects:
    /// splash, loading, menu.
    /// </summary>
    static string FirstScene(Options o)
    {
        // The configuration and the promotions outlive every scene change: the loading scene brings them up with
        // the first launch's sequence; a run that starts elsewhere (a race, a named scene) gets them at once.
        if (Program.Services is { } services)
        {
            PromoSetup.Install(services);
            if (o.Race != null || (o.Scene != null && o.Scene != FrontEndScenes.Splash && o.Scene != LoadingScene.Name))
                PromoSetup.Attach(services, loadingScene: false);
        }
        PlayerControl.autodrive = o.Autodrive;
        RaceUI.autoDismissPopupsAfter = o.Autodrive ? 2f : -1f;
        // A scene asked for by name starts as it is (a race scene then races the stored choices).
        if (o.Scene != null) return o.Scene;

        if (o.Race is not int n) return FrontEndScenes.Splash;
        string? scene = LevelStart.Begin(n, new RaceOverrides(o.RaceType, o.Difficulty, o.Laps, o.Opponents, o.Vehicle));
        if (scene == null)
        {
            Log.Error("no race level to start; showing the title screen");
            return TitleScene.Name;
        }
        if (o.Autodrive) Log.Info("autodrive: the AI drives the player's truck");
        return scene;
    }

    static bool setupChecked;
    static string? setupFailure;

    /// <summary>The race is over; or it never got going (a level whose track or trucks could not be built), which
    /// would otherwise keep an --until-finish run waiting for ever.</summary>
    static bool RaceOver()
    {
        if (RaceReport.IsOver()) return true;
        if (setupChecked || Program.Options.Race == null || Time.timeSinceLevelLoad < SetupSeconds) return false;
        setupChecked = true;
        if (RaceManager.instance && RaceManager.AllRacers().Count > 0) return false;
        setupFailure = RaceScenes.Level(Level) == null
            ? "there is no race level to start (the content folder, content/levels.json or its tracks are missing)"
            : $"the race of level {Level} could not be set up (see the errors above)";
        Log.Error(setupFailure + "; ending the run");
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
        root["storedBestTime"] = Statistics.StoredBestLap(scene) is float best ? Round(best) : null;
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
