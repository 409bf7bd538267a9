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
            if (ReadBounded(path, out text) is string refused) return $"--script {path}: {refused}";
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

    /// <summary>Scripts are hand-written text; anything larger is not one (and /dev/zero never ends).</summary>
    public const int MaxScriptBytes = 4 * 1024 * 1024;

    /// <summary>Reads at most <see cref="MaxScriptBytes"/> (a device or pipe has no length to trust) and checks it is text.</summary>
    static string? ReadBounded(string path, out string text)
    {
        text = "";
        var buffer = new byte[MaxScriptBytes + 1];
        int total = 0;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan))
            for (int n; total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
        if (total > MaxScriptBytes) return $"the file is larger than {MaxScriptBytes / (1024 * 1024)} MiB; a script is a short text file";
        var bytes = buffer.AsSpan(0, total);
        if (bytes.IndexOf((byte)0) >= 0) return "the file holds binary data (a NUL byte); a script is a text file";
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return "the file is not UTF-8 text; a script is a text file";
        }
        return null;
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
