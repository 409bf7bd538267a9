namespace DuneCargo.Engine;

/// <summary>
/// The game's one way into the preference store, with the names game code knows from other engines.
/// Forwards to <see cref="Current"/>; the program opens the real file at start-up and tests use a store in memory.
/// </summary>
public static class PlayerPrefs
{
    static PreferenceStore? current;

    /// <summary>
    /// The store calls go to. Before any Open or UseInMemory (a start-up ordering bug) it is an in-memory store,
    /// with one warning, so the call still works instead of throwing at the caller.
    /// </summary>
    public static PreferenceStore Current
    {
        get
        {
            if (current == null)
            {
                Log.Warning("preferences were used before a store was opened; they are kept in memory only");
                current = PreferenceStore.InMemory();
            }
            return current;
        }
    }

    /// <summary>Closes the current store and opens the file at <paramref name="path"/> (see <see cref="PreferenceStore.Open"/>).</summary>
    public static PreferenceStore Open(string path)
    {
        Close();
        return current = PreferenceStore.Open(path);
    }

    /// <summary>Closes the current store and starts an empty one that has no file.</summary>
    public static PreferenceStore UseInMemory()
    {
        Close();
        return current = PreferenceStore.InMemory();
    }

    /// <summary>Makes <paramref name="store"/> current without closing the previous one (the caller owns both).</summary>
    public static void Use(PreferenceStore store) => current = store ?? throw new ArgumentNullException(nameof(store));

    public static void Close()
    {
        current?.Dispose();
        current = null;
    }

    public static bool HasKey(string key) => Current.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Nothing to do: every set is already in the file when it returns.</summary>
    public static void Save() { }
}
