/*
 * Runs the registered front-end scenes headless and follows them from the splash through the
 * loading scene to the garage menu. MenuFixture supplies the clean engine, the in-memory store and
 * the frame stepping, while its own small menu is not used. As the fixture clears the scene
 * registry, each test calls Register before it loads or builds a scene. LoadingScene.Populate is
 * static and is cleared again on disposal.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Menu;

namespace DuneCargo.Game.Tests.Menu;

/// <summary>The game's own front-end scenes built headless from the content: splash, loading, "0_Garage_menu".</summary>
public sealed class FrontEndSceneTests : IDisposable
{
    readonly MenuFixture f = new();
    public void Dispose()
    {
        LoadingScene.ResetForTests();
        LoadingScene.Populate = null;
        f.Dispose();
    }

    void Register()
    {
        VehicleHooks.Reset();
        RaceScenes.Register();
        FrontEndScenes.Register();
    }

    [Fact]
    public void The_splash_leads_through_the_loading_scene_to_the_garage_menu_and_its_object_lives_on()
    {
        Register();
        GameObject? populated = null;
        string? hint = null;
        // Reads the hint inside the callback, while the loading page still exists. Returning false
        // says that no one has taken over the loading.
        LoadingScene.Populate = go => { populated = go; hint = EngineObject.FindObjectOfType<LoadingPage>()?.Hint_txt; return false; };
        SceneManager.LoadScene(FrontEndScenes.Splash);
        // The splash is still up after 1.4 s and the menu is reached by 1.7 s, so the change falls
        // between the two.
        f.Seconds(1.4f);
        Assert.Equal(FrontEndScenes.Splash, SceneManager.ActiveSceneName);
        // Nothing is loading when nobody took the start-up over: the loading scene goes on to the menu at once.
        f.Seconds(0.3f);
        Assert.NotNull(populated);
        Assert.False(string.IsNullOrEmpty(hint));
        Assert.Equal(MenuManager.SceneName, SceneManager.ActiveSceneName);
        // The object handed to Populate has outlived the change to the menu scene.
        Assert.True(populated!.IsAlive);

        var menu = MenuManager.instance!;
        Assert.Equal(RaceScenes.Levels.Count, menu.menuTracks.Length);
        Assert.True(menu.menuVehicles.Length >= 3);
        Assert.Equal(MenuManager.State.Main, menu.state);
        Assert.NotNull(SoundBtn.myScript);
        // Every truck has its race model on the turntable; only the shown one is out.
        Assert.All(menu.menuVehicles, v => Assert.NotNull(v.vehicle?.GetComponent<VehicleModel>()));
        Assert.Single(menu.menuVehicles, v => v.vehicle!.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockedLevels"));
    }

    [Fact]
    public void A_key_skips_the_splash()
    {
        Register();
        var input = new ScriptedInput().Install();
        SceneManager.LoadScene(FrontEndScenes.Splash);
        // Well short of the 1.4 s the splash is known to last, so only the key can explain the
        // change.
        f.Seconds(0.3f);
        var entered = new List<string>();
        // Subscribed after the splash has loaded, so the first name recorded is the scene that
        // followed it. The event is static, hence the removal in the finally block.
        SceneManager.SceneLoaded += entered.Add;
        try
        {
            input.TapKey(KeyCode.Space);
            f.Frames(3);
        }
        finally { SceneManager.SceneLoaded -= entered.Add; }
        Assert.Equal(LoadingScene.Name, entered.FirstOrDefault());
    }

    [Fact]
    public void A_paint_bought_in_the_garage_dresses_the_showroom_model()
    {
        Register();
        var def = LevelStart.Garage()[0];
        // Fitted before the menu is built, because the showroom model takes its paint from the
        // store during the build.
        Customisation.FitColour(def.ResourceName, 2);
        var menu = MenuScene.Build();
        var model = menu.menuVehicles[0].vehicle!.GetComponent<VehicleModel>()!;
        Assert.Equal(Customisation.Colours[2].colour, model.definition!.Body.Cab!.Color);
        // The painted model has a definition of its own, so the one in the garage list is not
        // recoloured.
        Assert.NotSame(def, model.definition);
    }
}
