using System.Diagnostics;
using DuneCargo.Desktop.Rendering;
using DuneCargo.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace DuneCargo.Desktop;

/// <summary>The game in a window: real frame times, paced to the monitor, drawn each frame.</summary>
sealed class WindowRunner(Options o, StopRules rules, FrameStats stats)
{
    /// <summary>Returned by <see cref="Run"/> when no window could be opened.</summary>
    public const int NoWindow = -1;

    public static string NoDisplayMessage(string why) =>
        $"DuneCargo: cannot open a window: {why}.\n"
        + "Run with --headless to play without a window, or under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" DuneCargo ...";

    bool screenshotFailed;
    int shotsTaken;
    bool focusSeen, focused;
    FrameRenderer? renderer;

    // Backends that live as long as the window (input, audio) go here: started after the window opens,
    // polled before each engine frame, stopped before it closes.
    readonly List<IWindowBackend> backends = new() { new Platform.PlatformBackend() };

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Platform.SoftwareRenderer.Configure();
        Raylib.InitWindow(o.WindowWidth ?? 1280, o.WindowHeight ?? 720, "Dune Cargo");
        // A failed window has no GL context; closing it would touch GL, so it is left alone.
        if (!Raylib.IsWindowReady()) return NoWindow;

        try
        {
            Raylib.SetWindowMinSize(320, 180);
            // Esc belongs to the game (back, pause), not to raylib's built-in quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();
            Game.Menu.WindowSettings.Monitor = () =>
            {
                int m = Raylib.GetCurrentMonitor();
                return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            };
            Game.Menu.WindowSettings.Applier = ApplyWindow;
            // The command line's --window and --fullscreen win over the stored choice for this run.
            if (o.WindowWidth == null && !o.Fullscreen) Game.Menu.WindowSettings.ApplyStored();
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (hz <= 0) hz = 60;
            Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, "
                + (o.Uncapped ? "frame rate uncapped" : $"frame rate capped at {hz} Hz"));
            renderer = new FrameRenderer();
            renderer.Load();
            foreach (var b in backends) b.Start();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            string first = Program.FirstScene(o);
            // The shaders' first use is paid here, not in the first race frame; behind the splash it waits for
            // the splash's first frame, so the launch shows a picture as soon as before.
            if (first != Game.Menu.FrontEndScenes.Splash) renderer.WarmUp();
            stats.SceneRequested();
            SceneManager.LoadScene(first);
            Loop(o.Uncapped ? 0 : Stopwatch.Frequency / hz);
            EngineLoop.NotifyQuit();
        }
        finally
        {
            Game.Menu.WindowSettings.Applier = null;
            Game.Menu.WindowSettings.Monitor = null;
            for (int i = backends.Count - 1; i >= 0; i--) backends[i].Stop();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
        return screenshotFailed ? Program.ExitFailed : Program.ExitOk;
    }

    void Loop(long periodTicks)
    {
        long prevStart = Stopwatch.GetTimestamp();
        long nextDeadline = prevStart;
        float dt = periodTicks > 0 ? periodTicks / (float)Stopwatch.Frequency : 1f / 60f;
        // raylib's EndDrawing is done in two halves: the frame is handed to the GL at once, and shown (swapped) only
        // after the next frame's game update and the renderer's preparation of it. A software renderer shades the
        // end of the frame on its own threads meanwhile, instead of this thread waiting for it in the swap.
        bool swapPending = false;
        while (true)
        {
            if (swapPending) Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose()) { rules.Stop("the window was closed"); break; }
            // A run that ends with an "--at end" screenshot draws one more frame for it.
            bool stopping = rules.ShouldStop(Time.unscaledTimeAsDouble);
            if (stopping && !EndShotPending()) break;

            long start = Stopwatch.GetTimestamp();
            HandleWindowKeys();
            TrackFocus();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Screen.SetSize(w, h);
            for (int i = 0; i < backends.Count; i++) backends[i].BeforeFrame();

            EngineLoop.Frame(dt);
            long drawStart = Stopwatch.GetTimestamp();
            renderer!.Prepare(w, h);
            double swapMs = swapPending ? Swap() : 0;
            swapPending = false;
            Raylib.BeginDrawing();
            Rlgl.ClearColor(0, 0, 0, 255);
            GlCalls.ClearDepth(colour: true);
            renderer.Draw(w, h);
            bool shotNow = false;
            while (shotsTaken < o.Shots.Count)
            {
                var shot = o.Shots[shotsTaken];
                bool due = shot.AtEnd ? stopping : Time.unscaledTimeAsDouble >= shot.At - 1e-6;
                if (!due) break;
                TakeScreenshot(shot.File);
                shotsTaken++;
                shotNow = true;
            }
            renderer.Passes.Restart();
            Rlgl.DrawRenderBatchActive();
            GlCalls.Flush();
            swapPending = true;
            renderer.Passes.End(DrawPasses.Pass.Present);
            renderer.Passes.Add(DrawPasses.Pass.Present, swapMs);
            double drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;

            if (periodTicks > 0) nextDeadline = Pace(nextDeadline, periodTicks);
            long end = Stopwatch.GetTimestamp();
            stats.Add((end - start) * 1000.0 / Stopwatch.Frequency, EngineLoop.LastUpdateMs, EngineLoop.LastPhysicsMs, drawMs);
            stats.AddDraw(renderer.Passes, renderer.DrawCalls, renderer.Triangles);
            if (!renderer.WarmedUp)
            {
                // The warm-up draws a pixel into the back buffer: show this frame first.
                Swap();
                swapPending = false;
                Raylib.PollInputEvents();
                renderer.WarmUp();
            }

            // The next frame advances by the real time this one took (cap wait included).
            long nextStart = Stopwatch.GetTimestamp();
            dt = (float)((nextStart - prevStart) / (double)Stopwatch.Frequency);
            prevStart = nextStart;

            if (stopping) break;
            bool lastShot = shotNow && shotsTaken == o.Shots.Count;
            if (lastShot && o.MaxSeconds == null && !o.UntilFinish) { rules.Stop("screenshot taken"); break; }
        }
        if (swapPending) Swap();
    }

    /// <summary>Shows the frame drawn last (waiting for the GL to finish it); milliseconds taken.</summary>
    static double Swap()
    {
        long t = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>Windowed at the stored size, or a borderless window over the monitor.</summary>
    static void ApplyWindow(Game.Menu.WindowMode mode, int w, int h)
    {
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if ((mode == Game.Menu.WindowMode.Borderless) != borderless) Raylib.ToggleBorderlessWindowed();
        if (mode == Game.Menu.WindowMode.Windowed && w > 0 && h > 0) Raylib.SetWindowSize(w, h);
        Log.Info($"window: {mode}{(mode == Game.Menu.WindowMode.Windowed && w > 0 ? $" {w}x{h}" : "")}");
    }

    bool EndShotPending()
    {
        for (int i = shotsTaken; i < o.Shots.Count; i++)
            if (o.Shots[i].AtEnd) return true;
        return false;
    }

    void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        // The placeholder title screen has no menu yet; Esc there leaves the game.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) && SceneManager.ActiveSceneName == TitleScene.Name)
            EngineLoop.RequestQuit();
    }

    void TrackFocus()
    {
        bool now = Raylib.IsWindowFocused();
        // A window that never had focus (Xvfb without a window manager) has not lost it either.
        if (!focusSeen)
        {
            if (!now) return;
            focusSeen = true;
            focused = true;
            return;
        }
        if (now == focused) return;
        focused = now;
        EngineLoop.SetApplicationFocus(now);
    }

    /// <summary>Waits for the next frame deadline; a frame that overran starts the schedule afresh.</summary>
    static long Pace(long deadline, long period)
    {
        deadline += period;
        long now = Stopwatch.GetTimestamp();
        if (now >= deadline) return now - deadline > period ? now : deadline;
        long sleepUntil = deadline - Stopwatch.Frequency / 500; // sleep to 2 ms before, then spin
        long remaining = sleepUntil - now;
        if (remaining > 0) Thread.Sleep(TimeSpan.FromTicks(remaining * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(64);
        return deadline;
    }

    void TakeScreenshot(string file)
    {
        string path = Path.GetFullPath(file);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: cannot create the folder of {path}: {e.Message}");
            screenshotFailed = true;
            return;
        }
        // What is queued must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot saved to {path} at game second {Time.unscaledTimeAsDouble:0.###}");
        else
        {
            Log.Error($"screenshot: cannot write {path}");
            screenshotFailed = true;
        }
    }
}

/// <summary>A platform service bound to the window's lifetime (input, audio).</summary>
interface IWindowBackend
{
    void Start();
    /// <summary>Called every frame before the engine's frame (poll devices here).</summary>
    void BeforeFrame();
    void Stop();
}
