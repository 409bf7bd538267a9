using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Game.Promo;

/// <summary>The first launch's agreement page: two tick boxes (not gating), two documents and the guest button.</summary>
public class UserAgreement : Behaviour
{
    public GameObject? PPTick, UATick;
    public int num = 1, num2 = 1;

    public void Checkbox_PP()
    {
        if (num % 2 == 1) Popup.Hide(PPTick); else Popup.Show(PPTick);
        num++;
    }

    public void Checkbox_UA()
    {
        if (num2 % 2 == 1) Popup.Hide(UATick); else Popup.Show(UATick);
        num2++;
    }

    public void PPClicked() => ORBOConfigs.instance?.PrivacyPolicy();
    public void AgreementClicked() => ORBOConfigs.instance?.TermsOfService();

    public void GuestBtnClicked()
    {
        PlayerPrefs.SetString(PromoKeys.UserAgreement, "true");
        Popup.Hide(gameObject);
        // Consent comes next when it was never asked; its answer moves on to the welcome bonus.
        var ads = Rewards.AdsController.instance;
        if (ads != null && ads.AskConsentIfNeeded()) return;
        ORBOConfigs.instance?.ShowWelcomeBonusPopup();
    }

    public void FbLoginBtnClicked() { }
    public void LanguagesBtnClicked() { }
}

/// <summary>The rate prompt: the store page, then it closes itself after 2 s.</summary>
public class RatePopup : Behaviour
{
    public GameObject? RateDescriptionText;

    public void RateBtnClicked()
    {
        ORBOConfigs.instance?.RateOurGame();
        Invoke(nameof(Rate_CloseBtnClicked), 2f);
    }

    public void Rate_CloseBtnClicked() => Popup.Hide(gameObject);
}

public class SharePopup : Behaviour
{
    public GameObject? ShareDescriptionText;

    public void ShareBtnClicked()
    {
        ORBOConfigs.instance?.ShareOurGame();
        Invoke(nameof(Close_ShareBtnClicked), 2f);
    }

    public void Close_ShareBtnClicked() => Popup.Hide(gameObject);
}

public class UpdateGamePopup : Behaviour
{
    public void OkayBtnClicked()
    {
        ORBOConfigs.instance?.OpenLink(ORBOConfigs.StorePageUrl + ORBOConfigs.AppId, "update");
        Popup.Hide(gameObject);
    }

    public void CloseBtnClicked() => Popup.Hide(gameObject);
}

/// <summary>The toast overlay: shows the toast queue's current text; the queue is the platform's toast service.</summary>
public class ToastMessage : Behaviour
{
    public static ToastMessage? instance;

    [NonSerialized] public ToastQueue? queue;
    public string toastString = "";
    public Text? label;
    public GameObject? panel;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void showToastOnUiThread(string text)
    {
        toastString = text;
        queue?.Show(text);
    }

    protected override void Update()
    {
        if (queue == null) return;
        queue.Tick();
        string? now = queue.Current;
        if (now != null && label) label!.text = now;
        if (panel && panel!.activeSelf != (now != null)) panel.SetActive(now != null);
    }
}

/// <summary>Sharing the game: the text with the store link, to the platform's share (the clipboard here).</summary>
public static class ShareApp
{
    public const string subject = "Dune Cargo";
    public static string body => "Hey..! PLAY THIS AWESOME GAME. GET IT ON THE PLAYSTORE AT LINK @ " + ORBOConfigs.StorePageUrl + ORBOConfigs.AppId;

    public static void ShareText(PlatformServices? services) => services?.share.ShareText(subject, body);
}
