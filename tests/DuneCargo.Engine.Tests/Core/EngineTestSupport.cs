namespace DuneCargo.Engine.Tests.Core;

/// <summary>Starts every test with a fresh engine world and keeps the log's warnings and errors for inspection.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly List<string> Problems = new();
    readonly Action<LogLevel, string> onLog;

    protected EngineTest()
    {
        Log.ToStderr = false;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        onLog = (level, message) => { if (level != LogLevel.Info) Problems.Add(message); };
        Log.Written += onLog;
    }

    public virtual void Dispose()
    {
        Log.Written -= onLog;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) EngineLoop.Frame(dt);
    }
}
