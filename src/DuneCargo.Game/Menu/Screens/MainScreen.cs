/*
 * Builds the main panel, whose buttons each call a method of the menu directly. The content is
 * fixed after Build, so redraws change nothing here.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>The main panel: the game's name over the showroom, and the way into the garage, the tracks and the settings.</summary>
public sealed class MainScreen : MenuScreen
{
    public Button? play, tracks, settings, quit;

    public static MainScreen Build(Component canvas, MenuManager menu)
    {
        var s = MenuScreens.Screen<MainScreen>(canvas, "MainPanel", menu, backdrop: false);
        var name = UiKit.Label(s, "GameName", "DUNE CARGO", UiStyle.Display, TextAnchor.MiddleLeft, UiKit.TL, new Vector2(60, -70), new Vector2(800, 110), bold: true, colour: UiStyle.Accent);
        // With the pivot in the top-left corner, the position gives the label's corner rather than
        // its middle; the tagline needs the same.
        name.rectTransform.pivot = UiKit.TL;
        var sub = UiKit.Label(s, "Tagline", "Desert truck racing", UiStyle.ReadOut, TextAnchor.MiddleLeft, UiKit.TL, new Vector2(66, -178), new Vector2(600, 40), colour: UiStyle.Dim);
        sub.rectTransform.pivot = UiKit.TL;

        // The height of 286 is one button of 64, three of 60 and three gaps of 14, so adding a
        // button means enlarging it.
        var col = UiKit.Column(s, "Buttons", UiKit.BR, new Vector2(-80, 80), new Vector2(340, 286), spacing: 14);
        // Play leads to the truck selection, not straight into a race.
        s.play = UiKit.PrimaryButton(col, "Play", "PLAY", menu.VehicleSelect, KeyCode.JoystickButton3, "Enter", new Vector2(340, 64));
        s.tracks = UiKit.SecondaryButton(col, "Tracks", "TRACKS", menu.TrackSelect, size: new Vector2(340, 60));
        s.settings = UiKit.SecondaryButton(col, "Settings", "SETTINGS", menu.Settings, size: new Vector2(340, 60));
        // Calls the same Back as the Esc key, so the menu decides what leaving this panel does.
        s.quit = UiKit.SecondaryButton(col, "Quit", "QUIT", menu.Back, keyHint: "Esc", size: new Vector2(340, 60));
        col.Arrange();
        s.firstFocus = s.play;
        UiKit.KeysHint(s, "Arrows / d-pad move   Enter / (A) choose   Esc / (B) back");
        return s;
    }

    /// <summary>
    /// Required by the base class, which calls it on enable and on each redraw.
    /// </summary>
    public override void Refresh() { }
}
