using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Tests.Race;

namespace DuneCargo.Game.Tests.Hud;

/// <summary>The built race screen in a small race: panels per state and race type, layout, buttons and the on-screen controls.</summary>
public sealed class HudScreenTests : IDisposable
{
    RaceScene? scene;
    RaceUI ui = null!;

    public void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Time.timeScale = 1f;
        scene?.Detach();
        EventSystem.Reset();
        HudHooks.Reset();
        PlayerPrefs.Close();
    }

    /// <summary>The fixture's race with the real screen in place of its bare labels.</summary>
    RaceScene Race(RaceType type, int racers = 8, bool grid = false, bool replay = false, bool car = false)
    {
        // Left over from a whole-race run, these would hand the player's truck to the AI or close the grid by themselves.
        PlayerControl.autodrive = false;
        RaceUI.autoDismissPopupsAfter = -1f;
        var s = scene = new RaceScene(withReplay: replay);
        EngineObject.DestroyImmediate(s.Ui.gameObject);
        ui = RaceHudBuilder.Build(null);
        s.PlayerTemplate(speed: 40f, withCar: car);
        for (int k = 1; k < racers; k++) s.Manager.opponentCars.Add(s.Template("Racer" + k, speed: 20f + k, withCar: car));
        s.Manager._raceType = type;
        s.Manager.totalRacers = racers;
        s.Manager.totalLaps = 1;
        s.Manager.showStartingGrid = grid;
        s.Manager.countdownFrom = 1;
        return s;
    }

    static readonly RaceType[] Types =
        { RaceType.Circuit, RaceType.LapKnockout, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Elimination, RaceType.Drift, RaceType.TimeTrial };

    public static IEnumerable<object[]> RaceTypes => Types.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(RaceTypes))]
    public void EachStateShowsItsPanelsLaidOutWithoutOverlap(RaceType type)
    {
        var s = Race(type, racers: type is RaceType.Drift or RaceType.TimeTrial ? 1 : 8, grid: true);
        if (type == RaceType.Checkpoints) for (int k = 1; k <= 3; k++) s.AddCheckpoint(100f * k, CheckpointType.TimeCheckpoint, 60f);
        s.Begin();
        s.Run(0.1f);

        bool holdsOnGrid = type is not (RaceType.Drift or RaceType.TimeTrial);
        if (holdsOnGrid)
        {
            AssertPanels(RaceState.StartingGrid, grid: true);
            Assert.Contains(ui.startingGrid, r => r.name!.text == "You");
            AssertLayout("grid");
            Click("StartButton");
        }
        else Assert.False(ui.startingGridPanel!.activeSelf);

        s.RunUntil(() => s.Manager._raceState == RaceState.Racing, 20f);
        s.Run(2.5f);
        AssertPanels(RaceState.Racing);
        Assert.Equal(type == RaceType.Drift, ui.driftUI.driftPanel!.activeSelf);
        int rows = ui.racingUI.inRaceStandings.Count(r => r.position!.transform.parent!.gameObject.activeSelf);
        int racers = RankManager.instance!.totalRacers;
        Assert.True((racers >= 2 ? racers : 0) == rows, $"{rows} standings rows for {racers} racers");
        // Everything the race screen can show at once, at its widest.
        ui.ShowRaceInfo("Racer7 eliminated.", 5f, Color.white);
        ui.SetCountDownText("GO!");
        s.Run(0.6f);
        ui.racingUI.wrongwayText!.text = HudText.WrongWay;
        if (type == RaceType.Drift)
        {
            ui.driftUI.currentDriftPoints!.text = "+ 12,345 Pts";
            ui.driftUI.driftMultiplier!.text = "x 10";
            ui.driftUI.driftStatus!.text = "Drift failed!";
        }
        AssertLayout("race");
        ui.racingUI.wrongwayText.text = "";

        Click("PauseButton");
        AssertPanels(RaceState.Paused);
        AssertLayout("pause");
        Click("ResumeButton");
        AssertPanels(RaceState.Racing);

        if (type == RaceType.TimeTrial) return;   // a time trial never ends by itself
        // The player's finish leaves the banner alone on the race screen until the results come up.
        s.RunUntil(() => s.Manager.raceCompleted, 120f);
        s.Run(0.1f);
        var shown = ui.racePanel!.GetComponentsInChildren<HudReadOut>().Where(m => m.group.Length > 0 && Shows(m.gameObject));
        Assert.Equal(new[] { "FinishedText" }, shown.Select(m => m.gameObject.name));
        Assert.Contains(ui.racingUI.finishedText!.text, new[] { "RACE COMPLETED", "You lost the race" });
        s.RunUntil(() => s.Manager._raceState == RaceState.Complete, 120f);
        s.Run(0.1f);
        AssertPanels(RaceState.Complete);
        Assert.Equal(type != RaceType.Drift, ui.raceResultsPanel!.activeSelf);
        Assert.Equal(type == RaceType.Drift, ui.driftResultsPanel!.activeSelf);
        if (type != RaceType.Drift)
        {
            Assert.Equal("1", ui.raceResults[0].position!.text);
            int rank = s.Player.rank;
            Assert.Equal(HudText.PositionSuffix(rank), ui.rewardTexts.racePosTag!.text);
            Assert.Equal(HudText.Plain(HudText.RewardFor(100, rank)), ui.rewardTexts.rewardCurrency!.text);
        }
        AssertLayout("complete");
    }

    [Fact]
    public void KnockOutShowsTheHintRingThenTheFailScreen()
    {
        var s = Race(RaceType.Elimination);
        s.Begin();
        s.RunToStart();
        s.Manager.KnockoutRacer(s.Player);
        s.Run(0.3f);
        var hint = ui.HintFailImage!.transform.parent!.gameObject;
        Assert.True(hint.activeInHierarchy);
        Assert.True(ui.HintFailImage.fillAmount > 0.1f);
        AssertLayout("race");

        s.Run(2f);
        AssertPanels(RaceState.KnockedOut);
        Assert.Equal("ELIMINATED", ui.failTitle!.text);
        AssertLayout("fail");
    }

    [Fact]
    public void ButtonsLeaveTheRaceAndDriveTheReplay()
    {
        var s = Race(RaceType.Circuit, racers: 3, replay: true, car: true);
        var input = new ScriptedInput().Install();
        s.Begin();
        s.RunToStart();

        // Giving up from the pause menu opens the fail screen and lets time run again.
        Click("PauseButton");
        Assert.Equal(0f, Time.timeScale);
        Click("RetryButton");
        Assert.True(ui.failRacePanel!.activeSelf);
        Assert.False(ui.pausePanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        ui.failRacePanel.SetActive(false);
        s.Manager.PauseRace();   // back to racing
        s.Run(0.1f);

        // Level 1 is the newest open one (set once the race is under way, which reads the level): the win opens
        // level 2, so the results start on NEXT LEVEL.
        MenuManager.CurrentLevel = 1;
        PlayerPrefs.SetInt(Game.Core.SaveKeys.UnlockedLevels, 1);
        s.RunUntil(() => s.Manager._raceState == RaceState.Complete, 120f);
        s.Run(0.1f);
        Assert.True(ui.replayButton!.activeSelf);
        Assert.False(ui.doubleRewardButton!.activeSelf);   // no rewarded video on this machine
        Click("ReplayButton");
        s.Run(0.1f);
        AssertPanels(RaceState.Replay);
        AssertLayout("replay");
        var replay = ReplayManager.instance!;
        Click("FastButton");
        s.Run(0.1f);
        Assert.Equal(2, replay.PlaybackSpeed);
        Assert.Equal("x2", ui.replaySpeedText!.text);
        Click("FastButton");
        Assert.Equal(1, replay.PlaybackSpeed);
        Click("PauseButton", under: ui.replayPanel);
        Assert.Equal(0, replay.PlaybackSpeed);
        Click("ExitButton");
        AssertPanels(RaceState.Complete);
        Assert.Equal(1f, Time.timeScale);

        // Without a mouse: Space takes the results screen's main button.
        MenuManager.ComingForUpgrade = false;
        Assert.Equal("NextLevelButton", ui.raceCompletePanel!.GetComponent<Engine.UI.Screens.UiScreen>()!.focused?.name);
        input.TapKey(KeyCode.Space);
        s.Run(0.1f);
        // The flag asks the garage for the truck screen; where the real menu scene is registered (other tests do),
        // it has already opened there and used the flag up.
        var menu = EngineObject.FindObjectOfType<MenuManager>();
        Assert.True(MenuManager.ComingForUpgrade || menu?.state == MenuManager.State.VehicleSelect,
            $"the garage was asked for (flag {MenuManager.ComingForUpgrade}, menu state {menu?.state})");
        Assert.Equal(MenuManager.SceneName, SceneManager.ActiveSceneName);
        Assert.Equal(RaceScene.SceneName, RaceUI.lastRaceScene);
    }

    // ------------------------------------------------------------------ on-screen controls

    [Fact]
    public void KeyboardPlayersGetNoOnScreenControls()
    {
        var s = Race(RaceType.Circuit, racers: 2, car: true);
        new GameObject("Input").AddComponent<InputManager>();
        s.Begin();
        s.RunToStart();
        Assert.Equal(InputTypes.Desktop, s.Player.GetComponent<PlayerControl>()!.inputType);
        Assert.False(ui.mobileControls!.controlsRoot!.activeSelf);
    }

    [Theory]
    [InlineData("Touch")]
    [InlineData("Tilt")]
    [InlineData("Steer")]
    public void OnScreenControlsDriveThePlayersTruck(string scheme)
    {
        var s = Race(RaceType.Circuit, racers: 2, car: true);
        new GameObject("Input").AddComponent<InputManager>();
        var input = new ScriptedInput().Install();
        MobileControlManager.ChooseOnScreenControls(scheme);
        // As the race scenes set it up; the player's choice of on-screen controls overrides it.
        s.Manager.playerCar!.GetComponent<PlayerControl>()!.inputType = InputTypes.Desktop;
        s.Begin();
        s.RunToStart();
        s.Run(0.1f);
        var car = s.Player.GetComponent<Car_Controller>()!;
        var controls = ui.mobileControls!;
        Assert.True(controls.controlsRoot!.activeInHierarchy);
        Assert.Equal(scheme == "Touch", controls.touchPanel!.activeSelf);
        Assert.Equal(scheme == "Tilt", controls.tiltPanel!.activeSelf);
        Assert.Equal(scheme == "Steer", controls.SteerPanel!.activeSelf);
        AssertLayout("race");

        // The mouse holds the gas pedal: the throttle ramps up and falls back after release.
        input.SetMousePosition(Centre("Accelerate"));
        input.SetMouseButton(0, true);
        s.Run(0.3f);
        float part = car.motorInput;
        s.Run(0.6f);
        Assert.InRange(part, 0.3f, 0.6f);
        Assert.Equal(1f, car.motorInput, 3);
        input.SetMouseButton(0, false);
        s.Run(0.8f);
        Assert.Equal(0f, car.motorInput, 3);

        // Steering to the right, by the scheme's own control.
        switch (scheme)
        {
            case "Touch":
                EventSystem.PointerDown(Centre("SteerRight"));
                s.Run(1f);
                Assert.Equal(1f, car.steerInput, 3);
                break;
            case "Tilt":
                input.SetAcceleration(new Vector3(0.4f, 0f, 0f));
                s.Run(0.1f);
                Assert.Equal(0.4f, car.steerInput, 3);
                break;
            case "Steer":
                var wheel = SteeringWheel.mee!;
                var c = wheel.centerPoint;
                // Top of the wheel round to its right side: a quarter turn clockwise.
                EventSystem.PointerDown(c + new Vector2(0, 100));
                EventSystem.PointerMove(c + new Vector2(70, 70));
                EventSystem.PointerMove(c + new Vector2(100, 0));
                s.Run(0.1f);
                Assert.Equal(90f, wheel.wheelAngle, 1);
                Assert.Equal(90f / 200f, car.steerInput, 2);
                EventSystem.PointerUp(c + new Vector2(100, 0));
                s.Run(0.6f);
                Assert.Equal(0f, wheel.wheelAngle, 3);
                break;
        }
    }

    // ------------------------------------------------------------------ helpers

    void AssertPanels(RaceState state, bool grid = false)
    {
        Assert.Equal(state, scene!.Manager._raceState);
        var p = HudPanels.For(state);
        Assert.Equal(p.Grid ?? grid, ui.startingGridPanel!.activeSelf);
        Assert.Equal(p.Race, ui.racePanel!.activeSelf);
        Assert.Equal(p.Pause, ui.pausePanel!.activeSelf);
        Assert.Equal(p.Fail, ui.failRacePanel!.activeSelf);
        Assert.Equal(p.Complete, ui.raceCompletePanel!.activeSelf);
        Assert.Equal(p.Replay, ui.replayPanel!.activeSelf);
        // A shown panel is on the screen stack and in sight; the top one takes the keys.
        var stack = ui.GetComponentInParent<DuneCargo.Engine.UI.Screens.ScreenStack>()!;
        foreach (var panel in new[] { ui.startingGridPanel, ui.racePanel, ui.pausePanel, ui.failRacePanel, ui.raceCompletePanel, ui.replayPanel })
        {
            if (!panel.activeSelf) continue;
            var screen = panel.GetComponent<DuneCargo.Engine.UI.Screens.UiScreen>()!;
            Assert.True(stack.Contains(screen), panel.name + " is not on the stack");
            Assert.False(screen.isCovered, panel.name + " is covered by " + stack.Top?.name);
            Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);
        }
    }

    /// <summary>
    /// At both screen sizes: the shown blocks of one screen do not overlap and stay on the screen, and every label
    /// has room for the widest text it is meant to show.
    /// </summary>
    void AssertLayout(string group)
    {
        var root = ui.transform.parent!.gameObject;
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Screen.SetSize(w, h);
            var blocks = root.GetComponentsInChildren<HudReadOut>()
                .Where(m => m.group == group && Shows(m.gameObject))
                .Select(m => (name: Path(m.transform), rect: m.GetComponent<RectTransform>()!.screenRect))
                .ToList();
            Assert.True(blocks.Count >= 2, $"only {blocks.Count} blocks shown on the {group} screen");
            for (int i = 0; i < blocks.Count; i++)
            {
                var a = blocks[i].rect;
                Assert.True(a.xMin >= -0.5f && a.yMin >= -0.5f && a.xMax <= w + 0.5f && a.yMax <= h + 0.5f,
                    $"{blocks[i].name} leaves the {w}x{h} screen: {a}");
                for (int j = i + 1; j < blocks.Count; j++)
                {
                    var b = blocks[j].rect;
                    bool overlap = a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;
                    Assert.False(overlap, $"{blocks[i].name} {a} overlaps {blocks[j].name} {b} at {w}x{h}");
                }
            }
        }
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

        // Room for the text, with a tenth to spare for the real font's wider glyphs.
        foreach (var m in root.GetComponentsInChildren<HudReadOut>().Where(m => m.sample.Length > 0))
        {
            var t = m.GetComponent<Text>();
            if (t == null || t.resizeTextForBestFit && t.resizeTextMinSize < t.fontSize) continue;
            float need = TextMetrics.MeasureWidth(m.sample, t.fontSize, t.bold) * 1.1f;
            Assert.True(need <= t.rectTransform.rect.width, $"{Path(m.transform)} is too narrow for \"{m.sample}\"");
        }
    }

    /// <summary>Something of it is drawn: an enabled, visible graphic, and a label only when it has text.</summary>
    static bool Shows(GameObject go) =>
        go.activeInHierarchy && go.GetComponentsInChildren<Graphic>().Any(g =>
            g.enabled && g.color.a > 0.01f && (g is not Text t || t.text.Length > 0));

    static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    Vector2 Centre(string name, GameObject? under = null)
    {
        var root = under ?? ui.transform.parent!.gameObject;
        var go = root.GetComponentsInChildren<RectTransform>().Select(r => r.gameObject).First(g => g.name == name);
        return go.GetComponent<RectTransform>()!.screenRect.center;
    }

    /// <summary>A mouse click where a player would click: the button must be the topmost element there.</summary>
    void Click(string name, GameObject? under = null)
    {
        var at = Centre(name, under);
        var hit = EventSystem.Raycast(at);
        Assert.True(hit != null && (hit.name == name || hit.transform.parent?.gameObject.name == name), $"{name} at {at} is covered by {(hit == null ? "nothing" : Path(hit.transform))}");
        EventSystem.PointerDown(at);
        EventSystem.PointerUp(at);
    }
}
