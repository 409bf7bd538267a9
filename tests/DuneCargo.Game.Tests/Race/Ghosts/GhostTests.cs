/*
 * Checks how a best lap is stored as a ghost file, accepted or refused on loading, raced against
 * and replaced. SteadyGhost makes a lap with known times and distances, and Square sets up a race
 * whose GhostKeeper looks in a temporary folder. A race test writes the file and the matching best
 * time first, then calls Begin and RunToStart, and reads the results from the keeper. The other
 * tests call GhostLap.Read or the keeper's Load directly, without a race.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Race.Ghosts;
using DuneCargo.Game.Tests.Race;

namespace DuneCargo.Game.Tests.Race.Ghosts;

/// <summary>Best-lap ghosts kept in the data folder: the file, the keeper in a race, and the gap it reports.</summary>
public class GhostTests : IDisposable
{
    const string Layout = "TestSquare:0";
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder and Dispose
    /// removes it; the catch covers a case that ended before writing anything.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "dc-ghosts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A ghost that drives the test square at a steady speed from the grid, 30 m behind the line.</summary>
    static GhostLap SteadyGhost(float speed, float lapTime = 0f)
    {
        const float Step = 0.02f;
        float length = 4 * RaceScene.Side;
        // The extra frame includes both ends of the lap. At 20 m/s with 100 m sides, 430 m takes
        // 21.5 s, which is 1075 steps of 0.02 s and so 1076 frames, with distances from -30 to
        // 400.
        int n = (int)((length + 30f) / speed / Step) + 1;
        var g = new GhostLap { scene = RaceScene.SceneName, layout = Layout, truck = "Player", lapTime = lapTime > 0f ? lapTime : (length + 30f) / speed };
        g.frames = new VehicleState[n];
        g.times = new float[n];
        g.distances = new float[n];
        for (int i = 0; i < n; i++)
        {
            g.times[i] = i * Step;
            g.distances[i] = -30f + speed * i * Step;
            // The poses follow a straight line of their own with a slow turn, not the square; the
            // square is described by the distances alone.
            g.frames[i] = new VehicleState(new Vector3(i * 0.1f, 0.5f, i * 0.3f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0), Vector3.UnitZ, Vector3.Zero, 1f, 0f, 0f, 0.1f);
        }
        return g;
    }

    (RaceScene scene, GhostKeeper keeper) Square(float playerSpeed)
    {
        var scene = new RaceScene();
        scene.PlayerTemplate(playerSpeed, withCar: true);
        scene.Manager.totalLaps = 3;
        var keeper = new GameObject("Ghosts").AddComponent<GhostKeeper>();
        keeper.scene = RaceScene.SceneName;
        keeper.layout = Layout;
        keeper.folder = folder;
        return (scene, keeper);
    }

    string FileOf(GhostKeeper k) => k.FilePath!;

    /// <summary>
    /// A negative gap means the player is ahead. At 25 m/s the player needs 130 / 25 = 5.2 s to the
    /// checkpoint, and 5.2 - 6.5 = -1.3; at 16 m/s it needs 8.125 s, which gives +1.625.
    /// </summary>
    [Theory]
    [InlineData(25f, -1.3f)]   // faster than the ghost's 20 m/s: ahead at the first split
    [InlineData(16f, 1.625f)]  // slower: behind
    public void The_gap_is_the_difference_of_the_two_lap_clocks_at_the_same_distance(float playerSpeed, float expectedAt100)
    {
        var (scene, keeper) = Square(playerSpeed);
        // The square's checkpoints are where the gap is read: one at 100 m.
        scene.AddCheckpoint(100f, CheckpointType.TimeCheckpoint);
        var ghost = SteadyGhost(20f);
        ghost.Write(Path.Combine(folder, RaceScene.SceneName + ".ghost"));
        // The stored best time has to match the file's lap time, or the keeper refuses the ghost
        // as not being the stored best lap.
        PlayerPrefs.SetFloat(GhostKeeper.BestTimeKey(RaceScene.SceneName), ghost.lapTime);
        scene.Begin();
        scene.RunToStart();
        Assert.NotNull(keeper.stored);
        // Ghost at 100 m after 6.5 s; the player after 130 m / its speed.
        scene.RunUntil(() => keeper.gapAt >= 0f, 30f);
        Assert.Equal(expectedAt100, keeper.gap, 0.1f);
        Assert.StartsWith(expectedAt100 < 0f ? "GHOST -" : "GHOST +", DuneCargo.Game.Hud.GhostGapReadout.Format(keeper.gap));

        // At the line the gap is lap time against lap time.
        scene.RunUntil(() => scene.Player.lap >= 2, 60f);
        Assert.Equal(scene.Player.prevLapCounter - ghost.lapTime, keeper.gap, 0.05f);
        scene.Detach();
    }

    [Theory]
    [InlineData("Hauler", "Hauler")]   // the garage still has the truck the lap was driven in: the ghost wears it
    [InlineData("Scrapped", "Player")] // it has not: the ghost wears the player's truck
    public void The_ghost_races_in_the_recorded_trucks_body_when_the_garage_has_it(string recordedIn, string expectedBody)
    {
        var (scene, keeper) = Square(20f);
        var player = scene.Manager.playerCar!;
        player.AddComponent<GhostVehicle>();
        var hauler = scene.Template("Hauler");
        // This child exists on the Hauler template alone, so finding it on the ghost tells which
        // of the two bodies was copied.
        new GameObject("HaulerStacks", hauler.transform);
        new GameObject("Garage").AddComponent<DataLoader>().PlayerTrucks = new[] { player, hauler };
        var ghost = SteadyGhost(20f);
        ghost.truck = recordedIn;
        ghost.Write(Path.Combine(folder, RaceScene.SceneName + ".ghost"));
        PlayerPrefs.SetFloat(GhostKeeper.BestTimeKey(RaceScene.SceneName), ghost.lapTime);
        scene.Begin();
        scene.RunToStart();
        scene.Run(0.5f);

        var copy = scene.Manager.activeGhostCar;
        Assert.NotNull(copy);
        Assert.Equal(expectedBody == "Hauler", copy!.transform.Find("HaulerStacks") != null);
        // Whichever body, it plays the stored lap and takes no part in the race.
        var playback = copy.GetComponent<GhostVehicle>()!;
        Assert.True(playback.play);
        Assert.Equal(ghost.frames.Length, playback.vehicleState.Count);
        Assert.InRange(playback.CurrentFrame, 1, ghost.frames.Length);
        // A ghost with Statistics could be counted as a racer, so the copy must have none and the
        // player must stay the single entry in Racers.
        Assert.Null(copy.GetComponent<Statistics>());
        Assert.Single(scene.Racers);
        scene.Detach();
    }

    [Fact]
    public void A_saved_ghost_survives_a_restart_and_replays_its_path_within_a_tenth_of_a_metre()
    {
        var recorded = SteadyGhost(20f);
        string path = Path.Combine(folder, "x.ghost");
        recorded.Write(path);
        var back = GhostLap.Read(path, Layout, out var problem);
        Assert.Null(problem);
        Assert.Equal(recorded.lapTime, back!.lapTime);
        // The arrays are compared element by element with no tolerance, so writing and reading
        // must not round a pose or a distance.
        Assert.Equal(recorded.frames, back.frames);
        Assert.Equal(recorded.distances, back.distances);

        // Played back on a real truck body through the physics, the copy follows the recorded poses.
        EngineLoop.Reset();
        VehicleHooks.Reset();
        Log.ToStderr = false;
        TestGrounds.BuildFlat(400f);
        var truck = Vehicles.Rig.Spawn("SandHopper", Vector3.Zero);
        var play = truck.gameObject.AddComponent<GhostVehicle>();
        play.vehicleState.AddRange(back.frames);
        play.StartGhost();
        float worst = 0f;
        for (int k = 0; k < 150 && truck; k++)
        {
            EngineLoop.Frame(0.02f);
            // Frame 0 and any index past the end are skipped, since there is either no playback
            // yet or no recorded pose to compare with. The test on truck stops the loop from
            // touching a destroyed object.
            if (!truck || play.CurrentFrame <= 0 || play.CurrentFrame >= back.frames.Length) continue;
            worst = MathF.Max(worst, Vector3.Distance(truck.transform.position, back.frames[play.CurrentFrame].Position));
        }
        Assert.True(worst < 0.1f, $"strayed {worst:0.000} m from the recorded path");
    }

    /// <summary>
    /// Each row pairs a way of spoiling the file, handled in the switch below, with words the
    /// warning must contain.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "not a ghost file" },
        { "truncated", "cut short" },
        { "foreign", "not a ghost file" },
        { "other layout", "another layout" },
        { "other version", "game version" },
        { "other best", "not the stored best lap" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_ghost_file_is_ignored_with_a_warning(string kind, string reason)
    {
        PlayerPrefs.UseInMemory();
        var lines = new List<string>();
        void Seen(LogLevel level, string text) { if (level == LogLevel.Warning) lines.Add(text); }
        Log.Written += Seen;
        try
        {
            EngineLoop.Reset();
            Log.ToStderr = false;
            var keeper = new GameObject("Ghosts").AddComponent<GhostKeeper>();
            keeper.scene = RaceScene.SceneName;
            keeper.layout = Layout;
            keeper.folder = folder;
            var good = SteadyGhost(20f);
            PlayerPrefs.SetFloat(GhostKeeper.BestTimeKey(RaceScene.SceneName), good.lapTime);
            // The empty and foreign cases write through File, which doesn't create missing
            // folders.
            Directory.CreateDirectory(folder);
            string path = FileOf(keeper);
            switch (kind)
            {
                case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
                case "foreign": File.WriteAllText(path, "{ \"not\": \"a ghost\" }"); break;
                case "other layout": good.layout = "Elsewhere:1"; good.Write(path); break;
                case "other version": good.gameVersion = "0.0.1-old"; good.Write(path); break;
                // The file itself is sound here; the stored best is set 2 s lower, 19.5 against
                // the file's 21.5, so the ghost no longer belongs to it.
                case "other best": PlayerPrefs.SetFloat(GhostKeeper.BestTimeKey(RaceScene.SceneName), good.lapTime - 2f); good.Write(path); break;
                default:
                    good.Write(path);
                    var bytes = File.ReadAllBytes(path);
                    File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                    break;
            }
            keeper.Load();
            Assert.Null(keeper.stored);
            Assert.Contains(lines, l => l.Contains(path) && l.Contains(reason));
        }
        finally { Log.Written -= Seen; }
    }

    [Theory]
    [InlineData(1000f, true)]  // the stored best was slow: the lap beats it and becomes the ghost
    [InlineData(1f, false)]    // the stored best is unbeatable: the file stays as it was
    public void Only_a_new_best_lap_replaces_the_ghost_file(float storedBest, bool replaced)
    {
        var (scene, keeper) = Square(25f);
        // The file's lap time is set to the stored best, so the keeper accepts the ghost in both
        // cases, although its frames describe a 21.5 s lap.
        var old = SteadyGhost(20f, storedBest);
        string path = Path.Combine(folder, RaceScene.SceneName + ".ghost");
        old.Write(path);
        var before = File.ReadAllBytes(path);
        PlayerPrefs.SetFloat("BestTimeFloat" + RaceScene.SceneName, storedBest);
        PlayerPrefs.SetString("BestTime" + RaceScene.SceneName, "old");
        scene.Begin();
        scene.RunToStart();
        // Reaching lap 3 means two laps are done: the first from the grid, 430 / 25 = 17.2 s, and
        // the second from the line, 400 / 25 = 16 s.
        scene.RunUntil(() => scene.Player.lap >= 3, 120f);

        float best = PlayerPrefs.GetFloat("BestTimeFloat" + RaceScene.SceneName);
        var now = GhostLap.Read(path, Layout, out _);
        Assert.NotNull(now);
        Assert.Equal(replaced, !before.AsSpan().SequenceEqual(File.ReadAllBytes(path)));
        // Either way the file holds the stored best lap, and a beaten ghost is reported for the results.
        Assert.Equal(best, now!.lapTime, 0.001f);
        Assert.Equal(replaced, keeper.ghostBeaten);
        if (replaced)
        {
            // The range fits the second lap of about 16 s and not the first of 17.2 s, so the file
            // must hold the better of the two. At 0.02 s a frame 16 s is 800 frames, so more than
            // 700 means a whole lap was kept.
            Assert.InRange(now.lapTime, 15f, 17f);
            Assert.True(now.frames.Length > 700);
            // The margin is measured from the best stored before the race, about 1000 - 16 = 984
            // s, and not from the first lap that was beaten on the way.
            Assert.Equal(storedBest - now.lapTime, keeper.beatenBy, 0.01f);
        }
        Assert.False(File.Exists(path + ".tmp"));
        scene.Detach();
    }
}
