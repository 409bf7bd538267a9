/*
 * Checks what the race manager does between waking and the start signal: clamping the counts,
 * filling the grid, naming racers, counting down and handling pause. A test builds a RaceScene
 * whose manager is still inactive, sets its fields and templates, and only then calls Begin, which
 * wakes the manager and runs one frame that adjusts the settings and spawns the racers. Values set
 * after Begin would miss that step. Results are read from the manager's fields, the spawned
 * racers, the HUD labels and the captured log.
 */
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

public class RaceSetupTests : IDisposable
{
    /// <summary>
    /// Holds just the latest scene, so a test that builds several has to detach the earlier ones
    /// itself.
    /// </summary>
    RaceScene? scene;

    public void Dispose() => scene?.Detach();

    RaceScene NewScene(int gridSlots = 12)
    {
        scene = new RaceScene(gridSlots);
        return scene;
    }

    [Theory]
    [InlineData(5, 3, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(2, 3, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(0, 3, 1)]
    [InlineData(-4, 3, 1)]
    [InlineData(2000, 1000, 1000)]
    public void CountsAreClampedToOneAndTheLimit(int val, int max, int expected)
    {
        var s = NewScene();
        Assert.Equal(expected, s.Manager.SetValue(val, max));
        // The log line carries limit, result and request in that order: 5 with a limit of 3 gives
        // "3 total 3 : 5".
        Assert.True(s.Logged(max + " total " + expected + " : " + val));
    }

    /// <summary>
    /// The grid's 12 slots cap the racers and 1000 caps the laps. A lap knockout needs two racers
    /// and runs one lap fewer than it has racers, so 4 racers asked to do 7 laps race 3.
    /// Elimination also raises a lone racer to two but keeps its laps, while time trial and drift
    /// cut the field to the player.
    /// </summary>
    [Theory]
    // race type, racers chosen, laps chosen → racers spawned, laps raced
    [InlineData(RaceType.Circuit, 4, 3, 4, 3)]
    [InlineData(RaceType.Circuit, 20, 2000, 12, 1000)]
    [InlineData(RaceType.Circuit, 0, 0, 1, 1)]
    [InlineData(RaceType.LapKnockout, 1, 5, 2, 1)]
    [InlineData(RaceType.LapKnockout, 4, 7, 4, 3)]
    [InlineData(RaceType.Elimination, 1, 3, 2, 3)]
    [InlineData(RaceType.TimeTrial, 6, 3, 1, 3)]
    [InlineData(RaceType.Drift, 6, 3, 1, 3)]
    public void RaceTypeAdjustsRacersAndLaps(RaceType type, int racers, int laps, int spawned, int lapsRaced)
    {
        var s = NewScene();
        s.PlayerTemplate();
        // Every opponent slot also drops the garage's vehicle from the pool, so a full grid needs many templates.
        for (int k = 0; k < 24; k++) s.Manager.opponentCars.Add(s.Template("AI" + k));
        s.Manager._raceType = type;
        s.Manager.totalRacers = racers;
        s.Manager.totalLaps = laps;
        s.Begin();

        Assert.Equal(spawned, s.Racers.Count);
        // The adjusted counts are written back to the manager's own fields, so code that reads
        // them later sees the real field size.
        Assert.Equal(spawned, s.Manager.totalRacers);
        Assert.Equal(lapsRaced, s.Manager.totalLaps);
        Assert.Single(s.Racers, r => r.CompareTag("Player"));
    }

    [Fact]
    public void OrderedSpawnRemovesTheGarageVehicleBeforeEverySlot()
    {
        var s = NewScene();
        s.PlayerTemplate();
        // The list loses its entry at index 0 before each opponent slot, so the slots get every
        // second name: A goes before B is placed, and D and F follow. Without the drop the first
        // slot would hold A.
        foreach (var n in new[] { "A", "B", "C", "D", "E", "F", "G" }) s.Manager.opponentCars.Add(s.Template(n));
        s.Manager._aiSpawnType = AISpawnType.Order;
        s.Manager.totalRacers = 4;
        s.Manager.playerStartRank = 4;
        MenuManager.vehicleIndex = 0;
        s.Begin();

        // Racers are matched to slots by position, within 1 mm, so the test does not depend on the
        // order of the racer list.
        var bySlot = s.Manager.spawnpoints.Take(3)
            .Select(slot => s.Racers.Single(r => (r.transform.position - slot.transform.position).Length() < 1e-3f).gameObject.name);
        Assert.Equal(new[] { "B", "D", "F" }, bySlot);
        Assert.Equal("Player", s.Racers.Single(r => (r.transform.position - s.Manager.spawnpoints[3].transform.position).Length() < 1e-3f).gameObject.name);
    }

    [Theory]
    [InlineData(8, new[] { 5, 6, 7 })]
    [InlineData(12, new[] { 5, 6, 7, 8 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(3, new[] { 3 })]
    public void RandomisedPlayerSlotIsNeverPoleNorLastOfAFullGrid(int racers, int[] allowed)
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            var s = NewScene();
            // Seeding has to follow NewScene, because the scene's constructor seeds with 1234 and
            // would make all 40 passes draw the same slot.
            GameRandom.Seed(seed);
            s.PlayerTemplate();
            s.Manager.opponentCars.Add(s.Template("AI"));
            s.Manager._playerSpawnPosition = PlayerSpawnPosition.Randomized;
            s.Manager.totalRacers = racers;
            s.Begin();
            seen.Add(s.Manager.playerStartRank);
            // Ranks count from 1, spawn points from 0.
            var slot = s.Manager.spawnpoints[s.Manager.playerStartRank - 1];
            Assert.True((s.Player.transform.position - slot.transform.position).Length() < 1e-3f);
            // Dispose reaches only the last scene; detaching that one twice does no harm.
            s.Detach();
        }
        // Comparing whole sets demands that each allowed slot turns up in the 40 passes and that
        // no other does.
        Assert.Equal(allowed.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void MissingPlayerVehicleSpawnsNothingAndNeverCountsDown()
    {
        var s = NewScene();
        s.Manager.opponentCars.Add(s.Template("AI"));
        s.Begin();
        // With no delay a countdown takes about 4 s, so 10 s would also reveal a late start.
        s.Run(10f);
        Assert.True(s.Logged(RaceManager.NoPlayerVehicleMessage));
        Assert.Empty(s.Racers);
        Assert.Equal(RaceState.StartingGrid, s.Manager._raceState);
        Assert.False(s.Manager.raceStarted);
    }

    [Fact]
    public void RacersAreNamedFromTheListWithoutRepeatsAndGetTheDifficulty()
    {
        var s = NewScene();
        // The mixed line endings check that the carriage return is stripped from "Bo". The loader
        // must be in place before Begin, since names are dealt out as racers spawn.
        TextResources.Loader = name => name == "RacerNames" ? "Ann\nBo\r\nCy\n" : null;
        s.PlayerTemplate();
        for (int k = 0; k < 6; k++) s.Manager.opponentCars.Add(s.Template("AI" + k));
        s.Manager.totalRacers = 4;
        s.Manager.playerName = "Dune Rider";
        s.Manager.aiDifficulty = AiDifficulty.Hard;
        s.Begin();

        Assert.Equal("Dune Rider", s.Player.racerDetails.racerName);
        var ai = s.Racers.Where(r => !r.CompareTag("Player")).ToList();
        Assert.Equal(3, ai.Count);
        var names = ai.Select(r => r.racerDetails.racerName).ToList();
        Assert.Equal(3, names.Distinct().Count());
        // The list was "Ann", "Bo", "Cy" and an empty last line: one name is left over.
        Assert.Single(s.Manager.opponentNamesList);
        Assert.All(names, n => Assert.Contains(n, new[] { "Ann", "Bo", "Cy", "" }));
        // RaceScene.Racer looks racers up by exact name, so a suffix left on a spawned copy would
        // break it.
        Assert.All(s.Racers, r => Assert.DoesNotContain("(Clone)", r.gameObject.name));
        Assert.All(ai, r => Assert.Equal(AiDifficulty.Hard, r.GetComponent<OpponentControl>()!.difficulty));
    }

    [Fact]
    public void MissingNameListIsReportedAndTemplateNamesStay()
    {
        // The scene's own loader returns null for every resource, which stands for the missing
        // list here.
        var s = NewScene();
        s.PlayerTemplate();
        var t = s.Template("AI");
        t.GetComponent<Statistics>()!.racerDetails.racerName = "Template Name";
        s.Manager.opponentCars.Add(s.Template("Garage"));
        s.Manager.opponentCars.Add(t);
        s.Manager.totalRacers = 2;
        s.Begin();
        Assert.True(s.Logged(RaceManager.NoRacerNamesMessage));
        Assert.Equal("Template Name", s.Racers.Single(r => !r.CompareTag("Player")).racerDetails.racerName);
    }

    [Fact]
    public void CountdownShowsEachNumberOneSecondApartThenGo()
    {
        var s = NewScene();
        s.PlayerTemplate();
        s.Manager.totalRacers = 1;
        s.Manager.countdownDelay = 3f;
        var shown = new List<(string text, float at)>();
        string last = "";
        float startedAt = -1;
        s.Begin();
        // The state is already Racing while the countdown runs; raceStarted is what marks the
        // start.
        Assert.Equal(RaceState.Racing, s.Manager._raceState);
        // 450 frames of 0.02 s make 9 s, enough to see "GO!" cleared at about 8 s.
        for (int k = 0; k < 450; k++)
        {
            EngineLoop.Frame(RaceScene.FrameStep);
            // Only changes are recorded, so the blank label before "3" is left out and the blank
            // after "GO!" counts.
            if (s.Ui.racingUI.countdown!.text != last)
            {
                last = s.Ui.racingUI.countdown!.text;
                shown.Add((last, Time.time));
            }
            if (startedAt < 0 && s.Manager.raceStarted) startedAt = Time.time;
        }

        Assert.Equal(new[] { "3", "2", "1", "GO!", "" }, shown.Select(x => x.text));
        // Delay 3 s, then a full second before "3"; "GO!" one frame after the silent zero at 7 s.
        Assert.Equal(4.0f, shown[0].at, 0.03f);
        Assert.Equal(5.0f, shown[1].at, 0.03f);
        Assert.Equal(6.0f, shown[2].at, 0.03f);
        Assert.InRange(shown[3].at, 7.0f, 7.05f);
        // Both times are read in the same loop pass, so exact equality means that "GO!" and the
        // start fall in one frame.
        Assert.Equal(shown[3].at, startedAt);
        Assert.Equal(shown[3].at + 1f, shown[4].at, 0.03f);
        Assert.Equal(CameraManager.View.Player, s.Cameras.activeView);
    }

    [Fact]
    public void StartingGridLeavesTheCountdownToTheHud()
    {
        var s = NewScene();
        s.PlayerTemplate();
        s.Manager.totalRacers = 1;
        s.Manager.showStartingGrid = true;
        s.Begin();
        s.Run(10f);
        Assert.Equal(RaceState.StartingGrid, s.Manager._raceState);
        Assert.Equal(CameraManager.View.StartingGrid, s.Cameras.activeView);
        // A 1 s delay and the 4 s count end at about 5 s, within the 6 s run below.
        s.Ui.StartCountDown(1f);
        s.Run(6f);
        Assert.True(s.Manager.raceStarted);
    }

    [Fact]
    public void PauseIsIgnoredOnTheGridAndAfterTheRace()
    {
        var s = NewScene();
        s.PlayerTemplate();
        s.Manager.totalRacers = 1;
        s.Manager.showStartingGrid = true;
        s.Begin();
        s.Manager.PauseRace();
        Assert.Equal(RaceState.StartingGrid, s.Manager._raceState);
        Assert.Equal(1f, Time.timeScale);

        s.Ui.StartCountDown(0f);
        s.RunToStart();
        s.Manager.PauseRace();
        Assert.Equal(RaceState.Paused, s.Manager._raceState);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        // PauseRace is a toggle: the second call has to restore the time scale and the volume as
        // well as the state.
        s.Manager.PauseRace();
        Assert.Equal(RaceState.Racing, s.Manager._raceState);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);

        s.Manager.EndRace(1);
        s.Manager.PauseRace();
        Assert.Equal(1f, Time.timeScale);
        Assert.NotEqual(RaceState.Paused, s.Manager._raceState);
    }
}
