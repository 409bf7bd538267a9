using DuneCargo.Engine;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// Draws one frame of the active scene: every camera, then every canvas. Owns the GPU copies, shaders and
/// fonts; create it after the window is open and dispose it before the window closes.
/// </summary>
sealed class FrameRenderer : IDisposable
{
    readonly GpuCache cache = new();
    readonly FontBank fonts = new();
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly ITextMeasurer previousMeasurer;
    int sceneLoads = -1;

    /// <summary>This frame's drawing time by pass (the window loop books the hand-over, <see cref="DrawPasses.Pass.Present"/>).</summary>
    public readonly DrawPasses Passes = new();

    public FrameRenderer()
    {
        scene = new SceneRenderer(cache, fonts, Passes);
        ui = new UiRenderer(cache, fonts);
        previousMeasurer = TextMetrics.measurer;
    }

    public int DrawCalls => scene.DrawCalls;
    public int Triangles => scene.Triangles;
    public int MeshUploads => cache.MeshUploads;

    public void Load()
    {
        GlCalls.Load();
        fonts.BakeAhead();
        scene.Load();
        // Layout (wrapping, best fit) measures with the glyphs that are drawn.
        TextMetrics.measurer = fonts;
    }

    public bool WarmedUp { get; private set; }

    /// <summary>
    /// Has the software renderer compile what the scenes draw with, once (see <see cref="SceneRenderer.WarmUp"/>).
    /// Call it outside a frame's drawing: it leaves a pixel in the back buffer that the next frame clears.
    /// </summary>
    public void WarmUp()
    {
        if (WarmedUp) return;
        WarmedUp = true;
        scene.WarmUp();
        ui.WarmUp(Screen.width, Screen.height);
    }

    bool prepared;

    /// <summary>
    /// Works out this frame's drawing without touching a pixel: the cameras' culled and sorted meshes and the UI's
    /// layout. The window calls it before showing the last frame, while the software renderer finishes that frame's
    /// pixels; <see cref="Draw"/> does it first when it was not called.
    /// </summary>
    public void Prepare(int width, int height)
    {
        // A new scene leaves the old one's meshes behind; free what the next frames do not draw again.
        if (SceneManager.LoadCount != sceneLoads)
        {
            if (sceneLoads >= 0) cache.SweepSoon();
            sceneLoads = SceneManager.LoadCount;
            BakeSceneFonts(height);
        }
        prepared = true;
        Passes.BeginFrame();
        cache.BeginFrame();
        try { scene.Prepare(width, height); }
        catch (Exception e) when (e is not OutOfMemoryException) { DrawErrors.Report($"renderer: the scene could not be drawn: {e.GetType().Name}: {e.Message}"); }
        Passes.Restart();
        try { ui.Prepare(width, height); }
        catch (Exception e) when (e is not OutOfMemoryException) { DrawErrors.Report($"UI: the screen could not be drawn: {e.GetType().Name}: {e.Message}"); }
        Passes.End(DrawPasses.Pass.Ui);
    }

    public void Draw(int width, int height)
    {
        if (!prepared) Prepare(width, height);
        prepared = false;
        Passes.Restart();
        try { scene.Draw(width, height); }
        catch (Exception e) when (e is not OutOfMemoryException) { DrawErrors.Report($"renderer: the scene could not be drawn: {e.GetType().Name}: {e.Message}"); }
        Passes.Restart();
        try { ui.Draw(width, height); }
        catch (Exception e) when (e is not OutOfMemoryException) { DrawErrors.Report($"UI: the screen could not be drawn: {e.GetType().Name}: {e.Message}"); }
        Passes.End(DrawPasses.Pass.Ui);
    }

    /// <summary>
    /// Bakes, while the scene is loading, every font size its labels need (hidden panels too), so a panel that
    /// appears mid-race does not stall a frame rasterising its font.
    /// </summary>
    void BakeSceneFonts(int height)
    {
        foreach (var t in EngineObject.FindObjectsOfType<Engine.Text>(includeInactive: true))
        {
            var canvas = t.GetComponentInParent<Canvas>();
            float scale = canvas != null ? canvas.ScaleFor(Screen.width, height) : 1f;
            fonts.For(t.fontSize * scale, t.bold);
            if (t.resizeTextForBestFit) fonts.For(t.resizeTextMaxSize * scale, t.bold);
        }
    }

    public void Dispose()
    {
        Log.Info($"renderer: {scene.DrawCalls} draw calls and {scene.Triangles} triangles in the last frame, {cache.MeshUploads} mesh uploads in all");
        TextMetrics.measurer = previousMeasurer;
        scene.Dispose();
        ui.Dispose();
        fonts.Dispose();
        cache.Dispose();
    }
}

/// <summary>Drawing failures go to the log once each, not once per frame.</summary>
static class DrawErrors
{
    static readonly HashSet<string> seen = new();

    public static void Report(string message)
    {
        if (seen.Count < 100 && seen.Add(message)) Log.Error(message);
    }
}
