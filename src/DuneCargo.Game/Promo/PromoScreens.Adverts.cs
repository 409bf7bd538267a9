/*
 * Creates the advert widgets on the canvas passed in and stores them in the components that run
 * them, mostly ORBOConfigs and ORBOMoreGames. The builders only create and wire; the menu advert,
 * the icons and the level-end strip are left switched off for their owners to bring up. The
 * overlay works by event: AdOverlayView.Watch subscribes to AdOverlay.Changed, which shows or
 * hides the screen through Popup, and Update rereads the overlay's state every frame. Its buttons
 * call only the overlay, so the screen goes away when Changed reports None, not at the press
 * itself.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Rewards;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Promo;

public static partial class PromoScreens
{
    // ---- menu advert ----

    static void BuildMenuAdvert(Canvas canvas, ORBOConfigs config)
    {
        var rt = UIFactory.CreateRect(canvas.transform, "MenuAdPopup");
        // Off while it is being built and left off; nothing in this method shows it.
        rt.gameObject.SetActive(false);
        rt.gameObject.AddComponent<Image>().color = UiPopup.DefaultDim;
        var popup = rt.gameObject.AddComponent<UiPopup>();
        var card = UiKit.Panel(rt, "Card", new Vector2(1000, 600));
        popup.moving = card;
        config.MenuAdImage = PictureButton(card, "MenuAdImage", UiKit.C, new Vector2(0, 10), new Vector2(960, 540), config.MenuAdClicked, "menuad");
        UiKit.Label(card, "Tag", "ADVERT", UiStyle.Small, TextAnchor.MiddleLeft, UiKit.BL, new Vector2(20, 4), new Vector2(200, 26), colour: UiStyle.Dim).rectTransform.pivot = UiKit.BL;
        var close = UiKit.Keys(UiKit.Button(card, "Close", "X", UiKit.TR, new Vector2(-6, -6), new Vector2(56, 56), config.Close_MenuAd, UiStyle.ButtonDark, UiStyle.ReadOut), KeyCode.Escape);
        close.GetComponent<RectTransform>()!.pivot = UiKit.TR;
        // Starts hidden, and config gets the object below so that it can reveal the button when
        // the wait is over.
        close.gameObject.SetActive(false);
        config.menuAd_CloseBtn = close.gameObject;
        popup.firstFocus = config.MenuAdImage.GetComponent<Button>();
        // The close button comes after 3 s; until then Back does nothing.
        popup.onBack = () =>
        {
            // The answer is true in both cases, so a press that comes too early is swallowed
            // instead of being passed on.
            if (config.MenuAdCloseReady) config.Close_MenuAd();
            return true;
        };
        config.menuAdPopup = rt.gameObject;
    }

    // ---- more games ----

    static void BuildMoreGamesIcons(Canvas canvas, ORBOMoreGames more)
    {
        // Written out one by one because a lambda made in the loop would share the loop variable:
        // after the loop every icon would pass 5. The numbers passed are 1 to 4, while
        // moreGamesIcon is indexed 0 to 3.
        Action[] open = { () => more.MGIconClicked(1), () => more.MGIconClicked(2), () => more.MGIconClicked(3), () => more.MGIconClicked(4) };
        for (int i = 0; i < 4; i++)
        {
            // All four icons get the same position, so two switched on together would cover each
            // other.
            var img = PictureButton(canvas, "MoreGamesIcon" + (i + 1), UiKit.BL, new Vector2(80, 150), new Vector2(112, 112), open[i], "icon");
            img.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            UiKit.Label(img, "Caption", "MORE GAMES (M)", UiStyle.Small - 4, TextAnchor.MiddleCenter, UiKit.BC, new Vector2(0, -16), new Vector2(160, 24), bold: true, colour: UiStyle.Accent);
            img.gameObject.SetActive(false);
            // Needs moreGamesIcon to exist with at least four slots before Build runs; dotObj has
            // the same condition in BuildMoreGames.
            more.moreGamesIcon[i] = img.gameObject;
        }
    }

    static void BuildMoreGames(Canvas canvas, ORBOMoreGames more)
    {
        var (popup, card, row) = Dialog(canvas, "MoreGames", "MORE GAMES", new Vector2(900, 560));
        // The strip holds the four pages side by side; a window the width of one page clips it.
        var window = UIFactory.CreateRect(card.transform, "Window", UiKit.C, new Vector2(0, 50), new Vector2(640, 360));
        window.gameObject.AddComponent<RectMask>();
        // Anchored and pivoted at its left edge, so at x 0 the first page fills the window and a
        // negative x brings in the later ones.
        var strip = UIFactory.CreateRect(window.transform, "AllMoreGames", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(640 * 4, 360), new Vector2(0, 0.5f));
        Action[] open = { more.Mg1Clicked, more.Mg2Clicked, more.Mg3Clicked, more.Mg4Clicked };
        var pages = new Image[4];
        for (int i = 0; i < 4; i++)
            pages[i] = PictureButton(strip, "Page" + (i + 1), new Vector2(0, 0.5f), new Vector2(640 * i, 0), new Vector2(640, 360), open[i], "moregames");
        (more.MoreGamesImg1, more.MoreGamesImg2, more.MoreGamesImg3, more.MoreGamesImg4) = (pages[0], pages[1], pages[2], pages[3]);
        more.allMoreGames = strip.gameObject;
        // The strip's x for each page: page 3 starts 640 * 2 = 1280 into the strip, so -1280
        // brings it to the window's left edge. A new page width has to change here and in the
        // window, the strip and the page positions together.
        more.val = new[] { 0, -640, -1280, -1920 };
        // The arrows are buttons the focus reaches (left and right of the page), so keys and controller page too.
        UiKit.Button(card, "Prev", "<", new Vector2(0, 0.5f), new Vector2(56, 50), new Vector2(64, 96), more.PrevBtnClicked, UiStyle.ButtonDark, UiStyle.Big);
        UiKit.Button(card, "Next", ">", new Vector2(1, 0.5f), new Vector2(-56, 50), new Vector2(64, 96), more.NextBtnClicked, UiStyle.ButtonDark, UiStyle.Big);
        for (int i = 0; i < 4; i++)
        {
            // The x values come out as -45, -15, 15 and 45, which centres the four dots on the
            // card.
            var dot = UIFactory.CreateImage(card.transform, "Dot" + (i + 1), more.dotBlackClr, UiKit.BC, new Vector2(-45 + 30 * i, 142), new Vector2(16, 16), UiArt.Disc);
            dot.raycastTarget = false;
            more.dotObj[i] = dot.gameObject;
        }
        Primary(row, popup, "CLOSE", more.CloseBtn);
        row.Arrange();
        // Primary has already put CLOSE into firstFocus; this plain assignment replaces it with
        // the first page, so it has to come after that call.
        popup.firstFocus = pages[0].GetComponent<Button>();
        popup.onBack = () => { more.CloseBtn(); return true; };
        more.moreGamesObj = popup.gameObject;
    }

    static void BuildLevelEndAdvert(Canvas canvas, ORBOMoreGames more)
    {
        var img = PictureButton(canvas, "LevelEndAdvert", UiKit.BC, new Vector2(0, 8), new Vector2(450, 120), more.LcAdClicked, "lcad");
        // With the pivot on the lower edge, the strip stands 8 above the canvas bottom and grows
        // upwards from there.
        img.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        UiKit.Label(img, "Tag", "AD", UiStyle.Small - 6, TextAnchor.UpperLeft, UiKit.TL, new Vector2(6, -4), new Vector2(40, 20), colour: UiStyle.Dim).rectTransform.pivot = UiKit.TL;
        img.gameObject.SetActive(false);
        more.LcAdImg = img;
        more.lcAdObj = img.gameObject;
    }

    // ---- advert overlays ----

    static void BuildAdOverlays(Canvas canvas, AdOverlay overlay, ORBOConfigs config)
    {
        var screen = UiKit.Screen<UiScreen>(canvas, "AdvertOverlay");
        screen.transition = ScreenTransition.Fade(0.12f);
        var view = screen.gameObject.AddComponent<AdOverlayView>();
        view.overlay = overlay;
        view.screen = screen;
        var picture = UIFactory.CreateImage(screen.transform, "Picture", Color.white, UiKit.C, new Vector2(0, 30), new Vector2(960, 540), Placeholder("advert"));
        picture.raycastTarget = false;
        view.picture = picture;
        view.config = config;
        view.title = UiKit.Label(screen, "Kind", "", UiStyle.ReadOut, TextAnchor.MiddleLeft, UiKit.TL, new Vector2(24, -24), new Vector2(600, 40), bold: true, colour: UiStyle.Accent);
        view.title.rectTransform.pivot = UiKit.TL;
        view.countdown = UiKit.Label(screen, "Countdown", "", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.BC, new Vector2(0, 40), new Vector2(700, 40), colour: Color.white);
        // Close and Skip share one corner and the Escape key. That works because Refresh has at
        // most one of them active: Skip during a rewarded video, Close during another advert once
        // CanClose is true.
        view.close = UiKit.Keys(UiKit.Button(screen, "Close", "CLOSE", UiKit.TR, new Vector2(-20, -20), new Vector2(180, 56), overlay.Close, UiStyle.ButtonDark, UiStyle.ReadOut), KeyCode.Escape);
        view.close.GetComponent<RectTransform>()!.pivot = UiKit.TR;
        view.skip = UiKit.Keys(UiKit.Button(screen, "Skip", "SKIP", UiKit.TR, new Vector2(-20, -20), new Vector2(180, 56), overlay.Skip, UiStyle.ButtonDark, UiStyle.ReadOut), KeyCode.Escape);
        view.skip.GetComponent<RectTransform>()!.pivot = UiKit.TR;
        // Back is the skip or (once allowed) the close; before that the advert keeps Back.
        screen.onBack = () => { if (overlay.showing == AdOverlay.Showing.RewardedVideo) overlay.Skip(); else overlay.Close(); return true; };
        // Comes after the overlay is assigned: Watch does nothing while it is null, and the view
        // would then never hear of an advert.
        view.Watch();
    }
}

/// <summary>The advert overlay: pushes itself when an advert opens and reads the overlay's countdown.</summary>
public class AdOverlayView : Behaviour
{
    /// <summary>
    /// Has to be set before Watch; while it is null, Refresh does nothing.
    /// </summary>
    [NonSerialized] public AdOverlay? overlay;
    [NonSerialized] public UiScreen? screen;
    [NonSerialized] public ORBOConfigs? config;
    /// <summary>
    /// The picture, texts and buttons may be missing: each is tested before it is used.
    /// </summary>
    public Image? picture;
    public Text? title, countdown;
    public Button? close, skip;

    /// <summary>
    /// Call it once. A second call would run Changed twice for each change, and OnDestroy would
    /// remove only one of the two subscriptions.
    /// </summary>
    public void Watch()
    {
        if (overlay != null) overlay.Changed += Changed;
    }

    /// <summary>
    /// The overlay's event would otherwise keep a reference to this view and go on calling it after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy()
    {
        if (overlay != null) overlay.Changed -= Changed;
    }

    /// <summary>
    /// None hides the screen and stops there; any other value chooses a picture, shows the screen
    /// and fills in its texts.
    /// </summary>
    void Changed(AdOverlay.Showing what)
    {
        if (screen == null) return;
        if (what == AdOverlay.Showing.None) { Popup.Hide(screen.gameObject); return; }
        // One of the more-games pictures stands in for an advert network's creative once they have arrived.
        if (picture && ORBOMoreGames.instance is { } more)
        {
            // Placeholder names its textures "placeholder-...", and that prefix is how undelivered
            // pictures are left out. If only pages 2 and 4 have arrived, the array holds two
            // sprites and one is drawn at random; if none has, the picture keeps the sprite it
            // already had.
            var arrived = Enumerable.Range(1, 4).Select(n => more.PageImage(n)?.sprite).Where(s => s != null && !s.texture.name.StartsWith("placeholder", StringComparison.Ordinal)).ToArray();
            if (arrived.Length > 0) picture!.sprite = arrived[GameRandom.Range(0, arrived.Length)];
        }
        Popup.Show(screen.gameObject);
        // Sets texts and buttons at once, so they don't show the previous advert's state until the
        // next Update.
        Refresh();
    }

    /// <summary>
    /// The countdown runs on without a Changed event, so it has to be read each frame.
    /// </summary>
    protected override void Update() => Refresh();

    void Refresh()
    {
        if (overlay == null) return;
        bool video = overlay.showing == AdOverlay.Showing.RewardedVideo;
        if (title) title!.text = video ? "REWARDED VIDEO" : "ADVERT";
        // Rounded up, so 2.1 s left reads as 3 and the text doesn't reach 0 while there is still
        // time to wait.
        if (countdown) countdown!.text = video
            ? $"Your reward in {overlay.CountdownShown} s"
            : overlay.CanClose ? "" : $"You can close this in {(int)MathF.Ceiling(AdOverlay.InterstitialCloseAfter - overlay.elapsed)} s";
        // Compares first, so SetActive is called only when the state really changes and not on
        // every frame.
        if (close && close!.gameObject.activeSelf != (!video && overlay.CanClose)) close.gameObject.SetActive(!video && overlay.CanClose);
        if (skip && skip!.gameObject.activeSelf != video) skip.gameObject.SetActive(video);
        // An interstitial can open with neither button active. Nothing is focused then, and CLOSE
        // takes the focus on the frame it appears; a focus that is already set is left alone.
        if (screen != null && screen.focused == null && (video ? skip : close) is Button b && b.gameObject.activeSelf) screen.Focus(b);
    }
}
