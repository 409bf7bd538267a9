using System.Globalization;
using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>Track selection: the level list, its locks, the shown record's details and adjusters, buying a level.</summary>
public partial class MenuManager
{
    public MenuTrack[] menuTracks = Array.Empty<MenuTrack>();

    /// <summary>Shown texts of the track (the label <c>trackLength</c> shows the level number).</summary>
    public string trackName = "", trackLength = "", raceType = "", lapCount = "", aiCount = "", Levelrewardtxt = "", bestTime = "";
    public string difficultyText = "";
    public bool raceButton, buyTrackButton;
    public int maxOpponents = 5;
    public int raceTypes = 7;
    /// <summary>Adjuster positions, read from the shown record whenever it is shown.</summary>
    public int raceTypeIndex = 1, aiDiffIndex = 1;

    /// <summary>The record shown: <see cref="trackIndex"/>, kept inside the list (a count of open levels past the end shows the last).</summary>
    public int ShownTrack => menuTracks.Length == 0 ? 0 : Math.Clamp(trackIndex, 0, menuTracks.Length - 1);

    public MenuTrack? CurrentTrack => menuTracks.Length == 0 ? null : menuTracks[ShownTrack];

    int NewestOpenTrackIndex() =>
        menuTracks.Length == 0 ? 0 : Math.Clamp(PlayerPrefs.GetInt(SaveKeys.UnlockedLevels, 1) - 1, 0, menuTracks.Length - 1);

    /// <summary>Level i (from 0) is open below "UnlockedLevels" or when its "levelss" flag is 1 (bought).</summary>
    public static bool LevelOpen(int index) =>
        index < PlayerPrefs.GetInt(SaveKeys.UnlockedLevels, 0) || PlayerPrefs.GetInt(SaveKeys.LevelFlag(index), 0) == 1;

    void CheckForUnlockedTracks()
    {
        EnsureUnlockedLevels();
        for (int i = 0; i < menuTracks.Length; i++) menuTracks[i].unlocked = LevelOpen(i);
    }

    /// <summary>The per-level flags: written once for thirty levels, then every level below the open count is marked.</summary>
    void WriteLevelFlags()
    {
        int count = Math.Max(30, menuTracks.Length);
        if (!PlayerPrefs.HasKey(SaveKeys.LevelFlag(0)))
        {
            PlayerPrefs.SetInt(SaveKeys.LevelFlag(0), 30);
            for (int i = 1; i < count; i++)
                if (!PlayerPrefs.HasKey(SaveKeys.LevelFlag(i))) PlayerPrefs.SetInt(SaveKeys.LevelFlag(i), 0);
        }
        int open = PlayerPrefs.GetInt(SaveKeys.UnlockedLevels, 1);
        for (int i = 1; i < open && i < count; i++)
            if (PlayerPrefs.GetInt(SaveKeys.LevelFlag(i), 0) != 1) PlayerPrefs.SetInt(SaveKeys.LevelFlag(i), 1);
    }

    void BrowseTracks(int step)
    {
        ButtonSFX();
        if (menuTracks.Length == 0) return;
        int n = menuTracks.Length;
        trackIndex = ((ShownTrack + step) % n + n) % n;
        UpdateUI();
        // Track clicks still hold off the garage's arrows for a moment.
        BlockBrowse();
    }

    /// <summary>Shows record <paramref name="index"/> (a tile of the level grid was picked).</summary>
    public void ShowTrack(int index)
    {
        if (index < 0 || index >= menuTracks.Length) return;
        trackIndex = index;
        UpdateUI();
    }

    public void CycleTracks() => UpdateUI();

    void UpdateTrackDetails()
    {
        var r = CurrentTrack;
        if (r == null) return;
        int t = ShownTrack;
        trackName = r.name;
        trackLength = "Level " + (t + 1);
        raceType = r.raceType.ToString();
        lapCount = r.laps.ToString(CultureInfo.InvariantCulture);
        aiCount = r.aiCount.ToString(CultureInfo.InvariantCulture);
        difficultyText = DifficultyText(r.aiDifficulty);
        Levelrewardtxt = " " + r.price.ToString(CultureInfo.InvariantCulture);
        locked = !r.unlocked;
        raceButton = r.unlocked;
        buyTrackButton = !r.unlocked;
        itemPrice = r.unlocked ? "" : " " + r.price.ToString("N0", CultureInfo.InvariantCulture);
        bestTime = HudText.BestTime(r.sceneName);
        raceTypeIndex = (int)r.raceType + 1;
        aiDiffIndex = (int)r.aiDifficulty + 1;
        if (r.unlocked)
        {
            CurrentLevel = t + 1;
            CurrentLevelReward = r.price;
        }
    }

    // ---------------------------------------------------------------- adjusters (the shown record, in memory)

    public void AdjustRaceType(int val)
    {
        var r = CurrentTrack;
        if (r == null) return;
        raceTypeIndex = Math.Clamp((int)r.raceType + 1 + val, 1, raceTypes);
        r.raceType = (RaceType)(raceTypeIndex - 1);
        UpdateUI();
    }

    public void AdjustLaps(int val)
    {
        var r = CurrentTrack;
        if (r == null) return;
        r.laps = (int)Math.Clamp((long)r.laps + val, 1, 1000);
        UpdateUI();
    }

    public void AdjustAiCount(int val)
    {
        var r = CurrentTrack;
        if (r == null) return;
        r.aiCount = (int)Math.Clamp((long)r.aiCount + val, 0, maxOpponents);
        UpdateUI();
    }

    /// <summary>Positions 1..4 are Custom, Easy, Medium and Hard, starting from the shown record's difficulty.</summary>
    public void AdjustAiDifficulty(int val)
    {
        var r = CurrentTrack;
        if (r == null) return;
        aiDiffIndex = Math.Clamp((int)r.aiDifficulty + 1 + val, 1, 4);
        r.aiDifficulty = (AiDifficulty)(aiDiffIndex - 1);
        UpdateUI();
    }

    // ---------------------------------------------------------------- buying a level

    void BuyTrack()
    {
        var r = CurrentTrack;
        if (r == null || r.unlocked) return;
        if (PlayerData.currency < r.price)
            CreatePromptPanel("NOT ENOUGH CURRENCY", "You do not have enough currency to buy this track", ClosePromptPanel, null);
        else
            CreatePromptPanel("CONFIRM ACTION", "Do you really want to purchase this track?", AcceptPrompt, ClosePromptPanel);
    }

    bool AcceptTrack()
    {
        var r = CurrentTrack;
        if (r == null || r.unlocked) return true;
        if (PlayerData.GetCurrency() < r.price)
        {
            CreatePromptPanel("NOT ENOUGH CURRENCY", "You do not have enough currency to buy this track", ClosePromptPanel, null);
            return false;
        }
        PlayerData.DeductCurrency(r.price);
        r.unlocked = true;
        PlayerPrefs.SetInt(SaveKeys.LevelFlag(ShownTrack), 1);
        Log.Info($"bought level {ShownTrack + 1} for {r.price}; balance {PlayerData.currency}");
        return true;
    }
}

/// <summary>The level grid's locks: the icon of an open level shows its picture without the lock overlay.</summary>
public class LevelUnlockScript : Behaviour
{
    /// <summary>One icon per level in order; each icon's second child is its lock overlay.</summary>
    public GameObject[] lockImages = Array.Empty<GameObject>();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var menu = MenuManager.instance;
        if (!menu) return;
        for (int k = 0; k < lockImages.Length && k < menu!.menuTracks.Length; k++)
        {
            var icon = lockImages[k];
            if (icon == null) continue;
            bool open = menu.menuTracks[k].unlocked;
            if (icon.GetComponent<Ui.GridTile>() is { } tile)
            {
                tile.locked = !open;
                continue;
            }
            var image = icon.GetComponent<Image>();
            if (image != null) image.enabled = true;
            if (icon.transform.childCount > 1) icon.transform.GetChild(1).gameObject.SetActive(!open);
        }
    }
}
