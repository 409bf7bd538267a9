using DuneCargo.Engine;

namespace DuneCargo.Game.Race.Rules;

/// <summary>The player alone, scoring drift points (against a time limit when set); the rank is the medal earned.</summary>
public sealed class DriftRules : RaceRules
{
    public override RaceType Type => RaceType.Drift;

    public override bool PlayerAlone => true;

    public override void Adjust(RaceManager rm)
    {
        rm.totalRacers = 1;
        rm.showStartingGrid = false;
        rm.timerType = rm.timeLimit ? TimerType.CountDown : TimerType.CountUp;
    }

    public override void PreparePlayer(RaceManager rm, GameObject car)
    {
        if (car.GetComponent<DriftPointController>() == null) car.AddComponent<DriftPointController>();
    }

    public override bool DriftHandling => true;

    public override float LapClockStart(RaceManager rm) => rm.timeLimit ? rm.driftTimeLimit : 0f;

    /// <summary>1 gold, 2 silver, 3 bronze, 4 no medal, from the racer's drift points.</summary>
    public override int RankOf(RaceManager rm, Statistics racer, int place)
    {
        var drift = racer.GetComponent<DriftPointController>();
        return RankManager.MedalRank(rm, drift != null ? drift.totalDriftPoints : 0f);
    }

    public override int ReportedRank(Statistics racer, int position) => racer.rank;

    public override HudLayoutKind Layout => HudLayoutKind.Drift;

    public override bool ShowsPosition => false;

    public override string ClockCaption => "Time ";

    public override bool DriftScreens => true;
}
