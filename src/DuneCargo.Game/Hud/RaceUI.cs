using System.Collections;
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>
/// The race screen controller. This is the part the race logic talks to; the panels and read-outs come with the
/// HUD. Until then every call only keeps what it was given, so a race runs the same with or without the screen.
/// </summary>
public class RaceUI : Behaviour
{
    public static RaceUI? instance;

    public Statistics? player;
    public DriftPointController? driftpointcontroller;
    /// <summary>False keeps the player's nitro tank full until nitro is first used.</summary>
    public bool ZeroNitro = true;
    /// <summary>Race-type help shown before the countdown.</summary>
    public GameObject? HelpPopups;
    public List<string> raceInfos = new();
    /// <summary>Ring of the failure-hint notice; the knock-out fills it and shows or hides its parent panel.</summary>
    public GameObject? HintFailImage;
    public float hintFillAmount;

    // What the race last asked the screen to show.
    public string countdownText = "";
    public string raceInfoText = "";
    public string driftStatusText = "";
    public string finishedText = "";
    public string failTitleText = "";
    public string failReasonText = "";
    public int rewardCurrency;
    public int rewardPosition;
    public bool racePanelChildrenDisabled;

    protected override void Awake()
    {
        instance = this;
        VehicleHooks.SetZeroNitro = SetZeroNitro;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        VehicleHooks.SetZeroNitro = null;
    }

    static void SetZeroNitro()
    {
        if (instance) instance!.ZeroNitro = true;
    }

    public void UpdateUIPanels() { }

    public void RefreshInRaceStandings() { }

    public void SetCountDownText(string value) => countdownText = value;

    public void DisableRacePanelChildren() => racePanelChildrenDisabled = true;

    public void SetFinishedText(string word) => finishedText = word;

    public void SetRewardText(int currency, int pos)
    {
        rewardCurrency = currency;
        rewardPosition = pos;
    }

    public void SetFailRace(string title, string reason)
    {
        failTitleText = title;
        failReasonText = reason;
    }

    public void ShowRaceInfo(string info, float time, Vector4 colour) => StartCoroutine(RaceInfo(info, time, colour));

    public IEnumerator RaceInfo(string info, float time, Vector4 colour)
    {
        if (raceInfoText.Length > 0)
        {
            raceInfos.Add(info);
            yield break;
        }
        raceInfoText = info;
        yield return new WaitForSeconds(time);
        raceInfoText = "";
        if (raceInfos.Count == 0) yield break;
        string next = raceInfos[^1];
        raceInfos.RemoveAt(raceInfos.Count - 1);
        yield return RaceInfo(next, 2f, new Vector4(1, 1, 1, 1));
    }

    public IEnumerator ShowDriftRaceInfo(string info, Vector4 colour)
    {
        driftStatusText = info;
        yield return new WaitForSeconds(2f);
        driftStatusText = "";
    }

    public IEnumerator ScreenFadeOut(float speed)
    {
        yield break;
    }

    /// <summary>Runs the race manager's countdown with the given delay.</summary>
    public void StartCountDown(float time)
    {
        var rm = RaceManager.instance;
        if (rm) StartCoroutine(rm!.Countdown(time));
    }
}
