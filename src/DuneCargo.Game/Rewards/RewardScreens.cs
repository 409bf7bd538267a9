/*
 * Assembles the reward popups and the menu's reward column in code and wires their buttons to the
 * classes that hold the reward logic. Each builder creates widgets, attaches a behaviour and hands
 * it the objects it will show or hide; no coins are added here. State that changes later is
 * polled: DailyBonusView, BonusBadge, LiveLabel and FocusFollower look at it in Update instead of
 * waiting for events. BuildDailyBonus links both ways, since the view reads the controller and the
 * controller receives the popup's objects, so the controller and its Rewards1 must exist before
 * the call.
 */
using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Promo;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Rewards;

/// <summary>The reward popups and the menu's reward buttons, built with the widget kit.</summary>
public static class RewardScreens
{
    /// <summary>
    /// Groups thousands the same way whatever the player's locale: 12500 gives "12,500".
    /// </summary>
    static string Coins(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts two views on one card, Offer and Claimed, and shows one at a time. TAKE IT only swaps
    /// them through TakeBounusBtn; the coins are added by OkayBtn, on the second view.
    /// </summary>
    public static UiPopup BuildWelcomeBonus(Canvas canvas)
    {
        var (popup, card, row) = PromoScreens.Dialog(canvas, "WelcomeBonusPopup", "WELCOME BONUS", new Vector2(760, 420));
        var bonus = popup.gameObject.AddComponent<WelcomeBonus>();
        // The handler closes nothing, so the player leaves through the two buttons and the payment
        // in OkayBtn is not bypassed.
        popup.onBack = () => true;
        // A function, so the configuration is read each time a label refreshes. Without a
        // configuration object it gives 0, the same fallback OkayBtn uses for the payment.
        Func<int> amount = () => ORBOConfigs.instance?.WelcomeBonus ?? 0;

        var offer = UIFactory.CreateRect(card.transform, "Offer");
        bonus.description = PromoScreens.Body(offer, "A gift for your first drive across the dunes:", -96, 40);
        CoinAmount(offer, amount, new Vector2(0, -170));
        var take = UiKit.PrimaryButton(offer, "Take", "TAKE IT", bonus.TakeBounusBtn, size: new Vector2(300, 64));
        take.GetComponent<RectTransform>()!.Place(UiKit.BC, new Vector2(0, 60), new Vector2(300, 64));
        // Only the offer view, not the whole popup: hiding it leaves the card and its title in
        // place for the confirmation.
        bonus.oldPopup = offer.gameObject;

        var claimed = UIFactory.CreateRect(card.transform, "Claimed");
        PromoScreens.Body(claimed, "Added to your balance. Spend it in the garage!", -96, 40);
        CoinAmount(claimed, amount, new Vector2(0, -170), "+");
        var okay = UiKit.PrimaryButton(claimed, "Okay", "OKAY", bonus.OkayBtn, size: new Vector2(300, 64));
        okay.GetComponent<RectTransform>()!.Place(UiKit.BC, new Vector2(0, 60), new Vector2(300, 64));
        // Both views place their text, coin and button at the same spots, so they would overlap if
        // this one did not start hidden.
        claimed.gameObject.SetActive(false);
        bonus.ClaimedPopup = claimed.gameObject;
        // Each view carries its own button at the bottom, so the dialog's shared button row stays
        // empty and is switched off.
        UnityRowCleanup(row);
        popup.firstFocus = take;
        // The confirmation's button takes the focus when it appears.
        popup.gameObject.AddComponent<FocusFollower>().Bind(popup, take, okay);
        return popup;
    }

    static void UnityRowCleanup(HorizontalLayoutGroup row) => row.gameObject.SetActive(false);

    /// <summary>A coin and an amount read when shown (the amount is the configuration's, not the builder's).</summary>
    static void CoinAmount(Component parent, Func<int> amount, Vector2 at, string prefix = "")
    {
        var coin = UIFactory.CreateImage(parent.transform, "Coin", UiStyle.Gold, UiKit.TC, at + new Vector2(-70, 0), new Vector2(64, 64), UiArt.Coin);
        coin.raycastTarget = false;
        var label = UiKit.Label(parent, "Amount", "", UiStyle.Big, TextAnchor.MiddleLeft, UiKit.TC, at + new Vector2(-24, 0), new Vector2(260, 64), bold: true, colour: UiStyle.Gold);
        // With the pivot at the top left, the x offset of -24 marks the label's left edge, so
        // longer amounts grow to the right, away from the coin.
        label.rectTransform.pivot = new Vector2(0f, 1f);
        // LiveLabel fills the text, which is why the label is built empty. With the prefix "+" and
        // 1000 coins it reads "+1,000".
        label.gameObject.AddComponent<LiveLabel>().text = () => prefix + Coins(amount());
    }

    // ---- daily bonus ----

    public static UiPopup BuildDailyBonus(Component canvas, DailyBonusController controller)
    {
        var (popup, card, row) = PromoScreens.Dialog(canvas, "DailyBonusPopup", "DAILY BONUS", new Vector2(1180, 480));
        var view = popup.gameObject.AddComponent<DailyBonusView>();
        view.controller = controller;
        PromoScreens.Body(card, "Collect once a day: every day in a row pays more.", -84, 36);
        // One tile per entry of Rewards1. Index i means the same day in the tiles, in Rewards1 and
        // in the controller's Tile(i), and is captioned i + 1.
        int days = controller.Rewards1.Length;
        // Centres the row of tiles on the card. With 7 days the row is 7 * 150 + 6 * 12 = 1122
        // wide, so the first centre lies at -561 + 75 = -486 and the last at 486. The card is 1180
        // wide, so an eighth day would need narrower tiles or a wider card.
        float tileW = 150, gap = 12, startX = -(days * tileW + (days - 1) * gap) / 2 + tileW / 2;
        view.tiles = new DailyBonusView.Tile[days];
        for (int i = 0; i < days; i++)
        {
            var tile = UIFactory.CreateImage(card.transform, "Day" + (i + 1), UiStyle.FieldColour, UiKit.TC, new Vector2(startX + i * (tileW + gap), -136), new Vector2(tileW, 190));
            tile.raycastTarget = false;
            var t = new DailyBonusView.Tile { background = tile };
            UiKit.Label(tile, "Day", "DAY " + (i + 1), UiStyle.Small, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -20), new Vector2(tileW, 30), bold: true);
            t.coin = UIFactory.CreateImage(tile.transform, "Coin", UiStyle.Gold, UiKit.C, new Vector2(0, 8), new Vector2(56, 56), UiArt.Coin);
            t.coin.raycastTarget = false;
            // The amount is written once, at build time; a later change to Rewards1 does not reach
            // the tile. The state label below starts empty because the view writes it.
            t.amount = UiKit.Label(tile, "Amount", Coins(controller.Rewards1[i]), UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.BC, new Vector2(0, 52), new Vector2(tileW, 34), bold: true, colour: UiStyle.Gold);
            t.state = UiKit.Label(tile, "State", "", UiStyle.Small - 2, TextAnchor.MiddleCenter, UiKit.BC, new Vector2(0, 18), new Vector2(tileW, 26), colour: UiStyle.Dim);
            view.tiles[i] = t;
        }
        // All three buttons are created together; DailyBonusView shows COLLECT and LATER until the
        // claim, and OKAY alone after it.
        view.collect = PromoScreens.Primary(row, popup, "COLLECT", controller.CollecctBonus, 300);
        view.okay = PromoScreens.Primary(row, popup, "OKAY", controller.DR_ClaimedBtnClicked, 300);
        view.close = PromoScreens.Secondary(row, "LATER", controller.CloseWithoutCollecting, 220);
        row.Arrange();
        // The confirmation: the amount collected, over the tiles.
        var claimed = UiKit.Panel(card, "Claimed", new Vector2(420, 120), new Vector2(0, -10));
        // The label stays empty here and the view does not write it; it goes to the controller
        // together with its panel and the popup.
        controller.DailyRewardClaimedText = UiKit.Label(claimed, "Amount", "", UiStyle.Big, TextAnchor.MiddleCenter, UiKit.C, Vector2.Zero, new Vector2(400, 100), bold: true, colour: UiStyle.Gold);
        claimed.gameObject.SetActive(false);
        controller.DailyRewardCaimedBonus = claimed.gameObject;
        controller.DailyBonusObj = popup.gameObject;
        // Back does what the visible button would do: OKAY after the claim, LATER before it. The
        // claimed flag is read when back is used, not when the popup is built.
        popup.onBack = () => { if (controller.claimed) controller.DR_ClaimedBtnClicked(); else controller.CloseWithoutCollecting(); return true; };
        return popup;
    }

    // ---- social rewards ----

    public static UiPopup BuildSocial(Canvas canvas)
    {
        var (popup, card, row) = PromoScreens.Dialog(canvas, "RewardsPopup", "FREE COINS", new Vector2(900, 480));
        // Added before the rows, because their captions read its SocialAmounts and their clicks
        // call it.
        var social = popup.gameObject.AddComponent<RewardPopup>();
        PromoScreens.Body(card, "Follow Dune Cargo and collect coins once for each:", -84, 36);
        // Height for four rows of 56 and three gaps of 8, 248 in all; a fifth action needs this
        // sum changed too.
        var col = UiKit.Column(card, "Actions", UiKit.TC, new Vector2(0, -140), new Vector2(640, 4 * 56 + 3 * 8), 8);
        (string name, string caption)[] actions = { ("FbLike", "LIKE ON FACEBOOK"), ("Subscribe", "SUBSCRIBE ON YOUTUBE"), ("Instagram", "FOLLOW ON INSTAGRAM"), ("Twitter", "FOLLOW ON TWITTER") };
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // Copied inside the loop so each click handler keeps its own name. The loop variable
            // is shared by the lambdas and would be 4 by the time of a click, past the end of the
            // array.
            string name = actions[i].name;
            // The name must equal one in RewardPopup.Actions, since OnButtonClicked finds the
            // action by this text and ignores a name it does not know.
            buttons[i] = UiKit.ListRow(col, name, actions[i].caption, Coins(social.SocialAmounts[i]), () => social.OnButtonClicked(name));
        }
        col.Arrange();
        // Matched by position with the actions above. If the orders differed, collecting one
        // reward would hide another's button.
        social.fbLikeBtn = buttons[0].gameObject; social.subscribeBtn = buttons[1].gameObject;
        social.instagramBtn = buttons[2].gameObject; social.twitterBtn = buttons[3].gameObject;
        social.AllBottomBtns = buttons.Select(b => (GameObject?)b.gameObject).ToArray();
        PromoScreens.Primary(row, popup, "CLOSE", () => social.OnButtonClicked("CloseBtn"), 260);
        row.Arrange();
        popup.firstFocus = buttons[0];
        return popup;
    }

    // ---- the menu's reward buttons ----

    /// <summary>
    /// The reward buttons of the menu's main state, in a column at its left: the daily bonus (with a badge while a
    /// day waits), the event chest with its countdown, a video for coins and the free-coins popup.
    /// </summary>
    public static RectTransform BuildMenuButtons(Component parent, DailyBonusController daily)
    {
        var col = UiKit.Column(parent, "RewardButtons", UiKit.TL, new Vector2(24, -236), new Vector2(220, 4 * 64 + 3 * 10), 10);
        // The configuration object is looked up at the click, so it need not exist when the menu
        // is built; without one the click does nothing.
        var bonus = UiKit.SecondaryButton(col, "DailyBonus", "DAILY BONUS", () => ORBOConfigs.instance?.ShowDailyRewards(), keyHint: "B / (X)", size: new Vector2(220, 64));
        var badge = UIFactory.CreateImage(bonus.transform, "Badge", UiStyle.Warning, UiKit.TR, new Vector2(-4, -4), new Vector2(22, 22), UiArt.Disc);
        badge.raycastTarget = false;
        badge.gameObject.AddComponent<BonusBadge>();

        // Built with an empty handler because the real one belongs to a component that can only be
        // added once the button exists; the listener is replaced below.
        var chestButton = UiKit.SecondaryButton(col, "EventChest", "0h00m00s", () => { }, keyHint: "C", size: new Vector2(220, 64));
        var chest = chestButton.gameObject.AddComponent<SpecialEvent>();
        // In milliseconds: two minutes, in place of the component's default of five seconds.
        chest.msToWait = 120_000f;
        chest.chestButton = chestButton;
        // Taken before the "EVENT CHEST" caption is added, so this search cannot return the
        // caption and have the countdown written over it.
        chest.chestTimer = chestButton.GetComponentInChildren<Text>(true);
        chestButton.onClick.RemoveAllListeners();
        chestButton.onClick.AddListener(chest.OpenChest);
        UiKit.Label(chestButton, "Caption", "EVENT CHEST", UiStyle.Small - 6, TextAnchor.UpperCenter, UiKit.TC, new Vector2(0, -2), new Vector2(200, 18), colour: UiStyle.Accent);

        var videoButton = UiKit.SecondaryButton(col, "FreeCoinsVideo", "VIDEO: +100", () => { }, keyHint: "G", size: new Vector2(220, 64));
        var video = videoButton.gameObject.AddComponent<RewardedAds>();
        video.rewardtype = RewardType.coins;
        // The button's caption spells out the same number, "+100"; change both together.
        video.videoRewardCoins = 100;
        videoButton.onClick.RemoveAllListeners();
        videoButton.onClick.AddListener(video.ShowRewardedAds);

        UiKit.SecondaryButton(col, "FreeCoins", "FREE COINS", () => ORBOConfigs.instance?.ShowSocialRewardsPopup(), keyHint: "F", size: new Vector2(220, 64));
        col.Arrange();
        _ = daily;
        return col.GetComponent<RectTransform>()!;
    }
}

/// <summary>The daily bonus popup's tiles and buttons, read from the controller every frame.</summary>
public class DailyBonusView : Behaviour
{
    public sealed class Tile
    {
        public Image? background, coin;
        public Text? amount, state;
    }

    /// <summary>
    /// While this is null, Update leaves the tiles and buttons as they are.
    /// </summary>
    [NonSerialized] public DailyBonusController? controller;
    [NonSerialized] public Tile[] tiles = Array.Empty<Tile>();
    public Button? collect, okay, close;

    static readonly Color DueColour = new(0.85f, 0.45f, 0.10f, 0.95f);
    static readonly Color TakenColour = new(0.16f, 0.32f, 0.18f, 0.95f);

    protected override void Update()
    {
        var c = controller;
        if (c == null) return;
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            var s = c.Tile(i);
            // Tomorrow's tile keeps the plain colour of the other waiting days; only its state
            // text sets it apart.
            if (t.background) t.background!.color = s switch
            {
                DailyBonusController.TileState.Due => DueColour,
                DailyBonusController.TileState.Collected or DailyBonusController.TileState.DueCollected => TakenColour,
                _ => UiStyle.FieldColour,
            };
            // A collected day's coin fades to an alpha of 0.35.
            if (t.coin) t.coin!.color = s is DailyBonusController.TileState.Collected or DailyBonusController.TileState.DueCollected ? new Color(1f, 0.8f, 0.15f, 0.35f) : UiStyle.Gold;
            if (t.state) t.state!.text = s switch
            {
                DailyBonusController.TileState.Collected or DailyBonusController.TileState.DueCollected => "COLLECTED",
                DailyBonusController.TileState.Due => "TODAY",
                DailyBonusController.TileState.Tomorrow => "TOMORROW",
                _ => "",
            };
        }
        // Visibility is settled before the focus below, which goes only to a button that is
        // already active.
        Show(collect, !c.claimed);
        Show(close, !c.claimed);
        Show(okay, c.claimed);
        var screen = GetComponent<UiScreen>();
        if (screen != null && (c.claimed ? okay : collect) is Button b && screen.focused != b && b.gameObject.activeSelf) screen.Focus(b);
    }

    /// <summary>
    /// Called every frame, so it touches the object only when its state differs from the wanted
    /// one.
    /// </summary>
    static void Show(Button? b, bool on)
    {
        if (b && b!.gameObject.activeSelf != on) b.gameObject.SetActive(on);
    }
}

/// <summary>The red dot on the daily bonus button while a day waits to be collected.</summary>
public class BonusBadge : Behaviour
{
    Image? dot;

    protected override void Start() => dot = GetComponent<Image>();

    protected override void Update()
    {
        // The image is switched, not its object: on an inactive object this Update would stop
        // running and the dot could not come back.
        if (dot) dot!.enabled = DailyBonusController.BonusWaiting();
    }
}

/// <summary>A label that shows a value of the game, read every frame while it is shown.</summary>
public class LiveLabel : Behaviour
{
    [NonSerialized] public Func<string>? text;
    Text? label;

    protected override void Update()
    {
        label ??= GetComponent<Text>();
        if (label != null && text != null) label.text = text();
    }
}

/// <summary>Moves a popup's focus to whichever of its buttons is showing (an offer, then its confirmation).</summary>
public class FocusFollower : Behaviour
{
    UiScreen? screen;
    Button[] buttons = Array.Empty<Button>();

    /// <summary>
    /// The order of the buttons is their priority: when several are visible, the first one takes
    /// the focus.
    /// </summary>
    public void Bind(UiScreen s, params Button[] b)
    {
        screen = s;
        buttons = b;
    }

    protected override void Update()
    {
        // The && binds tighter than the ||: leave when there is no screen, or when the focused
        // button is still visible. Focus moves only after its button was hidden or when no button
        // holds it.
        if (screen == null || screen.focused is Button f && f.gameObject.activeInHierarchy) return;
        foreach (var b in buttons)
            if (b.gameObject.activeInHierarchy) { screen.Focus(b); return; }
    }
}
