namespace DuneCargo.Engine;

/// <summary>Progress of a background scene load; routines can yield it.</summary>
public sealed class SceneLoadOperation : IAsyncWait
{
    public string sceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    internal int framesLeft;
    internal SceneLoadOperation(string name, int frames) { sceneName = name; framesLeft = frames; }
}

/// <summary>Named scene builders. Loading replaces every object not kept across loads.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    static string? pendingLoad;
    static SceneLoadOperation? pendingAsync;

    /// <summary>Frames a background load spreads its progress over before the scene appears.</summary>
    public static int BackgroundLoadFrames { get; set; } = 20;

    public static string ActiveSceneName { get; private set; } = "";
    public static bool Building { get; private set; }
    public static int LoadCount { get; private set; }

    /// <summary>Milliseconds the last scene took to load: the old scene's teardown and the new one's build.</summary>
    public static double LastLoadMs { get; private set; }

    /// <summary>Raised after a scene has been built (the program hooks renderers and reports here).</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Fallback builder for names nobody registered (a placeholder screen instead of nothing).</summary>
    public static Action<string>? MissingSceneBuilder { get; set; }

    public static void Register(string name, Action builder) => builders[name] = builder;
    public static bool IsRegistered(string name) => builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>Loads at the end of the current frame, or at once when called between frames.</summary>
    public static void LoadScene(string name)
    {
        if (EngineLoop.InFrame || Building) { pendingLoad = name; pendingAsync = null; return; }
        LoadNow(name);
    }

    public static void LoadScene(int index)
    {
        var names = builders.Keys.ToList();
        if (index >= 0 && index < names.Count) LoadScene(names[index]);
        else Log.Error($"no scene with index {index}");
    }

    /// <summary>Loads over several frames, reporting progress 0..1; the scene appears when done.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, Math.Max(1, BackgroundLoadFrames));
        pendingAsync = op;
        pendingLoad = null;
        return op;
    }

    internal static void ProcessPending()
    {
        if (pendingLoad != null)
        {
            var n = pendingLoad; pendingLoad = null;
            LoadNow(n);
            return;
        }
        if (pendingAsync is { } op)
        {
            op.framesLeft--;
            op.progress = Math.Min(0.9f, 0.9f * (1f - op.framesLeft / (float)Math.Max(1, BackgroundLoadFrames)));
            if (op.framesLeft <= 0)
            {
                pendingAsync = null;
                LoadNow(op.sceneName);
                op.progress = 1f;
                op.isDone = true;
            }
        }
    }

    static void LoadNow(string name)
    {
        Action? builder = builders.GetValueOrDefault(name);
        if (builder == null && MissingSceneBuilder == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var s in EngineLoop.SystemsSnapshot()) s.SceneUnloading();
        foreach (var go in EngineLoop.AllObjects.ToArray())
            if (!go.destroyed && go.transform.parent == null && !go.persistent) EngineLoop.DestroyNow(go);
        EngineLoop.FlushOutsideFrame();
        ActiveSceneName = name;
        Time.levelLoadTime = Time.scaledTime;
        LoadCount++;
        Building = true;
        try
        {
            if (builder != null) builder();
            else MissingSceneBuilder!(name);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{name}' failed: {e}");
        }
        finally { Building = false; }
        EngineLoop.FlushOutsideFrame();
        LastLoadMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Sets the active name without building (tests that assemble a scene by hand).</summary>
    public static void SetActiveSceneName(string name) => ActiveSceneName = name;

    internal static void ResetState()
    {
        pendingLoad = null;
        pendingAsync = null;
        ActiveSceneName = "";
        Building = false;
    }

    /// <summary>Forgets every registered builder (tests).</summary>
    public static void ClearRegistry() => builders.Clear();
}
