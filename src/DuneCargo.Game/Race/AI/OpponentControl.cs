using System.Collections;
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race.AI;

public enum AiState { FollowingPath = 0, Overtaking = 1 }

/// <summary>
/// The computer driver. Steers at the progress tracker's look-ahead target (wandering a little off the racing
/// line), picks a speed that drops in bends, while spinning and in brake zones, dodges and overtakes the racers its
/// rays find, fires nitro at nitro triggers, and backs out or asks for a respawn when stuck.
/// </summary>
public class OpponentControl : Behaviour
{
    // ---- configuration ----
    public AiDifficulty difficulty = AiDifficulty.Meduim;
    public float accelerationSensitivity = 1f;
    public float accelerationWander = 0.1f;
    public float accelerationFluctationRate = 0.5f;
    public float brakeSensitivity = 1f;
    public float steerSensitivity = 0.01f;
    public float avoidanceSensitivity = 0.1f;
    public float maxWanderDistance = 3f;
    public float wanderRate = 0.1f;
    public float cautionSpeed = 0.5f;
    public float overtakeStrength = 1.5f;
    public float nitroProbability = 0.5f;
    public float cautionAngle = 80f;
    public float cautionAmount = 30f;
    public float maxOvertakeTime = 5f;
    public bool randomBehaviour = true;
    public float forwardDistance = 18f;
    public float forwardLateralDistance = 1.5f;
    public float sidewayDistance = 2.5f;
    public float angleDistance = 8f;
    public float sensorHeight = 0f;
    public float respawnTime = 10f;
    /// <summary>Slow down ahead of time for the bends the route holds within braking distance.</summary>
    public bool anticipateBends = true;
    /// <summary>Sideways grip a truck keeps through a bend, m/s² (the garage's trucks hold 1.5 g and more on
    /// asphalt, 0.65 of it on sand: this keeps a margin for all of them on every surface).</summary>
    public float cornerGrip = 8.5f;
    /// <summary>Deceleration planned for braking, m/s² (well inside the 9-14 m/s² the brakes give).</summary>
    public float plannedBraking = 6f;
    /// <summary>Damp the yaw that the steering point does not ask for (a light truck otherwise swings round).</summary>
    public bool stabilise = true;
    /// <summary>Steering taken off per rad/s of unwanted yaw.</summary>
    public float yawDamping = 0.6f;
    /// <summary>Speed excess (speed units) over which the brake builds up to full.</summary>
    public float brakeBand = 8f;

    // ---- run-time state ----
    public AiState aiState = AiState.FollowingPath;
    public Statistics? stats;
    public Car_Controller? car_controller;
    public Transform? target;
    public Transform? overtakeTarget;
    public Vector3 offsetTargetPos;
    public Vector3 steerVector;
    public float newSteer;
    public float avoidanceSteer;
    public float avoidOffset;
    public float randomValue;
    public float requiredSpeed;
    public float aproachingAngle;
    public float spinningAngle;
    public float cautionRequired;
    public float throttleSensitvity;
    public float throttle;
    public float targetAngle;
    public float stuckTimer;
    public float reverseTimer;
    public float topSpeed;
    public float currentSpeed;
    public float brakeSpeed = 50f;
    public float overtakeCounter;
    public bool overtakeNow;
    public bool reverse;
    public bool somethingFront;
    public bool somethingLeft;
    public bool somethingRight;
    public bool brakezone;
    /// <summary>A racer within <see cref="CloseAheadDistance"/> straight ahead at the last sweep: the speed target halves.</summary>
    public bool racerCloseAhead;

    public const string NitroTriggerTag = "NitroTrigger";
    public const float CloseAheadDistance = 5f;
    const float StuckSpeed = 3f;
    const float ReverseAfter = 3f;
    const float ReverseFor = 3f;

    [NonSerialized] Rigidbody? body;
    [NonSerialized] ProgressTracker? tracker;
    [NonSerialized] double progressMark = double.NegativeInfinity;
    [NonSerialized] float noProgressTimer;
    [NonSerialized] readonly Vector3[] ahead = new Vector3[AheadSamples + 2];
    const int AheadSamples = 16;
    const float AheadStep = 10f;
    /// <summary>Metres a racing car must gain along the route within <see cref="respawnTime"/>.</summary>
    const float ProgressNeeded = 5f;
    [NonSerialized] Coroutine? overtakeRoutine;

    /// <summary>Layers the rays look at: everything but the ground (the road ahead rising is no obstacle) and trigger volumes.</summary>
    [NonSerialized] int sensorMask;

    protected override void Awake()
    {
        stats = GetComponent<Statistics>();
        car_controller = GetComponent<Car_Controller>();
        body = GetComponent<Rigidbody>();
        tracker = GetComponent<ProgressTracker>();
        randomValue = GameRandom.value * 100f;
    }

    protected override void Start()
    {
        SetDifficulty(difficulty);
        if (randomBehaviour)
        {
            wanderRate = GameRandom.Range(0.01f, 0.25f);
            accelerationFluctationRate = GameRandom.Range(0.1f, 1f);
        }
        sensorMask = LayerMask.DefaultRaycastLayers & ~LayerMask.GetMask("Ground", "Water", "IgnoreCollision");
        InvokeRepeating(nameof(SensorSweep), 1f, 0.1f);
    }

    protected override void OnEnable()
    {
        // A driver handed back a vehicle (finish, time-trial start) begins with a clean slate.
        reverse = false;
        reverseTimer = 0f;
        stuckTimer = 0f;
        progressMark = double.NegativeInfinity;
        noProgressTimer = 0f;
    }

    /// <summary>Applies a difficulty preset; <see cref="AiDifficulty.Custom"/> keeps every configured value.</summary>
    public void SetDifficulty(AiDifficulty level)
    {
        switch (level)
        {
            case AiDifficulty.Easy:
                accelerationSensitivity = 0.5f;
                brakeSensitivity = 0.5f;
                accelerationWander = GameRandom.Range(0.5f, 0.75f);
                nitroProbability = GameRandom.Range(0f, 0.25f);
                break;
            case AiDifficulty.Meduim:
                accelerationSensitivity = 0.8f;
                brakeSensitivity = 0.8f;
                accelerationWander = GameRandom.Range(0.1f, 0.25f);
                nitroProbability = GameRandom.Range(0.25f, 0.75f);
                break;
            case AiDifficulty.Hard:
                accelerationSensitivity = 1f;
                brakeSensitivity = 1f;
                accelerationWander = 0f;
                nitroProbability = GameRandom.Range(0.5f, 1f);
                break;
            default:
                return;
        }
        difficulty = level;
    }

    // ---------------------------------------------------------------- path following, every physics step

    protected override void FixedUpdate()
    {
        ReadZones();
        if (stats == null || car_controller == null) return;
        var car = car_controller;

        currentSpeed = car.currentSpeed;
        // The controller's top speed is the nitro top speed while nitro burns.
        topSpeed = brakezone || stats.knockedOut ? brakeSpeed : car.topSpeed;

        target = stats.target;
        if (target == null) return;
        requiredSpeed = topSpeed;

        // Caution: slow down for the bend ahead and while spinning.
        var fwd = transform.forward;
        aproachingAngle = Mathf.Angle(target.forward, fwd);
        float spin = body != null ? body.angularVelocity.Length() : 0f;
        spinningAngle = spin * cautionAmount;
        cautionRequired = Mathf.InverseLerp(0f, cautionAngle, MathF.Max(spinningAngle, aproachingAngle));
        requiredSpeed = Mathf.Lerp(topSpeed, topSpeed * cautionSpeed, cautionRequired);
        if (racerCloseAhead) requiredSpeed *= 0.5f;
        if (anticipateBends) requiredSpeed = MathF.Min(requiredSpeed, BendSpeedAhead(car));

        // Steering point: the target, moved sideways by the wander or the overtaking offset.
        float t = Time.time;
        float offset = aiState == AiState.Overtaking
            ? avoidOffset
            : maxWanderDistance * (2f * GameRandom.PerlinNoise(t * wanderRate, randomValue) - 1f);
        offsetTargetPos = target.position + target.right * offset;

        // Throttle from the speed shortfall; negative brakes.
        throttleSensitvity = requiredSpeed < currentSpeed ? brakeSensitivity : accelerationSensitivity;
        throttle = Mathf.Clamp((requiredSpeed - currentSpeed) * throttleSensitvity, -1f, 1f);
        throttle *= 1f - accelerationWander + GameRandom.PerlinNoise(t * accelerationFluctationRate, randomValue) * accelerationWander;
        if (throttle < 0f) throttle = ShapeBrake(throttle);

        steerVector = transform.InverseTransformPoint(offsetTargetPos);
        targetAngle = MathF.Atan2(steerVector.X, steerVector.Z) * Mathf.Rad2Deg;
        newSteer = targetAngle * steerSensitivity;
        if (stabilise) Stabilise(steerVector);
        newSteer = Mathf.Clamp(newSteer, -1f, 1f);

        FeedInput(throttle, throttle, newSteer);
    }

    /// <summary>
    /// The fastest speed (speed units) from which the car can still slow down, at <see cref="plannedBraking"/>, to
    /// what every bend within braking distance allows. A bend's speed comes from its radius, read off the route in
    /// 10 m steps ahead of the car's progress point.
    /// </summary>
    float BendSpeedAhead(Car_Controller car)
    {
        var circuit = tracker != null ? tracker.circuit : null;
        if (circuit == null || circuit.numPoints < 2) return float.MaxValue;
        float perMs = car._speedUnit == SpeedUnit.MPH ? 2.237f : 3.6f;
        float v = body != null ? body.velocity.Length() : currentSpeed / perMs;
        float horizon = Math.Clamp(v * v / (2f * plannedBraking) + 2f * AheadStep, 3f * AheadStep, AheadSamples * AheadStep);
        int samples = Math.Min(AheadSamples, (int)MathF.Ceiling(horizon / AheadStep));
        float s0 = circuit.OnLap(tracker!.progressDistance);
        // The samples rise along the route: each search for its node starts from the last one's.
        int node = -1;
        for (int k = 0; k <= samples + 1; k++) ahead[k] = circuit.GetRoutePosition(s0 + (k - 1) * AheadStep, ref node);
        float best = float.MaxValue;
        for (int k = 1; k <= samples; k++)
        {
            var a = ahead[k] - ahead[k - 1];
            var b = ahead[k + 1] - ahead[k];
            a.Y = 0f; b.Y = 0f;
            float turn = Mathf.Angle(a, b) * Mathf.Deg2Rad;
            if (turn < 1e-3f) continue;
            float radius = AheadStep / turn;
            float bend = MathF.Sqrt(cornerGrip * radius);
            float d = MathF.Max(0f, (k - 1) * AheadStep);
            best = MathF.Min(best, MathF.Sqrt(bend * bend + 2f * plannedBraking * d));
        }
        return best == float.MaxValue ? best : best * perMs;
    }

    /// <summary>
    /// Steers against yaw the path does not need: the turn rate that would carry the car through the steering point
    /// (an arc through it) is compared with the body's own, and the difference is taken off the steering; a car that
    /// swings round anyway gets less throttle.
    /// </summary>
    void Stabilise(Vector3 local)
    {
        if (body == null) return;
        float v = Vector3.Dot(body.velocity, transform.forward);
        if (v < 3f) return;
        float d2 = local.X * local.X + local.Z * local.Z;
        float wanted = d2 > 1f ? v * 2f * local.X / d2 : 0f;
        float yaw = Vector3.Dot(body.angularVelocity, transform.up);
        float error = yaw - wanted;
        newSteer -= yawDamping * error;
        if (MathF.Abs(error) > 0.5f && throttle > 0f) throttle *= 0.5f;
    }

    /// <summary>
    /// Brakes in proportion to the overspeed, and eases off while the truck slides sideways: a rolling wheel steers,
    /// a locked one only spins the truck round.
    /// </summary>
    float ShapeBrake(float throttleIn)
    {
        float shaped = MathF.Max(throttleIn, -(currentSpeed - requiredSpeed) / MathF.Max(0.1f, brakeBand));
        if (body == null) return shaped;
        var v = body.velocity;
        v.Y = 0f;
        var fwd = transform.forward;
        fwd.Y = 0f;
        if (v.LengthSquared() > 9f && Mathf.Angle(v, fwd) > 12f) shaped *= 0.3f;
        return shaped;
    }

    /// <summary>Writes the inputs: positive throttle drives, negative brakes; reversing brakes fully with the steering mirrored.</summary>
    public void FeedInput(float motor, float brake, float steer)
    {
        var car = car_controller;
        if (car == null) return;
        if (reverse)
        {
            motor = 0f;
            brake = 1f;
            steer = -steer;
        }
        else
        {
            motor = Mathf.Clamp(motor, 0f, 1f);
            brake = -Mathf.Clamp(brake, -1f, 0f);
        }
        car.motorInput = motor;
        car.brakeInput = brake;
        car.handbrakeInput = 0f;
        // The dodge counts twice: once in the steering of the step and once more here.
        steer += avoidanceSteer;
        car.steerInput = steer + avoidanceSteer;
    }

    // ---------------------------------------------------------------- stuck handling, every frame

    protected override void Update()
    {
        var rm = RaceManager.instance;
        if (!rm || stats == null || !rm!.raceStarted || stats.finishedRace || stats.knockedOut) return;
        if (currentSpeed > StuckSpeed) stuckTimer = 0f;
        else stuckTimer += Time.deltaTime;
        if (stuckTimer >= ReverseAfter && !reverse && somethingFront) StartCoroutine(Reverse());
        if (stuckTimer >= respawnTime) RespawnRacer();
        WatchProgress();
    }

    /// <summary>
    /// A car that keeps moving without getting anywhere (backing off a wall and driving into it again, circling off
    /// the road) is put back on the route too.
    /// </summary>
    void WatchProgress()
    {
        if (tracker == null) return;
        double p = tracker.progressDistance;
        if (p > progressMark + ProgressNeeded || double.IsNegativeInfinity(progressMark))
        {
            progressMark = p;
            noProgressTimer = 0f;
            return;
        }
        noProgressTimer += Time.deltaTime;
        if (noProgressTimer < respawnTime) return;
        noProgressTimer = 0f;
        progressMark = double.NegativeInfinity;
        RespawnRacer();
    }

    public IEnumerator Reverse()
    {
        reverse = true;
        while (reverse)
        {
            if (reverseTimer < ReverseFor) reverseTimer += Time.deltaTime;
            else
            {
                reverseTimer = 0f;
                reverse = false;
            }
            yield return null;
        }
    }

    /// <summary>Asks the race manager to put this racer back at its last passed node.</summary>
    public void RespawnRacer()
    {
        stuckTimer = 0f;
        var rm = RaceManager.instance;
        if (!rm || stats == null) return;
        rm!.RespawnRacer(gameObject, stats.lastPassedNode, 3.0f);
    }

    public float PositionDifference(Vector3 lastPos, Vector3 currPos) => Vector3.Distance(lastPos, currPos);

    // ---------------------------------------------------------------- sensing

    /// <summary>Seven rays around the car: obstacles ahead and beside it, racers to dodge and to overtake.</summary>
    public void SensorSweep()
    {
        avoidanceSteer = 0f;
        somethingFront = somethingLeft = somethingRight = false;
        racerCloseAhead = false;
        var origin = transform.position + new Vector3(0f, sensorHeight, 0f);
        var fwd = transform.forward;
        var right = transform.right;
        var up = transform.up;

        if (Sense(origin, fwd, forwardDistance, out var hit))
        {
            somethingFront = true;
            if (IsRacerHit(hit))
            {
                overtakeTarget = hit.transform;
                if (hit.distance <= CloseAheadDistance) racerCloseAhead = true;
                if (aiState != AiState.Overtaking) BeginOvertake();
            }
        }
        if (Sense(origin + right * forwardLateralDistance, fwd, forwardDistance, out _)) somethingFront = true;
        if (Sense(origin - right * forwardLateralDistance, fwd, forwardDistance, out _)) somethingFront = true;

        float dodge = 0.5f * avoidanceSensitivity;
        if (Sense(origin, Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, 30f * Mathf.Deg2Rad)), angleDistance, out hit))
        {
            somethingRight = true;
            if (IsRacerHit(hit)) avoidanceSteer = -dodge;
        }
        if (Sense(origin, Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -30f * Mathf.Deg2Rad)), angleDistance, out hit))
        {
            somethingLeft = true;
            if (IsRacerHit(hit)) avoidanceSteer = dodge;
        }
        if (Sense(origin, right, sidewayDistance, out hit))
        {
            somethingRight = true;
            if (IsRacerHit(hit)) avoidanceSteer = -dodge;
        }
        if (Sense(origin, -right, sidewayDistance, out hit))
        {
            somethingLeft = true;
            if (IsRacerHit(hit)) avoidanceSteer = dodge;
        }
    }

    /// <summary>One ray that sees past this car's own body.</summary>
    bool Sense(Vector3 origin, Vector3 direction, float length, out RaycastHit hit) =>
        SensorRay.Cast(transform.root, origin, direction, length, sensorMask, out hit);

    bool IsRacerHit(in RaycastHit hit)
    {
        var c = hit.collider;
        if (c == null || c.gameObject.layer == LayerMask.NameToLayer("IgnoreCollision")) return false;
        return c.transform.root.gameObject.GetComponent<Statistics>() != null;
    }

    // ---------------------------------------------------------------- overtaking

    void BeginOvertake()
    {
        overtakeRoutine = StartCoroutine(AttemptOvertake());
    }

    public IEnumerator AttemptOvertake()
    {
        aiState = AiState.Overtaking;
        overtakeNow = true;
        while (overtakeNow)
        {
            overtakeCounter += Time.deltaTime;
            if (overtakeCounter > maxOvertakeTime) EndOvertake();
            else if (overtakeTarget)
            {
                var local = transform.InverseTransformPoint(overtakeTarget!.position);
                float bearing = MathF.Atan2(local.X, local.Z);
                // Pass on the side away from the other racer; one dead ahead is passed on the left.
                avoidOffset = -overtakeStrength * (bearing >= 0f ? 1f : -1f);
                var toTarget = overtakeTarget.position - transform.position;
                float distance = toTarget.Length();
                bool behind = Mathf.Angle(transform.forward, toTarget) > 90f;
                if ((behind && distance > 5f) || distance > 20f) EndOvertake();
            }
            if (!overtakeNow) break;
            yield return null;
        }
        overtakeRoutine = null;
    }

    public void EndOvertake()
    {
        aiState = AiState.FollowingPath;
        overtakeCounter = 0f;
        overtakeNow = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other == null) return;
        var root = other.transform.root;
        if (root == transform.root || root.gameObject.GetComponent<Statistics>() == null) return;
        if (Mathf.Angle(transform.forward, root.position - transform.position) >= 90f) return;
        overtakeTarget = root;
        if (aiState != AiState.Overtaking) BeginOvertake();
    }

    // ---------------------------------------------------------------- track triggers

    // A truck has several body colliders, and a brake zone is often several overlapping pieces: each pair
    // reports its own enter and exit. What counts is the truck as a whole, so every step collects the trigger
    // pieces any collider touched (enter or stay), and the next physics step reads the set.
    // Sized for the most pieces a truck ever touches at once, so a racing step never grows them.
    [NonSerialized] HashSet<Collider> touchedNow = new(32), touchedBefore = new(32);
    [NonSerialized] bool zoneFromTriggers;

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    void Touch(Collider? other)
    {
        if (other == null || !touchedNow.Add(other)) return;
        // One draw per pass through a nitro trigger, however many of the truck's colliders cross it.
        if (other.CompareTag(NitroTriggerTag) && !touchedBefore.Contains(other))
        {
            float r = GameRandom.value;
            if (r <= nitroProbability) StartCoroutine(UseNitro(5f));
        }
    }

    /// <summary>
    /// In a brake zone while any collider is inside any of its pieces, at the slowest speed of the pieces touched.
    /// A zone set by hand (no piece touched yet) is left alone.
    /// </summary>
    void ReadZones()
    {
        float slowest = float.MaxValue;
        foreach (var c in touchedNow)
        {
            if (!c) continue;
            var zone = c.GetComponent<Brakezone>();
            if (zone != null) slowest = MathF.Min(slowest, zone.targetSpeed);
        }
        if (slowest < float.MaxValue)
        {
            brakezone = true;
            brakeSpeed = slowest;
            zoneFromTriggers = true;
        }
        else if (zoneFromTriggers)
        {
            brakezone = false;
            zoneFromTriggers = false;
        }
        (touchedBefore, touchedNow) = (touchedNow, touchedBefore);
        touchedNow.Clear();
    }

    protected override void OnDisable()
    {
        // Nothing is delivered while disabled: start afresh when driving again.
        touchedNow.Clear();
        touchedBefore.Clear();
        if (zoneFromTriggers) brakezone = false;
        zoneFromTriggers = false;
    }

    public IEnumerator UseNitro(float time)
    {
        var car = car_controller;
        if (!enabled || car == null || (stats != null && stats.knockedOut)) yield break;
        if (car.usingNitro) yield break;
        // No nitro with something straight ahead.
        car.usingNitro = !somethingFront;
        yield return new WaitForSeconds(time);
        car.usingNitro = false;
    }
}
