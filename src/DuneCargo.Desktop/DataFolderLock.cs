using System.Globalization;

namespace DuneCargo.Desktop;

/// <summary>
/// One running game per data folder: two copies writing one store each keep their own coins in memory and the
/// last write wins, so a second copy is turned away. The lock is a POSIX record lock on "DuneCargo.lock", which the
/// system drops when the process ends however it ends, so a killed game never blocks the next start; the file
/// keeps the holder's process id for the message.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "DuneCargo.lock";

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) { this.stream = stream; }

    /// <summary>Takes the folder's lock, or returns null with <paramref name="error"/> saying who holds it.</summary>
    public static DataFolderLock? TryTake(string folder, out string? error)
    {
        string path = Path.Combine(folder, FileName);
        FileStream? s = null;
        try
        {
            // Unbuffered: a write that fails (full disk) fails here, not later in a Dispose.
            s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            try
            {
                // macOS has no record locks through FileStream: there the game runs unguarded rather than not at all.
                if (!OperatingSystem.IsMacOS()) s.Lock(0, 1);
            }
            catch (IOException)
            {
                string holder = ReadHolder(s);
                s.Dispose();
                error = $"the data folder {folder} is in use by another running copy of the game{holder}; "
                      + "close that one first, or give this one its own folder with --data-dir";
                return null;
            }
            try
            {
                s.SetLength(0);
                s.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
            catch (IOException)
            {
                // A full disk: the lock holds all the same, only the message of a second copy lacks the process id.
            }
            error = null;
            return new DataFolderLock(s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s?.Dispose();
            // A folder we cannot write a lock into (read-only) cannot be written by a second copy either.
            error = null;
            return new DataFolderLock(null);
        }
    }

    static string ReadHolder(FileStream s)
    {
        try
        {
            s.Position = 0;
            var buffer = new byte[32];
            int n = s.Read(buffer, 0, buffer.Length);
            string text = System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? $" (process {pid})" : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    public void Dispose() => stream?.Dispose();
}
