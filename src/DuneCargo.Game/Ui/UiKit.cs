using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Ui;

/// <summary>
/// The widget kit: every screen of the game is made of these, so there is one house look (<see cref="UiStyle"/>).
/// Sizes and positions are reference units on the 1280×720 canvas. Plates let the pointer through; buttons,
/// rows and tiles are selectables the keyboard and the controller reach.
/// </summary>
public static partial class UiKit
{
    // Anchors: corners, edge centres and the centre of the parent.
    public static readonly Vector2 TL = new(0, 1), TR = new(1, 1), BL = new(0, 0), BR = new(1, 0);
    public static readonly Vector2 TC = new(0.5f, 1), BC = new(0.5f, 0), C = new(0.5f, 0.5f);

    public static readonly Vector2 ButtonSize = new(280, 64);
    public const float RowWidth = 640f, RowHeight = 56f;

    // ------------------------------------------------------------------ basics

    /// <summary>A dark see-through plate (it lets the pointer through to what is below).</summary>
    public static Transform Plate(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string group = "", Color? colour = null)
    {
        var img = UIFactory.CreateImage(parent.transform, name, colour ?? UiStyle.PlateColour, anchor, position, size);
        img.raycastTarget = false;
        if (group.Length > 0) Mark(img, group);
        return img.transform;
    }

    /// <summary>An outlined label, anchored at a point of its parent with the pivot on the same point.</summary>
    public static Text Label(Component parent, string name, string text, int size, TextAnchor align, Vector2 anchor, Vector2 position, Vector2 box,
        bool bold = false, Color? colour = null, string sample = "")
    {
        var t = UIFactory.CreateText(parent.transform, name, text, size, align, colour ?? Color.white, anchor, position, box);
        if (bold) t.fontStyle = FontStyle.Bold;
        t.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        UiStyle.Outlined(t);
        if (sample.Length > 0) t.gameObject.AddComponent<HudReadOut>().sample = sample;
        return t;
    }

    /// <summary>A button with a bold outlined caption.</summary>
    public static Button Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick,
        Color background, int fontSize, string group = "")
    {
        var b = UIFactory.CreateButton(parent.transform, name, label, anchor, position, size, onClick, background, Color.white, fontSize);
        var text = b.GetComponentInChildren<Text>(true)!;
        text.fontStyle = FontStyle.Bold;
        UiStyle.Outlined(text);
        text.gameObject.AddComponent<HudReadOut>().sample = label;
        if (group.Length > 0) Mark(b, group);
        return b;
    }

    /// <summary>Lets a key (and a second one, a controller button) press the button while its screen is in front.</summary>
    public static Button Keys(Button b, KeyCode key, KeyCode alt = KeyCode.None)
    {
        var k = b.gameObject.AddComponent<HudKeyShortcut>();
        k.key = key;
        k.altKey = alt;
        return b;
    }

    /// <summary>Names the screen a block belongs to, for the layout check (blocks of one screen must not overlap).</summary>
    public static void Mark(Component c, string group)
    {
        var m = c.GetComponent<HudReadOut>() ?? c.gameObject.AddComponent<HudReadOut>();
        m.group = group;
    }

    /// <summary>Shows the plate only while the label has text.</summary>
    public static void AutoPlate(Transform plate, Text label, bool fade = true)
    {
        var img = plate.gameObject.GetComponent<Image>()!;
        var auto = plate.gameObject.AddComponent<HudAutoPlate>();
        auto.fade = fade;
        auto.Bind(label, img);
    }

    /// <summary>A full-screen layer with a dark backdrop that takes the pointer, so nothing below is clicked.</summary>
    public static Transform FullScreen(Component root, string name, bool active = false)
    {
        var img = UIFactory.CreatePanel(root.transform, name, UiStyle.BackdropColour);
        img.gameObject.SetActive(active);
        return img.transform;
    }

    // ------------------------------------------------------------------ screens

    /// <summary>
    /// A screen for a stack: full-screen, with the dark backdrop unless <paramref name="backdrop"/> is off, not shown
    /// until it is pushed. Give it a <see cref="UiScreen.firstFocus"/>.
    /// </summary>
    public static T Screen<T>(Component canvas, string name, bool backdrop = true) where T : UiScreen, new()
    {
        var rt = UIFactory.CreateRect(canvas.transform, name);
        if (backdrop)
        {
            var img = rt.gameObject.AddComponent<Image>();
            img.color = UiStyle.BackdropColour;
        }
        rt.gameObject.SetActive(false);
        return rt.gameObject.AddComponent<T>();
    }

    public static UiScreen Screen(Component canvas, string name, bool backdrop = true) => Screen<UiScreen>(canvas, name, backdrop);

    /// <summary>The screen's title in accent capitals, top centre (or where placed).</summary>
    public static Text Title(Component parent, string text, string group = "") => Title(parent, text, group, TC, new Vector2(0, -24));

    public static Text Title(Component parent, string text, string group, Vector2 anchor, Vector2 position)
    {
        var t = Label(parent, "Title", text, UiStyle.Big, TextAnchor.MiddleCenter, anchor, position, new Vector2(640, 60), bold: true, colour: UiStyle.Accent, sample: text);
        if (group.Length > 0) Mark(t, group);
        return t;
    }

    /// <summary>Small dim print along the bottom edge naming the keys of the screen's buttons.</summary>
    public static Text KeysHint(Component parent, string text, string group = "")
    {
        var t = Label(parent, "KeysHint", text, UiStyle.Small, TextAnchor.MiddleCenter, BC, new Vector2(0, 4), new Vector2(900, 26), colour: UiStyle.Dim, sample: text);
        if (group.Length > 0) Mark(t, group);
        return t;
    }

    /// <summary>
    /// A card: the panel screens and popups put their content on. Nearly opaque on a screen; opaque on a popup (put
    /// straight on its dim, or <paramref name="opaque"/>), whose card sits over a whole other screen: big titles there
    /// would read through its text.
    /// </summary>
    public static RectTransform Panel(Component parent, string name, Vector2 size, Vector2? position = null, Vector2? anchor = null, bool opaque = false)
    {
        var colour = opaque || parent.GetComponent<UiPopup>() != null ? UiStyle.PopupCardColour : UiStyle.CardColour;
        var img = UIFactory.CreateImage(parent.transform, name, colour, anchor ?? C, position ?? Vector2.Zero, size);
        img.raycastTarget = true;
        // An accent edge along the top, so a card reads as one piece over a busy or dimmed screen.
        var edge = UIFactory.CreateRect(img.transform, "Edge");
        edge.anchorMin = new Vector2(0, 1); edge.anchorMax = Vector2.One; edge.pivot = new Vector2(0.5f, 1f);
        edge.sizeDelta = new Vector2(0, 4); edge.anchoredPosition = Vector2.Zero;
        var edgeImg = edge.gameObject.AddComponent<Image>();
        edgeImg.color = UiStyle.Accent;
        edgeImg.raycastTarget = false;
        edge.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        return img.rectTransform;
    }

    /// <summary>A column of rows or buttons, top to bottom, children as wide as the column.</summary>
    public static VerticalLayoutGroup Column(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing = 10f)
    {
        var rt = UIFactory.CreateRect(parent.transform, name, anchor, position, size);
        var g = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        return g;
    }

    /// <summary>A row of buttons, left to right, centred, each keeping its own size.</summary>
    public static HorizontalLayoutGroup Row(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing = 12f)
    {
        var rt = UIFactory.CreateRect(parent.transform, name, anchor, position, size);
        var g = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing;
        g.childFillCross = false;
        g.childAlignment = new Vector2(0.5f, 0.5f);
        return g;
    }

    /// <summary>A grid of tiles.</summary>
    public static GridLayoutGroup Grid(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 cell, int columns, float spacing = 16f)
    {
        var rt = UIFactory.CreateRect(parent.transform, name, anchor, position, size);
        var g = rt.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = cell;
        g.columns = columns;
        g.cellSpacing = new Vector2(spacing, spacing);
        return g;
    }

    /// <summary>
    /// A scroll view of <paramref name="size"/> whose content (returned) is a column that grows with its rows;
    /// what lies outside the view is clipped, and the focused row is scrolled into view.
    /// </summary>
    public static VerticalLayoutGroup ScrollList(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing = 8f)
    {
        var viewRt = UIFactory.CreateRect(parent.transform, name, anchor, position, size);
        var view = viewRt.gameObject.AddComponent<ScrollView>();
        var content = UIFactory.CreateRect(viewRt.transform, "Content");
        content.anchorMin = TL; content.anchorMax = TR; content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        g.fitContent = true;
        view.content = content;
        return g;
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>The main action of a screen: orange, with the key that takes it shown in small print at its right.</summary>
    public static Button PrimaryButton(Component parent, string name, string label, Action onClick, KeyCode key = KeyCode.None, string keyHint = "", Vector2? size = null) =>
        HintedButton(parent, name, label, onClick, UiStyle.ButtonColour, key, keyHint, size);

    /// <summary>Any other action: dark grey, otherwise as the primary one.</summary>
    public static Button SecondaryButton(Component parent, string name, string label, Action onClick, KeyCode key = KeyCode.None, string keyHint = "", Vector2? size = null) =>
        HintedButton(parent, name, label, onClick, UiStyle.ButtonDark, key, keyHint, size);

    static Button HintedButton(Component parent, string name, string label, Action onClick, Color colour, KeyCode key, string keyHint, Vector2? size)
    {
        var s = size ?? ButtonSize;
        var b = Button(parent, name, label, C, Vector2.Zero, s, onClick, colour, UiStyle.ReadOut);
        if (key != KeyCode.None) Keys(b, key);
        if (keyHint.Length == 0 && key != KeyCode.None) keyHint = KeyName(key);
        if (keyHint.Length > 0)
        {
            var hint = Label(b, "KeyHint", keyHint, UiStyle.Small - 4, TextAnchor.LowerRight, BR, new Vector2(-8, 4), new Vector2(s.X * 0.4f, 20), colour: UiStyle.Dim);
            hint.rectTransform.pivot = BR;
            hint.raycastTarget = false;
        }
        return b;
    }

    /// <summary>How a key is written in hints.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.JoystickButton0 => "(A)",
        KeyCode.JoystickButton1 => "(B)",
        KeyCode.JoystickButton2 => "(X)",
        KeyCode.JoystickButton3 => "(Y)",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(),
        _ => key.ToString(),
    };
}
