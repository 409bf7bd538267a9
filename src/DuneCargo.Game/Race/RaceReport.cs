using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>One racer's line in a run's report.</summary>
public sealed record RacerResult(
    string name, string vehicle, bool player, int rank, bool finished, bool knockedOut,
    float totalTime, float bestLap, int lapsCompleted, int respawns, float longestStuck, float distance, float speed);

/// <summary>
/// The race seen from outside, for the program: whether it is over (for --until-finish) and the standings at the
/// end (for --report).
/// </summary>
public static class RaceReport
{
    [ThreadStatic] static List<Statistics>? racers;
    [ThreadStatic] static RaceManager? racersOf;

    /// <summary>
    /// The race is over for the player (it ended, or the player is out) and every racer has finished or is out.
    /// A time trial never ends by itself; nor does a scene without a race.
    /// </summary>
    public static bool IsOver()
    {
        var rm = RaceManager.instance;
        if (!rm || !rm!.raceStarted || !rm.Rules.EndsByItself) return false;
        var list = Racers(rm);
        if (list.Count == 0) return false;
        // The race's own end comes first (results shown, or the failure panel), so the report shows the end state.
        if (rm._raceState is RaceState.StartingGrid or RaceState.Racing or RaceState.Paused) return false;
        bool playerDone = rm.raceCompleted;
        foreach (var r in list)
        {
            if (r == null) continue;
            if (!r.finishedRace && !r.knockedOut) return false;
            if (r.knockedOut && r.CompareTag("Player")) playerDone = true;
        }
        return playerDone;
    }

    // Asked every frame: the racers are found once per race (nobody joins after the start; the ghost is no racer).
    static List<Statistics> Racers(RaceManager rm)
    {
        if (racers == null || racersOf != rm || racers.Exists(r => r == null))
        {
            racers = RaceManager.AllRacers();
            racers.RemoveAll(r => r.gameObject.name == "Ghost");
            racersOf = rm;
        }
        return racers;
    }

    /// <summary>
    /// Every racer in standings order: those still in the race (finished ones included) by position, then those
    /// knocked out, the last one out first.
    /// </summary>
    public static List<RacerResult> Results()
    {
        var rm = RaceManager.instance;
        var result = new List<RacerResult>();
        if (!rm) return result;
        var list = RaceManager.AllRacers();
        list.RemoveAll(r => r.gameObject.name == "Ghost");
        float OutAt(Statistics s) => s.GetComponent<RacerLog>()?.knockedOutAt ?? 0f;
        var inRace = list.Where(s => !s.knockedOut).OrderBy(s => s.rank <= 0 ? int.MaxValue : s.rank).ToList();
        var outOfRace = list.Where(s => s.knockedOut).OrderByDescending(OutAt).ToList();
        int position = 0;
        foreach (var s in inRace.Concat(outOfRace))
        {
            position++;
            var log = s.GetComponent<RacerLog>();
            int laps = Math.Max(0, s.lap - 1);
            if (!s.infiniteLaps) laps = Math.Min(laps, rm!.totalLaps);
            result.Add(new RacerResult(
                s.racerDetails.racerName, s.racerDetails.vehicleName, s.CompareTag("Player"),
                rm!.Rules.ReportedRank(s, position),
                s.finishedRace && !s.knockedOut, s.knockedOut,
                s.totalTimeCounter, s.bestLapCounter, laps,
                log?.respawns ?? 0, log?.longestStuck ?? 0f,
                (float)(s.GetComponent<ProgressTracker>()?.progressDistance ?? 0.0),
                s.GetComponent<Car_Controller>()?.currentSpeed ?? 0f));
        }
        return result;
    }
}
