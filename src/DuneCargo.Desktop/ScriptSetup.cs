using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>--script: reads the timed input file at start-up and makes it the game's only input source.</summary>
static class ScriptSetup
{
    /// <summary>Reads and parses the script; on failure returns a message naming the file (and the line, if any).</summary>
    public static string? Load(string path, out ScriptedInput? script)
    {
        script = null;
        if (!File.Exists(path)) return $"--script: no such file '{path}'.";
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--script: cannot read '{path}': {e.Message}";
        }
        try
        {
            script = ScriptedInput.Parse(text);
            return null;
        }
        catch (FormatException e)
        {
            const string prefix = "input script ";
            string why = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
            return $"--script {path}: {why}";
        }
    }

    /// <summary>Installs the script as the input source and logs it.</summary>
    public static void Install(string path, ScriptedInput script)
    {
        Log.Info($"input: script {path} with {script.PendingEvents} events");
        Input.source = new ScriptClock(script);
    }
}

/// <summary>
/// Runs a script on the run's own clock: an event at second S fires in the first frame whose game second
/// (<see cref="Time.unscaledTimeAsDouble"/>, the clock of --at and --max-seconds) has reached S. The input system
/// hands sources a delta capped at the longest frame, so a slow frame (a scene loading) would otherwise leave the
/// script lagging behind the screenshots for the rest of the run.
/// </summary>
sealed class ScriptClock(ScriptedInput script) : IInputSource
{
    bool polled;

    public ScriptedInput Script => script;

    public void Poll(InputState state, float unscaledDeltaTime)
    {
        // The script's own count starts at 0 on its first poll and only adds what it is given after that,
        // so each later poll hands it the distance to the run's clock.
        float delta = polled ? (float)Math.Max(0, Time.unscaledTimeAsDouble - script.elapsed) : 0f;
        polled = true;
        script.Poll(state, delta);
    }
}
