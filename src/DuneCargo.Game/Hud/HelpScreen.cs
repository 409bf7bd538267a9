using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using static DuneCargo.Game.Hud.RaceHudBuilder;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

/// <summary>
/// The race-type help card, over the grid (it is a popup: the grid stays in sight under it). The focus sits on
/// the shown card's CONTINUE; Back continues too.
/// </summary>
public sealed class HelpScreen : RaceScreen
{
    public HelpPopupsPanel? cards;

    public HelpScreen()
    {
        layer = 20;
        onBack = () => { if (ui != null) ui.HelpPopup_ContinueBtnClicked(); return true; };
    }

    public override bool isPopup => true;

    // The card is chosen at the end of the frame the popup opens; its button takes the focus then.
    protected override void LateUpdate()
    {
        if (focused is { } f && f.gameObject.activeInHierarchy) return;
        if (cards == null) return;
        foreach (var card in cards.cards.Values)
        {
            if (card == null || !card.activeSelf) continue;
            var button = card.transform.Find("ContinueButton")?.gameObject.GetComponent<Button>();
            if (button != null && isTop) Focus(button);
            firstFocus = button;
        }
    }

    internal static void Build(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "HelpPopups");
        ui.HelpPopups = s.gameObject;
        var panel = s.gameObject.AddComponent<HelpPopupsPanel>();
        var screen = RaceScreen.Add<HelpScreen>(s, ui);
        screen.cards = panel;

        // Each card is a child of the popup, named after its race type, so the level set-up finds it by name.
        foreach (var (type, name, title, body) in HelpCards)
        {
            var card = Plate(s, name, C, new Vector2(0, 10), new Vector2(760, 340), "help", new Color(0.10f, 0.09f, 0.08f, 0.95f));
            Label(card, "Title", title, HudStyle.Big, TextAnchor.MiddleCenter, TC, new Vector2(0, -24), new Vector2(700, 60), bold: true, colour: HudStyle.Accent, sample: title);
            var text = Label(card, "Body", body, HudStyle.ReadOut, TextAnchor.UpperCenter, TC, new Vector2(0, -100), new Vector2(680, 110));
            text.horizontalOverflow = Text.HorizontalWrapMode.Wrap;
            var hint = Label(card, "Controls", ControlsHint, HudStyle.Small, TextAnchor.MiddleCenter, BC, new Vector2(0, 104), new Vector2(720, 28), colour: HudStyle.Dim);
            hint.resizeTextForBestFit = true;
            hint.resizeTextMaxSize = HudStyle.Small;
            hint.resizeTextMinSize = 14;
            Button(card, "ContinueButton", "CONTINUE", BC, new Vector2(0, 24), new Vector2(280, 64), ui.HelpPopup_ContinueBtnClicked, HudStyle.ButtonColour, HudStyle.ReadOut, "");
            card.gameObject.SetActive(false);
            panel.cards[type] = card.gameObject;
        }
    }
}
