using System.Collections;
using System.Xml.Linq;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Rewards;

namespace DuneCargo.Game.Promo;

public enum GameCategory { Action = 0, Puzzle = 1, Adventure = 2, Racing = 3, Simulation = 4, Parking = 5, TrainGame = 6, MegarampGames = 7, MatchThreeGames = 8, RunningGames = 9 }

/// <summary>
/// The remote configuration: fetches the game document and the category advert document, keeps the last good
/// copy of each in the data folder, holds the parsed switches and loads the advert pictures. Lives on the loading
/// scene's long-lived object; every screen reaches it through <see cref="instance"/>.
/// </summary>
public partial class ORBOConfigs : Behaviour
{
    public static ORBOConfigs? instance;

    public const string GameDocumentName = "DuneCargo.xml";
    public const string DocumentRoot = "OrboWorks";
    public const string CategoryRoot = "GameCategory";

    public static string CategoryPath(GameCategory c) => c switch
    {
        GameCategory.Action => "CommonMenuAdXml/action.xml",
        GameCategory.Puzzle => "CommonMenuAdXml/puzzle.xml",
        GameCategory.Adventure => "CommonMenuAdXml/adventure.xml",
        GameCategory.Racing => "CommonMenuAdXml/racing.xml",
        GameCategory.Simulation => "CommonMenuAdXml/simulation.xml",
        GameCategory.Parking => "CommonMenuAdXml/parking.xml",
        GameCategory.TrainGame => "CommonMenuAdXml/train.xml",
        GameCategory.MegarampGames => "CommonMenuAdXml/megaramp.xml",
        GameCategory.MatchThreeGames => "CommonMenuAdXml/matchthree.xml",
        GameCategory.RunningGames => "CommonMenuAdXml/running.xml",
        _ => "",
    };

    // ---- set up with the object ----
    /// <summary>The phone services; the scene builder passes them in before the object starts.</summary>
    [NonSerialized] public PlatformServices? services;
    public GameCategory game_category = GameCategory.Racing;
    /// <summary>Full address of the game document; empty: nothing is downloaded (no server configured).</summary>
    public string xmlLink = "";
    /// <summary>Longest the loading page waits for the game document before the welcome bonus or the menu come without it.</summary>
    public int loadingTime = 2;
    /// <summary>
    /// Shortest time the loading page stays up when a download was started, so it reads as a loading page and not
    /// as a flicker. With nothing to download the start-up goes on at once.
    /// </summary>
    public float minLoadingShown = 0.5f;
    public string NextSceneName = "0_Garage_menu";
    public int WelcomeBonus = 500;
    public float menuAdDelay = 2f;
    public Pagetype pagetype = Pagetype.none;
    /// <summary>Whether this object runs the loading scene's start-up (agreement, welcome bonus, next scene).</summary>
    public bool runStartupSequence = true;
    public string currentVersionNum = "1.0";
    public string? armv7Num = "1.0";
    public string? armv64Num = "1.0";
    public Image? MenuAdImage, ExitAdImg1, ExitAdImg2, ExitAdImg3, ExitAdImg4;

    // ---- from the game document (defaults stay until it has been read) ----
    public int showMenuAd;
    public int showAds;
    public string? adsinPages;
    public float[]? adsInPageType;
    public string? RateLvlNum;
    public float[]? RateData;
    public string? ShareLevelNum;
    public float[]? ShareData;

    // ---- from the category advert document ----
    public string? MenuAdImageUrl, MenuAdImageLink;
    public string? ExitAdImgUrl1, ExitAdImgUrl2, ExitAdImgUrl3, ExitAdImgUrl4;
    public string? ExitAdImgLink1, ExitAdImgLink2, ExitAdImgLink3, ExitAdImgLink4;

    // ---- run time ----
    public string MenuAdUrl = "";
    public string bundleIdentifier = "";
    [NonSerialized] public WebRequest? www;
    /// <summary>Where the reading of the game document stopped (null: it was read through).</summary>
    [NonSerialized] public string? gameDocumentStoppedAt;
    /// <summary>True once the game document of this launch was received and parsed.</summary>
    [NonSerialized] public bool gameDocumentRead, categoryDocumentRead;
    /// <summary>The game document was asked for this launch / that request has ended (read, refused or failed).</summary>
    [NonSerialized] public bool downloadAsked, downloadSettled;

    public const string AppId = "com.dunecargo.game";
    public const string StorePageUrl = "https://play.google.com/store/apps/details?id=";

    public static readonly string welcomeBonus = PromoKeys.WelcomeBonus;
    public static readonly string useragreement = PromoKeys.UserAgreement;

    string DataFolder => services?.dataFolder ?? Engine.DataFolder.Current ?? ".";
    public string GameDocumentFile => Path.Combine(DataFolder, PromoFiles.GameDocument);
    public string CategoryDocumentFile => Path.Combine(DataFolder, PromoFiles.CategoryDocument);

    protected override void Awake()
    {
        instance = this;
        string? server = services?.configUrl;
        string path = CategoryPath(game_category);
        MenuAdUrl = server != null && path != "" ? server + "/" + path : "";
        if (server != null && xmlLink == "") xmlLink = server + "/" + GameDocumentName;
        SceneManager.SceneLoaded += SceneBuilt;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= SceneBuilt;
        if (instance == this) instance = null;
    }

    /// <summary>The menu gets its rewards (daily bonus, chest, videos) whenever it is built.</summary>
    void SceneBuilt(string scene)
    {
        // The level-end advert and the menu's icon belong to the screens that showed them, not to the next scene.
        ORBOMoreGames.instance?.DisableLCAd();
        ORBOMoreGames.instance?.DisableRandomMGIcon();
        if (scene != MenuManager.SceneName) return;
        Rewards.MenuRewards.Build();
        if (MenuManager.instance is { } menu) menu.confirmQuit = false; // the exit page asks instead
    }

    protected override void Start()
    {
        services?.screenSleep.NeverSleep();
        bundleIdentifier = AppId;
        InstallHudHooks();
        StartXMLDownloading();
        if (runStartupSequence) StartCoroutine(StartUp());
        // The ad service starts only once the player has answered the consent question.
        AdsController.instance?.InitializeAds();
    }

    /// <summary>
    /// The loading scene's start-up: it leaves as soon as the game document has settled (or was never asked for),
    /// waiting no longer than <see cref="loadingTime"/>; then the agreement, or the welcome bonus and the menu.
    /// </summary>
    IEnumerator StartUp()
    {
        var scene = EngineObject.FindObjectOfType<Menu.LoadingScene>();
        if (scene != null)
        {
            loadingPage ??= scene.page;
            scene.loadingTime = downloadAsked ? loadingTime : 0f;
        }
        float start = Time.unscaledTime;
        while (downloadAsked && !downloadSettled && Time.unscaledTime - start < loadingTime) yield return null;
        while (downloadAsked && Time.unscaledTime - start < minLoadingShown) yield return null;
        // The agreement's guest button goes on to the welcome bonus itself.
        if (PlayerPrefs.GetString(useragreement, "") != "true") ShowUserAgreement();
        else ShowWelcomeBonusPopup();
    }

    public void StartXMLDownloading()
    {
        if (xmlLink == "" || services == null) { Log.Info("configuration: no server given; the built-in defaults stay"); return; }
        downloadAsked = true;
        StartCoroutine(DownloadXMLFromServer(0f));
    }

    public IEnumerator DownloadXMLFromServer(float waittime)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        www = services!.web.GetText(xmlLink);
        yield return www;
        GetXMlData();
        downloadSettled = true;
    }

    /// <summary>Parses the received game document first; only a good one replaces the cached copy and is read.</summary>
    public void GetXMlData()
    {
        var w = www;
        if (w == null || !w.isDone) return;
        if (w.error != "")
        {
            Log.Warning($"configuration: {xmlLink} could not be downloaded ({w.error}); the defaults stay");
            return;
        }
        var doc = ConfigXml.Parse(w.text, DocumentRoot, out string? problem);
        if (doc == null)
        {
            Log.Warning($"configuration: {xmlLink} is not a configuration document ({problem}); the defaults and the cached copy stay");
            return;
        }
        if (ConfigXml.ReplaceFile(GameDocumentFile, w.text, out string? writeProblem)) Log.Info("xml is saved");
        else Log.Warning($"configuration: cannot save {GameDocumentFile}: {writeProblem}");
        gameDocumentRead = true;
        if (!ReadGameDocument(doc)) return;
        StartCoroutine(GetMenuAdAndExitAdsXmlData());
        ShowGameUpdatePopup();
    }

    /// <summary>Reads the rows in order; false when a row stopped the reading (later values keep their defaults).</summary>
    public bool ReadGameDocument(XDocument doc)
    {
        var r = new RowReader(doc);
        var version = r.Element("OrboWorks/GameVersion");
        // The published versions may come with the document; without them the set-up values stay.
        if (version?.Attribute("armv7Num") is XAttribute a7) armv7Num = a7.Value;
        if (version?.Attribute("armv64Num") is XAttribute a64) armv64Num = a64.Value;
        if (r.Int("OrboWorks/ShowAds", "showMenuAd") is int menuAd) showMenuAd = menuAd;
        if (r.Int("OrboWorks/ShowAds", "AdsActive") is int ads) showAds = ads;
        if (r.List("OrboWorks/AdsInPages", "pagetype", '_', 6, out string? pages) is float[] switches) { adsinPages = pages; adsInPageType = switches; }
        if (r.List("OrboWorks/RateUs", "RateLevelNum", ' ', 2, out string? rate) is float[] rateData) { RateLvlNum = rate; RateData = rateData; }
        if (r.List("OrboWorks/ShareUs", "ShareLevelNum", ' ', 2, out string? share) is float[] shareData) { ShareLevelNum = share; ShareData = shareData; }
        gameDocumentStoppedAt = r.Stopped;
        if (!r.Ok) Log.Warning($"configuration: reading stopped at {r.Stopped}; the later values keep their defaults");
        return r.Ok;
    }

    public IEnumerator GetMenuAdAndExitAdsXmlData()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        if (MenuAdUrl == "" || services == null) yield break;
        www = services.web.GetText(MenuAdUrl);
        yield return www;
        var w = www;
        if (w.error != "")
        {
            Log.Warning($"configuration: {MenuAdUrl} could not be downloaded ({w.error})");
            yield break;
        }
        var doc = ConfigXml.Parse(w.text, CategoryRoot, out string? problem);
        if (doc == null)
        {
            Log.Warning($"configuration: {MenuAdUrl} is not a category document ({problem}); the cached copy stays");
            yield break;
        }
        if (!ConfigXml.ReplaceFile(CategoryDocumentFile, w.text, out string? writeProblem))
            Log.Warning($"configuration: cannot save {CategoryDocumentFile}: {writeProblem}");
        categoryDocumentRead = true;
        ReadCategoryDocument(doc);
    }

    public void ReadCategoryDocument(XDocument doc)
    {
        var r = new RowReader(doc);
        MenuAdImageUrl = r.Text("GameCategory/commongame", "MenuAdImageurl") ?? MenuAdImageUrl;
        MenuAdImageLink = r.Text("GameCategory/commongame", "MenuAdImgLink") ?? MenuAdImageLink;
        if (!r.Ok) { Log.Warning($"configuration: category document stopped at {r.Stopped}"); return; }
        StartCoroutine(downloadMenuAdImg(MenuAdImageUrl!));
        for (int n = 1; n <= 4; n++)
        {
            string? url = r.Text("GameCategory/ExitAd" + n, "ExitAdImageUrl" + n);
            string? link = r.Text("GameCategory/ExitAd" + n, "ExitAdImageLink" + n);
            if (!r.Ok) { Log.Warning($"configuration: category document stopped at {r.Stopped}"); return; }
            SetExitAd(n, url!, link!);
            StartCoroutine(DownloadImage(url!, ExitAdImage(n)));
        }
    }

    void SetExitAd(int n, string url, string link)
    {
        switch (n)
        {
            case 1: ExitAdImgUrl1 = url; ExitAdImgLink1 = link; break;
            case 2: ExitAdImgUrl2 = url; ExitAdImgLink2 = link; break;
            case 3: ExitAdImgUrl3 = url; ExitAdImgLink3 = link; break;
            default: ExitAdImgUrl4 = url; ExitAdImgLink4 = link; break;
        }
    }

    public Image? ExitAdImage(int n) => n switch { 1 => ExitAdImg1, 2 => ExitAdImg2, 3 => ExitAdImg3, _ => ExitAdImg4 };
    public string? ExitAdLink(int n) => n switch { 1 => ExitAdImgLink1, 2 => ExitAdImgLink2, 3 => ExitAdImgLink3, _ => ExitAdImgLink4 };

    public IEnumerator downloadMenuAdImg(string url) => DownloadImage(url, MenuAdImage);
    public IEnumerator downLoad_ExitAd1_Img(string url) => DownloadImage(url, ExitAdImg1);
    public IEnumerator downLoad_ExitAd2_Img(string url) => DownloadImage(url, ExitAdImg2);
    public IEnumerator downLoad_ExitAd3_Img(string url) => DownloadImage(url, ExitAdImg3);
    public IEnumerator downLoad_ExitAd4_Img(string url) => DownloadImage(url, ExitAdImg4);

    /// <summary>One picture into one image; a picture that fails keeps the image's placeholder.</summary>
    public IEnumerator DownloadImage(string url, Image? target) => DownloadImage(services, url, target);

    public static IEnumerator DownloadImage(PlatformServices? services, string url, Image? target)
    {
        // Without a configuration server nothing is downloaded, not even pictures named by an old cached copy.
        if (services?.configUrl == null || string.IsNullOrWhiteSpace(url)) yield break;
        var request = services.web.GetImage(url);
        yield return request;
        if (request.error != "" || request.texture == null)
        {
            Log.Warning($"configuration: picture {url} not shown ({request.error}); the placeholder stays");
            yield break;
        }
        if (target) target!.sprite = Sprite.Create(request.texture);
    }

    /// <summary>The update check: only a published version newer than this build prompts.</summary>
    public void ShowGameUpdatePopup()
    {
        if (!GameVersions.UpdateAvailable(currentVersionNum, armv7Num, armv64Num)) return;
        Log.Info("New version of update is available. please update the game");
        Popup.Show(updateGamePopup);
    }

    public bool isWifi_OR_Data_Availble()
    {
        var r = services?.reachability.internetReachability ?? NetworkReachability.NotReachable;
        return r is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
