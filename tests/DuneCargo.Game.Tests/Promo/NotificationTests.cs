/*
 * Checks the reminders scheduled when the game loses focus and the coins paid when a reminder
 * launches it. Focus changes are sent through EngineLoop, and the recording notification service
 * holds what is pending and supplies the launch data.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Tests.Promo;

public class NotificationTests : IDisposable
{
    readonly PromoRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void LosingFocusTwiceLeavesOneSetOf101Reminders()
    {
        rig.Attach();
        rig.Run(0.05f);

        EngineLoop.SetApplicationFocus(false);
        EngineLoop.SetApplicationFocus(false);
        EngineLoop.SetApplicationFocus(true);
        EngineLoop.SetApplicationFocus(false);

        var pending = rig.Notes.Pending;
        // Three losses of focus must replace the set, not add to it, or 303 would be pending.
        Assert.Equal(101, pending.Count);
        var hours = pending.Select(n => (int)Math.Round((n.dueUtc - Clock.UtcNow).TotalHours)).ToArray();
        Assert.Equal(new[] { 6, 12, 24, 48 }, hours[..4]);
        // The last is due after 99 days: 99 × 24 = 2376 hours.
        Assert.Equal(2376, hours[^1]);
        Assert.Equal(pending[0].text, pending[1].text);
        Assert.All(pending, n => Assert.Equal(n.text, n.data));
        Assert.True(rig.Notes.initialiseCalls >= 2);
    }

    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 0)]
    public void ALaunchFromTheFirstReminderPays500Once(bool firstText, int coins)
    {
        var notes = new OrboNotifications().notifString;
        // The launch data is set before Attach, so it is there when the object starts.
        rig.Notes.OpenedFromData = firstText ? notes[0] : notes[1];
        var config = rig.Attach();
        rig.Run(0.05f);
        OrboNotifications.instance!.NotificationCallback();
        // The second call must add nothing: 500 coins, not 1000.
        OrboNotifications.instance.NotificationCallback();

        Assert.Equal(coins, PlayerData.currency);
        Assert.Equal(firstText ? OrboNotifications.RewardToast : null, rig.services.toast.Current);
    }
}
