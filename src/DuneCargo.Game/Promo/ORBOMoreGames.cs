/*
 * Shows one random more-games icon, a four-page carousel and a level-end advert, and handles the
 * exit page's buttons. Shortly after Start, GetMoreGamesDataFromXML reads the cached document
 * once, fills the switch, links and addresses, and starts the picture downloads on the ORBOConfigs
 * object. ORBOConfigs.RunActions then shows or hides the icon and the level-end advert page by
 * page. The carousel keeps its zero-based page in index, and each step moves the strip and
 * recolours the dots together. Links from both classes go through ORBOConfigs.OpenLink.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Promo;

/// <summary>
/// The small more-games icon of the menu, the four-page carousel and the level-end advert, fed from the cached game
/// document (this launch's copy if it has arrived, else the previous launch's).
/// </summary>
public class ORBOMoreGames : Behaviour
{
    public static ORBOMoreGames? instance;

    public string playStoreMGLink = "https://play.google.com/store/apps/developer?id=Dune+Cargo+Games";
    public GameObject?[] moreGamesIcon = new GameObject?[4];
    public GameObject? moreGamesObj, allMoreGames, lcAdObj;
    /// <summary>
    /// Horizontal position of the carousel strip for each zero-based page: each page lies 1000
    /// further left, so page 2 puts the strip at -2000.
    /// </summary>
    public int[] val = { 0, -1000, -2000, -3000 };
    public GameObject?[] dotObj = new GameObject?[4];
    public Color dotWhiteClr = Color.white, dotBlackClr = new(0.2f, 0.2f, 0.2f, 1f);
    public Image? MoreGamesImg1, MoreGamesImg2, MoreGamesImg3, MoreGamesImg4, LcAdImg;

    public string? LcAdLink;
    public int showLcAd;
    public string?[] MoreGamesImgLink = new string?[4];
    public string?[] MoreGamesImageUrl = new string?[4];
    public string?[] IconUrl = new string?[4];
    public string? LcAdUrl;

    /// <summary>
    /// Slot of the icon picked last, or -1 while none has been picked; GetMoreGamesDataFromXML uses
    /// the -1 to tell that the menu still lacks its icon.
    /// </summary>
    public int randNum = -1;
    /// <summary>
    /// Zero-based page, 0 to 3, whereas count holds the one-based number of the tapped icon.
    /// </summary>
    public int index;
    public int count;
    /// <summary>Where the reading of the copy stopped, or null.</summary>
    [NonSerialized] public string? readStoppedAt;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so a newer object that has taken over the field
        // stays reachable.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The delay gives this launch's download time to replace the cached file; when it takes
    /// longer, the older copy is read.
    /// </summary>
    protected override void Start() => Invoke(nameof(GetMoreGamesDataFromXML), 1.5f);

    Engine.Services.PlatformServices? Services => ORBOConfigs.instance?.services;

    public void GetMoreGamesDataFromXML()
    {
        var config = ORBOConfigs.instance;
        if (config == null) return;
        var doc = ConfigXml.Load(config.GameDocumentFile, ORBOConfigs.DocumentRoot, out string? problem);
        if (doc == null)
        {
            Log.Info($"more games: no usable copy of the game document ({problem})");
            return;
        }
        // One reader serves the advert, the pages and the icons in that order, so the first bad
        // row also ends everything after it. What was stored before that point stays in use.
        var r = new RowReader(doc);
        LcAdUrl = r.Text("OrboWorks/LCAd", "lcadurl");
        LcAdLink = r.Text("OrboWorks/LCAd", "lcadlink");
        if (r.Int("OrboWorks/LCAd", "showlcad") is int show) showLcAd = show;
        // Ok means both texts were found, so the address cannot be null here.
        if (r.Ok) config.StartCoroutine(ORBOConfigs.DownloadImage(Services, LcAdUrl!, LcAdImg));
        // For n = 2 this reads MoreGamesImageUrl2 and MoreGamesImageLink2 from the element
        // MoreGames2 into slot 1. Both are read before either is stored, so a page never gets an
        // address without its link.
        for (int n = 1; n <= 4 && r.Ok; n++)
        {
            string? url = r.Text("OrboWorks/MoreGames" + n, "MoreGamesImageUrl" + n);
            string? link = r.Text("OrboWorks/MoreGames" + n, "MoreGamesImageLink" + n);
            if (!r.Ok) break;
            MoreGamesImageUrl[n - 1] = url;
            MoreGamesImgLink[n - 1] = link;
            config.StartCoroutine(ORBOConfigs.DownloadImage(Services, url!, PageImage(n)));
        }
        // Unlike the pages, the icons share one element and differ only by attribute, Icon1 to
        // Icon4.
        for (int n = 1; n <= 4 && r.Ok; n++)
        {
            string? url = r.Text("OrboWorks/SmallMG_Icons", "Icon" + n);
            if (!r.Ok) break;
            IconUrl[n - 1] = url;
            // A short array or an empty slot gives a null target; the address is still stored, but
            // the downloaded picture is placed nowhere.
            var icon = moreGamesIcon.Length >= n ? moreGamesIcon[n - 1] : null;
            config.StartCoroutine(ORBOConfigs.DownloadImage(Services, url!, icon ? icon!.GetComponent<Image>() : null));
        }
        readStoppedAt = r.Stopped;
        if (!r.Ok) Log.Warning($"more games: reading stopped at {r.Stopped}");
        // The menu may already be showing: its icon follows the document.
        if (randNum < 0 && SceneManager.ActiveSceneName == config.NextSceneName) EnableRandomMGIcon();
    }

    public Image? PageImage(int n) => n switch { 1 => MoreGamesImg1, 2 => MoreGamesImg2, 3 => MoreGamesImg3, _ => MoreGamesImg4 };

    public void EnableRandomMGIcon()
    {
        // Hiding the whole set first leaves at most one icon visible, whichever was picked before.
        foreach (var icon in moreGamesIcon) Popup.Hide(icon);
        // The icon depends on the same switch as the level-end advert. When it is off, randNum
        // keeps its value, so it stays -1 if nothing was ever picked.
        if (showLcAd != 1 || moreGamesIcon.Length == 0) return;
        randNum = GameRandom.Range(0, moreGamesIcon.Length);
        Popup.Show(moreGamesIcon[randNum]);
    }

    public void DisableRandomMGIcon()
    {
        // The range test covers the -1 from before the first pick.
        if (randNum >= 0 && randNum < moreGamesIcon.Length) Popup.Hide(moreGamesIcon[randNum]);
    }

    public void ShowLCAd()
    {
        if (showLcAd == 1) Popup.Show(lcAdObj);
    }

    public void DisableLCAd() => Popup.Hide(lcAdObj);

    /// <summary>Opens the carousel at the tapped icon's page; next and previous step on from that page.</summary>
    public void MGIconClicked(int num)
    {
        // Icon numbers are one-based. Tapping icon 3 sets index to 2, moves the strip to -2000 and
        // gives the third dot dotWhiteClr.
        if (num is < 1 or > 4) return;
        count = num;
        Popup.Show(moreGamesObj);
        DisableRandomMGIcon();
        index = num - 1;
        TweenMoreGames(index);
        EnableDotObj(index);
    }

    public void NextBtnClicked()
    {
        // Wraps around: after page 3 comes page 0.
        index = index + 1 > 3 ? 0 : index + 1;
        TweenMoreGames(index);
        EnableDotObj(index);
    }

    public void PrevBtnClicked()
    {
        // Wraps the other way: before page 0 comes page 3.
        index = index - 1 < 0 ? 3 : index - 1;
        TweenMoreGames(index);
        EnableDotObj(index);
    }

    public void TweenMoreGames(int myIndex)
    {
        // The bound comes from val, so a page without a position there leaves the strip where it
        // is.
        if (!allMoreGames || myIndex < 0 || myIndex >= val.Length) return;
        // A screen element is placed by its anchored position, a plain object by its local position.
        if (allMoreGames!.GetComponent<RectTransform>() is RectTransform rt)
            Tween.Custom(allMoreGames, () => rt.anchoredPosition.X, val[myIndex], 0.6f, x => rt.anchoredPosition = new System.Numerics.Vector2(x, rt.anchoredPosition.Y)).SetIgnoreTimeScale();
        else Tween.MoveLocalX(allMoreGames, val[myIndex], 0.6f).SetIgnoreTimeScale();
    }

    public void EnableDotObj(int page)
    {
        if (page is < 0 or > 3) return;
        // Every dot is set on each call, so the previous page's dot goes back to dotBlackClr
        // without having to be remembered.
        for (int i = 0; i < dotObj.Length; i++)
            if (dotObj[i] && dotObj[i]!.GetComponent<Image>() is Image img) img.color = i == page ? dotWhiteClr : dotBlackClr;
    }

    public void Mg1Clicked() => OpenPage(1);
    public void Mg2Clicked() => OpenPage(2);
    public void Mg3Clicked() => OpenPage(3);
    public void Mg4Clicked() => OpenPage(4);

    /// <summary>
    /// Pages are numbered from 1 and the links from 0, so page 4 uses slot 3.
    /// </summary>
    void OpenPage(int n) => ORBOConfigs.instance?.OpenLink(MoreGamesImgLink[n - 1], "more games page " + n);

    public void LcAdClicked() => ORBOConfigs.instance?.OpenLink(LcAdLink, "level-end advert");

    public void CloseBtn()
    {
        Popup.Hide(moreGamesObj);
        // The tap that opened the carousel hid the icon; closing picks at random again, so a
        // different one may come back.
        EnableRandomMGIcon();
    }
}

/// <summary>The exit page's buttons (its two views are <c>ORBOConfigs.ExitWithInternetObj</c> and <c>ExitPageObj</c>).</summary>
public class ExitPage : Behaviour
{
    /// <summary>
    /// Set in Start, not Awake, so it is still null while other objects run their Awake.
    /// </summary>
    public static ExitPage? _instance;

    public GameObject? exitWithInternetPopup, exitwithoutInternetPopup;

    protected override void Start() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Yes()
    {
        Log.Info("exit page: the player quit the game");
        EngineLoop.RequestQuit();
    }

    public void ExitWithInternet_NoBtnClicked() => Popup.Hide(exitWithInternetPopup);
    public void CloseExitWithInternet() => Popup.Hide(exitWithInternetPopup);
    public void ExitWithoutInternet_NoBtnClicked() => Popup.Hide(exitwithoutInternetPopup);
    public void CloseExitWithoutInternet() => Popup.Hide(exitwithoutInternetPopup);
    public void RateOurGameBtnClicked() => ORBOConfigs.instance?.RateOurGame();
    public void Game1Clicked() => Game(1);
    public void Game2Clicked() => Game(2);
    public void Game3Clicked() => Game(3);
    public void Game4Clicked() => Game(4);
    public void AssignGameNameAndDownloadsForExitpage() { }

    /// <summary>
    /// The link is looked up at the moment of the click, so it follows the latest category
    /// document. Without an ORBOConfigs instance the ?. skips the whole call, including the
    /// argument that reads the instance again.
    /// </summary>
    static void Game(int n) => ORBOConfigs.instance?.OpenLink(ORBOConfigs.instance.ExitAdLink(n), "exit advert " + n);
}
