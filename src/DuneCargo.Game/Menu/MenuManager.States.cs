using System.Collections;
using System.Globalization;
using DuneCargo.Engine;
using DuneCargo.Game.Core;
using DuneCargo.Game.Menu;

namespace DuneCargo.Game.Menu;

public partial class MenuManager
{
    public enum State { Main = 0, Settings = 1, TrackSelect = 2, VehicleSelect = 3, Loading = 4, Customize = 5 }

    public const string SceneName = "0_Garage_menu";

    public static MenuManager? instance;
    public static MenuManager? mee;

    public State state = State.Main;
    /// <summary>The state to return to from <see cref="State.Settings"/>.</summary>
    public State previousState = State.Main;

    /// <summary>One panel per state (plain scene objects; the screens hang their widgets under them).</summary>
    public GameObject? mainPanel, vehicleSelectPanel, trackSelectPanel, customizePanel, settingsPanel, loadingPanel;
    public GameObject? vehicleStats;

    // What the menu shows, as the screens read it (the labels and badges of the menu).
    /// <summary>Title of the current state ("SETTINGS", "TRACK SELECT", ...); unchanged on Main and Loading.</summary>
    public string menuState = "";
    /// <summary>One blank and the balance in "N0".</summary>
    public string playerCurrency = "";
    /// <summary>Price of the shown item, or "".</summary>
    public string itemPrice = "";
    /// <summary>The lock badge of the shown item.</summary>
    public bool locked;
    /// <summary>The cart badge: only in Customize.</summary>
    public bool cart;
    /// <summary>The browse arrows: only in TrackSelect and VehicleSelect.</summary>
    public bool arrowsShown;
    public bool vehicleStatsShown;

    /// <summary>Loading progress of the race scene, 0..1 (the loading panel's bar).</summary>
    public float loadingBar;

    /// <summary>The fade layer's alpha, 0 clear .. 1 covered.</summary>
    public float screenFade;
    /// <summary>Alpha change per second. Four: a covered switch takes half a second, not the four of 0.5.</summary>
    public float fadeSpeed = 4f;
    public bool fadeOnStart = true;

    /// <summary>Index (from 0) of the shown track; while loading, the level number (from 1).</summary>
    public int trackIndex;
    /// <summary>A browse-arrow click is allowed (the garage's debounce).</summary>
    public bool ObjClik = true;

    /// <summary>Raised after every redraw (<see cref="UpdateUI"/>); the screens refresh from the fields above.</summary>
    public event Action? Redrawn;
    /// <summary>Asks before quitting: Back on Main opens this prompt instead of leaving at once.</summary>
    public bool confirmQuit = true;

    /// <summary>
    /// Shows the panel of a state and the prompt (up or not). Set by a screen layer that shows panels itself;
    /// without one the panels are switched on and off here.
    /// </summary>
    public Action<State, bool>? showPanels;

    /// <summary>Plays the "Button" sound; the menu scene sets it to its sound manager.</summary>
    public Action<string>? playSound;

    SceneLoadOperation? raceLoad;
    bool fadeRunning, fadeCovered;

    protected override void Awake()
    {
        instance = this;
        LoadValues();
    }

    /// <summary>The balance, the chosen truck, the settings' stored values, ownership and locks.</summary>
    void LoadValues()
    {
        PlayerData.LoadCurrency();
        if (PlayerPrefs.HasKey(SaveKeys.SelectedVehicle)) vehicleIndex = PlayerPrefs.GetInt(SaveKeys.SelectedVehicle);
        LoadSettingValues();
        CheckForUnlockedVehiclesAndTracks();
    }

    protected override void Start()
    {
        mee = this;
        Time.timeScale = 1f;
        playerCurrency = CurrencyText();
        vehicleIndex = PlayerPrefs.GetInt(SaveKeys.SelectedVehicle, 0);
        if (vehicleIndex < 0 || vehicleIndex >= menuVehicles.Length) vehicleIndex = 0;
        RevertCustomizationChanges();
        WriteLevelFlags();
        if (ComingForUpgrade)
        {
            state = State.VehicleSelect;
            ComingForUpgrade = false;
            // The level to come back to is the one the race recorded; with one level value it already is.
            CurrentLevel = Levelmanager.RetryLevelNum;
            ShowVehicle(vehicleIndex);
            HudHooks.RunActions?.Invoke(Pagetype.upgrade, 1, 0);
        }
        else state = State.Main;
        UpdateUI();
        if (fadeOnStart) StartCoroutine(FadeOut());
        MenuHooks.HideLoadingPage?.Invoke();
        HudHooks.RunActions?.Invoke(Pagetype.menu, 1, 0);
        Log.Info($"menu: {state}, balance{playerCurrency}, trucks owned: "
            + string.Join(", ", menuVehicles.Where(v => v.unlocked).Select(v => v.resourceName))
            + $"; levels open: {menuTracks.Count(t => t.unlocked)} of {menuTracks.Length}");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (mee == this) mee = null;
    }

    protected override void Update()
    {
        UpdateTurntable(Time.deltaTime);
        if (raceLoad != null) loadingBar = raceLoad.progress;
    }

    public static string CurrencyText() => " " + PlayerData.currency.ToString("N0", CultureInfo.InvariantCulture);

    public void ButtonSFX() => playSound?.Invoke("Button");

    // ---------------------------------------------------------------- operations of the menu's buttons

    public void TrackSelect()
    {
        ButtonSFX();
        trackIndex = NewestOpenTrackIndex();
        state = State.TrackSelect;
        ScreenFadeInOut(fadeSpeed, nameof(UpdateUI));
        HudHooks.RunActions?.Invoke(Pagetype.levelselection, 1, 0);
    }

    public void VehicleSelect()
    {
        ButtonSFX();
        state = State.VehicleSelect;
        ScreenFadeInOut(fadeSpeed, nameof(UpdateUI));
        HudHooks.RunActions?.Invoke(Pagetype.upgrade, 1, 0);
    }

    public void Customize()
    {
        ButtonSFX();
        if (!CurrentVehicleOwned)
        {
            Log.Warning("Customize: the shown truck is not owned");
            return;
        }
        state = State.Customize;
        UpdateUI();
    }

    public void Settings()
    {
        ButtonSFX();
        if (state == State.Settings) state = previousState;
        else
        {
            previousState = state;
            state = State.Settings;
        }
        UpdateUI();
    }

    /// <summary>Esc, controller B, the Back buttons: one step back; on Main, asks before quitting.</summary>
    public void Back()
    {
        ButtonSFX();
        if (promptShown)
        {
            ClosePromptPanel();
            return;
        }
        switch (state)
        {
            case State.Main:
                // The promotions' exit page asks on its own; without it the menu asks.
                if (QuitRequested != null) QuitRequested();
                else if (confirmQuit) CreatePromptPanel("QUIT", "Do you really want to leave the game?", Quit, ClosePromptPanel);
                else Quit();
                return;
            case State.Settings:
                state = previousState;
                break;
            case State.TrackSelect:
                state = State.VehicleSelect;
                vehicleIndex = PlayerPrefs.GetInt(SaveKeys.SelectedVehicle, 0);
                if (vehicleIndex < 0 || vehicleIndex >= menuVehicles.Length) vehicleIndex = 0;
                ShowVehicle(vehicleIndex);
                break;
            case State.VehicleSelect:
                state = State.Main;
                break;
            case State.Customize:
                RevertCustomizationChanges();
                state = State.VehicleSelect;
                break;
            case State.Loading:
                break;
        }
        ScreenFadeInOut(fadeSpeed, nameof(UpdateUI));
    }

    /// <summary>Back on the main panel: the promotions' exit page when it is there (it asks and quits itself).</summary>
    public static Action? QuitRequested;

    void Quit()
    {
        HidePrompt();
        EngineLoop.RequestQuit();
    }

    public void ChooseVehicle()
    {
        if (!CurrentVehicleOwned)
        {
            Log.Warning("ChooseVehicle: the shown truck is not owned");
            return;
        }
        PlayerPrefs.SetInt(SaveKeys.SelectedVehicle, vehicleIndex);
        Back();
    }

    /// <summary>The garage's race button: this truck is the one raced, then on to the tracks.</summary>
    public void ChooseVehicleForRace()
    {
        if (!CurrentVehicleOwned)
        {
            Log.Warning("ChooseVehicleForRace: the shown truck is not owned");
            return;
        }
        PlayerPrefs.SetInt(SaveKeys.SelectedVehicle, vehicleIndex);
        TrackSelect();
    }

    public void NextArrow()
    {
        if (state == State.TrackSelect) BrowseTracks(+1);
        else if (state == State.VehicleSelect) BrowseVehicles(+1);
    }

    public void PreviousArrow()
    {
        if (state == State.TrackSelect) BrowseTracks(-1);
        else if (state == State.VehicleSelect) BrowseVehicles(-1);
    }

    public void ShowMoreGames() => HudHooks.ShowMoreGames?.Invoke();

    // ---------------------------------------------------------------- starting a race

    /// <summary>Why level <paramref name="levelNum"/> cannot be raced now, or null: it must exist, be open, and the chosen truck owned.</summary>
    public string? PlayProblem(int levelNum)
    {
        if (levelNum < 1 || levelNum > menuTracks.Length) return $"there is no level {levelNum}";
        if (!menuTracks[levelNum - 1].unlocked) return $"level {levelNum} is locked";
        int v = vehicleIndex;
        if (v < 0 || v >= menuVehicles.Length) return $"there is no truck {v} in the garage";
        if (!menuVehicles[v].unlocked) return $"the truck {menuVehicles[v].resourceName} is not owned";
        return null;
    }

    /// <summary>Starts level <paramref name="levelNum"/> (from 1): the race choice is stored and the race scene loads behind the progress bar.</summary>
    public void Play(int levelNum)
    {
        if (state == State.Loading) return;
        if (PlayProblem(levelNum) is string why)
        {
            Log.Warning("Play: " + why);
            return;
        }
        trackIndex = levelNum;
        CurrentLevel = levelNum;
        state = State.Loading;
        UpdateUI();
        string? scene = LevelStart.Begin(levelNum, menuTracks[levelNum - 1], vehicleIndex);
        if (scene == null) return;
        loadingBar = 0f;
        raceLoad = SceneManager.LoadSceneAsync(scene);
    }

    /// <summary>The race button of the track list: the shown record's level.</summary>
    public void PlayShown() => Play(ShownTrack + 1);

    // ---------------------------------------------------------------- redraw and fades

    public void UpdateUI()
    {
        playerCurrency = CurrencyText();
        cart = state == State.Customize;
        arrowsShown = state is State.TrackSelect or State.VehicleSelect;
        vehicleStatsShown = state is State.VehicleSelect or State.Customize;
        SetShown(vehicleStats, vehicleStatsShown);
        if (showPanels != null) showPanels(state, promptShown);
        else
        {
            SetShown(mainPanel, state == State.Main);
            SetShown(settingsPanel, state == State.Settings);
            SetShown(trackSelectPanel, state == State.TrackSelect);
            SetShown(vehicleSelectPanel, state == State.VehicleSelect);
            SetShown(loadingPanel, state == State.Loading);
            SetShown(customizePanel, state == State.Customize);
        }
        switch (state)
        {
            case State.Main:
                itemPrice = "";
                locked = false;
                HudHooks.RunActions?.Invoke(Pagetype.menu, 1, 0);
                MenuHooks.ShowRandomMoreGamesIcon?.Invoke();
                break;
            case State.Settings: menuState = "SETTINGS"; break;
            case State.TrackSelect:
                menuState = "TRACK SELECT";
                UpdateTrackDetails();
                break;
            case State.VehicleSelect:
                menuState = "VEHICLE SELECT";
                UpdateVehicleDetails();
                break;
            case State.Customize:
                menuState = "CUSTOMIZE";
                UpdateCustomizeView();
                break;
        }
        Redrawn?.Invoke();
    }

    static void SetShown(GameObject? panel, bool on)
    {
        if (panel != null && panel.activeSelf != on) panel.SetActive(on);
    }

    /// <summary>
    /// Covers the screen, redraws, uncovers. A second call while one runs never loses its redraw: before the
    /// cover is complete the coming redraw shows the newest state; after it, the redraw happens at once.
    /// </summary>
    public void ScreenFadeInOut(float speed, string functionName)
    {
        if (!fadeOnStart)
        {
            UpdateUI();
            return;
        }
        if (fadeRunning)
        {
            if (fadeCovered) UpdateUI();
            return;
        }
        StartCoroutine(FadeInOut(speed));
    }

    /// <summary>A fade is running (covering, covered or uncovering).</summary>
    public bool Fading => fadeRunning;

    /// <summary>Ends a running fade at once in its final state (a key press skips it).</summary>
    public void SkipFade()
    {
        if (!fadeRunning) return;
        if (!fadeCovered) UpdateUI();
        fadeCovered = true;
        screenFade = 0f;
    }

    IEnumerator FadeInOut(float speed)
    {
        fadeRunning = true;
        fadeCovered = false;
        while (screenFade < 1f && !fadeCovered)
        {
            screenFade = MathF.Min(1f, screenFade + speed * Time.unscaledDeltaTime);
            yield return null;
        }
        if (!fadeCovered)
        {
            yield return new WaitForSecondsRealtime(0.01f);
            if (!fadeCovered)
            {
                fadeCovered = true;
                UpdateUI();
                yield return new WaitForSecondsRealtime(0.1f);
            }
        }
        while (screenFade > 0f)
        {
            screenFade = MathF.Max(0f, screenFade - speed * Time.unscaledDeltaTime);
            yield return null;
        }
        fadeRunning = false;
        fadeCovered = false;
    }

    /// <summary>The menu opens covered and clears; nothing happens when a fade already covers it.</summary>
    IEnumerator FadeOut()
    {
        if (screenFade > 0f) yield break;
        screenFade = 1f;
        while (screenFade > 0f && !fadeRunning)
        {
            screenFade = MathF.Max(0f, screenFade - fadeSpeed * Time.unscaledDeltaTime);
            yield return null;
        }
    }
}

/// <summary>
/// Where the menu meets the promotions beyond the race screen's hooks (<see cref="HudHooks"/> carries the page
/// actions and the more-games link for both); null means that part is not there.
/// </summary>
public static class MenuHooks
{
    /// <summary>Hides the remote configuration's loading page when the menu starts.</summary>
    public static Action? HideLoadingPage;
    /// <summary>Shows a random more-games icon on the main panel.</summary>
    public static Action? ShowRandomMoreGamesIcon;
}
