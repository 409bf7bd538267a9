namespace DuneCargo.Game.Race.Rules;

/// <summary>A clock counts down from the start time; every checkpoint adds time; a racer whose clock runs out is out.</summary>
public sealed class CheckpointsRules : RaceRules
{
    public override RaceType Type => RaceType.Checkpoints;

    public override void Adjust(RaceManager rm) => rm.timerType = TimerType.CountDown;

    public override CheckpointType? CountedCheckpoints => CheckpointType.TimeCheckpoint;

    public override float LapClockStart(RaceManager rm) => rm.initialCheckpointTime;

    public override bool TimeUpKnocksOut => true;

    public override HudLayoutKind Layout => HudLayoutKind.Checkpoints;

    public override LapReadout Laps => LapReadout.Checkpoints;

    public override string ClockCaption => "Time : ";

    public override bool ShowsTotalAndLastLap => false;
}
