namespace DuneCargo.Game.Race.Rules;

/// <summary>Laps against the field; the first over the line after the last lap wins.</summary>
public sealed class CircuitRules : RaceRules
{
    public override RaceType Type => RaceType.Circuit;
}
