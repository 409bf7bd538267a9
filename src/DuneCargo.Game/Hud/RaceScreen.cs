using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Hud;

/// <summary>
/// A panel of the race screen on the canvas's screen stack. The race still switches its panels on and off with
/// their objects (as the race state and the level set-up always have), and that is what pushes and pops them;
/// they keep their places in the canvas and come and go without a transition, so the race looks as it did.
/// Back never closes one by itself: each says what Back does.
/// </summary>
public abstract class RaceScreen : UiScreen
{
    public RaceUI? ui;

    protected RaceScreen()
    {
        showWithObject = true;
        raiseOnPush = false;
        transition = ScreenTransition.None;
    }

    protected override bool OnBack() => onBack == null || onBack();

    /// <summary>Makes <paramref name="panel"/> a race screen of type <typeparamref name="T"/>.</summary>
    public static T Add<T>(Component panel, RaceUI ui) where T : RaceScreen, new()
    {
        var s = panel.gameObject.AddComponent<T>();
        s.ui = ui;
        return s;
    }
}

/// <summary>The in-race read-outs: under every other race screen; the arrows and Space drive, Back pauses.</summary>
public sealed class RaceHudScreen : RaceScreen
{
    public RaceHudScreen()
    {
        layer = 0;
        navigable = false;
        onBack = () =>
        {
            var rm = RaceManager.instance;
            if (ui != null && rm && rm!._raceState == RaceState.Racing) ui.PauseResume();
            return true;
        };
    }
}

/// <summary>
/// The fade to black on the way out of the race: over everything once it starts, so nothing under it takes a key
/// or a click while the next scene is coming. (The fade in at the start is only a picture: the grid works under it.)
/// </summary>
public sealed class FadeScreen : RaceScreen
{
    public FadeScreen()
    {
        layer = 100;
        navigable = false;
        showWithObject = false;
    }

    public override bool isPopup => true;
}
