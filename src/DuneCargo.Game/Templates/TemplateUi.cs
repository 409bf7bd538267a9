using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Templates;

/// <summary>
/// The template screens' pieces, made with the widget kit: screens and popups on the canvas's stack, plates,
/// labels, buttons placed by anchor, and the coin counter.
/// </summary>
public static class TemplateUi
{
    public static readonly Vector2 Centre = UiKit.C;
    public static readonly Vector2 Top = UiKit.TC;
    public static readonly Vector2 Bottom = UiKit.BC;
    public static readonly Vector2 TopLeft = UiKit.TL;
    public static readonly Vector2 TopRight = UiKit.TR;
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A canvas with its screen stack, and a full-size screen on it (the 3-D stage shows behind it), not yet shown.</summary>
    public static UiScreen Screen(string name, out Canvas canvas)
    {
        canvas = UIFactory.CreateCanvas(name + "Canvas");
        ScreenStack.For(canvas);
        var screen = UiKit.Screen<UiScreen>(canvas, name, backdrop: false);
        screen.GetComponent<RectTransform>()!.Stretch();
        return screen;
    }

    /// <summary>Shows the screen on its canvas's stack with the keys starting on <paramref name="focus"/>.</summary>
    public static void Show(UiScreen screen, Selectable? focus)
    {
        screen.firstFocus = focus;
        var stack = screen.transform.parent?.GetComponent<ScreenStack>();
        if (stack != null) stack.Push(screen);
        else screen.gameObject.SetActive(true);
    }

    /// <summary>A popup page on <paramref name="canvas"/>: the dim over everything and a card of <paramref name="size"/> (returned).</summary>
    public static RectTransform Popup(Canvas canvas, string name, Vector2 size, out UiPopup popup)
    {
        var rt = UIFactory.CreateRect(canvas.transform, name);
        rt.Stretch();
        rt.gameObject.SetActive(false);
        rt.gameObject.AddComponent<Image>().color = UiPopup.DefaultDim;
        popup = rt.gameObject.AddComponent<UiPopup>();
        var card = UiKit.Panel(rt, name + "Card", size);
        popup.moving = card;
        return card;
    }

    /// <summary>Shows or hides a page: through its stack when it is a screen, else by turning it on or off.</summary>
    public static void SetShown(GameObject? page, bool shown)
    {
        if (page == null) return;
        if (page.GetComponent<UiScreen>() is { } s && page.transform.parent?.GetComponent<ScreenStack>() is { } stack)
        {
            if (shown) stack.Push(s);
            else s.Close();
            return;
        }
        page.SetActive(shown);
    }

    public static RectTransform Plate(Component parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color? colour = null) =>
        UiKit.Plate(parent, name, anchor, at, size, colour: colour).GetComponent<RectTransform>()!;

    public static Text Label(Component parent, string name, string text, int size, Vector2 anchor, Vector2 at, Vector2 box,
        Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter) =>
        UiKit.Label(parent, name, text, size, align, anchor, at, box, colour: colour);

    /// <summary>A button; the main one of a screen is orange, the others dark.</summary>
    public static Button Button(Component parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, Action onClick,
        bool main = false, int fontSize = UiStyle.ReadOut) =>
        UiKit.Button(parent, name, text, anchor, at, size, onClick, main ? UiStyle.ButtonColour : UiStyle.ButtonDark, fontSize);

    /// <summary>A coin with the counter beside it, on a plate; returns the counter label.</summary>
    public static Text CoinCounter(Component parent, Vector2 anchor, Vector2 at, out RectTransform plate)
    {
        plate = Plate(parent, "Coins", anchor, at, new Vector2(230, 60));
        var coin = UIFactory.CreateImage(plate.transform, "CoinIcon", UiStyle.Gold, Left, new Vector2(14, 0), new Vector2(40, 40), UiArt.Coin);
        coin.raycastTarget = false;
        return Label(plate, "CoinsText", "0", UiStyle.ReadOut, Left, new Vector2(70, 0), new Vector2(150, 44), UiStyle.Gold, TextAnchor.MiddleLeft);
    }
}
