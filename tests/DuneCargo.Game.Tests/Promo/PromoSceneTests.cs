using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Menu;
using DuneCargo.Game.Promo;
using DuneCargo.Game.Rewards;
using DuneCargo.Game.Tests.Menu;

namespace DuneCargo.Game.Tests.Promo;

/// <summary>The promotions in the game's own front-end scenes, built headless: loading scene, then the menu.</summary>
public sealed class PromoSceneTests : IDisposable
{
    readonly MenuFixture f = new();
    readonly string folder = Path.Combine(Path.GetTempPath(), "dunecargo-promo-" + Guid.NewGuid().ToString("N"));
    readonly PlatformServices services;
    readonly AdService ads;
    readonly ScriptedInput input = new ScriptedInput().Install();

    public PromoSceneTests()
    {
        Directory.CreateDirectory(folder);
        PlayerData.startingCurrency = FrontEndScenes.FirstLaunchCurrency;
        ORBOConfigs.isMenuAdShown = false;
        HudHooks.Reset();
        var s = RecordingServices.Create(folder, configUrl: null, reach: NetworkReachability.NotReachable);
        ads = new AdService(PlayerPrefs.Current);
        EngineLoop.AddSystem(ads);
        services = new PlatformServices
        {
            web = s.web, reachability = s.reachability, links = s.links, ads = ads, notifications = s.notifications,
            toast = s.toast, share = s.share, dataFolder = folder,
        };
        VehicleHooks.Reset();
        RaceScenes.Register();
        FrontEndScenes.Register();
        PromoSetup.Install(services);
    }

    public void Dispose()
    {
        EngineLoop.RemoveSystem(ads);
        LoadingScene.ResetForTests();
        LoadingScene.Populate = null;
        MenuManager.QuitRequested = null;
        PlayerData.startingCurrency = 0;
        HudHooks.Reset();
        f.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    void Tap(KeyCode key)
    {
        input.TapKey(key);
        f.Frames(2);
        f.Seconds(0.4f); // transitions play out
    }

    /// <summary>The popup of ours on top, or null (the menu's own screens are not ours).</summary>
    static UiScreen? Top => MenuRewards.OursInFront() ? ScreenStack.Front?.Top : null;

    [Fact]
    public void AFirstLaunchGoesThroughAgreementConsentAndWelcomeBonusToTheMenuWithItsRewards()
    {
        SceneManager.LoadScene(LoadingScene.Name);
        f.Seconds(1.2f);
        var config = ORBOConfigs.instance!;
        Assert.Same(LoadingScene.LongLived, config.gameObject);
        Assert.Equal(config.UserAgreementPage, Top?.gameObject);
        // The loading scene's page is the promotions' loading page: hidden under the agreement.
        Assert.Same(EngineObject.FindObjectOfType<LoadingScene>()!.page, config.loadingPage);
        Assert.False(config.loadingPage!.activeSelf);

        Tap(KeyCode.Return); // play as guest
        Assert.Equal(config.GetComponent<AdsController>()!.GDPRPopup, Top?.gameObject);
        Assert.False(ads.isInitialized);
        Tap(KeyCode.Return); // yes
        Assert.True(ads.isInitialized);
        Assert.Equal(config.welcomeBonusPopup, Top?.gameObject);
        Tap(KeyCode.Return); // take it
        Tap(KeyCode.Return); // okay
        Assert.Equal(config.WelcomeBonus, PlayerPrefs.GetInt("Currency") - FrontEndScenes.FirstLaunchCurrency);
        f.Seconds(1.5f);
        Assert.Equal(MenuManager.SceneName, SceneManager.ActiveSceneName);

        var rewards = EngineObject.FindObjectOfType<MenuRewards>()!;
        Assert.Same(rewards.daily, DailyBonusController.myScript);
        Assert.True(rewards.buttons!.activeInHierarchy);
        Assert.NotNull(rewards.buttons.GetComponentInChildren<SpecialEvent>());
        Assert.NotNull(rewards.buttons.GetComponentInChildren<BonusBadge>());

        Tap(KeyCode.B);
        f.Seconds(0.5f);
        Assert.Equal(rewards.daily!.DailyBonusObj, Top?.gameObject);
        Assert.False(rewards.buttons.activeInHierarchy);
        Tap(KeyCode.Return); // collect
        Tap(KeyCode.Return); // okay
        Assert.Null(Top);
        Assert.Equal(DailyBonusController.RewardToast + "100 Coins!", services.toast.Current);

        // Back on a popup closes the popup only.
        Tap(KeyCode.F);
        Assert.Equal(config.RewardsPopup, Top?.gameObject);
        Tap(KeyCode.Escape);
        Assert.Null(Top);

        // Back in the menu's main state: the exit page, offline here; its no button keeps the game going.
        Tap(KeyCode.Escape);
        Assert.Equal(config.ExitPageObj, Top?.gameObject);
        Tap(KeyCode.Return);
        Assert.Null(Top);
        Assert.False(EngineLoop.QuitRequested);

        // Esc on the exit page closes it like every popup: back to the menu's main state, not quitting.
        Tap(KeyCode.Escape);
        Assert.Equal(config.ExitPageObj, Top?.gameObject);
        Tap(KeyCode.Escape);
        Assert.Null(Top);
        Assert.Equal(MenuManager.State.Main, MenuManager.instance!.state);
        // And the controller's B.
        Tap(KeyCode.Escape);
        Assert.Equal(config.ExitPageObj, Top?.gameObject);
        input.TapGamepadButton(0, 1);
        f.Frames(2);
        f.Seconds(0.4f);
        Assert.Null(Top);
        Assert.False(EngineLoop.QuitRequested);
    }

    [Fact]
    public void ALaterLaunchGoesStraightToTheMenuAndARewardedVideoPaysOnlyWhenItRunsOut()
    {
        PlayerPrefs.SetString(PromoKeys.UserAgreement, "true");
        PlayerPrefs.SetString(PromoKeys.WelcomeBonus, "true");
        ads.SetUserConsent(false);
        SceneManager.LoadScene(LoadingScene.Name);
        // No configuration to download and the agreement taken: nothing holds the loading page up.
        f.Seconds(0.7f);
        Assert.Equal(MenuManager.SceneName, SceneManager.ActiveSceneName);
        Assert.Null(Top);
        int before = PlayerPrefs.GetInt("Currency");

        Tap(KeyCode.G);
        var overlay = ORBOConfigs.instance!.GetComponent<AdOverlay>()!;
        Assert.Equal(AdOverlay.Showing.RewardedVideo, overlay.showing);
        Tap(KeyCode.Escape); // skip
        Assert.Equal(before, PlayerPrefs.GetInt("Currency"));

        Tap(KeyCode.G);
        f.Seconds(15.5f);
        Assert.Equal(before + 100, PlayerPrefs.GetInt("Currency"));
        Assert.Equal("100 Coins added Successfully.", services.toast.Current);
        Assert.Null(Top);
    }

    [Fact]
    public void TheRewardButtonsAreReachedWithTheArrowsAndTakenWithEnter()
    {
        PlayerPrefs.SetString(PromoKeys.UserAgreement, "true");
        PlayerPrefs.SetString(PromoKeys.WelcomeBonus, "true");
        ads.SetUserConsent(false);
        SceneManager.LoadScene(LoadingScene.Name);
        f.Seconds(6f);
        var config = ORBOConfigs.instance!;
        var rewards = EngineObject.FindObjectOfType<MenuRewards>()!;
        var main = MenuManager.instance!.mainPanel!.GetComponent<UiScreen>()!;
        string? Focused() => main.focused?.gameObject.name;

        Tap(KeyCode.LeftArrow); // from PLAY, across to the column of rewards
        Assert.Same(rewards.buttons!, main.focused?.transform.parent?.gameObject);
        foreach (var _ in Enumerable.Range(0, 4)) Tap(KeyCode.UpArrow);
        Assert.Equal("DailyBonus", Focused());
        Tap(KeyCode.Return);
        Assert.Equal(rewards.daily!.DailyBonusObj, Top?.gameObject);
        Tap(KeyCode.Escape);
        Assert.Null(Top);
        Assert.Equal("DailyBonus", Focused());

        // The chest is still counting down (not to be taken yet): the focus passes over it.
        Assert.False(rewards.buttons!.GetComponentInChildren<SpecialEvent>()!.chestButton!.IsInteractable());
        Tap(KeyCode.DownArrow);
        Assert.Equal("FreeCoinsVideo", Focused());
        Tap(KeyCode.DownArrow);
        Assert.Equal("FreeCoins", Focused());
        Tap(KeyCode.Return);
        Assert.Equal(config.RewardsPopup, Top?.gameObject);
        Tap(KeyCode.Escape);
        Tap(KeyCode.RightArrow); // back to the menu's own buttons
        Assert.Contains(Focused(), new[] { "Play", "Tracks", "Settings", "Quit" });
    }
}
