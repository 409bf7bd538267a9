using DuneCargo.Engine;

namespace DuneCargo.Game.Menu;

/// <summary>The splash: the game's name fading in, then the next scene after a short while or at any key or click.</summary>
public class SplashIntroScene : Behaviour
{
    public string nextSceneName = LoadingScene.Name;
    public float timeToLoadNextScene = 1.5f;

    /// <summary>0..1 over the splash, for the fade of its title.</summary>
    public float Shown => timeToLoadNextScene > 0f ? Math.Clamp(elapsed / timeToLoadNextScene, 0f, 1f) : 1f;

    float elapsed;
    bool leaving;

    protected override void Start() => Invoke(nameof(LoadNextScene), timeToLoadNextScene);

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        // Skippable: a key, a click, a touch or a controller button (the first frame's held keys do not count).
        if (elapsed > 0.1f && (Input.anyKeyDown || Input.touchCount > 0)) LoadNextScene();
    }

    public void LoadNextScene()
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke(nameof(LoadNextScene));
        SceneManager.LoadScene(nextSceneName);
    }
}
