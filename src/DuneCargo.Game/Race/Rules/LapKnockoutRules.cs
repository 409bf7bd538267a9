/*
 * Ties the lap count to the field size, then checks at each closed lap whether the last racer must
 * go.
 */
namespace DuneCargo.Game.Race.Rules;

/// <summary>One lap per opponent; whoever is last when a lap closes is knocked out.</summary>
public sealed class LapKnockoutRules : RaceRules
{
    public override RaceType Type => RaceType.LapKnockout;

    public override void Adjust(RaceManager rm)
    {
        if (rm.totalRacers <= 1) rm.totalRacers = 2;
        // Six racers give five laps.
        rm.totalLaps = rm.totalRacers - 1;
        rm.timerType = TimerType.CountUp;
    }

    public override void OnLapClosed(RaceManager rm, Statistics racer)
    {
        var ranks = RankManager.instance;
        // With currentRacers at 4, the racer ranked 3 closing its lap triggers the knockout.
        if (ranks && racer.rank == ranks!.currentRacers - 1) rm.KnockoutRacer(rm.GetLastPlace());
    }

    public override (string title, string reason, string suffix) KnockoutTexts =>
        ("KNOCKED OUT", "You were knocked out of the race.", " knocked out.");
}
