/*
 * Loads the first scene, then steps and times engine frames until the stop rules, asked before
 * each one, end the run.
 */
using System.Diagnostics;
using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>No window, no audio: fixed frame steps as fast as the machine goes.</summary>
static class HeadlessRunner
{
    public static int Run(Options o, StopRules rules, FrameStats stats)
    {
        Log.Info($"headless, {o.FrameStep * 1000:0.###} ms per frame");
        Presentation.Drawn = false;
        try
        {
            // Stamped before the load, so the scene-load figure covers both LoadScene and the
            // first frame.
            stats.SceneRequested();
            SceneManager.LoadScene(Program.FirstScene(o));
            while (!rules.ShouldStop(Time.unscaledTimeAsDouble))
            {
                long t0 = Stopwatch.GetTimestamp();
                EngineLoop.Frame(o.FrameStep);
                // Nothing is drawn here, so the draw time is a constant 0.
                stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, EngineLoop.LastUpdateMs, EngineLoop.LastPhysicsMs, 0);
            }
            EngineLoop.NotifyQuit();
            return Program.ExitOk;
        }
        finally
        {
            // Restored even when a frame throws, though NotifyQuit is then skipped.
            Presentation.Drawn = true;
        }
    }
}
