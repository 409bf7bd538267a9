using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// What a run's report says about one racer beyond its statistics: how often it was put back on the track, the
/// longest stretch it spent stuck (below <see cref="StuckSpeed"/> after the start while still racing), and when it
/// went out of the race.
/// </summary>
public class RacerLog : Behaviour
{
    /// <summary>Speed units (the vehicle's own) below which a racer counts as stuck.</summary>
    public const float StuckSpeed = 3f;

    public int respawns;
    public float stuckFor;
    public float longestStuck;
    /// <summary>Race seconds at the knock-out; negative while in the race.</summary>
    public float knockedOutAt = -1f;
    /// <summary>Race seconds at the finish; negative before.</summary>
    public float finishedAt = -1f;

    [NonSerialized] Statistics? stats;
    [NonSerialized] Car_Controller? car;

    protected override void Awake()
    {
        stats = GetComponent<Statistics>();
        car = GetComponent<Car_Controller>();
    }

    protected override void Update()
    {
        var rm = RaceManager.instance;
        if (!rm || stats == null || !rm!.raceStarted) return;
        if (stats.knockedOut)
        {
            if (knockedOutAt < 0f) knockedOutAt = stats.totalTimeCounter;
            return;
        }
        if (stats.finishedRace)
        {
            if (finishedAt < 0f) finishedAt = stats.totalTimeCounter;
            return;
        }
        float speed = car != null ? car.currentSpeed : 0f;
        if (speed < StuckSpeed)
        {
            stuckFor += Time.deltaTime;
            if (stuckFor > longestStuck) longestStuck = stuckFor;
        }
        else stuckFor = 0f;
    }

    /// <summary>Counts a respawn of this racer (the race manager calls it).</summary>
    public static void CountRespawn(GameObject racer)
    {
        var log = racer != null ? racer.GetComponent<RacerLog>() : null;
        if (log == null) return;
        log.respawns++;
        var stats = log.stats;
        var p = racer!.transform.position;
        Log.Debug($"respawn {(stats != null && stats.racerDetails.racerName.Length > 0 ? stats.racerDetails.racerName : racer.name)}"
            + $" at ({p.X:0}, {p.Y:0}, {p.Z:0}), node {stats?.currentNodeNumber}, stuck {log.stuckFor:0.0} s");
    }
}
