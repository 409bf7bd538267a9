using System.Runtime.InteropServices;
using DuneCargo.Desktop.Services;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitBadOption = 2;

    /// <summary>The parsed command line of this run, for any part of the program that needs it.</summary>
    public static Options Options { get; private set; } = new();

    /// <summary>The per-user data folder of this run (store, cached documents, log).</summary>
    public static string DataFolder { get; private set; } = "";

    /// <summary>The phone services' desktop stand-ins of this run (built once the store is open).</summary>
    public static PlatformServices? Services { get; private set; }

    public static int Main(string[] args)
    {
        GameStartup.Install();
        return Run(args, Console.Out, Console.Error);
    }

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"DuneCargo: {parsed.Error}");
            stderr.WriteLine(CommandLine.HelpHint);
            return ExitBadOption;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            stdout.Write(CommandLine.HelpText());
            return ExitOk;
        }
        ScriptedInput? script = null;
        if (o.Script != null && ScriptSetup.Load(o.Script, out script) is string scriptError)
        {
            stderr.WriteLine($"DuneCargo: {scriptError}");
            stderr.WriteLine(CommandLine.HelpHint);
            return ExitBadOption;
        }
        if (!o.Headless && DisplayProbe.Problem() is string noDisplay)
        {
            stderr.WriteLine(WindowRunner.NoDisplayMessage(noDisplay));
            return ExitFailed;
        }

        Options = o;
        if (o.Clock is DateTime clock) Clock.StartAt(clock);
        string? folderError = DataFolderSetup.Prepare(o.DataDir, out string folder);
        DataFolder = folder;
        if (folderError != null)
        {
            stderr.WriteLine($"DuneCargo: {folderError}");
            return ExitFailed;
        }

        if (o.Verbose) Log.MinimumStderrLevel = LogLevel.Debug;
        using var stop = new StopSignals(o.Report != null);
        DesktopPlatform? platform = null;
        int code;
        Platform.AudioRecorder? recorder = null;
        try
        {
            Log.Info($"Dune Cargo starting ({(o.Headless ? "headless" : "window")}), data folder {DataFolder}");
            DataFolderSetup.OpenStore(DataFolder);
            platform = new DesktopPlatform(o, DataFolder, PlayerPrefs.Current);
            Services = platform.Services;
            SaveStatusLine.Install();
            if (o.Seed is int seed) GameHooks.SeedRandom(seed);
            GameHooks.RegisterScenes();
            if (!SceneManager.IsRegistered(Rendering.RenderTestScene.Name)) Rendering.RenderTestScene.Register();
            if (!SceneManager.IsRegistered(Rendering.TruckLineupScene.Name)) Rendering.TruckLineupScene.Register();
            if ((UnknownScene(o) ?? GameHooks.CheckOptions(o)) is string badOption)
            {
                stderr.WriteLine($"DuneCargo: {badOption}");
                stderr.WriteLine(CommandLine.HelpHint);
                return ExitBadOption;
            }

            if (o.AudioOut != null)
            {
                recorder = Platform.AudioRecorder.Start(o.AudioOut, out string? audioError);
                if (recorder == null)
                {
                    stderr.WriteLine($"DuneCargo: {audioError}");
                    return ExitFailed;
                }
            }
            if (script != null) ScriptSetup.Install(o.Script!, script);
            var stats = new FrameStats();
            var rules = new StopRules(o, stop);
            code = o.Headless ? HeadlessRunner.Run(o, rules, stats) : new WindowRunner(o, rules, stats).Run();
            if (code == WindowRunner.NoWindow)
            {
                stderr.WriteLine(WindowRunner.NoDisplayMessage("the window failed to open"));
                code = ExitFailed;
            }
            else
            {
                if (code == ExitOk && GameHooks.Failure() is string failure)
                {
                    stderr.WriteLine($"DuneCargo: {failure}");
                    code = ExitFailed;
                }
                var summary = stats.Summary(Time.unscaledTimeAsDouble, EngineLoop.TotalFixedSteps);
                Log.Info($"stopped after {summary.GameSeconds:0.###} game seconds, {summary.Frames} frames: {rules.Reason}");
                if (o.Report != null && ReportWriter.Write(o.Report, summary) is string reportError)
                {
                    Log.Error(reportError);
                    code = ExitFailed;
                }
            }
        }
        catch (Exception e)
        {
            // Behaviours are guarded by the loop; this is the program itself failing. Keep the trace in the log only.
            Log.ToStderr = false;
            Log.Error($"the game stopped on an unexpected error: {e}");
            Log.ToStderr = true;
            stderr.WriteLine($"DuneCargo: stopped on an unexpected error: {e.GetType().Name}: {e.Message} (details in {Path.Combine(DataFolder, DataFolderSetup.LogFileName)})");
            code = ExitFailed;
        }
        finally
        {
            if (recorder != null)
            {
                recorder.Close();
                Log.Info($"sound written to {recorder.Path} ({recorder.Seconds:0.0} s; loudest: {recorder.LoudestClips()})");
            }
            platform?.Dispose();
            Services = null;
            DataFolderSetup.CloseStore();
            Log.CloseFile();
        }
        return code;
    }

    /// <summary>--scene names a scene that is not registered: the message lists the ones that are.</summary>
    static string? UnknownScene(Options o)
    {
        if (o.Scene == null || SceneManager.IsRegistered(o.Scene)) return null;
        var names = SceneManager.RegisteredNames.Order(StringComparer.Ordinal);
        return $"--scene: no scene is called '{o.Scene}'. The scenes are: {string.Join(", ", names)}.";
    }

    /// <summary>The scene a run starts on: --scene, else the game's choice (the game is asked either way, so it can
    /// set up what its scenes need).</summary>
    internal static string FirstScene(Options o)
    {
        string scene = GameHooks.FirstScene(o);
        return o.Scene ?? scene;
    }
}

/// <summary>
/// Ctrl+C and SIGTERM end the run cleanly (report written, store closed) at the next frame; a second Ctrl+C kills.
/// The loop only looks between frames, so a frame that does not end (a scene being built) would keep the program
/// alive: after <see cref="Grace"/> the program ends from the signal's own thread. Every store write is already
/// committed, so nothing saved is lost; only the report of that run is missing (exit 1 when one was asked for).
/// </summary>
sealed class StopSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    volatile bool requested;
    volatile bool disposed;
    readonly bool reportAsked;
    readonly PosixSignalRegistration? term;
    Timer? watchdog;

    public bool Requested => requested;

    public StopSignals(bool reportAsked = false)
    {
        this.reportAsked = reportAsked;
        Console.CancelKeyPress += OnCancel;
        try { term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Request(); }); }
        catch (PlatformNotSupportedException) { term = null; }
    }

    void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = !requested;
        Request();
    }

    void Request()
    {
        requested = true;
        watchdog ??= new Timer(_ => EndNow(), null, Grace, Timeout.InfiniteTimeSpan);
    }

    void EndNow()
    {
        if (disposed) return; // the run ended in time
        Console.Error.WriteLine($"DuneCargo: still busy {Grace.TotalSeconds:0} s after the stop signal (building a scene?); ending now"
            + (reportAsked ? ", without the report" : ""));
        Environment.Exit(reportAsked ? Program.ExitFailed : Program.ExitOk);
    }

    public void Dispose()
    {
        disposed = true;
        watchdog?.Dispose();
        Console.CancelKeyPress -= OnCancel;
        term?.Dispose();
    }
}

/// <summary>When a run ends: quit requested, --max-seconds reached, or (--until-finish) the race is over.</summary>
sealed class StopRules(Options options, StopSignals signals)
{
    bool raceOverFailed;

    public string Reason { get; private set; } = "";

    public bool ShouldStop(double gameSeconds)
    {
        if (signals.Requested) return Stop("interrupted");
        if (EngineLoop.QuitRequested) return Stop("the game asked to quit");
        if (options.MaxSeconds is float max && gameSeconds >= max - 1e-6) return Stop($"--max-seconds {max} reached");
        if (options.UntilFinish && !raceOverFailed)
        {
            try
            {
                if (GameHooks.RaceOver()) return Stop("the race is over");
            }
            catch (Exception e)
            {
                raceOverFailed = true;
                Log.Error($"--until-finish: the race-over test failed and is ignored from now on: {e.Message}");
            }
        }
        return false;
    }

    public bool Stop(string reason)
    {
        Reason = reason;
        return true;
    }
}
