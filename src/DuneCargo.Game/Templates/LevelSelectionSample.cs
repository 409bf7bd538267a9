using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>
/// The template level list: pages of level tiles, each with a lock that shows while the level is closed. A tile of
/// an open level starts it through the template garage.
/// </summary>
public class LevelSelectionSample : Behaviour
{
    public static LevelSelectionSample? Instance;

    public const string SceneName = "LevelSelectionSample";

    /// <summary>The template garage's Back returns here under this name.</summary>
    public const string AliasSceneName = "0_LevelSelection";

    /// <summary>One object per page of tiles.</summary>
    public GameObject?[] levelsObj = Array.Empty<GameObject?>();
    /// <summary>One lock per level, in level order.</summary>
    public GameObject?[] LockImages = Array.Empty<GameObject?>();
    /// <summary>Shows "Level " and the number of the tile under the focus.</summary>
    public Text? levelNumTxt;
    public int TotalLevelNo = TemplateLevels.TileCount;
    public int index;
    public int levelCount;
    public GameObject? backBtn;
    public GameObject? loadingPage;

    /// <summary>The page turner's label ("1 / 2").</summary>
    public Text? pageTxt;

    protected override void Awake()
    {
        Instance = this;
        LockCheck();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        HudHooks.RunActions?.Invoke(Pagetype.levelselection, GameEnums.currentLevelNumber, 0);
        Promo.ORBOMoreGames.instance?.DisableRandomMGIcon();
        ShowPage();
    }

    public void LockCheck()
    {
        levelCount = GameEnums.LevelsUnlocked;
        for (int i = 0; i < TotalLevelNo && i < LockImages.Length; i++)
            if (LockImages[i] is { } l) l.SetActive(i >= levelCount);
    }

    public bool IsLocked(int lvlNum) => lvlNum < 1 || lvlNum > levelCount;

    int Pages => Math.Min(TotalLevelNo, levelsObj.Length);

    public void NextPage()
    {
        if (index + 1 >= Pages) return;
        index++;
        ShowPage();
    }

    public void PreviousPage()
    {
        if (index < 1) return;
        index--;
        ShowPage();
    }

    void ShowPage()
    {
        for (int i = 0; i < levelsObj.Length; i++) levelsObj[i]?.SetActive(i == index);
        if (pageTxt != null) pageTxt.text = $"{index + 1} / {Math.Max(1, Pages)}";
    }

    /// <summary>The focus moved to a tile.</summary>
    public void ShowLevelNumber(int lvlNum)
    {
        if (levelNumTxt != null) levelNumTxt.text = "Level " + lvlNum + (IsLocked(lvlNum) ? " (locked)" : "");
    }

    /// <summary>A tile: its own number (from 1) becomes the level being played; closed levels do nothing.</summary>
    public void LevelBtnClicked(int lvlNum)
    {
        if (IsLocked(lvlNum)) return;
        GameEnums.currentLevelNumber = lvlNum;
        if (loadingPage != null) loadingPage.SetActive(true);
        SceneManager.LoadScene(UpgradeSample.SceneName);
    }

    public void BackBtnClicked() => SceneManager.LoadScene(MenuSample.SceneName);
}
