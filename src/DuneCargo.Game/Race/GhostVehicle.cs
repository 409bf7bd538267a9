using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// The ghost recorder on the player's time-trial vehicle: records the current lap and keeps the best lap so far.
/// On the see-through copy the race manager makes at a lap line, it plays that lap back and then removes the copy.
/// </summary>
public class GhostVehicle : Behaviour
{
    public List<VehicleState> vehicleState = new();
    public List<VehicleState> vehicleStateCache = new();
    public List<MotorbikeChassisState> motorbikeChassisState = new();
    public bool record;
    public bool play;
    public Car_Controller? carController;
    public Behaviour? motorbikeController;
    public GameObject? motorbikeChassis;
    public int CurrentFrame;

    /// <summary>The controller the HUD showed before this copy was made; the copy hands the HUD back to it.</summary>
    [NonSerialized] internal Car_Controller? restoreShownController;
    [NonSerialized] Rigidbody? body;

    protected override void Start()
    {
        carController = GetComponent<Car_Controller>();
        body = GetComponent<Rigidbody>();
        CurrentFrame = 0;
        if (play && restoreShownController != null && Car_Controller.mee == carController)
            Car_Controller.mee = restoreShownController;
    }

    protected override void FixedUpdate()
    {
        if (record && carController != null) vehicleState.Add(VehicleState.Capture(transform, body, carController));
        if (play) PlayStep();
    }

    void PlayStep()
    {
        CurrentFrame += 1;
        if (CurrentFrame >= vehicleState.Count - 1)
        {
            play = false;
            Destroy(gameObject);
            return;
        }
        vehicleState[CurrentFrame].Apply(transform, body, carController, normalSpeed: true);
        if (carController != null) carController.controllable = true;
    }

    /// <summary>The cache becomes a copy of the current recording.</summary>
    public void CacheValues()
    {
        vehicleStateCache.Clear();
        vehicleStateCache.AddRange(vehicleState);
    }

    /// <summary>The current recording becomes a copy of the cache, if the cache holds anything.</summary>
    public void UseCachedValues()
    {
        if (vehicleStateCache.Count < 1) return;
        vehicleState.Clear();
        vehicleState.AddRange(vehicleStateCache);
    }

    public void ClearValues() => vehicleState.Clear();

    /// <summary>Turns this copy into a ghost: it plays back and takes no part in the race.</summary>
    public void StartGhost()
    {
        record = false;
        play = true;
        foreach (var t in GetComponentsInChildren<Transform>(true))
        {
            var go = t.gameObject;
            // Removed at once, so the copy never starts as a racer.
            var stats = go.GetComponent<Statistics>();
            if (stats != null) DestroyImmediate(stats);
            var tracker = go.GetComponent<ProgressTracker>();
            if (tracker != null) DestroyImmediate(tracker);
            foreach (var source in go.GetComponents<AudioSource>()) source.mute = true;
            if (go != gameObject && go.GetComponent<ParticleSystem>() != null) go.SetActive(false);
            var arrow = go.GetComponent<WaypointArrow>();
            if (arrow != null) arrow.enabled = false;
            foreach (var wheel in go.GetComponents<Wheels>()) wheel.enabled = false;
        }
        var car = GetComponent<Car_Controller>();
        if (car != null && car.brakelightGroup != null)
        {
            Destroy(car.brakelightGroup);
            car.brakelightGroup = null;
        }
    }
}
