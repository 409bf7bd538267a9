using System.Runtime.InteropServices;
using DuneCargo.Engine;

namespace DuneCargo.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitBadOption = 2;

    /// <summary>The parsed command line of this run, for any part of the program that needs it.</summary>
    public static Options Options { get; private set; } = new();

    /// <summary>The per-user data folder of this run (store, cached documents, log).</summary>
    public static string DataFolder { get; private set; } = "";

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
        string? folderError = DataFolderSetup.Prepare(o.DataDir, out string folder);
        DataFolder = folder;
        if (folderError != null)
        {
            stderr.WriteLine($"DuneCargo: {folderError}");
            return ExitFailed;
        }

        if (o.Verbose) Log.MinimumStderrLevel = LogLevel.Debug;
        using var stop = new StopSignals();
        int code;
        Platform.AudioRecorder? recorder = null;
        try
        {
            Log.Info($"Dune Cargo starting ({(o.Headless ? "headless" : "window")}), data folder {DataFolder}");
            DataFolderSetup.OpenStore(DataFolder);
            if (o.Seed is int seed) GameHooks.SeedRandom(seed);
            GameHooks.RegisterScenes();
            if (GameHooks.CheckOptions(o) is string badOption)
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
            DataFolderSetup.CloseStore();
            Log.CloseFile();
        }
        return code;
    }
}

/// <summary>Ctrl+C and SIGTERM end the run cleanly (report written, store closed); a second Ctrl+C kills.</summary>
sealed class StopSignals : IDisposable
{
    volatile bool requested;
    readonly PosixSignalRegistration? term;

    public bool Requested => requested;

    public StopSignals()
    {
        Console.CancelKeyPress += OnCancel;
        try { term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; requested = true; }); }
        catch (PlatformNotSupportedException) { term = null; }
    }

    void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = !requested;
        requested = true;
    }

    public void Dispose()
    {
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
