using System.Collections;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Hud;

namespace DuneCargo.Game.Hud;

/// <summary>
/// The one screen controller of a race scene: fills the in-race panels every frame, switches them with the race
/// state, shows the countdown, race messages and the wrong-way warning, fades the screen, and after the race
/// shows the results, pays the reward and leaves the race. Every label is optional; a missing one is skipped.
/// </summary>
public partial class RaceUI : Behaviour
{
    public static RaceUI? instance;

    // ---- in race ----
    public Statistics? player;
    public DriftPointController? driftpointcontroller;
    public GameObject? startingGridPanel;
    public List<RacerInfoUI> startingGrid = new();
    public GameObject? racePanel;
    public GameObject? pausePanel;
    public RacingUI racingUI = new();
    public DriftingUI driftUI = new();
    public VehicleUI vehicleUI = new();
    public GameObject? replayPanel;
    public Image? progressBar;
    public Image? screenFade;
    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true;
    public bool fadeOnExit = true;
    public string menuScene = MenuManager.SceneName;
    public List<string> raceInfos = new();
    /// <summary>False keeps the player's nitro tank full until nitro is first used.</summary>
    public bool ZeroNitro = true;
    /// <summary>Race-type help shown before the countdown.</summary>
    public GameObject? HelpPopups;
    /// <summary>Ring of the failure-hint notice; the knock-out rules fill it and show or hide its parent panel.</summary>
    public Image? HintFailImage;
    /// <summary>Effects the vehicle drives while nitro burns.</summary>
    public MotionBlur? MotionObject;
    public GameObject? AirEffect;

    // ---- after the race ----
    public GameObject? failRacePanel;
    public Text? failTitle, failReason;
    public GameObject? raceCompletePanel;
    public GameObject? raceResultsPanel, driftResultsPanel;
    public List<RacerInfoUI> raceResults = new();
    public DriftResults driftResults = new();
    public Rewards rewardTexts = new();
    public Text? TotalCurrencytxt, Currentlvltxt;
    public int myLCScore;
    public int CurrentLevelScore;

    /// <summary>
    /// When 0 or more, popups that wait for the player (the help card, the grid's offer) are dismissed after that
    /// many seconds as a player would (the program's self-driving mode).
    /// </summary>
    public static float autoDismissPopupsAfter = -1f;

    /// <summary>The last race scene that was left, so the stand-in garage can offer it again.</summary>
    public static string lastRaceScene = "";

    [NonSerialized] Car_Controller? playerCar;
    [NonSerialized] Vector3 countdownScale = Vector3.One;
    [NonSerialized] Quaternion countdownRotation = Quaternion.Identity;
    [NonSerialized] bool countdownPoseKnown;
    [NonSerialized] bool countdownRequested;
    [NonSerialized] bool leaving;
    [NonSerialized] float next3DTextSearch;
    // The read-outs' texts and what they were made from: the HUD runs every frame, its values change far less often.
    [NonSerialized] TextMemo rankText, lapText, lapTimeText, totalTimeText, prevLapText, speedText, gearText, speed3DText, gear3DText;
    [NonSerialized] readonly ReusedText rankLive = new(), lapLive = new(), lapClockLive = new(), totalClockLive = new(), speedLive = new(12), speed3DLive = new(12);
    [NonSerialized] string? bestTimeScene, bestTimeKey;
    [NonSerialized] float helpShownFor, gridShownFor;
    [NonSerialized] bool gridOpened;
    [NonSerialized] RaceType? configuredType;

    static readonly Color White = Color.white;


    /// <summary>The fill of the failure hint ring (the knock-out animation writes it).</summary>
    public float hintFillAmount
    {
        get => HintFailImage != null ? HintFailImage.fillAmount : 0f;
        set { if (HintFailImage != null) HintFailImage.fillAmount = value; }
    }

    protected override void Awake()
    {
        instance = this;
        VehicleHooks.SetZeroNitro = SetZeroNitro;
        VehicleHooks.SetMotionBlur = SetMotionBlur;
        VehicleHooks.ShowAirStream = ShowAirStream;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        VehicleHooks.SetZeroNitro = null;
        VehicleHooks.SetMotionBlur = null;
        VehicleHooks.ShowAirStream = null;
    }

    static void SetZeroNitro()
    {
        if (instance) instance!.ZeroNitro = true;
    }

    static void SetMotionBlur(float amount)
    {
        if (instance && instance!.MotionObject != null) instance.MotionObject.Set(amount);
    }

    static void ShowAirStream()
    {
        if (!instance || instance!.AirEffect == null) return;
        instance.AirEffect.SetActive(true);
        var stream = instance.AirEffect.GetComponent<AirStream>();
        if (stream != null) stream.Refresh();
    }

    protected override void Start()
    {
        if (fadeOnStart && screenFade != null) StartCoroutine(ScreenFadeOut(fadeSpeed));
        ClearUI();
        ConfigureUiBasedOnRaceType();
        UpdateUIPanels();
        HudHooks.RunActions?.Invoke(Pagetype.playarea, GameEnums.currentLevelNumber, 0);
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>Empties every row and message so nothing authored in the scene shows before the race writes it.</summary>
    public void ClearUI()
    {
        foreach (var row in startingGrid)
        {
            Set(row.position, "");
            Set(row.name, "");
            Set(row.vehicleName, "");
        }
        for (int i = 0; i < racingUI.inRaceStandings.Count; i++)
            Set(racingUI.inRaceStandings[i].position, HudText.Plain(i + 1));
        foreach (var row in raceResults)
        {
            Set(row.position, "");
            Set(row.name, "");
            Set(row.totalTime, "");
            Set(row.vehicleName, "");
            Set(row.bestLapTime, "");
        }
        Set(racingUI.raceInfo, "");
        Set(racingUI.countdown, "");
        Set(racingUI.finishedText, "");
        Set(rewardTexts.rewardCurrency, "");
        Set(rewardTexts.RacePosTxt, "");
        Set(rewardTexts.racePosTag, "");
    }

    public void ConfigureUiBasedOnRaceType()
    {
        var rm = RaceManager.instance;
        if (!rm) return;
        var type = rm!._raceType;
        configuredType = type;
        raceTypeLayout?.Invoke(type);
        bool drift = rm.Rules.DriftScreens;
        if (driftUI.driftPanel != null) driftUI.driftPanel.SetActive(drift);
        if (raceResultsPanel != null) raceResultsPanel.SetActive(!drift);
        if (driftResultsPanel != null) driftResultsPanel.SetActive(drift);
        if (drift)
        {
            Set(driftUI.goldPoints, HudText.DriftTarget(rm.goldDriftPoints));
            Set(driftUI.silverPoints, HudText.DriftTarget(rm.silverDriftPoints));
            Set(driftUI.bronzePoints, HudText.DriftTarget(rm.bronzeDriftPoints));
        }
    }

    /// <summary>Shows the panels of the race state.</summary>
    public void UpdateUIPanels()
    {
        var rm = RaceManager.instance;
        if (!rm) return;
        var state = rm!._raceState;
        var p = HudPanels.For(state);
        if (p.Grid is bool grid && startingGridPanel != null) startingGridPanel.SetActive(grid);
        if (racePanel != null) racePanel.SetActive(p.Race);
        if (pausePanel != null) pausePanel.SetActive(p.Pause);
        if (replayPanel != null) replayPanel.SetActive(p.Replay);
        if (raceCompletePanel != null) raceCompletePanel.SetActive(p.Complete);
        if (state == RaceState.KnockedOut)
            HudHooks.RunActions?.Invoke(Pagetype.levelfail, MenuManager.CurrentLevel, PlayerData.currency);
        if (failRacePanel != null) failRacePanel.SetActive(p.Fail);
        if (state == RaceState.Complete)
            HudHooks.RunActions?.Invoke(Pagetype.levelcomplete, MenuManager.CurrentLevel, PlayerData.currency);
        if (state == RaceState.StartingGrid && startingGridPanel != null && Levelmanager.mee)
            Levelmanager.mee!.EnableHelpPopups();
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        AutoDismissPopups();
        if (player == null)
        {
            FindPlayer();
            return;
        }
        if (RaceManager.instance is { } rm && rm && rm._raceState == RaceState.StartingGrid && startingGridPanel != null)
        {
            // The grid opens once, when the race manager holds the racers on it for the player to start.
            if (rm.showStartingGrid && !gridOpened)
            {
                gridOpened = true;
                startingGridPanel.SetActive(true);
            }
            if (startingGridPanel.activeInHierarchy && !panelsReadThemselves)
            {
                ShowStartingGrid();
                ShowNitroOffer();
            }
        }
        RaceReadOuts();
        VehicleReadOuts();
    }

    void FindPlayer()
    {
        var go = GameObject.FindGameObjectWithTag("Player");
        if (go == null) return;
        player = go.GetComponent<Statistics>();
        if (player == null) return;
        driftpointcontroller = go.GetComponent<DriftPointController>();
        playerCar = go.GetComponent<Car_Controller>();
    }

    void RaceReadOuts()
    {
        var rm = RaceManager.instance;
        if (!rm || player == null) return;
        var type = rm!._raceType;
        // The race settings may arrive after this screen started (the level's stored preferences).
        if (configuredType != type) ConfigureUiBasedOnRaceType();
        // The read-outs are only read off the screen: with nothing drawn the texts are not made.
        if (Presentation.Drawn) WriteRaceTexts(rm!, player, type);

        switch (rm!._raceState)
        {
            case RaceState.Replay:
                if (!panelsReadThemselves) ReadReplay();
                break;
            case RaceState.Complete:
                if (!panelsReadThemselves) ReadResults();
                break;
            case RaceState.Racing:
                if (!Presentation.Drawn) break;
                InRaceStandings(type);
                WrongWay();
                break;
        }
    }

    void WriteRaceTexts(RaceManager rm, Statistics player, RaceType type)
    {
        var ranks = RankManager.instance;
        int n = ranks ? ranks!.currentRacers : 0;
        var ui = racingUI;

        long t = (long)type;
        if (!rankText.Same(t, player.rank, n)) rankText.text = HudText.Rank(type, player.rank, n, rankLive);
        Set(ui.rank, rankText.text);
        if (!lapText.Same(t << 32 | (uint)player.lap, (long)rm.totalLaps << 32 | (uint)player.checkpoint, player.checkpoints.Count))
            lapText.text = HudText.Lap(type, player.lap, rm.totalLaps, player.checkpoint, player.checkpoints.Count, lapLive);
        Set(ui.lap, lapText.text);
        // The clocks move every frame: their texts are written from the seconds into the labels' own strings.
        float lapSeconds = rm.Rules.ClockIsEliminationTimer ? rm.eliminationCounter : player.lapTimeCounter;
        if (!lapTimeText.Same(t, (long)(lapSeconds * 100f), 0))
            lapTimeText.text = HudText.CurrentLapTime(type, lapSeconds, lapClockLive);
        Set(ui.currentLapTime, lapTimeText.text);
        if (!totalTimeText.Same(t, (long)(player.totalTimeCounter * 100f), 0))
            totalTimeText.text = HudText.TotalTime(type, player.totalTimeCounter, totalClockLive);
        Set(ui.totalTime, totalTimeText.text);
        if (!prevLapText.Same(t, 0, 0, player.prevLapTime)) prevLapText.text = HudText.PreviousLap(type, player.prevLapTime);
        Set(ui.previousLapTime, prevLapText.text);
        string scene = SceneManager.ActiveSceneName;
        if (!ReferenceEquals(scene, bestTimeScene)) { bestTimeScene = scene; bestTimeKey = HudText.BestTimeKey(scene); }
        Set(ui.bestLapTime, HudText.BestTimeOf(bestTimeKey!));
        if (rm.Rules.DriftScreens) DriftReadOuts();
    }


    void DriftReadOuts()
    {
        var d = driftpointcontroller;
        if (d == null) return;
        Set(driftUI.totalDriftPoints, HudText.TotalDriftPoints(d.totalDriftPoints));
        Set(driftUI.currentDriftPoints, HudText.CurrentDriftPoints(d.currentDriftPoints));
        Set(driftUI.driftMultiplier, HudText.DriftMultiplier(d.driftMultiplier));
    }

    void InRaceStandings(RaceType type)
    {
        var ranks = RankManager.instance;
        var rows = racingUI.inRaceStandings;
        if (!ranks || rows.Count == 0 || ranks!.totalRacers < 2) return;
        for (int i = 0; i < ranks.totalRacers && i < rows.Count && i < ranks.racerRanks.Count; i++)
        {
            var entry = ranks.racerRanks[i];
            var stats = entry.racer != null ? entry.racer.GetComponent<Statistics>() : null;
            if (stats == null) break;
            var row = rows[i];
            Set(row.name, HudText.RacerName(type, stats.racerDetails.racerName, entry.speedRecord));
            bool isPlayer = stats == player;
            var colour = isPlayer ? racingUI.playerColor : racingUI.normalColor;
            SetColour(row.position, colour);
            SetColour(row.name, colour);
            // A darker plate under the player's row, so its green reads at a glance.
            var plate = row.position != null && row.position.transform.parent != null
                ? row.position.transform.parent.gameObject.GetComponent<Image>() : null;
            if (plate != null) plate.color = isPlayer ? HudStyle.StandingsPlayerRow : HudStyle.PlateColour;
        }
    }

    void WrongWay()
    {
        bool wrong = player != null && player.goingWrongway;
        Set(racingUI.wrongwayText, wrong ? HudText.WrongWay : "");
        if (racingUI.wrongwayImage != null) racingUI.wrongwayImage.enabled = wrong;
    }

    void VehicleReadOuts()
    {
        if (playerCar == null && player != null) playerCar = player.GetComponent<Car_Controller>();
        var car = playerCar;
        if (car == null) return;
        var v = vehicleUI;
        var unit = car._speedUnit;
        long shownSpeed = BitConverter.SingleToInt32Bits(MathF.Round(car.currentSpeed));
        if (!speedText.Same(shownSpeed, (long)unit, 0)) speedText.text = HudText.Speed(car.currentSpeed, unit, speedLive);
        Set(v.currentSpeed, speedText.text);
        if (!gearText.Same(car.currentGear, 0, 0)) gearText.text = HudText.Plain(car.currentGear);
        Set(v.currentGear, gearText.text);

        v.needleRotation = HudText.NeedleRotation(car.currentSpeed, v.minNeedleAngle, v.maxNeedleAngle, v.rotationMultiplier);
        if (v.needle != null)
        {
            var e = v.needle.localEulerAngles;
            v.needle.localEulerAngles = new Vector3(e.X, e.Y, -v.needleRotation);
        }

        if (!ZeroNitro) car.nitroCapacity = 1f;
        if (v.nitroBar != null) v.nitroBar.fillAmount = Mathf.Clamp01(car.nitroCapacity);

        Find3DTexts(car);
        if (v.speedText3D != null)
        {
            if (!speed3DText.Same(shownSpeed, (long)unit, 0)) speed3DText.text = HudText.Speed3D(car.currentSpeed, unit, speed3DLive);
            v.speedText3D.text = speed3DText.text;
        }
        if (v.gearText3D != null)
        {
            if (!gear3DText.Same(car.currentGear, 0, 0)) gear3DText.text = HudText.Plain(car.currentGear);
            v.gearText3D.text = gear3DText.text;
        }
    }

    /// <summary>A read-out's last text and the values it was made from (a text compares by reference).</summary>
    struct TextMemo
    {
        long a, b, c;
        object? from;
        public string text;

        /// <summary>True when the text was made from these values; otherwise takes them, and the caller remakes it.</summary>
        public bool Same(long a, long b, long c, object? from = null)
        {
            if (text != null && this.a == a && this.b == b && this.c == c && ReferenceEquals(this.from, from)) return true;
            this.a = a; this.b = b; this.c = c; this.from = from;
            return false;
        }
    }

    // The dashboard texts belong to the vehicle and may never exist; searching for something that is not there
    // would cost every frame, so a miss is retried once a second, and only under the vehicle (a race scene holds
    // thousands of objects, a truck a few dozen).
    void Find3DTexts(Car_Controller car)
    {
        var v = vehicleUI;
        if ((v.speedText3D != null && v.gearText3D != null) || Time.unscaledTime < next3DTextSearch) return;
        next3DTextSearch = Time.unscaledTime + 1f;
        var root = car.transform.root;
        if (v.speedText3D == null) v.speedText3D = ActiveUnder(root, "3DSpeedText")?.GetComponent<TextMesh>();
        if (v.gearText3D == null) v.gearText3D = ActiveUnder(root, "3DGearText")?.GetComponent<TextMesh>();
    }

    static GameObject? ActiveUnder(Transform t, string name)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        for (int i = 0; i < t.childCount; i++)
            if (ActiveUnder(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>Moves the bar one frame's regeneration towards full (the vehicle's tank itself is left alone).</summary>
    public void IncreaseNitroSlowly()
    {
        var car = playerCar ?? (player != null ? player.GetComponent<Car_Controller>() : null);
        if (car == null || vehicleUI.nitroBar == null) return;
        vehicleUI.nitroBar.fillAmount = Mathf.MoveTowards(vehicleUI.nitroBar.fillAmount, 1f, car.nitroRegenerationRate * Time.deltaTime);
    }

    /// <summary>The full-nitro reward: the bar shows full (the next frame reads the tank again).</summary>
    public void FullNitroSuccessEvent()
    {
        if (vehicleUI.nitroBar != null) vehicleUI.nitroBar.fillAmount = 1f;
    }

    // ------------------------------------------------------------------ grid, standings, help

    /// <summary>Fills the grid rows from the standings.</summary>
    public void ShowStartingGrid()
    {
        var ranks = RankManager.instance;
        if (startingGrid.Count == 0 || !ranks) return;
        for (int i = 0; i < ranks!.totalRacers && i < ranks.racerRanks.Count; i++)
        {
            var racer = ranks.racerRanks[i].racer;
            var stats = racer != null ? racer.GetComponent<Statistics>() : null;
            if (stats == null) break;
            if (i >= startingGrid.Count) continue;
            var row = startingGrid[i];
            Set(row.position, HudText.Plain(stats.rank));
            Set(row.name, stats.racerDetails.racerName);
            Set(row.vehicleName, stats.racerDetails.vehicleName);
            if (stats.racerDetails.racerName == "You" && stats.rank > 5 && startingGrid.Count > 5)
                Set(startingGrid[5].name, stats.racerDetails.racerName);
        }
        for (int i = 0; i < startingGrid.Count; i++)
        {
            var label = startingGrid[i].name;
            if (label == null) continue;
            var background = label.transform.parent != null ? label.transform.parent.gameObject.GetComponent<Image>() : null;
            if (background == null || racingUI.RefColor.Length < 2) continue;
            background.color = label.text == "You" ? racingUI.RefColor[0] : racingUI.RefColor[1];
        }
    }

    /// <summary>Turns on the standings rows that have a racer.</summary>
    public void RefreshInRaceStandings()
    {
        var ranks = RankManager.instance;
        if (!ranks || ranks!.totalRacers < 2) return;
        var rows = racingUI.inRaceStandings;
        for (int i = 0; i < rows.Count && i < ranks.totalRacers; i++)
        {
            var holder = rows[i].position != null ? rows[i].position!.transform.parent : null;
            if (holder != null) holder.gameObject.SetActive(true);
        }
    }

    public void EnableHelpPopups()
    {
        if (HelpPopups != null) HelpPopups.SetActive(true);
    }

    public void HelpPopup_ContinueBtnClicked()
    {
        if (HelpPopups != null) HelpPopups.SetActive(false);
        if (instance) instance!.StartCountDown(1f);
    }

    public void WatchVideoToGetFullNitro_NoBtnClicked()
    {
        if (startingGridPanel != null) startingGridPanel.SetActive(false);
        if (Levelmanager.mee) Levelmanager.mee!.EnableHelpPopups();
    }

    /// <summary>
    /// The grid's start button: closes the grid like declining the offer; with no level set-up in the scene to
    /// show a help card and count down, it counts down itself.
    /// </summary>
    public void StartingGrid_StartClicked()
    {
        WatchVideoToGetFullNitro_NoBtnClicked();
        if (!Levelmanager.mee) StartCountDown(1f);
    }

    /// <summary>The grid's full-nitro offer: a watched video fills the bar, and the race goes on either way.</summary>
    public void WatchVideoToGetFullNitro_YesBtnClicked()
    {
        var show = HudHooks.ShowRewardedVideo;
        if (show == null)
        {
            Log.Info("no rewarded video available for full nitro");
            StartingGrid_StartClicked();
            return;
        }
        show(RewardType.getfullnitro, watched =>
        {
            if (watched) FullNitroSuccessEvent();
            StartingGrid_StartClicked();
        });
    }

    /// <summary>
    /// Runs the race manager's countdown after <paramref name="time"/> seconds. Only once, and only when the race
    /// manager left the start to the screen (it counts down by itself otherwise): the help card and the grid's offer
    /// can both ask, and two countdowns at once would count twice as fast and start the race twice.
    /// </summary>
    public void StartCountDown(float time)
    {
        var rm = RaceManager.instance;
        if (!rm || countdownRequested) return;
        countdownRequested = true;
        StartCoroutine(CountdownWhenReady(time));
    }

    IEnumerator CountdownWhenReady(float time)
    {
        // The race manager adjusts its settings to the race type when it starts, which may be after this screen.
        yield return null;
        var rm = RaceManager.instance;
        if (!rm || rm!.startCountdown || rm.raceStarted || rm._raceState != RaceState.StartingGrid || !rm.showStartingGrid)
            yield break;
        rm.StartCoroutine(rm.Countdown(time));
    }

    void AutoDismissPopups()
    {
        if (autoDismissPopupsAfter < 0f) return;
        float dt = Time.unscaledDeltaTime;
        if (HelpPopups != null && HelpPopups.activeInHierarchy)
        {
            helpShownFor += dt;
            if (helpShownFor >= autoDismissPopupsAfter) { helpShownFor = 0f; HelpPopup_ContinueBtnClicked(); }
            return;
        }
        helpShownFor = 0f;
        var rm = RaceManager.instance;
        if (startingGridPanel != null && startingGridPanel.activeInHierarchy && rm && rm!._raceState == RaceState.StartingGrid)
        {
            gridShownFor += dt;
            if (gridShownFor >= autoDismissPopupsAfter) { gridShownFor = 0f; StartingGrid_StartClicked(); }
        }
        else gridShownFor = 0f;
    }

    // ------------------------------------------------------------------ countdown and messages

    /// <summary>Shows a countdown step: the label pops in from nothing while it turns back upright.</summary>
    public void SetCountDownText(string value)
    {
        var label = racingUI.countdown;
        if (label == null) return;
        label.text = value;
        var t = label.transform;
        if (!countdownPoseKnown)
        {
            countdownScale = t.localScale;
            countdownRotation = t.localRotation;
            countdownPoseKnown = true;
        }
        Tween.Cancel(t);
        t.localScale = new Vector3(0f, 0f, countdownScale.Z);
        Tween.Scale(t, countdownScale, 0.5f).SetEase(Ease.OutBack);
        t.localRotation = countdownRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Tween.RotateLocal(t, countdownRotation, 0.5f).SetEase(Ease.OutCubic);
    }

    public void ShowRaceInfo(string info, float time, Vector4 colour) => StartCoroutine(RaceInfo(info, time, colour));

    /// <summary>
    /// Shows a race message for <paramref name="time"/> seconds and fades it; a message that arrives while another
    /// is showing waits, and the waiting ones follow newest first, 2 s each in white.
    /// </summary>
    public IEnumerator RaceInfo(string info, float time, Vector4 colour)
    {
        var label = racingUI.raceInfo;
        if (label == null) yield break;
        if (!string.IsNullOrEmpty(label.text))
        {
            raceInfos.Add(info);
            yield break;
        }
        label.text = info;
        label.color = new Color(colour.X, colour.Y, colour.Z, 1f);
        yield return new WaitForSeconds(time);
        var c = label.color;
        while (c.a > 0f)
        {
            c.a -= 2f * Time.deltaTime;
            label.color = c;
            yield return null;
        }
        label.text = "";
        if (raceInfos.Count > 0)
        {
            string next = raceInfos[^1];
            raceInfos.RemoveAt(raceInfos.Count - 1);
            StartCoroutine(RaceInfo(next, 2f, White));
        }
    }

    /// <summary>A drift status line for 2 s.</summary>
    public IEnumerator ShowDriftRaceInfo(string info, Vector4 colour)
    {
        var label = driftUI.driftStatus;
        if (label == null) yield break;
        label.text = info;
        label.color = new Color(colour.X, colour.Y, colour.Z, colour.W);
        yield return new WaitForSeconds(2f);
        label.text = "";
    }

    // ------------------------------------------------------------------ pause and fades

    public void PauseResume()
    {
        if (RaceManager.instance) RaceManager.instance!.PauseRace();
    }

    /// <summary>Clears the fade layer from opaque, unless something already made it (partly) opaque.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        if (screenFade == null) yield break;
        var c = screenFade.color;
        if (c.a > 0f) yield break;
        c.a = 1f;
        screenFade.color = c;
        while (c.a > 0f)
        {
            c.a = MathF.Max(0f, c.a - speed * Time.deltaTime);
            screenFade.color = c;
            yield return null;
        }
    }

    /// <summary>Darkens the fade layer to opaque, then loads <paramref name="scene"/>.</summary>
    public IEnumerator ScreenFadeIn(float speed, string scene)
    {
        if (screenFade == null)
        {
            LoadScene(scene);
            yield break;
        }
        if (fadeScreen != null && fadeScreen.GetComponentInParent<ScreenStack>() is { } stack) stack.Push(fadeScreen);
        var c = screenFade.color;
        c.a = 0f;
        screenFade.color = c;
        while (true)
        {
            c.a += speed * Time.deltaTime;
            screenFade.color = c;
            if (c.a >= 1f) break;
            yield return null;
        }
        LoadScene(scene);
    }

    // ------------------------------------------------------------------ helpers

    internal static void Set(Text? label, string value)
    {
        if (label != null && label.text != value) label.text = value;
    }

    static void SetColour(Text? label, Color colour)
    {
        if (label != null) label.color = colour;
    }
}
