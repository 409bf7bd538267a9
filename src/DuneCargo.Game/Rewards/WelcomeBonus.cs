/*
 * Pays one-time coins, the welcome gift and four social actions, and remembers each payment as the
 * text "true" under its PlayerPrefs key. Both paying handlers keep one order: leave if the key is
 * set, record it, then add the coins through ORBOConfigs.AddCoinsInPages. WelcomeBonus then moves
 * on to the next scene, while RewardPopup stays open and hides only the button that paid.
 * RewardScreens creates both components and sets the objects they show and hide, which must be
 * done before a button is pressed.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Rewards;

/// <summary>The first launch's coin gift: an offer view, then a confirmation whose button pays and moves on.</summary>
public class WelcomeBonus : Behaviour
{
    public GameObject? oldPopup, ClaimedPopup;
    public Text? description;

    /// <summary>
    /// Only swaps the views. Nothing is paid or recorded yet, so quitting at the confirmation does
    /// not use up the gift.
    /// </summary>
    public void TakeBounusBtn()
    {
        Popup.Hide(oldPopup);
        Popup.Show(ClaimedPopup);
    }

    public void OkayBtn()
    {
        var config = ORBOConfigs.instance;
        // A second press ends here, before any coins are added.
        if (PlayerPrefs.GetString(PromoKeys.WelcomeBonus, "") == "true") return;
        PlayerPrefs.SetString(PromoKeys.WelcomeBonus, "true");
        // Read once, so the coins added and the toast name the same amount.
        int n = config?.WelcomeBonus ?? 0;
        ORBOConfigs.AddCoinsInPages(n);
        Popup.Hide(gameObject);
        if (config == null) return;
        Popup.Show(config.loadingPage);
        config.LoadNextScene();
        config.ShowToast(n + " Coins added Successfully.");
    }
}

/// <summary>
/// One-time coins for four social actions. An action pays only when its page was really opened; then its button
/// goes for good.
/// </summary>
public class RewardPopup : Behaviour
{
    /// <summary>
    /// Ordered as Facebook, YouTube, Instagram, Twitter. BuildSocial reads indexes 0 to 3 without a
    /// check, so keep at least four entries.
    /// </summary>
    public int[] SocialAmounts = { 250, 250, 250, 250 };
    public Text? FbLikeText, SubscribeText, instagramText, twitterText;
    public GameObject? fbLikeBtn, subscribeBtn, instagramBtn, twitterBtn;
    public GameObject?[] AllBottomBtns = Array.Empty<GameObject?>();
    public string FBPageLink = "https://www.facebook.com/dunecargo.game";
    public string YoutubeChannelLink = "https://www.youtube.com/@dunecargo";
    public string InstaPageLink = "https://www.instagram.com/dunecargo.game";
    public string twitterPageLink = "https://twitter.com/dunecargo";

    public static readonly string isFbLiked = RewardKeys.FbLiked;
    public static readonly string isSubscribed = RewardKeys.Subscribed;
    public static readonly string isInstagramFollowed = RewardKeys.Instagram;
    public static readonly string isTwitterFollowed = RewardKeys.TwitterFollowed;

    (string name, string key, Func<string> link, int amount, Func<GameObject?> button)[] Actions => new (string, string, Func<string>, int, Func<GameObject?>)[]
    {
        ("FbLike", isFbLiked, () => FBPageLink, 0, () => fbLikeBtn),
        ("Subscribe", isSubscribed, () => YoutubeChannelLink, 1, () => subscribeBtn),
        ("Instagram", isInstagramFollowed, () => InstaPageLink, 2, () => instagramBtn),
        ("Twitter", isTwitterFollowed, () => twitterPageLink, 3, () => twitterBtn),
    };

    protected override void Start()
    {
        SocialAmountValues();
        // Runs a second later, after ShowSocialButtons below has hidden the collected actions, so
        // the pulse goes to one still on offer.
        Invoke(nameof(TweenRandomButtons), 1f);
        ShowSocialButtons();
    }

    public void SocialAmountValues()
    {
        var labels = new[] { FbLikeText, SubscribeText, instagramText, twitterText };
        // BuildSocial leaves these labels null, as its rows carry the amount themselves; a null
        // label is skipped.
        for (int i = 0; i < 4; i++)
            if (labels[i] && i < SocialAmounts.Length) labels[i]!.text = SocialAmounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowSocialButtons()
    {
        foreach (var a in Actions)
            if (PlayerPrefs.GetString(a.key, "") == "true") Popup.Hide(a.button());
    }

    public void TweenRandomButtons()
    {
        var shown = AllBottomBtns.Where(b => b && b!.activeInHierarchy).ToArray();
        if (shown.Length == 0) return;
        var pick = shown[GameRandom.Range(0, shown.Length)]!;
        Tween.Scale(pick, new System.Numerics.Vector3(1.08f, 1.08f, 1f), 0.25f).SetEase(Ease.OutExpo).SetLoopType(Loop.Restart).SetIgnoreTimeScale();
    }

    public void OnButtonClicked(string BtnName)
    {
        if (BtnName == "CloseBtn") { ORBOConfigs.instance?.HideRewardUI(); Popup.Hide(gameObject); return; }
        foreach (var a in Actions)
        {
            if (a.name != BtnName) continue;
            if (PlayerPrefs.GetString(a.key, "") == "true") return;
            // The link is opened before anything is recorded, so after a failure the action can be
            // tried again.
            bool opened = ORBOConfigs.instance?.OpenLink(a.link(), BtnName) ?? false;
            if (!opened)
            {
                ORBOConfigs.instance?.ShowToast("The page could not be opened; try again later.");
                return;
            }
            PlayerPrefs.SetString(a.key, "true");
            // Despite its name, a.amount is an index into SocialAmounts: Twitter's 3 picks the
            // fourth entry, 250 by default. An index past the end pays 0.
            int amount = a.amount < SocialAmounts.Length ? SocialAmounts[a.amount] : 0;
            // The menu's balance, the one the player sees and spends.
            ORBOConfigs.AddCoinsInPages(amount);
            ORBOConfigs.instance?.ShowToast(amount + " Coins added Successfully.");
            Popup.Hide(a.button());
            return;
        }
    }
}
