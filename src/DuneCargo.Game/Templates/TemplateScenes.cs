/*
 * Ties the template screens to the scene manager and builds the menu, the entry to the loop.
 * Register maps each scene name to its builder and must run before one of these names is loaded;
 * from then on the controllers move between screens by loading names. BuildMenu follows the order
 * the other builders keep: stage, screen, controller, widgets, Back, and TemplateUi.Show at the
 * end. OnBack is the helper they share to tie a screen's Back to a handler.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Templates;

/// <summary>
/// Registers and builds the template loop's scenes: menu, level list (also under "0_LevelSelection"), garage, play,
/// level complete and level failed. Each is one screen on its canvas's stack, over a 3-D stage; the controller sits on
/// the screen and wakes when the screen is pushed, with its fields already set.
/// </summary>
public static partial class TemplateScenes
{
    public static void Register()
    {
        SceneManager.Register(MenuSample.SceneName, BuildMenu);
        SceneManager.Register(LevelSelectionSample.SceneName, BuildLevelList);
        // A second name for the same builder, so loading either one gives the same level list.
        SceneManager.Register(LevelSelectionSample.AliasSceneName, BuildLevelList);
        SceneManager.Register(UpgradeSample.SceneName, BuildGarage);
        SceneManager.Register(InGameSample.SceneName, BuildPlay);
        SceneManager.Register(LCSample.SceneName, BuildComplete);
        SceneManager.Register(LFSample.SceneName, BuildFail);
    }

    /// <summary>Back on a screen runs <paramref name="action"/>.</summary>
    static void OnBack(UiScreen screen, Action action) => screen.onBack = () => { action(); return true; };

    // ---------------------------------------------------------------- menu

    static void BuildMenu()
    {
        TemplateStage.Backdrop(new Vector3(0f, 2.4f, -9f), new Vector3(0f, 1.1f, 0f));
        var table = TemplateStage.Turntable(new Vector3(2.6f, 0f, 1f), 2.9f);
        table.AddComponent<RotateScript>();
        var garage = TemplateStage.Garage();
        // The menu shows the first truck, whichever car is chosen in the garage; with no trucks
        // the turntable stays empty.
        if (garage.Count > 0) TemplateStage.ShowTruck(garage[0], table.transform, Vector3.Zero, 0f, spinWheels: true);
        TemplateStage.Coin(new Vector3(-0.3f, 2.2f, 4f), 0.6f);
        TemplateStage.Chest(new Vector3(4.1f, 0f, -2.8f), 0.6f);

        var screen = TemplateUi.Screen("MenuSample", out _);
        // Added before the widgets because the buttons take its methods as handlers. It wakes only
        // when the screen is pushed, so coinsTxt can still be set further down.
        var menu = screen.gameObject.AddComponent<MenuSample>();
        var title = TemplateUi.Plate(screen, "TitlePlate", TemplateUi.Top, new Vector2(0, -24), new Vector2(620, 110));
        TemplateUi.Label(title, "Title", "DUNE CARGO", UiStyle.Big, TemplateUi.Centre, new Vector2(0, 12), new Vector2(600, 60), UiStyle.Accent);
        TemplateUi.Label(title, "Subtitle", "template screens", UiStyle.Small, TemplateUi.Centre, new Vector2(0, -32), new Vector2(600, 28), UiStyle.Dim);

        // The label goes to the controller, which fills in the number; the plate around it is kept
        // for the tweener below.
        menu.coinsTxt = TemplateUi.CoinCounter(screen, TemplateUi.TopRight, new Vector2(-24, -24), out var coinPlate);

        var info = TemplateUi.Plate(screen, "Progress", TemplateUi.Left, new Vector2(40, 60), new Vector2(320, 150));
        TemplateUi.Label(info, "ProgressTitle", "Progress", UiStyle.ReadOut, TemplateUi.Top, new Vector2(0, -10), new Vector2(300, 36), UiStyle.Accent);
        // The same limit as in BuildGarage, so the menu counts the cars the garage can offer: 7
        // trucks and 5 prices give 5. The floor of 1 makes an empty garage read "/ 1".
        int cars = Math.Max(1, Math.Min(garage.Count, CarPrices.Length));
        // The goal is 16 and not the 30 tiles of the list, because TemplateLevels.Complete opens
        // levels no further than HighestOpened.
        TemplateUi.Label(info, "LevelsOpen", $"Levels open: {GameEnums.LevelsUnlocked} / {TemplateLevels.HighestOpened}",
            UiStyle.Small, TemplateUi.Centre, new Vector2(0, -6), new Vector2(300, 30));
        // Asks IsVehicleOwned for each index from 0 to cars - 1 and counts the true answers.
        TemplateUi.Label(info, "CarsOwned", $"Cars owned: {Enumerable.Range(0, cars).Count(GameEnums.IsVehicleOwned)} / {cars}",
            UiStyle.Small, TemplateUi.Centre, new Vector2(0, -40), new Vector2(300, 30));

        var help = TemplateUi.Plate(screen, "Controls", TemplateUi.Left, new Vector2(40, -110), new Vector2(320, 110));
        TemplateUi.Label(help, "ControlsText", "Mouse: click\nKeys: arrows, Enter, Esc\nPad: d-pad, A, B",
            UiStyle.Small, TemplateUi.Centre, Vector2.Zero, new Vector2(300, 96), UiStyle.Dim);

        var play = TemplateUi.Button(screen, "PlayBtn", "PLAY", TemplateUi.Bottom, new Vector2(0, 150), new Vector2(300, 84), menu.PlayBtnclicked, main: true, fontSize: UiStyle.Big);
        play.gameObject.AddComponent<ScaleObj>();
        var quit = TemplateUi.Button(screen, "QuitBtn", "Quit", TemplateUi.Bottom, new Vector2(0, 70), new Vector2(220, 56), menu.QuitBtnClicked);
        UiKit.KeysHint(screen, "Enter / (A) plays   Esc / (B) quits");

        // Pieces are listed by the side they stand on: the controls plate left, the coin plate
        // right, the buttons at the bottom. This has to come after they are all created.
        var fly = screen.gameObject.AddComponent<MenuTweener>();
        fly.movefrom_obj = new GameObject?[] { title.gameObject };
        fly.fromLeft_obj = new GameObject?[] { help.gameObject };
        fly.scalefrom_obj = new GameObject?[] { info.gameObject };
        fly.fromDown_obj = new GameObject?[] { play.gameObject, quit.gameObject };
        fly.fromRight_obj = new GameObject?[] { coinPlate.gameObject };

        // Back on the main menu leaves the game, as on the race menu.
        OnBack(screen, menu.QuitBtnClicked);
        // Comes last because the controller writes the coins as it wakes, and by now its label and
        // the tweener's lists are set.
        TemplateUi.Show(screen, play);
    }
}
