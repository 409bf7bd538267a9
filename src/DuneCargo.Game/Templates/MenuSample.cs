/*
 * Keeps the template menu's coin label in step with GameEnums.TotalCoins and turns its two buttons
 * into a scene load and a quit request.
 */
using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>The template main menu: the coin counter and the way into the level list.</summary>
public class MenuSample : Behaviour
{
    public static MenuSample? instance;

    public const string SceneName = "MenuSample";

    public Text? coinsTxt;

    protected override void Awake()
    {
        instance = this;
        ShowCoins();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ShowCoins();
        HudHooks.RunActions?.Invoke(Pagetype.menu, 1, 0);
    }

    void ShowCoins()
    {
        if (coinsTxt != null) coinsTxt.text = GameEnums.TotalCoins.ToString();
    }

    public void UpdateCoinsInMenu(int coins)
    {
        // The balance must change before the label is redrawn, because ShowCoins reads
        // GameEnums.TotalCoins and takes no amount itself.
        GameEnums.TotalCoins += coins;
        ShowCoins();
    }

    public void PlayBtnclicked() => SceneManager.LoadScene(LevelSelectionSample.SceneName);

    public void QuitBtnClicked() => EngineLoop.RequestQuit();
}
