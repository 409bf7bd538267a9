/*
 * Checks how Statistics keeps a racer's record: route nodes, laps, timers, wrong-way detection,
 * respawns, checkpoints and stored best times. Each test gets a fresh RaceScene, since xUnit
 * builds a new instance per test, and Dispose detaches it. Some tests let the scripted driver run
 * until a condition holds; others call HandleTrigger with a collider to cross a line or checkpoint
 * at a chosen moment. Race settings, templates and checkpoints go in before the scene begins, and
 * most tests then wait for the start before they measure.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

public class StatisticsTests : IDisposable
{
    readonly RaceScene scene = new();

    public void Dispose() => scene.Detach();

    /// <summary>
    /// Configures a race with the player alone and returns its Statistics once the race has
    /// started. Anything the race must know from the outset, such as added checkpoints, has to be
    /// in place before this call.
    /// </summary>
    Statistics SoloRace(float speed = 25f, int laps = 3, RaceType type = RaceType.Circuit)
    {
        scene.PlayerTemplate(speed);
        scene.Manager.totalRacers = 1;
        scene.Manager.totalLaps = laps;
        scene.Manager._raceType = type;
        scene.Begin();
        scene.RunToStart();
        return scene.Player;
    }

    [Fact]
    public void NodesArePassedInOrderAndTheLineCountsOnlyAfterTheLastOne()
    {
        var p = SoloRace();
        Assert.Equal(16, p.path.Count);
        Assert.Equal(p.path[0], p.lastPassedNode);

        // The line right after the start: nothing counts.
        p.HandleTrigger(scene.FinishLine);
        Assert.Equal(1, p.lap);

        // The stop condition doubles as a sampler: it notes a node number only when it differs
        // from the last one, so the list holds the order of visits without repeats.
        var passedOrder = new List<int>();
        int lastNode = -1;
        scene.RunUntil(() =>
        {
            if (p.currentNodeNumber != lastNode) { lastNode = p.currentNodeNumber; passedOrder.Add(lastNode); }
            return p.passedAllNodes;
        });
        // The first nodes near the line may already be behind the look-ahead target at the start.
        int first = passedOrder[0];
        Assert.InRange(first, 1, 3);
        // With first = 2 the expected order is 2 to 15 and then 0: Range(2, 14) gives the fourteen
        // nodes and Append adds the wrap to node 0.
        Assert.Equal(string.Join(",", Enumerable.Range(first, 16 - first).Append(0)), string.Join(",", passedOrder));
        // Passing the last node only arms the finish line; the lap number moves when the line
        // itself is crossed.
        Assert.Equal(1, p.lap);
        // The node before the one just passed is where a respawn puts the racer back.
        Assert.Equal(p.path[14], p.lastPassedNode);

        // Crossing the armed line starts lap 2 and clears the flags for the new round. Entry 0 is
        // left out of the check.
        scene.RunUntil(() => p.lap == 2, 10f);
        Assert.False(p.passedAllNodes);
        Assert.All(p.passednodes.Skip(1), Assert.False);
    }

    [Fact]
    public void AThreeLapRaceSaysFinalLapOnLapThreeAndFinishesOnLapFour()
    {
        var p = SoloRace();
        // Gathers every lap number during which the banner was seen, so a banner shown too early
        // or too late would add a second entry and fail the comparison with { 3 }.
        var finalLapShownOnLap = new HashSet<int>();
        scene.RunUntil(() =>
        {
            if (scene.Ui.racingUI.raceInfo!.text == "Final Lap!") finalLapShownOnLap.Add(p.lap);
            return p.finishedRace;
        });
        // The lap field is the lap being driven, not laps done, so completing three leaves it at
        // 4.
        Assert.Equal(4, p.lap);
        Assert.Equal(new[] { 3 }, finalLapShownOnLap);
        Assert.True(scene.Manager.raceCompleted);
        Assert.Equal("RACE COMPLETED", scene.Ui.racingUI.finishedText!.text);
        Assert.Equal("1", scene.Ui.rewardTexts.RacePosTxt!.text);
        // Keeps driving under the AI after the finish.
        Assert.True(p.GetComponent<OpponentControl>()!.enabled);
        Assert.False(p.GetComponent<PlayerControl>()!.enabled);
        // raceCompleted is already true at the finish, while the Complete state is checked only
        // after a further 3.1 s.
        scene.Run(3.1f);
        Assert.Equal(RaceState.Complete, scene.Manager._raceState);
    }

    [Fact]
    public void TimersCountUpPerLapAndTheTotalKeepsRunning()
    {
        var p = SoloRace();
        scene.RunUntil(() => p.lap == 2);
        float lap1 = p.prevLapCounter;
        // One round is 400 m, so 25 m/s gives 16 s, and the run-up from the grid adds a little.
        Assert.InRange(lap1, 15f, 18f);
        Assert.Equal(RaceTime.FormatTime(lap1), p.prevLapTime);
        Assert.Equal(lap1, p.bestLapCounter);
        // The lap timer restarts at the line, so it can have gained no more than a frame or two by
        // now.
        Assert.InRange(p.lapTimeCounter, 0f, 0.05f);
        scene.Run(2f);
        Assert.Equal(RaceTime.FormatTime(p.lapTimeCounter), p.currentLapTime);
        Assert.Equal(RaceTime.FormatTime(p.totalTimeCounter), p.totalRaceTime);
        // The total is not reset at the line, so total minus current lap must equal the finished
        // lap.
        Assert.InRange(p.totalTimeCounter - p.lapTimeCounter, lap1 - 0.05f, lap1 + 0.05f);
    }

    /// <summary>
    /// The rows bracket three limits. The heading window opens between 115 and 125 degrees and
    /// shuts between 225 and 235, so 235 is not treated as the mirror of 125. Speed 4 is too slow
    /// and 6 is enough; 0.8 s is too short and 1.2 s is enough.
    /// </summary>
    [Theory]
    // heading of the racer against the route, body speed, seconds → going the wrong way
    [InlineData(180f, 6f, 1.2f, true)]
    [InlineData(180f, 6f, 0.8f, false)]
    [InlineData(180f, 4f, 3f, false)]
    [InlineData(125f, 6f, 1.4f, true)]
    [InlineData(225f, 6f, 1.2f, true)]
    [InlineData(235f, 6f, 3f, false)]
    [InlineData(115f, 6f, 3f, false)]
    public void WrongWayNeedsABackwardHeadingAndSpeedForASecond(float heading, float speed, float seconds, bool expected)
    {
        // The racer stands still 50 m along the route for 2 s first, so no wrong-way time has
        // built up when it is turned round.
        var p = SoloRace(speed: 0f);
        var driver = scene.Driver(p);
        driver.distance = 50f;
        driver.Place();
        driver.stopped = true;
        scene.Run(2f);
        // The racer turns away from the look-ahead target's heading by the given angle.
        float along = p.target!.eulerAngles.Y;
        p.transform.rotation = Mathf.Euler(0, along + heading, 0);
        driver.speed = speed;
        driver.holdPosition = true;
        scene.Run(seconds);
        Assert.Equal(expected, p.goingWrongway);
    }

    [Fact]
    public void AFlippedRacerIsPutBackAboveItsLastNodeAfterFiveSeconds()
    {
        scene.PlayerTemplate(20f);
        scene.Manager.opponentCars.Add(scene.Template("Garage"));
        scene.Manager.opponentCars.Add(scene.Template("Rival", 20f));
        scene.Manager.totalRacers = 2;
        scene.Begin();
        scene.RunToStart();
        var rival = scene.Racer("Rival");
        var driver = scene.Driver(rival);
        scene.RunUntil(() => rival.currentNodeNumber == 3);
        // The respawn node trails the current one by two: 1 when the current node is 3, and 14
        // when it has wrapped to 0 on a route of 16.
        var node = rival.lastPassedNode!;
        Assert.Equal(rival.path[1], node);

        driver.stopped = true;
        rival.transform.rotation = Mathf.Euler(0, 0, 90f);
        scene.Run(4.9f);
        Assert.Equal(90f, rival.transform.localEulerAngles.Z, 1);
        // Works back to the moment of the flip, so the window below measures the full wait, not
        // just the part after the 4.9 s run.
        float flippedAt = Time.time - 4.9f;
        scene.RunUntil(() => rival.transform.localEulerAngles.Z < 1f || rival.transform.localEulerAngles.Z > 359f, 1f);
        Assert.InRange(Time.time - flippedAt, 4.95f, 5.1f);
        Assert.Equal(node.position + new Vector3(0, 10, 0), rival.transform.position);
        // A dot product close to 1 means the two unit quaternions describe the same orientation.
        Assert.True(Quaternion.Dot(node.rotation, rival.transform.rotation) > 0.9999f);
        // The timer is back at zero, so another flip would have to last the whole wait again.
        Assert.Equal(0f, rival.reviveTimer);

        // An opponent drives through the others for 3 s, then collides again.
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        // The root transform is filtered out; only the layers of its children are checked.
        Assert.All(rival.GetComponentsInChildren<Transform>(true).Where(t => t != rival.transform), t => Assert.Equal(ignore, t.gameObject.layer));
        scene.Run(3.05f);
        Assert.All(rival.GetComponentsInChildren<Transform>(true).Where(t => t != rival.transform), t => Assert.Equal(0, t.gameObject.layer));
    }

    [Fact]
    public void RespawnBeforeTheStartDoesNothing()
    {
        scene.PlayerTemplate();
        scene.Manager.totalRacers = 1;
        // A 30 s countdown delay keeps the race from starting during the 6 s run, which is longer
        // than the five-second flip wait.
        scene.Manager.countdownDelay = 30f;
        scene.Begin();
        var p = scene.Player;
        var before = p.transform.position;
        p.transform.rotation = Mathf.Euler(0, 0, 180f);
        scene.Run(6f);
        Assert.Equal(before, p.transform.position);
        // The range admits a timer that reached 5 s and began again (6 - 5 = 1) without moving the
        // racer.
        Assert.InRange(p.reviveTimer, 0f, 1.2f);
    }

    [Fact]
    public void BestLapAndTheStoredRecordFollowTheFastestLap()
    {
        // Ten laps keep the race going through all three speed changes.
        var p = SoloRace(speed: 25f, laps: 10);
        var driver = scene.Driver(p);
        scene.RunUntil(() => p.lap == 2);
        float first = p.prevLapCounter;
        Assert.Equal(first, p.bestLapCounter);
        Assert.Equal(RaceTime.FormatTime(first), PlayerPrefs.GetString("BestTime" + RaceScene.SceneName));
        Assert.Equal(first, PlayerPrefs.GetFloat("BestTimeFloat" + RaceScene.SceneName));

        // At 20 m/s a lap takes about 20 s, slower than the first, so neither the best lap nor the
        // stored record may move.
        driver.speed = 20f;
        scene.RunUntil(() => p.lap == 3);
        Assert.True(p.prevLapCounter > first);
        Assert.Equal(first, p.bestLapCounter);
        Assert.Equal(first, PlayerPrefs.GetFloat("BestTimeFloat" + RaceScene.SceneName));

        // At 40 m/s a lap takes about 10 s and must replace both the number and the formatted text
        // in the store.
        driver.speed = 40f;
        scene.RunUntil(() => p.lap == 4);
        float fast = p.prevLapCounter;
        Assert.True(fast < first);
        Assert.Equal(fast, p.bestLapCounter);
        Assert.Equal(RaceTime.FormatTime(fast), p.bestLapTime);
        Assert.Equal(RaceTime.FormatTime(fast), PlayerPrefs.GetString("BestTime" + RaceScene.SceneName));
        Assert.Equal(fast, PlayerPrefs.GetFloat("BestTimeFloat" + RaceScene.SceneName));
    }

    [Fact]
    public void AnEqualLapChangesNothingAndTheRecordOfOtherScenesStays()
    {
        var p = SoloRace(laps: 10);
        PlayerPrefs.SetFloat("BestTimeFloatOtherTrack", 1f);
        p.bestLapCounter = 12f;
        p.lapStopwatch = 12f;
        // Setting the flag by hand arms the line, so the crossing completes a lap at once. No
        // frame runs in between, so the stopwatch still reads exactly 12, equal to the best.
        p.passedAllNodes = true;
        p.HandleTrigger(scene.FinishLine);
        Assert.Equal(12f, p.bestLapCounter);
        Assert.Equal(12f, PlayerPrefs.GetFloat("BestTimeFloat" + RaceScene.SceneName));
        Assert.Equal(1f, PlayerPrefs.GetFloat("BestTimeFloatOtherTrack"));
    }

    [Fact]
    public void TimeCheckpointsCountOncePerLapAndAddTime()
    {
        var cp = scene.AddCheckpoint(150f, CheckpointType.TimeCheckpoint, timeToAdd: 10f);
        var trap = scene.AddCheckpoint(250f, CheckpointType.Speedtrap);
        // Speed 0 keeps the player from driving into triggers, so each crossing below is one made
        // by hand.
        var p = SoloRace(speed: 0f, type: RaceType.Checkpoints);
        // Only the time checkpoint is collected; the speed trap does not belong to this race
        // type's list.
        Assert.Equal(new[] { cp }, p.checkpoints);
        Assert.Equal(10f, p.lapTimeCounter, 1);

        // The clock counts down here: 10 - 7 = 3.
        scene.Run(7f);
        Assert.Equal(3f, p.lapTimeCounter, 1);
        var cpCollider = cp.GetComponent<BoxCollider>()!;
        // The first touch adds 10 s, giving 13. The repeat in the same lap and the speed trap add
        // nothing.
        p.HandleTrigger(cpCollider);
        p.HandleTrigger(cpCollider);
        p.HandleTrigger(trap.GetComponent<BoxCollider>()!);
        Assert.Equal(13f, p.lapTimeCounter, 1);
        Assert.Equal(1, p.checkpoint);
        Assert.Equal("+ 00:10:00", scene.Ui.racingUI.raceInfo!.text);

        p.passedAllNodes = true;
        p.HandleTrigger(scene.FinishLine);
        Assert.Equal(2, p.lap);
        // A counting-down timer carries over the line.
        Assert.Equal(13f, p.lapTimeCounter, 1);
        // A new lap lets the same checkpoint count again: 13 + 10 = 23, while the checkpoint total
        // runs on to 2.
        p.HandleTrigger(cpCollider);
        Assert.Equal(2, p.checkpoint);
        Assert.Equal(23f, p.lapTimeCounter, 1);
    }

    [Fact]
    public void WithoutARaceManagerTheRecordSwitchesItselfOff()
    {
        // Clears the scene the constructor built, leaving no race manager for the new component to
        // find.
        EngineLoop.Reset();
        var go = new GameObject("Loose");
        var s = go.AddComponent<Statistics>();
        EngineLoop.Frame(0.02f);
        Assert.False(s.enabled);
    }

    [Fact]
    public void A_count_down_race_times_its_laps_upwards_and_a_negative_stored_record_counts_as_none()
    {
        string scene = RaceScene.SceneName;
        // -481.23 s is minus 8 minutes, 1 second and 23 hundredths, which is how the text below
        // spells it. The HUD must show a blank time instead.
        PlayerPrefs.SetFloat("BestTimeFloat" + scene, -481.23f);
        PlayerPrefs.SetString("BestTime" + scene, "-8:-1:-23");
        Assert.Equal("--:--:--", HudText.BestTime(scene));
        // The local string hides the field of the same name, hence this.scene. The starting clock
        // is set before SoloRace begins the race.
        this.scene.Manager.initialCheckpointTime = 100f;

        // 400 m and the run-up from the grid at 25 m/s: the first lap takes about 17 s while the shown clock counts down from 100.
        var p = SoloRace(speed: 25f, laps: 3, type: RaceType.Checkpoints);
        this.scene.RunUntil(() => p.lap == 2, 40f);
        // About 100 - 17 = 83 is left on the shown clock, while the lap itself is recorded as the
        // 17 s elapsed. The best lap and the store must take the second figure.
        Assert.InRange(p.lapTimeCounter, 80f, 88f);
        Assert.InRange(p.prevLapCounter, 15f, 19f);
        Assert.Equal(p.prevLapCounter, p.bestLapCounter);
        Assert.Equal(p.prevLapCounter, PlayerPrefs.GetFloat("BestTimeFloat" + scene));
        Assert.Equal(RaceTime.FormatTime(p.prevLapCounter), HudText.BestTime(scene));
    }
}
