/*
 * Pins the exact strings and numbers that HudText and HudPanels produce for the race HUD, without
 * building a screen. Most tests call one formatter with plain values; the best-time test also goes
 * through PlayerPrefs, which is kept in memory for the duration of each test.
 */
using System.Globalization;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Hud;

public class HudTextTests : IDisposable
{
    /// <summary>
    /// In-memory preferences start without stored times, so BestTime can be tested for its fallback
    /// and nothing touches the player's saved data.
    /// </summary>
    public HudTextTests() => PlayerPrefs.UseInMemory();

    public void Dispose() => PlayerPrefs.Close();

    [Theory]
    [InlineData(RaceType.Circuit, "Pos 2/8", "Lap 1/3", "Current 00:05:00", "Total 00:07:00", "Last --:--:--")]
    [InlineData(RaceType.LapKnockout, "Pos 2/8", "Lap 1/3", "Current 00:05:00", "Total 00:07:00", "Last --:--:--")]
    [InlineData(RaceType.SpeedTrap, "Pos 2/8", "Lap 1/3", "Current 00:05:00", "Total 00:07:00", "Last --:--:--")]
    [InlineData(RaceType.TimeTrial, "Pos 2/8", "Lap 1", "Current 00:05:00", "Total 00:07:00", "Last --:--:--")]
    [InlineData(RaceType.Checkpoints, "Pos 2/8", "CP 0/12", "Time : 00:05:00", "", "")]
    [InlineData(RaceType.Elimination, "Pos 2/8", "Lap 1/3", "Time : 00:29:50", "Total 00:07:00", "Last --:--:--")]
    [InlineData(RaceType.Drift, "", "Lap 1/3", "Time 00:05:00", "Total 00:07:00", "Last --:--:--")]
    public void RacePanelTextsPerRaceType(RaceType type, string rank, string lap, string current, string total, string prev)
    {
        // 4 checkpoints a lap, 3 laps, nothing passed yet: a checkpoint race reads CP 0/12 at the start.
        Assert.Equal(rank, HudText.Rank(type, 2, 8));
        Assert.Equal(lap, HudText.Lap(type, 1, 3, 0, 4));
        // Both clocks are passed in, and the race type picks one: Elimination shows the second,
        // 00:29:50, while the others show the lap time.
        Assert.Equal(current, HudText.CurrentLapTime(type, "00:05:00", "00:29:50"));
        Assert.Equal(total, HudText.TotalTime(type, "00:07:00"));
        // An empty previous lap reads as dashes, except in a checkpoint race, where the label
        // itself is left blank.
        Assert.Equal(prev, HudText.PreviousLap(type, ""));
    }

    [Fact]
    public void A_knocked_out_players_place_never_reads_beyond_the_field()
    {
        // Place 3 with 2 racers left would read 3/2, so the field is raised to the place. The
        // overload taking a ReusedText must give the same string.
        Assert.Equal("Pos 3/3", HudText.Rank(RaceType.Elimination, 3, 2));
        Assert.Equal("Pos 3/3", HudText.Rank(RaceType.Elimination, 3, 2, new DuneCargo.Engine.UI.ReusedText()));
    }

    [Fact]
    public void LapTimesAndTheStoredBestFallBackToDashes()
    {
        Assert.Equal("Last --:--:--", HudText.PreviousLapText(null));
        Assert.Equal("Last 00:41:12", HudText.PreviousLapText("00:41:12"));
        Assert.Equal("--:--:--", HudText.BestTime("Track1"));

        // The key is "BestTime" followed by the track name, so a time stored for Track1 leaves
        // Track2 on dashes.
        PlayerPrefs.SetString("BestTimeTrack1", "00:40:02");
        Assert.Equal("00:40:02", HudText.BestTime("Track1"));
        Assert.Equal("--:--:--", HudText.BestTime("Track2"));
    }

    [Fact]
    public void SpeedTrapNamesCarryTheTrapTotalInMphWhateverTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting swaps the separators and would give 87,5 and 12.345, so this fails
            // if a formatter follows the current culture. The finally block restores the culture
            // for later tests on the thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("Ann [87.5 mph]", HudText.RacerName(RaceType.SpeedTrap, "Ann", 87.5f));
            Assert.Equal("Ann [0 mph]", HudText.RacerName(RaceType.SpeedTrap, "Ann", 0f));
            Assert.Equal("Ann", HudText.RacerName(RaceType.Circuit, "Ann", 87.5f));
            Assert.Equal(" 12,345", HudText.Balance(12345));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void DriftReadOuts()
    {
        // A multiplier of 1 and zero points carry no news, so both give an empty label rather than
        // "x 1" or "+ 0 Pts".
        Assert.Equal("", HudText.DriftMultiplier(1));
        Assert.Equal("x 2", HudText.DriftMultiplier(2));
        Assert.Equal("", HudText.CurrentDriftPoints(0f));
        Assert.Equal("+ 1,250 Pts", HudText.CurrentDriftPoints(1250.4f));
        Assert.Equal("6,000 Pts", HudText.TotalDriftPoints(6000f));
        Assert.Equal("Best Drift : 6,000 pts", HudText.BestDrift(6000f));
        // Seconds are rounded to two decimals, so 6.049 reads 6.05; the points above lose their
        // fraction, 1250.4 reading 1,250.
        Assert.Equal("Longest Drift : 6.05 s", HudText.LongestDrift(6.049f));
        Assert.Equal("Total Points : 10,000", HudText.DriftTotalResult(10000f));
    }

    /// <summary>
    /// First place gets the full reward, second three quarters, third half and later places
    /// nothing. For 999 that is 749.25 and 499.5, cut to 749 and 499. Multiplying int.MaxValue by
    /// three in int arithmetic would overflow, which the last row guards against.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 1000)]
    [InlineData(1000, 2, 750)]
    [InlineData(1000, 3, 500)]
    [InlineData(1000, 4, 0)]
    [InlineData(1000, 12, 0)]
    [InlineData(999, 2, 749)] // the fraction is dropped, never rounded up
    [InlineData(999, 3, 499)]
    [InlineData(int.MaxValue, 2, 1610612735)] // no overflow on the way
    public void RewardByPosition(int levelReward, int position, int expected) =>
        Assert.Equal(expected, HudText.RewardFor(levelReward, position));

    [Fact]
    public void OrdinalSuffixes()
    {
        var expected = new Dictionary<int, string>
        {
            [1] = "st", [2] = "nd", [3] = "rd", [4] = "th", [10] = "th", [11] = "th", [12] = "th", [13] = "th",
            [21] = "st", [22] = "nd", [23] = "rd", [24] = "th", [31] = "th", [101] = "th", [0] = "th",
        };
        // The position is paired with the suffix on both sides so that a failure message names the
        // position that went wrong.
        foreach (var (pos, suffix) in expected) Assert.Equal((pos, suffix), (pos, HudText.PositionSuffix(pos)));
    }

    [Fact]
    public void SpeedoTextsAndNeedle()
    {
        Assert.Equal("87  MPH", HudText.Speed(87f, "MPH"));
        Assert.Equal("87KPH", HudText.Speed3D(87f, "KPH"));
        // The arguments are speed, lowest angle, highest angle and factor. Zero speed rests at the
        // lowest angle, -20.
        Assert.Equal(-20f, HudText.NeedleRotation(0f, -20f, 220f, 0.85f));
        // 110 of 220 at factor 0.85: 0.425 of the dial's sweep
        Assert.Equal(-20f + 240f * 0.425f, HudText.NeedleRotation(110f, -20f, 220f, 0.85f), 3);
        // Beyond either end the needle stops at the limit: 1000 stays at 220, and a negative speed
        // stays at -20.
        Assert.Equal(220f, HudText.NeedleRotation(1000f, -20f, 220f, 0.85f));
        Assert.Equal(-20f, HudText.NeedleRotation(-30f, -20f, 220f, 0.85f));
    }

    [Fact]
    public void ResultTimeColumn()
    {
        Assert.Equal("01:15:45", HudText.ResultTime(finished: true, knockedOut: false, "01:15:45"));
        // Being knocked out outranks having finished, so the time appears only for a racer who
        // finished and was not knocked out.
        Assert.Equal("Knocked Out", HudText.ResultTime(finished: true, knockedOut: true, "01:15:45"));
        Assert.Equal("Knocked Out", HudText.ResultTime(finished: false, knockedOut: true, "01:15:45"));
        Assert.Equal("Running...", HudText.ResultTime(finished: false, knockedOut: false, "01:15:45"));
    }

    [Fact]
    public void PanelTablePerState()
    {
        // The values stand for grid, race, pause, fail, complete and replay, in that order. Null
        // for the grid means the state alone does not decide it, since a race may start without
        // showing one; every other state turns on exactly one panel, so pausing hides the race
        // panel too.
        Assert.Equal(new HudPanels(null, false, false, false, false, false), HudPanels.For(RaceState.StartingGrid));
        Assert.Equal(new HudPanels(false, true, false, false, false, false), HudPanels.For(RaceState.Racing));
        Assert.Equal(new HudPanels(false, false, true, false, false, false), HudPanels.For(RaceState.Paused));
        Assert.Equal(new HudPanels(false, false, false, false, true, false), HudPanels.For(RaceState.Complete));
        Assert.Equal(new HudPanels(false, false, false, true, false, false), HudPanels.For(RaceState.KnockedOut));
        Assert.Equal(new HudPanels(false, false, false, false, false, true), HudPanels.For(RaceState.Replay));
    }
}
