using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Race.Ghosts;

namespace DuneCargo.Game.Hud;

/// <summary>
/// The gap to the best-lap ghost, under the race messages for a few seconds after each checkpoint and lap line:
/// green "-1.24" when the player is ahead of the ghost, red "+0.87" when behind. Reads the level's
/// <see cref="GhostKeeper"/>; shows nothing in a level without a ghost.
/// </summary>
public sealed class GhostGapReadout : Behaviour
{
    public static readonly Color Ahead = new(0.3f, 0.95f, 0.35f, 1f), Behind = new(1f, 0.3f, 0.25f, 1f);

    public Image? plate;
    public Text? label;
    [NonSerialized] GhostKeeper? keeper;
    [NonSerialized] float nextLook;
    [NonSerialized] float shownAt = -2f;
    [NonSerialized] bool visible = true;

    /// <summary>Makes the read-out, hidden, on the race panel.</summary>
    public static GhostGapReadout Build(Transform racePanel)
    {
        var img = UIFactory.CreateImage(racePanel, "GhostGap", HudStyle.PlateColour, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(300, 46));
        img.raycastTarget = false;
        var text = UIFactory.CreateText(img.transform, "GhostGapText", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, Color.white,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 40));
        text.fontStyle = FontStyle.Bold;
        HudStyle.Outlined(text);
        var readout = img.gameObject.AddComponent<GhostGapReadout>();
        readout.plate = img;
        readout.label = text;
        return readout;
    }

    /// <summary>"GHOST -1.24" / "GHOST +0.87": the sign says who leads.</summary>
    public static string Format(float gap) =>
        "GHOST " + (gap < 0f ? "-" : "+") + MathF.Abs(gap).ToString("0.00", CultureInfo.InvariantCulture);

    protected override void Start() => Show(false);

    protected override void Update()
    {
        // The keeper wakes with the race objects: looked for now and then, not every frame (a search allocates).
        if (keeper == null && Time.unscaledTime >= nextLook)
        {
            nextLook = Time.unscaledTime + 1f;
            keeper = FindObjectOfType<GhostKeeper>();
        }
        bool due = keeper != null && keeper.stored != null && keeper.GapShowing;
        if (due && keeper!.gapAt != shownAt)
        {
            shownAt = keeper.gapAt;
            label!.text = Format(keeper.gap);
            label.color = keeper.gap < 0f ? Ahead : Behind;
        }
        Show(due);
    }

    void Show(bool on)
    {
        if (on == visible) return;
        visible = on;
        if (plate != null) plate.enabled = on;
        if (label != null) label.enabled = on;
    }
}
