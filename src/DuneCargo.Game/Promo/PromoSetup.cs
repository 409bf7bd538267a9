using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Menu;
using DuneCargo.Game.Rewards;

namespace DuneCargo.Game.Promo;

/// <summary>
/// Puts the configuration, more-games, ads, notification and toast components on the loading scene's long-lived
/// object, with the platform services they use.
/// </summary>
public static class PromoSetup
{
    public const string ObjectName = "ORBO";

    /// <summary>
    /// Adds the components to <paramref name="host"/> (a new long-lived object when null) and returns it.
    /// <paramref name="loadingScene"/> runs the first launch's sequence (agreement, consent, welcome bonus, next
    /// scene); without it the object only downloads and serves the screens (a run that starts in a race).
    /// </summary>
    public static ORBOConfigs Attach(PlatformServices services, GameObject? host = null, bool loadingScene = true, bool screens = true)
    {
        bool wasActive = true;
        if (host == null)
        {
            host = new GameObject(ObjectName);
            EngineObject.DontDestroyOnLoad(host);
        }
        else wasActive = host.activeSelf;
        // The services must be in place before Awake runs, so the components are added to an inactive object.
        host.SetActive(false);
        var ads = host.AddComponent<AdsController>();
        ads.services = services;
        var notes = host.AddComponent<OrboNotifications>();
        notes.services = services;
        var toast = host.AddComponent<ToastMessage>();
        toast.queue = services.toast;
        var config = host.AddComponent<ORBOConfigs>();
        config.services = services;
        config.runStartupSequence = loadingScene;
        host.AddComponent<ORBOMoreGames>();
        host.AddComponent<ExitPage>();
        var overlay = host.AddComponent<AdOverlay>();
        if (services.ads is AdService desktopAds) desktopAds.presenter = overlay;
        if (screens) PromoScreens.Build(host);
        host.SetActive(wasActive);
        return config;
    }

    /// <summary>
    /// Plugs the promotions into the front end: the loading scene's long-lived object gets them with the first
    /// launch's sequence, and the menu's quit (Back in its main state) opens the exit page.
    /// </summary>
    public static void Install(PlatformServices services)
    {
        LoadingScene.Populate = host =>
        {
            Attach(services, host, loadingScene: true);
            return true;
        };
        MenuManager.QuitRequested = () =>
        {
            if (ORBOConfigs.instance is { } config) config.ShowExitPage();
            else EngineLoop.RequestQuit();
        };
    }
}
