using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Templates;

public static partial class TemplateScenes
{
    /// <summary>The play screen: the chosen car drives on a rolling road while the level's buttons wait.</summary>
    static void BuildPlay()
    {
        TemplateStage.Backdrop(new Vector3(-4.5f, 3f, -8f), new Vector3(0f, 1f, 2f), fov: 50f);
        TemplateStage.RollingRoad(new Vector3(0f, 0.01f, 10f), 9f, 60f, 0.6f);
        var garage = TemplateStage.Garage();
        if (garage.Count > 0)
        {
            var def = garage[Math.Clamp(UpgradeSample.carIndex, 0, garage.Count - 1)];
            var holder = new GameObject("Car");
            TemplateStage.ShowTruck(def, holder.transform, Vector3.Zero, 0f, spinWheels: true);
        }

        var root = ScreenRoot("InGameSample", out var canvas);
        var t = root.transform;
        var play = root.AddComponent<InGameSample>();
        var top = TemplateUi.Plate(t, "TopBar", TemplateUi.Top, new Vector2(0, -44), new Vector2(1240, 72));
        TemplateUi.Label(top, "LevelText", "Level " + GameEnums.currentLevelNumber, HudStyle.ReadOut, TemplateUi.Left, new Vector2(120, 0), new Vector2(220, 44), HudStyle.Accent);
        play.coinsText = TemplateUi.CoinCounter(top, TemplateUi.Centre, new Vector2(0, 0), out _);
        TemplateUi.Button(top, "PauseBtn", "Pause", TemplateUi.Right, new Vector2(-90, 0), new Vector2(150, 56), play.PauseBtnClicked);

        var row = TemplateUi.Plate(t, "Actions", TemplateUi.Bottom, new Vector2(0, 70), new Vector2(1160, 96));
        var complete = TemplateUi.Button(row, "CompleteBtn", "Complete level", TemplateUi.Centre, new Vector2(-420, 0), new Vector2(260, 66), play.LoadLevelCompleteBtnClicked, main: true);
        TemplateUi.Button(row, "FailBtn", "Fail level", TemplateUi.Centre, new Vector2(-140, 0), new Vector2(260, 66), play.LoadLFBtnClicked);
        TemplateUi.Button(row, "PreFailBtn", "About to fail", TemplateUi.Centre, new Vector2(140, 0), new Vector2(260, 66), play.LoadPreLFBtnClicked);
        TemplateUi.Button(row, "AddCoinsBtn", "+" + InGameSample.AddCoinsAmount + " coins", TemplateUi.Centre, new Vector2(420, 0), new Vector2(260, 66), play.AddCoinsBtnClicked);

        // About to fail: the ring empties unless the player takes the continue.
        var pre = Popup(canvas, "PreFailPage", new Vector2(520, 420));
        TemplateUi.Label(pre, "PreFailTitle", "ABOUT TO FAIL", HudStyle.Big, TemplateUi.Top, new Vector2(0, -50), new Vector2(500, 60), HudStyle.Warning);
        UIFactory.CreateImage(pre.transform, "RingTrack", new Color(1f, 1f, 1f, 0.15f), TemplateUi.Centre, new Vector2(0, 20), new Vector2(170, 170), HudArt.Disc);
        var ring = UIFactory.CreateImage(pre.transform, "Ring", HudStyle.Accent, TemplateUi.Centre, new Vector2(0, 20), new Vector2(170, 170), HudArt.Disc);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 1f;
        play.fillImg = ring;
        var cont = TemplateUi.Button(pre, "ContinueBtn", "Continue", TemplateUi.Bottom, new Vector2(-120, 60), new Vector2(210, 64), play.ContinueBtnClicked, main: true);
        TemplateUi.Button(pre, "GiveUpBtn", "Give up", TemplateUi.Bottom, new Vector2(120, 60), new Vector2(210, 64), play.LoadLFBtnClicked);
        play.preLfObj = pre.transform.parent!.gameObject;

        var pause = Popup(canvas, "PausePage", new Vector2(460, 340));
        TemplateUi.Label(pause, "PauseTitle", "PAUSED", HudStyle.Big, TemplateUi.Top, new Vector2(0, -60), new Vector2(400, 60), HudStyle.Accent);
        var resume = TemplateUi.Button(pause, "ResumeBtn", "Resume", TemplateUi.Centre, new Vector2(0, -10), new Vector2(260, 64), play.Pause_ContinueBtnClicked, main: true);
        TemplateUi.Button(pause, "HomeBtn", "Menu", TemplateUi.Centre, new Vector2(0, -90), new Vector2(260, 64), play.HomeBtnClicked);
        play.pausePage = pause.transform.parent!.gameObject;

        Popups(play, play.preLfObj, cont, play.pausePage, resume);
        ShowScreen(root, complete);
    }

    /// <summary>A page over the screen: a dim over everything and a plate in the middle.</summary>
    static RectTransform Popup(Transform canvas, string name, Vector2 size)
    {
        var dim = UIFactory.CreateImage(canvas, name, new Color(0f, 0f, 0f, 0.6f), TemplateUi.Centre, Vector2.Zero, new Vector2(1280, 720));
        dim.rectTransform.Stretch();
        var plate = TemplateUi.Plate(dim.rectTransform, name + "Plate", TemplateUi.Centre, Vector2.Zero, size, HudStyle.BackdropColour);
        dim.gameObject.SetActive(false);
        return plate;
    }

    // ---------------------------------------------------------------- level ends

    static void BuildComplete()
    {
        TemplateStage.Backdrop(new Vector3(0f, 2.4f, -9f), new Vector3(0f, 1.6f, 0f));
        TemplateStage.Coin(new Vector3(0f, 4.7f, 2f), 0.7f);
        var root = ScreenRoot("LevelCompleteSample", out _);
        var lc = root.AddComponent<LCSample>();
        var plate = EndPlate(root.transform, $"LEVEL {GameEnums.currentLevelNumber} COMPLETE", HudStyle.Accent, out lc.levelScoreText, out lc.totalScoreText);
        lc.doubleScoreBtn = TemplateUi.Button(plate, "DoubleScoreBtn", "Double score", TemplateUi.Bottom, new Vector2(0, 120), new Vector2(300, 64), lc.DoubleScoreBtnClicked, main: true).gameObject;
        var next = TemplateUi.Button(plate, "NextBtn", "Next", TemplateUi.Bottom, new Vector2(-110, 44), new Vector2(200, 60), lc.NextBtnClicked, main: true);
        TemplateUi.Button(plate, "HomeBtn", "Home", TemplateUi.Bottom, new Vector2(110, 44), new Vector2(200, 60), lc.HomeBtnClicked);
        ShowScreen(root, lc.doubleScoreBtn.GetComponent<Button>() ?? next);
    }

    static void BuildFail()
    {
        TemplateStage.Backdrop(new Vector3(0f, 2.4f, -9f), new Vector3(0f, 1.6f, 0f));
        var root = ScreenRoot("LevelFailSample", out _);
        var lf = root.AddComponent<LFSample>();
        var plate = EndPlate(root.transform, $"LEVEL {GameEnums.currentLevelNumber} FAILED", HudStyle.Warning, out lf.levelScoreText, out lf.totalScoreText);
        var retry = TemplateUi.Button(plate, "RetryBtn", "Retry", TemplateUi.Bottom, new Vector2(0, 120), new Vector2(300, 64), lf.RetryBtnClicked, main: true);
        TemplateUi.Button(plate, "NextBtn", "Levels", TemplateUi.Bottom, new Vector2(-110, 44), new Vector2(200, 60), lf.NextBtnClicked);
        TemplateUi.Button(plate, "HomeBtn", "Home", TemplateUi.Bottom, new Vector2(110, 44), new Vector2(200, 60), lf.HomeBtnClicked);
        ShowScreen(root, retry);
    }

    /// <summary>The level-end plate: title, the level's score and the coin total.</summary>
    static RectTransform EndPlate(Transform root, string title, Color titleColour, out Text? score, out Text? total)
    {
        var plate = TemplateUi.Plate(root, "EndPlate", TemplateUi.Centre, new Vector2(0, -30), new Vector2(560, 480), HudStyle.BackdropColour);
        TemplateUi.Label(plate, "Title", title, HudStyle.Big, TemplateUi.Top, new Vector2(0, -50), new Vector2(540, 60), titleColour);
        TemplateUi.Label(plate, "ScoreCaption", "Score", HudStyle.ReadOut, TemplateUi.Top, new Vector2(-110, -130), new Vector2(200, 40), HudStyle.Dim);
        score = TemplateUi.Label(plate, "LevelScoreText", "0", HudStyle.Big, TemplateUi.Top, new Vector2(110, -130), new Vector2(220, 56), HudStyle.Gold);
        TemplateUi.Label(plate, "TotalCaption", "Total", HudStyle.ReadOut, TemplateUi.Top, new Vector2(-110, -200), new Vector2(200, 40), HudStyle.Dim);
        total = TemplateUi.Label(plate, "TotalScoreText", "0", HudStyle.Big, TemplateUi.Top, new Vector2(110, -200), new Vector2(220, 56), HudStyle.Gold);
        return plate;
    }
}
