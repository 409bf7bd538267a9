using DuneCargo.Engine;

namespace DuneCargo.Game.Race.Ghosts;

/// <summary>
/// Keeps the player's best lap of a level as a ghost file in the data folder ("Ghosts/" + scene + ".ghost"): loads
/// it when the level starts, races it as the see-through ghost in a time trial from the first lap, works out the
/// gap to it at each checkpoint and lap line, and replaces it when the player stores a new best lap ("BestTime" +
/// scene name), so the two always agree.
/// </summary>
public sealed class GhostKeeper : Behaviour
{
    public const string FolderName = "Ghosts";
    /// <summary>Seconds a gap read-out stays up after a split.</summary>
    public const float GapShowSeconds = 4f;

    public string scene = "";
    public string layout = "";
    /// <summary>Where ghost files live; null (no data folder) keeps no ghosts.</summary>
    public string? folder;
    /// <summary>The best lap on file for this level and layout, when there is one to race.</summary>
    public GhostLap? stored;

    /// <summary>The last split's gap in seconds: negative ahead of the ghost, positive behind.</summary>
    public float gap;
    /// <summary>Unscaled time the last gap was measured; negative before the first.</summary>
    public float gapAt = -1f;
    /// <summary>This race set a new best lap that beat the ghost on file, by <see cref="beatenBy"/> seconds.</summary>
    public bool ghostBeaten;
    public float beatenBy;

    [NonSerialized] GameObject? player;
    [NonSerialized] Statistics? stats;
    [NonSerialized] ProgressTracker? tracker;
    [NonSerialized] Car_Controller? car;
    [NonSerialized] readonly List<VehicleState> frames = new(6000);
    [NonSerialized] readonly List<float> times = new(6000), distances = new(6000);
    /// <summary>Lap time of the ghost the race started with: what "beaten" is measured against.</summary>
    [NonSerialized] float? ghostOnFile;
    [NonSerialized] bool started;
    [NonSerialized] float[] splits = Array.Empty<float>();
    [NonSerialized] int nextSplit;

    public string? FilePath => folder == null ? null : Path.Combine(folder, scene + ".ghost");

    public static string BestTimeKey(string scene) => Core.SaveKeys.BestTimeFloat(scene);

    public void Configure(string sceneName, TrackData track)
    {
        scene = sceneName;
        layout = GhostLap.LayoutKey(track);
    }

    protected override void Start()
    {
        if (folder == null && DataFolder.Current != null) folder = Path.Combine(DataFolder.Current, FolderName);
        Load();
    }

    /// <summary>Reads the level's ghost file; a damaged, foreign or stale one is left unused with a warning.</summary>
    public void Load()
    {
        stored = null;
        var path = FilePath;
        if (path == null || !File.Exists(path)) return;
        var lap = GhostLap.Read(path, layout, out var problem);
        if (lap != null && lap.scene != scene) { problem = $"recorded for {lap.scene}"; lap = null; }
        if (lap != null)
        {
            // The ghost is of the stored best lap; a file that disagrees with the record is not that lap.
            if (Statistics.StoredBestLap(scene) is not { } best || MathF.Abs(best - lap.lapTime) > 0.01f)
            {
                problem = $"its lap of {lap.lapTime:0.00} s is not the stored best lap";
                lap = null;
            }
        }
        if (lap == null)
        {
            Log.Warning($"ghost file {path}: {problem}; racing without a ghost");
            return;
        }
        stored = lap;
        Log.Info($"ghost of {scene} loaded: {lap.lapTime:0.00} s in the {lap.truck}");
    }

    protected override void FixedUpdate()
    {
        var rm = RaceManager.instance;
        // A clock that counts down (checkpoint and elimination races) times no laps to race a ghost over.
        if (!rm || !rm!.raceStarted || rm.timerType != TimerType.CountUp) return;
        if (player == null && !FindPlayer(rm)) return;
        if (!started) Begin(rm);
        if (stats!.finishedRace || stats.knockedOut) return;

        float d = LapDistance();
        frames.Add(VehicleState.Capture(player!.transform, car!.rigid, car));
        times.Add(stats.lapTimeCounter);
        distances.Add(d);
        while (stored != null && nextSplit < splits.Length && d >= splits[nextSplit])
        {
            ShowGap(stats.lapTimeCounter - stored.TimeAt(d));
            nextSplit++;
        }
    }

    bool FindPlayer(RaceManager rm)
    {
        var p = rm.mainplayer;
        if (p == null) return false;
        var s = p.GetComponent<Statistics>();
        var t = p.GetComponent<ProgressTracker>();
        var c = p.GetComponent<Car_Controller>();
        if (s == null || t == null || t.circuit == null || c == null) return false;
        (player, stats, tracker, car) = (p, s, t, c);
        return true;
    }

    float LapLength => tracker!.circuit!.Length;

    /// <summary>
    /// Metres past the finish line on the current lap (negative on the grid behind it): the route distance, which
    /// is 0 at the line and keeps counting up, less the laps already done.
    /// </summary>
    float LapDistance() => (float)(tracker!.progressDistance - (double)LapLength * (stats!.lap - 1));

    void Begin(RaceManager rm)
    {
        started = true;
        ghostOnFile = stored?.lapTime;
        splits = stored != null ? SplitsOf(rm, stored) : Array.Empty<float>();
        nextSplit = 0;
        if (stored == null || !rm.enableGhostVehicle) return;
        var ghost = player!.GetComponent<GhostVehicle>();
        if (ghost == null) return;
        // Raced from the first lap: the copy made now plays the stored lap.
        ghost.vehicleState.Clear();
        ghost.vehicleState.AddRange(stored.frames);
        rm.CreateGhostVehicle(player, StoredBody());
        ghost.ClearValues();
    }

    /// <summary>
    /// The garage template of the truck the stored lap was driven in, when that is not the player's own truck and
    /// the garage still has it; null races the ghost in the player's body.
    /// </summary>
    public GameObject? StoredBody()
    {
        if (stored == null || stored.truck.Length == 0 || (player != null && player.name == stored.truck)) return null;
        var loader = FindObjectOfType<DataLoader>();
        if (loader == null) return null;
        foreach (var t in loader.PlayerTrucks)
            if (t != null && t.name == stored.truck) return t;
        return null;
    }

    /// <summary>Lap distances of the time checkpoints (else the quarter points), where the gap is shown.</summary>
    float[] SplitsOf(RaceManager rm, GhostLap lap)
    {
        var at = new List<float>();
        if (rm.checkpointContainer != null && lap.frames.Length > 0)
            foreach (var cp in rm.checkpointContainer.GetComponentsInChildren<Checkpoint>(true))
            {
                var p = cp.transform.position;
                int best = 0; float bd = float.MaxValue;
                for (int i = 0; i < lap.frames.Length; i++)
                {
                    float dd = System.Numerics.Vector3.DistanceSquared(lap.frames[i].Position, p);
                    if (dd < bd) { bd = dd; best = i; }
                }
                if (bd < 40f * 40f && lap.distances[best] > 1f) at.Add(lap.distances[best]);
            }
        if (at.Count == 0)
        {
            float len = LapLength;
            at.AddRange(new[] { 0.25f * len, 0.5f * len, 0.75f * len });
        }
        at.Sort();
        return at.ToArray();
    }

    void ShowGap(float seconds)
    {
        gap = seconds;
        gapAt = Time.unscaledTime;
        Log.Debug($"ghost gap {seconds:+0.00;-0.00} s at game second {Time.time:0.0}");
    }

    /// <summary>True while a gap read-out is due on the HUD.</summary>
    public bool GapShowing => gapAt >= 0f && Time.unscaledTime - gapAt < GapShowSeconds;

    /// <summary>
    /// The player finished a lap of <paramref name="lapTime"/>; <paramref name="newBest"/> when it was stored as the
    /// level's best. A new best becomes the ghost file; the lap's recording then starts over.
    /// </summary>
    public void LapEnded(float lapTime, bool newBest)
    {
        var rm = RaceManager.instance;
        bool countsUp = rm && rm!.timerType == TimerType.CountUp;
        if (stored != null && countsUp && Statistics.IsLapRecord(lapTime)) ShowGap(lapTime - stored.lapTime);
        if (newBest && countsUp && frames.Count > 10 && stats != null)
        {
            if (ghostOnFile is { } before && lapTime < before)
            {
                ghostBeaten = true;
                beatenBy = before - lapTime;
            }
            Save(lapTime);
        }
        frames.Clear(); times.Clear(); distances.Clear();
        nextSplit = 0;
    }

    void Save(float lapTime)
    {
        var lap = new GhostLap
        {
            scene = scene,
            layout = layout,
            truck = car != null ? car.gameObject.name : "",
            lapTime = lapTime,
            frames = frames.ToArray(),
            times = times.ToArray(),
            distances = distances.ToArray(),
        };
        var path = FilePath;
        if (path != null)
        {
            try { lap.Write(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"ghost file {path} could not be written: {e.Message}");
                return;
            }
        }
        stored = lap;
        var rm = RaceManager.instance;
        if (rm) splits = SplitsOf(rm!, lap);
    }

    /// <summary>
    /// Puts the stored lap on the time-trial ghost when it is quicker than this session's best (the ghost shown is
    /// always the quickest lap known).
    /// </summary>
    /// <returns>True when the stored lap was put on (its truck's body is then <see cref="StoredBody"/>).</returns>
    public bool PreferStored(GhostVehicle ghost, float sessionBest)
    {
        if (stored == null || !(stored.lapTime < sessionBest)) return false;
        ghost.vehicleState.Clear();
        ghost.vehicleState.AddRange(stored.frames);
        return true;
    }
}
