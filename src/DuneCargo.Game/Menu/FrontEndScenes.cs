using DuneCargo.Engine;

namespace DuneCargo.Game.Menu;

/// <summary>The scenes before a race, in the order the game goes through them: splash, loading, "0_Garage_menu".</summary>
public static class FrontEndScenes
{
    public const string Splash = "Splash";

    /// <summary>Adds the splash's and the loading page's look; set by the screen code.</summary>
    public static Action<SplashIntroScene>? BuildSplashScreen;
    public static Action<LoadingPage>? BuildLoadingScreen;

    public static void Register()
    {
        Screens.FrontEndLook.Install();
        SceneManager.Register(Splash, BuildSplash);
        SceneManager.Register(LoadingScene.Name, BuildLoading);
        MenuScene.Register();
    }

    static void BuildSplash()
    {
        RenderSettings.ResetToDefaults();
        var splash = new GameObject("Splash").AddComponent<SplashIntroScene>();
        BuildSplashScreen?.Invoke(splash);
    }

    static void BuildLoading()
    {
        RenderSettings.ResetToDefaults();
        var go = new GameObject("Loading");
        go.AddComponent<LoadingScene>();
        var page = go.AddComponent<LoadingPage>();
        BuildLoadingScreen?.Invoke(page);
    }

    /// <summary>
    /// What the program does at start-up for the front end: the stored graphics quality and volume, the
    /// balance a first launch starts with.
    /// </summary>
    public static void ApplyStoredSettings()
    {
        GraphicsQuality.ApplyStored();
        AudioVolume.Apply();
        PlayerData.startingCurrency = FirstLaunchCurrency;
    }

    /// <summary>
    /// The balance of a first launch: enough for the second truck, so a new player can try the garage before the
    /// first race pays anything.
    /// </summary>
    public const int FirstLaunchCurrency = 20000;
}
