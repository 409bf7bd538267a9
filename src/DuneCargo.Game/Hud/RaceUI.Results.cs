using DuneCargo.Engine;

namespace DuneCargo.Game.Hud;

// After the race: the finish banner, results, reward, fail panel and the ways out of the race scene.
public partial class RaceUI
{
    /// <summary>The most results rows shown, whatever the field size.</summary>
    public const int MaxResultRows = 6;

    /// <summary>Hides everything in the race panel but the finish label.</summary>
    public void DisableRacePanelChildren()
    {
        var finish = racingUI.finishedText;
        if (finish == null || racePanel == null) return;
        var keep = finish.transform;
        DeactivateBelow(racePanel.transform, keep);
        // The label's own children go too; its parents must stay on for it to show.
        foreach (var child in keep.Children) child.gameObject.SetActive(false);
        for (var t = keep; t != null && t != racePanel.transform; t = t.parent) t.gameObject.SetActive(true);
    }

    static void DeactivateBelow(Transform parent, Transform keep)
    {
        foreach (var child in parent.Children)
        {
            if (child == keep) continue;
            if (keep.IsChildOf(child)) DeactivateBelow(child, keep);
            else child.gameObject.SetActive(false);
        }
    }

    public void SetFinishedText(string word) => Set(racingUI.finishedText, word);

    /// <summary>
    /// Pays the level's reward for the finishing position and shows it with the position and balance. The payment
    /// does not depend on which labels the screen has, and happens once per race: a second call only shows.
    /// </summary>
    public void SetRewardText(int currency, int pos)
    {
        var r = rewardTexts;
        if (!rewardPaid)
        {
            rewardPaid = true;
            int reward = HudText.RewardFor(currency, pos);
            if (HudText.IsPaidPosition(pos) && reward != 0) PlayerData.AddCurrency(reward);
            CurrentLevelScore = reward;
            myLCScore = reward;
        }
        Set(r.rewardCurrency, HudText.Plain(CurrentLevelScore));
        // Alone on the track (a drift or time trial) a place means nothing: no "1st", no "4th".
        bool solo = IsSoloEvent();
        Set(r.RacePosTxt, solo ? "" : HudText.Plain(pos));
        Set(r.racePosTag, solo ? "" : HudText.PositionSuffix(pos));
        Set(TotalCurrencytxt, HudText.Balance(PlayerData.currency));
        Set(Currentlvltxt, HudText.Stage(MenuManager.CurrentLevel));
    }

    [NonSerialized] bool rewardPaid;

    /// <summary>The race type puts the player on the track alone (a drift, a time trial), as its rules say.</summary>
    static bool IsSoloEvent()
    {
        var rm = RaceManager.instance;
        return rm && Race.Rules.RaceRules.For(rm!._raceType).PlayerAlone;
    }

    /// <summary>The doubling reward: the race's reward is paid again twice over, three times the first in total.</summary>
    public void DoubleMyScoreSuccessEvent()
    {
        int s = CurrentLevelScore;
        PlayerData.AddCurrency((int)Math.Clamp(2L * s, int.MinValue, int.MaxValue));
        CurrentLevelScore = (int)Math.Clamp(2L * s, int.MinValue, int.MaxValue);
        Set(rewardTexts.rewardCurrency, HudText.Plain(CurrentLevelScore));
        Set(TotalCurrencytxt, HudText.Balance(PlayerData.currency));
    }

    /// <summary>
    /// The complete panel's doubling offer: a rewarded video that was watched to the end doubles the reward. The
    /// offer is taken away once used, and never shown for a race that paid nothing.
    /// </summary>
    public void DoubleReward_BtnClicked()
    {
        var button = doubleRewardButton;
        if (CurrentLevelScore <= 0 || doubledReward) return;
        var show = HudHooks.ShowRewardedVideo;
        if (show == null)
        {
            Log.Info("no rewarded video available to double the reward");
            return;
        }
        show(RewardType.doublesCoins, watched =>
        {
            if (!watched || doubledReward) return;
            doubledReward = true;
            DoubleMyScoreSuccessEvent();
            if (button != null) button.SetActive(false);
        });
    }

    /// <summary>The doubling offer's button on the complete panel (hidden once used).</summary>
    public GameObject? doubleRewardButton;
    [NonSerialized] bool doubledReward;

    public void SetFailRace(string title, string reason)
    {
        Set(failTitle, title);
        Set(failReason, reason);
    }

    /// <summary>The top of the final standings, at most six rows.</summary>
    public void ShowRaceResults()
    {
        var ranks = RankManager.instance;
        var rm = RaceManager.instance;
        if (raceResults.Count == 0 || !ranks) return;
        var type = rm ? rm!._raceType : RaceType.Circuit;
        int k = Math.Min(Math.Clamp(ranks!.totalRacers, 1, MaxResultRows), raceResults.Count);
        for (int i = 0; i < k && i < ranks.racerRanks.Count; i++)
        {
            var entry = ranks.racerRanks[i];
            var stats = entry.racer != null ? entry.racer.GetComponent<Statistics>() : null;
            if (stats == null) break;
            var row = raceResults[i];
            Set(row.position, HudText.Plain(stats.rank));
            Set(row.name, FittedName(row.name, type, stats.racerDetails.racerName, entry.speedRecord));
            // A running racer's clock is not shown, so it is not formatted either.
            bool timed = stats.finishedRace && !stats.knockedOut;
            Set(row.totalTime, HudText.ResultTime(stats.finishedRace, stats.knockedOut, timed ? stats.totalRaceTime : ""));
            Set(row.bestLapTime, HudText.BestLapOrDashes(stats.bestLapTime));
            Set(row.vehicleName, stats.racerDetails.vehicleName);
        }
    }

    // The fitted names, so a results row is measured again only when its racer or speed changes.
    [NonSerialized] readonly Dictionary<Text, (string raw, string shown)> fittedNames = new();

    /// <summary>A results name cut to its column (a speed-trap name keeps its speed whole).</summary>
    string FittedName(Text? label, RaceType type, string? name, float speedRecord)
    {
        string raw = HudText.RacerName(type, name, speedRecord);
        if (label == null) return raw;
        if (fittedNames.TryGetValue(label, out var f) && f.raw == raw) return f.shown;
        string head = name ?? "";
        string tail = raw.Length > head.Length ? raw[head.Length..] : "";
        string shown = Ui.UiText.Fit(label, head, tail);
        fittedNames[label] = (raw, shown);
        return shown;
    }

    /// <summary>The drift summary and the medal of the player's rank.</summary>
    public void ShowDriftResults()
    {
        var d = driftpointcontroller;
        if (d == null || player == null) return;
        var r = driftResults;
        Set(r.totalPoints, HudText.DriftTotalResult(d.totalDriftPoints));
        Set(r.driftRaceTime, HudText.DriftRaceTime(player.totalRaceTime));
        Set(r.bestDrift, HudText.BestDrift(d.bestDrift));
        Set(r.longestDrift, HudText.LongestDrift(d.longestDrift));
        int rank = player.rank;
        if (r.gold != null) r.gold.gameObject.SetActive(rank == 1);
        if (r.silver != null) r.silver.gameObject.SetActive(rank == 2);
        // Rank 4 is below the bronze target: no medal at all.
        if (r.bronze != null) r.bronze.gameObject.SetActive(rank == 3);
    }

    // ------------------------------------------------------------------ leaving the race

    bool IsPaused => RaceManager.instance && RaceManager.instance!._raceState == RaceState.Paused;

    public void Restart()
    {
        if (IsPaused) PauseResume();
        string scene = SceneManager.ActiveSceneName;
        if (fadeOnExit && screenFade != null) Leave(scene, fade: true);
        else LoadScene(scene);
    }

    public void Exit()
    {
        HudHooks.HideLevelEndAd?.Invoke();
        if (IsPaused) PauseResume();
        Leave(menuScene, fade: screenFade != null);
    }

    public void NextLevel()
    {
        HudHooks.HideLevelEndAd?.Invoke();
        MenuManager.ComingForUpgrade = true;
        LoadScene(menuScene);
    }

    public void Trucks_RetryClicked()
    {
        HudHooks.HideLevelEndAd?.Invoke();
        MenuManager.ComingForUpgrade = true;
        LoadScene(menuScene);
    }

    public void Pause_RetryClicked()
    {
        if (failRacePanel != null) failRacePanel.SetActive(true);
        if (pausePanel != null) pausePanel.SetActive(false);
        Time.timeScale = 1f;
    }

    public void Pause_MenuClicked()
    {
        Time.timeScale = 1f;
        LoadScene(menuScene);
        MenuManager.ComingForUpgrade = true;
    }

    public void ShowMoreGames() => HudHooks.ShowMoreGames?.Invoke();

    void Leave(string scene, bool fade)
    {
        if (leaving) return;
        if (!fade) { LoadScene(scene); return; }
        leaving = true;
        StartCoroutine(ScreenFadeIn(fadeSpeed * 2f, scene));
    }

    void LoadScene(string scene)
    {
        if (scene != menuScene) { SceneManager.LoadScene(scene); return; }
        lastRaceScene = SceneManager.ActiveSceneName;
        PlaceholderMenu.EnsureRegistered(scene);
        SceneManager.LoadScene(scene);
    }
}
