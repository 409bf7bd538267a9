using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Rewards;

/// <summary>
/// A control that offers a rewarded video. When the video was watched to the end the reward is granted once per
/// request, however often the service reports: coins per the kind, and the offering screen's own handler (double
/// reward, full nitro, the fail screen's continue) is called with the result.
/// </summary>
public class RewardedAds : Behaviour
{
    public static RewardedAds? instance;

    public RewardType rewardtype = RewardType.coins;
    public int videoRewardCoins = 100;
    [NonSerialized] public PlatformServices? services;
    /// <summary>The offering screen's success handler; called once for a video watched to the end.</summary>
    [NonSerialized] public Action<RewardType>? onRewarded;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowRewardedAds()
    {
        Log.Info("rewardedAds Btn Clicked");
        var handler = onRewarded;
        var kind = rewardtype;
        var ads = (services ?? ORBOConfigs.instance?.services)?.ads;
        if (ads == null) { Log.Info("no rewarded video available"); return; }
        bool granted = false;
        ads.ShowRewardedVideo(watched =>
        {
            if (granted) return;
            granted = true;
            VideoComplete(watched, kind, videoRewardCoins, handler);
        });
    }

    public void VideoComplete(bool completed) => VideoComplete(completed, rewardtype, videoRewardCoins, onRewarded);

    /// <summary>Coins for the coin kinds; every kind that was watched goes to the offering screen's handler.</summary>
    public static void VideoComplete(bool completed, RewardType kind, int coins, Action<RewardType>? handler)
    {
        if (!completed)
        {
            Log.Info("You did not watched the video totally, NO reward for you.");
            return;
        }
        int paid = kind switch
        {
            RewardType.coins => coins,
            RewardType.doublesCoins => 2 * coins,
            RewardType.lcFourTimesScore => coins,
            _ => 0,
        };
        switch (kind)
        {
            case RewardType.getfullnitro: Log.Info("rewarded video: full nitro"); break;
            case RewardType.extraLives: Log.Info("rewarded video: extra life"); break;
            case RewardType.watchVideoToUnlockUpgrade: break;
            case RewardType.coins or RewardType.doublesCoins or RewardType.lcFourTimesScore: break;
            default: Log.Info("nothing...Give the reward type to get reward"); break;
        }
        if (paid != 0)
        {
            ORBOConfigs.AddCoinsInPages(paid);
            ORBOConfigs.instance?.ShowToast(paid + " Coins added Successfully.");
        }
        handler?.Invoke(kind);
    }

    /// <summary>
    /// A video offered by a screen that pays its own reward (the race screens): the screen hears once whether it
    /// was watched; nothing is paid here.
    /// </summary>
    public static void Request(PlatformServices? services, RewardType kind, int coins, Action<bool> screen)
    {
        Log.Info($"rewardedAds requested ({kind})");
        if (services == null) { screen(false); return; }
        bool done = false;
        services.ads.ShowRewardedVideo(watched =>
        {
            if (done) return;
            done = true;
            if (!watched) Log.Info("You did not watched the video totally, NO reward for you.");
            screen(watched);
        });
    }
}

/// <summary>Starts the ad service once the player has answered the consent question, and asks it when not.</summary>
public class AdsController : Behaviour
{
    public static AdsController? instance;

    public GameObject? GDPRPopup;
    [NonSerialized] public PlatformServices? services;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitializeAds()
    {
        var ads = services?.ads;
        if (ads == null) return;
        if (ads.UserConsentWasSet())
        {
            ads.Initialize();
            Popup.Hide(GDPRPopup);
        }
        else if (PlayerPrefs.GetString(PromoKeys.UserAgreement, "") == "true") Popup.Show(GDPRPopup);
        // Before the agreement is accepted the question waits for the agreement's guest button.
    }

    /// <summary>Shows the consent question when it was never answered; true when it is now showing.</summary>
    public bool AskConsentIfNeeded()
    {
        var ads = services?.ads;
        if (ads == null || ads.UserConsentWasSet()) return false;
        Popup.Show(GDPRPopup);
        return true;
    }

    public void InterstitialBtnClicked() => services?.ads.ShowInterstitial();
    public void VideoComplete(bool completed) { }
}

/// <summary>The advertising-consent question; either answer is recorded and starts the ad service.</summary>
public class GDPRPopup : Behaviour
{
    public void YesBtnClicked() => Answer(true);
    public void NoBtnClicked() => Answer(false);

    void Answer(bool yes)
    {
        var ads = AdsController.instance?.services?.ads;
        ads?.SetUserConsent(yes);
        ads?.Initialize();
        Popup.Hide(gameObject);
        ORBOConfigs.instance?.ShowWelcomeBonusPopup();
    }
}
