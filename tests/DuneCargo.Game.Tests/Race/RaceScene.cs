using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

/// <summary>
/// A tiny race scene built by code: a square circuit of 400 m (16 nodes, node 0 on the finish line), a grid behind
/// the line, a finish-line trigger, the race manager with its standings, and inactive racer templates driven by
/// <see cref="ScriptedDriver"/>. Triggers are delivered by the driver as it crosses them.
/// </summary>
public sealed class RaceScene
{
    public const float Side = 100f;
    public const int NodesPerSide = 4;
    public const float FrameStep = 0.02f;
    public const string SceneName = "TestTrack";

    public readonly GameObject Path;
    public readonly WaypointCircuit Circuit;
    public readonly GameObject Grid;
    public readonly GameObject Checkpoints;
    public readonly BoxCollider FinishLine;
    public readonly GameObject ManagerObject;
    public readonly RaceManager Manager;
    public readonly RankManager Ranks;
    public readonly RaceUI Ui;
    public readonly SoundManager Sound;
    public readonly CameraManager Cameras;
    public readonly List<(string text, float at)> LogLines = new();

    public float Length => 4 * Side;

    /// <summary>
    /// Everything exists but nothing has started: set the race manager's fields, add templates, then call
    /// <see cref="Begin"/>.
    /// </summary>
    public RaceScene(int gridSlots = 12, bool withReplay = false)
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        PlayerPrefs.UseInMemory();
        GameRandom.Seed(1234);
        TextResources.Loader = _ => null;
        MenuManager.vehicleIndex = 0;
        MenuManager.CurrentLevel = 1;
        MenuManager.CurrentLevelReward = 100;
        SceneManager.SetActiveSceneName(SceneName);
        Log.ToStderr = false;
        Log.Written += OnLog;

        // The manager object is created inactive so its settings can be set before it wakes.
        ManagerObject = new GameObject("RaceManager", null, active: false);

        Path = new GameObject("Path");
        for (int k = 0; k < 4 * NodesPerSide; k++)
            new GameObject("node" + k, Path.transform).transform.position = NodePosition(k);
        Circuit = Path.AddComponent<WaypointCircuit>();

        Grid = new GameObject("Grid");
        for (int k = 0; k < gridSlots; k++)
        {
            var slot = new GameObject("slot" + k, Grid.transform);
            // Node 0 lies 30 m ahead of the front slot so every tracker's look-ahead reaches it at the start.
            slot.transform.position = new Vector3(0, 0, -30f - 6f * k);
        }

        Checkpoints = new GameObject("Checkpoints");
        var line = new GameObject("FinishLine") { tag = "FinishLine" };
        FinishLine = line.AddComponent<BoxCollider>();
        FinishLine.isTrigger = true;

        Manager = ManagerObject.AddComponent<RaceManager>();
        Ranks = ManagerObject.AddComponent<RankManager>();
        if (withReplay) ManagerObject.AddComponent<ReplayManager>();
        Manager.pathContainer = Path;
        Manager.spawnpointContainer = Grid;
        Manager.checkpointContainer = Checkpoints;
        Manager.showRacerNames = false;
        Manager.showRacerPointers = false;
        Manager._playerSpawnPosition = PlayerSpawnPosition.Selected;
        Manager.playerStartRank = 1;
        Manager.countdownDelay = 0f;

        Ui = new GameObject("HUD").AddComponent<RaceUI>();
        // Bare labels so tests can read what the race tells the player.
        Text Label(string n) => new GameObject(n).AddComponent<Text>();
        Ui.racingUI.countdown = Label("Countdown");
        Ui.racingUI.raceInfo = Label("RaceInfo");
        Ui.racingUI.finishedText = Label("Finished");
        Ui.rewardTexts.RacePosTxt = Label("RacePos");
        Sound = new GameObject("Sound").AddComponent<SoundManager>();
        Cameras = new GameObject("Cameras").AddComponent<CameraManager>();
    }

    void OnLog(LogLevel level, string text) => LogLines.Add((text, Time.time));

    public void Detach() => Log.Written -= OnLog;

    /// <summary>The square runs up the z axis from the origin, then right, back and left.</summary>
    public static Vector3 NodePosition(int k)
    {
        float step = Side / NodesPerSide;
        int side = k / NodesPerSide;
        float along = (k % NodesPerSide) * step;
        return side switch
        {
            0 => new Vector3(0, 0, along),
            1 => new Vector3(along, 0, Side),
            2 => new Vector3(Side, 0, Side - along),
            _ => new Vector3(Side - along, 0, 0),
        };
    }

    /// <summary>An inactive racer template: kinematic body, record, tracker and a scripted driver.</summary>
    public GameObject Template(string name, float speed = 20f, bool player = false, bool withCar = false)
    {
        var go = new GameObject(name, null, active: false);
        go.tag = player ? "Player" : "Untagged";
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        if (withCar) go.AddComponent<Car_Controller>();
        go.AddComponent<Statistics>().racerDetails.vehicleName = name + " truck";
        go.AddComponent<ProgressTracker>();
        var driver = go.AddComponent<ScriptedDriver>();
        driver.speed = speed;
        driver.scene = this;
        go.AddComponent(player ? typeof(PlayerControl) : typeof(OpponentControl));
        new GameObject("Body", go.transform);
        new GameObject("Cab", go.transform.Find("Body")!);
        return go;
    }

    public GameObject PlayerTemplate(float speed = 20f, bool withCar = false)
    {
        var t = Template("Player", speed, player: true, withCar: withCar);
        Manager.playerCar = t;
        return t;
    }

    /// <summary>A checkpoint or speed trap crossed at the given distance along the route.</summary>
    public Checkpoint AddCheckpoint(float distance, CheckpointType type, float timeToAdd = 10f)
    {
        var go = new GameObject("cp" + distance, Checkpoints.transform);
        go.AddComponent<BoxCollider>().isTrigger = true;
        var cp = go.AddComponent<Checkpoint>();
        cp.checkpointType = type;
        cp.timeToAdd = timeToAdd;
        CheckpointDistances.Add((distance, go.GetComponent<BoxCollider>()!));
        return cp;
    }

    public readonly List<(float distance, Collider collider)> CheckpointDistances = new();

    /// <summary>
    /// Wakes the race manager and runs the scene's first frame: it adjusts, spawns and (with no starting grid)
    /// starts counting down.
    /// </summary>
    public void Begin()
    {
        ManagerObject.SetActive(true);
        EngineLoop.Frame(FrameStep);
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameStep);
        for (int k = 0; k < frames; k++) EngineLoop.Frame(FrameStep);
    }

    /// <summary>Runs frames until the condition holds; returns the game time then (fails after the limit).</summary>
    public float RunUntil(Func<bool> condition, float limitSeconds = 600f)
    {
        int frames = (int)(limitSeconds / FrameStep);
        for (int k = 0; k < frames; k++)
        {
            if (condition()) return Time.time;
            EngineLoop.Frame(FrameStep);
        }
        throw new Xunit.Sdk.XunitException("condition not reached in " + limitSeconds + " s");
    }

    /// <summary>Runs past the countdown (no delay) to the start.</summary>
    public void RunToStart() => RunUntil(() => Manager.raceStarted, 20f);

    public List<Statistics> Racers => RaceManager.AllRacers();

    public Statistics Player => Racers.Single(r => r.CompareTag("Player"));

    public Statistics Racer(string name) => Racers.Single(r => r.gameObject.name == name);

    public ScriptedDriver Driver(Statistics s) => s.GetComponent<ScriptedDriver>()!;

    public bool Logged(string text) => LogLines.Any(l => l.text == text);
}

/// <summary>
/// Drives a racer along the circuit at a set speed once the race has started, and hands it the finish line and the
/// checkpoints as it crosses them (as the trigger volumes would).
/// </summary>
public sealed class ScriptedDriver : Behaviour
{
    public RaceScene? scene;
    public float speed = 20f;
    /// <summary>Distance along the route; negative on the grid behind the line.</summary>
    public float distance;
    public bool stopped;
    /// <summary>Keeps the racer off the route, creeping along its own heading at this speed (for the wrong-way test).</summary>
    public bool holdPosition;

    [NonSerialized] bool placed;

    protected override void Update()
    {
        if (scene == null) return;
        if (!placed)
        {
            placed = true;
            // The grid runs straight back from the line along -z.
            distance = transform.position.Z;
        }
        var rm = RaceManager.instance;
        var body = GetComponent<Rigidbody>();
        if (holdPosition)
        {
            // A floating simulated body keeps the velocity it is given and reports it.
            if (body != null)
            {
                body.useGravity = false;
                body.isKinematic = false;
                body.velocity = transform.forward * speed;
            }
            return;
        }
        if (rm == null || !rm.raceStarted || stopped)
        {
            if (body != null) body.velocity = Vector3.Zero;
            return;
        }
        float before = distance;
        distance += speed * Time.deltaTime;
        Place();
        if (body != null) body.velocity = transform.forward * speed;

        float len = scene.Length;
        if (MathF.Floor(before / len) < MathF.Floor(distance / len)) Cross(scene.FinishLine);
        foreach (var (d, c) in scene.CheckpointDistances)
            if (MathF.Floor((before - d) / len) < MathF.Floor((distance - d) / len)) Cross(c);
    }

    public void Place()
    {
        var circuit = scene!.Circuit;
        Vector3 p;
        Vector3 dir;
        if (distance < 0)
        {
            // Behind the line the grid runs straight back along -z.
            p = new Vector3(0, 0, distance);
            dir = Vector3.UnitZ;
        }
        else
        {
            var rp = circuit.GetRoutePoint(distance);
            p = rp.position;
            dir = rp.direction;
        }
        transform.SetPositionAndRotation(p, Mathf.LookRotation(dir, Vector3.UnitY));
    }

    public void Cross(Collider c)
    {
        GetComponent<Statistics>()?.HandleTrigger(c);
        GetComponent<TimeTrialConfig>()?.HandleTrigger(c);
    }
}
