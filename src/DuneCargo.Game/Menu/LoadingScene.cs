using DuneCargo.Engine;

namespace DuneCargo.Game.Menu;

/// <summary>
/// The first real scene: it makes the object that lives through every later scene change, shows the loading page
/// with a hint, and after <see cref="loadingTime"/> goes on to the menu. The remote configuration and the
/// cross-promotion put their controllers on the long-lived object through <see cref="Populate"/>; when they
/// say they run the start-up sequence (agreement, welcome bonus, next scene) this scene leaves it to them.
/// </summary>
public class LoadingScene : Behaviour
{
    public const string Name = "Loading";
    /// <summary>Name of the object that survives every scene change.</summary>
    public const string LongLivedName = "GameServices";

    /// <summary>
    /// Called once, when the long-lived object is made: add components to it. Return true when they take over
    /// the start-up sequence (and load the next scene themselves).
    /// </summary>
    public static Func<GameObject, bool>? Populate;

    /// <summary>The long-lived object (null before the loading scene first ran).</summary>
    public static GameObject? LongLived { get; private set; }
    static bool takenOver;

    public string nextSceneName = MenuManager.SceneName;
    /// <summary>
    /// Seconds the loading page shows before the menu when nobody took the start-up over (nothing else is loading
    /// then, so it does not hold the player up). Whoever takes it over sets the longest it may wait: the bar runs over it.
    /// </summary>
    public float loadingTime;
    /// <summary>The visible loading part of the page (word, bar, hint); the promotions show and hide it.</summary>
    public GameObject? page;

    protected override void Start()
    {
        if (LongLived == null || !LongLived.IsAlive)
        {
            LongLived = new GameObject(LongLivedName);
            DontDestroyOnLoad(LongLived);
            takenOver = Populate?.Invoke(LongLived) == true;
        }
        if (!takenOver) Invoke(nameof(LoadNext), loadingTime);
    }

    public void LoadNext() => SceneManager.LoadScene(nextSceneName);

    /// <summary>Tests start afresh.</summary>
    public static void ResetForTests()
    {
        if (LongLived != null && LongLived.IsAlive) EngineObject.DestroyImmediate(LongLived);
        LongLived = null;
        takenOver = false;
    }
}

/// <summary>The loading page: a random hint each time it is shown.</summary>
public class LoadingPage : Behaviour
{
    /// <summary>The hint shown now.</summary>
    public string Hint_txt = "";
    public string[] HelpText = DefaultHints;

    public static readonly string[] DefaultHints =
    {
        "Nitro refills by itself: save it for the long straights.",
        "The handbrake swings the heavy rear round tight bends.",
        "Finish in the top three on the newest track to open the next one.",
        "Upgrades bought in the garage stay on that truck.",
        "Press Enter to put a stuck truck back on the road.",
        "V switches the view; Q and E look left and right.",
        "Soft sand slows you down: keep the wheels on the road.",
    };

    protected override void OnEnable()
    {
        Hint_txt = HelpText.Length == 0 ? "" : HelpText[GameRandom.Range(0, HelpText.Length)] ?? "";
    }
}
