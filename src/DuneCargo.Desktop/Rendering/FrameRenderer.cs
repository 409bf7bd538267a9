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

    public FrameRenderer()
    {
        scene = new SceneRenderer(cache, fonts);
        ui = new UiRenderer(cache, fonts);
        previousMeasurer = TextMetrics.measurer;
    }

    public int DrawCalls => scene.DrawCalls;
    public int MeshUploads => cache.MeshUploads;

    public void Load()
    {
        scene.Load();
        // Layout (wrapping, best fit) measures with the glyphs that are drawn.
        TextMetrics.measurer = fonts;
    }

    public void Draw(int width, int height)
    {
        // A new scene leaves the old one's meshes behind; free what the next frames do not draw again.
        if (SceneManager.LoadCount != sceneLoads)
        {
            if (sceneLoads >= 0) cache.SweepSoon();
            sceneLoads = SceneManager.LoadCount;
        }
        cache.BeginFrame();
        scene.Draw(width, height);
        ui.Draw(width, height);
    }

    public void Dispose()
    {
        Log.Info($"renderer: {scene.DrawCalls} draw calls and {scene.Triangles} triangles in the last frame, {cache.MeshUploads} mesh uploads in all");
        TextMetrics.measurer = previousMeasurer;
        scene.Dispose();
        fonts.Dispose();
        cache.Dispose();
    }
}
