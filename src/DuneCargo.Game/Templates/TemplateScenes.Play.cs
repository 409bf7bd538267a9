/*
 * Builds the play screen with its two popups, and the two screens that end a level. BuildPlay puts
 * the chosen truck on a rolling road, wires the buttons to InGameSample and gives it the
 * about-to-fail and pause popups. BuildComplete and BuildFail share EndPlate for the card, whose
 * score and total labels go straight into the controller's fields. Each builder adds its
 * controller early, since the buttons need its handlers, and shows the screen last, once the
 * fields are set. FocusWhenHidden then watches the double-score button at run time.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Templates;

public static partial class TemplateScenes
{
    /// <summary>The play screen: the chosen car drives on a rolling road while the level's buttons wait.</summary>
    static void BuildPlay()
    {
        TemplateStage.Backdrop(new Vector3(-4.5f, 3f, -8f), new Vector3(0f, 1f, 2f), fov: 50f);
        TemplateStage.RollingRoad(new Vector3(0f, 0.01f, 10f), 9f, 60f, 0.6f);
        var garage = TemplateStage.Garage();
        // An empty garage leaves the road without a truck. The check also keeps the clamp below
        // valid: with no trucks its upper bound would be -1, and Math.Clamp throws when the
        // maximum is below the minimum.
        if (garage.Count > 0)
        {
            // The index is a static shared with the garage screen. Clamping keeps it inside the
            // list: index 7 with 5 trucks shows the truck at 4.
            var def = garage[Math.Clamp(UpgradeSample.carIndex, 0, garage.Count - 1)];
            TemplateStage.ShowTruck(def, new GameObject("Car").transform, Vector3.Zero, 0f, spinWheels: true);
        }

        var screen = TemplateUi.Screen("InGameSample", out var canvas);
        var play = screen.gameObject.AddComponent<InGameSample>();
        var top = TemplateUi.Plate(screen, "TopBar", TemplateUi.Top, new Vector2(0, -12), new Vector2(1240, 72));
        // Read once, as the scene is built; LevelBtnClicked stored the number before leaving the
        // level list.
        TemplateUi.Label(top, "LevelText", "Level " + GameEnums.currentLevelNumber, UiStyle.ReadOut, TemplateUi.Left, new Vector2(24, 0), new Vector2(220, 44), UiStyle.Accent, TextAnchor.MiddleLeft);
        play.coinsText = TemplateUi.CoinCounter(top, TemplateUi.Centre, Vector2.Zero, out _);
        UiKit.Keys(TemplateUi.Button(top, "PauseBtn", "Pause", TemplateUi.Right, new Vector2(-12, 0), new Vector2(150, 56), play.PauseBtnClicked),
            KeyCode.P, KeyCode.JoystickButton7);

        var row = UiKit.Row(screen, "Actions", TemplateUi.Bottom, new Vector2(0, 44), new Vector2(1160, 70));
        var complete = TemplateUi.Button(row, "CompleteBtn", "Complete level", TemplateUi.Centre, Vector2.Zero, new Vector2(260, 66), play.LoadLevelCompleteBtnClicked, main: true);
        TemplateUi.Button(row, "FailBtn", "Fail level", TemplateUi.Centre, Vector2.Zero, new Vector2(260, 66), play.LoadLFBtnClicked);
        TemplateUi.Button(row, "PreFailBtn", "About to fail", TemplateUi.Centre, Vector2.Zero, new Vector2(260, 66), play.LoadPreLFBtnClicked);
        TemplateUi.Button(row, "AddCoinsBtn", "+" + InGameSample.AddCoinsAmount + " coins", TemplateUi.Centre, Vector2.Zero, new Vector2(260, 66), play.AddCoinsBtnClicked);
        // The four buttons all ask for the centre with no offset, so their places come from the
        // row. Without this step they would have no places of their own yet when the focus is set.
        row.Arrange();
        UiKit.KeysHint(screen, "Arrows / d-pad choose   Enter / (A) takes it   P / Start / Esc pauses");

        // About to fail: the ring empties unless the player takes the continue.
        var pre = TemplateUi.Popup(canvas, "PreFailPage", new Vector2(520, 420), out var prePopup);
        TemplateUi.Label(pre, "PreFailTitle", "ABOUT TO FAIL", UiStyle.Big, TemplateUi.Top, new Vector2(0, -20), new Vector2(500, 60), UiStyle.Warning);
        // The three discs share one centre and are made back to front: the faint track, the ring
        // that empties, then the hole in the card's colour. Another order would cover the ring or
        // fill its middle.
        UIFactory.CreateImage(pre.transform, "RingTrack", new Color(1f, 1f, 1f, 0.15f), TemplateUi.Centre, new Vector2(0, 20), new Vector2(170, 170), UiArt.Disc).raycastTarget = false;
        var ring = UIFactory.CreateImage(pre.transform, "Ring", UiStyle.Accent, TemplateUi.Centre, new Vector2(0, 20), new Vector2(170, 170), UiArt.Disc);
        // With a radial fill, fillAmount is the share of the circle drawn, so lowering it from 1
        // to 0 empties the dial and uncovers the track.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 1f;
        ring.raycastTarget = false;
        // The ring's hole, so it reads as a dial that empties.
        UIFactory.CreateImage(pre.transform, "RingHole", UiStyle.CardColour, TemplateUi.Centre, new Vector2(0, 20), new Vector2(110, 110), UiArt.Disc).raycastTarget = false;
        play.fillImg = ring;
        // Made after the hole so that the disc does not cover it, and as wide as the hole, 110, so
        // it stays inside the ring.
        play.ringText = TemplateUi.Label(pre, "RingText", "", UiStyle.ReadOut, TemplateUi.Centre, new Vector2(0, 20), new Vector2(110, 50));
        var cont = TemplateUi.Button(pre, "ContinueBtn", "Continue", TemplateUi.Bottom, new Vector2(-120, 30), new Vector2(210, 64), play.ContinueBtnClicked, main: true);
        // Runs the same handler as the Fail level button in the row.
        TemplateUi.Button(pre, "GiveUpBtn", "Give up", TemplateUi.Bottom, new Vector2(120, 30), new Vector2(210, 64), play.LoadLFBtnClicked);
        prePopup.firstFocus = cont;
        // Back pauses, as on the play screen (it must not give up by accident).
        prePopup.onBack = () => { play.PauseBtnClicked(); return true; };
        play.preLfObj = prePopup.gameObject;

        var pause = TemplateUi.Popup(canvas, "PausePage", new Vector2(460, 340), out var pausePopup);
        TemplateUi.Label(pause, "PauseTitle", "PAUSED", UiStyle.Big, TemplateUi.Top, new Vector2(0, -30), new Vector2(400, 60), UiStyle.Accent);
        var resume = TemplateUi.Button(pause, "ResumeBtn", "Resume", TemplateUi.Centre, new Vector2(0, -10), new Vector2(260, 64), play.Pause_ContinueBtnClicked, main: true);
        TemplateUi.Button(pause, "HomeBtn", "Menu", TemplateUi.Centre, new Vector2(0, -90), new Vector2(260, 64), play.HomeBtnClicked);
        pausePopup.firstFocus = resume;
        // Back here runs the Resume handler, while Back on the play screen runs the Pause handler,
        // so one key both opens and closes the pause.
        pausePopup.onBack = () => { play.Pause_ContinueBtnClicked(); return true; };
        play.pausePage = pausePopup.gameObject;

        OnBack(screen, play.PauseBtnClicked);
        TemplateUi.Show(screen, complete);
    }

    // ---------------------------------------------------------------- level ends

    static void BuildComplete()
    {
        TemplateStage.Backdrop(new Vector3(0f, 2.4f, -9f), new Vector3(0f, 1.6f, 0f));
        TemplateStage.Coin(new Vector3(0f, 4.7f, 2f), 0.7f);
        var screen = TemplateUi.Screen("LevelCompleteSample", out _);
        var lc = screen.gameObject.AddComponent<LCSample>();
        // The labels can be passed with out because they are fields; a property would not compile
        // here. LCSample writes the real numbers into them from its Score coroutine, after Start.
        var plate = EndPlate(screen, $"LEVEL {GameEnums.currentLevelNumber} COMPLETE", UiStyle.Accent, out lc.levelScoreText, out lc.totalScoreText);
        var dbl = TemplateUi.Button(plate, "DoubleScoreBtn", "Double score", TemplateUi.Bottom, new Vector2(0, 110), new Vector2(300, 64), lc.DoubleScoreBtnClicked, main: true);
        // LCSample hides this object once the score is doubled, or at the start when the level
        // paid nothing; either one sets off the focus move bound below.
        lc.doubleScoreBtn = dbl.gameObject;
        var next = TemplateUi.Button(plate, "NextBtn", "Next", TemplateUi.Bottom, new Vector2(-110, 30), new Vector2(200, 60), lc.NextBtnClicked, main: true);
        TemplateUi.Button(plate, "HomeBtn", "Home", TemplateUi.Bottom, new Vector2(110, 30), new Vector2(200, 60), lc.HomeBtnClicked);
        UiKit.KeysHint(screen, "Arrows / d-pad choose   Enter / (A) takes it   Esc / (B) level list");
        // Once the score is doubled the keys move on to Next.
        screen.gameObject.AddComponent<FocusWhenHidden>().Bind(screen, dbl, next);
        // Back shares the handler of Next, which loads the level list.
        OnBack(screen, lc.NextBtnClicked);
        // The focus starts on Double score even when the level pays 0. The controller then hides
        // the button, and FocusWhenHidden passes the focus on to Next.
        TemplateUi.Show(screen, dbl);
    }

    /// <summary>
    /// The same camera and card as on the complete screen, but no coin and no doubling. No button
    /// here hides itself, so there is no need for FocusWhenHidden.
    /// </summary>
    static void BuildFail()
    {
        TemplateStage.Backdrop(new Vector3(0f, 2.4f, -9f), new Vector3(0f, 1.6f, 0f));
        var screen = TemplateUi.Screen("LevelFailSample", out _);
        var lf = screen.gameObject.AddComponent<LFSample>();
        var plate = EndPlate(screen, $"LEVEL {GameEnums.currentLevelNumber} FAILED", UiStyle.Warning, out lf.levelScoreText, out lf.totalScoreText);
        var retry = TemplateUi.Button(plate, "RetryBtn", "Retry", TemplateUi.Bottom, new Vector2(0, 110), new Vector2(300, 64), lf.RetryBtnClicked, main: true);
        TemplateUi.Button(plate, "NextBtn", "Levels", TemplateUi.Bottom, new Vector2(-110, 30), new Vector2(200, 60), lf.NextBtnClicked);
        TemplateUi.Button(plate, "HomeBtn", "Home", TemplateUi.Bottom, new Vector2(110, 30), new Vector2(200, 60), lf.HomeBtnClicked);
        UiKit.KeysHint(screen, "Arrows / d-pad choose   Enter / (A) takes it   Esc / (B) level list");
        OnBack(screen, lf.NextBtnClicked);
        TemplateUi.Show(screen, retry);
    }

    /// <summary>The level-end card: title, the level's score and the coin total.</summary>
    static RectTransform EndPlate(Component screen, string title, Color titleColour, out Text? score, out Text? total)
    {
        var plate = UiKit.Panel(screen, "EndPlate", new Vector2(560, 460), new Vector2(0, -40));
        TemplateUi.Label(plate, "Title", title, UiStyle.Big, TemplateUi.Top, new Vector2(0, -24), new Vector2(540, 60), titleColour);
        // Captions stand 110 left of the middle and values 110 right of it; a caption and its
        // value must share one y, -110 for the score and -180 for the total.
        TemplateUi.Label(plate, "ScoreCaption", "Score", UiStyle.ReadOut, TemplateUi.Top, new Vector2(-110, -110), new Vector2(200, 56), UiStyle.Dim);
        // The "0" stands only until the controller's Score coroutine writes the label.
        score = TemplateUi.Label(plate, "LevelScoreText", "0", UiStyle.Big, TemplateUi.Top, new Vector2(110, -110), new Vector2(220, 56), UiStyle.Gold);
        TemplateUi.Label(plate, "TotalCaption", "Total", UiStyle.ReadOut, TemplateUi.Top, new Vector2(-110, -180), new Vector2(200, 56), UiStyle.Dim);
        total = TemplateUi.Label(plate, "TotalScoreText", "0", UiStyle.Big, TemplateUi.Top, new Vector2(110, -180), new Vector2(220, 56), UiStyle.Gold);
        return plate;
    }
}

/// <summary>When a focused button goes away (the used double-score button), the screen's keys move to another.</summary>
public sealed class FocusWhenHidden : Behaviour
{
    Engine.UI.Screens.UiScreen? screen;
    Selectable? watched, fallback;

    public void Bind(Engine.UI.Screens.UiScreen on, Selectable button, Selectable then)
    {
        screen = on;
        watched = button;
        fallback = then;
    }

    protected override void Update()
    {
        // Does nothing until Bind has set all three.
        if (screen == null || watched == null || fallback == null) return;
        // Acts only while the hidden button still holds the focus, so a player who has already
        // moved to Home stays there. The component sits on the screen and not on the button, which
        // would take it out of action when hidden.
        if (screen.focused == watched && !watched.isActiveAndEnabled) screen.Focus(fallback);
    }
}
