using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Ui;

/// <summary>A popup's button: its caption, what it does after the popup has closed, and a key that takes it.</summary>
public readonly record struct PopupButton(string label, Action? click = null, KeyCode key = KeyCode.None);

public static partial class UiKit
{
    public static readonly Vector2 PopupSize = new(720, 360);

    /// <summary>
    /// A modal popup on <paramref name="canvas"/>: the dim, a card with the title, the body and a row of buttons.
    /// Every button closes the popup and then does its action; the first is the primary one and has the focus.
    /// Not shown until pushed on a stack.
    /// </summary>
    public static UiPopup Popup(Component canvas, string name, string title, string body, params PopupButton[] buttons)
    {
        var rt = UIFactory.CreateRect(canvas.transform, name);
        rt.gameObject.SetActive(false);
        var dim = rt.gameObject.AddComponent<Image>();
        dim.color = UiPopup.DefaultDim;
        var popup = rt.gameObject.AddComponent<UiPopup>();
        var card = Panel(rt, "Card", PopupSize);
        popup.moving = card;
        Label(card, "Title", title, UiStyle.Big, TextAnchor.MiddleCenter, TC, new Vector2(0, -22), new Vector2(PopupSize.X - 40, 60), bold: true, colour: UiStyle.Accent);
        var text = Label(card, "Body", body, UiStyle.ReadOut, TextAnchor.UpperCenter, TC, new Vector2(0, -100), new Vector2(PopupSize.X - 60, 150));
        text.horizontalOverflow = Text.HorizontalWrapMode.Wrap;
        var row = Row(card, "Buttons", BC, new Vector2(0, 28 + 32), new Vector2(PopupSize.X - 40, 64));
        float width = buttons.Length <= 2 ? 260 : (PopupSize.X - 40 - 12 * (buttons.Length - 1)) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var pb = buttons[i];
            Action act = () => { popup.Close(); pb.click?.Invoke(); };
            var b = i == 0
                ? PrimaryButton(row, "Button" + i, pb.label, act, pb.key, size: new Vector2(width, 64))
                : SecondaryButton(row, "Button" + i, pb.label, act, pb.key, size: new Vector2(width, 64));
            if (i == 0) popup.firstFocus = b;
        }
        row.Arrange();
        return popup;
    }

    /// <summary>Asks a yes-or-no question on top of <paramref name="stack"/>; Back answers no. The popup goes once answered.</summary>
    public static UiPopup Confirm(ScreenStack stack, string title, string body, Action yes, Action? no = null, string yesLabel = "YES", string noLabel = "NO")
    {
        var popup = Popup(stack, "Confirm", title, body, new PopupButton(yesLabel, yes), new PopupButton(noLabel, no));
        popup.destroyOnClose = true;
        popup.onBack = () => { popup.Close(); no?.Invoke(); return true; };
        stack.Push(popup);
        return popup;
    }
}
