using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>Opens the per-user services at start-up (folder, log, preference store) and closes them at exit.</summary>
public static class DataFolderSetup
{
    public const string LogFileName = "DuneCargo.log";

    /// <summary>Creates the data folder and opens the log in it. Returns an error text instead of throwing.</summary>
    public static string? Prepare(string? dataDir, out string folder)
    {
        try
        {
            folder = DataFolder.Prepare(dataDir);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            folder = dataDir ?? "";
            return e.Message;
        }
        folderLock = DataFolderLock.TryTake(folder, out string? inUse);
        if (folderLock == null) return inUse;
        Log.OpenFile(Path.Combine(folder, LogFileName));
        return null;
    }

    static DataFolderLock? folderLock;

    /// <summary>Opens the preference store in the data folder (a bad file is moved aside by the store itself).</summary>
    public static void OpenStore(string folder)
    {
        var store = PlayerPrefs.Open(DataFolder.PrefsPath(folder));
        Log.Info($"preferences: {store.Count} values from {store.FilePath}");
    }

    /// <summary>Closes the store; every write is already committed, this releases the file.</summary>
    public static void CloseStore()
    {
        PlayerPrefs.Close();
        folderLock?.Dispose();
        folderLock = null;
    }
}
