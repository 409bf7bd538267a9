using System.Collections;
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// The time-trial starter on the player's vehicle: the vehicle rolls to the line (under AI control when the race
/// manager asks for it) and the clock starts at the first crossing of the finish line.
/// </summary>
public class TimeTrialConfig : Behaviour
{
    /// <summary>The start routine has begun.</summary>
    public bool runningRoutine;

    static readonly Vector4 White = new(1, 1, 1, 1);

    protected override void Start()
    {
        var rm = RaceManager.instance;
        if (!rm) return;
        rm!.SwitchRaceState(RaceState.Racing);
        if (CameraManager.instance) CameraManager.instance!.ActivatePlayerCamera();

        var stats = GetComponent<Statistics>();
        if (rm.timeTrialAutoDrive)
        {
            stats?.AIMode();
            var ui = RaceUI.instance;
            if (ui) ui!.StartCoroutine(ui.RaceInfo("Auto Drive...", 5.0f, White));
        }
        else stats?.PlayerMode();

        var car = GetComponent<Car_Controller>();
        if (car != null) car.controllable = true;
    }

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    internal void HandleTrigger(Collider other)
    {
        if (other == null || runningRoutine) return;
        if (!other.gameObject.CompareTag("FinishLine") && !other.gameObject.CompareTag("Finish")) return;
        StartCoroutine(StartTimeTrial());
    }

    IEnumerator StartTimeTrial()
    {
        runningRoutine = true;
        RaceManager.ShowCountdown("GO!");
        if (RaceManager.instance) RaceManager.instance!.StartRace();
        var ghost = GetComponent<GhostVehicle>();
        if (ghost != null) ghost.record = true;
        GetComponent<Statistics>()?.PlayerMode();
        yield return new WaitForSeconds(1.0f);
        RaceManager.ShowCountdown("");
        Destroy(this);
    }
}
