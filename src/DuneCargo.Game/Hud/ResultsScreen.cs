/*
 * Builds the screen shown after a race and chooses where its key focus starts. Build lays out the
 * place, the two result panels, the reward plate and the buttons, and stores the labels and
 * objects that change later in the RaceUI, which fills them when Update calls ReadResults. The
 * results table and the drift summary share one area of the screen. Build also keeps the restart
 * and next level buttons on the screen object, and OnEnter picks between them on entry.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using static DuneCargo.Game.Hud.RaceHudBuilder;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

/// <summary>
/// After the race: the place, the results table (or the drift summary and its medal), the reward and balance,
/// and the ways on. It reads the final standings and the offers while it shows.
/// </summary>
public sealed class ResultsScreen : RaceScreen
{
    public ResultsScreen() { layer = 50; }

    /// <summary>
    /// Both are set by Build once the buttons exist and are null until then, which is why OnEnter
    /// checks its choice.
    /// </summary>
    Button? next, restart;

    /// <summary>True when the level after the one raced is open (won now, before, or bought). NEXT LEVEL goes to the
    /// garage, so after the last level a win still leads there.</summary>
    public static bool NextLevelOpen => MenuManager.LevelOpen(MenuManager.CurrentLevel);

    // The keys start on what the player most likely wants: the next level once it is open, else another go.
    protected override void OnEnter()
    {
        // The choice is made again on entry because a level may have opened since the last one. It
        // is stored before base.OnEnter so that the base works with the new focus; a null choice
        // leaves firstFocus as it was.
        var choice = NextLevelOpen ? next : restart;
        if (choice != null) firstFocus = choice;
        base.OnEnter();
    }

    protected override void Update()
    {
        if (ui != null) ui.ReadResults();
    }

    internal static void Build(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "RaceCompletePanel");
        ui.raceCompletePanel = s.gameObject;
        var screen = RaceScreen.Add<ResultsScreen>(s, ui);
        Title(s, "RACE RESULTS", "complete");

        var place = Plate(s, "PlacePlate", TL, new Vector2(40, -20), new Vector2(200, 96), "complete");
        // The number and its suffix are separate labels set back to back. The number is
        // right-aligned and ends at 8 + 82 = 90, and the suffix starts at 92, so "12" and "th"
        // read as one word however many digits there are.
        ui.rewardTexts.RacePosTxt = Label(place, "Position", "", HudStyle.Big, TextAnchor.MiddleRight, TL, new Vector2(8, -4), new Vector2(82, 56), bold: true, colour: HudStyle.Accent, sample: "12");
        ui.rewardTexts.racePosTag = Label(place, "Suffix", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(92, -8), new Vector2(60, 34), bold: true, colour: HudStyle.Accent, sample: "th");
        ui.Currentlvltxt = Label(place, "Stage", "", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(12, -62), new Vector2(180, 28), colour: HudStyle.Dim, sample: "stage 12");

        // Both panels start 120 below the top centre, so only one should be visible at a time. The
        // RaceUI gets a reference to each panel to switch them by.
        BuildResultsTable(s, ui);
        BuildDriftResults(s, ui);

        var reward = Plate(s, "RewardPlate", TC, new Vector2(0, -468), new Vector2(680, 84), "complete");
        // The coin is placed by its top left corner: 18 above it and 18 below its 48 fill the
        // plate's height of 84, and it ends at 64, clear of the texts that start at 76.
        var coin = UIFactory.CreateImage(reward.transform, "Coin", HudStyle.Gold, TL, new Vector2(16, -18), new Vector2(48, 48), HudArt.Disc);
        coin.rectTransform.pivot = TL;
        coin.raycastTarget = false;
        Label(reward, "RewardCaption", "REWARD", HudStyle.Small, TextAnchor.MiddleLeft, TL, new Vector2(76, -6), new Vector2(200, 26), colour: HudStyle.Dim, sample: "REWARD");
        ui.rewardTexts.rewardCurrency = Label(reward, "Reward", "", HudStyle.Big, TextAnchor.MiddleLeft, TL, new Vector2(76, -28), new Vector2(260, 52), bold: true, colour: HudStyle.Gold, sample: "12000");
        Label(reward, "BalanceCaption", "BALANCE", HudStyle.Small, TextAnchor.MiddleRight, TL, new Vector2(400, -6), new Vector2(264, 26), colour: HudStyle.Dim, sample: "BALANCE");
        ui.TotalCurrencytxt = Label(reward, "Balance", "", HudStyle.ReadOut, TextAnchor.MiddleRight, TL, new Vector2(400, -34), new Vector2(264, 40), bold: true, sample: " 1,234,567");

        var row = ButtonRow(s, "CompleteButtons", 32);
        // Makes one button in the row and returns it, so a caller can keep the button, keep its
        // object or give it a key. Position is the same for all of them and is left to the row.
        var b = (string name, string label, Action click, Color colour) =>
            Button(row, name, label, C, Vector2.Zero, new Vector2(184, 60), click, colour, HudStyle.Small, "complete");
        b("ReplayButton", "WATCH REPLAY", ui.ViewReplay_BtnClicked, HudStyle.ButtonDark);
        ui.doubleRewardButton = b("DoubleRewardButton", "DOUBLE REWARD", ui.DoubleReward_BtnClicked, HudStyle.ButtonDark).gameObject;
        screen.restart = Keys(b("RestartButton", "RESTART", ui.Restart, HudStyle.ButtonDark), KeyCode.R);
        // This is only the starting focus. OnEnter replaces it with restart when the next level is
        // not open.
        screen.firstFocus = screen.next = b("NextLevelButton", "NEXT LEVEL", ui.NextLevel, HudStyle.ButtonColour);
        KeysHint(s, "Arrows choose     Enter or (A) takes it     R restart", "complete");
        b("MenuButton", "MENU", ui.Exit, HudStyle.ButtonDark);
        ui.moreGamesButton = b("MoreGamesButton", "MORE GAMES", ui.ShowMoreGames, HudStyle.ButtonDark).gameObject;
        // Found by name, so this string must match the name given to the WATCH REPLAY button
        // above, and the lookup has to come after that button is made.
        ui.replayButton = FindDeep(row, "ReplayButton");
        GhostResultLine.Build(s, ui.Restart);
    }

    /// <summary>
    /// The captions and the cells both take their place and width from here, so a column moves as a
    /// whole. Cells pick a column by index, so reordering the entries means changing the Cell calls
    /// too. Offsets get 10 added: the last column ends at 10 + 800 + 220 = 1030, inside the 1040
    /// row.
    /// </summary>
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
        // The height follows the row count: six rows would give 30 + 300 = 330, the same as the
        // drift panel, ending at 450 below the top. The reward plate starts at 468, so more rows
        // than that would run into it.
        var table = UIFactory.CreateRect(s.transform, "RaceResultsPanel", TC, new Vector2(0, -120), new Vector2(1040, 30 + RaceUI.MaxResultRows * 50));
        ui.raceResultsPanel = table.gameObject;
        Mark(table, "complete");
        foreach (var (name, caption, x, width, align) in ResultColumns)
            Label(table, name + "Caption", caption, HudStyle.Small, align, TL, new Vector2(10 + x, 0), new Vector2(width, 28), colour: HudStyle.Dim, sample: caption);
        for (int i = 0; i < RaceUI.MaxResultRows; i++)
        {
            // Rows step by 50 and are 46 tall, which leaves a gap of 4: the first starts at 32,
            // below the captions, and the second at 82. Even indexes take the plain plate colour
            // and odd ones the fainter one, so neighbours can be told apart.
            var row = Plate(table, "ResultRow" + (i + 1), TL, new Vector2(0, -32 - 50 * i), new Vector2(1040, 46), "", i % 2 == 0 ? HudStyle.PlateColour : HudStyle.OtherRow.WithAlpha(0.4f));
            // Captures this pass's row, so a cell lands in the row being built. The text starts
            // empty and is filled through the RacerInfoUI.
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
            // A long name shrinks to stay within its 320 column, from the normal size down to 16
            // at the least.
            info.name.resizeTextForBestFit = true;
            info.name.resizeTextMaxSize = HudStyle.ReadOut;
            info.name.resizeTextMinSize = 16;
            AutoPlate(row, info.position, fade: false);
            // Rows are appended in display order, so with a list that starts empty, index 0 is
            // ResultRow1.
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
        // A large total shrinks to fit the 560 width, but not below the size of the lines under
        // it.
        r.totalPoints.resizeTextForBestFit = true;
        r.totalPoints.resizeTextMaxSize = HudStyle.Big;
        r.totalPoints.resizeTextMinSize = HudStyle.ReadOut;
        r.driftRaceTime = Label(plate, "DriftTime", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(20, -110), new Vector2(560, 40), sample: "Time : 00:00:00");
        r.bestDrift = Label(plate, "BestDrift", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(20, -160), new Vector2(560, 40), sample: "Best Drift : 123,456 pts");
        r.longestDrift = Label(plate, "LongestDrift", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(20, -210), new Vector2(560, 40), sample: "Longest Drift : 12.34 s");

        // The medals are stacked on the same spot and start hidden, so whoever shows one must
        // leave the other two off. The caption is dark to stand out on the bright disc, and its
        // 170 width fits within the 180 across.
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
}
