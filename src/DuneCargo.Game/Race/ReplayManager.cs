using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

public enum ReplayState { Recording = 0, Playing = 1, NONE = 2 }

/// <summary>One recorded vehicle of the race replay.</summary>
[Serializable]
public class Racer
{
    public GameObject? racer;
    public FrameLog<VehicleState> vehicleState = new();
    public Car_Controller? carController;
    /// <summary>No vehicle of this game is a two-wheeler; kept so the record has its full shape.</summary>
    public Behaviour? motorbikeController;
    public GameObject? motorbikeChassis;
    public List<MotorbikeChassisState> motorbikeChassisState = new();
}

/// <summary>
/// The race recorder: every racer, every physics step, from the start of the race; plays the race back afterwards
/// at normal, faster, reversed or paused speed with the cinematic camera.
/// </summary>
public class ReplayManager : Behaviour
{
    public static ReplayManager? instance;

    public ReplayState replayState = ReplayState.NONE;
    public List<Racer> racers = new();
    public int CurrentFrame = 0;
    public int TotalFrames = 0;
    public float ReplayPercent = 0;
    public int PlaybackSpeed = 1;

    /// <summary>
    /// Frames recorded per racer made ahead: four minutes of racing, so a usual race (about three and a half for
    /// three laps) records without making a block mid-race; longer ones grow by a block every 20 s.
    /// </summary>
    const int InitialFrames = 12000;

    protected override void Awake()
    {
        instance = this;
        replayState = ReplayState.NONE;
        racers.Clear();
        for (int k = 0; k < 100; k++) racers.Add(new Racer());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void FixedUpdate()
    {
        if (replayState == ReplayState.Recording) RecordStep();
        else if (replayState == ReplayState.Playing) PlayStep();
    }

    public void GetRacersAndStartRecording(IReadOnlyList<GameObject> all)
    {
        if (racers.Count > all.Count) racers.RemoveRange(all.Count, racers.Count - all.Count);
        while (racers.Count < all.Count) racers.Add(new Racer());
        for (int k = 0; k < all.Count; k++)
        {
            var entry = racers[k];
            entry.racer = all[k];
            entry.carController = all[k] != null ? all[k].GetComponent<Car_Controller>() : null;
            entry.vehicleState.Clear();
            entry.vehicleState.Reserve(InitialFrames);
        }
        replayState = ReplayState.Recording;
    }

    /// <summary>
    /// Makes the first four minutes of recording for this many racers while the scene loads, rather than in the
    /// frame the race starts.
    /// </summary>
    public void Reserve(int racerCount)
    {
        for (int k = 0; k < racerCount && k < racers.Count; k++) racers[k].vehicleState.Reserve(InitialFrames);
    }

    void RecordStep()
    {
        for (int k = 0; k < racers.Count; k++)
        {
            var entry = racers[k];
            if (entry.carController == null || !entry.racer) continue;
            var t = entry.racer!.transform;
            entry.vehicleState.Add(VehicleState.Capture(t, entry.carController.rigid ?? entry.racer.GetComponent<Rigidbody>(), entry.carController));
        }
    }

    public void StopRecording()
    {
        replayState = ReplayState.NONE;
        TotalFrames = GetTotalFrames();
    }

    public int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    public void ViewReplay()
    {
        if (TotalFrames < 1) return;
        if (CameraManager.instance) CameraManager.instance!.ActivateCinematicCamera();
        var rm = RaceManager.instance;
        if (rm)
        {
            foreach (var r in racers)
                if (r.racer) rm!.DisableRacerInput(r.racer!);
            rm!.SwitchRaceState(RaceState.Replay);
        }
        replayState = ReplayState.Playing;
        if (CurrentFrame <= 2) ClearSkidmarks();
    }

    void PlayStep()
    {
        CurrentFrame += PlaybackSpeed;
        // A rewind stops at the start.
        if (CurrentFrame <= 2) PlaybackSpeed = 1;
        if (CurrentFrame < 0) CurrentFrame = 0;

        for (int k = 0; k < racers.Count; k++)
        {
            var entry = racers[k];
            if (CurrentFrame >= entry.vehicleState.Count - 1)
            {
                RestartReplay();
                continue;
            }
            if (!entry.racer) continue;
            var body = entry.carController != null && entry.carController.rigid != null
                ? entry.carController.rigid
                : entry.racer!.GetComponent<Rigidbody>();
            entry.vehicleState[CurrentFrame].Apply(entry.racer!.transform, body, entry.carController, PlaybackSpeed == 1);
        }

        ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
    }

    /// <summary>s toggles: the speed it already has goes back to normal. Playing needs time running.</summary>
    public void AdjustPlaybackSpeed(int s)
    {
        PlaybackSpeed = PlaybackSpeed == s ? 1 : s;
        if (Time.timeScale < 1f) Time.timeScale = 1f;
    }

    public void PauseReplay()
    {
        if (PlaybackSpeed == 0)
        {
            PlaybackSpeed = 1;
            Time.timeScale = 1f;
        }
        else
        {
            PlaybackSpeed = 0;
            Time.timeScale = 0f;
        }
    }

    public void RestartReplay()
    {
        var ui = RaceUI.instance;
        if (ui) ui!.StartCoroutine(ui.ScreenFadeOut(0.3f));
        ClearSkidmarks();
        CurrentFrame = 0;
    }

    public void ExitReplay()
    {
        if (RaceManager.instance) RaceManager.instance!.SwitchRaceState(RaceState.Complete);
        PlaybackSpeed = 1;
        // A replay left while paused must not leave the results frozen.
        if (Time.timeScale < 1f) Time.timeScale = 1f;
    }

    static void ClearSkidmarks()
    {
        foreach (var marks in FindObjectsOfType<Skidmark>()) marks.ClearSkidmarks();
    }
}
