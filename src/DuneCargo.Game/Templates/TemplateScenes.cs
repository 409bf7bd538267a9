using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Templates;

/// <summary>
/// Registers and builds the template loop's scenes: menu, level list (also under "0_LevelSelection"), garage, play,
/// level complete and level failed. Each screen is built inactive and woken once its fields are set, so its
/// controller finds them on waking.
/// </summary>
public static partial class TemplateScenes
{
    /// <summary>Every scene this registers.</summary>
    public static readonly string[] Names =
    {
        MenuSample.SceneName, LevelSelectionSample.SceneName, LevelSelectionSample.AliasSceneName, UpgradeSample.SceneName,
        InGameSample.SceneName, LCSample.SceneName, LFSample.SceneName,
    };

    public static void Register()
    {
        SceneManager.Register(MenuSample.SceneName, BuildMenu);
        SceneManager.Register(LevelSelectionSample.SceneName, BuildLevelList);
        SceneManager.Register(LevelSelectionSample.AliasSceneName, BuildLevelList);
        SceneManager.Register(UpgradeSample.SceneName, BuildGarage);
        SceneManager.Register(InGameSample.SceneName, BuildPlay);
        SceneManager.Register(LCSample.SceneName, BuildComplete);
        SceneManager.Register(LFSample.SceneName, BuildFail);
    }

    /// <summary>A screen's root object, full-size on a new canvas, built inactive.</summary>
    static GameObject ScreenRoot(string name, out Transform canvas)
    {
        canvas = TemplateUi.Canvas(name + "Canvas").transform;
        var root = UIFactory.CreateRect(canvas, name).Stretch().gameObject;
        root.SetActive(false);
        return root;
    }

    /// <summary>Wakes a built screen with <paramref name="focus"/> as the control the keys start on.</summary>
    static void ShowScreen(GameObject root, Selectable? focus)
    {
        root.SetActive(true);
    }

    /// <summary>The play screen's two pages (about to fail, paused), with the control each starts on.</summary>
    static void Popups(InGameSample play, GameObject preFail, Selectable preFailFocus, GameObject pause, Selectable pauseFocus)
    {
    }

    // ---------------------------------------------------------------- menu

    static void BuildMenu()
    {
        TemplateStage.Backdrop(new Vector3(0f, 2.4f, -9f), new Vector3(0f, 1.1f, 0f));
        var table = TemplateStage.Turntable(new Vector3(2.6f, 0f, 1f), 2.9f);
        table.AddComponent<RotateScript>();
        var garage = TemplateStage.Garage();
        if (garage.Count > 0) TemplateStage.ShowTruck(garage[0], table.transform, Vector3.Zero, 0f, spinWheels: true);
        TemplateStage.Coin(new Vector3(-0.3f, 2.2f, 4f), 0.6f);
        TemplateStage.Chest(new Vector3(-4.4f, 0f, -2.6f), 0.65f);

        var root = ScreenRoot("MenuSample", out _);
        var t = root.transform;
        var title = TemplateUi.Plate(t, "TitlePlate", TemplateUi.Top, new Vector2(0, -70), new Vector2(620, 110));
        TemplateUi.Label(title, "Title", "DUNE CARGO", HudStyle.Big, TemplateUi.Centre, new Vector2(0, 12), new Vector2(600, 60), HudStyle.Accent);
        TemplateUi.Label(title, "Subtitle", "template screens", HudStyle.Small, TemplateUi.Centre, new Vector2(0, -32), new Vector2(600, 28), HudStyle.Dim);

        var coins = TemplateUi.CoinCounter(t, TemplateUi.TopRight, new Vector2(-140, -50), out var coinPlate);

        var info = TemplateUi.Plate(t, "Progress", TemplateUi.Left, new Vector2(190, 40), new Vector2(320, 150));
        TemplateUi.Label(info, "ProgressTitle", "Progress", HudStyle.ReadOut, TemplateUi.Top, new Vector2(0, -28), new Vector2(300, 36), HudStyle.Accent);
        TemplateUi.Label(info, "LevelsOpen", $"Levels open: {GameEnums.LevelsUnlocked} / {TemplateLevels.HighestOpened}",
            HudStyle.Small, TemplateUi.Centre, new Vector2(0, -6), new Vector2(300, 30));
        TemplateUi.Label(info, "CarsOwned", $"Cars owned: {GameEnums.VehiclesUnlocked.Take(Math.Max(1, garage.Count)).Count(c => c == '1')} / {Math.Max(1, garage.Count)}",
            HudStyle.Small, TemplateUi.Centre, new Vector2(0, -40), new Vector2(300, 30));

        var help = TemplateUi.Plate(t, "Controls", TemplateUi.Left, new Vector2(190, -120), new Vector2(320, 110));
        TemplateUi.Label(help, "ControlsText", "Mouse: click\nKeys: arrows, Enter, Esc\nPad: d-pad, A, B",
            HudStyle.Small, TemplateUi.Centre, Vector2.Zero, new Vector2(300, 96), HudStyle.Dim);

        var menu = root.AddComponent<MenuSample>();
        menu.coinsTxt = coins;
        var play = TemplateUi.Button(t, "PlayBtn", "PLAY", TemplateUi.Bottom, new Vector2(0, 170), new Vector2(300, 84), menu.PlayBtnclicked, main: true, fontSize: HudStyle.Big);
        play.gameObject.AddComponent<ScaleObj>();
        var quit = TemplateUi.Button(t, "QuitBtn", "Quit", TemplateUi.Bottom, new Vector2(0, 70), new Vector2(220, 56), menu.QuitBtnClicked);

        var fly = root.AddComponent<MenuTweener>();
        fly.movefrom_obj = new GameObject?[] { title.gameObject };
        fly.fromLeft_obj = new GameObject?[] { help.gameObject };
        fly.scalefrom_obj = new GameObject?[] { info.gameObject };
        fly.fromDown_obj = new GameObject?[] { play.gameObject, quit.gameObject };
        fly.fromRight_obj = new GameObject?[] { coinPlate.gameObject };

        ShowScreen(root, play);
    }
}
