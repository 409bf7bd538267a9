using DuneCargo.Engine;

namespace DuneCargo.Game.Race.Rules;

/// <summary>The player alone against the clock, lap after lap, chasing the ghost of the best lap; never ends by itself.</summary>
public sealed class TimeTrialRules : RaceRules
{
    public override RaceType Type => RaceType.TimeTrial;

    public override bool PlayerAlone => true;

    public override void Adjust(RaceManager rm)
    {
        rm.enableReplay = false;
        rm.showStartingGrid = false;
        rm.timerType = TimerType.CountUp;
        rm.totalRacers = 1;
        // The run-up starts the clock, not a countdown: the music must not wait for one.
        if (SoundManager.instance && SoundManager.instance!.musicStart == MusicStart.BeforeCountdown)
            SoundManager.instance.musicStart = MusicStart.AfterCountdown;
    }

    public override bool CountsDown => false;

    public override GameObject PlayerStart(RaceManager rm, GameObject slot)
    {
        if (rm.timeTrialStartPoint != null) return rm.timeTrialStartPoint;
        Log.Warning("No timeTrialStartPoint: the time-trial vehicle starts on the grid");
        return slot;
    }

    public override void PreparePlayer(RaceManager rm, GameObject car)
    {
        car.AddComponent<TimeTrialConfig>();
        if (rm.enableGhostVehicle && car.GetComponent<GhostVehicle>() == null) car.AddComponent<GhostVehicle>();
    }

    public override bool InfiniteLaps => true;

    public override bool EndsByItself => false;

    public override HudLayoutKind Layout => HudLayoutKind.TimeTrial;

    public override LapReadout Laps => LapReadout.LapOnly;
}
