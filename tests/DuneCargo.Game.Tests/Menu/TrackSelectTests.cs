/*
 * Checks the menu's track screen: which levels are open, browsing, buying, the race options and
 * the reasons Play refuses. Tests start from Tracks, which loads a menu and waits until the track
 * screen is in front, then they press its methods and read its fields and PlayerPrefs. Records
 * count from 0 while levels count from 1, so level 3 is menuTracks[2] and the key levelss2.
 */
using DuneCargo.Engine;
using State = DuneCargo.Game.Menu.MenuManager.State;

namespace DuneCargo.Game.Tests.Menu;

public sealed class TrackSelectTests : IDisposable
{
    readonly MenuFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The balance becomes the player's currency, and the state is checked here so that a failed
    /// screen change shows up before a test's own checks.
    /// </summary>
    MenuManager Tracks(int balance = 0)
    {
        var m = f.Load(balance);
        m.TrackSelect();
        f.Settle();
        Assert.Equal(State.TrackSelect, m.state);
        return m;
    }

    [Fact]
    public void A_first_start_opens_level_one_only_writes_the_count_and_shows_it()
    {
        // The count reads 0 before the menu loads, so the 1 found afterwards was written by
        // opening it.
        Assert.Equal(0, PlayerPrefs.GetInt("UnlockedLevels"));
        var m = Tracks();
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockedLevels"));
        Assert.Equal(30, PlayerPrefs.GetInt("levelss0"));
        // The default of -1 tells a stored 0 apart from a key that was not written.
        Assert.Equal(0, PlayerPrefs.GetInt("levelss1", -1));
        Assert.Equal(0, m.ShownTrack);
        Assert.Equal("Level 1", m.trackLength);
        Assert.True(m.raceButton);
        Assert.Equal("--:--:--", m.bestTime);
        Assert.True(m.menuTracks[0].unlocked);
        Assert.All(m.menuTracks.Skip(1), t => Assert.False(t.unlocked));
    }

    [Fact]
    public void Browsing_wraps_and_a_locked_record_leaves_the_level_and_reward_alone()
    {
        var m = Tracks();
        // Stepping back from record 0 wraps to 29, the last of the 30.
        m.PreviousArrow();
        Assert.Equal(29, m.ShownTrack);
        Assert.True(m.locked);
        Assert.True(m.buyTrackButton);
        // Browsing to a locked record moves ShownTrack only; the level to be raced stays at 1.
        Assert.Equal(1, MenuManager.CurrentLevel);
        m.NextArrow();
        Assert.Equal(0, m.ShownTrack);
        Assert.Equal(100, MenuManager.CurrentLevelReward);
    }

    [Fact]
    public void More_open_levels_than_records_still_shows_a_real_record()
    {
        // Thirty-one open levels would point at index 30, one past the last record, so the shown
        // index must be held at 29.
        PlayerPrefs.SetInt("UnlockedLevels", 31);
        var m = Tracks();
        Assert.Equal(29, m.ShownTrack);
        Assert.Equal("Level 30", m.trackLength);
    }

    [Fact]
    public void A_bought_level_stays_open_when_the_menu_loads_again()
    {
        // The balance equals the price, which proves that exact money is enough and leaves 300 -
        // 300 = 0.
        var m = Tracks(balance: 300);
        m.NextArrow();
        m.NextArrow(); // level 3, price 300
        // Buy only raises the prompt; the money and the level change hands in PromptAccept.
        m.Buy();
        Assert.Equal("CONFIRM ACTION", m.promptTitle);
        Assert.Equal("Do you really want to purchase this track?", m.promptText);
        m.PromptAccept();
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(1, PlayerPrefs.GetInt("levelss2"));

        var again = f.Load();
        Assert.True(again.menuTracks[2].unlocked);
        // Level 2 was skipped and stays locked, so a purchase opens its own level and not those
        // below it.
        Assert.False(again.menuTracks[1].unlocked);
        Assert.Null(again.PlayProblem(3));
    }

    /// <summary>
    /// The sum is clamped: 3 - 5 = -2 becomes 1, and 3 + 2000 = 2003 becomes 1000.
    /// </summary>
    [Theory]
    [InlineData(3, -5, 1)]
    [InlineData(3, 2000, 1000)]
    [InlineData(1000, 1, 1000)]
    public void Laps_stay_between_one_and_a_thousand(int start, int step, int expected)
    {
        var m = Tracks();
        m.menuTracks[0].laps = start;
        m.AdjustLaps(step);
        Assert.Equal(expected, m.menuTracks[0].laps);
        Assert.Equal(expected.ToString(), m.lapCount);
    }

    /// <summary>
    /// Here zero is allowed: 4 + 3 = 7 becomes 5, and 4 - 9 = -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 5)]
    [InlineData(4, -9, 0)]
    [InlineData(0, -1, 0)]
    public void Opponents_stay_between_none_and_five(int start, int step, int expected)
    {
        var m = Tracks();
        m.menuTracks[0].aiCount = start;
        m.AdjustAiCount(step);
        Assert.Equal(expected, m.menuTracks[0].aiCount);
    }

    [Fact]
    public void The_difficulty_adjuster_reaches_hard_and_starts_from_the_shown_record()
    {
        var m = Tracks();
        m.AdjustAiDifficulty(+1);
        Assert.Equal(AiDifficulty.Hard, m.menuTracks[0].aiDifficulty);
        Assert.Equal("Hard", m.difficultyText);
        // A second step up has nowhere to go and must stay on Hard, neither wrapping nor leaving
        // the range.
        m.AdjustAiDifficulty(+1);
        Assert.Equal(AiDifficulty.Hard, m.menuTracks[0].aiDifficulty);

        // Another record keeps its own: one step down from its Medium is Easy, not from the first record's Hard.
        m.NextArrow();
        m.AdjustAiDifficulty(-1);
        Assert.Equal(AiDifficulty.Easy, m.menuTracks[1].aiDifficulty);
        // Five steps down from Easy overshoot the range and stop at Custom, its lowest value.
        m.AdjustAiDifficulty(-5);
        Assert.Equal(AiDifficulty.Custom, m.menuTracks[1].aiDifficulty);
        Assert.Equal(AiDifficulty.Hard, m.menuTracks[0].aiDifficulty);
    }

    /// <summary>
    /// Levels run from 1 to 30, so 0 and 31 are both missing. Trucks are indexes, and the two truck
    /// rows use the open level 1 so that the truck alone is the reason.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "level 2 is locked")]
    [InlineData(31, 0, "there is no level 31")]
    [InlineData(0, 0, "there is no level 0")]
    [InlineData(1, 1, "the truck Runner is not owned")]
    [InlineData(1, 7, "there is no truck 7 in the garage")]
    public void Play_refuses_a_locked_or_missing_level_and_a_truck_not_owned(int level, int truck, string why)
    {
        var m = Tracks();
        MenuManager.vehicleIndex = truck;
        Assert.Equal(why, m.PlayProblem(level));
        m.Play(level);
        Assert.Equal(State.TrackSelect, m.state);
        // With no RaceType key, Play must have stopped before it stored anything about the race.
        Assert.False(PlayerPrefs.HasKey("RaceType"));
    }
}
