/*
 * Builds the replay overlay and keeps it current while it shows. Build makes a panel with a tag
 * plate, a row of playback buttons and a progress bar, then hands the panel, the speed label and
 * the bar's fill to the RaceUI. The buttons call back into that RaceUI and Update asks it to read
 * the replay, so the screen holds no playback state of its own.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using static DuneCargo.Game.Hud.RaceHudBuilder;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

/// <summary>The replay: its tag and speed, the playback buttons and the progress bar. Back leaves the replay.</summary>
public sealed class ReplayScreen : RaceScreen
{
    public ReplayScreen()
    {
        layer = 60;
        // ui is looked up when Back is pressed, so it need not be set when the constructor runs.
        // The handler returns true even when ui is null.
        onBack = () => { if (ui != null) ui.Replay_Exit(); return true; };
    }

    protected override void Update()
    {
        if (ui != null) ui.ReadReplay();
    }

    internal static void Build(Transform root, RaceUI ui)
    {
        var panel = UIFactory.CreateRect(root.transform, "ReplayPanel");
        ui.replayPanel = panel.gameObject;
        var screen = RaceScreen.Add<ReplayScreen>(panel, ui);
        var p = panel.transform;

        var tag = Plate(p, "ReplayTag", TL, new Vector2(M, -M), new Vector2(280, 52), "replay");
        var dot = UIFactory.CreateImage(tag.transform, "RecordDot", HudStyle.Warning, TL, new Vector2(14, -14), new Vector2(24, 24), HudArt.Disc);
        dot.rectTransform.pivot = TL;
        dot.raycastTarget = false;
        Label(tag, "Caption", "REPLAY", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(48, -8), new Vector2(120, 36), bold: true, sample: "REPLAY");
        ui.replaySpeedText = Label(tag, "Speed", "", HudStyle.ReadOut, TextAnchor.MiddleRight, TL, new Vector2(160, -8), new Vector2(108, 36), colour: HudStyle.Accent, sample: "Paused");

        var bar = Plate(p, "ReplayControls", BC, new Vector2(0, M), new Vector2(1000, 112), "replay");
        var row = UIFactory.CreateRect(bar.transform, "Buttons", TC, new Vector2(0, -10), new Vector2(960, 52));
        row.gameObject.AddComponent<HudButtonRow>();
        var items = new (string name, string label, Action click)[]
        {
            ("RewindButton", "REWIND", () => ui.Replay_Speed(-2)),
            ("PauseButton", "PAUSE", ui.Replay_Pause),
            ("FastButton", "x2", () => ui.Replay_Speed(2)),
            ("FasterButton", "x4", () => ui.Replay_Speed(4)),
            ("RestartButton", "RESTART", ui.Replay_Restart),
            ("ExitButton", "EXIT REPLAY", ui.Replay_Exit),
        };
        // The buttons are all made at the row's centre, so their spacing is left to HudButtonRow.
        // Five of 136 and one of 180 take 860 of the row's 960, which leaves 100 for the five
        // gaps.
        foreach (var (name, label, click) in items)
        {
            var button = Button(row, name, label, C, Vector2.Zero, new Vector2(name == "ExitButton" ? 180 : 136, 52), click,
                name == "ExitButton" ? HudStyle.ButtonColour : HudStyle.ButtonDark, HudStyle.Small, "");
            // The name also picks the exit button's width and colour, so renaming its entry means
            // changing these tests too.
            if (name == "ExitButton") screen.firstFocus = button;
        }

        var track = UIFactory.CreateImage(bar.transform, "ProgressTrack", new Color(1f, 1f, 1f, 0.18f), BC, new Vector2(0, 16), new Vector2(960, 16));
        track.rectTransform.pivot = new Vector2(0.5f, 0f);
        track.raycastTarget = false;
        var fill = UIFactory.CreateImage(track.transform, "ProgressBar", HudStyle.Accent, C, Vector2.Zero, Vector2.Zero);
        fill.rectTransform.Stretch();
        // The fill is stretched over the track and only its drawn share changes: a fillAmount of
        // 0.25 covers 240 of the 960.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        ui.progressBar = fill;
        panel.gameObject.SetActive(false);
    }
}
