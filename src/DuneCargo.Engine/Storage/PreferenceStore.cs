using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DuneCargo.Engine;

/// <summary>
/// The persistent key/value store behind <see cref="PlayerPrefs"/>: int, float and string values by
/// case-sensitive key, kept in memory for reads and written through to one SQLite file.
/// </summary>
/// <remarks>
/// Durability: the file runs in WAL mode with synchronous=FULL, and every set or delete is its own committed
/// transaction. A commit appends the changed page to the -wal file and fsyncs it before returning, so a crash
/// (or power cut) right after a call keeps that write. WAL costs one fsync per commit where a rollback journal
/// with FULL costs three (journal, database, journal removal). The -wal file belongs to the store between runs
/// of a crashed game; it is folded back into prefs.db when the store is closed normally.
///
/// Types: each key remembers the kind of its last set. A getter of another kind returns its default, the way
/// game engines' preference stores behave: "Laps" set with SetInt reads as the default through GetFloat and
/// GetString. HasKey is true whatever the kind. A set of another kind replaces the value and its kind.
///
/// Bad files: a file that is not a SQLite database, is damaged or has a foreign layout is renamed to
/// "prefs.db.corrupt-yyyyMMdd-HHmmss" (its -wal and -shm companions likewise, so the copy opens as it was),
/// every row of ours that can still be read goes into a fresh file, and a warning names both paths and the
/// rows lost. A file that is fine but cannot be written (read-only folder, full disk) is read read-only and
/// left alone; a file another program holds is left alone and this run lives in memory. Nothing on disk is
/// lost or overwritten.
///
/// Write failures (disk full, file removed) are logged once until writes work again; the value stays in
/// memory and the next write retries the whole store. <see cref="Status"/> tells screens whether progress is
/// being saved. Nothing here throws at the game for bad files or disk trouble.
/// Calls are expected from the main thread; a lock keeps a stray call from another thread harmless.
/// </remarks>
public sealed partial class PreferenceStore : IDisposable
{
    const long ApplicationId = 0x44434731; // "DCG1": marks the file as ours
    const int LayoutVersion = 1;

    const string CreateTableSql =
        "CREATE TABLE prefs (" +
        " key TEXT NOT NULL PRIMARY KEY," +
        " type INTEGER NOT NULL CHECK (type IN (0, 1, 2))," +
        " value," +
        " CHECK ((type = 0 AND typeof(value) = 'integer')" +
        "     OR (type = 1 AND typeof(value) IN ('real', 'null'))" + // SQLite stores a NaN as NULL
        "     OR (type = 2 AND typeof(value) = 'text'))" +
        ") WITHOUT ROWID";

    /// <summary>How long an open or a write waits for another process's lock before giving up.</summary>
    internal static TimeSpan LockWait { get; set; } = TimeSpan.FromSeconds(2);

    readonly object gate = new();
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    SqliteConnection? connection;
    SqliteCommand? upsert, deleteOne, deleteAll;
    SqliteParameter? upsertKey, upsertType, upsertValue, deleteKey;
    bool failing;     // the last write did not reach the file
    bool unsaved;     // some value in memory may differ from the file
    bool disposed;

    /// <summary>The store file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when writes go to a file.</summary>
    public bool IsPersistent => connection != null;

    public int Count { get { lock (gate) return values.Count; } }

    PreferenceStore(string? path) { FilePath = path; }

    /// <summary>A store with no file: for tests, and the fallback when the file cannot be used.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens (or creates) the store file and loads it. Never throws for a bad or unusable file: see the remarks
    /// of the class for what happens then.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        string full = Path.GetFullPath(path);
        var store = new PreferenceStore(full);
        store.OpenFile(allowMoveAside: true);
        return store;
    }

    // ---- reads (memory only) ----

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String! : defaultValue;
    }

    // ---- writes (memory, then committed to the file before returning) ----

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (!values.Remove(key) && !unsaved) return; // nothing to take out of the file
            if (connection == null) return;
            deleteKey!.Value = key;
            Commit(deleteOne!, key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
            if (connection == null) return;
            Commit(deleteAll!, "all keys");
        }
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            // An unchanged value is already in the file; skipping it keeps repeated sets free of an fsync each.
            if (!unsaved && values.TryGetValue(key, out var old) && SameValue(old, value)) return;
            values[key] = value;
            if (connection == null && !TryReopen()) return;
            if (connection == null) return;
            Bind(key, value);
            Commit(upsert!, key);
        }
    }

    static bool SameValue(PrefValue a, PrefValue b) => a.Type == b.Type && a.Type switch
    {
        PrefType.Int => a.Int == b.Int,
        PrefType.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => string.Equals(a.String, b.String, StringComparison.Ordinal),
    };

    void Commit(SqliteCommand command, string what)
    {
        try
        {
            // After a failed write the file may miss several values, so the first write that works again
            // saves the whole store instead of one key.
            if (unsaved) WriteAll(); else command.ExecuteNonQuery(); // autocommit: one durable transaction
            if (failing) Log.Info($"preference store {FilePath}: writes reach the file again; all preferences saved");
            failing = unsaved = false;
            SetStatus(SaveStatus.Saved, null);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            unsaved = true;
            if (!failing)
                Log.Error($"preference store {FilePath}: could not save {what} ({Reason(e)}); the value is kept for this run and saved with the next write that works");
            failing = true;
            SetStatus(SaveStatus.Failing, Reason(e));
        }
    }

    void WriteAll()
    {
        using var tx = connection!.BeginTransaction();
        try
        {
            deleteAll!.Transaction = tx;
            upsert!.Transaction = tx;
            deleteAll.ExecuteNonQuery();
            foreach (var (key, value) in values)
            {
                Bind(key, value);
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        finally
        {
            deleteAll!.Transaction = null;
            upsert!.Transaction = null;
        }
    }

    void Bind(string key, PrefValue value)
    {
        upsertKey!.Value = key;
        upsertType!.Value = (int)value.Type;
        upsertValue!.Value = value.Type switch
        {
            PrefType.Int => value.Int,
            PrefType.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.String!,
        };
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            CloseConnection();
        }
    }

    // ---- opening ----

    /// <summary>The file holds something that is not our preference data; it is moved aside.</summary>
    sealed class BadFileException(string message) : Exception(message);

    void OpenFile(bool allowMoveAside)
    {
        string path = FilePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Connect(path);
            Load();
            PrepareCommands();
            return;
        }
        catch (Exception e) when (IsBadData(e))
        {
            CloseConnection();
            values.Clear();
            if (!allowMoveAside)
            {
                Log.Warning($"preference store {path}: the new file cannot be used either ({Reason(e)}); preferences are kept for this run only");
                SetStatus(SaveStatus.Unavailable, Reason(e));
                return;
            }
            // Whatever rows can still be read go into the new file: one bad row must not cost the player everything.
            var rescued = Salvage(path, out long rowsInFile);
            string? aside = MoveAside(path, out string? moveError);
            if (aside == null)
            {
                Log.Warning($"preference file {path} is unreadable ({Reason(e)}) and could not be moved aside ({moveError}); " +
                            "it was left as it is and preferences are kept for this run only");
                foreach (var (k, v) in rescued) values[k] = v;
                SetStatus(SaveStatus.Unavailable, Reason(e));
                return;
            }
            OpenFile(allowMoveAside: false);
            KeepRescued(rescued);
            Log.Warning($"preference file {path} is unreadable ({Reason(e)}); moved it to {aside} and {RescueSummary(rescued.Count, rowsInFile)}");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Locked, read-only, disk trouble: the data may well be fine, so the file is not touched.
            CloseConnection();
            values.Clear();
            string? readOnlyProblem = null;
            // A file another program holds is waited for no longer; one that cannot be written is still read.
            bool busy = e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED
            if (!busy && File.Exists(path) && LoadReadOnly(path, out readOnlyProblem))
            {
                if (FolderTakesFiles(path))
                {
                    // Not a read-only folder (a full disk, say): changes wait in memory and a later write tries the file again.
                    reopenOnWrite = true;
                    Log.Error($"preference file {path} cannot be written ({Reason(e)}); loaded its {values.Count} saved values; changes are kept for now and saved once the file can be written");
                    SetStatus(SaveStatus.Failing, Reason(e));
                    return;
                }
                Log.Warning($"preference file {path} cannot be written ({Reason(e)}); loaded its {values.Count} saved values read-only; changes will not be kept");
                SetStatus(SaveStatus.ReadOnly, Reason(e));
                return;
            }
            Log.Warning($"preference file {path} cannot be used ({Reason(e)}{(readOnlyProblem != null ? "; reading it failed too: " + readOnlyProblem : "")}); it was left untouched and preferences are kept for this run only");
            SetStatus(SaveStatus.Unavailable, Reason(e));
        }
    }

    static bool IsBadData(Exception e) => e switch
    {
        BadFileException => true,
        // SQLITE_CORRUPT, SQLITE_FORMAT, SQLITE_NOTADB
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 11 or 24 or 26,
        _ => false,
    };

    static string Reason(Exception e) => e.Message.TrimEnd('.');

    void Connect(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false, // a pooled handle would keep the file open after Dispose and block moving it aside
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(LockWait.TotalSeconds)),
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        // Microsoft.Data.Sqlite retries busy locks for DefaultTimeout; the pragma covers SQLite's own waits.
        Exec($"PRAGMA busy_timeout = {(int)LockWait.TotalMilliseconds}");
    }

    void Load()
    {
        // Reading the header is the first real read: a file of garbage fails here with SQLITE_NOTADB.
        long appId = Scalar<long>("PRAGMA application_id");
        long version = Scalar<long>("PRAGMA user_version");
        long objects = Scalar<long>("SELECT count(*) FROM sqlite_schema");

        if (appId == 0 && objects == 0)
        {
            CreateLayout();
            return;
        }
        if (appId != ApplicationId) throw new BadFileException("not a Dune Cargo preference file");
        if (version != LayoutVersion) throw new BadFileException($"unknown layout version {version}");
        if (Scalar<string>("SELECT coalesce(group_concat(name, ','), '') FROM pragma_table_info('prefs')") != "key,type,value")
            throw new BadFileException("the prefs table is missing or has other columns");
        string check = Scalar<string>("PRAGMA quick_check");
        if (check != "ok") throw new BadFileException("damaged: " + check);

        SetDurability();
        using var select = connection!.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string)) continue;
            string key = reader.GetString(0);
            if (TryReadValue(reader, out var value)) values[key] = value;
            else Log.Warning($"preference store {FilePath}: skipped the unreadable value of \"{key}\"");
        }
    }

    static bool TryReadValue(SqliteDataReader reader, out PrefValue value)
    {
        value = default;
        if (reader.IsDBNull(1)) return false;
        long type = reader.GetInt64(1);
        bool isNull = reader.IsDBNull(2);
        Type? stored = isNull ? null : reader.GetFieldType(2);
        switch (type)
        {
            case (long)PrefType.Int when stored == typeof(long):
                long l = reader.GetInt64(2);
                if (l < int.MinValue || l > int.MaxValue) return false;
                value = PrefValue.Of((int)l);
                return true;
            case (long)PrefType.Float when isNull:
                value = PrefValue.Of(float.NaN);
                return true;
            case (long)PrefType.Float when stored == typeof(double) || stored == typeof(long):
                value = PrefValue.Of((float)reader.GetDouble(2));
                return true;
            case (long)PrefType.String when stored == typeof(string):
                value = PrefValue.Of(reader.GetString(2));
                return true;
            default:
                return false;
        }
    }

    void CreateLayout()
    {
        SetDurability();
        using var tx = connection!.BeginTransaction();
        Exec(CreateTableSql, tx);
        Exec($"PRAGMA application_id = {ApplicationId}", tx);
        Exec($"PRAGMA user_version = {LayoutVersion}", tx);
        tx.Commit();
    }

    void SetDurability()
    {
        // journal_mode answers with the mode it got; a file system without shared memory keeps its journal,
        // which with synchronous=FULL is just as durable, only slower.
        Scalar<string>("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
    }

    void PrepareCommands()
    {
        upsert = connection!.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$type", SqliteType.Integer);
        // No declared type: each value binds as what it is (integer, real, text or NULL).
        upsertValue = upsert.Parameters.AddWithValue("$value", 0);
        upsert.Prepare();

        deleteOne = connection.CreateCommand();
        deleteOne.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = deleteOne.Parameters.Add("$key", SqliteType.Text);
        deleteKey.Value = "";
        deleteOne.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    void Exec(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    T Scalar<T>(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        object? result = cmd.ExecuteScalar();
        if (result is null or DBNull) throw new BadFileException($"no answer to \"{sql}\"");
        return (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture);
    }

    void CloseConnection()
    {
        upsert?.Dispose(); deleteOne?.Dispose(); deleteAll?.Dispose();
        upsert = deleteOne = deleteAll = null;
        connection?.Dispose(); // the last connection to close folds the -wal file back into the database
        connection = null;
    }
}
