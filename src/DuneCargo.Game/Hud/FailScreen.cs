/*
 * Builds the panel for a knocked-out player: a title, a reason and a row of three buttons. Build
 * stores the panel and both labels on RaceUI and leaves the labels empty, so their wording has to
 * come from there. The buttons call straight back into RaceUI, and the screen keeps no race state
 * of its own.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using static DuneCargo.Game.Hud.RaceHudBuilder;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

/// <summary>Knocked out: why, and the ways on (restart, another truck, the menu).</summary>
public sealed class FailScreen : RaceScreen
{
    public FailScreen() { layer = 40; }

    internal static void Build(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "FailRacePanel");
        ui.failRacePanel = s.gameObject;
        var screen = RaceScreen.Add<FailScreen>(s, ui);
        ui.failTitle = Label(s, "FailTitle", "", HudStyle.Display, TextAnchor.MiddleCenter, C, new Vector2(0, 150), new Vector2(1000, 120), bold: true, colour: HudStyle.Warning, sample: "KNOCKED OUT");
        Mark(ui.failTitle, "fail");
        ui.failReason = Label(s, "FailReason", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, C, new Vector2(0, 60), new Vector2(1000, 44), sample: "You were eliminated from the race.");
        Mark(ui.failReason, "fail");
        var row = ButtonRow(s, "FailButtons", C, new Vector2(0, -60));
        KeysHint(s, "Space or (A) restart", "fail");
        // RESTART takes the first focus, which is what makes the hint above true: Space and (A)
        // press the focused button, so another first focus would need another hint.
        screen.firstFocus = Button(row, "RestartButton", "RESTART", C, Vector2.Zero, new Vector2(260, 64), ui.Restart, HudStyle.ButtonColour, HudStyle.ReadOut, "fail");
        Button(row, "TrucksButton", "CHANGE TRUCK", C, Vector2.Zero, new Vector2(260, 64), ui.Trucks_RetryClicked, HudStyle.ButtonDark, HudStyle.ReadOut, "fail");
        Button(row, "MenuButton", "MENU", C, Vector2.Zero, new Vector2(260, 64), ui.Exit, HudStyle.ButtonDark, HudStyle.ReadOut, "fail");
    }
}
