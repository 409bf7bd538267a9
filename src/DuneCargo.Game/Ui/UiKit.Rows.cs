/*
 * Builds caption-and-control rows for columns and scroll lists, plus price tags and grid tiles, as
 * finished object trees with their parts already wired. A row method calls RowBase for the plate
 * and caption, then RowSlot for the area on the right, and puts its text or control there.
 * PriceTag and GridTile build their own root instead. Controls that report changes get their
 * starting value before the caller's listener is added, so building a row does not call back. What
 * comes back is the component the caller will use, which may sit on the row itself (toggle, list
 * button, stat bar) or inside its slot (slider, dropdown, text field).
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Ui;

// Rows for columns and scroll lists (a caption on the left, the value or control on the right), tiles and tags.
public static partial class UiKit
{
    /// <summary>A row's plate, sized for a column (which sets its width); the caption takes the left part.</summary>
    static RectTransform RowBase(Component parent, string name, string caption, out Text captionText, bool selectable = false)
    {
        var rt = UIFactory.CreateRect(parent.transform, name, TL, Vector2.Zero, new Vector2(RowWidth, RowHeight));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = UiStyle.PlateColour;
        // The plate catches the pointer only when the row itself is the control, as in ToggleRow
        // and ListRow; on other rows it stays out of hit tests and the control in the slot takes
        // the input.
        img.raycastTarget = selectable;
        captionText = UIFactory.CreateText(rt.transform, "Caption", caption, UiStyle.ReadOut, TextAnchor.MiddleLeft, Color.white);
        captionText.rectTransform.anchorMin = Vector2.Zero;
        // The caption ends at 45% of the width and a default slot starts at 50%, so they cannot
        // meet: in a row 600 wide the caption box runs from 16 to 270 and the slot from 300 to
        // 584.
        captionText.rectTransform.anchorMax = new Vector2(0.45f, 1f);
        captionText.rectTransform.offsetMin = new Vector2(16, 0);
        captionText.rectTransform.offsetMax = Vector2.Zero;
        // Overflow keeps a long caption on one line instead of wrapping it, while best fit lets
        // its size drop from ReadOut to no less than 14.
        captionText.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        captionText.resizeTextForBestFit = true;
        captionText.resizeTextMaxSize = UiStyle.ReadOut;
        captionText.resizeTextMinSize = 14;
        UiStyle.Outlined(captionText);
        return rt;
    }

    /// <summary>The right-hand part of a row, inset from its edges.</summary>
    static RectTransform RowSlot(RectTransform row, string name, float from = 0.5f)
    {
        var rt = UIFactory.CreateRect(row.transform, name);
        // The slot scales with the row: it covers the middle 70% of the height and starts at the
        // given fraction of the width. Only the right inset of 16 is fixed, in line with the
        // caption's left inset.
        rt.anchorMin = new Vector2(from, 0.15f);
        rt.anchorMax = new Vector2(1f, 0.85f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = new Vector2(-16, 0);
        return rt;
    }

    /// <summary>A caption and a value; returns the value's label.</summary>
    public static Text LabelRow(Component parent, string name, string caption, string value)
    {
        // The caption label is dropped, since only the value is expected to change later through
        // the returned text.
        var row = RowBase(parent, name, caption, out _);
        var slot = RowSlot(row, "Value");
        var t = UIFactory.CreateText(slot.transform, "Text", value, UiStyle.ReadOut, TextAnchor.MiddleRight, UiStyle.Accent);
        t.fontStyle = FontStyle.Bold;
        t.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = UiStyle.ReadOut;
        t.resizeTextMinSize = 14;
        UiStyle.Outlined(t);
        return t;
    }

    /// <summary>A caption and a bar filled to <paramref name="value"/> (0..1).</summary>
    public static StatBar StatBar(Component parent, string name, string caption, float value)
    {
        var row = RowBase(parent, name, caption, out var cap);
        var slot = RowSlot(row, "Bar");
        // Narrows the slot from 70% to the middle 30% of the row's height, so the bar is a thin
        // strip; the right inset set by RowSlot stays.
        slot.anchorMin = new Vector2(0.5f, 0.35f);
        slot.anchorMax = new Vector2(1f, 0.65f);
        var back = slot.gameObject.AddComponent<Image>();
        back.color = new Color(1f, 1f, 1f, 0.15f);
        back.raycastTarget = false;
        var fillRt = UIFactory.CreateRect(slot.transform, "Fill");
        var fill = fillRt.gameObject.AddComponent<Image>();
        fill.color = UiStyle.Accent;
        // A filled image shows a share of itself, so the level changes without resizing the rect.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        var bar = row.gameObject.AddComponent<StatBar>();
        // The bar gets its image and caption before its value, so the parts are in place when the
        // value arrives. The value is passed on as given, with no clamping to 0..1 here.
        bar.fill = fill;
        bar.caption = cap;
        bar.value = value;
        return bar;
    }

    /// <summary>A coin and an amount, <paramref name="size"/> wide, to place on a tile or a row.</summary>
    public static PriceTag PriceTag(Component parent, string name, int price, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        // The height drives the whole layout. At the default 36 the coin is 28.8 square, the text
        // size is 27 and the amount starts at 36.8, which is the coin plus a gap of 8.
        var s = size ?? new Vector2(160, 36);
        var rt = UIFactory.CreateRect(parent.transform, name, anchor, position, s);
        var coin = UIFactory.CreateImage(rt.transform, "Coin", UiStyle.Gold, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(s.Y * 0.8f, s.Y * 0.8f), UiArt.Coin);
        // The pivot moves to the coin's left edge so the coin starts at the tag's left side; with
        // a centred pivot half of it would stick out.
        coin.rectTransform.pivot = new Vector2(0, 0.5f);
        coin.raycastTarget = false;
        // Starts empty because the price is handed to the tag's value below and not written here;
        // change the amount through the tag, not this label.
        var amount = UIFactory.CreateText(rt.transform, "Amount", "", (int)(s.Y * 0.75f), TextAnchor.MiddleLeft, UiStyle.Gold);
        amount.rectTransform.Stretch(left: s.Y * 0.8f + 8);
        amount.fontStyle = FontStyle.Bold;
        amount.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        UiStyle.Outlined(amount);
        var tag = rt.gameObject.AddComponent<PriceTag>();
        tag.amount = amount;
        tag.coin = coin;
        tag.value = price;
        return tag;
    }

    /// <summary>A caption and an on/off switch; the whole row toggles it.</summary>
    public static Toggle ToggleRow(Component parent, string name, string caption, bool isOn, Action<bool>? changed = null)
    {
        var row = RowBase(parent, name, caption, out _, selectable: true);
        var slot = RowSlot(row, "Switch", 0.8f);
        var boxImg = slot.gameObject.AddComponent<Image>();
        boxImg.color = UiStyle.FieldColour;
        // The switch's images ignore the pointer, so a click on them lands on the row's plate,
        // where the toggle is.
        boxImg.raycastTarget = false;
        var knob = UIFactory.CreateRect(slot.transform, "On").Stretch(4, 4, 4, 4);
        var knobImg = knob.gameObject.AddComponent<Image>();
        knobImg.color = UiStyle.ButtonColour;
        knobImg.raycastTarget = false;
        var onText = UIFactory.CreateText(knob.transform, "Text", "ON", UiStyle.Small, TextAnchor.MiddleCenter, Color.white);
        onText.fontStyle = FontStyle.Bold;
        var t = row.gameObject.AddComponent<Toggle>();
        t.targetGraphic = row.GetComponent<Image>();
        t.graphic = knobImg;
        // Set silently and before the listener is added, so the caller's handler does not run for
        // the starting state. The knob's image is then matched by hand and does not depend on a
        // change event.
        t.SetIsOnWithoutNotify(isOn);
        knobImg.enabled = isOn;
        if (changed != null) t.onValueChanged.AddListener(changed);
        return t;
    }

    /// <summary>A caption and a slider; left and right step it when it has the focus.</summary>
    public static Slider SliderRow(Component parent, string name, string caption, float min, float max, float value, Action<float>? changed = null)
    {
        var row = RowBase(parent, name, caption, out _);
        var slot = RowSlot(row, "Slot");
        // The centre anchor and the 10 by 10 size only serve to create the slider; the Stretch
        // that follows ties it to the slot. The starting value goes in here, ahead of the
        // listener.
        var s = UIFactory.CreateSlider(slot.transform, "Slider", C, Vector2.Zero, new Vector2(10, 10), min, max, value);
        s.GetComponent<RectTransform>()!.Stretch(0, 0, 8, 8);
        if (s.GetComponent<Image>() is { } bg) bg.color = UiStyle.FieldColour;
        if (s.fillRect?.GetComponent<Image>() is { } fill) fill.color = UiStyle.Accent;
        if (changed != null) s.onValueChanged.AddListener(changed);
        return s;
    }

    /// <summary>A caption and a choice from a list.</summary>
    public static Dropdown DropdownRow(Component parent, string name, string caption, IEnumerable<string> options, int value, Action<int>? changed = null)
    {
        var row = RowBase(parent, name, caption, out _);
        var slot = RowSlot(row, "Slot");
        // The options go in at creation, so the list is already filled when the starting index is
        // set below. That index is not range-checked here.
        var d = UIFactory.CreateDropdown(slot.transform, "Dropdown", C, Vector2.Zero, new Vector2(10, 10), options);
        d.GetComponent<RectTransform>()!.Stretch();
        if (d.GetComponent<Image>() is { } img) img.color = UiStyle.FieldColour;
        if (d.captionText != null) { d.captionText.color = Color.white; d.captionText.fontSize = UiStyle.Small; }
        d.listColor = UiStyle.CardColour;
        d.itemTextColor = Color.white;
        d.selectedItemColor = UiStyle.ButtonColour;
        // The silent setter, used before the listener is added, keeps the starting choice from
        // being reported as the user's.
        d.SetValueWithoutNotify(value);
        if (changed != null) d.onValueChanged.AddListener(changed);
        return d;
    }

    /// <summary>A caption and a text field.</summary>
    public static InputField TextInputRow(Component parent, string name, string caption, string text, string placeholder = "", Action<string>? endEdit = null)
    {
        var row = RowBase(parent, name, caption, out _);
        var slot = RowSlot(row, "Slot");
        var f = UIFactory.CreateInputField(slot.transform, "Field", C, Vector2.Zero, new Vector2(10, 10), placeholder);
        f.GetComponent<RectTransform>()!.Stretch();
        if (f.GetComponent<Image>() is { } img) img.color = UiStyle.FieldColour;
        if (f.textComponent != null) { f.textComponent.color = Color.white; f.textComponent.fontSize = UiStyle.Small; }
        // Only a text placeholder is restyled; at 60% opacity it stays distinct from typed text,
        // which is white.
        if (f.placeholder is Text ph) { ph.color = UiStyle.Dim.WithAlpha(0.6f); ph.fontSize = UiStyle.Small; }
        // Filled in before the listener is added, so the caller hears only of later edits, and
        // through onEndEdit, not for each character typed.
        f.text = text;
        if (endEdit != null) f.onEndEdit.AddListener(endEdit);
        return f;
    }

    /// <summary>A row that is a button: main text on the left, a detail (a time, a count) on the right.</summary>
    public static Button ListRow(Component parent, string name, string text, string detail, Action onClick)
    {
        var row = RowBase(parent, name, text, out _, selectable: true);
        // Starting at 60% leaves the detail less room than a default slot: 360 to 584 in a row 600
        // wide. Unlike the caption it is not shrunk to fit, and being right-aligned it grows
        // towards the caption, so details should be short.
        var slot = RowSlot(row, "Detail", 0.6f);
        var d = UIFactory.CreateText(slot.transform, "Text", detail, UiStyle.Small, TextAnchor.MiddleRight, UiStyle.Dim);
        d.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        var b = row.gameObject.AddComponent<Button>();
        b.targetGraphic = row.GetComponent<Image>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A tile for a grid: a picture area, a caption under it, and a padlock while locked.</summary>
    public static GridTile GridTile(Component parent, string name, string caption, bool locked, Action onClick, Sprite? picture = null)
    {
        var rt = UIFactory.CreateRect(parent.transform, name, TL, Vector2.Zero, new Vector2(220, 180));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = UiStyle.CardColour;
        var pic = UIFactory.CreateRect(rt.transform, "Picture");
        // The picture takes the upper three quarters and the caption the lower quarter. In the 220
        // by 180 tile that is a picture 204 wide and 127 high, above a caption strip 45 high.
        pic.anchorMin = new Vector2(0, 0.25f); pic.anchorMax = Vector2.One;
        pic.offsetMin = new Vector2(8, 0); pic.offsetMax = new Vector2(-8, -8);
        var picImg = pic.gameObject.AddComponent<Image>();
        picImg.sprite = picture;
        picImg.preserveAspect = picture != null;
        picImg.color = Color.white;
        picImg.raycastTarget = false;
        // Without a sprite the white tint would show as a bright block, so the empty area takes
        // the field colour instead.
        if (picture == null) picImg.color = UiStyle.FieldColour;
        var cap = UIFactory.CreateText(rt.transform, "Caption", caption, UiStyle.Small, TextAnchor.MiddleCenter, Color.white);
        cap.rectTransform.anchorMin = Vector2.Zero; cap.rectTransform.anchorMax = new Vector2(1, 0.25f);
        cap.rectTransform.offsetMin = new Vector2(6, 0); cap.rectTransform.offsetMax = new Vector2(-6, 0);
        cap.fontStyle = FontStyle.Bold;
        cap.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        cap.resizeTextForBestFit = true;
        cap.resizeTextMaxSize = UiStyle.Small;
        cap.resizeTextMinSize = 12;
        UiStyle.Outlined(cap);
        // A child of the picture, so it is centred on the picture area and not on the whole tile.
        // It is created for unlocked tiles too, which lets the tile's locked state change later.
        var lockImg = UIFactory.CreateImage(pic.transform, "Lock", Color.white, C, Vector2.Zero, new Vector2(56, 56), UiArt.Padlock);
        lockImg.raycastTarget = false;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        // Wired whether or not the tile is locked; this method does not itself hold back clicks on
        // a locked one.
        b.onClick.AddListener(onClick);
        var tile = rt.gameObject.AddComponent<GridTile>();
        tile.button = b;
        tile.picture = picImg;
        tile.caption = cap;
        tile.lockMark = lockImg.gameObject;
        // Set after the button, picture, caption and padlock, so the tile holds its parts by the
        // time it learns its state.
        tile.locked = locked;
        if (picture == null && !locked) picImg.color = UiStyle.FieldColour;
        return tile;
    }
}
