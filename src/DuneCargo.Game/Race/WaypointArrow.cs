/*
 * While a race runs, Update eases the scene's arrow round to face the node that Statistics gives
 * as current, and hides it otherwise; it does nothing unless Start found both.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>Turns the scene's "WaypointArrow" towards the racer's next route node while the race runs.</summary>
public class WaypointArrow : Behaviour
{
    public Statistics? _stats;
    public GameObject? waypointArrow;
    public float rotateSpeed = 2f;
    public bool show = true;

    protected override void Start()
    {
        _stats = GetComponent<Statistics>();
        waypointArrow = FindByName("WaypointArrow");
    }

    /// <summary>The named object, active or not (this component hides the arrow itself).</summary>
    internal static GameObject? FindByName(string objectName)
    {
        foreach (var go in EngineLoop.AllObjects)
            if (go.IsAlive && go.name == objectName) return go;
        return null;
    }

    protected override void Update()
    {
        if (waypointArrow == null || _stats == null || _stats.path.Count < 1) return;
        var rm = RaceManager.instance;
        bool running = rm && rm!.raceStarted && !rm.raceCompleted;
        if (!show || !running)
        {
            if (waypointArrow.activeSelf) waypointArrow.SetActive(false);
            return;
        }
        if (!waypointArrow.activeSelf) waypointArrow.SetActive(true);

        int k = _stats.currentNodeNumber;
        // With no usable node the arrow stays visible and keeps its last heading.
        if (k < 0 || k >= _stats.path.Count || _stats.path[k] == null) return;
        var arrow = waypointArrow.transform;
        var towards = _stats.path[k].position - arrow.position;
        // Closer than 0.0001 units there is no dependable direction to look along.
        if (towards.LengthSquared() < 1e-8f) return;
        var look = Mathf.LookRotation(towards, Vector3.UnitY);
        // At rotateSpeed 2 a 0.02 s frame covers 4% of the remaining turn; the clamp stops a long
        // frame overshooting.
        var blended = Quaternion.Slerp(arrow.rotation, look, Mathf.Clamp01(Time.deltaTime * rotateSpeed));
        // Only yaw is kept, so a higher or lower node never tilts the arrow.
        arrow.rotation = Mathf.Euler(0, Mathf.ToEuler(blended).Y, 0);
    }
}
