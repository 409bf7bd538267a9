/*
 * Checks the results screen's payout, drift medals and name fitting, and whether a rival's name
 * tag would lie over the race screen. Most tests build the HUD with RaceHudBuilder and call RaceUI
 * directly, without running a race. One payout case uses a bare RaceUI, to show that paying does
 * not depend on the labels. The screen is fixed at 1280 × 720, which the tag positions are divided
 * by.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Hud;

/// <summary>The results screen's reward, place, medals and names, on the built screen and on a bare one.</summary>
public sealed class ResultsScreenTests : IDisposable
{
    public ResultsScreenTests()
    {
        EngineLoop.Reset();
        PlayerPrefs.UseInMemory();
        // Both start at zero, so the balance after a test is exactly what was paid.
        PlayerData.startingCurrency = 0;
        PlayerData.currency = 0;
        Screen.SetSize(1280, 720);
        MenuManager.CurrentLevel = 1;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        PlayerPrefs.Close();
    }

    /// <summary>
    /// For a reward of 100, first place gets all of it, second 75, third 50 and fourth nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 100)]
    [InlineData(true, 3, 50)]
    [InlineData(false, 1, 100)]
    [InlineData(false, 2, 75)]
    [InlineData(false, 4, 0)]
    public void The_reward_is_paid_once_whether_or_not_the_screen_has_a_reward_label(bool built, int position, int paid)
    {
        var ui = built ? RaceHudBuilder.Build(null) : new GameObject("Bare").AddComponent<RaceUI>();
        // Confirms the set-up itself: the built screen has the label and the bare one lacks it.
        Assert.Equal(built, ui.rewardTexts.rewardCurrency != null);
        ui.SetRewardText(100, position);
        // The repeated call must leave both the balance and CurrentLevelScore as they were: first
        // place stays at 100, not 200.
        ui.SetRewardText(100, position);
        Assert.Equal(paid, PlayerData.currency);
        Assert.Equal(paid, ui.CurrentLevelScore);
        if (built) Assert.Equal(paid.ToString(), ui.rewardTexts.rewardCurrency!.text);
    }

    [Theory]
    [InlineData(1, "GoldMedal")]
    [InlineData(2, "SilverMedal")]
    [InlineData(3, "BronzeMedal")]
    [InlineData(4, "")]
    public void A_drift_shows_no_place_and_no_medal_below_bronze(int medalRank, string medal)
    {
        var ui = RaceHudBuilder.Build(null);
        // Created inactive so that the race type is already Drift when the manager wakes.
        var manager = new GameObject("RaceManager", null, active: false).AddComponent<RaceManager>();
        manager._raceType = RaceType.Drift;
        manager.gameObject.SetActive(true);
        var truck = new GameObject("Truck");
        ui.player = truck.AddComponent<Statistics>();
        ui.player.rank = medalRank;
        ui.driftpointcontroller = truck.AddComponent<DriftPointController>();

        // Called although this is a drift, since it is the call that could write a place into the
        // two labels checked below.
        ui.SetRewardText(100, medalRank);
        ui.ShowDriftResults();
        Assert.Equal("", ui.rewardTexts.RacePosTxt!.text);
        Assert.Equal("", ui.rewardTexts.racePosTag!.text);
        // Gathers the names of the active medals, so the comparison also fails if a second medal
        // is left showing.
        var shown = new[] { ui.driftResults.gold!, ui.driftResults.silver!, ui.driftResults.bronze! }
            .Where(m => m.gameObject.activeSelf).Select(m => m.gameObject.name);
        Assert.Equal(medal.Length == 0 ? Array.Empty<string>() : new[] { medal }, shown);
    }

    [Fact]
    public void A_long_speed_trap_name_is_cut_before_its_speed_and_stays_in_its_column()
    {
        var ui = RaceHudBuilder.Build(null);
        var label = ui.raceResults[0].name!;
        // The name is too wide for the column, so it must lose its end to "..." while the speed
        // stays whole.
        string name = "Maximilian Alexander Featherstonehaugh-Wolfeschlegel";
        string shown = DuneCargo.Game.Ui.UiText.Fit(label, name, " [123.45 mph]");
        Assert.EndsWith("... [123.45 mph]", shown);
        Assert.StartsWith("Maximilian", shown);
        // Measured at the smallest size the label may shrink to, the size at which the text has to
        // fit.
        Assert.True(TextMetrics.MeasureWidth(shown, label.resizeTextMinSize) <= label.rectTransform.rect.width);
        Assert.Equal("Ned [99 mph]", DuneCargo.Game.Ui.UiText.Fit(label, "Ned", " [99 mph]"));
    }
}

/// <summary>Rival name tags keep off the race screen's plates.</summary>
public sealed class NameTagTests : IDisposable
{
    public NameTagTests()
    {
        EngineLoop.Reset();
        Screen.SetSize(1280, 720);
    }

    public void Dispose() => EngineLoop.Reset();

    [Theory]
    [InlineData(150, 650, true)]    // the position plate, top left
    [InlineData(1150, 120, true)]   // the speed dial, bottom right
    [InlineData(640, 420, false)]   // open road ahead
    [InlineData(330, 400, false)]   // beside the standings, which are empty without racers
    public void A_tag_over_a_plate_of_the_race_screen_is_not_shown(float x, float y, bool covers)
    {
        var ui = RaceHudBuilder.Build(null);
        ui.racePanel!.SetActive(true);
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Turns a pixel position into a world point 20 units ahead. Since y counts from the
        // bottom, (150, 650) becomes about (0.12, 0.90), near the top left.
        var world = cam.ViewportToWorldPoint(new Vector3(x / 1280f, y / 720f, 20f));
        // The camera stands at the origin, so the negated point below lies on the same line
        // through it and would divide to the same screen position; only its depth tells the two
        // apart.
        Assert.Equal(covers, ui.CoversHud(world));
        // Behind the camera nothing is covered.
        Assert.False(ui.CoversHud(-world));
    }
}
