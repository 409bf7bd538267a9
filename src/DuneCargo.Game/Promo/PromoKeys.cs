namespace DuneCargo.Game.Promo;

/// <summary>Preference keys of the configuration and prompts, with who writes and who reads each.</summary>
public static class PromoKeys
{
    /// <summary>"true" once the welcome bonus was taken. Writer: <c>WelcomeBonus.OkayBtn</c>; reader: <c>ORBOConfigs.ShowWelcomeBonusPopup</c>.</summary>
    public const string WelcomeBonus = "welcomeBonus";

    /// <summary>"true" once the agreement was accepted. Writer: <c>UserAgreement.GuestBtnClicked</c>; reader: <c>ORBOConfigs.Start</c>.</summary>
    public const string UserAgreement = "useragreement";

    /// <summary>
    /// "true"/"false": the advertising consent answer. Writer and reader: the ad service (<c>AdService.ConsentKey</c>),
    /// asked by <c>GDPRPopup</c>, checked by <c>AdsController.InitializeAds</c>.
    /// </summary>
    public const string AdConsent = DuneCargo.Engine.Services.AdService.ConsentKey;
}

/// <summary>Files of the configuration kept in the data folder.</summary>
public static class PromoFiles
{
    /// <summary>The game configuration document as last received and parsed. Writer: <c>ORBOConfigs.GetXMlData</c>; readers: it and <c>ORBOMoreGames</c>.</summary>
    public const string GameDocument = "DuneCargo.xml";

    /// <summary>The category advert document. Writer and reader: <c>ORBOConfigs.GetMenuAdAndExitAdsXmlData</c>.</summary>
    public const string CategoryDocument = "adsetup.xml";
}
