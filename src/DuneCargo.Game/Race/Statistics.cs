using System.Globalization;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>The names a racer shows in standings and name tags.</summary>
[Serializable]
public class RacerDetails
{
    public string racerName = "";
    public string vehicleName = "";
}

/// <summary>
/// The per-racer record of a race: route nodes passed, laps, checkpoints, lap and total times, best lap, speed-trap
/// total, finish and knock-out flags, wrong-way detection and the automatic respawn of flipped racers.
/// The player's record is the one on the object tagged "Player".
/// </summary>
public class Statistics : Behaviour
{
    public RacerDetails racerDetails = new();
    public int rank = 0;
    public int lap = 0;
    public int checkpoint = 0;
    public string prevLapTime = "";
    public string bestLapTime = "";
    public float lapTimeCounter;
    public float totalTimeCounter;
    public float prevLapCounter;
    public float bestLapCounter;
    /// <summary>
    /// Seconds since the lap began, counting up in every race type: lap times and records come from it. In a
    /// count-down race <see cref="lapTimeCounter"/> is the time left, for display.
    /// </summary>
    public float lapStopwatch;
    public float registerDistance = 10.0f;
    public float reviveTimer;
    public float wrongwayTimer;
    public Transform? lastPassedNode;
    public Transform? target;
    public int currentNodeNumber;
    public List<Transform> path = new();
    public List<bool> passednodes = new();
    public List<Checkpoint> checkpoints = new();
    public List<bool> passedcheckpoints = new();
    public bool finishedRace;
    public bool knockedOut;
    public bool goingWrongway;
    public bool passedAllNodes;
    public bool infiniteLaps;
    public float speedRecord;

    /// <summary>Seconds flipped (or reversed) after which the racer is put back on the route.</summary>
    const float ReviveAfter = 5.0f;
    const float WrongwayAfter = 1.0f;
    const float WrongwayMinSpeed = 5f;

    [NonSerialized] Rigidbody? body;
    [NonSerialized] Car_Controller? car;
    // The two running times are formatted when read, and only when their hundredths changed: every racer's clock
    // moves every frame, but only the player's and the results' are ever shown.
    [NonSerialized] ShownTime lapClock = ShownTime.Fresh, totalClock = ShownTime.Fresh;

    public string currentLapTime { get => lapClock.Text(lapTimeCounter); set => lapClock.Set(value, lapTimeCounter); }
    public string totalRaceTime { get => totalClock.Text(totalTimeCounter); set => totalClock.Set(value, totalTimeCounter); }

    /// <summary>A clock's text, formatted again only when its hundredths changed.</summary>
    struct ShownTime
    {
        long hundredths;
        string text;

        public static ShownTime Fresh => new() { hundredths = long.MinValue, text = "" };

        public string Text(float seconds)
        {
            long h = (long)(seconds * 100f);
            if (h != hundredths)
            {
                hundredths = h;
                text = RaceTime.FormatTime(seconds);
            }
            return text;
        }

        public void Set(string value, float seconds)
        {
            text = value;
            hundredths = (long)(seconds * 100f);
        }
    }

    static readonly System.Numerics.Vector4 White = new(1, 1, 1, 1);

    protected override void Awake() => RaceHooks.Install();

    protected override void Start()
    {
        var rm = RaceManager.instance;
        if (!rm)
        {
            enabled = false;
            return;
        }
        body = GetComponent<Rigidbody>();
        car = GetComponent<Car_Controller>();

        path.Clear();
        passednodes.Clear();
        foreach (var node in RaceManager.ChildrenOf(rm!.pathContainer))
        {
            path.Add(node.transform);
            passednodes.Add(false);
        }
        lastPassedNode = path.Count > 0 ? path[0] : null;

        checkpoints.Clear();
        passedcheckpoints.Clear();
        if (rm.checkpointContainer != null)
        {
            CheckpointType? counted = rm.Rules.CountedCheckpoints;
            if (counted != null)
                foreach (var cp in rm.checkpointContainer.GetComponentsInChildren<Checkpoint>(true))
                    if (cp.checkpointType == counted)
                    {
                        checkpoints.Add(cp);
                        passedcheckpoints.Add(false);
                    }
        }

        lap = 1;
        lapTimeCounter = rm.Rules.LapClockStart(rm);
        infiniteLaps = rm.Rules.InfiniteLaps;
    }

    protected override void Update()
    {
        var rm = RaceManager.instance;
        if (!rm) return;
        float dt = Time.deltaTime;
        TrackNodes();
        RunTimers(rm!, dt);
        TestWrongway(dt);
        TestRespawn(rm!, dt);
    }

    void TrackNodes()
    {
        if (path.Count == 0 || target == null) return;
        if (currentNodeNumber >= path.Count) currentNodeNumber = 0;
        var node = path[currentNodeNumber];
        if (node != null && System.Numerics.Vector3.Distance(target.position, node.position) <= registerDistance)
        {
            passednodes[currentNodeNumber] = true;
            lastPassedNode = path[(currentNodeNumber - 1 + path.Count) % path.Count];
            currentNodeNumber++;
        }
        passedAllNodes = passednodes[path.Count - 1];
        if (currentNodeNumber >= path.Count) currentNodeNumber = 0;
    }

    void RunTimers(RaceManager rm, float dt)
    {
        if (rm.raceStarted && !knockedOut && !finishedRace)
        {
            if (rm.timerType == TimerType.CountUp) lapTimeCounter += dt;
            else
            {
                lapTimeCounter -= dt;
                if (lapTimeCounter <= 0 && rm.Rules.TimeUpKnocksOut)
                {
                    knockedOut = true;
                    rm.KnockoutRacer(this);
                }
            }
            totalTimeCounter += dt;
            lapStopwatch += dt;
        }
    }

    void TestWrongway(float dt)
    {
        goingWrongway = wrongwayTimer >= WrongwayAfter;
        if (target == null) return;
        float diff = MathF.Abs(Mathf.EulerY(target.rotation) - Mathf.EulerY(transform.rotation));
        if (diff > 230f || diff < 120f)
        {
            wrongwayTimer = 0;
            return;
        }
        float speed = body != null ? body.velocity.Length() : 0f;
        if (speed < WrongwayMinSpeed) wrongwayTimer = 0;
        else wrongwayTimer += dt;
    }

    void TestRespawn(RaceManager rm, float dt)
    {
        if (finishedRace && knockedOut) return;
        float roll = transform.localEulerAngles.Z;
        bool flipped = roll > 80f && roll < 280f;
        if (flipped || (rm.forceWrongwayRespawn && goingWrongway))
        {
            reviveTimer += dt;
            if (reviveTimer >= ReviveAfter)
            {
                rm.RespawnRacer(gameObject, lastPassedNode, 3.0f);
                reviveTimer = 0;
            }
        }
        else reviveTimer = 0;
    }

    // ---------------------------------------------------------------- lines and checkpoints

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    internal void HandleTrigger(Collider other)
    {
        if (other == null || !enabled) return;
        var go = other.gameObject;
        if ((go.CompareTag("FinishLine") || go.CompareTag("Finish")) && passedAllNodes) NewLap();

        var cp = go.GetComponent<Checkpoint>();
        if (cp == null) return;
        int k = checkpoints.IndexOf(cp);
        if (k < 0 || passedcheckpoints[k]) return;
        passedcheckpoints[k] = true;
        RegisterCheckpoint(cp.checkpointType, cp.timeToAdd);
    }

    public void NewLap()
    {
        var rm = RaceManager.instance;
        if (finishedRace || knockedOut || !rm) return;

        prevLapCounter = lapStopwatch;
        prevLapTime = rm!.FormatTime(prevLapCounter);
        CheckBestLap(rm!);

        for (int k = 0; k < passednodes.Count; k++) passednodes[k] = false;
        for (int k = 0; k < passedcheckpoints.Count; k++) passedcheckpoints[k] = false;
        passedAllNodes = false;
        lap += 1;

        if (!infiniteLaps)
        {
            if (lap == rm!.totalLaps && rm.showRaceInfoMessages && IsPlayer) ShowInfo("Final Lap!", 2.0f);
            if (lap > rm.totalLaps && !finishedRace && !knockedOut) FinishRace();
        }

        if (rm!.timerType != TimerType.CountDown) lapTimeCounter = 0;
        lapStopwatch = 0f;

        rm.Rules.OnLapClosed(rm, this);
    }

    bool IsPlayer => gameObject.CompareTag("Player");

    void CheckBestLap(RaceManager rm)
    {
        if (!(bestLapCounter > 0f))
        {
            bestLapCounter = prevLapCounter;
            bestLapTime = rm.FormatTime(bestLapCounter);
            GhostStep(rm, useCache: false);
        }
        else if (prevLapCounter < bestLapCounter)
        {
            bestLapCounter = prevLapCounter;
            bestLapTime = rm.FormatTime(bestLapCounter);
            GhostStep(rm, useCache: false);
        }
        else if (prevLapCounter > bestLapCounter)
        {
            GhostStep(rm, useCache: true);
        }

        if (IsPlayer) StoreRecord(rm);
    }

    /// <summary>
    /// Keeps the ghost on the best lap so far: a new best is cached and shown; after a slower lap the cached best
    /// is taken back and shown again.
    /// </summary>
    void GhostStep(RaceManager rm, bool useCache)
    {
        if (!rm.enableGhostVehicle) return;
        var ghost = GetComponent<GhostVehicle>();
        if (ghost == null) return;
        if (useCache) ghost.UseCachedValues();
        else ghost.CacheValues();
        var keeper = FindObjectOfType<Race.Ghosts.GhostKeeper>();
        var body = keeper != null && keeper.PreferStored(ghost, bestLapCounter) ? keeper.StoredBody() : null;
        rm.CreateGhostVehicle(gameObject, body);
        ghost.ClearValues();
    }

    void StoreRecord(RaceManager rm)
    {
        string scene = SceneManager.ActiveSceneName;
        float t = prevLapCounter;
        var keeper = FindObjectOfType<Race.Ghosts.GhostKeeper>();
        if (!IsLapRecord(t))
        {
            keeper?.LapEnded(t, false);
            return;
        }
        var stored = StoredBestLap(scene);
        bool isNew = false;
        if (stored == null || stored.Value > t)
        {
            PlayerPrefs.SetString(Core.SaveKeys.BestTime(scene), rm.FormatTime(t));
            PlayerPrefs.SetFloat(Core.SaveKeys.BestTimeFloat(scene), t);
            if (rm.showRaceInfoMessages) ShowInfo("New best time!", 2.0f);
            isNew = true;
        }
        // The ghost file follows the stored best lap.
        keeper?.LapEnded(t, isNew);
    }

    /// <summary>A lap time that may stand as a record: finite and above zero.</summary>
    public static bool IsLapRecord(float t) => float.IsFinite(t) && t > 0f;

    /// <summary>The stored best lap of a scene in seconds; a missing, zero, negative or unreadable record is none
    /// (a damaged store or an older count-down clock), or no real lap could ever beat it.</summary>
    public static float? StoredBestLap(string scene)
    {
        if (!PlayerPrefs.HasKey(Core.SaveKeys.BestTimeFloat(scene))) return null;
        float t = PlayerPrefs.GetFloat(Core.SaveKeys.BestTimeFloat(scene), float.NaN);
        return IsLapRecord(t) ? t : null;
    }

    public void RegisterCheckpoint(CheckpointType type, float timeAdd)
    {
        var rm = RaceManager.instance;
        if (finishedRace || knockedOut || !rm) return;
        if (type == CheckpointType.TimeCheckpoint)
        {
            checkpoint += 1;
            lapTimeCounter += timeAdd;
            if (!IsPlayer) return;
            PlaySound(SoundManager.instance ? SoundManager.instance!.defaultSounds.checkpointSound : null);
            if (rm!.showRaceInfoMessages) ShowInfo("+ " + rm.FormatTime(timeAdd), 1.0f);
        }
        else if (rm!.Rules.CountedCheckpoints == CheckpointType.Speedtrap)
        {
            float speed = car != null ? car.currentSpeed : 0f;
            speedRecord += speed;
            if (!IsPlayer) return;
            PlaySound(SoundManager.instance ? SoundManager.instance!.defaultSounds.speedTrapSound : null);
            if (rm.showRaceInfoMessages) ShowInfo("+ " + speed.ToString(CultureInfo.InvariantCulture) + " mph", 1.0f);
        }
    }

    static void PlaySound(AudioClip? clip)
    {
        // A cue that cannot play is no reason to lose the checkpoint.
        try
        {
            if (SoundManager.instance && clip != null) SoundManager.instance!.PlayDefaultSound(clip);
        }
        catch (Exception e)
        {
            Log.Warning("checkpoint sound failed: " + e.Message);
        }
    }

    static void ShowInfo(string text, float seconds)
    {
        var ui = RaceUI.instance;
        if (ui) ui!.StartCoroutine(ui.RaceInfo(text, seconds, White));
    }

    // ---------------------------------------------------------------- finishing and drivers

    public void FinishRace()
    {
        if (finishedRace) return;
        finishedRace = true;
        Log.Debug("-----fimished race " + gameObject.name);
        var rm = RaceManager.instance;
        if (!rm) return;
        if (IsPlayer) rm!.EndRace(rank);
        Log.Debug("fimished race " + gameObject.name);
        if (rm!.continueAfterFinish) AIMode();
        else rm.DisableRacerInput(gameObject);
    }

    /// <summary>Hands a player-driven vehicle to the AI driver (adding one when it has none).</summary>
    public void AIMode()
    {
        var pc = GetComponent<PlayerControl>();
        if (pc == null) return;
        pc.enabled = false;
        var ai = GetComponent<OpponentControl>() ?? gameObject.AddComponent<OpponentControl>();
        ai.enabled = true;
    }

    /// <summary>Hands an AI-driven vehicle to the player's driver (adding one when it has none).</summary>
    public void PlayerMode()
    {
        var ai = GetComponent<OpponentControl>();
        if (ai == null) return;
        ai.enabled = false;
        var pc = GetComponent<PlayerControl>() ?? gameObject.AddComponent<PlayerControl>();
        pc.enabled = true;
    }

    public void StopBike()
    {
        if (RaceManager.instance) RaceManager.instance!.DisableRacerInput(gameObject);
    }
}
