using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>
/// The template play screen: buttons that end the level either way, a pause page, a test button that adds coins,
/// and the about-to-fail ring that empties (about 22.2 s when full) into the level failed screen unless a continue
/// refills it.
/// </summary>
public class InGameSample : Behaviour
{
    public static InGameSample? instance;

    public const string SceneName = "InGameSample";

    /// <summary>Ring emptied per second of game time.</summary>
    public const float DrainPerSecond = 0.045f;

    /// <summary>Coins the test button adds.</summary>
    public const int AddCoinsAmount = 1000;

    public GameObject? preLfObj;
    public GameObject? pausePage;
    public Text? coinsText;
    public Image? fillImg;
    public bool isfilling;

    /// <summary>Seconds left on the ring, shown over it; optional.</summary>
    public Text? ringText;

    /// <summary>The ring's fill, kept here too: the image clamps at 0, and the ring must also run without one.</summary>
    public float fill = 1f;

    bool paused;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // Leaving from the pause page must not leave the next screen frozen.
        if (paused) Time.timeScale = 1f;
    }

    protected override void Start()
    {
        HudHooks.RunActions?.Invoke(Pagetype.playarea, GameEnums.currentLevelNumber, 0);
        Promo.ORBOMoreGames.instance?.DisableRandomMGIcon();
        ShowCoins();
        SetFill(fill);
        TemplateUi.SetShown(preLfObj, false);
        TemplateUi.SetShown(pausePage, false);
    }

    protected override void Update()
    {
        if (!isfilling) return;
        SetFill(fill - DrainPerSecond * Time.deltaTime);
        // At or below empty: a frame's step rarely lands on exactly 0.
        if (fill <= 0f)
        {
            isfilling = false;
            SetFill(1f);
            SceneManager.LoadScene(LFSample.SceneName);
        }
    }

    void SetFill(float v)
    {
        fill = v;
        if (fillImg != null) fillImg.fillAmount = v;
        if (ringText != null)
        {
            int left = (int)MathF.Ceiling(MathF.Max(0f, v) / DrainPerSecond - 1e-3f);
            if (lastShown != left) ringText.text = left + " s";
            lastShown = left;
        }
    }

    int lastShown = -1;

    void ShowCoins()
    {
        if (coinsText != null) coinsText.text = GameEnums.TotalCoins.ToString();
    }

    public void LoadLevelCompleteBtnClicked() => SceneManager.LoadScene(LCSample.SceneName);

    public void LoadLFBtnClicked() => SceneManager.LoadScene(LFSample.SceneName);

    public void LoadPreLFBtnClicked()
    {
        TemplateUi.SetShown(preLfObj, true);
        isfilling = true;
    }

    /// <summary>The player earned a continue: the countdown stops and the ring is full again.</summary>
    public void PreLFSuccessEvent()
    {
        isfilling = false;
        SetFill(1f);
        TemplateUi.SetShown(preLfObj, false);
    }

    /// <summary>The about-to-fail page's continue: a watched video where the ad service is present, else at once.</summary>
    public void ContinueBtnClicked()
    {
        var video = HudHooks.ShowRewardedVideo;
        if (video == null) { PreLFSuccessEvent(); return; }
        video(RewardType.extraLives, watched => { if (watched && this) PreLFSuccessEvent(); });
    }

    public void AddCoinsBtnClicked()
    {
        GameEnums.TotalCoins += AddCoinsAmount;
        ShowCoins();
    }

    /// <summary>Shows the pause page and stops the level's clock (the ring and the scene hold still).</summary>
    public void PauseBtnClicked()
    {
        TemplateUi.SetShown(pausePage, true);
        paused = true;
        Time.timeScale = 0f;
        HudHooks.RunActions?.Invoke(Pagetype.pause, GameEnums.currentLevelNumber, 0);
    }

    public void Pause_ContinueBtnClicked()
    {
        TemplateUi.SetShown(pausePage, false);
        paused = false;
        Time.timeScale = 1f;
        HudHooks.RunActions?.Invoke(Pagetype.playarea, GameEnums.currentLevelNumber, 0);
        Promo.ORBOMoreGames.instance?.DisableRandomMGIcon();
    }

    public bool Paused => paused;

    /// <summary>From the pause page back to the template menu.</summary>
    public void HomeBtnClicked() => SceneManager.LoadScene(MenuSample.SceneName);
}
