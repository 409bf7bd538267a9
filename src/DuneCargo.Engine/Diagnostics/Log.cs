using System.Text;

namespace DuneCargo.Engine;

/// <summary>Debug lines are the game's running commentary: always in the log file, on stderr only when asked for.</summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

/// <summary>
/// The game's log: stderr plus a file in the data folder. Tests can watch <see cref="Written"/>. The file gets
/// every line; stderr those at <see cref="MinimumStderrLevel"/> and above (plain lines and worse by default).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    /// <summary>Raised for every line; the test suites hook it to check diagnostics.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>False keeps stderr quiet (tests, benchmarks); the file and the event still see every line.</summary>
    public static bool ToStderr { get; set; } = true;

    public static LogLevel MinimumStderrLevel { get; set; } = LogLevel.Info;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"warning: cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) DropFile();
    }

    static void DropFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { } // the last buffered line had nowhere to go
        file = null;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (Gate)
        {
            if (ToStderr && level >= MinimumStderrLevel) Console.Error.WriteLine(prefix + message);
            try
            {
                file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
            }
            catch (IOException e)
            {
                // A full disk must not stop the game; the lines still reach stderr.
                DropFile();
                Console.Error.WriteLine($"warning: the log file cannot be written ({e.Message}); log lines go to stderr only from here on");
            }
        }
        Written?.Invoke(level, message);
    }
}
