using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Race.Ghosts;

namespace DuneCargo.Game.Hud;

/// <summary>
/// A line on the results screen when the race beat the ghost on file: by how much, and a button to race the new
/// ghost at once (the level again, with the lap just set as its ghost).
/// </summary>
public sealed class GhostResultLine : Behaviour
{
    public Image? plate;
    public Text? label;
    public Button? raceAgain;
    [NonSerialized] GhostKeeper? keeper;
    [NonSerialized] float nextLook;

    public static GhostResultLine Build(Transform resultsScreen, Action raceTheNewGhost)
    {
        var img = UIFactory.CreateImage(resultsScreen, "GhostBeaten", HudStyle.PlateColour, new Vector2(0.5f, 1f), new Vector2(0, -560), new Vector2(680, 50));
        img.raycastTarget = false;
        var text = UIFactory.CreateText(img.transform, "GhostBeatenText", "", HudStyle.Small, TextAnchor.MiddleLeft, GhostGapReadout.Ahead,
            new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(440, 40));
        text.fontStyle = FontStyle.Bold;
        HudStyle.Outlined(text);
        var button = UIFactory.CreateButton(img.transform, "RaceNewGhostButton", "RACE THE NEW GHOST", new Vector2(1f, 0.5f), new Vector2(-8, 0),
            new Vector2(220, 40), raceTheNewGhost, HudStyle.ButtonColour, Color.white, 16);
        // The component sits on the results screen itself, so it looks each time the screen is shown.
        var line = resultsScreen.gameObject.AddComponent<GhostResultLine>();
        line.plate = img;
        line.label = text;
        line.raceAgain = button;
        img.gameObject.SetActive(false);
        return line;
    }

    public static string Text(float beatenBy) =>
        "Ghost beaten by " + beatenBy.ToString("0.00", CultureInfo.InvariantCulture) + " s: your new best lap is the ghost";

    protected override void Update()
    {
        // The keeper wakes with the race objects: looked for now and then, not every frame (a search allocates).
        if (keeper == null && Time.unscaledTime >= nextLook)
        {
            nextLook = Time.unscaledTime + 1f;
            keeper = FindObjectOfType<GhostKeeper>();
        }
        bool beaten = keeper != null && keeper.ghostBeaten;
        if (plate == null || plate.gameObject.activeSelf == beaten) return;
        if (beaten && label != null) label.text = Text(keeper!.beatenBy);
        plate.gameObject.SetActive(beaten);
    }
}
