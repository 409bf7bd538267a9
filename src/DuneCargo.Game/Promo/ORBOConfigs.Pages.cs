/*
 * Decides which adverts, prompts and popups appear when a screen opens, and carries the start-up
 * from the agreement through the welcome bonus to the next scene. Screens reach RunActions through
 * the hooks that InstallHudHooks sets; it records the level, then shows, hides or schedules things
 * by page. The switches it tests are filled by ReadGameDocument, and until then showAds and
 * showMenuAd are 0 and the lists are null, so no interstitial, menu advert, rate or share prompt
 * comes from it. Delayed steps run by name through Invoke without arguments, so they read their
 * state from fields when they fire.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Rewards;

namespace DuneCargo.Game.Promo;

/// <summary>What each screen asks of the configuration when it is shown, the start-up popups and small operations.</summary>
public partial class ORBOConfigs
{
    /// <summary>The menu advert is shown at most once per run of the game.</summary>
    public static bool isMenuAdShown;

    /// <summary>
    /// The level of the latest RunActions call; LevelIn compares the rate and share lists with it.
    /// </summary>
    public int levelNumber;

    public GameObject? welcomeBonusPopup, loadingPage, menuAdPopup, menuAd_CloseBtn, RatePopup, SharePopup, RewardsPopup,
        UserAgreementPage, LanguagesPopup, updateGamePopup, ExitWithInternetObj, ExitPageObj;

    public void RunActions(Pagetype page, int lvlNum, int lvlScore)
    {
        // Stored before the switch because ShowRateOrsharePopup runs a second later and can only
        // get the level from this field.
        levelNumber = lvlNum;
        var more = ORBOMoreGames.instance;
        switch (page)
        {
            // The numbers passed to Interstitial are positions in the document's AdsInPages list:
            // menu 0, level selection 1, upgrade 2, level complete 3, level fail 4, pause 5. The
            // play area has no position, so it asks for no interstitial.
            case Pagetype.menu:
                Popup.Hide(loadingPage);
                // The connection is tested only here, while ShowMenuAd tests the switch and the
                // once-per-run flag again after the delay. The interstitial requested on the next
                // line may be up by then, which ShowMenuAd allows for.
                if (showMenuAd == 1 && isWifi_OR_Data_Availble()) Invoke(nameof(ShowMenuAd), menuAdDelay);
                Interstitial(0);
                more?.EnableRandomMGIcon();
                break;
            case Pagetype.levelselection:
                HideRewardUI();
                Interstitial(1);
                more?.DisableRandomMGIcon();
                break;
            case Pagetype.upgrade:
                HideRewardUI();
                Interstitial(2);
                more?.DisableRandomMGIcon();
                break;
            case Pagetype.playarea:
                more?.DisableRandomMGIcon();
                break;
            case Pagetype.levelcomplete:
                Interstitial(3);
                Invoke(nameof(ShowRateOrsharePopup), 1f);
                more?.ShowLCAd();
                more?.DisableRandomMGIcon();
                break;
            case Pagetype.levelfail:
                Interstitial(4);
                more?.ShowLCAd();
                more?.DisableRandomMGIcon();
                break;
            case Pagetype.pause:
                Interstitial(5);
                more?.DisableRandomMGIcon();
                break;
        }
    }

    /// <summary>Whether the switch list turns the interstitial of entry <paramref name="i"/> on.</summary>
    public bool InterstitialOn(int i) => showAds == 1 && adsInPageType is { } s && i < s.Length && s[i] == 1f;

    void Interstitial(int i)
    {
        // With showAds at 1 and the list "1_0_0_1_0_0", entries 0 and 3 ask for an advert, so the
        // menu and level complete do and the other pages do not. An index past the end of a short
        // list counts as off.
        if (InterstitialOn(i)) services?.ads.ShowInterstitial();
    }

    // ---- start-up ----
    public void ShowWelcomeBonusPopup()
    {
        // The agreement comes first: its guest button calls this again once it is accepted.
        if (PlayerPrefs.GetString(useragreement, "") != "true") return;
        // While the consent popup is up this returns without moving on, so the start-up continues
        // only when the method is called again.
        if (Popup.IsShown(AdsController.instance?.GDPRPopup)) return;
        if (PlayerPrefs.GetString(welcomeBonus, "") != "true")
        {
            // Without a popup object there is nothing to press that could lead on, so the next
            // scene is loaded directly.
            if (welcomeBonusPopup) Popup.Show(welcomeBonusPopup);
            else LoadNextScene();
        }
        else LoadNextScene();
    }

    public void LoadNextScene()
    {
        // Asking for the scene that is already active does nothing, so a repeated call does not
        // rebuild it.
        if (SceneManager.ActiveSceneName == NextSceneName) return;
        if (!SceneManager.IsRegistered(NextSceneName)) { Log.Warning($"configuration: the next scene '{NextSceneName}' is not registered"); return; }
        SceneManager.LoadSceneAsync(NextSceneName);
    }

    public void ShowUserAgreement()
    {
        Popup.Hide(loadingPage);
        Popup.Show(UserAgreementPage);
    }

    // ---- menu advert ----
    public void ShowMenuAd()
    {
        // Each visit to the menu can queue a call, and a postponed call queues itself again, so
        // several may be pending. The first one to show the advert sets the static flag and the
        // rest end here.
        if (showMenuAd != 1 || isMenuAdShown) return;
        // Not over an advert that is already up (the menu's interstitial): it comes once that one has gone.
        if (services?.ads is Engine.Services.AdService { presenter.IsShowing: true }) { Invoke(nameof(ShowMenuAd), 1f); return; }
        // The flag is set only past the retry above, so an attempt put off by another advert does
        // not use up the one showing of this run.
        Popup.Show(menuAdPopup);
        isMenuAdShown = true;
        // The popup opens without its close button, which follows after 3 seconds. Cancelling
        // first keeps an earlier pending call from bringing the button up too soon.
        Popup.Hide(menuAd_CloseBtn);
        CancelInvoke(nameof(EnableMenuADCloseBtn));
        Invoke(nameof(EnableMenuADCloseBtn), 3f);
    }

    public void EnableMenuADCloseBtn()
    {
        if (!menuAd_CloseBtn) return;
        // The tiny scale is set before the button is shown, so it grows from almost nothing
        // instead of appearing at full size first. The tween ignores the time scale and so also
        // runs while the game is paused.
        menuAd_CloseBtn!.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        Popup.Show(menuAd_CloseBtn);
        Tween.Scale(menuAd_CloseBtn, Vector3.One, 0.35f).SetEase(Ease.Spring).SetIgnoreTimeScale();
    }

    public void MenuAdClicked()
    {
        // The result is not looked at: the advert closes whether or not the link opened.
        OpenLink(MenuAdImageLink, "menu advert");
        Close_MenuAd();
    }

    public void Close_MenuAd() => Popup.Hide(menuAdPopup);

    public bool MenuAdCloseReady => Popup.IsShown(menuAd_CloseBtn);

    // ---- prompts ----
    public void ShowRateOrsharePopup()
    {
        // The two lists are tested separately, so a level named in both brings up both popups.
        if (LevelIn(RateData)) Popup.Show(RatePopup);
        if (LevelIn(ShareData)) Popup.Show(SharePopup);
    }

    /// <summary>
    /// Only the first two values count: "3 8 12" matches levels 3 and 8 but not 12. A list of one
    /// value, which RowReader still hands over, matches nothing.
    /// </summary>
    bool LevelIn(float[]? list) => list is { Length: >= 2 } l && (l[0] == levelNumber || l[1] == levelNumber);

    public void ShowRewardsUI()
    {
        // Tests the pagetype field, which RunActions does not set from its page argument.
        // ShowSocialRewardsPopup opens the same popup without this test.
        if (pagetype is Pagetype.menu or Pagetype.playarea) return;
        Popup.Show(RewardsPopup);
    }

    public void ShowSocialRewardsPopup() => Popup.Show(RewardsPopup);
    public void HideRewardUI() => Popup.Hide(RewardsPopup);

    public void ShowDailyRewards() => DailyBonusController.myScript?.CheckDailyBonus();

    public void ShowMoreGames() => OpenLink(ORBOMoreGames.instance?.playStoreMGLink, "more games");
    /// <summary>
    /// bundleIdentifier is empty until Start fills it, so the store address is complete only after
    /// that.
    /// </summary>
    public void RateOurGame() => OpenLink(StorePageUrl + bundleIdentifier, "rate");
    public void ShareOurGame() => ShareApp.ShareText(services);
    public void ShowInterstitialAds() => services?.ads.ShowInterstitial();
    public void OpenLocalizePopup() => Popup.Show(LanguagesPopup);
    public void TermsOfService() => OpenServerDocument("useagreement.txt");
    public void PrivacyPolicy() => OpenServerDocument("privacypolicy.txt");

    void OpenServerDocument(string name)
    {
        if (services?.configUrl is not string server) { Log.Info($"{name}: no configuration server given"); ShowToast("Not available offline."); return; }
        OpenLink(server + "/" + name, name);
    }

    public void ShowToast(string mystr) => services?.toast.Show(mystr);

    public static void AddCoinsInPages(int coins)
    {
        // A reward before the menu ever ran (the first launch's welcome bonus) starts from the starting balance,
        // not from nothing.
        if (!PlayerPrefs.HasKey(PlayerData.CurrencyKey)) PlayerData.LoadCurrency();
        PlayerData.AddCurrency(coins);
    }

    public void GoogleSignIn() { }
    public void ShowLeaderboard() { }
    public void ShowAchievement() { }
    public void TrackUser(string what) { }

    /// <summary>Opens an address from a document through the link opener, which refuses anything but http(s).</summary>
    public bool OpenLink(string? url, string what)
    {
        if (services == null) return false;
        bool ok = services.links.Open(url);
        if (!ok) Log.Info($"{what}: the link was not opened");
        return ok;
    }

    // ---- exit page (the menu's Back in its main state asks for it; a popup's Back closes the popup) ----
    public void ShowExitPage()
    {
        // The connection is checked at each call, so the view with adverts appears only when there
        // is a network at that moment.
        if (isWifi_OR_Data_Availble()) Popup.Show(ExitWithInternetObj);
        else Popup.Show(ExitPageObj);
    }

    void InstallHudHooks()
    {
        // These hooks look up the instance when they are called, so after this object is destroyed
        // they do nothing instead of acting on it. The rewarded-video hook differs: it holds on to
        // this object and reads its services.
        HudHooks.RunActions = (p, l, s) => instance?.RunActions(p, l, s);
        HudHooks.HideLevelEndAd = () => ORBOMoreGames.instance?.DisableLCAd();
        HudHooks.ShowMoreGames = () => instance?.ShowMoreGames();
        HudHooks.ShowRewardedVideo = (kind, done) => RewardedAds.Request(services, kind, 0, done);
    }
}
