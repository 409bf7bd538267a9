using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>
/// Where the per-user files live, and the services opened on them at start-up (log, preference store).
/// </summary>
public static class DataFolderSetup
{
    public const string LogFileName = "DuneCargo.log";

    /// <summary>--data-dir, else $XDG_DATA_HOME/DuneCargo, else ~/.local/share/DuneCargo.</summary>
    public static string Resolve(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "DuneCargo");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "DuneCargo");
    }

    /// <summary>Creates the folder and opens the log in it. Returns an error text instead of throwing.</summary>
    public static string? Prepare(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot create the data folder {folder}: {e.Message}";
        }
        Log.OpenFile(Path.Combine(folder, LogFileName));
        return null;
    }

    /// <summary>Opens the preference store in the data folder. The store arrives with the storage layer.</summary>
    public static void OpenStore(string folder)
    {
    }

    /// <summary>Closes the store (every write is already committed; this releases the file).</summary>
    public static void CloseStore()
    {
    }
}
