using DuneCargo.Engine;

namespace DuneCargo.Game.Race.Rules;

/// <summary>
/// What one race type counts, when it ends, how it ranks, what its screen shows and what it pays. The race
/// manager, the racers' statistics and the standings ask the rules of the race being run
/// (<see cref="For"/>) instead of telling the race types apart themselves; the base class holds what most race
/// types share. Rule objects hold no state: the race's state stays in the race manager and the statistics.
/// </summary>
public abstract class RaceRules
{
    /// <summary>What the lap read-out shows: "Lap 2/3", "Lap 2" or "CP 5/12".</summary>
    public enum LapReadout { LapOfTotal, LapOnly, Checkpoints }

    public abstract RaceType Type { get; }

    static readonly RaceRules[] All =
    {
        new CircuitRules(), new LapKnockoutRules(), new TimeTrialRules(), new SpeedTrapRules(),
        new CheckpointsRules(), new EliminationRules(), new DriftRules(),
    };

    /// <summary>The rules of a race type (a circuit's for a value outside the list).</summary>
    public static RaceRules For(RaceType type)
    {
        foreach (var r in All) if (r.Type == type) return r;
        return All[0];
    }

    // ---------------------------------------------------------------- setting up

    /// <summary>Bends the race manager's settings to the race type before anyone is spawned.</summary>
    public virtual void Adjust(RaceManager rm) => rm.timerType = TimerType.CountUp;

    /// <summary>Whether the race starts with the countdown (a time trial starts when the truck crosses its start).</summary>
    public virtual bool CountsDown => true;

    /// <summary>Where the player's truck starts, given its grid slot.</summary>
    public virtual GameObject PlayerStart(RaceManager rm, GameObject slot) => slot;

    /// <summary>Adds what this race type needs on the player's spawned truck.</summary>
    public virtual void PreparePlayer(RaceManager rm, GameObject car) { }

    /// <summary>Trucks are set up for sliding (rear drive, no steering help, no traction help).</summary>
    public virtual bool DriftHandling => false;

    // ---------------------------------------------------------------- what it counts

    /// <summary>The kind of checkpoint a racer's record collects, or none.</summary>
    public virtual CheckpointType? CountedCheckpoints => null;

    /// <summary>Laps go on for ever (no finish by laps).</summary>
    public virtual bool InfiniteLaps => false;

    /// <summary>What a racer's shown lap clock starts from: 0 counting up, the time allowed counting down.</summary>
    public virtual float LapClockStart(RaceManager rm) => 0f;

    // ---------------------------------------------------------------- when it ends

    /// <summary>Every frame of the race.</summary>
    public virtual void Tick(RaceManager rm) { }

    /// <summary>At "GO!", for every racer.</summary>
    public virtual void OnStart(RaceManager rm, Statistics racer) { }

    /// <summary>A racer whose count-down clock reached 0 is knocked out.</summary>
    public virtual bool TimeUpKnocksOut => false;

    /// <summary>After a racer closed a lap (the lap count already moved on).</summary>
    public virtual void OnLapClosed(RaceManager rm, Statistics racer) { }

    /// <summary>The race comes to an end by itself (a time trial goes on until the player leaves).</summary>
    public virtual bool EndsByItself => true;

    // ---------------------------------------------------------------- how it ranks

    /// <summary>Standings order, ascending (the table is sorted leader last, then read backwards).</summary>
    public virtual int Compare(Ranker x, Ranker y) => x.raceCompletion.CompareTo(y.raceCompletion);

    /// <summary>The rank written into a racer's record for its place in the standings (1 = leader).</summary>
    public virtual int RankOf(RaceManager rm, Statistics racer, int place) => place;

    /// <summary>The rank the report gives a racer in the results' order.</summary>
    public virtual int ReportedRank(Statistics racer, int position) => position;

    // ---------------------------------------------------------------- what the screen shows

    /// <summary>The player races alone: a place means nothing on the results screen.</summary>
    public virtual bool PlayerAlone => false;

    /// <summary>Which read-out layout the race screen uses.</summary>
    public virtual HudLayoutKind Layout => HudLayoutKind.Default;

    /// <summary>The screen shows the player's position ("Pos 2/6").</summary>
    public virtual bool ShowsPosition => true;

    /// <summary>What the lap read-out counts.</summary>
    public virtual LapReadout Laps => LapReadout.LapOfTotal;

    /// <summary>The words before the shown clock.</summary>
    public virtual string ClockCaption => "Current ";

    /// <summary>The shown clock is the elimination timer, not the racer's lap clock.</summary>
    public virtual bool ClockIsEliminationTimer => false;

    /// <summary>The screen shows the total time and the last lap.</summary>
    public virtual bool ShowsTotalAndLastLap => true;

    /// <summary>Standings and results names carry the racer's speed-trap total.</summary>
    public virtual bool ShowsTrapSpeeds => false;

    /// <summary>The drift panel while racing and the drift results after, instead of the standings.</summary>
    public virtual bool DriftScreens => false;

    /// <summary>The failure panel's heading and text, and the notice suffix, when a racer is out.</summary>
    public virtual (string title, string reason, string suffix) KnockoutTexts =>
        ("TIMED OUT", "You ran out of time.", " timed out.");

    // ---------------------------------------------------------------- what it pays

    /// <summary>Coins paid for finishing in this rank: the level's reward scaled by the place, nothing past third.</summary>
    public virtual int Reward(int levelReward, int rank) => HudText.RewardFor(levelReward, rank);
}
