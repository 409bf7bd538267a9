/*
 * Shows the result of a failed level without paying anything. Start reports the failure through
 * HudHooks.RunActions and starts a coroutine that writes a zero score and the coin total as it
 * stands. The button handlers only load other scenes, so nothing here changes coins or level
 * progress.
 */
using System.Collections;
using System.Globalization;
using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>Level failed: no score; shows the coins as they stand.</summary>
public class LFSample : Behaviour
{
    public static LFSample? instance;

    public const string SceneName = "LevelFailSample";

    public Text? totalScoreText;
    public Text? levelScoreText;
    public int tempScore;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the static only while it still points here, so a newer screen that took it in
        // Awake is not wiped when this one is destroyed later.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        StartCoroutine(Score(0f));
        HudHooks.RunActions?.Invoke(Pagetype.levelfail, GameEnums.currentLevelNumber, GameEnums.TotalCoins);
    }

    IEnumerator Score(float wait)
    {
        yield return new WaitForSeconds(wait);
        tempScore = 0;
        if (levelScoreText != null) levelScoreText.text = "0";
        if (totalScoreText != null) totalScoreText.text = GameEnums.TotalCoins.ToString("F0", CultureInfo.InvariantCulture);
    }

    public void NextBtnClicked() => SceneManager.LoadScene(LevelSelectionSample.SceneName);

    public void HomeBtnClicked() => SceneManager.LoadScene(MenuSample.SceneName);

    /// <summary>Plays the same level again.</summary>
    public void RetryBtnClicked() => SceneManager.LoadScene(InGameSample.SceneName);
}
