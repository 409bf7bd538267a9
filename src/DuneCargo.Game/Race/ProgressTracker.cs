using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Follows a racer along the circuit: its distance travelled, a look-ahead target the AI steers to and the
/// statistics measure against, and the race completion the standings sort by.
/// </summary>
public class ProgressTracker : Behaviour
{
    public WaypointCircuit? circuit;
    public float lookAheadForTargetOffset = 20f;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 20f;
    public float lookAheadForSpeedFactor = 0.5f;
    public Transform? target;
    public Statistics? _statistics;
    /// <summary>Metres along the route since the start, laps included. Double: in a float, after some hundred laps
    /// a frame's few centimetres of progress round away and the racer looks stuck for ever.</summary>
    public double progressDistance;
    public float raceCompletion;
    public Vector3 lastPosition;
    public float speed;
    public RoutePoint progressPoint;

    protected override void Awake()
    {
        // The target is this tracker's own object, never part of a copy of the racer.
        target = new GameObject("pt").transform;
        circuit = FindObjectOfType<WaypointCircuit>();
        _statistics = GetComponent<Statistics>();
        if (_statistics != null) _statistics.target = target;
    }

    protected override void Start()
    {
        // Starting from the racer's own position keeps the first frame from reading a huge speed.
        lastPosition = transform.position;
        if (target == null) return;
        string racer = _statistics != null && _statistics.racerDetails.racerName.Length > 0
            ? _statistics.racerDetails.racerName
            : gameObject.name;
        target.gameObject.name = racer + " Progress Tracker";
    }

    protected override void OnDestroy()
    {
        if (target != null) Destroy(target.gameObject);
    }

    // The route nodes the three readings found last frame: a racer moves a node or so a frame, so the next search
    // starts there (the answers are the same as a search from the start).
    [NonSerialized] int targetNode = -1, aheadNode = -1, progressNode = -1;

    protected override void Update()
    {
        var rm = RaceManager.instance;
        if (!rm) return;
        if (circuit == null)
        {
            circuit = FindObjectOfType<WaypointCircuit>();
            if (circuit == null) return;
        }

        float dt = Time.deltaTime;
        var position = transform.position;
        if (dt > 0) speed = Mathf.Lerp(speed, (lastPosition - position).Length() / dt, dt);

        if (target != null)
        {
            float onLap = circuit.OnLap(progressDistance);
            target.position = circuit.GetRoutePosition(onLap + lookAheadForTargetOffset + lookAheadForTargetFactor * speed, ref targetNode);
            var ahead = circuit.GetRoutePoint(onLap + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed, ref aheadNode);
            target.rotation = Mathf.LookRotation(ahead.direction, Vector3.UnitY);
        }

        progressPoint = circuit.GetRoutePoint(circuit.OnLap(progressDistance), ref progressNode);
        var delta = progressPoint.position - position;
        float along = Vector3.Dot(delta, progressPoint.direction);
        if (along < 0) progressDistance += delta.Length() * 0.5f;
        if (along > 5) progressDistance -= delta.Length() * 0.5f;

        lastPosition = position;
        UpdateCompletion(rm!);
    }

    void UpdateCompletion(RaceManager rm)
    {
        float value = raceCompletion;
        // A knocked-out racer keeps its last value, although it is also marked finished.
        if (_statistics != null && _statistics.knockedOut) { }
        else if (_statistics != null && _statistics.finishedRace) value = 100f;
        else
        {
            float whole = circuit!.Length * rm.totalLaps;
            if (whole > 0) value = (float)(progressDistance / whole * 100.0);
        }
        raceCompletion = MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f;
    }
}
