/*
 * Builds the pause menu and ties its buttons to the RaceUI that runs the race. Build makes a
 * full-screen panel, stores it in ui.pausePanel and adds a PauseScreen to it through
 * RaceScreen.Add, then fills in the card, the title and the buttons from a small table. Each click
 * is a method of the RaceUI, so the menu keeps no race state of its own.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using static DuneCargo.Game.Hud.RaceHudBuilder;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

/// <summary>The pause menu: resume, restart, give up, menu. Back resumes.</summary>
public sealed class PauseScreen : RaceScreen
{
    public PauseScreen()
    {
        layer = 30;
        // Reads ui when Back is pressed, not here: the constructor runs before RaceScreen.Add has
        // an object to give it to. With no ui it does nothing but still returns true.
        onBack = () => { if (ui != null) ui.PauseResume(); return true; };
    }

    internal static void Build(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "PausePanel");
        ui.pausePanel = s.gameObject;
        var screen = RaceScreen.Add<PauseScreen>(s, ui);
        // The race stays in sight round the menu, but not through it: the finish banner read through the title.
        Panel(s, "Card", new Vector2(440, 460), new Vector2(0, 24), opaque: true);
        Title(s, "PAUSED", "pause", C, new Vector2(0, 190));
        var items = new (string name, string label, Action click, Color colour)[]
        {
            ("ResumeButton", "RESUME", ui.PauseResume, HudStyle.ButtonColour),
            ("RestartButton", "RESTART", ui.Restart, HudStyle.ButtonDark),
            ("RetryButton", "GIVE UP", ui.Pause_RetryClicked, HudStyle.ButtonDark),
            ("MenuButton", "MENU", ui.Pause_MenuClicked, HudStyle.ButtonDark),
        };
        for (int i = 0; i < items.Length; i++)
        {
            // The offsets run 90, 8, -74, -156: a step of 82 less the height of 64 leaves gaps of
            // 18.
            var button = Button(s, items[i].name, items[i].label, C, new Vector2(0, 90 - 82 * i), new Vector2(360, 64), items[i].click, items[i].colour, HudStyle.ReadOut, "pause");
            // Matched by the name in the table, so renaming that entry also drops the R key.
            if (items[i].name == "RestartButton") Keys(button, KeyCode.R);
            if (i == 0) screen.firstFocus = button;
        }
        KeysHint(s, "Arrows choose     Enter takes it     Esc resume     R restart", "pause");
        var hint = Label(s, "Controls", ControlsHint, HudStyle.Small, TextAnchor.MiddleCenter, BC, new Vector2(0, 44), new Vector2(1000, 28), colour: HudStyle.Dim, sample: ControlsHint);
        Mark(hint, "pause");
    }
}
