/*
 * Walks whole scenes as a player would: it loads them through SceneManager, presses buttons found
 * by name, and checks the active scene, the coins and the unlocked levels after each step. The
 * helpers run a few frames after acting, because scene loads and component starts happen inside
 * the frame loop. Engine loop, scene registry, preferences, current level and car index are
 * static, so they are reset before and after each test. The last test repeats the loop through
 * scripted input, once with keys and once with a gamepad.
 */
using DuneCargo.Engine;
using Input = DuneCargo.Engine.Input;
using DuneCargo.Game.Templates;
using DuneCargo.Game.Ui;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Tests.Templates;

/// <summary>The template loop on its real scenes, built by the game's own builders and driven through their buttons.</summary>
public sealed class TemplateLoopTests : IDisposable
{
    const float Dt = 1f / 30f;

    /// <summary>
    /// The registry has to be cleared before the template scenes are registered, or they would be
    /// wiped again. The in-memory preferences give a new player: no coins, and only level 1 open.
    /// </summary>
    public TemplateLoopTests()
    {
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.UseInMemory();
        HudHooks.Reset();
        Log.ToStderr = false;
        GameEnums.currentLevelNumber = 1;
        UpgradeSample.carIndex = 0;
        TemplateScenes.Register();
    }

    /// <summary>
    /// Runs also after a failed assertion, which can leave a test in the middle of a pause or a
    /// level, so the static state is put back whatever point was reached.
    /// </summary>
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
    /// 30 frames make one simulated second.
    /// </summary>
    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(Dt);
    }

    /// <summary>Clicks the active button of that name and lets the frame (and any scene load) run.</summary>
    static void Press(string name)
    {
        // Objects of that name without a Button are passed over. Two showing buttons with the same
        // name make SingleOrDefault throw, so names must be unique among the showing ones; none at
        // all gives null, and the assertion then names the scene.
        var b = EngineLoop.AllObjects.Where(o => o.name == name && o.activeInHierarchy).Select(o => o.GetComponent<Button>()).SingleOrDefault(x => x != null);
        Assert.True(b != null, $"no button {name} showing in {SceneManager.ActiveSceneName}");
        b!.Press();
        Frames(3);
    }

    /// <summary>
    /// Unlike Press, this also finds hidden objects, and it throws unless exactly one object in the
    /// scene has the name.
    /// </summary>
    static string TextOf(string name) => EngineLoop.AllObjects.Single(o => o.name == name).GetComponent<Text>()!.text;

    static void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Frames(3);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Every_template_scene_builds_with_its_controller_and_effects_wired()
    {
        Load(MenuSample.SceneName);
        Assert.NotNull(MenuSample.instance!.coinsTxt);
        var fly = EngineObject.FindObjectOfType<MenuTweener>()!;
        Assert.NotEmpty(fly.movefrom_obj.Concat(fly.fromLeft_obj).Concat(fly.scalefrom_obj).Concat(fly.fromDown_obj).Concat(fly.fromRight_obj));
        Assert.NotNull(EngineLoop.AllObjects.Single(o => o.name == "PlayBtn").GetComponent<ScaleObj>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<RotateScript>().Count - 1); // coin and chest, and the turntable
        Assert.Equal(4, EngineObject.FindObjectsOfType<RotateWheels>().Count);

        // Both names must build the same level list; the garage's Back leads to the alias.
        foreach (var scene in new[] { LevelSelectionSample.SceneName, LevelSelectionSample.AliasSceneName })
        {
            Load(scene);
            var list = LevelSelectionSample.Instance!;
            Assert.Equal(TemplateLevels.TileCount, list.LockImages.Count(l => l != null));
            // With fresh preferences only the first tile is open, so every lock but one shows.
            Assert.Equal(TemplateLevels.TileCount - 1, list.LockImages.Count(l => l!.activeSelf));
            Assert.Equal(2, EngineObject.FindObjectsOfType<Trackstweener>(true).Count);
        }

        Load(UpgradeSample.SceneName);
        var shop = UpgradeSample.Instance!;
        Assert.True(shop.carArray.Length >= 3);
        // The garage holds all its cars at once and shows one by switching the others off.
        Assert.Single(shop.carArray, c => c!.activeSelf);
        Assert.NotNull(EngineObject.FindObjectOfType<MaterialOffset>());

        Load(InGameSample.SceneName);
        var play = InGameSample.instance!;
        Assert.False(play.preLfObj!.activeSelf);
        Assert.False(play.pausePage!.activeSelf);
        Assert.NotNull(play.fillImg);
        Assert.NotNull(EngineObject.FindObjectOfType<MaterialOffset>());

        Load(LCSample.SceneName);
        Assert.NotNull(LCSample.instance!.doubleScoreBtn);
        Load(LFSample.SceneName);
        Assert.NotNull(LFSample.instance!.totalScoreText);
    }

    [Fact]
    public void A_player_walks_the_loop_from_the_menu_to_a_completed_level_a_bought_car_and_a_failed_level()
    {
        Load(MenuSample.SceneName);
        Press("PlayBtn");
        Assert.Equal(LevelSelectionSample.SceneName, SceneManager.ActiveSceneName);
        // A locked tile still has a button that can be pressed, so it is the click handler that
        // must refuse, and the scene stays the same.
        Press("Level2");  // locked
        Assert.Equal(LevelSelectionSample.SceneName, SceneManager.ActiveSceneName);
        Press("Level1");
        Assert.Equal(UpgradeSample.SceneName, SceneManager.ActiveSceneName);

        // No coins yet: the second car cannot be bought.
        Press("NextCar");
        Press("BuyBtn");
        Assert.Equal(0, GameEnums.TotalCoins);
        Assert.Contains("Not enough coins", TextOf("Message"));
        // Back to the first car, which is owned, because a car that isn't bought can't be driven.
        Press("PrevCar");
        Press("SelectBtn");
        Assert.Equal(InGameSample.SceneName, SceneManager.ActiveSceneName);

        Press("AddCoinsBtn");
        Press("AddCoinsBtn");
        Assert.Equal("2000", InGameSample.instance!.coinsText!.text);
        Press("CompleteBtn");
        Assert.Equal(LCSample.SceneName, SceneManager.ActiveSceneName);
        // Level numbers start at 1 and the score table at 0, so level 1 reads entry 0.
        int score = TemplateLevels.DefaultScores[0];
        Assert.Equal(score.ToString(), TextOf("LevelScoreText"));
        Press("DoubleScoreBtn");
        Assert.Equal((2 * score).ToString(), TextOf("LevelScoreText"));
        // The score was paid once when the screen opened and once more by doubling, on top of the
        // 2 × 1000 coins added in the level.
        Assert.Equal(2000 + 2 * score, GameEnums.TotalCoins);
        Assert.Equal(2, GameEnums.LevelsUnlocked);

        Press("NextBtn");
        Assert.Equal(LevelSelectionSample.SceneName, SceneManager.ActiveSceneName);
        Assert.False(EngineLoop.AllObjects.Single(o => o.name == "Level2").GetComponent<GridTile>()!.lockMark!.activeSelf);
        Press("Level2");
        Press("NextCar");
        Press("BuyBtn");
        Assert.Equal(2000 + 2 * score - TemplateScenes.CarPrices[1], GameEnums.TotalCoins);
        Assert.True(GameEnums.IsVehicleOwned(1));
        Press("SelectBtn");
        Assert.Equal(InGameSample.SceneName, SceneManager.ActiveSceneName);
        Assert.Equal(2, GameEnums.currentLevelNumber);

        // Paused (Back, over the about-to-fail page), the ring holds; then it runs out and the level fails.
        Press("PreFailBtn");
        // Goes through the scene's one screen stack, the way a Back key would, rather than through
        // a pause button.
        EngineLoop.AllObjects.Select(o => o.GetComponent<Engine.UI.Screens.ScreenStack>()).Single(s => s != null)!.Back();
        Frames(3);
        Assert.True(InGameSample.instance!.Paused);
        float held = InGameSample.instance!.fill;
        // The ring loses 0.045 a second, so the three frames run by Press take only about 0.0045
        // off.
        Assert.InRange(held, 0.99f, 1f);
        // Two seconds, which would take another 0.09 off if the pause did not hold the ring.
        Frames(60);
        Assert.Equal(held, InGameSample.instance!.fill);
        Press("ResumeBtn");
        // A full ring lasts 1 / 0.045, about 22.2 seconds, so 23 are enough to empty it and load
        // the fail screen.
        Frames((int)(23f / Dt));
        Assert.Equal(LFSample.SceneName, SceneManager.ActiveSceneName);
        Frames(2);
        Assert.Equal("0", TextOf("LevelScoreText"));
        Assert.Equal(GameEnums.TotalCoins.ToString(), TextOf("TotalScoreText"));
        // Failing level 2 opens nothing; the count is still the one from completing level 1.
        Assert.Equal(2, GameEnums.LevelsUnlocked);
        Press("HomeBtn");
        Assert.Equal(MenuSample.SceneName, SceneManager.ActiveSceneName);
        // Leaving by way of a pause and a failed level must not take a stopped clock into the
        // menu.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_loop_is_played_with_the_keyboard_alone_and_with_a_controller()
    {
        foreach (bool pad in new[] { false, true })
        {
            // The second round needs a new player again, as the first one ends with coins and
            // level 2 open.
            EngineLoop.Reset();
            SceneManager.ClearRegistry();
            PlayerPrefs.UseInMemory();
            TemplateScenes.Register();
            var input = new ScriptedInput().Install();
            if (pad) input.ConnectGamepad(0);
            // Each step names a key and the pad button that must do the same, so one script serves
            // both rounds. The 20 frames, two thirds of a second, let the scene change or the
            // focus move finish before the next tap.
            void Tap(KeyCode key, int button)
            {
                if (pad) input.TapGamepadButton(0, button); else input.TapKey(key);
                Frames(20);
            }
            void Ok() => Tap(KeyCode.Return, 0);
            void Back() => Tap(KeyCode.Escape, 1);
            void Right() => Tap(KeyCode.RightArrow, 12);

            Load(MenuSample.SceneName);
            Frames(60);
            Ok();                                   // Play
            Assert.Equal(LevelSelectionSample.SceneName, SceneManager.ActiveSceneName);
            Ok();                                   // tile 1, the newest open level, has the focus
            Assert.Equal(UpgradeSample.SceneName, SceneManager.ActiveSceneName);
            Ok();                                   // Drive
            Assert.Equal(InGameSample.SceneName, SceneManager.ActiveSceneName);
            Back();                                 // pauses
            Assert.True(InGameSample.instance!.Paused);
            Back();                                 // resumes
            Assert.False(InGameSample.instance!.Paused);
            // The focus came back to where it was before the pause.
            Assert.Equal("CompleteBtn", InGameSample.instance!.GetComponent<Engine.UI.Screens.UiScreen>()!.focused?.name);
            // Focus moves one button at a time, so the three steps right are undone by three steps
            // left before the level can be completed.
            Right(); Right(); Right();              // to +1000 coins
            Ok();
            Assert.Equal(1000, GameEnums.TotalCoins);
            Tap(KeyCode.LeftArrow, 14); Tap(KeyCode.LeftArrow, 14); Tap(KeyCode.LeftArrow, 14);
            Ok();                                   // Complete level
            Assert.Equal(LCSample.SceneName, SceneManager.ActiveSceneName);
            Ok();                                   // Double score; the focus moves on to Next
            // 1000 from the button in the level, plus the score paid on opening and again on
            // doubling.
            Assert.Equal(1000 + 2 * TemplateLevels.DefaultScores[0], GameEnums.TotalCoins);
            Ok();
            Assert.Equal(LevelSelectionSample.SceneName, SceneManager.ActiveSceneName);
            Assert.Equal(2, GameEnums.LevelsUnlocked);
            Ok();                                   // tile 2 has the focus now
            Assert.Equal(2, GameEnums.currentLevelNumber);
            Back();                                 // the garage's Back: the level list again
            // The garage returns to the alias scene, not to the one the menu opened, so the active
            // name differs although the list is the same.
            Assert.Equal(LevelSelectionSample.AliasSceneName, SceneManager.ActiveSceneName);
            Back();
            Assert.Equal(MenuSample.SceneName, SceneManager.ActiveSceneName);
            // No key or button may stay held into the next round.
            input.ReleaseAll();
        }
    }
}
