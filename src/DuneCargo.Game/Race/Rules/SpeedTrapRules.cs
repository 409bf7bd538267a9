namespace DuneCargo.Game.Race.Rules;

/// <summary>Laps through speed traps; the racer with the highest total of trap speeds wins.</summary>
public sealed class SpeedTrapRules : RaceRules
{
    public override RaceType Type => RaceType.SpeedTrap;

    // The timer is whatever the scene set: a speed trap race is not timed.
    public override void Adjust(RaceManager rm) { }

    public override CheckpointType? CountedCheckpoints => CheckpointType.Speedtrap;

    public override int Compare(Ranker x, Ranker y) => x.speedRecord.CompareTo(y.speedRecord);

    public override bool ShowsTrapSpeeds => true;
}
