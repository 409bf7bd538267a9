/*
 * Shows the menu's current truck on a card and passes browsing, racing, buying and customising on
 * to the menu. Build creates the widgets once; Refresh fills them when the screen is enabled or
 * the menu raises Redrawn. The read-out line is the exception, as Update polls it. Ownership
 * decides whether the price or the owned label shows, while separate menu flags decide which
 * buttons do.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>
/// Vehicle selection: the truck on the turntable (drag it, or Q/E, or the right stick), its name, bars and
/// read-outs on a card at the right, the price and padlock when it is not owned, and the arrows to browse.
/// </summary>
public sealed class GarageScreen : MenuScreen
{
    /// <summary>
    /// Assigned by Build, so Refresh and Update rely on Build having completed.
    /// </summary>
    Text displayName = null!, resource = null!, readouts = null!, owned = null!;
    StatBar speed = null!, accel = null!, handling = null!, braking = null!;
    PriceTag price = null!;
    GameObject padlock = null!;
    Button race = null!, customize = null!, buy = null!;

    public static GarageScreen Build(Component canvas, MenuManager menu)
    {
        var s = MenuScreens.Screen<GarageScreen>(canvas, "VehicleSelectPanel", menu, backdrop: false);
        MenuScreens.BackButton(s, menu);
        var card = UiKit.Panel(s, "Card", new Vector2(470, 600), new Vector2(-UiStyle.Margin, -30), new Vector2(1f, 0.5f));
        s.displayName = MenuScreens.Place(UiKit.Label(card, "Name", "", UiStyle.Big, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -14), new Vector2(440, 56), bold: true), UiKit.TC, new Vector2(0, -14));
        s.resource = MenuScreens.Place(UiKit.Label(card, "Resource", "", UiStyle.Small, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -70), new Vector2(440, 26), colour: UiStyle.Dim), UiKit.TC, new Vector2(0, -70));

        // The bars start at zero; Refresh supplies the truck's values.
        var bars = UiKit.Column(card, "Bars", UiKit.TC, new Vector2(0, -102), new Vector2(430, 242), spacing: 6);
        s.speed = UiKit.StatBar(bars, "Speed", "Speed", 0f);
        s.accel = UiKit.StatBar(bars, "Acceleration", "Acceleration", 0f);
        s.handling = UiKit.StatBar(bars, "Handling", "Handling", 0f);
        s.braking = UiKit.StatBar(bars, "Braking", "Braking", 0f);
        bars.Arrange();
        s.readouts = MenuScreens.Place(UiKit.Label(card, "ReadOuts", "", UiStyle.Small, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -352), new Vector2(440, 28), colour: UiStyle.Dim), UiKit.TC, new Vector2(0, -352));

        s.price = UiKit.PriceTag(card, "Price", 0, UiKit.TC, new Vector2(20, -384), new Vector2(180, 40));
        MenuScreens.Place(s.price, UiKit.TC, new Vector2(20, -384));
        // The padlock shares the price tag's height and sits to its left: it spans -130 to -90
        // from the card's centre line and the tag -70 to 110, which leaves a gap of 20.
        var lockImg = UIFactory.CreateImage(card.transform, "Padlock", Color.white, UiKit.TC, new Vector2(-110, -384), new Vector2(40, 40), UiArt.Padlock);
        // Sets by hand the pivot that Place gives the price tag, so that equal y offsets line up
        // their top edges.
        lockImg.rectTransform.pivot = UiKit.TC;
        lockImg.raycastTarget = false;
        s.padlock = lockImg.gameObject;
        // Occupies the same band as the price and padlock, which works because Refresh never shows
        // it together with them.
        s.owned = MenuScreens.Place(UiKit.Label(card, "Owned", "OWNED", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -386), new Vector2(440, 36), bold: true, colour: UiStyle.Accent), UiKit.TC, new Vector2(0, -386));

        // The height of 130 is two buttons of 60 and one gap of 10.
        var buttons = UiKit.Column(card, "Buttons", UiKit.BC, new Vector2(0, 16), new Vector2(430, 130), spacing: 10);
        // Race and Buy both carry the Enter hint; Refresh makes the one that applies the first
        // focus.
        s.race = UiKit.PrimaryButton(buttons, "Race", "RACE THIS TRUCK", () => { menu.ChooseVehicleForRace(); }, keyHint: "Enter", size: new Vector2(430, 60));
        s.buy = UiKit.PrimaryButton(buttons, "Buy", "BUY", menu.Buy, keyHint: "Enter", size: new Vector2(430, 60));
        s.customize = UiKit.SecondaryButton(buttons, "Customize", "CUSTOMIZE", menu.Customize, KeyCode.JoystickButton3, "(Y)", new Vector2(430, 60));
        buttons.Arrange();

        // Browse arrows beside the truck: focusable, and LB / RB (or Page Up / Page Down) from anywhere.
        var prev = UiKit.Keys(UiKit.SecondaryButton(s, "Previous", "<", menu.PreviousArrow, keyHint: "LB", size: new Vector2(84, 84)), KeyCode.PageUp, KeyCode.JoystickButton4);
        MenuScreens.Place(prev, new Vector2(0f, 0.5f), new Vector2(UiStyle.Margin, -40));
        var next = UiKit.Keys(UiKit.SecondaryButton(s, "Next", ">", menu.NextArrow, keyHint: "RB", size: new Vector2(84, 84)), KeyCode.PageDown, KeyCode.JoystickButton5);
        // The arrows are 660 apart and 84 wide, leaving 576 between them for the truck.
        MenuScreens.Place(next, new Vector2(0f, 0.5f), new Vector2(UiStyle.Margin + 660, -40));
        UiKit.KeysHint(s, "LB / RB or Page Up / Down: other truck   Q / E or right stick: turn   drag the truck to turn it");
        // Only a starting value, which Refresh replaces according to whether the truck can be
        // bought.
        s.firstFocus = s.race;
        return s;
    }

    /// <summary>
    /// Redraws the card from the menu. With no current truck it returns early and leaves the last
    /// contents standing.
    /// </summary>
    public override void Refresh()
    {
        var v = menu.CurrentVehicle;
        if (v == null) return;
        // The menu's own name text wins when it is not empty; otherwise the truck record's name is
        // shown.
        displayName.text = menu.DummyVehicleNameText.Length > 0 ? menu.DummyVehicleNameText : v.name;
        resource.text = menu.vehicleName;
        var b = menu.shownBars;
        speed.value = b.Speed;
        accel.value = b.Acceleration;
        handling.value = b.Handling;
        braking.value = b.Braking;
        MenuScreens.SetShown(price, !v.unlocked);
        // SetShown takes a component, so the padlock object is passed through its transform.
        MenuScreens.SetShown(padlock.transform, !v.unlocked);
        MenuScreens.SetShown(owned, v.unlocked);
        price.value = v.price;
        // A balance equal to the price is enough.
        price.affordable = PlayerData.currency >= v.price;
        MenuScreens.SetShown(race, menu.selectVehicleButton);
        MenuScreens.SetShown(customize, menu.customizeButton);
        MenuScreens.SetShown(buy, menu.buyVehicleButton);
        firstFocus = menu.buyVehicleButton ? buy : race;
        // Runs after the buttons are switched and firstFocus is chosen. Browsing from an owned
        // truck to one for sale hides the focused Race button, so focus moves to Buy; if focus is
        // on a browse arrow it stays there, and the player can keep browsing.
        if (focused == null || !focused.gameObject.activeInHierarchy) Focus(firstFocus);
    }

    /// <summary>
    /// Polls because these texts may change without a Redrawn event, and assigns the label only
    /// when the combined line differs.
    /// </summary>
    protected override void Update()
    {
        // The read-outs follow the statistics every frame.
        string r = "Top speed " + menu.topSpeedTxt + "   Nitro " + menu.nitroTxt + "   Accel " + menu.accelerationTxt;
        if (readouts.text != r) readouts.text = r;
    }
}
