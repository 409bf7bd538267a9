/*
 * Builds the surroundings for the promotion tests: a reset engine, an in-memory store, a temporary
 * folder and services that record what is asked of them. A test fills web with answers, calls
 * Attach to create the promotion object, and moves time on with Run. Engine, store and log are
 * static, so the constructor resets what an earlier test may have left, and Dispose must run to
 * detach the log listener and remove the folder.
 */
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Promo;
using DuneCargo.Game.Rewards;

namespace DuneCargo.Game.Tests.Promo;

/// <summary>A fresh engine and store, a temporary data folder and the promotion object on recording services.</summary>
public sealed class PromoRig : IDisposable
{
    public const string Server = "http://config.test";
    public readonly string folder = Path.Combine(Path.GetTempPath(), "dunecargo-promo-" + Guid.NewGuid().ToString("N"));
    public readonly RecordingWeb web = new();
    public readonly PlatformServices services;
    public readonly List<string> log = new();
    /// <summary>
    /// The delegate is kept so that Dispose can remove the very one that was added.
    /// </summary>
    readonly Action<LogLevel, string> listener;

    public PromoRig(string? server = Server, NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        EngineLoop.Reset();
        HudHooks.Reset();
        PlayerPrefs.UseInMemory();
        PlayerData.currency = 0;
        // This flag is static and marks the menu advert as already shown, so a leftover true would
        // suppress it in the next test.
        ORBOConfigs.isMenuAdShown = false;
        Directory.CreateDirectory(folder);
        services = RecordingServices.Create(folder, server, web, reach);
        listener = (_, m) => log.Add(m);
        Log.Written += listener;
        Log.ToStderr = false;
    }

    /// <summary>
    /// These casts hold because RecordingServices.Create supplies the recording kinds; a rig built
    /// on other services would throw here.
    /// </summary>
    public RecordingAds Ads => (RecordingAds)services.ads;
    public RecordingLinks Links => (RecordingLinks)services.links;
    public RecordingNotifications Notes => (RecordingNotifications)services.notifications;

    public string GameUrl => Server + "/DuneCargo.xml";
    public string At(string file) => Server + "/" + file;
    public string CategoryUrl => Server + "/CommonMenuAdXml/racing.xml";

    public ORBOConfigs Attach(bool loadingScene = false, Action<GameObject>? popups = null)
    {
        var host = new GameObject(PromoSetup.ObjectName);
        // The host stays inactive while components and popups are put on it, and is activated
        // last, so the components find their popups in place when they wake.
        host.SetActive(false);
        var config = PromoSetup.Attach(services, host, loadingScene, screens: false);
        popups?.Invoke(host);
        host.SetActive(true);
        return config;
    }

    /// <summary>A hidden popup object under the host.</summary>
    public static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Steps are rounded up, so a run does not stop short: 0.51 seconds at 60 frames a second is
    /// 30.6, which becomes 31 frames.
    /// </summary>
    public void Run(float seconds, float step = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / step);
        for (int i = 0; i < frames; i++) EngineLoop.Frame(step);
    }

    public void Dispose()
    {
        Log.Written -= listener;
        EngineLoop.Reset();
        HudHooks.Reset();
        PlayerPrefs.Close();
        Clock.UseSystemClock();
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleaning up does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Element order matters to the tests, because a bad AdsInPages must stop the reading before
    /// RateUs and ShareUs. The version and extra texts go in as raw XML, so callers pass complete
    /// attributes or elements.
    /// </summary>
    public static string GameDocument(string pages = "1_0_0_1_1_0", string rate = "3 7", string share = "5 8", int menuAd = 1, int ads = 1,
        string extra = "", string version = "") =>
        $"""
        <?xml version="1.0" encoding="utf-8"?>
        <OrboWorks>
          <GameVersion {version} />
          <ShowAds showMenuAd="{menuAd}" AdsActive="{ads}" />
          <AdsInPages pagetype="{pages}" />
          <RateUs RateLevelNum="{rate}" />
          <ShareUs ShareLevelNum="{share}" />
          <LCAd lcadurl="{Server}/lcad.png" lcadlink="https://games.example/lc" showlcad="1" />
          <MoreGames1 MoreGamesImageUrl1="{Server}/m1.png" MoreGamesImageLink1="https://games.example/1" />
          <MoreGames2 MoreGamesImageUrl2="{Server}/m2.png" MoreGamesImageLink2="https://games.example/2" />
          <MoreGames3 MoreGamesImageUrl3="{Server}/m3.png" MoreGamesImageLink3="https://games.example/3" />
          <MoreGames4 MoreGamesImageUrl4="{Server}/m4.png" MoreGamesImageLink4="https://games.example/4" />
          <SmallMG_Icons Icon1="{Server}/i1.png" Icon2="{Server}/i2.png" Icon3="{Server}/i3.png" Icon4="{Server}/i4.png" />
          {extra}
        </OrboWorks>
        """;

    /// <summary>
    /// The fourth exit link is deliberately not a web address, and the link test expects it to be
    /// refused.
    /// </summary>
    public static string CategoryDocument(string menuLink = "https://games.example/menu") =>
        $"""
        <GameCategory>
          <commongame MenuAdImageurl="{Server}/menuad.png" MenuAdImgLink="{menuLink}" />
          <ExitAd1 ExitAdImageUrl1="{Server}/e1.png" ExitAdImageLink1="https://games.example/e1" />
          <ExitAd2 ExitAdImageUrl2="{Server}/e2.png" ExitAdImageLink2="https://games.example/e2" />
          <ExitAd3 ExitAdImageUrl3="{Server}/e3.png" ExitAdImageLink3="https://games.example/e3" />
          <ExitAd4 ExitAdImageUrl4="{Server}/e4.png" ExitAdImageLink4="javascript:alert(1)" />
        </GameCategory>
        """;
}
