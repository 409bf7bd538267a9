using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DuneCargo.Engine;

// Save health, salvage of damaged files and read-only folders.
public sealed partial class PreferenceStore
{
    /// <summary>Whether the player's progress reaches the disk.</summary>
    public enum SaveStatus
    {
        /// <summary>Every value is in the file (or the store has no file by design).</summary>
        Saved,
        /// <summary>The last write did not reach the file (disk full, file gone); values are kept in memory and the next write retries them all.</summary>
        Failing,
        /// <summary>The file could only be read (read-only folder or disk): its values are loaded, changes are not kept.</summary>
        ReadOnly,
        /// <summary>The file cannot be used at all (locked, unreadable and stuck in place): this run lives in memory.</summary>
        Unavailable,
    }

    SaveStatus status = SaveStatus.Saved;
    string? statusReason;

    /// <summary>Whether progress is being saved; screens read it (and <see cref="StatusChanged"/> says when it moves).</summary>
    public SaveStatus Status { get { lock (gate) return status; } }

    /// <summary>What went wrong, for the log and the player ("No space left on device"); null while saving works.</summary>
    public string? StatusReason { get { lock (gate) return statusReason; } }

    /// <summary>Raised on the writing thread when <see cref="Status"/> changes.</summary>
    public event Action<PreferenceStore>? StatusChanged;

    void SetStatus(SaveStatus next, string? reason)
    {
        if (next == status && reason == statusReason) return;
        bool changed = next != status;
        status = next;
        statusReason = reason;
        if (changed) StatusChanged?.Invoke(this);
    }

    bool reopenOnWrite;

    /// <summary>
    /// After an open that could only read the file (a full disk), every write tries the file again, as a failed
    /// commit does; when it opens, the whole store (what was loaded and every change since) is written in one commit.
    /// </summary>
    bool TryReopen()
    {
        if (!reopenOnWrite || FilePath == null) return false;
        try
        {
            Connect(FilePath);
            SetDurability();
            PrepareCommands();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            CloseConnection();
            statusReason = Reason(e);
            return false;
        }
        reopenOnWrite = false;
        unsaved = true; // the next commit writes everything
        return true;
    }

    /// <summary>Whether new files can be made beside the store (false in a read-only folder or on a read-only disk).</summary>
    static bool FolderTakesFiles(string path)
    {
        string probe = Path.Combine(Path.GetDirectoryName(path)!, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads every row that can still be read from a damaged store of ours; <paramref name="rows"/> is the row count the file claims (−1: unknown).</summary>
    static List<(string key, PrefValue value)> Salvage(string path, out long rows)
    {
        var found = new List<(string, PrefValue)>();
        rows = -1;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
                DefaultTimeout = Math.Max(1, (int)Math.Ceiling(LockWait.TotalSeconds)),
            }.ToString());
            c.Open();
            using (var id = c.CreateCommand())
            {
                id.CommandText = "PRAGMA application_id";
                if (Convert.ToInt64(id.ExecuteScalar() ?? 0L) != ApplicationId) return found; // not ours: nothing to keep
            }
            try
            {
                using var count = c.CreateCommand();
                count.CommandText = "SELECT count(*) FROM prefs";
                rows = Convert.ToInt64(count.ExecuteScalar() ?? -1L);
            }
            catch (SqliteException) { }
            using var select = c.CreateCommand();
            select.CommandText = "SELECT key, type, value FROM prefs";
            using var reader = select.ExecuteReader();
            try
            {
                while (reader.Read())
                {
                    if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string)) continue;
                    if (TryReadValue(reader, out var value)) found.Add((reader.GetString(0), value));
                }
            }
            catch (SqliteException) { } // a damaged page ends the walk; what came before it is kept
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException or FormatException) { }
        return found;
    }

    /// <summary>Puts the rows rescued from the old file into the new one, in one commit.</summary>
    void KeepRescued(List<(string key, PrefValue value)> rescued)
    {
        if (rescued.Count == 0) return;
        foreach (var (k, v) in rescued) values[k] = v;
        if (connection == null) return;
        unsaved = true;
        Commit(upsert!, "the values rescued from the old file");
    }

    static string RescueSummary(int kept, long rows)
    {
        if (kept == 0 && rows <= 0) return "starting with empty preferences";
        string lost = rows < 0 ? "an unknown number of rows could not be read" : $"{Math.Max(0, rows - kept)} of {rows} rows could not be read and are lost";
        return $"kept the {kept} values that could be read ({lost})";
    }

    /// <summary>Loads the file without writing anything to it or beside it (a read-only folder has no room for -wal and -shm files).</summary>
    bool LoadReadOnly(string path, out string? problem)
    {
        problem = null;
        // A plain read-only open first: it sees a -wal file a crashed run left. Where the folder refuses even the
        // -shm file, the file is read as it stands.
        foreach (string source in new[] { path, "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" })
        {
            try
            {
                var builder = new SqliteConnectionStringBuilder
                {
                    DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
                    DefaultTimeout = Math.Max(1, (int)Math.Ceiling(LockWait.TotalSeconds)),
                };
                connection = new SqliteConnection(builder.ToString());
                connection.Open();
                if (Scalar<long>("PRAGMA application_id") != ApplicationId) throw new BadFileException("not a Dune Cargo preference file");
                using var select = connection.CreateCommand();
                select.CommandText = "SELECT key, type, value FROM prefs";
                using var reader = select.ExecuteReader();
                while (reader.Read())
                {
                    if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string)) continue;
                    if (TryReadValue(reader, out var value)) values[reader.GetString(0)] = value;
                }
                return true;
            }
            catch (Exception e) when (e is SqliteException or BadFileException or InvalidOperationException)
            {
                values.Clear();
                problem = Reason(e);
            }
            finally
            {
                // Writes go nowhere from here on: the store runs from memory.
                CloseConnection();
            }
        }
        return false;
    }

    /// <summary>
    /// Renames the file (and its -wal/-shm companions, which only make sense next to it) to
    /// "name.corrupt-yyyyMMdd-HHmmss", with "-2", "-3", ... when that name is taken. Returns the new path.
    /// </summary>
    static string? MoveAside(string path, out string? error)
    {
        error = null;
        string stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; Exists(target) || Exists(target + "-wal") || Exists(target + "-shm"); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            Move(path, target);
            foreach (string companion in new[] { "-wal", "-shm" })
                if (Exists(path + companion)) Move(path + companion, target + companion);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);

    static void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }
}
