/*
 * Plays whole races through the same steps the program takes: levels are registered, the menu's
 * choices stored, a scene loaded and frames stepped until a condition holds. ShortTrackContent
 * builds a temporary content folder that a test class shares through its fixture, and can also
 * start a fixed eight-truck race. WholeRaceTests sets the static game state before each test and
 * puts it back afterwards. Its tests then read the outcome from RaceManager, RaceReport and
 * PlayerPrefs.
 */
using System.Globalization;
using System.Text;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

/// <summary>
/// A content folder for whole races: a short oval (about 780 m) beside the real dune speedway, and the real
/// garage. Levels are chosen per test.
/// </summary>
public sealed class ShortTrackContent : IDisposable
{
    public readonly string Folder;

    public ShortTrackContent()
    {
        var real = RaceLevels.FindContentFolder() ?? throw new InvalidOperationException("content/ not found");
        // A new GUID gives each fixture its own folder, so test classes running side by side do
        // not overwrite each other's files.
        Folder = Path.Combine(Path.GetTempPath(), "dc-race-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "tracks"));
        Directory.CreateDirectory(Path.Combine(Folder, "vehicles"));
        // GetFiles looks only at the top level, so vehicle files in subfolders would not be
        // copied.
        foreach (var f in Directory.GetFiles(Path.Combine(real, "vehicles")))
            File.Copy(f, Path.Combine(Folder, "vehicles", Path.GetFileName(f)));
        File.Copy(Path.Combine(real, "tracks", "dune_speedway.json"), Path.Combine(Folder, "tracks", "dune_speedway.json"));
        File.WriteAllText(Path.Combine(Folder, "tracks", "test_oval.json"), OvalJson());
    }

    /// <summary>
    /// Starts the real dune speedway's race from a clean engine (fresh store, seed 7, every truck autodriven): 8
    /// trucks, 3 laps, Hard, in the Dune Runner, run until the lights go out.
    /// </summary>
    public void StartEightTruckSpeedwayRace(float frameStep)
    {
        // The order matters: old state is cleared first, then the level is registered, its choices
        // stored, and only then the scene loaded, because race setup reads those choices.
        EngineLoop.Reset();
        VehicleHooks.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.UseInMemory();
        GameRandom.Seed(7);
        Log.ToStderr = false;
        PlayerControl.autodrive = true;
        RaceUI.autoDismissPopupsAfter = 2f;
        var record = new MenuTrack
        {
            name = "dune_speedway", sceneName = RaceLevels.SceneNameFor(1, "dune_speedway"), raceType = RaceType.Circuit,
            laps = 3, aiCount = 7, aiDifficulty = AiDifficulty.Hard, price = 100,
        };
        RaceScenes.Register(Folder, new List<RaceLevel> { new() { number = 1, track = "dune_speedway", record = record } });
        MenuManager.EnsureUnlockedLevels();
        MenuManager.StoreRaceChoices(1, record, "DuneRunner");
        SceneManager.LoadScene(record.sceneName);
        // Waits at most 3600 frames, which is 60 s at a step of 1/60. The instance is read afresh
        // each time and may be null until the scene has created it. The assertion below turns a
        // timeout into a failure.
        for (int i = 0; i < 60 * 60 && RaceManager.instance?._raceState != RaceState.Racing; i++) EngineLoop.Frame(frameStep);
        Assert.Equal(RaceState.Racing, RaceManager.instance!._raceState);
    }

    /// <summary>Two 200 m straights joined by bends of 60 m radius, flat, with every kind of track object.</summary>
    static string OvalJson()
    {
        var pts = new List<string>();
        // The invariant culture keeps the decimal point; a locale with decimal commas would write
        // 25,0 and break the JSON.
        string P(float x, float z) => string.Format(CultureInfo.InvariantCulture, "[{0:0.0}, {1:0.0}]", x, z);
        // Goes up the left side from z = 0 to 175. The corner at 200 is left to the bend, so no
        // point appears twice.
        for (int i = 0; i < 8; i++) pts.Add(P(0, i * 25f));
        for (int i = 0; i < 8; i++)
        {
            // The angle stops one step short of pi: i = 0 gives (0, 200), i = 4 gives (60, 260),
            // and the end at (120, 200) is the first point of the next straight.
            float a = MathF.PI * i / 8f;
            pts.Add(P(60f - 60f * MathF.Cos(a), 200f + 60f * MathF.Sin(a)));
        }
        // Comes down the right side from z = 200 to 25, leaving (120, 0) to the second bend.
        for (int i = 0; i < 8; i++) pts.Add(P(120f, 200f - i * 25f));
        for (int i = 0; i < 8; i++)
        {
            // Starts at (120, 0), passes (60, -60) at i = 4 and stops before (0, 0), which is
            // already the first point of the list. That makes 32 points, and 400 m of straights
            // plus about 377 m of bends.
            float a = MathF.PI * i / 8f;
            pts.Add(P(60f + 60f * MathF.Cos(a), -60f * MathF.Sin(a)));
        }
        var sb = new StringBuilder();
        // Measured from the first point, the bends start near 200 m and 588 m, so both brake zones
        // open about 20 m ahead of one. Positions must stay below the roughly 777 m length.
        sb.Append("""
            { "id": "TestOval", "name": "Test Oval", "width": 18, "shoulder": 3, "terrain": "plain", "terrainAmplitude": 2,
              "checkpoints": [ {"at": 150}, {"at": 330}, {"at": 540}, {"at": 720} ],
              "speedTraps": [ 100, 480, 700 ],
              "brakeZones": [ {"from": 180, "to": 260, "speed": 60}, {"from": 570, "to": 650, "speed": 60} ],
              "nitro": [ {"at": 20} ],
              "points": [
            """);
        sb.Append(string.Join(",\n", pts));
        sb.Append("] }");
        return sb.ToString();
    }

    public void Dispose()
    {
        // A file still held open must not fail the test run, so an IOException leaves the folder
        // behind; other exceptions still surface.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Races from grid to result on a real (short) track, the AI driving every truck, as the program runs them.</summary>
public class WholeRaceTests : IClassFixture<ShortTrackContent>, IDisposable
{
    const float Step = 0.02f;
    readonly ShortTrackContent content;

    /// <summary>
    /// Sets static state that outlives any one test, which is why Dispose has to undo it. The fixed
    /// seed and the fixed list of names make each test begin from the same conditions.
    /// </summary>
    public WholeRaceTests(ShortTrackContent content)
    {
        this.content = content;
        EngineLoop.Reset();
        VehicleHooks.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.UseInMemory();
        GameRandom.Seed(99);
        Log.ToStderr = false;
        TextResources.Loader = name => name == "RacerNames" ? "Ada\nBo\nCy\nDee\nEd\nFay\nGus" : null;
        PlayerControl.autodrive = true;
        RaceUI.autoDismissPopupsAfter = 2f;
        MenuManager.vehicleIndex = 1;
    }

    public void Dispose()
    {
        PlayerControl.autodrive = false;
        RaceUI.autoDismissPopupsAfter = -1f;
        MenuManager.vehicleIndex = 0;
        TextResources.Loader = null;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
    }

    /// <summary>
    /// The number goes into the scene name, so two levels on one track still get separate scenes.
    /// The price grows with it too: level 2 costs 200.
    /// </summary>
    static RaceLevel Level(int n, string track, RaceType type, int laps, int ai, AiDifficulty d = AiDifficulty.Hard) => new()
    {
        number = n,
        track = track,
        record = new MenuTrack
        {
            name = track, sceneName = RaceLevels.SceneNameFor(n, track), raceType = type, laps = laps, aiCount = ai,
            aiDifficulty = d, price = 100 * n,
        },
    };

    /// <summary>Stores the level's choices as the menu would and loads its scene.</summary>
    static void Start(int n)
    {
        // The level must have been registered with RaceScenes beforehand. Choices are stored
        // before loading because the scene's setup picks them up.
        var level = RaceScenes.Level(n)!;
        MenuManager.EnsureUnlockedLevels();
        MenuManager.CurrentLevelReward = level.record.price;
        MenuManager.StoreRaceChoices(n, level.record, "DuneRunner");
        SceneManager.LoadScene(level.record.sceneName);
    }

    /// <summary>
    /// Steps the game until the condition holds and returns the game time at that point. The
    /// condition is tested before each frame, and a limit of 400 s allows 20000 frames.
    /// </summary>
    static float RunUntil(Func<bool> done, float limit)
    {
        for (int k = 0; k < limit / Step; k++)
        {
            if (done()) return Time.time;
            EngineLoop.Frame(Step);
        }
        // A timeout lists each racer's lap, distance, speed and longest standstill, so the failure
        // shows who was stuck and where.
        var where = string.Join("\n", RaceReport.Results().Select(r =>
            $"  {r.name} ({r.vehicle}): lap {r.lapsCompleted}, {r.distance:0} m, {r.speed} now, stuck {r.longestStuck:0.0} s, {r.respawns} respawns"));
        throw new Xunit.Sdk.XunitException($"not reached in {limit} game seconds\n{where}");
    }

    [Fact]
    public void Every_level_has_its_own_scene_and_only_the_raced_layout_gets_meshes()
    {
        RaceScenes.Register(content.Folder, new List<RaceLevel>
        {
            Level(1, "test_oval", RaceType.Circuit, 1, 3),
            Level(2, "dune_speedway", RaceType.SpeedTrap, 2, 3),
            Level(3, "test_oval", RaceType.TimeTrial, 3, 0),
        });
        Assert.Equal(3, RaceScenes.Levels.Select(l => l.record.sceneName).Distinct().Count());
        Assert.All(RaceScenes.Levels, l => Assert.True(SceneManager.IsRegistered(l.record.sceneName)));

        Start(2);
        // One frame lets the loaded scene come up before its objects are inspected.
        EngineLoop.Frame(Step);
        Assert.Equal("Race02_dune_speedway", SceneManager.ActiveSceneName);
        var lm = Levelmanager.mee!;
        Assert.Equal(3, lm.AllMyTracks.Length);
        // Levels 1 and 3 share the oval; it stays inactive and has no road, the raced layout has.
        Assert.Same(lm.AllMyTracks[0].mPathContainer, lm.AllMyTracks[2].mPathContainer);
        var oval = lm.AllMyTracks[0].gameObject;
        var dunes = lm.AllMyTracks[1].gameObject;
        Assert.False(oval.activeSelf);
        Assert.True(dunes.activeInHierarchy);
        Assert.Null(oval.transform.Find("Track_TestOval")!.Find("Road"));
        Assert.NotNull(dunes.transform.Find("Track_DuneSpeedway")!.Find("Road"));

        // The level setup wired the race to the raced layout and the store's choices reached the race manager.
        var rm = RaceManager.instance!;
        Assert.Same(lm.AllMyTracks[1].mPathContainer, rm.pathContainer);
        Assert.Equal(RaceType.SpeedTrap, rm._raceType);
        // Three opponents plus the player.
        Assert.Equal(4, RaceManager.AllRacers().Count);
        Assert.True(lm.AllMyTracks[1].SpeedTrapObj!.activeSelf);
        Assert.False(lm.AllMyTracks[1].CheckPointObj!.activeSelf);
        var player = GameObject.FindGameObjectWithTag("Player")!;
        Assert.Equal("Dune Runner", player.GetComponent<Statistics>()!.racerDetails.vehicleName);
    }

    [Fact]
    public void A_circuit_race_on_the_short_track_runs_from_grid_to_result()
    {
        RaceScenes.Register(content.Folder, new List<RaceLevel> { Level(1, "test_oval", RaceType.Circuit, 2, 3) });
        Start(1);
        RunUntil(RaceReport.IsOver, 400f);

        var rm = RaceManager.instance!;
        Assert.True(rm.raceCompleted);
        Assert.Equal(RaceState.Complete, rm._raceState);
        var results = RaceReport.Results();
        Assert.Equal(4, results.Count);
        Assert.All(results, r => Assert.True(r.finished && r.lapsCompleted == 2, r.name + " did not finish"));
        Assert.All(results, r => Assert.True(r.longestStuck < 10f, $"{r.name} stuck {r.longestStuck} s"));
        // Standings order is finishing order.
        Assert.Equal(results.Select(r => r.totalTime).OrderBy(t => t), results.Select(r => r.totalTime));
        Assert.Equal(Enumerable.Range(1, 4), results.Select(r => r.rank));
        // If the winner needs 100 s, the last truck has to be home within 130 s.
        Assert.True(results.Max(r => r.totalTime) < 1.3f * results.Min(r => r.totalTime), "the field is too spread out");

        var player = results.Single(r => r.player);
        string scene = SceneManager.ActiveSceneName;
        Assert.True(PlayerPrefs.HasKey("BestTime" + scene));
        Assert.Equal(player.bestLap, PlayerPrefs.GetFloat("BestTimeFloat" + scene), 2);
        // A place in the top three opens level 2; fourth place leaves only level 1 open. The test
        // accepts either result, since the AI decides the player's rank.
        Assert.Equal(player.rank <= 3 ? 2 : 1, PlayerPrefs.GetInt("UnlockedLevels"));
    }

    [Fact]
    public void A_time_trial_never_ends_but_laps_store_the_best_and_show_the_ghost()
    {
        RaceScenes.Register(content.Folder, new List<RaceLevel> { Level(1, "test_oval", RaceType.TimeTrial, 3, 5) });
        Start(1);
        var rm = RaceManager.instance;
        // Being on lap 3 means two laps are complete, which is what the result below reports.
        RunUntil(() => RaceManager.AllRacers().Any(s => s.lap >= 3), 300f);

        rm = RaceManager.instance!;
        // The level asks for five opponents, but a time trial puts only the player on the track.
        Assert.Single(RaceManager.AllRacers());
        Assert.False(RaceReport.IsOver());
        var player = RaceReport.Results().Single();
        Assert.Equal(2, player.lapsCompleted);
        Assert.True(player.bestLap > 0f);
        Assert.Equal(player.bestLap, PlayerPrefs.GetFloat("BestTimeFloat" + SceneManager.ActiveSceneName), 2);
        Assert.NotNull(rm.activeGhostCar);
    }
}
