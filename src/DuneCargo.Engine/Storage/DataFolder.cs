namespace DuneCargo.Engine;

/// <summary>
/// The per-user data folder: the preference store, cached configuration documents, the notification schedule
/// and the log live here. $XDG_DATA_HOME/DuneCargo, else ~/.local/share/DuneCargo (on Windows
/// %LOCALAPPDATA%\DuneCargo), or the folder given with --data-dir.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "DuneCargo";
    public const string PrefsFileName = "prefs.db";

    /// <summary>The folder chosen by the last <see cref="Prepare"/>; null before.</summary>
    public static string? Current { get; private set; }

    /// <summary>The store file in <paramref name="folder"/> (the current folder when omitted).</summary>
    public static string PrefsPath(string? folder = null) =>
        Path.Combine(folder ?? Current ?? throw new InvalidOperationException("the data folder has not been prepared"), PrefsFileName);

    /// <summary>Where the data folder is, without touching the disk. An explicit folder wins over the environment.</summary>
    public static string Locate(string? explicitFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);

        // The XDG rules say a relative $XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);

        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("cannot find a data folder: neither XDG_DATA_HOME nor HOME is set; pass --data-dir");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Locates the folder, creates it when missing and makes it <see cref="Current"/>.</summary>
    /// <exception cref="IOException">The folder cannot be created; the message names it.</exception>
    public static string Prepare(string? explicitFolder = null)
    {
        string folder = Locate(explicitFolder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"cannot create the data folder {folder}: {e.Message}", e);
        }
        Current = folder;
        return folder;
    }
}
