namespace DuneCargo.Engine;

/// <summary>
/// A platform service that the frame loop drives: input polling at frame start, the physics step after each
/// round of FixedUpdate, audio and other bookkeeping at frame end.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;
    void BeginFrame() { }
    /// <summary>Runs once per fixed step, after every FixedUpdate of that step.</summary>
    void FixedStep(float dt) { }
    /// <summary>Runs after LateUpdate and end-of-frame destruction, before drawing.</summary>
    void EndFrame() { }
    /// <summary>The scene is about to be replaced (objects kept across loads stay).</summary>
    void SceneUnloading() { }
    /// <summary>The engine is reset (tests) or shutting down.</summary>
    void Reset() { }
}
