/*
 * Lays out the screen shown before the start: twelve rows in two columns, the nitro offer and
 * START. Build hands the panel, the blank rows and the nitro button to RaceUI; from then on Update
 * asks RaceUI every frame to bring the rows and the offer up to date, so the screen itself holds
 * no standings.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using static DuneCargo.Game.Hud.RaceHudBuilder;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

/// <summary>The starting grid: the field in grid order, the full-nitro offer and START. It fills its rows from the standings while it shows.</summary>
public sealed class GridScreen : RaceScreen
{
    /// <summary>
    /// Below the help card's 20, so that popup lies over the grid.
    /// </summary>
    public GridScreen() { layer = 10; }

    protected override void Update()
    {
        if (ui == null) return;
        ui.ShowStartingGrid();
        ui.ShowNitroOffer();
    }

    internal static void Build(Transform root, RaceUI ui)
    {
        var s = FullScreen(root, "StartingGridPanel");
        ui.startingGridPanel = s.gameObject;
        var screen = RaceScreen.Add<GridScreen>(s, ui);
        Title(s, "STARTING GRID", "grid");

        for (int i = 0; i < 12; i++)
        {
            int col = i / 6, line = i % 6;
            var row = Plate(s, "GridRow" + (i + 1), TC, new Vector2(col == 0 ? -276 : 276, -110 - 60 * line), new Vector2(520, 52), "grid", HudStyle.OtherRow);
            // With the pivot on the top edge, y is where the row begins; steps of 60 less the
            // height of 52 leave a gap of 8.
            row.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
            var info = new RacerInfoUI
            {
                position = Label(row, "Position", "", HudStyle.ReadOut, TextAnchor.MiddleCenter, TL, new Vector2(6, -6), new Vector2(44, 40), bold: true, sample: "12"),
                name = Label(row, "Name", "", HudStyle.ReadOut, TextAnchor.MiddleLeft, TL, new Vector2(56, -6), new Vector2(250, 40), sample: "Christopher"),
                vehicleName = Label(row, "Vehicle", "", HudStyle.Small, TextAnchor.MiddleRight, TL, new Vector2(310, -6), new Vector2(200, 40), colour: HudStyle.Dim, sample: "Cargo Titan"),
            };
            // Rows past the field size stay blank: no empty plates.
            AutoPlate(row, info.position, fade: false);
            // Appended in building order, so index 0 is GridRow1, top left, and index 6 heads the
            // right column.
            ui.startingGrid.Add(info);
        }
        ui.racingUI.RefColor = new[] { HudStyle.PlayerRow, HudStyle.OtherRow };

        var buttons = ButtonRow(s, "GridButtons", 56);
        ui.fullNitroButton = Button(buttons, "FullNitroButton", "Full nitro (video)", C, Vector2.Zero, new Vector2(300, 64), ui.WatchVideoToGetFullNitro_YesBtnClicked, HudStyle.ButtonDark, HudStyle.ReadOut, "grid").gameObject;
        // Space, Enter and (A) take the focused button, and the focus starts on START.
        screen.firstFocus = Button(buttons, "StartButton", "START", C, Vector2.Zero, new Vector2(260, 64), ui.StartingGrid_StartClicked, HudStyle.ButtonColour, HudStyle.ReadOut, "grid");
        KeysHint(s, "Space or (A) start", "grid");
    }
}
