/*
 * Build puts the promotion screens together in one pass: it takes the components already on the
 * host, calls a builder for each screen and stores the results in those components' fields. The
 * dialogs here follow one pattern: Dialog returns a hidden popup with its card and an empty button
 * row, the builder adds the texts and buttons, and the row is arranged once the last button is in.
 * Where a popup has a behaviour component of its own, it is added to the popup's root before the
 * buttons are wired to its methods. The placeholder sprites are the state shared between builders,
 * cached by name.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Rewards;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Promo;

/// <summary>
/// The promotion screens, built with the widget kit on a canvas of their own above every scene's (it lives on the
/// long-lived object): agreement, consent, prompts, exit pages, menu advert, more games, the level-end advert, the
/// advert overlays, the reward popups and the toast. Each is wired to the component that owns its behaviour.
/// </summary>
public static partial class PromoScreens
{
    public const string CanvasName = "PromoCanvas";
    /// <summary>Above the menus and the race screens.</summary>
    public const int SortingOrder = 50;
    /// <summary>The toast is over everything, popups of every canvas included.</summary>
    public const int ToastSortingOrder = 100;

    /// <summary>
    /// The host must already carry ORBOConfigs, ORBOMoreGames, AdsController, ExitPage, AdOverlay
    /// and ToastMessage, because the "!" marks only quiet the compiler and check nothing. Call it
    /// once per host: each call creates new canvases and overwrites the fields that pointed to the
    /// earlier popups. The canvas returned is the popups' one; the toast's is reached only through
    /// the host.
    /// </summary>
    public static Canvas Build(GameObject host)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, SortingOrder, host.transform);
        var config = host.GetComponent<ORBOConfigs>()!;
        var more = host.GetComponent<ORBOMoreGames>()!;
        var ads = host.GetComponent<AdsController>()!;
        var exit = host.GetComponent<ExitPage>()!;

        // Below the popups: the advert strip and the menu icon belong to the screens they sit on.
        BuildLevelEndAdvert(canvas, more);
        BuildMoreGamesIcons(canvas, more);

        config.UserAgreementPage = BuildAgreement(canvas).gameObject;
        ads.GDPRPopup = BuildConsent(canvas).gameObject;
        config.welcomeBonusPopup = RewardScreens.BuildWelcomeBonus(canvas).gameObject;
        config.updateGamePopup = BuildUpdate(canvas).gameObject;
        config.RatePopup = BuildRate(canvas).gameObject;
        config.SharePopup = BuildShare(canvas).gameObject;
        config.RewardsPopup = RewardScreens.BuildSocial(canvas).gameObject;
        config.LanguagesPopup = UiKit.Popup(canvas, "LanguagesPopup", "LANGUAGE", "Dune Cargo speaks English for now.", new PopupButton("OKAY")).gameObject;
        BuildMenuAdvert(canvas, config);
        BuildMoreGames(canvas, more);
        BuildExitPages(canvas, config, exit);
        BuildAdOverlays(canvas, host.GetComponent<AdOverlay>()!, config);
        // The toast shows over everything, popups included, on a canvas of its own.
        BuildToast(UIFactory.CreateCanvas("ToastCanvas", ToastSortingOrder, host.transform), host.GetComponent<ToastMessage>()!);
        return canvas;
    }

    // ---- shared pieces ----

    /// <summary>A modal popup with a card of <paramref name="size"/>, its title, and a button row along the bottom.</summary>
    internal static (UiPopup popup, RectTransform card, HorizontalLayoutGroup buttons) Dialog(Component canvas, string name, string title, Vector2 size)
    {
        var rt = UIFactory.CreateRect(canvas.transform, name);
        // Off before the popup is added, so a dialog stays hidden while its builder fills it and
        // until something shows it.
        rt.gameObject.SetActive(false);
        var dim = rt.gameObject.AddComponent<Image>();
        dim.color = UiPopup.DefaultDim;
        var popup = rt.gameObject.AddComponent<UiPopup>();
        var card = UiKit.Panel(rt, "Card", size);
        popup.moving = card;
        // The title and the button row are both 40 narrower than the card: 720 on a card 760 wide.
        UiKit.Label(card, "Title", title, UiStyle.Big, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -22), new Vector2(size.X - 40, 60), bold: true, colour: UiStyle.Accent);
        var row = UiKit.Row(card, "Buttons", UiKit.BC, new Vector2(0, 60), new Vector2(size.X - 40, 64));
        // The row is still empty here. The caller adds its buttons and then calls Arrange on it.
        return (popup, card, row);
    }

    /// <summary>
    /// Takes its width from the card's sizeDelta, so a card 760 wide gets 700 of text. The Text is
    /// returned because the rate and share prompts hand its object to their component.
    /// </summary>
    internal static Text Body(RectTransform card, string text, float y = -96, float height = 150)
    {
        var t = UiKit.Label(card, "Body", text, UiStyle.ReadOut, TextAnchor.UpperCenter, UiKit.TC, new Vector2(0, y), new Vector2(card.sizeDelta.X - 60, height));
        // Without wrapping, a sentence longer than the card would run past its sides on one line.
        t.horizontalOverflow = Text.HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>
    /// The label serves as both the object's name and its caption, so changing the wording renames
    /// the object too.
    /// </summary>
    internal static Button Primary(HorizontalLayoutGroup row, UiPopup popup, string label, Action click, float width = 260)
    {
        var b = UiKit.PrimaryButton(row, label, label, click, size: new Vector2(width, 64));
        // The first primary button becomes the opening focus and later ones leave it alone. A
        // builder that wants another focus assigns firstFocus itself afterwards, as BuildMoreGames
        // does.
        popup.firstFocus ??= b;
        return b;
    }

    /// <summary>
    /// Takes no popup and so leaves firstFocus alone: answers such as NO or QUIT don't get the
    /// opening focus.
    /// </summary>
    internal static Button Secondary(HorizontalLayoutGroup row, string label, Action click, float width = 260) =>
        UiKit.SecondaryButton(row, label, label, click, size: new Vector2(width, 64));

    /// <summary>A picture that is a button; it keeps <paramref name="placeholder"/> until a download replaces it.</summary>
    internal static Image PictureButton(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Action click, string placeholder)
    {
        // Button and Image sit on the same object, so callers that get the Image back can still
        // fetch the Button from it.
        var b = UIFactory.CreateButton(parent.transform, name, "", anchor, position, size, click, UiStyle.FieldColour, Color.white, UiStyle.Small);
        var img = b.GetComponent<Image>()!;
        // An image's colour multiplies its sprite; white shows the picture unchanged, where the
        // button's field colour would tint it.
        img.color = Color.white;
        img.sprite = Placeholder(placeholder);
        // The picture is stretched to fill the button, whatever its own shape: the 64 by 36
        // placeholder covers the 450 by 120 level-end strip as well.
        img.preserveAspect = false;
        return img;
    }

    /// <summary>
    /// One sprite per name, shared by every picture that asks for it: the four exit pictures all
    /// use "exit".
    /// </summary>
    static readonly Dictionary<string, Sprite> placeholders = new();

    /// <summary>A plain sand-coloured card with a darker frame: what a picture shows until (or unless) it arrives.</summary>
    internal static Sprite Placeholder(string name)
    {
        // A cached sprite is reused only while its texture is still a Texture2D; otherwise a new
        // one is drawn and takes over the entry.
        if (placeholders.TryGetValue(name, out var s) && s.texture is Texture2D) return s;
        // AdOverlayView.Changed recognises undelivered pictures by the "placeholder" at the start
        // of this name, so the two have to change together. 64 by 36 has the same 16:9 shape as
        // the 640 by 360 pages.
        var t = new Texture2D(64, 36) { name = "placeholder-" + name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 36; y++)
            for (int x = 0; x < 64; x++)
            {
                // Two pixels on each side: columns 0, 1, 62 and 63, rows 0, 1, 34 and 35.
                bool frame = x < 2 || y < 2 || x > 61 || y > 33;
                t.SetPixel(x, y, frame ? new Color(0.45f, 0.34f, 0.2f, 1f) : new Color(0.82f, 0.68f, 0.45f, 1f));
            }
        // The pixels set above reach the drawn texture only through Apply, so it follows the
        // loops.
        t.Apply();
        return placeholders[name] = Sprite.Create(t);
    }

    // ---- first launch ----

    static UiPopup BuildAgreement(Canvas canvas)
    {
        var (popup, card, row) = Dialog(canvas, "UserAgreementPage", "WELCOME TO DUNE CARGO", new Vector2(860, 460));
        var page = popup.gameObject.AddComponent<UserAgreement>();
        // The agreement is the first question: Back does not skip it.
        popup.onBack = () => true;
        Body(card, "Before the first race, please read how the game treats your data and the terms of play.", -92, 80);
        // The two rows of 56 take up 112 of the 130 in height; a third would need a taller column.
        var col = UiKit.Column(card, "Documents", UiKit.TC, new Vector2(0, -190), new Vector2(640, 130), 12);
        // The page gets the tick mark's object and not the box, so hiding the mark leaves the box
        // there to be clicked.
        page.PPTick = DocumentRow(col, "PrivacyPolicy", "Privacy policy", page.Checkbox_PP, page.PPClicked);
        page.UATick = DocumentRow(col, "TermsOfUse", "Terms of use", page.Checkbox_UA, page.AgreementClicked);
        col.Arrange();
        // Nothing here ties this button to the two ticks; a press goes straight to
        // GuestBtnClicked.
        Primary(row, popup, "PLAY AS GUEST", page.GuestBtnClicked, 320);
        row.Arrange();
        return popup;
    }

    /// <summary>A row with a tick box (returns its tick mark) and a button that opens the document.</summary>
    static GameObject DocumentRow(VerticalLayoutGroup col, string name, string caption, Action tick, Action open)
    {
        var row = UIFactory.CreateRect(col.transform, name, UiKit.TL, Vector2.Zero, new Vector2(640, 56));
        var box = UiKit.Button(row, "Tick", "", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(44, 44), tick, UiStyle.FieldColour, UiStyle.ReadOut);
        var mark = UIFactory.CreateImage(box.transform, "Mark", UiStyle.Accent, UiKit.C, Vector2.Zero, new Vector2(24, 24));
        // The mark lies on top of the box, so it must not catch the pointer, or clicks in the
        // middle would miss the button.
        mark.raycastTarget = false;
        UiKit.Label(row, "Caption", caption, UiStyle.ReadOut, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(300, 44)).rectTransform.pivot = new Vector2(0, 0.5f);
        // SecondaryButton is given a size but no position, so Place then puts it at the row's
        // right end.
        UiKit.SecondaryButton(row, "Read", "READ", open, size: new Vector2(160, 48)).GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(160, 48));
        return mark.gameObject;
    }

    static UiPopup BuildConsent(Canvas canvas)
    {
        var (popup, card, row) = Dialog(canvas, "GDPRPopup", "ADVERTS", new Vector2(820, 380));
        var gdpr = popup.gameObject.AddComponent<GDPRPopup>();
        // Back is swallowed here as on the agreement, so the question is left through YES or NO.
        popup.onBack = () => true;
        Body(card, "Dune Cargo is free and shows adverts for other games. May they be picked to suit you? You can change this by deleting the game's data folder.");
        Primary(row, popup, "YES", gdpr.YesBtnClicked);
        Secondary(row, "NO", gdpr.NoBtnClicked);
        row.Arrange();
        return popup;
    }

    // ---- prompts ----

    static UiPopup BuildUpdate(Canvas canvas)
    {
        // No onBack is set, nor in the rate and share prompts, so Back is left to UiPopup's own
        // handling.
        var (popup, card, row) = Dialog(canvas, "UpdateGamePopup", "UPDATE AVAILABLE", new Vector2(760, 340));
        var update = popup.gameObject.AddComponent<UpdateGamePopup>();
        Body(card, "A new version of Dune Cargo is out, with new trucks and fixes.");
        Primary(row, popup, "UPDATE", update.OkayBtnClicked);
        Secondary(row, "LATER", update.CloseBtnClicked);
        row.Arrange();
        return popup;
    }

    static UiPopup BuildRate(Canvas canvas)
    {
        var (popup, card, row) = Dialog(canvas, "RatePopup", "ENJOYING DUNE CARGO?", new Vector2(760, 340));
        var rate = popup.gameObject.AddComponent<RatePopup>();
        // RatePopup gets the text's object as well, so it can reach the description apart from the
        // rest of the card.
        rate.RateDescriptionText = Body(card, "A rating helps other drivers find the dunes.").gameObject;
        Primary(row, popup, "RATE US", rate.RateBtnClicked);
        Secondary(row, "NOT NOW", rate.Rate_CloseBtnClicked);
        row.Arrange();
        return popup;
    }

    static UiPopup BuildShare(Canvas canvas)
    {
        var (popup, card, row) = Dialog(canvas, "SharePopup", "RACE WITH FRIENDS", new Vector2(760, 340));
        var share = popup.gameObject.AddComponent<SharePopup>();
        share.ShareDescriptionText = Body(card, "Share the game: the link goes to your clipboard.").gameObject;
        Primary(row, popup, "SHARE", share.ShareBtnClicked);
        Secondary(row, "NOT NOW", share.Close_ShareBtnClicked);
        row.Arrange();
        return popup;
    }

    // ---- exit page ----

    static void BuildExitPages(Canvas canvas, ORBOConfigs config, ExitPage exit)
    {
        var (online, card, row) = Dialog(canvas, "ExitWithInternet", "LEAVING THE DUNES?", new Vector2(1000, 560));
        UiKit.Label(card, "More", "Try our other games:", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -92), new Vector2(600, 36), colour: UiStyle.Dim);
        // The order matters: entry i belongs to picture i + 1, which goes into the ExitAdImg field
        // of that number.
        Action[] games = { exit.Game1Clicked, exit.Game2Clicked, exit.Game3Clicked, exit.Game4Clicked };
        var images = new Image[4];
        for (int i = 0; i < 4; i++)
            images[i] = PictureButton(card, "ExitAd" + (i + 1), UiKit.TC, new Vector2(-345 + 230 * i, -210), new Vector2(216, 135), games[i], "exit");
        (config.ExitAdImg1, config.ExitAdImg2, config.ExitAdImg3, config.ExitAdImg4) = (images[0], images[1], images[2], images[3]);
        // The widths add up to 280 + 220 + 200 = 700 in a row 960 wide, which leaves 260 for the
        // gaps and margins.
        Primary(row, online, "KEEP PLAYING", exit.ExitWithInternet_NoBtnClicked, 280);
        Secondary(row, "RATE US", exit.RateOurGameBtnClicked, 220);
        Secondary(row, "QUIT", exit.Yes, 200);
        row.Arrange();
        // ORBOConfigs and ExitPage hold the same object, so a replacement has to be set in both;
        // the offline page below is shared in the same way.
        config.ExitWithInternetObj = exit.exitWithInternetPopup = online.gameObject;

        // The variant without a connection shows no game pictures, only a line of text and two
        // buttons.
        var (offline, offCard, offRow) = Dialog(canvas, "ExitWithoutInternet", "QUIT DUNE CARGO?", new Vector2(720, 320));
        Body(offCard, "Your coins and trucks are saved.");
        Primary(offRow, offline, "KEEP PLAYING", exit.ExitWithoutInternet_NoBtnClicked, 280);
        Secondary(offRow, "QUIT", exit.Yes, 200);
        offRow.Arrange();
        config.ExitPageObj = exit.exitwithoutInternetPopup = offline.gameObject;
    }

    // ---- toast ----

    static void BuildToast(Canvas canvas, ToastMessage toast)
    {
        var plate = UiKit.Plate(canvas, "Toast", UiKit.BC, new Vector2(0, 110), new Vector2(760, 64), colour: new Color(0.06f, 0.06f, 0.08f, 0.9f));
        plate.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        var label = UiKit.Label(plate, "Text", "", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.C, Vector2.Zero, new Vector2(740, 56));
        label.horizontalOverflow = Text.HorizontalWrapMode.Wrap;
        // Long messages wrap and then shrink, from the ReadOut size down to 14 at the least, to
        // fit the 740 by 56 label.
        label.resizeTextForBestFit = true;
        label.resizeTextMaxSize = UiStyle.ReadOut;
        label.resizeTextMinSize = 14;
        toast.panel = plate.gameObject;
        toast.label = label;
        // The label is a child of the plate, so this one switch hides both; ToastMessage has the
        // plate as its panel to bring them back.
        plate.gameObject.SetActive(false);
    }
}
