/*
 * Gives the storage tests a temporary folder and a log recorder, both set up in the constructor
 * and undone by Dispose, so they belong in a using statement or in the Dispose of a test class.
 */
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dunecargo-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects log lines while alive.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel level, string message)> Lines = new();
    /// <summary>
    /// Kept in a field because Dispose has to unsubscribe the same delegate that the constructor
    /// added.
    /// </summary>
    readonly Action<LogLevel, string> handler;
    public LogCapture()
    {
        handler = (level, message) => { lock (Lines) Lines.Add((level, message)); };
        Log.Written += handler;
    }
    /// <summary>
    /// Filters anew on each enumeration and takes no lock, so read it once logging has stopped.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message);
    public void Dispose() => Log.Written -= handler;
}
