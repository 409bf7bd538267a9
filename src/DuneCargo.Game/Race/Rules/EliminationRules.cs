/*
 * Runs the race on one shared timer in the race manager: Adjust fills it before spawning, Tick has
 * the manager advance it each frame, and OnStart enters every racer in the elimination list.
 */
namespace DuneCargo.Game.Race.Rules;

/// <summary>Every time the elimination timer runs out the last racer is out; the player wins as the last one left.</summary>
public sealed class EliminationRules : RaceRules
{
    public override RaceType Type => RaceType.Elimination;

    public override void Adjust(RaceManager rm)
    {
        if (rm.totalRacers <= 1) rm.totalRacers = 2;
        rm.timerType = TimerType.CountDown;
        rm.eliminationCounter = rm.eliminationTime;
    }

    /// <summary>
    /// Seeds only the racer's own clock; TimeUpKnocksOut stays false here, so that clock reaching 0
    /// knocks nobody out.
    /// </summary>
    public override float LapClockStart(RaceManager rm) => rm.eliminationTime;

    public override void Tick(RaceManager rm) => rm.CalculateEliminationTime();

    public override void OnStart(RaceManager rm, Statistics racer)
    {
        // Keeps a racer from being listed twice.
        if (!rm.eliminationList.Contains(racer)) rm.eliminationList.Add(racer);
    }

    public override HudLayoutKind Layout => HudLayoutKind.Elimination;

    public override string ClockCaption => "Time : ";

    public override bool ClockIsEliminationTimer => true;

    public override (string title, string reason, string suffix) KnockoutTexts =>
        ("ELIMINATED", "You were eliminated from the race.", " eliminated.");
}
