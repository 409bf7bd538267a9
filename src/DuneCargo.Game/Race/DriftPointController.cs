using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Scores a drift race: points accrue while the car slides fast enough, a multiplier grows with the length of the
/// slide, and the drift is banked a few seconds after the slide ends; a hard knock during a slide loses it.
/// </summary>
public class DriftPointController : Behaviour, IDriftScorer
{
    public Statistics? stats;
    public Car_Controller? controller;
    public Rigidbody? rigid;
    /// <summary>Kept up to date by the car controller.</summary>
    public bool drifting = false;
    /// <summary>Miles per hour.</summary>
    public float minDriftSpeed = 10f;
    public float driftSuccessTime = 3f;
    public float multiplyRate = 5f;
    public int maxMultiply = 10;
    public int driftMultiplier = 1;
    public float lastMultiply = 5f;
    public float totalDriftPoints = 0f;
    public float currentDriftPoints = 0f;
    public float currentDriftTime = 0f;
    public float bestDrift = 0f;
    public float longestDrift = 0f;
    public float driftSuccessCounter = 0f;
    public float lastcrash = 0f;
    public bool countedLastDrift;
    public bool countedFinalDrift = false;

    bool IDriftScorer.drifting { get => drifting; set => drifting = value; }

    const float PointsPerSecond = 500f;
    const float MphPerMetrePerSecond = 2.237f;
    const float CrashSpeed = 5f;

    static readonly Vector4 Green = new(0, 1, 0, 1);
    static readonly Vector4 Red = new(1, 0, 0, 1);

    protected override void Start()
    {
        stats = GetComponent<Statistics>();
        controller = GetComponent<Car_Controller>();
        rigid = GetComponent<Rigidbody>();
        countedLastDrift = true;
        driftMultiplier = 1;
        lastMultiply = multiplyRate;
    }

    protected override void Update()
    {
        var rm = RaceManager.instance;
        if (!rm || rm!._raceState != RaceState.Racing) return;
        float dt = Time.deltaTime;
        float speed = (rigid != null ? rigid.velocity.Length() : 0f) * MphPerMetrePerSecond;
        bool wrongway = stats != null && stats.goingWrongway;

        if (drifting && speed > minDriftSpeed && !wrongway)
        {
            if (controller != null && controller.onPenaltySurface) return;
            countedLastDrift = false;
            currentDriftPoints += PointsPerSecond * dt;
            currentDriftTime += dt;
            driftSuccessCounter = 0;
            if (driftMultiplier < maxMultiply && currentDriftTime > lastMultiply)
            {
                driftMultiplier += 1;
                lastMultiply += multiplyRate;
            }
        }
        else if (driftSuccessCounter < driftSuccessTime) driftSuccessCounter += dt;
        else if (!countedLastDrift)
        {
            countedLastDrift = true;
            SuccessfulDrift();
        }
        else return;

        if (stats != null && stats.finishedRace && currentDriftPoints > 0 && !countedFinalDrift)
        {
            countedFinalDrift = true;
            SuccessfulDrift();
        }
    }

    public void SuccessfulDrift()
    {
        if (currentDriftPoints <= 0) return;
        longestDrift = MathF.Max(longestDrift, currentDriftTime);
        // The stored best is compared with the raw points, as the scoring always has.
        if (bestDrift < currentDriftPoints) bestDrift = currentDriftPoints * driftMultiplier;
        ShowStatus("+ " + (currentDriftPoints * driftMultiplier).ToString("N0", CultureInfo.InvariantCulture), Green);
        totalDriftPoints += driftMultiplier * MathF.Truncate(currentDriftPoints);
        ResetDrift();
    }

    public void FailedDrift()
    {
        ShowStatus("Drift Failed!", Red);
        ResetDrift();
    }

    void ResetDrift()
    {
        currentDriftPoints = 0;
        currentDriftTime = 0;
        driftMultiplier = 1;
        lastMultiply = multiplyRate;
    }

    protected override void OnCollisionEnter(Collision collision) => OnCrash(collision.relativeVelocity.Length());

    /// <summary>At most one knock a second is looked at; a hard one during a slide loses the slide.</summary>
    internal void OnCrash(float relativeSpeed)
    {
        float now = Time.time;
        if (now <= lastcrash) return;
        lastcrash = now + 1f;
        if (currentDriftTime > 0 && relativeSpeed >= CrashSpeed) FailedDrift();
    }

    static void ShowStatus(string text, Vector4 colour)
    {
        var ui = RaceUI.instance;
        if (ui) ui!.StartCoroutine(ui.ShowDriftRaceInfo(text, colour));
    }
}
