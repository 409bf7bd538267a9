/*
 * Pins the minutes:seconds:hundredths text of RaceTime.FormatTime: hundredths are cut, not rounded
 * (75.456 ends in 45), and minutes run past 59 without an hours part.
 */
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Core;

public class RaceTimeTests
{
    /// <summary>
    /// For negative times the minutes round down while the other parts keep their sign: -5.5 gives
    /// -1, -5 and -50.
    /// </summary>
    [Theory]
    [InlineData(75.456f, "01:15:45")]
    [InlineData(-5.5f, "-01:-05:-50")]
    [InlineData(-0.5f, "-01:00:-50")]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(60f, "01:00:00")]
    [InlineData(3599.99f, "59:59:99")]
    [InlineData(3600f, "60:00:00")]
    [InlineData(6000.25f, "100:00:25")]
    public void FormatsMinutesSecondsHundredths(float seconds, string shown) =>
        Assert.Equal(shown, RaceTime.FormatTime(seconds));
}
