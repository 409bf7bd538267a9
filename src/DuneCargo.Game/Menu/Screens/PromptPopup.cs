/*
 * Puts one question or notice from the menu on screen and sends the answer back. Build makes the
 * dim layer, card, texts and buttons once, inactive, and ties them to the menu it is given. After
 * that Refresh copies the menu's prompt fields into them, both on each Redrawn event and on
 * entering. The popup keeps no answer of its own: the buttons and back call PromptAccept or
 * PromptCancel on the menu.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>
/// The menu's confirmation prompt: a popup shown while the menu's prompt is up, with the menu's title and text;
/// accept and cancel do what the menu set them to (cancel is hidden for a notice). Back answers cancel.
/// </summary>
public sealed class PromptPopup : UiPopup
{
    public MenuManager menu = null!;
    Text title = null!, body = null!;
    Button accept = null!, cancel = null!;

    public static PromptPopup Build(Component canvas, MenuManager menu)
    {
        var rt = UIFactory.CreateRect(canvas.transform, "PromptPanel");
        rt.gameObject.SetActive(false);
        var dim = rt.gameObject.AddComponent<Image>();
        dim.color = DefaultDim;
        var p = rt.gameObject.AddComponent<PromptPopup>();
        p.menu = menu;
        var card = UiKit.Panel(rt, "Card", UiKit.PopupSize);
        p.moving = card;
        p.title = UiKit.Label(card, "Title", "", UiStyle.Big, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, -22), new Vector2(UiKit.PopupSize.X - 40, 60), bold: true, colour: UiStyle.Accent);
        p.body = UiKit.Label(card, "Body", "", UiStyle.ReadOut, TextAnchor.UpperCenter, UiKit.TC, new Vector2(0, -110), new Vector2(UiKit.PopupSize.X - 60, 150));
        p.body.horizontalOverflow = Text.HorizontalWrapMode.Wrap;
        var row = UiKit.Row(card, "Buttons", UiKit.BC, new Vector2(0, 60), new Vector2(UiKit.PopupSize.X - 40, 64));
        p.accept = UiKit.PrimaryButton(row, "Accept", "OK", menu.PromptAccept, keyHint: "Enter", size: new Vector2(260, 64));
        p.cancel = UiKit.SecondaryButton(row, "Cancel", "CANCEL", menu.PromptCancel, keyHint: "Esc", size: new Vector2(260, 64));
        row.Arrange();
        p.firstFocus = p.accept;
        // A notice hides the cancel button, yet back still goes through PromptCancel there.
        p.onBack = () => { menu.PromptCancel(); return true; };
        menu.Redrawn += p.Refresh;
        return p;
    }

    void Refresh()
    {
        if (menu == null || title == null) return;
        title.text = menu.promptTitle;
        body.text = menu.promptText;
        bool confirm = menu.cancelShown;
        // With cancelShown true the pair reads YES and CANCEL; with it false a single OK is left.
        accept.GetComponentInChildren<Text>(true)!.text = confirm ? "YES" : "OK";
        MenuScreens.SetShown(cancel, confirm);
        // Redrawn can arrive while the popup is not on top, and focus must then stay where it is.
        if (isTop) Focus(accept);
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        Refresh();
    }
}
