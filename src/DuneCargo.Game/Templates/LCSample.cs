using System.Collections;
using System.Globalization;
using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>Level complete: opens the next level, counts the level's score into the coins, offers to double it once.</summary>
public class LCSample : Behaviour
{
    public static LCSample? instance;

    public const string SceneName = "LevelCompleteSample";

    /// <summary>Score of each level: entry n − 1 is level n.</summary>
    public int[] levelScore = TemplateLevels.DefaultScores;
    public Text? totalScoreText;
    public Text? levelScoreText;
    public GameObject? doubleScoreBtn;
    public int tempScore;

    bool doubled;

    /// <summary>True when this screen opened a new level.</summary>
    public bool OpenedNext { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        OpenedNext = TemplateLevels.Complete(GameEnums.currentLevelNumber);
        StartCoroutine(Score(0f));
        HudHooks.RunActions?.Invoke(Pagetype.levelcomplete, GameEnums.currentLevelNumber, GameEnums.TotalCoins);
    }

    IEnumerator Score(float wait)
    {
        yield return new WaitForSeconds(wait);
        tempScore = TemplateLevels.ScoreOf(levelScore, GameEnums.currentLevelNumber);
        GameEnums.TotalCoins += tempScore;
        if (levelScoreText != null) levelScoreText.text = tempScore.ToString(CultureInfo.InvariantCulture);
        ShowTotal();
        // Nothing to double when the level paid nothing.
        if (tempScore <= 0 && doubleScoreBtn != null) doubleScoreBtn.SetActive(false);
    }

    void ShowTotal()
    {
        if (totalScoreText != null) totalScoreText.text = GameEnums.TotalCoins.ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>A watched video's reward: the level pays its score once more. One use per screen.</summary>
    public void DoubleScoreSuccessEvent()
    {
        if (doubled) return;
        doubled = true;
        if (levelScoreText != null) levelScoreText.text = (2 * tempScore).ToString(CultureInfo.InvariantCulture);
        GameEnums.TotalCoins += tempScore;
        ShowTotal();
        if (doubleScoreBtn != null) doubleScoreBtn.SetActive(false);
    }

    /// <summary>The double-score button: a watched video where the ad service is present, else at once.</summary>
    public void DoubleScoreBtnClicked()
    {
        if (doubled) return;
        var video = HudHooks.ShowRewardedVideo;
        if (video == null) { DoubleScoreSuccessEvent(); return; }
        video(RewardType.doublesCoins, watched => { if (watched && this) DoubleScoreSuccessEvent(); });
    }

    public void NextBtnClicked() => SceneManager.LoadScene(LevelSelectionSample.SceneName);

    public void HomeBtnClicked() => SceneManager.LoadScene(MenuSample.SceneName);
}
