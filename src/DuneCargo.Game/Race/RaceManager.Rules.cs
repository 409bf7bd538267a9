/*
 * Takes racers out of the race and tells the player why. KnockoutRacer marks the racer; for the
 * player it also stores title and reason, which AfterDelayFail reads once the state turns to
 * KnockedOut, while ChangeVal animates the failure hint. CalculateEliminationTime counts down by
 * frame time, knocks out the last racer at zero, then lets AllOpponentsEliminated finish a player
 * left alone on eliminationList.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Race.Rules;

namespace DuneCargo.Game.Race;

// Knock-outs, the player's failure sequence and the elimination timer.
public partial class RaceManager
{
    const float NoticeSeconds = 2.0f;

    public void KnockoutRacer(Statistics? racer)
    {
        if (racer == null) return;
        // From here ProgressTracker freezes the racer's completion and AllOpponentsEliminated
        // drops it from the list.
        racer.knockedOut = true;
        Log.Debug("Racer " + racer.tag);

        KnockoutTexts(_raceType, out var failTitle, out var failReason, out var suffix);
        bool isPlayer = racer.CompareTag("Player");
        if (isPlayer)
        {
            racer.AIMode();
            title = failTitle;
            reason = failReason;
            ShowNotice("you" + suffix);
            var hint = RaceUI.instance ? RaceUI.instance!.HintFailImage : null;
            var hintPanel = hint != null ? hint.transform.parent : null;
            if (hintPanel != null) hintPanel.gameObject.SetActive(true);
            // Two seconds cover the hint's fill, hold and emptying (0.5 + 1 + 0.5), so the failure
            // panel follows it.
            Invoke(nameof(AfterDelayFail), 2f);
            Tween.Value(this, 0.1f, 1.0f, 0.5f, ChangeVal).SetEase(Ease.Linear);
        }

        if (showRaceInfoMessages)
        {
            ShowNotice(racer.racerDetails.racerName + suffix);
            racer.StopBike();
            if (!isPlayer) ChangeLayer(racer.gameObject, "IgnoreCollision");
        }

        RankManager.instance?.RefreshRacerCount();
    }

    /// <summary>Failure panel heading and text, and the notice suffix, of a knock-out in this race type.</summary>
    public static void KnockoutTexts(RaceType type, out string failTitle, out string failReason, out string suffix) =>
        (failTitle, failReason, suffix) = RaceRules.For(type).KnockoutTexts;

    static void ShowNotice(string text)
    {
        if (RaceUI.instance) RaceUI.instance!.ShowRaceInfo(text, NoticeSeconds, White);
    }

    public void AfterDelayFail()
    {
        SwitchRaceState(RaceState.KnockedOut);
        if (RaceUI.instance) RaceUI.instance!.SetFailRace(title, reason);
        if (ReplayManager.instance) ReplayManager.instance!.StopRecording();
    }

    /// <summary>Takes the animated fill of the failure hint: fill in 0.5 s, hold 1 s, empty in 0.5 s, hide.</summary>
    public void ChangeVal(float value)
    {
        var ui = RaceUI.instance;
        var hint = ui ? ui!.HintFailImage : null;
        if (hint == null) return;
        ui!.hintFillAmount = value;
        // Exact end values drive the sequence. The emptying tween starts at 0.92 because a value
        // of 1 would schedule another one.
        if (value == 1.0f)
            Tween.Value(this, 0.92f, 0f, 0.5f, ChangeVal).SetEase(Ease.Linear).SetDelay(1f);
        else if (value == 0f)
        {
            var panel = hint.transform.parent;
            if (panel != null) panel.gameObject.SetActive(false);
        }
    }

    public void CalculateEliminationTime()
    {
        if (!raceStarted || _raceState == RaceState.Complete) return;
        eliminationCounter -= Time.deltaTime;
        if (eliminationCounter > 0) return;
        // The overshoot is dropped: with 30 s, a counter at -0.02 restarts at 30, not 29.98.
        eliminationCounter = eliminationTime;
        var ranks = RankManager.instance;
        // The timer needs two racers, so it spares a sole survivor; a null last place is ignored
        // by KnockoutRacer.
        if (ranks && ranks!.currentRacers >= 2) KnockoutRacer(GetLastPlace());
        AllOpponentsEliminated();
    }

    public void AllOpponentsEliminated()
    {
        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (int k = eliminationList.Count - 1; k >= 0; k--)
            if (eliminationList[k] == null || eliminationList[k].knockedOut) eliminationList.RemoveAt(k);
        if (eliminationList.Count == 1 && eliminationList[0].CompareTag("Player")) eliminationList[0].FinishRace();
    }
}
