/*
 * Assembles the whole race interface in code and returns a RaceUI whose fields point at the
 * finished parts. Build makes the canvas and its screen stack, then an inactive RaceUI, and passes
 * the same root and RaceUI to every block and screen in turn; each stores there what the race code
 * will write to later. BuildRacePanel calls the drift, vehicle and on-screen control builders
 * itself, so their parts hang under the race panel and are hidden with it. Arranging the button
 * rows and waking the RaceUI come last, so new panels belong before those steps.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Hud;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

/// <summary>
/// Builds the race screen: one canvas with the in-race read-outs, the on-screen controls, the grid, the help
/// cards, the pause, fail, complete and replay screens and the fade layer, all wired into a <see cref="RaceUI"/>.
/// Blocks are anchored to the screen's corners and edges on the 1280×720 reference, so they keep their places at
/// any 16:9 size; each is a dark see-through plate with outlined white text so it reads over sky and sand.
/// </summary>
public static partial class RaceHudBuilder
{
    internal const float M = HudStyle.Margin;

    /// <summary>Names the camera rig and the scene builder look for.</summary>
    public const string CanvasName = "RaceHUD", MiniMapName = "MiniMap";

    public static RaceUI Build(Transform? parent)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, 10, parent);
        var root = canvas.transform;
        // Before any panel: each joins it as it is switched on.
        var stack = ScreenStack.For(canvas);
        stack.highlightColour = Ui.UiStyle.FocusColour;
        // Woken only once every panel is wired in, so nothing sees a half-built screen.
        var ui = new GameObject("RaceUI", root, active: false).AddComponent<RaceUI>();

        BuildEffects(root, ui);
        BuildRacePanel(root, ui);
        BuildHintPanel(root, ui);
        GridScreen.Build(root, ui);
        HelpScreen.Build(root, ui);
        PauseScreen.Build(root, ui);
        FailScreen.Build(root, ui);
        ResultsScreen.Build(root, ui);
        ReplayScreen.Build(root, ui);

        var fade = UIFactory.CreatePanel(root.transform, "ScreenFade", new Color(0f, 0f, 0f, 0f));
        // The layer covers the screen even while fully transparent, so it must let presses through
        // to the buttons.
        fade.raycastTarget = false;
        ui.screenFade = fade;
        ui.fadeScreen = RaceScreen.Add<FadeScreen>(fade, ui);
        ui.panelsReadThemselves = true;

        // Lays the rows out once by hand, since a row on a hidden screen gets no LateUpdate.
        // Inactive ones are included for that reason; otherwise a screen could open with its
        // buttons not yet centred.
        foreach (var row in root.gameObject.GetComponentsInChildren<HudButtonRow>(includeInactive: true)) row.Arrange();

        ui.gameObject.SetActive(true);
        return ui;
    }

    // ------------------------------------------------------------------ nitro effects

    static void BuildEffects(Transform root, RaceUI ui)
    {
        var blur = UIFactory.CreatePanel(root.transform, "SpeedBlur", new Color(1f, 1f, 1f, 0f));
        blur.sprite = HudArt.Vignette;
        blur.raycastTarget = false;
        // Only the image is off. Its object stays active so that MotionBlur keeps getting Update,
        // which enables the image once the amount is above 0 and writes its alpha.
        blur.enabled = false;
        var mb = blur.gameObject.AddComponent<MotionBlur>();
        mb.layer = blur;
        ui.MotionObject = mb;

        var air = UIFactory.CreateRect(root.transform, "AirStream");
        for (int i = 0; i < 8; i++)
        {
            bool left = i % 2 == 0;
            // Whole-number division puts the streaks in pairs, even ones on the left and odd ones
            // on the right: 0 and 1 at y 140, 2 and 3 at 200, up to 6 and 7 at 320.
            float y = 140f + 60f * (i / 2);
            var streak = UIFactory.CreateImage(air.transform, "Streak" + i, new Color(1f, 1f, 1f, 0.22f),
                left ? new Vector2(0, 0) : new Vector2(1, 0), new Vector2(left ? 90 : -90, y), new Vector2(150, 3));
            streak.raycastTarget = false;
        }
        air.gameObject.AddComponent<AirStream>();
        // Starts hidden, and AirStream hides it again by switching off this same object, which
        // also stops its Update. Its timer keeps its old value meanwhile, so showing the streaks
        // again takes both SetActive(true) and Refresh; without Refresh the next Update would hide
        // them at once.
        air.gameObject.SetActive(false);
        ui.AirEffect = air.gameObject;
    }

    // ------------------------------------------------------------------ in race

    static void BuildRacePanel(Transform root, RaceUI ui)
    {
        var panel = UIFactory.CreateRect(root.transform, "RacePanel");
        ui.racePanel = panel.gameObject;
        RaceScreen.Add<RaceHudScreen>(panel, ui);
        var p = panel.transform;
        // Filled in place while the RaceUI is still asleep, so racingUI has to exist without any
        // help from its wake-up code. The same goes for driftUI and vehicleUI.
        var r = ui.racingUI;

        // Position and lap, top left.
        var pos = Plate(p, "PositionPlate", TL, new Vector2(M, -M), new Vector2(280, 100), "race");
        r.rank = Label(pos, "Rank", "", HudStyle.Big, TextAnchor.MiddleLeft, TL, new Vector2(12, -4), new Vector2(256, 56), bold: true, sample: "Pos 12/12");
        // Lets a long position such as "Pos 12/12" shrink towards the ReadOut size to stay inside
        // its 256 width.
        r.rank.resizeTextForBestFit = true;
        r.rank.resizeTextMaxSize = HudStyle.Big;
        r.rank.resizeTextMinSize = HudStyle.ReadOut;
        r.lap = Label(pos, "Lap", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(12, -60), new Vector2(256, 34), sample: "Lap 10/10");

        // In-race standings under it; rows wake up when racers are spawned.
        var standings = UIFactory.CreateRect(p.transform, "Standings", TL, new Vector2(M, -128), new Vector2(280, 12 * 26));
        for (int i = 0; i < 12; i++)
        {
            var row = Plate(standings.transform, "Row" + (i + 1), TL, new Vector2(0, -26 * i), new Vector2(280, 24), "race");
            var info = new RacerInfoUI
            {
                position = Label(row, "Position", "", HudStyle.Small, TextAnchor.MiddleCenter, TL, new Vector2(2, 0), new Vector2(36, 24), bold: true, sample: "12"),
                name = Label(row, "Name", "", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(42, 0), new Vector2(232, 24), sample: "Christopher [123.45 mph]"),
            };
            // The name shares its 232 width with a speed, as the sample shows, so long names
            // shrink, but not below 14.
            info.name.resizeTextForBestFit = true;
            info.name.resizeTextMaxSize = HudStyle.Small;
            info.name.resizeTextMinSize = 14;
            row.gameObject.SetActive(false);
            // Added from the top down, so index 0 is the top row. The list holds 12 entries, and
            // code that fills it has to stay within that.
            r.inRaceStandings.Add(info);
        }

        // Lap times, top right.
        var times = Plate(p, "TimesPlate", TR, new Vector2(-M, -M), new Vector2(320, 140), "race");
        r.currentLapTime = Label(times, "CurrentLap", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(14, -6), new Vector2(292, 34), sample: "Current 00:00:00");
        r.totalTime = Label(times, "TotalTime", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(14, -40), new Vector2(292, 34), sample: "Total 00:00:00");
        r.previousLapTime = Label(times, "PreviousLap", "", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(14, -80), new Vector2(292, 26), colour: HudStyle.Dim, sample: "Last 00:00:00");
        Label(times, "BestCaption", "Best", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(14, -106), new Vector2(66, 26), colour: HudStyle.Dim, sample: "Best");
        r.bestLapTime = Label(times, "BestLap", "", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(80, -106), new Vector2(226, 26), colour: HudStyle.Accent, sample: "00:00:00");
        // Looks the caption up by the name given two lines above. The two must stay the same, or
        // Find has nothing to return and the build stops here.
        var bestCaption = times.Find("BestCaption")!.gameObject.GetComponent<RectTransform>()!;
        var timesRect = times.gameObject.GetComponent<RectTransform>()!;
        // A checkpoint race shows no total or last lap: the best time moves up under the clock.
        ui.raceTypeLayout = type =>
        {
            // Both cases set every value, so the layout can switch either way. Compact puts the
            // best time at -46, just below the current lap, and it ends at -72 inside the plate's
            // 80; the full layout ends at -132 inside 140. Only the best time moves: the total's
            // row, -40 to -74, lies across its new place, so this relies on that text being blank.
            bool compact = !Race.Rules.RaceRules.For(type).ShowsTotalAndLastLap;
            timesRect.sizeDelta = new Vector2(320, compact ? 80 : 140);
            float y = compact ? -46 : -106;
            bestCaption.anchoredPosition = new Vector2(14, y);
            r.bestLapTime.rectTransform.anchoredPosition = new Vector2(80, y);
        };

        // The mini-map under the times; the mini-map camera's picture goes into its raw image.
        var frame = Plate(p, MiniMapName, TR, new Vector2(-M, -168), new Vector2(180, 180), "race");
        var map = UIFactory.CreateRect(frame.transform, "MiniMapImage").Stretch(5, 5, 5, 5).gameObject.AddComponent<RawImage>();
        map.raycastTarget = false;
        // MiniMapView switches it on once there is a texture. The view sits on the frame, and the
        // 5 left free on each side shows the plate as a border.
        map.enabled = false;
        frame.gameObject.AddComponent<MiniMapView>().image = map;
        ui.miniMap = map;

        // Starts level with the mini-map and to its left: past the margin, the map's width of 180
        // and a gap of 12.
        var pause = Button(p, "PauseButton", "II", TR, new Vector2(-M - 180 - 12, -168), new Vector2(56, 56), ui.PauseResume, HudStyle.ButtonDark, HudStyle.ReadOut, "race");
        pause.GetComponentInChildren<Text>(true)!.fontStyle = FontStyle.Bold;

        // Warning and messages, top centre.
        var wrong = Plate(p, "WrongWay", TC, new Vector2(0, -M), new Vector2(440, 64), "race", new Color(0.45f, 0.05f, 0.03f, 0.7f));
        var triangle = UIFactory.CreateImage(wrong.transform, "WrongWayImage", HudStyle.Warning, TL, new Vector2(10, -6), new Vector2(52, 52), HudArt.Triangle);
        // With the pivot in the same corner as the anchor, (10, -6) is the triangle's own top
        // left: its 52 height leaves 6 above and below in the 64 plate, and the text begins at 66,
        // 4 past its right edge.
        triangle.rectTransform.pivot = TL;
        triangle.raycastTarget = false;
        triangle.enabled = false;
        r.wrongwayImage = triangle;
        r.wrongwayText = Label(wrong, "WrongWayText", "", HudStyle.Big, TextAnchor.MiddleCenter, TL, new Vector2(66, -4), new Vector2(364, 56), bold: true, colour: HudStyle.Warning, sample: HudText.WrongWay);
        AutoPlate(wrong, r.wrongwayText);
        // The warning blinks (its plate fades with it) so it is noticed mid-bend.
        r.wrongwayText.gameObject.AddComponent<Race.TextAlpha>().text = r.wrongwayText;

        var infoPlate = Plate(p, "RaceInfo", TC, new Vector2(0, -92), new Vector2(600, 48), "race");
        r.raceInfo = Label(infoPlate, "RaceInfoText", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, TL, new Vector2(10, -4), new Vector2(580, 40), sample: "Christopher eliminated.");
        AutoPlate(infoPlate, r.raceInfo);
        Hud.GhostGapReadout.Build(p);

        // Countdown and the finish banner, centre.
        r.countdown = Label(p, "Countdown", "", HudStyle.Display, TextAnchor.MiddleCenter, C, new Vector2(0, 0), new Vector2(360, 120), bold: true, colour: HudStyle.Accent, sample: "GO!");
        Mark(r.countdown, "race");
        // This box covers the countdown's, as both are centred on the same point, so the two texts
        // are readable only one at a time.
        r.finishedText = Label(p, "FinishedText", "", HudStyle.Display, TextAnchor.MiddleCenter, C, new Vector2(0, 0), new Vector2(1120, 130), bold: true, sample: "You lost the race");
        Mark(r.finishedText, "finish");

        BuildDriftPanel(p, ui);
        BuildVehiclePanel(p, ui);
        BuildOnScreenControls(p, ui);
    }

    /// <summary>
    /// Fills the RaceUI's driftUI: the running score, multiplier and status go down the centre,
    /// while the total and the medal targets get a plate on the right. All of it hangs under
    /// driftPanel, so one switch hides the lot in races without drifting.
    /// </summary>
    static void BuildDriftPanel(Transform p, RaceUI ui)
    {
        var d = ui.driftUI;
        var panel = UIFactory.CreateRect(p.transform, "DriftPanel");
        d.driftPanel = panel.gameObject;
        var t = panel.transform;

        d.currentDriftPoints = Label(t, "CurrentDrift", "", HudStyle.Big, TextAnchor.MiddleCenter, TC, new Vector2(0, -150), new Vector2(480, 56), bold: true, colour: HudStyle.Accent, sample: "+ 12,345 Pts");
        Mark(d.currentDriftPoints, "race");
        d.driftMultiplier = Label(t, "Multiplier", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, TC, new Vector2(0, -208), new Vector2(200, 38), bold: true, sample: "x 10");
        Mark(d.driftMultiplier, "race");
        d.driftStatus = Label(t, "DriftStatus", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, TC, new Vector2(0, -250), new Vector2(560, 38), sample: "Drift failed!");
        Mark(d.driftStatus, "race");

        // The mini-map ends 348 below the top edge (168 + 180), so 356 leaves a gap of 8.
        var plate = Plate(t, "DriftPlate", TR, new Vector2(-M, -356), new Vector2(280, 86), "race");
        Label(plate, "Caption", "DRIFT", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(12, -6), new Vector2(70, 34), colour: HudStyle.Dim, sample: "DRIFT");
        d.totalDriftPoints = Label(plate, "TotalDrift", "", HudStyle.ReadOut, TextAnchor.MiddleRight, TL, new Vector2(78, -6), new Vector2(190, 34), sample: "123,456 Pts");
        d.goldPoints = Target(plate, "Gold", HudStyle.Gold, 0);
        d.silverPoints = Target(plate, "Silver", HudStyle.Silver, 1);
        d.bronzePoints = Target(plate, "Bronze", HudStyle.Bronze, 2);
    }

    /// <summary>
    /// Makes one medal dot with its points label and returns the label for the caller to store. k
    /// is the column, 0 to 2, giving x 12, 100 and 188; the last label ends at 188 + 16 + 74 = 278,
    /// just inside the 280 plate, so a fourth column would not fit.
    /// </summary>
    static Text Target(Component plate, string name, Color colour, int k)
    {
        float x = 12 + 88 * k;
        // The dot's top at -53 and its height of 14 put its middle at -60, level with the middle
        // of the 28-tall label that starts at -46.
        var dot = UIFactory.CreateImage(plate.transform, name + "Medal", colour, TL, new Vector2(x, -53), new Vector2(14, 14), HudArt.Disc);
        dot.rectTransform.pivot = TL;
        dot.raycastTarget = false;
        return Label(plate, name + "Points", "", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(x + 16, -46), new Vector2(74, 28), sample: "10,000");
    }

    /// <summary>
    /// Builds the speedometer and the nitro bar and stores the moving parts in vehicleUI: the
    /// needle, gear, speed and nitro fill. The rest is still artwork that nothing needs to reach
    /// later.
    /// </summary>
    static void BuildVehiclePanel(Transform p, RaceUI ui)
    {
        var v = ui.vehicleUI;
        var dial = UIFactory.CreateRect(p.transform, "Speedometer", BR, new Vector2(-M, M), new Vector2(220, 220));
        Mark(dial, "race");
        var face = dial.gameObject.AddComponent<Image>();
        face.sprite = HudArt.Disc;
        face.color = HudStyle.PlateColour;
        face.raycastTarget = false;

        // The scale: 240° of ring from lower left over the top to lower right, as the needle sweeps it.
        var scale = UIFactory.CreateImage(dial.transform, "Scale", new Color(1f, 1f, 1f, 0.8f), C, Vector2.Zero, new Vector2(200, 200), HudArt.Ring);
        scale.type = ImageType.Filled;
        scale.fillMethod = FillMethod.Radial360;
        scale.fillOrigin = 0;
        scale.fillClockwise = true;
        scale.fillAmount = 240f / 360f;
        scale.raycastTarget = false;
        // The fill starts at the bottom and runs 240° clockwise. Turning it a further 60°
        // clockwise puts its ends at 60° and 300° from the bottom, so the 120° left open is
        // centred there. A different sweep needs both figures changed: the turn is half of the
        // open part.
        scale.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -60f * Mathf.Deg2Rad);

        // At rotation 0 the needle points left; the controller turns it clockwise with speed.
        var needle = UIFactory.CreateRect(dial.transform, "Needle", C, Vector2.Zero, new Vector2(0, 0));
        var bar = UIFactory.CreateImage(needle.transform, "NeedleBar", HudStyle.Warning, C, Vector2.Zero, new Vector2(88, 6));
        // Puts the bar's right end on the axle, so its 88 reaches out to the left, short of the
        // scale's radius of 100. With a centred pivot it would spin about its own middle.
        bar.rectTransform.pivot = new Vector2(1f, 0.5f);
        bar.raycastTarget = false;
        var hub = UIFactory.CreateImage(dial.transform, "Hub", HudStyle.Warning, C, Vector2.Zero, new Vector2(18, 18), HudArt.Disc);
        hub.raycastTarget = false;
        v.needle = needle.transform;

        v.currentGear = Label(dial, "Gear", "", HudStyle.Big, TextAnchor.MiddleCenter, C, new Vector2(0, 26), new Vector2(90, 56), bold: true, sample: "6");
        Label(dial, "GearCaption", "GEAR", HudStyle.Small, TextAnchor.MiddleCenter, C, new Vector2(0, -16), new Vector2(90, 24), colour: HudStyle.Dim, sample: "GEAR");
        v.currentSpeed = Label(dial, "Speed", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, C, new Vector2(0, -56), new Vector2(180, 34), bold: true, sample: "188  KPH");

        // Sits on top of the 220-tall dial with a gap of 8, and is equally wide.
        var nitro = Plate(p, "NitroBar", BR, new Vector2(-M, M + 220 + 8), new Vector2(220, 26), "race");
        var fill = UIFactory.CreateImage(nitro.transform, "NitroFill", HudStyle.NitroColour, C, Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given above: the fill takes the plate's size less 3 on each side.
        // The level then shows through fillAmount alone, so the rect need not change.
        fill.rectTransform.Stretch(3, 3, 3, 3);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        v.nitroBar = fill;
        Label(nitro, "NitroCaption", "NITRO", HudStyle.Small, TextAnchor.MiddleCenter, TL, new Vector2(0, 0), new Vector2(220, 26), bold: true, sample: "NITRO");
    }

    static void BuildHintPanel(Transform root, RaceUI ui)
    {
        // A notice of its own: the knock-out rules show it over the race screen for two seconds before the fail screen.
        var panel = UIFactory.CreateRect(root.transform, "FailHintPanel", C, new Vector2(0, -150), new Vector2(120, 120));
        Mark(panel, "race");
        var track = UIFactory.CreateImage(panel.transform, "HintTrack", new Color(0f, 0f, 0f, 0.55f), C, Vector2.Zero, new Vector2(120, 120), HudArt.Disc);
        track.raycastTarget = false;
        // The ring is 112 across on a disc of 120, which leaves a dark edge of 4 all round.
        var ring = UIFactory.CreateImage(panel.transform, "HintRing", HudStyle.Warning, C, Vector2.Zero, new Vector2(112, 112), HudArt.Ring);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillAmount = 0f;
        ring.raycastTarget = false;
        // The RaceUI is handed the ring, not the panel. The panel starts inactive, so showing the
        // notice means switching on the ring's parent as well as raising its fillAmount from 0.
        ui.HintFailImage = ring;
        Label(panel, "HintMark", "!", HudStyle.Big, TextAnchor.MiddleCenter, C, Vector2.Zero, new Vector2(60, 70), bold: true, colour: HudStyle.Warning, sample: "!");
        panel.gameObject.SetActive(false);
    }
}
