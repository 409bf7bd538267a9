/*
 * Moves the engine clock through simulated days and checks which daily bonus is offered, when it
 * is offered and what it pays. The constructor pins the clock to one local instant before it
 * attaches the rig, so times written to PlayerPrefs can be compared with that instant exactly.
 * Each visit goes through CheckAndCollect, and the progress between visits lives in PlayerPrefs,
 * which some tests fill by hand before they make a controller.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Promo;
using DuneCargo.Game.Rewards;
using DuneCargo.Game.Tests.Promo;

namespace DuneCargo.Game.Tests.Rewards;

public class DailyBonusTests : IDisposable
{
    readonly PromoRig rig = new();
    /// <summary>
    /// The Local kind matters: ToBinary sets the sign bit for local times, which is why the first
    /// test expects a negative number in the store.
    /// </summary>
    static readonly DateTime Start = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);

    public DailyBonusTests()
    {
        Clock.Set(Start);
        rig.Attach();
    }

    public void Dispose() => rig.Dispose();

    static DailyBonusController Controller()
    {
        var go = new GameObject("DailyBonus");
        var c = go.AddComponent<DailyBonusController>();
        // Without a delay the offer needs no more than the 0.05 seconds that CheckAndCollect runs
        // after a successful check.
        c.DelayForShowBonus = 0f;
        return c;
    }

    /// <summary>Checks, and when a day is offered collects it and closes the confirmation; returns the day offered (0: none).</summary>
    int CheckAndCollect(DailyBonusController c, bool collect = true)
    {
        if (!c.CheckDailyBonus()) return 0;
        rig.Run(0.05f);
        if (collect)
        {
            c.CollecctBonus();
            c.DR_ClaimedBtnClicked();
        }
        // Read after the collection, so BonusAt_Day has to keep the offered day until the popup is
        // done.
        return c.BonusAt_Day;
    }

    [Fact]
    public void TheFirstCheckOffersDayOneAndTheStoredInstantReadsBackAsLocalTime()
    {
        var c = Controller();
        Assert.Equal(1, CheckAndCollect(c));
        Assert.Equal(100, PlayerData.currency);
        long stored = long.Parse(PlayerPrefs.GetString(RewardKeys.LastDayTime));
        Assert.True(stored < 0, "the local-time flag is the highest bit");
        Assert.Equal(Start, DateTime.FromBinary(stored));
        Assert.Contains(rig.services.toast.Current ?? "", new[] { DailyBonusController.RewardToast + "100 Coins!" });
    }

    [Fact]
    public void ADayIsOfferedOnlyOnceAWholeDayHasPassedSinceTheCollection()
    {
        var c = Controller();
        CheckAndCollect(c);
        Clock.Advance(TimeSpan.FromDays(1));
        CheckAndCollect(c);
        Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(3, CheckAndCollect(c));

        // Day 3 was collected at this very instant. 23 hours fall short of a day; the 2 added
        // below make 25 and pass it.
        Clock.Advance(TimeSpan.FromHours(23));
        Assert.False(c.CheckDailyBonus());
        Assert.False(DailyBonusController.BonusWaiting());
        Clock.Advance(TimeSpan.FromHours(2));
        Assert.True(DailyBonusController.BonusWaiting());
        Assert.Equal(4, CheckAndCollect(c));
    }

    [Fact]
    public void AnUncollectedDayIsOfferedAgainUntilItIsCollected()
    {
        var c = Controller();
        CheckAndCollect(c);
        Clock.Advance(TimeSpan.FromDays(1));
        CheckAndCollect(c);
        Clock.Advance(TimeSpan.FromDays(1));
        CheckAndCollect(c); // day 3 collected
        Clock.Advance(TimeSpan.FromDays(1.2));

        Assert.Equal(4, CheckAndCollect(c, collect: false));
        c.CloseWithoutCollecting();
        // Only two hours after the refused offer, day 4 is due again. The wait therefore counts
        // from the last collection, not from the last offer, and the three idle days that follow
        // neither skip a day nor start over at day 1.
        Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(4, CheckAndCollect(c, collect: false));
        Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal(4, CheckAndCollect(c));
        Assert.Equal(100 + 200 + 300 + 400, PlayerData.currency);
    }

    [Fact]
    public void DaysPastTheScheduleLayOutAndPayTheLastTile()
    {
        PlayerPrefs.SetInt(RewardKeys.PreviousBonus, 8);
        PlayerPrefs.SetString(RewardKeys.BonusTaken, "true");
        // Exactly 24 hours before the clock's time, so this also shows that a full day is enough
        // without a second more.
        PlayerPrefs.SetString(RewardKeys.LastDayTime, Start.AddDays(-1).ToBinary().ToString());
        var c = Controller();

        Assert.Equal(9, CheckAndCollect(c, collect: false));
        // Day 9 is beyond the tiles, so it settles on tile 6, the same one that is laid out and
        // pays 1000.
        Assert.Equal(6, c.DueTile);
        Assert.Equal(6, c.laidOutTile);
        Assert.Equal(DailyBonusController.TileState.Collected, c.Tile(5));
        Assert.Equal(DailyBonusController.TileState.Due, c.Tile(6));
        c.CollecctBonus();
        Assert.Equal(DailyBonusController.TileState.DueCollected, c.Tile(6));
        c.DR_ClaimedBtnClicked();
        Assert.Equal(1000, PlayerData.currency);
        Assert.Equal(DailyBonusController.RewardToast + "1000 Coins!", rig.services.toast.Current);
    }

    /// <summary>
    /// The last value does parse as a long, but its ticks lie beyond DateTime.MaxValue, so
    /// FromBinary throws. A number that parses is not yet a usable instant.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("9223372036854775807")]
    public void AnUnreadableInstantCountsAsAbsentAndIsRewritten(string stored)
    {
        PlayerPrefs.SetInt(RewardKeys.PreviousBonus, 2);
        PlayerPrefs.SetString(RewardKeys.BonusTaken, "true");
        PlayerPrefs.SetString(RewardKeys.LastDayTime, stored);
        var c = Controller();

        // The failed check writes the current time and keeps the day count of 2, so one day later
        // day 3 is offered.
        Assert.False(c.CheckDailyBonus());
        Assert.Equal(Start, DateTime.FromBinary(long.Parse(PlayerPrefs.GetString(RewardKeys.LastDayTime))));
        Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(3, CheckAndCollect(c));
    }

    [Fact]
    public void CollectingTwiceFromOnePopupPaysOnce()
    {
        var c = Controller();
        CheckAndCollect(c, collect: false);
        c.CollecctBonus();
        // No new check lies between the two calls, so the second must find the day already paid.
        c.CollecctBonus();
        Assert.Equal(100, PlayerData.currency);
    }
}
