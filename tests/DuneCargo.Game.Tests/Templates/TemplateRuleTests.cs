/*
 * Tests the components of the template loop one at a time on bare objects, without the real
 * scenes. The constructor registers empty scenes under the names the screens lead to, so a test
 * can see where a component goes without building anything there. Fields are set between creating
 * a component and its first frame, or on an inactive object where they are needed as soon as it
 * wakes. Level, coins and car ownership pass between components through the static GameEnums.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Templates;

namespace DuneCargo.Game.Tests.Templates;

/// <summary>The template loop's rules on its components: level progress, scores, the about-to-fail ring and buying.</summary>
public sealed class TemplateRuleTests : IDisposable
{
    /// <summary>
    /// 60 frames make one second, which the frame counts below rely on.
    /// </summary>
    const float Dt = 1f / 60f;

    public TemplateRuleTests()
    {
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.UseInMemory();
        HudHooks.Reset();
        Log.ToStderr = false;
        GameEnums.currentLevelNumber = 1;
        // Where the screens go next; empty stand-ins are enough to see which one loads.
        foreach (var name in new[] { LFSample.SceneName, LCSample.SceneName, MenuSample.SceneName, LevelSelectionSample.SceneName, InGameSample.SceneName, UpgradeSample.SceneName })
            SceneManager.Register(name, () => { });
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.Close();
        GameEnums.currentLevelNumber = 1;
        UpgradeSample.carIndex = 0;
    }

    /// <summary>
    /// The object is active at once, but the component's first frame only comes with the next
    /// EngineLoop.Frame, so a test still has time to fill in its fields.
    /// </summary>
    static T Make<T>() where T : Behaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    static Text Label() => new GameObject("Label").AddComponent<Text>();

    /// <summary>
    /// The result is the larger of the open count and completed + 1, capped at 16. Level 7 with 7
    /// open gives 8; level 4 with 9 open would give 5, so 9 stays.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]      // the first level opens the second
    [InlineData(7, 7, 8)]
    [InlineData(15, 15, 16)]
    [InlineData(16, 16, 16)]   // the last one that opens anything is 15
    [InlineData(16, 3, 16)]    // an older level changes nothing
    [InlineData(9, 4, 9)]
    public void Completing_a_level_opens_the_next_up_to_sixteen(int open, int completed, int after)
    {
        GameEnums.LevelsUnlocked = open;
        GameEnums.currentLevelNumber = completed;
        var lc = Make<LCSample>();
        EngineLoop.Frame(Dt);
        Assert.Equal(after, GameEnums.LevelsUnlocked);
        // OpenedNext is true only when the count really rose, not whenever a level is completed.
        Assert.Equal(after != open, lc.OpenedNext);
    }

    [Fact]
    public void A_tile_number_is_the_level_played_and_completing_it_unlocks_the_next_tile()
    {
        for (int round = 1; round <= 2; round++)
        {
            // Inactive until the locks are assigned, because the list sets them when it wakes.
            var list = new GameObject("List", null, active: false).AddComponent<LevelSelectionSample>();
            var locks = Enumerable.Range(0, TemplateLevels.TileCount).Select(i => new GameObject("Lock" + (i + 1))).ToArray();
            list.LockImages = locks;
            list.gameObject.SetActive(true);
            Assert.Equal(round, locks.Count(l => !l.activeSelf));
            // A closed tile does nothing; the newest open one is played.
            GameEnums.currentLevelNumber = 0;
            // The level number was set to 0, which no tile stands for, so a 0 afterwards proves
            // that the closed tile did nothing.
            list.LevelBtnClicked(round + 1);
            Assert.Equal(0, GameEnums.currentLevelNumber);
            list.LevelBtnClicked(round);
            Assert.Equal(round, GameEnums.currentLevelNumber);
            // Opening the completion screen is what completes the level just chosen. The open
            // count goes from 1 to 2 in the first round and to 3 in the second.
            Make<LCSample>();
            EngineLoop.Frame(Dt);
        }
        Assert.Equal(3, GameEnums.LevelsUnlocked);
    }

    [Fact]
    public void Doubling_a_score_of_200_shows_400_pays_200_more_once_and_hides_the_button()
    {
        GameEnums.TotalCoins = 50;
        GameEnums.currentLevelNumber = 2;
        var lc = Make<LCSample>();
        // Level 2 takes the second entry, 200.
        lc.levelScore = new[] { 100, 200, 300 };
        lc.levelScoreText = Label();
        lc.totalScoreText = Label();
        lc.doubleScoreBtn = new GameObject("Double");
        EngineLoop.Frame(Dt);
        // The second frame would expose a score paid on every frame: the total must stay at 50 +
        // 200 = 250.
        EngineLoop.Frame(Dt);
        Assert.Equal("200", lc.levelScoreText.text);
        Assert.Equal("250", lc.totalScoreText.text);

        lc.DoubleScoreBtnClicked();
        Assert.Equal("400", lc.levelScoreText.text);
        Assert.Equal(450, GameEnums.TotalCoins);
        Assert.Equal("450", lc.totalScoreText.text);
        Assert.False(lc.doubleScoreBtn.activeSelf);
        // A success event that arrives after the doubling must not pay another 200, so the balance
        // stays at 450.
        lc.DoubleScoreSuccessEvent();
        Assert.Equal(450, GameEnums.TotalCoins);
    }

    [Fact]
    public void A_level_past_the_end_of_the_score_table_pays_nothing_and_warns()
    {
        var lines = new List<string>();
        void Keep(LogLevel level, string text) => lines.Add(text);
        // Written is a static event, so the handler has to come off in the finally block or it
        // would keep collecting lines in later tests.
        Log.Written += Keep;
        try
        {
            GameEnums.TotalCoins = 70;
            GameEnums.currentLevelNumber = 4;
            var lc = Make<LCSample>();
            // Three scores reach up to level 3, so level 4 would read past the end of the table.
            // It counts as 0, and with nothing to double the button is hidden too.
            lc.levelScore = new[] { 100, 200, 300 };
            lc.levelScoreText = Label();
            lc.doubleScoreBtn = new GameObject("Double");
            EngineLoop.Frame(Dt);
            EngineLoop.Frame(Dt);
            Assert.Equal(70, GameEnums.TotalCoins);
            Assert.Equal("0", lc.levelScoreText.text);
            Assert.False(lc.doubleScoreBtn.activeSelf);
            Assert.Contains(lines, l => l.Contains("no score for level 4"));
        }
        finally
        {
            Log.Written -= Keep;
        }
    }

    [Fact]
    public void The_about_to_fail_ring_empties_into_the_fail_screen_after_22_point_2_seconds_and_a_continue_refills_it()
    {
        var play = Make<InGameSample>();
        play.preLfObj = new GameObject("PreFail");
        play.fillImg = new GameObject("Ring").AddComponent<Image>();
        EngineLoop.Frame(Dt);
        Assert.False(play.preLfObj.activeSelf);

        // A continue half-way stops the ring and fills it again.
        play.LoadPreLFBtnClicked();
        Assert.True(play.preLfObj.activeSelf);
        for (int i = 0; i < 10 * 60; i++) EngineLoop.Frame(Dt);
        // Ten seconds at 0.045 a second leave 0.55. Two decimals are compared because the float
        // steps of 600 frames add up small errors.
        Assert.Equal(1f - 0.045f * 10f, play.fillImg.fillAmount, 2);
        play.ContinueBtnClicked();
        Assert.False(play.isfilling);
        Assert.Equal(1f, play.fillImg.fillAmount);
        Assert.False(play.preLfObj.activeSelf);

        // Paused, the ring holds.
        play.LoadPreLFBtnClicked();
        // Paused before any frame has run, so the ring is still exactly full and can be compared
        // without a tolerance.
        play.PauseBtnClicked();
        for (int i = 0; i < 60; i++) EngineLoop.Frame(Dt);
        Assert.Equal(1f, play.fill);
        play.Pause_ContinueBtnClicked();

        // Timed from a full ring: 1 / 0.045 is about 22.2 seconds. The 30-second limit in the loop
        // ends it if the fail screen never loads, and the scene check then fails.
        float start = Time.time;
        while (SceneManager.ActiveSceneName != LFSample.SceneName && Time.time - start < 30f) EngineLoop.Frame(Dt);
        Assert.Equal(LFSample.SceneName, SceneManager.ActiveSceneName);
        Assert.InRange(Time.time - start, 22.1f, 22.3f);
    }

    [Fact]
    public void Buying_takes_the_price_in_the_same_step_and_a_short_balance_buys_nothing()
    {
        // Each digit is a car, counted from the left: cars 0 and 2 are owned. Buying car 1 turns
        // the second digit and gives 1110000000.
        GameEnums.VehiclesUnlocked = "1010000000";
        var shop = new GameObject("Garage", null, active: false).AddComponent<UpgradeSample>();
        shop.carArray = Enumerable.Range(0, 4).Select(i => new GameObject("Car" + i)).ToArray();
        shop.carCostAry = new[] { 0, 500, 800, 1200 };
        shop.buyBtn = new GameObject("Buy");
        shop.selectBtn = new GameObject("Select");
        shop.messageText = Label();
        // Switched on only now, so the garage wakes with its cars, prices and buttons in place.
        shop.gameObject.SetActive(true);
        EngineLoop.Frame(Dt);
        Assert.True(shop.selectBtn.activeSelf);

        // One coin short of the 500 that car 1 costs. The refusal leaves both balance and
        // ownership as they were and only shows the message.
        GameEnums.TotalCoins = 499;
        shop.NextBtnClicked();
        Assert.True(shop.buyBtn.activeSelf);
        Assert.False(shop.BuyBtnClicked());
        Assert.Equal(499, GameEnums.TotalCoins);
        Assert.Equal("1010000000", GameEnums.VehiclesUnlocked);
        Assert.True(shop.messageText.gameObject.activeSelf);

        GameEnums.TotalCoins = 500;
        // A balance equal to the price is enough. Payment, ownership and the swap of the buttons
        // all happen in this call, with no frame in between.
        Assert.True(shop.BuyBtnClicked());
        Assert.Equal(0, GameEnums.TotalCoins);
        Assert.Equal("1110000000", GameEnums.VehiclesUnlocked);
        Assert.True(shop.selectBtn.activeSelf);
        Assert.False(shop.buyBtn.activeSelf);
        // An owned car is not bought twice.
        GameEnums.TotalCoins = 900;
        // There are coins enough, so it is the ownership that refuses the purchase.
        Assert.False(shop.BuyBtnClicked());
        Assert.Equal(900, GameEnums.TotalCoins);
    }
}
