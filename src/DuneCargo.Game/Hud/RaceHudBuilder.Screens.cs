using System.Numerics;
using DuneCargo.Engine;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game;

// The full-screen screens: grid, help cards, pause, fail, results and replay.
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

    static GameObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.gameObject.name == name) return c.gameObject;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }

    // ------------------------------------------------------------------ grid

    static void BuildGridPanel(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "StartingGridPanel");
        ui.startingGridPanel = s.gameObject;
        Title(s, "STARTING GRID", "grid");

        for (int i = 0; i < 12; i++)
        {
            int col = i / 6, line = i % 6;
            var row = Plate(s, "GridRow" + (i + 1), TC, new Vector2(col == 0 ? -276 : 276, -110 - 60 * line), new Vector2(520, 52), "grid", HudStyle.OtherRow);
            row.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
            var info = new RacerInfoUI
            {
                position = Label(row, "Position", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, TL, new Vector2(6, -6), new Vector2(44, 40), bold: true, sample: "12"),
                name = Label(row, "Name", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(56, -6), new Vector2(250, 40), sample: "Christopher"),
                vehicleName = Label(row, "Vehicle", "", HudStyle.Small, TextAnchor.MiddleRight, TL, new Vector2(310, -6), new Vector2(200, 40), colour: HudStyle.Dim, sample: "Cargo Titan"),
            };
            // Rows past the field size stay blank: no empty plates.
            AutoPlate(row, info.position, fade: false);
            ui.startingGrid.Add(info);
        }
        ui.racingUI.RefColor = new[] { HudStyle.PlayerRow, HudStyle.OtherRow };

        var buttons = ButtonRow(s, "GridButtons", 56);
        ui.fullNitroButton = Button(buttons, "FullNitroButton", "Full nitro (video)", C, Vector2.Zero, new Vector2(300, 64), ui.WatchVideoToGetFullNitro_YesBtnClicked, HudStyle.ButtonDark, HudStyle.ReadOut, "grid").gameObject;
        Keys(Button(buttons, "StartButton", "START", C, Vector2.Zero, new Vector2(260, 64), ui.StartingGrid_StartClicked, HudStyle.ButtonColour, HudStyle.ReadOut, "grid"), KeyCode.Space, PadA);
        KeysHint(s, "Space or (A) start", "grid");
    }

    // ------------------------------------------------------------------ help

    static void BuildHelpPopups(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "HelpPopups");
        ui.HelpPopups = s.gameObject;
        var panel = s.gameObject.AddComponent<HelpPopupsPanel>();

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
            Keys(Button(card, "ContinueButton", "CONTINUE", BC, new Vector2(0, 24), new Vector2(280, 64), ui.HelpPopup_ContinueBtnClicked, HudStyle.ButtonColour, HudStyle.ReadOut, ""), KeyCode.Space, PadA);
            card.gameObject.SetActive(false);
            panel.cards[type] = card.gameObject;
        }
    }

    // ------------------------------------------------------------------ pause and fail

    static void BuildPausePanel(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "PausePanel");
        ui.pausePanel = s.gameObject;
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
            var button = Button(s, items[i].name, items[i].label, C, new Vector2(0, 90 - 82 * i), new Vector2(360, 64), items[i].click, items[i].colour, HudStyle.ReadOut, "pause");
            if (items[i].name == "RestartButton") Keys(button, KeyCode.R);
        }
        KeysHint(s, "Esc resume     R restart", "pause");
        var hint = Label(s, "Controls", ControlsHint, HudStyle.Small, TextAnchor.MiddleCenter, BC, new Vector2(0, 44), new Vector2(1000, 28), colour: HudStyle.Dim, sample: ControlsHint);
        Mark(hint, "pause");
    }

    static void BuildFailPanel(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "FailRacePanel");
        ui.failRacePanel = s.gameObject;
        ui.failTitle = Label(s, "FailTitle", "", HudStyle.Display, TextAnchor.MiddleCenter, C, new Vector2(0, 150), new Vector2(1000, 120), bold: true, colour: HudStyle.Warning, sample: "KNOCKED OUT");
        Mark(ui.failTitle, "fail");
        ui.failReason = Label(s, "FailReason", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, C, new Vector2(0, 60), new Vector2(1000, 44), sample: "You were eliminated from the race.");
        Mark(ui.failReason, "fail");
        var row = ButtonRow(s, "FailButtons", C, new Vector2(0, -60));
        KeysHint(s, "Space or (A) restart", "fail");
        Keys(Button(row, "RestartButton", "RESTART", C, Vector2.Zero, new Vector2(260, 64), ui.Restart, HudStyle.ButtonColour, HudStyle.ReadOut, "fail"), KeyCode.Space, PadA);
        Button(row, "TrucksButton", "CHANGE TRUCK", C, Vector2.Zero, new Vector2(260, 64), ui.Trucks_RetryClicked, HudStyle.ButtonDark, HudStyle.ReadOut, "fail");
        Button(row, "MenuButton", "MENU", C, Vector2.Zero, new Vector2(260, 64), ui.Exit, HudStyle.ButtonDark, HudStyle.ReadOut, "fail");
    }

    // ------------------------------------------------------------------ results

    static void BuildCompletePanel(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "RaceCompletePanel");
        ui.raceCompletePanel = s.gameObject;
        Title(s, "RACE RESULTS", "complete");

        var place = Plate(s, "PlacePlate", TL, new Vector2(40, -20), new Vector2(200, 96), "complete");
        ui.rewardTexts.RacePosTxt = Label(place, "Position", "", HudStyle.Big, TextAnchor.MiddleRight, TL, new Vector2(8, -4), new Vector2(82, 56), bold: true, colour: HudStyle.Accent, sample: "12");
        ui.rewardTexts.racePosTag = Label(place, "Suffix", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(92, -8), new Vector2(60, 34), bold: true, colour: HudStyle.Accent, sample: "th");
        ui.Currentlvltxt = Label(place, "Stage", "", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(12, -62), new Vector2(180, 28), colour: HudStyle.Dim, sample: "stage 12");

        BuildResultsTable(s, ui);
        BuildDriftResults(s, ui);

        var reward = Plate(s, "RewardPlate", TC, new Vector2(0, -468), new Vector2(680, 84), "complete");
        var coin = UIFactory.CreateImage(reward.transform, "Coin", HudStyle.Gold, TL, new Vector2(16, -18), new Vector2(48, 48), HudArt.Disc);
        coin.rectTransform.pivot = TL;
        coin.raycastTarget = false;
        Label(reward, "RewardCaption", "REWARD", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(76, -6), new Vector2(200, 26), colour: HudStyle.Dim, sample: "REWARD");
        ui.rewardTexts.rewardCurrency = Label(reward, "Reward", "", HudStyle.Big, TextAnchor.MiddleLeft, TL, new Vector2(76, -28), new Vector2(260, 52), bold: true, colour: HudStyle.Gold, sample: "12000");
        Label(reward, "BalanceCaption", "BALANCE", HudStyle.Small, TextAnchor.MiddleRight, TL, new Vector2(400, -6), new Vector2(264, 26), colour: HudStyle.Dim, sample: "BALANCE");
        ui.TotalCurrencytxt = Label(reward, "Balance", "", HudStyle.ReadOut, TextAnchor.MiddleRight, TL, new Vector2(400, -34), new Vector2(264, 40), bold: true, sample: " 1,234,567");

        var row = ButtonRow(s, "CompleteButtons", 32);
        var b = (string name, string label, Action click, Color colour) =>
            Button(row, name, label, C, Vector2.Zero, new Vector2(184, 60), click, colour, HudStyle.Small, "complete");
        b("ReplayButton", "WATCH REPLAY", ui.ViewReplay_BtnClicked, HudStyle.ButtonDark);
        ui.doubleRewardButton = b("DoubleRewardButton", "DOUBLE REWARD", ui.DoubleReward_BtnClicked, HudStyle.ButtonDark).gameObject;
        Keys(b("RestartButton", "RESTART", ui.Restart, HudStyle.ButtonDark), KeyCode.R);
        Keys(b("NextLevelButton", "NEXT LEVEL", ui.NextLevel, HudStyle.ButtonColour), KeyCode.Space, PadA);
        KeysHint(s, "Space or (A) next level     R restart", "complete");
        b("MenuButton", "MENU", ui.Exit, HudStyle.ButtonDark);
        ui.moreGamesButton = b("MoreGamesButton", "MORE GAMES", ui.ShowMoreGames, HudStyle.ButtonDark).gameObject;
        ui.replayButton = FindDeep(row, "ReplayButton");
        Hud.GhostResultLine.Build(s, ui.Restart);
    }

    static readonly (string name, string caption, float x, float width, TextAnchor align)[] ResultColumns =
    {
        ("Position", "POS", 0, 60, TextAnchor.MiddleCenter),
        ("Name", "RACER", 70, 320, TextAnchor.MiddleLeft),
        ("Vehicle", "TRUCK", 400, 210, TextAnchor.MiddleLeft),
        ("BestLap", "BEST LAP", 620, 160, TextAnchor.MiddleRight),
        ("TotalTime", "TIME", 800, 220, TextAnchor.MiddleRight),
    };

    static void BuildResultsTable(Transform s, RaceUI ui)
    {
        var table = UIFactory.CreateRect(s.transform, "RaceResultsPanel", TC, new Vector2(0, -120), new Vector2(1040, 30 + RaceUI.MaxResultRows * 50));
        ui.raceResultsPanel = table.gameObject;
        Mark(table, "complete");
        foreach (var (name, caption, x, width, align) in ResultColumns)
            Label(table, name + "Caption", caption, HudStyle.Small, align, TL, new Vector2(10 + x, 0), new Vector2(width, 28), colour: HudStyle.Dim, sample: caption);
        for (int i = 0; i < RaceUI.MaxResultRows; i++)
        {
            var row = Plate(table, "ResultRow" + (i + 1), TL, new Vector2(0, -32 - 50 * i), new Vector2(1040, 46), "", i % 2 == 0 ? HudStyle.PlateColour : HudStyle.OtherRow.WithAlpha(0.4f));
            Text Cell(int c, string sample, int size, bool bold = false, Color? colour = null)
            {
                var (name, _, x, width, align) = ResultColumns[c];
                return Label(row, name, "", size, align, TL, new Vector2(10 + x, -3), new Vector2(width, 40), bold: bold, colour: colour, sample: sample);
            }
            var info = new RacerInfoUI
            {
                position = Cell(0, "12", HudStyle.ReadOut, bold: true, colour: HudStyle.Accent),
                name = Cell(1, "Christopher [123.45 mph]", HudStyle.ReadOut),
                vehicleName = Cell(2, "Cargo Titan", HudStyle.Small, colour: HudStyle.Dim),
                bestLapTime = Cell(3, "00:00:00", HudStyle.ReadOut),
                totalTime = Cell(4, HudText.KnockedOut, HudStyle.ReadOut, bold: true),
            };
            info.name.resizeTextForBestFit = true;
            info.name.resizeTextMaxSize = HudStyle.ReadOut;
            info.name.resizeTextMinSize = 16;
            AutoPlate(row, info.position, fade: false);
            ui.raceResults.Add(info);
        }
    }

    static void BuildDriftResults(Transform s, RaceUI ui)
    {
        var panel = UIFactory.CreateRect(s.transform, "DriftResultsPanel", TC, new Vector2(0, -120), new Vector2(1040, 330));
        ui.driftResultsPanel = panel.gameObject;
        Mark(panel, "complete");
        var r = ui.driftResults;
        var plate = Plate(panel, "DriftSummary", TL, new Vector2(80, -10), new Vector2(600, 300), "");
        r.totalPoints = Label(plate, "TotalPoints", "", HudStyle.Big, TextAnchor.MiddleLeft, TL, new Vector2(20, -20), new Vector2(560, 60), bold: true, colour: HudStyle.Accent, sample: "Total Points : 123,456");
        r.totalPoints.resizeTextForBestFit = true;
        r.totalPoints.resizeTextMaxSize = HudStyle.Big;
        r.totalPoints.resizeTextMinSize = HudStyle.ReadOut;
        r.driftRaceTime = Label(plate, "DriftTime", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(20, -110), new Vector2(560, 40), sample: "Time : 00:00:00");
        r.bestDrift = Label(plate, "BestDrift", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(20, -160), new Vector2(560, 40), sample: "Best Drift : 123,456 pts");
        r.longestDrift = Label(plate, "LongestDrift", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(20, -210), new Vector2(560, 40), sample: "Longest Drift : 12.34 s");

        Image Medal(string name, string caption, Color colour)
        {
            var m = UIFactory.CreateImage(panel.transform, name, colour, TL, new Vector2(760, -40), new Vector2(180, 180), HudArt.Disc);
            m.rectTransform.pivot = TL;
            m.raycastTarget = false;
            Label(m.transform, "Caption", caption, HudStyle.ReadOut, TextAnchor.MiddleCenter, C, Vector2.Zero, new Vector2(170, 40), bold: true, colour: new Color(0.1f, 0.08f, 0.05f, 1f), sample: caption);
            m.gameObject.SetActive(false);
            return m;
        }
        r.gold = Medal("GoldMedal", "GOLD", HudStyle.Gold);
        r.silver = Medal("SilverMedal", "SILVER", HudStyle.Silver);
        r.bronze = Medal("BronzeMedal", "BRONZE", HudStyle.Bronze);
    }

    // ------------------------------------------------------------------ replay

    static void BuildReplayPanel(Transform root, RaceUI ui)
    {
        var panel = UIFactory.CreateRect(root.transform, "ReplayPanel");
        ui.replayPanel = panel.gameObject;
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
        foreach (var (name, label, click) in items)
        {
            var button = Button(row, name, label, C, Vector2.Zero, new Vector2(name == "ExitButton" ? 180 : 136, 52), click,
                name == "ExitButton" ? HudStyle.ButtonColour : HudStyle.ButtonDark, HudStyle.Small, "");
            if (name == "ExitButton") Keys(button, KeyCode.Space, PadA);
        }

        var track = UIFactory.CreateImage(bar.transform, "ProgressTrack", new Color(1f, 1f, 1f, 0.18f), BC, new Vector2(0, 16), new Vector2(960, 16));
        track.rectTransform.pivot = new Vector2(0.5f, 0f);
        track.raycastTarget = false;
        var fill = UIFactory.CreateImage(track.transform, "ProgressBar", HudStyle.Accent, C, Vector2.Zero, Vector2.Zero);
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        ui.progressBar = fill;
        panel.gameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ shared pieces

    const KeyCode PadA = KeyCode.JoystickButton0;

    /// <summary>A centred row of buttons at <paramref name="fromBottom"/> above the screen's bottom edge.</summary>
    static Transform ButtonRow(Component s, string name, float fromBottom) =>
        ButtonRow(s, name, BC, new Vector2(0, fromBottom + 32));

    static Transform ButtonRow(Component s, string name, Vector2 anchor, Vector2 position)
    {
        var row = UIFactory.CreateRect(s.transform, name, anchor, position, new Vector2(1200, 64));
        row.pivot = new Vector2(0.5f, 0.5f);
        row.gameObject.AddComponent<HudButtonRow>();
        return row.transform;
    }
}
