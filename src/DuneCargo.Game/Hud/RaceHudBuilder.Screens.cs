/*
 * Holds the pieces that several race screens draw on: the help texts by race type, the controls
 * hint, a search by name and the button row. The short ButtonRow turns a distance from the bottom
 * edge into a position and passes it to the longer one, which makes the row. Its HudButtonRow then
 * places whatever buttons the caller puts in it.
 */
using System.Numerics;
using DuneCargo.Engine;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

// What the race's screens share (each screen builds itself in its own file: GridScreen, HelpScreen, ...).
public static partial class RaceHudBuilder
{
    /// <summary>The help card of each race type, by the names the level set-up knows them by.</summary>
    public static readonly (RaceType type, string name, string title, string body)[] HelpCards =
    {
        (RaceType.Circuit, "Circuit_HelpText", "CIRCUIT RACE", "Race the other trucks over every lap. Finish in the top three to earn coins."),
        (RaceType.SpeedTrap, "SpeedTrap_HelpText", "SPEED TRAP", "Hit every speed trap as fast as you can. The best total of trap speeds wins."),
        (RaceType.Checkpoints, "Checkpoint_HelpText", "CHECKPOINTS", "Reach each checkpoint before the clock runs out. Every checkpoint adds time."),
        (RaceType.Elimination, "Elimination_HelpText", "ELIMINATION", "Each time the timer runs out, the last truck is out. Stay out of last place!"),
        (RaceType.LapKnockout, "LapKnockOut_Helptext", "LAP KNOCKOUT", "At the end of every lap the last truck is knocked out. Be the last one left."),
        (RaceType.TimeTrial, "TimeTrial_HelpText", "TIME TRIAL", "Drive alone against the clock and beat your best lap."),
        (RaceType.Drift, "Drift_HelpText", "DRIFT", "Slide through the bends to score drift points. Reach the gold target for gold."),
    };

    public const string ControlsHint = "Arrows or WASD drive   Space handbrake   Shift nitro   V camera   Esc pause";

    /// <summary>
    /// Searches below t, never t itself, and returns null when nothing matches. It goes depth
    /// first, so with two objects of the same name, one deep inside the first child wins over one
    /// that is the second child itself.
    /// </summary>
    internal static GameObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.gameObject.name == name) return c.gameObject;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }

    // ------------------------------------------------------------------ shared pieces

    internal const KeyCode PadA = KeyCode.JoystickButton0;

    /// <summary>A centred row of buttons at <paramref name="fromBottom"/> above the screen's bottom edge.</summary>
    internal static Transform ButtonRow(Component s, string name, float fromBottom) =>
        ButtonRow(s, name, BC, new Vector2(0, fromBottom + 32));

    internal static Transform ButtonRow(Component s, string name, Vector2 anchor, Vector2 position)
    {
        var row = UIFactory.CreateRect(s.transform, name, anchor, position, new Vector2(1200, 64));
        // Makes the position the row's centre, which is why the short form adds 32, half the
        // height: a fromBottom of 40 gives y 72 and a row from 40 to 104.
        row.pivot = new Vector2(0.5f, 0.5f);
        // Spreads the buttons from the centre, so callers need not work out their x. Buttons of
        // 200 and 100 with the spacing of 12 make 312 in all and start at -156 and 56.
        row.gameObject.AddComponent<HudButtonRow>();
        return row.transform;
    }
}
