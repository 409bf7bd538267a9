using System.Collections;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Race.Rules;

namespace DuneCargo.Game.Race;

public enum PlayerSpawnPosition { Randomized = 0, Selected = 1 }

public enum TimerType { CountUp = 0, CountDown = 1 }

public enum AISpawnType { Randomized = 0, Order = 1 }

/// <summary>
/// The spine of a race scene: holds the race settings, spawns and names the racers, runs the countdown, keeps the
/// race state the HUD follows, pauses, respawns, and ends the race. Progress, laps and positions live in each
/// racer's <see cref="Statistics"/> and in <see cref="RankManager"/>; the per-race-type rules are in
/// RaceManager.Rules.cs.
/// </summary>
public partial class RaceManager : Behaviour
{
    public static RaceManager? instance;

    // ---- race settings ----
    public AiDifficulty aiDifficulty = AiDifficulty.Custom;
    public RaceType _raceType = RaceType.Circuit;
    public RaceState _raceState = RaceState.StartingGrid;
    public PlayerSpawnPosition _playerSpawnPosition = PlayerSpawnPosition.Randomized;
    public AISpawnType _aiSpawnType = AISpawnType.Randomized;
    public TimerType timerType = TimerType.CountUp;
    public int totalLaps = 3;
    public int totalRacers = 4;
    public int playerStartRank = 4;
    public int countdownFrom = 3;
    public int currentCountdownTime = 0;
    public float countdownDelay = 3.0f;
    public float countdownTimer = 1.0f;
    public float initialCheckpointTime = 10.0f;
    public float driftTimeLimit = 60.0f;
    public float eliminationTime = 30.0f;
    public float eliminationCounter = 0.0f;
    public float ghostAlpha = 0.3f;
    public float goldDriftPoints = 10000f;
    public float silverDriftPoints = 5000f;
    public float bronzeDriftPoints = 1000f;
    public GameObject? pathContainer;
    public GameObject? spawnpointContainer;
    public GameObject? checkpointContainer;
    public GameObject? timeTrialStartPoint;
    public GameObject? playerCar;
    public GameObject? playerPointer, opponentPointer;
    public GameObject? racerName;
    public List<GameObject> opponentCars = new();
    public List<string> opponentNamesList = new();
    public string playerName = "You";
    public string? ghostShader;
    public object? ghostMaterial;
    public bool continueAfterFinish = true;
    public bool showRacerNames = true;
    public bool showRacerPointers = true;
    public bool showRaceInfoMessages = true;
    public bool forceWrongwayRespawn = false;
    public bool loadRacePreferences = false;
    public bool allowDuplicateRacers = false;
    public bool assignAiRacerNames = true;
    public bool assignPlayerName = true;
    public bool enableGhostVehicle = true;
    public bool useGhostMaterial = false;
    public bool enableReplay = true;
    public bool autoStartReplay = false;
    public bool showStartingGrid = false;
    public bool timeTrialAutoDrive = true;
    public bool timeLimit = false;

    // ---- runtime state ----
    public List<GameObject> spawnpoints = new();
    public List<Statistics> eliminationList = new();
    public string? opponentNames;
    public GameObject? mainplayer;
    public GameObject? activeGhostCar;
    public bool startCountdown;
    public bool raceStarted;
    public bool raceCompleted;
    public string title = "";
    public string reason = "";

    public const string NoPlayerVehicleMessage = "Please add a player vehicle!";
    public const string NoDataLoaderMessage = "Add a DataLoader component to your scene to load race preferences!";
    public const string NoRacerNamesMessage = "Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.";

    /// <summary>Height above the node at which a respawned racer is dropped.</summary>
    const float RespawnHeight = 10f;

    static readonly Vector4 White = new(1, 1, 1, 1);

    protected override void Awake()
    {
        instance = this;
        RaceHooks.Install();
        if (!loadRacePreferences) return;
        // The loader may sit on an object that is activated together with this one, after it.
        var loader = FindObjectOfType<DataLoader>(includeInactive: true);
        if (loader != null) loader.LoadRacePreferences();
        else Log.Warning(NoDataLoaderMessage);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        AdjustSettingsToRaceType();
        ConfigureNodes();
        SpawnRacers();
        if (enableReplay && GetComponent<ReplayManager>() is { } recorder) recorder.Reserve(AllRacers().Count);
    }

    protected override void Update() => Rules.Tick(this);

    /// <summary>The rules of the race type being raced: what it counts, when it ends, how it ranks and pays.</summary>
    public RaceRules Rules => RaceRules.For(_raceType);

    void AdjustSettingsToRaceType() => Rules.Adjust(this);

    /// <summary>Turns every route node to face the next one (the last faces the first): respawned racers take it.</summary>
    void ConfigureNodes()
    {
        var nodes = ChildrenOf(pathContainer);
        for (int k = 0; k < nodes.Count; k++)
        {
            var next = nodes[(k + 1) % nodes.Count];
            if (next != nodes[k]) nodes[k].transform.LookAt(next.transform.position);
        }
    }

    /// <summary>The direct children of a container in hierarchy order, the container itself excluded.</summary>
    internal static List<GameObject> ChildrenOf(GameObject? container)
    {
        var list = new List<GameObject>();
        if (container == null) return list;
        var t = container.transform;
        for (int k = 0; k < t.childCount; k++) list.Add(t.GetChild(k).gameObject);
        return list;
    }

    /// <summary>Clamps a count to 1..max (max wins when smaller than 1).</summary>
    public int SetValue(int val, int max)
    {
        int result = val > max ? max : val > 1 ? val : 1;
        Log.Debug(max + " total " + result + " : " + val);
        return result;
    }

    // ---------------------------------------------------------------- spawning

    void SpawnRacers()
    {
        if (playerCar == null)
        {
            Log.Error(NoPlayerVehicleMessage);
            return;
        }
        spawnpoints = ChildrenOf(spawnpointContainer);
        if (spawnpoints.Count == 0) Log.Error("The race has no grid slots: spawnpointContainer is missing or empty");

        totalRacers = SetValue(totalRacers, spawnpoints.Count);
        playerStartRank = SetValue(playerStartRank, totalRacers);
        totalLaps = SetValue(totalLaps, 1000);

        if (_playerSpawnPosition == PlayerSpawnPosition.Randomized)
        {
            // Slots 5 to 8 keep the player off pole and off the back of a full grid. A short grid has no slot 5:
            // the player then starts last.
            int bound = Math.Min(9, totalRacers);
            playerStartRank = bound >= 5 ? GameRandom.Range(5, bound) : Math.Max(1, totalRacers);
        }

        if (totalRacers - 1 > opponentCars.Count)
        {
            _aiSpawnType = AISpawnType.Randomized;
            allowDuplicateRacers = true;
        }

        for (int slot = 0; slot < totalRacers && slot < spawnpoints.Count; slot++)
        {
            if (slot == playerStartRank - 1) SpawnPlayer(spawnpoints[slot]);
            else SpawnOpponent(spawnpoints[slot]);
        }

        RankManager.instance?.RefreshRacerCount();
        if (RaceUI.instance) RaceUI.instance!.RefreshInRaceStandings();
        SetRacerPreferences();

        if (showStartingGrid)
        {
            if (CameraManager.instance) CameraManager.instance!.ActivateStartingGridCamera();
        }
        else StartCoroutine(Countdown(countdownDelay));
    }

    void SpawnPlayer(GameObject slot)
    {
        var rules = Rules;
        var car = Spawn(playerCar!, rules.PlayerStart(this, slot));
        car.tag = "Player";
        mainplayer = car;
        // Whatever template the garage gave, the raced truck is the player's: its nitro drives the HUD effects.
        var controller = car.GetComponent<Car_Controller>();
        if (controller != null) controller.IsAi = false;
        rules.PreparePlayer(this, car);
    }

    void SpawnOpponent(GameObject slot)
    {
        if (opponentCars.Count == 0) return;
        // The garage's vehicle leaves the opponents' pool (once per opponent slot, as the pool shifts).
        int own = MenuManager.vehicleIndex;
        if (own >= 0 && own < opponentCars.Count) opponentCars.RemoveAt(own);
        if (opponentCars.Count == 0) return;

        GameObject template;
        if (_aiSpawnType == AISpawnType.Order)
        {
            template = opponentCars[0];
            opponentCars.RemoveAt(0);
        }
        else
        {
            int pick = GameRandom.Range(0, opponentCars.Count);
            template = opponentCars[pick];
            if (!allowDuplicateRacers) opponentCars.RemoveAt(pick);
        }
        if (template == null) return;
        Spawn(template, slot);
    }

    /// <summary>Copies a template (templates are kept inactive in the scene) and starts the copy at the point.</summary>
    static GameObject Spawn(GameObject template, GameObject point)
    {
        var copy = Instantiate(template, point.transform.position, point.transform.rotation);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Every scene object that carries racer statistics.</summary>
    public static List<Statistics> AllRacers() => FindObjectsOfType<Statistics>();

    /// <summary><see cref="AllRacers()"/> into the caller's list, for a look made every frame.</summary>
    public static List<Statistics> AllRacers(List<Statistics> into) => FindObjectsOfType(into);

    void SetRacerPreferences()
    {
        if (opponentNamesList.Count == 0) LoadRacerNames();

        foreach (var racer in AllRacers())
        {
            var go = racer.gameObject;
            go.name = go.name.Replace("(Clone)", "");
            if (go.CompareTag("Player"))
            {
                if (assignPlayerName) racer.racerDetails.racerName = playerName;
                if (showRacerPointers && playerPointer != null) CreatePointer(playerPointer, go);
                continue;
            }

            if (assignAiRacerNames && opponentNamesList.Count > 0)
            {
                int pick = GameRandom.Range(0, opponentNamesList.Count);
                racer.racerDetails.racerName = opponentNamesList[pick];
                opponentNamesList.RemoveAt(pick);
            }
            if (showRacerNames && racerName != null)
            {
                var tag = Instantiate(racerName);
                tag.SetActive(true);
                var rn = tag.GetComponent<RacerName>();
                if (rn != null)
                {
                    rn.target = go.transform;
                    rn.Initialize();
                }
            }
            if (showRacerPointers && opponentPointer != null) CreatePointer(opponentPointer, go);
            go.GetComponent<OpponentControl>()?.SetDifficulty(aiDifficulty);
        }
    }

    static void CreatePointer(GameObject template, GameObject racer)
    {
        var pointer = Instantiate(template);
        var rp = pointer.GetComponent<RacerPointer>();
        if (rp != null) rp.target = racer.transform;
        pointer.SetActive(true);
    }

    void LoadRacerNames()
    {
        opponentNames = TextResources.Load("RacerNames");
        if (opponentNames == null)
        {
            Log.Debug(NoRacerNamesMessage);
            return;
        }
        // Every line in order, empty ones included.
        foreach (var line in opponentNames.Split('\n'))
            opponentNamesList.Add(line.TrimEnd('\r'));
        // A file of blank lines would give every opponent an empty name.
        if (opponentNamesList.TrueForAll(string.IsNullOrWhiteSpace)) UseBuiltInNames("holds no names");
    }

    /// <summary>Names for opponents when RacerNames.txt gives none.</summary>
    public static readonly string[] BuiltInRacerNames =
    {
        "Sandstorm", "Mirage", "Scorpion", "Nomad", "Dust Devil", "Sirocco", "Dune Hawk", "Oasis",
        "Camel Jack", "Red Viper", "Sahara Sam", "Gravel King",
    };

    void UseBuiltInNames(string why)
    {
        Log.Warning($"RacerNames.txt {why}; the opponents race under built-in names");
        opponentNamesList.Clear();
        opponentNamesList.AddRange(BuiltInRacerNames);
    }

    // ---------------------------------------------------------------- countdown and start

    public IEnumerator Countdown(float delay)
    {
        if (!Rules.CountsDown) yield break;

        SwitchRaceState(RaceState.Racing);
        if (SoundManager.instance && SoundManager.instance!.musicStart == MusicStart.BeforeCountdown)
            SoundManager.instance.StartMusic();

        yield return new WaitForSeconds(delay);

        startCountdown = true;
        currentCountdownTime = countdownFrom + 1;
        while (startCountdown)
        {
            countdownTimer -= Time.deltaTime;
            if (currentCountdownTime <= 0) break;
            if (countdownTimer < 0.01f)
            {
                currentCountdownTime -= 1;
                countdownTimer = 1.0f;
                if (currentCountdownTime >= 1) ShowCountdown(CountdownDigits(currentCountdownTime));
            }
            yield return null;
        }

        startCountdown = false;
        ShowCountdown("GO!");
        StartRace();
        if (CameraManager.instance) CameraManager.instance!.ActivatePlayerCamera();
        yield return new WaitForSeconds(1.0f);
        ShowCountdown("");
    }

    static readonly string[] SmallNumbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    static string CountdownDigits(int n) => n >= 0 && n < SmallNumbers.Length ? SmallNumbers[n] : n.ToString();

    internal static void ShowCountdown(string text)
    {
        if (RaceUI.instance) RaceUI.instance!.SetCountDownText(text);
    }

    public void StartRace()
    {
        var racers = AllRacers();
        var rules = Rules;
        foreach (var racer in racers)
        {
            var car = racer.GetComponent<Car_Controller>();
            if (car != null) car.controllable = true;
            rules.OnStart(this, racer);
        }
        if (enableReplay)
        {
            var recorder = GetComponent<ReplayManager>();
            if (recorder != null)
            {
                var objects = new List<GameObject>(racers.Count);
                foreach (var r in racers) objects.Add(r.gameObject);
                recorder.GetRacersAndStartRecording(objects);
            }
        }
        if (SoundManager.instance && SoundManager.instance!.musicStart == MusicStart.AfterCountdown)
            SoundManager.instance.StartMusic();
        raceStarted = true;
    }

    // ---------------------------------------------------------------- state

    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        if (RaceUI.instance) RaceUI.instance!.UpdateUIPanels();
    }

    public void PauseRace()
    {
        if (raceCompleted || _raceState == RaceState.StartingGrid) return;
        if (_raceState == RaceState.Paused)
        {
            SwitchRaceState(RaceState.Racing);
            Time.timeScale = 1f;
            // Without a sound manager nobody else would bring the sound back.
            if (SoundManager.instance) SoundManager.instance!.SetVolume();
            else AudioListener.volume = 1f;
        }
        else
        {
            SwitchRaceState(RaceState.Paused);
            Time.timeScale = 0f;
            AudioListener.volume = 0f;
        }
    }

    // ---------------------------------------------------------------- the end

    public void EndRace(int rank)
    {
        if (raceCompleted)
        {
            Log.Warning("EndRace called again; the race is already over");
            return;
        }
        StartCoroutine(EndRaceRoutine(rank));
        raceCompleted = true;

        if (RaceUI.instance) RaceUI.instance!.SetRewardText(MenuManager.CurrentLevelReward, rank);
        if (ReplayManager.instance) ReplayManager.instance!.StopRecording();

        int before = PlayerPrefs.GetInt(Core.SaveKeys.UnlockedLevels);
        if (rank <= 3 && MenuManager.CurrentLevel == before) PlayerPrefs.SetInt(Core.SaveKeys.UnlockedLevels, before + 1);
        // A lost race leaves the level as it is: it is the level a retry and the garage come back to.

        Log.Debug("end race " + rank);
        Log.Debug(" unlocked level before " + before);
        Log.Debug(" unlocked level after " + PlayerPrefs.GetInt(Core.SaveKeys.UnlockedLevels));
    }

    IEnumerator EndRaceRoutine(int rank)
    {
        if (RaceUI.instance)
        {
            RaceUI.instance!.DisableRacePanelChildren();
            RaceUI.instance.SetFinishedText(rank > 3 ? "You lost the race" : "RACE COMPLETED");
        }
        yield return new WaitForSeconds(3.0f);
        if (autoStartReplay) StartAutoReplay();
        SwitchRaceState(RaceState.Complete);
    }

    void StartAutoReplay()
    {
        var recorder = ReplayManager.instance;
        if (!recorder || recorder!.TotalFrames < 1) return;
        if (RaceUI.instance) RaceUI.instance!.StartCoroutine(RaceUI.instance.ScreenFadeOut(0.5f));
        _raceState = RaceState.Replay;
        recorder.replayState = ReplayState.Playing;
        if (CameraManager.instance) CameraManager.instance!.ActivateCinematicCamera();
        foreach (var r in recorder.racers)
            if (r.racer != null) DisableRacerInput(r.racer);
    }

    // ---------------------------------------------------------------- racer services

    /// <summary>The statistics of the last racer still in the race, or null before the standings know anyone.</summary>
    public Statistics? GetLastPlace()
    {
        var ranks = RankManager.instance;
        if (!ranks) return null;
        int k = ranks!.currentRacers - 1;
        if (k < 0 || k >= ranks.racerRanks.Count) return null;
        var racer = ranks.racerRanks[k].racer;
        return racer != null ? racer.GetComponent<Statistics>() : null;
    }

    public void RespawnRacer(GameObject racer, GameObject? node, float ignoreCollisionTime)
    {
        if (!raceStarted || racer == null) return;
        if (node == null)
        {
            Log.Warning("RespawnRacer: '" + racer.name + "' has no node to go back to");
            return;
        }
        RacerLog.CountRespawn(racer);
        StartCoroutine(RespawnRoutine(racer, node, ignoreCollisionTime));
    }

    public void RespawnRacer(GameObject racer, Transform? node, float ignoreCollisionTime) =>
        RespawnRacer(racer, node != null ? node.gameObject : null, ignoreCollisionTime);

    public void RespawnRacer(Transform racer, Transform? node, float ignoreCollisionTime) =>
        RespawnRacer(racer.gameObject, node != null ? node.gameObject : null, ignoreCollisionTime);

    IEnumerator RespawnRoutine(GameObject racer, GameObject node, float ignoreCollisionTime)
    {
        var body = racer.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        var spot = FreeRespawnSpot(racer, node.transform);
        racer.transform.SetPositionAndRotation(spot + new Vector3(0, RespawnHeight, 0), node.transform.rotation);
        // The truck's root keeps its own layer throughout; its parts go back to it afterwards.
        int ownLayer = racer.layer;
        if (!racer.CompareTag("Player")) ChangeLayer(racer, "IgnoreCollision");
        yield return new WaitForSeconds(ignoreCollisionTime);
        if (racer) SetLayerBelow(racer.transform, ownLayer);
    }

    /// <summary>Across the route from the node (metres) between two trucks put back side by side.</summary>
    public const float RespawnSideStep = 4f;
    /// <summary>Along the route (metres) between a spot and the one behind it.</summary>
    public const float RespawnBackStep = 9f;
    /// <summary>A spot is taken while another racer's centre is nearer than this (metres, seen from above).</summary>
    public const float RespawnClearance = 6f;

    static readonly (float side, float back)[] RespawnOffsets =
    {
        (0f, 0f), (1f, 0f), (-1f, 0f), (0f, 1f), (1f, 1f), (-1f, 1f), (0f, 2f), (1f, 2f), (-1f, 2f),
    };

    /// <summary>
    /// The node itself, or the first spot beside or behind it that no other racer occupies (one that is still
    /// dropping after its own respawn counts as occupying its spot); the node when all are taken.
    /// </summary>
    public static Vector3 FreeRespawnSpot(GameObject racer, Transform node)
    {
        var others = AllRacers();
        var right = node.right;
        var back = -node.forward;
        right.Y = 0f; back.Y = 0f;
        if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
        if (back.LengthSquared() > 1e-6f) back = Vector3.Normalize(back);
        foreach (var (side, behind) in RespawnOffsets)
        {
            var p = node.position + right * (side * RespawnSideStep) + back * (behind * RespawnBackStep);
            bool taken = false;
            foreach (var other in others)
            {
                if (other.gameObject == racer) continue;
                var d = other.transform.position - p;
                d.Y = 0f;
                if (d.LengthSquared() < RespawnClearance * RespawnClearance) { taken = true; break; }
            }
            if (!taken) return p;
        }
        return node.position;
    }

    public void DisableRacerInput(GameObject racer)
    {
        if (racer == null) return;
        var pc = racer.GetComponent<PlayerControl>();
        if (pc != null) pc.enabled = false;
        var ai = racer.GetComponent<OpponentControl>();
        if (ai != null)
        {
            ai.enabled = false;
            ai.reverse = false;
        }
        var stats = racer.GetComponent<Statistics>();
        if (stats != null && !stats.finishedRace) stats.finishedRace = true;
        // With its drivers off nobody writes the inputs again: clear them, or the truck keeps its last throttle,
        // steering and nitro and drives off on its own.
        var car = racer.GetComponent<Car_Controller>();
        if (car != null)
        {
            car.motorInput = 0f;
            car.brakeInput = 0f;
            car.steerInput = 0f;
            car.handbrakeInput = 0f;
            car.usingNitro = false;
        }
    }

    /// <summary>Moves every object below the root (the root itself excluded) to the named layer.</summary>
    public void ChangeLayer(GameObject root, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Warning("ChangeLayer: no layer named " + layerName);
            return;
        }
        SetLayerBelow(root.transform, layer);
    }

    static void SetLayerBelow(Transform t, int layer)
    {
        for (int k = 0; k < t.childCount; k++)
        {
            var child = t.GetChild(k);
            child.gameObject.layer = layer;
            SetLayerBelow(child, layer);
        }
    }

    /// <summary>
    /// Makes the see-through copy that plays the racer's recorded lap. <paramref name="body"/>, when given, is the
    /// template of the truck the lap was driven in: the ghost then wears that truck's body instead of the racer's.
    /// </summary>
    public void CreateGhostVehicle(GameObject racer, GameObject? body = null)
    {
        if (racer == null) return;
        if (activeGhostCar) Destroy(activeGhostCar);

        // Copying a vehicle makes the copy's controller the "current" one; the HUD must keep reading the player's.
        var shownController = Car_Controller.mee;
        var ghost = Instantiate(body ?? racer, Vector3.Zero, Quaternion.Identity);
        Car_Controller.mee = shownController;
        if (body != null)
        {
            // A template is kept inactive and records nothing: it takes the racer's recording to play.
            ghost.SetActive(true);
            var recorded = racer.GetComponent<GhostVehicle>();
            var player = ghost.GetComponent<GhostVehicle>() ?? ghost.AddComponent<GhostVehicle>();
            player.vehicleState.Clear();
            if (recorded != null) player.vehicleState.AddRange(recorded.vehicleState);
        }

        ghost.name = "Ghost";
        ghost.tag = "Untagged";
        var ghostCar = ghost.GetComponent<Car_Controller>();
        if (ghostCar != null) ghostCar.IsAi = true;
        activeGhostCar = ghost;
        ChangeLayer(ghost, "IgnoreCollision");
        ApplyGhostLook(ghost);
        DisableRacerInput(ghost);
        var playback = ghost.GetComponent<GhostVehicle>();
        if (playback != null)
        {
            playback.restoreShownController = shownController;
            playback.StartGhost();
        }
    }

    void ApplyGhostLook(GameObject ghost) => SceneArt.ApplyGhostLook(ghost, ghostAlpha);

    public string FormatTime(float seconds) => RaceTime.FormatTime(seconds);
}
