/*
 * Covers the coin rewards outside the daily schedule: the welcome bonus, social actions, the timed
 * chest and rewarded videos, and then the ad consent and the ad service. Most tests attach a rig
 * whose ads and links let the test decide how a video or a page visit ends, and then read
 * PlayerData.currency and the toast. The last two run a real AdService as a system of the engine
 * loop, because its answers are delivered by frames.
 */
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Promo;
using DuneCargo.Game.Rewards;
using DuneCargo.Game.Tests.Promo;

namespace DuneCargo.Game.Tests.Rewards;

public class RewardTests : IDisposable
{
    readonly PromoRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheWelcomeBonusWaitsForTheAgreementAndIsPaidOnTheFirstLaunchOnly()
    {
        rig.Ads.consent = true;
        GameObject? agreement = null, welcome = null;
        var config = rig.Attach(loadingScene: true, popups: host =>
        {
            var c = host.GetComponent<ORBOConfigs>()!;
            c.loadingTime = 2;
            c.NextSceneName = "NoSuchScene";
            c.UserAgreementPage = agreement = PromoRig.Hidden("Agreement");
            agreement.AddComponent<UserAgreement>();
            c.welcomeBonusPopup = welcome = PromoRig.Hidden("Welcome");
            welcome.AddComponent<WelcomeBonus>();
        });

        // The game document never arrives here: the agreement comes once the page has waited its longest.
        rig.Run(1.5f);
        // 1.5 seconds are short of the loading time of 2; the next 0.7 make 2.2 and pass it.
        Assert.False(Popup.IsShown(agreement));
        rig.Run(0.7f);
        Assert.True(Popup.IsShown(agreement));
        rig.Run(2f);
        Assert.False(Popup.IsShown(welcome)); // not over the agreement

        agreement!.GetComponent<UserAgreement>()!.GuestBtnClicked();
        // No frame runs between the answer and this check, so leaving the agreement has to show
        // the welcome popup in the same call.
        Assert.True(Popup.IsShown(welcome));
        var bonus = welcome!.GetComponent<WelcomeBonus>()!;
        bonus.TakeBounusBtn();
        bonus.OkayBtn();
        // A second press on the confirmation must not pay again; the balance below is exactly one
        // bonus.
        bonus.OkayBtn();
        Assert.Equal(config.WelcomeBonus, PlayerData.currency);
        Assert.Equal(config.WelcomeBonus + " Coins added Successfully.", rig.services.toast.Current);

        // A second launch: no agreement, no bonus.
        Popup.Hide(welcome);
        // Calling the method again on the same config plays the second launch: it decides itself,
        // from what the first payment left behind, whether a bonus is still due.
        config.ShowWelcomeBonusPopup();
        Assert.False(Popup.IsShown(welcome));
        Assert.Equal(config.WelcomeBonus, PlayerData.currency);
    }

    [Fact]
    public void ASocialActionPaysOnlyWhenItsPageOpenedAndThenGoesForGood()
    {
        rig.Attach();
        var popup = new GameObject("Rewards").AddComponent<RewardPopup>();
        popup.fbLikeBtn = new GameObject("FbLike");
        popup.twitterBtn = new GameObject("Twitter");
        rig.Run(0.05f);

        // When the page can't be opened, nothing is paid, the button stays and no key is written,
        // so the player can try again.
        rig.Links.browserWorks = false;
        popup.OnButtonClicked("FbLike");
        Assert.Equal(0, PlayerData.currency);
        Assert.True(popup.fbLikeBtn.activeSelf);
        Assert.Null(PlayerPrefs.HasKey(RewardKeys.FbLiked) ? "written" : null);

        rig.Links.browserWorks = true;
        popup.OnButtonClicked("FbLike");
        // The button is already hidden, but the handler is called directly, so it has to refuse by
        // itself. The single opened link below shows that it doesn't even open the page again.
        popup.OnButtonClicked("FbLike");
        Assert.Equal(popup.SocialAmounts[0], PlayerData.currency);
        Assert.False(popup.fbLikeBtn.activeSelf);
        Assert.Equal(new[] { popup.FBPageLink }, rig.Links.opened);

        popup.OnButtonClicked("Twitter");
        // A name that matches no action must pass without an exception.
        popup.OnButtonClicked("NoSuchButton");
        // A second popup with buttons of its own knows the earlier actions only from what was
        // stored: like and Twitter are gone, while subscribe, never pressed, still shows.
        var again = new GameObject("Rewards2").AddComponent<RewardPopup>();
        again.fbLikeBtn = new GameObject("FbLike2");
        again.twitterBtn = new GameObject("Twitter2");
        again.subscribeBtn = new GameObject("Subscribe2");
        rig.Run(0.05f);
        Assert.False(again.fbLikeBtn.activeSelf || again.twitterBtn.activeSelf);
        Assert.True(again.subscribeBtn.activeSelf);
    }

    /// <summary>
    /// Rounding has to come first: 59.6 becomes 60 and then splits into 1 minute and 0 seconds,
    /// where rounding after the split would show 0h00m60s. In the same way 3599.5 becomes 3600, a
    /// full hour.
    /// </summary>
    [Theory]
    [InlineData(59.6, "0h01m00s")]
    [InlineData(3725.4, "1h02m05s")]
    [InlineData(3599.5, "1h00m00s")]
    [InlineData(0.2, "0h00m00s")]
    [InlineData(86399, "23h59m59s")]
    public void TheChestCountdownRoundsTheWholeSecondsBeforeSplitting(double left, string label) =>
        Assert.Equal(label, SpecialEvent.Countdown(left));

    [Theory]
    [InlineData("not a number")]
    [InlineData("0000")]
    public void TheChestIsReadyAboutItsWaitAfterTheScreenStarts(string stored)
    {
        rig.Attach();
        // Fixed before the chest exists, since without a usable stored time the wait counts from
        // when the chest starts.
        Clock.Set(new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local));
        PlayerPrefs.SetString(RewardKeys.MenuChestTimer, stored);
        var go = new GameObject("Chest");
        var button = go.AddComponent<Button>();
        var label = new GameObject("Label").AddComponent<Text>();
        label.transform.SetParent(go.transform);
        // The chest is handed neither button nor label; it has to find both from the object they
        // are built on.
        var chest = go.AddComponent<SpecialEvent>();
        rig.Run(0.05f);

        Assert.False(button.interactable);
        // The steps fit a wait of about 5 seconds: after 2.4 some 2.6 are left, which round to 3,
        // and 2.4 + 2.7 = 5.1 is past the end.
        Clock.Advance(TimeSpan.FromSeconds(2.4));
        rig.Run(0.05f);
        Assert.Equal("0h00m03s", label.text);
        Clock.Advance(TimeSpan.FromSeconds(2.7));
        rig.Run(0.05f);
        Assert.True(button.interactable);
        Assert.Equal("Select", label.text);

        chest.OpenChest();
        Assert.Equal(chest.chestCoins, PlayerData.currency);
        // Opening locks the button again in the same call, so one wait gives one payment.
        Assert.False(button.interactable);
    }

    /// <summary>
    /// With 50 coins set for a video, doublesCoins pays 2 × 50 = 100, and coins and
    /// lcFourTimesScore pay the plain 50. The other kinds pay no coins but are still passed to
    /// onRewarded, where the offering screen acts on them. An unwatched video does neither.
    /// </summary>
    [Theory]
    [InlineData(RewardType.coins, true, 50)]
    [InlineData(RewardType.doublesCoins, true, 100)]
    [InlineData(RewardType.lcFourTimesScore, true, 50)]
    [InlineData(RewardType.getfullnitro, true, 0)]
    [InlineData(RewardType.extraLives, true, 0)]
    [InlineData(RewardType.watchVideoToUnlockUpgrade, true, 0)]
    [InlineData(RewardType.doublesCoins, false, 0)]
    public void AWatchedVideoGrantsItsKindOnceAndReachesTheOfferingScreen(RewardType kind, bool watched, int coins)
    {
        rig.Attach();
        var ads = new GameObject("Offer").AddComponent<RewardedAds>();
        ads.rewardtype = kind;
        ads.videoRewardCoins = 50;
        var routed = new List<RewardType>();
        ads.onRewarded = routed.Add;

        ads.ShowRewardedAds();
        rig.Ads.FinishVideo(watched);
        // A second report for the same video must find nothing left to grant.
        rig.Ads.FinishVideo(watched);

        Assert.Equal(coins, PlayerData.currency);
        Assert.Equal(watched ? new[] { kind } : Array.Empty<RewardType>(), routed);
        // Kinds without coins leave the toast empty instead of announcing 0 coins.
        Assert.Equal(coins > 0 ? coins + " Coins added Successfully." : null, rig.services.toast.Current);
    }

    [Fact]
    public void TheRaceScreensHearOnceWhetherTheirVideoWasWatched()
    {
        rig.Attach();
        rig.Run(0.05f);
        var heard = new List<bool>();
        HudHooks.ShowRewardedVideo!(RewardType.getfullnitro, heard.Add);
        rig.Ads.FinishVideo(true);
        // This late report belongs to a video already answered, so it is dropped and does not
        // become the answer to the next request.
        rig.Ads.FinishVideo(false);
        HudHooks.ShowRewardedVideo!(RewardType.doublesCoins, heard.Add);
        rig.Ads.FinishVideo(false);
        Assert.Equal(new[] { true, false }, heard);
        Assert.Equal(0, PlayerData.currency);
    }

    [Fact]
    public void ConsentIsAskedOnlyOnTheFirstOfTwoLaunchesAndTheAdsStartAfterTheAnswer()
    {
        PlayerPrefs.SetString(PromoKeys.UserAgreement, "true");
        // The store outlives the engine reset in the loop and carries the consent answer from the
        // first launch to the second.
        var store = PlayerPrefs.Current;
        for (int launch = 1; launch <= 2; launch++)
        {
            EngineLoop.Reset();
            var service = new AdService(store);
            EngineLoop.AddSystem(service);
            var services = RecordingServices.Create(rig.folder);
            // Everything comes from the recording services except the ads, where the real service
            // takes its place.
            var real = new PlatformServices
            {
                web = services.web, reachability = services.reachability, links = services.links, ads = service,
                notifications = services.notifications, toast = services.toast, share = services.share, dataFolder = rig.folder,
            };
            var host = new GameObject("ORBO");
            // Kept inactive until the consent popup is assigned, so the components don't start
            // with that field empty.
            host.SetActive(false);
            PromoSetup.Attach(real, host, loadingScene: false, screens: false);
            var consent = PromoRig.Hidden("GDPR");
            consent.AddComponent<GDPRPopup>();
            host.GetComponent<AdsController>()!.GDPRPopup = consent;
            host.SetActive(true);
            rig.Run(0.1f);

            if (launch == 1)
            {
                Assert.True(consent.activeSelf);
                Assert.False(service.isInitialized);
                consent.GetComponent<GDPRPopup>()!.NoBtnClicked();
                Assert.Equal("false", store.GetString(AdService.ConsentKey, ""));
            }
            else Assert.False(consent.activeSelf);
            // Holds in both launches. Refusing consent stores "false" but still lets the ads
            // start; only a missing answer holds them back.
            Assert.True(service.isInitialized);
            EngineLoop.RemoveSystem(service);
        }
    }

    [Fact]
    public async Task TheAdServiceCallsBackOnceFromTheFrameLoopAndNeverWithoutAVideo()
    {
        var service = new AdService(PlayerPrefs.Current);
        EngineLoop.AddSystem(service);
        var heard = new List<bool>();
        // Even an immediate refusal is not given inside the call: the list stays empty until the
        // next frame delivers false.
        service.ShowRewardedVideo(heard.Add); // not initialised: no video
        Assert.Empty(heard);
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(new[] { false }, heard);

        var presenter = new FakePresenter();
        service.presenter = presenter;
        service.Initialize();
        service.ShowRewardedVideo(heard.Add);
        presenter.closed!(true);
        presenter.closed!(false);
        // The third report comes from a thread-pool thread. Only the first of the three counts,
        // and it too waits for the frame.
        await Task.Run(() => presenter.closed!(true));
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(new[] { false, true }, heard);
        EngineLoop.RemoveSystem(service);
    }

    /// <summary>
    /// Keeps the callback instead of calling it, so the test chooses when, how often and from which
    /// thread a video ends.
    /// </summary>
    sealed class FakePresenter : IAdPresenter
    {
        public Action<bool>? closed;
        public bool IsShowing => false;
        public void ShowInterstitial(Action done) => done();
        public void ShowRewardedVideo(Action<bool> done) => closed = done;
    }
}
