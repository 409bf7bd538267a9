/*
 * Builds the customise card once, and from then on only refreshes what its widgets show. A click
 * changes no widget: it calls the menu, which holds the picks, and Refresh reads them back when
 * the screen is enabled or the menu raises Redrawn. Refresh combines two sources, the menu's
 * current picks and what Customisation has stored under the truck's resourceName. A negative
 * selected id means nothing is picked in that group, while 0 is a real pick, so tests on these ids
 * compare with >= 0.
 */
using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>
/// The customise view: paint and rims as swatches, the three performance upgrades with their steps, the cart's
/// total, and Apply (items already bought) or Buy. What is picked shows on the truck and in the bars at once.
/// </summary>
public sealed class CustomizeScreen : MenuScreen
{
    /// <summary>
    /// Each id doubles as an index into Customisation.Colours or RimSets when Refresh looks up a
    /// price, so an item's ID must equal its position in its array.
    /// </summary>
    readonly List<(Button b, Image mark, int id)> colours = new(), rims = new();
    /// <summary>
    /// Here the id is the position in Customisation.UpgradeKinds; the label is kept because Refresh
    /// rewrites its two lines.
    /// </summary>
    readonly List<(Button b, Text label, int id)> upgrades = new();
    /// <summary>
    /// Build assigns these after the screen object exists, so Refresh must not run until Build has
    /// finished.
    /// </summary>
    StatBar speed = null!, accel = null!, handling = null!, braking = null!;
    PriceTag total = null!;
    Text cartLine = null!;
    Button apply = null!, buy = null!;

    public static CustomizeScreen Build(Component canvas, MenuManager menu)
    {
        var s = MenuScreens.Screen<CustomizeScreen>(canvas, "CustomizePanel", menu, backdrop: false);
        MenuScreens.BackButton(s, menu);
        var card = UiKit.Panel(s, "Card", new Vector2(560, 620), new Vector2(-UiStyle.Margin, -42), new Vector2(1f, 0.5f));

        Section(card, "PaintTitle", "PAINT", -14);
        var paint = UiKit.Row(card, "Paint", UiKit.TC, new Vector2(0, -50), new Vector2(540, 48), spacing: 10);
        // A foreach variable is new for each pass, so each lambda keeps its own item's ID.
        foreach (var c in Customisation.Colours) s.colours.Add(Swatch(paint, "Colour" + c.ID, c, () => menu.SelectColour(c.ID)));
        paint.Arrange();

        Section(card, "RimsTitle", "RIMS", -112);
        var rimRow = UiKit.Row(card, "Rims", UiKit.TC, new Vector2(0, -148), new Vector2(540, 48), spacing: 10);
        foreach (var r in Customisation.RimSets) s.rims.Add(Swatch(rimRow, "Rims" + r.ID, r, () => menu.SelectRims(r.ID)));
        rimRow.Arrange();

        Section(card, "UpgradesTitle", "UPGRADES", -210);
        var upRow = UiKit.Row(card, "Upgrades", UiKit.TC, new Vector2(0, -246), new Vector2(540, 64), spacing: 10);
        for (int i = 0; i < Customisation.UpgradeKinds.Length; i++)
        {
            // A for loop shares one variable between all its lambdas; without this copy each
            // button would pass the final count instead of its own index.
            int id = i;
            var b = UiKit.SecondaryButton(upRow, "Upgrade" + Customisation.UpgradeKinds[i], Customisation.UpgradeKinds[i].ToUpperInvariant(), () => menu.SelectUpgrade(id), size: new Vector2(170, 64));
            var label = b.GetComponentInChildren<Text>(true)!;
            // Refresh puts two lines on this button, the kind with its level and then the price,
            // hence the small type.
            label.fontSize = UiStyle.Small;
            s.upgrades.Add((b, label, id));
        }
        upRow.Arrange();

        var bars = UiKit.Column(card, "Bars", UiKit.TC, new Vector2(0, -322), new Vector2(520, 156), spacing: 4);
        s.speed = UiKit.StatBar(bars, "Speed", "Speed", 0f);
        s.accel = UiKit.StatBar(bars, "Acceleration", "Acceleration", 0f);
        s.handling = UiKit.StatBar(bars, "Handling", "Handling", 0f);
        s.braking = UiKit.StatBar(bars, "Braking", "Braking", 0f);
        // Four bars of 36 with three gaps of 4 make 156, the height of the column. The sizes are
        // set before Arrange so that it works with them.
        foreach (var bar in new[] { s.speed, s.accel, s.handling, s.braking }) bar.GetComponent<RectTransform>()!.sizeDelta = new Vector2(520, 36);
        bars.Arrange();

        // Place moves the pivot to the anchor corner as well, so (20, 84) is measured to the
        // label's own bottom-left corner.
        s.cartLine = MenuScreens.Place(UiKit.Label(card, "Cart", "", UiStyle.Small, TextAnchor.MiddleLeft, UiKit.BL, new Vector2(20, 84), new Vector2(300, 30), colour: UiStyle.Dim), UiKit.BL, new Vector2(20, 84));
        s.total = UiKit.PriceTag(card, "Total", 0, UiKit.BR, new Vector2(-20, 80), new Vector2(170, 38));
        MenuScreens.Place(s.total, UiKit.BR, new Vector2(-20, 80));
        var row = UiKit.Row(card, "Buttons", UiKit.BC, new Vector2(0, 16), new Vector2(520, 60), spacing: 12);
        // Two buttons of 250 and the gap of 12 take 512 of the row's 520. Refresh shows or hides
        // each one by its own menu flag.
        s.apply = UiKit.PrimaryButton(row, "Apply", "APPLY", menu.Apply, size: new Vector2(250, 60));
        s.buy = UiKit.PrimaryButton(row, "Buy", "BUY", menu.Buy, size: new Vector2(250, 60));
        row.Arrange();
        // Needs at least one entry in Customisation.Colours; Refresh falls back on the same
        // swatch.
        s.firstFocus = s.colours[0].b;
        UiKit.KeysHint(s, "Pick paint, rims or an upgrade   Enter / (A) choose   Esc / (B) back without buying");
        return s;
    }

    /// <summary>
    /// The offset y runs from the card's top edge, so more negative values lie lower.
    /// </summary>
    static void Section(Component card, string name, string text, float y) =>
        MenuScreens.Place(UiKit.Label(card, name, text, UiStyle.Small, TextAnchor.MiddleLeft, UiKit.TL, new Vector2(20, y), new Vector2(300, 28), bold: true, colour: UiStyle.Accent), UiKit.TL, new Vector2(20, y));

    /// <summary>A colour chip; the factory entry shows the truck's own colours as a striped chip with an F.</summary>
    static (Button, Image, int) Swatch(Component row, string name, VisualUpgrade item, Action pick)
    {
        // Item 0 is the factory look and has no single colour to show, so it gets the neutral
        // field colour. Other chips are forced opaque.
        var colour = item.ID == 0 ? UiStyle.FieldColour : new Color(item.colour.X, item.colour.Y, item.colour.Z, 1f);
        var b = UiKit.Button(row, name, item.ID == 0 ? "F" : "", UiKit.C, Vector2.Zero, new Vector2(56, 48), pick, colour, UiStyle.Small);
        var mark = UIFactory.CreateImage(b.transform, "Fitted", UiStyle.Accent, new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(36, 6));
        // The strip lies over the button; without this it could take the click meant for the chip.
        mark.raycastTarget = false;
        return (b, mark, item.ID);
    }

    /// <summary>
    /// Redraws from the menu and the stored customisation. It changes neither, so it can run any
    /// number of times.
    /// </summary>
    public override void Refresh()
    {
        var v = menu.CurrentVehicle;
        // With no current truck there is no key to look up, and the widgets keep what they last
        // showed.
        if (v == null) return;
        var stored = Customisation.Load(v.resourceName);
        int fittedColour = Customisation.FittedColourId(v.resourceName);
        foreach (var (b, mark, id) in colours)
        {
            // A pick outranks what is fitted: with colour 2 fitted and 5 picked the mark is on 5,
            // and once the pick is back to a negative value it returns to 2.
            mark.enabled = id == (menu.selectedColorID >= 0 ? menu.selectedColorID : fittedColour);
            // Three cases in order: F for the factory entry, blank for an owned colour, otherwise
            // its price.
            Caption(b, id == 0 ? "F" : Customisation.ColourOwned(v.resourceName, id) ? "" : Price(Customisation.Colours[id].price));
        }
        foreach (var (b, mark, id) in rims)
        {
            mark.enabled = id == (menu.selectedRimID >= 0 ? menu.selectedRimID : stored.Rims);
            Caption(b, id == 0 ? "F" : Customisation.RimsOwned(v.resourceName, id) ? "" : Price(Customisation.RimSets[id].price));
        }
        foreach (var (b, label, id) in upgrades)
        {
            string kind = Customisation.UpgradeKinds[id];
            int level = stored.Level(kind);
            string pips = level + "/" + Customisation.MaxLevel;
            // The price shown is that of the next step: at level 1 it is the price of level 2.
            // Testing for the maximum first keeps UpgradePrice from being asked for a level beyond
            // it.
            string next = level >= Customisation.MaxLevel ? "MAX" : Price(Customisation.UpgradePrice(level + 1));
            label.text = kind.ToUpperInvariant() + " " + pips + "\n" + (menu.selectedUpgradeID == id ? "IN CART" : next);
            // A finished upgrade cannot be clicked, so this button cannot put a step past the
            // maximum in the cart.
            b.interactable = level < Customisation.MaxLevel;
        }
        var bars = menu.shownBars;
        speed.value = bars.Speed;
        accel.value = bars.Acceleration;
        handling.value = bars.Handling;
        braking.value = bars.Braking;
        total.value = menu.incartCr;
        // A balance exactly equal to the total counts as enough.
        total.affordable = PlayerData.currency >= menu.incartCr;
        cartLine.text = CartText();
        MenuScreens.SetShown(apply, menu.apply);
        MenuScreens.SetShown(buy, menu.buy);
        // Must follow the SetShown calls: if the focused Apply or Buy has just been hidden,
        // keyboard and controller focus moves to the first swatch instead of staying on a hidden
        // button.
        if (focused == null || !focused.gameObject.activeInHierarchy) Focus(colours[0].b);
    }

    /// <summary>
    /// Lists the picks in the fixed order colour, rims, upgrade. There is one selected id per
    /// group, so at most three parts appear.
    /// </summary>
    string CartText()
    {
        var parts = new List<string>();
        if (menu.selectedColorID >= 0) parts.Add(Customisation.Colours[menu.selectedColorID].name);
        if (menu.selectedRimID >= 0) parts.Add(Customisation.RimSets[menu.selectedRimID].name + " rims");
        if (menu.selectedUpgradeID >= 0) parts.Add(Customisation.UpgradeKinds[menu.selectedUpgradeID] + " +1");
        return parts.Count == 0 ? "Cart empty" : "Cart: " + string.Join(", ", parts);
    }

    /// <summary>
    /// Shortens prices to fit a chip: 999 stays "999", 1000 gives "1k", 1500 gives "1.5k" and 12340
    /// gives "12.3k". The result is rounded, so use it for display only. The invariant culture
    /// keeps the decimal point a dot.
    /// </summary>
    static string Price(int p) => p >= 1000 ? (p / 1000f).ToString("0.#", CultureInfo.InvariantCulture) + "k" : p.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes only when the text differs, and does nothing for a button without a label.
    /// </summary>
    static void Caption(Button b, string text)
    {
        var t = b.GetComponentInChildren<Text>(true);
        if (t != null && t.text != text) t.text = text;
    }
}
