/*
 * Tests the preference store through the static PlayerPrefs: kinds and values, key case, deletes,
 * unreadable files, locked files and failed writes. Each test works on a database file in its own
 * TempFolder and reopens it before the final asserts, so these read what reached the file and not
 * what was left in memory. PlayerPrefs holds one current store, which Dispose closes before the
 * folder is deleted. The two lock tests also shorten the static PreferenceStore.LockWait and
 * restore it in a finally block.
 */
using DuneCargo.Engine;
using Microsoft.Data.Sqlite;

namespace DuneCargo.Engine.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts in an empty
    /// folder without a database file.
    /// </summary>
    readonly TempFolder dir = new();
    string DbPath => dir.File(DataFolder.PrefsFileName);

    public void Dispose()
    {
        // The store has to let go of its file first. On a system that refuses to delete open
        // files, TempFolder would swallow the error and leave the folder behind.
        PlayerPrefs.Close();
        dir.Dispose();
    }

    [Fact]
    public void ValuesKeepTheirKindAndExactValueAcrossReopen()
    {
        PlayerPrefs.Open(DbPath);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetInt("max", int.MaxValue);
        PlayerPrefs.SetFloat("third", 1f / 3f);
        PlayerPrefs.SetFloat("whole", 3f);
        PlayerPrefs.SetFloat("negZero", -0f);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("inf", float.NegativeInfinity);
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetString("text", "Åsa's \"truck\" 🚚\nline 2");
        PlayerPrefs.SetInt("Laps", 3);
        // Two sets of different kinds under one key: only 2.5f may remain, so GetString further
        // down has to return its default "d".
        PlayerPrefs.SetString("changes", "was a string");
        PlayerPrefs.SetFloat("changes", 2.5f);
        PlayerPrefs.Close();

        PlayerPrefs.Open(DbPath);
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("max"));
        Assert.Equal(1f / 3f, PlayerPrefs.GetFloat("third"));
        Assert.Equal(3f, PlayerPrefs.GetFloat("whole"));
        // A float with a whole value does not turn into an int: the key holds 3f, and GetInt
        // answers with its default 0, not 3.
        Assert.Equal(0, PlayerPrefs.GetInt("whole"));
        // -0f equals 0f in a comparison, so the sign is tested instead. The default 1f is
        // positive, so a missing key would fail here too.
        Assert.True(float.IsNegative(PlayerPrefs.GetFloat("negZero", 1f)));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("inf"));
        // HasKey and a default that is not empty together tell a stored empty string from a
        // missing key.
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.Equal("Åsa's \"truck\" 🚚\nline 2", PlayerPrefs.GetString("text"));

        // A getter of another kind sees the default, the key still exists, and a later set of another kind wins.
        Assert.True(PlayerPrefs.HasKey("Laps"));
        Assert.Equal(-1f, PlayerPrefs.GetFloat("Laps", -1f));
        Assert.Equal("none", PlayerPrefs.GetString("Laps", "none"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("changes"));
        Assert.Equal("d", PlayerPrefs.GetString("changes", "d"));
        Assert.Equal(7, PlayerPrefs.GetInt("absent", 7));
        Assert.False(PlayerPrefs.HasKey("absent"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        PlayerPrefs.Open(DbPath);
        PlayerPrefs.SetString("PlayerName", "Ann");
        PlayerPrefs.SetString("playername", "bob");
        PlayerPrefs.SetInt("levels", 4);
        PlayerPrefs.Close();

        PlayerPrefs.Open(DbPath);
        Assert.Equal("Ann", PlayerPrefs.GetString("PlayerName"));
        Assert.Equal("bob", PlayerPrefs.GetString("playername"));
        Assert.False(PlayerPrefs.HasKey("Levels"));
        // This spelling matches neither stored key, so the delete must not touch "PlayerName".
        PlayerPrefs.DeleteKey("PLAYERNAME");
        Assert.True(PlayerPrefs.HasKey("PlayerName"));
    }

    [Fact]
    public void DeletesReachTheFile()
    {
        PlayerPrefs.Open(DbPath);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        // Deleting a key that does not exist has to pass without an exception.
        PlayerPrefs.DeleteKey("never-there");
        PlayerPrefs.Close();

        PlayerPrefs.Open(DbPath);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("after", 3);
        PlayerPrefs.Close();

        PlayerPrefs.Open(DbPath);
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.Equal(3, PlayerPrefs.GetInt("after"));
        // Only "after" is left: DeleteAll took "b" with it, and the set that followed was still
        // saved.
        Assert.Equal(1, PlayerPrefs.Current.Count);
    }

    /// <summary>
    /// Three ways to be no preference file: random bytes, a valid database with some other table,
    /// and one that carries the application id but whose prefs table lacks the value column.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "garbage", "foreign database", "our id, wrong table" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsMovedAsideAndPlayStartsEmpty(string kind)
    {
        byte[] original = MakeBadFile(kind);

        using var log = new LogCapture();
        PlayerPrefs.Open(DbPath);

        // The pattern also matches -wal and -shm files that SQLite may keep beside a database, so
        // the next line filters them out before it expects a single file.
        string[] aside = Directory.GetFiles(dir.Path, "prefs.db.corrupt-*");
        string moved = Assert.Single(aside, p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}-\d{6}$", moved);
        // Moving aside must not alter a byte, so that a foreign database such as the one with
        // "keep me" can still be recovered.
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Contains(log.Warnings, w => w.Contains(DbPath) && w.Contains(moved));

        Assert.True(PlayerPrefs.Current.IsPersistent);
        Assert.Equal(0, PlayerPrefs.Current.Count);
        PlayerPrefs.SetInt("fresh", 1);
        PlayerPrefs.Close();
        PlayerPrefs.Open(DbPath);
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
        // Still one file: the new database was accepted on the second open and not moved aside in
        // its turn.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
    }

    /// <summary>
    /// Writes the bad file to DbPath and returns its bytes for comparison with the moved copy.
    /// Pooling=False makes the connection release the file when it is disposed, which has to happen
    /// before the bytes are read back.
    /// </summary>
    byte[] MakeBadFile(string kind)
    {
        if (kind == "garbage")
        {
            var bytes = new byte[10000];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(DbPath, bytes);
            return bytes;
        }
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = kind == "foreign database"
                ? "CREATE TABLE songs (title TEXT); INSERT INTO songs VALUES ('keep me');"
                : $"PRAGMA application_id = {0x44434731}; PRAGMA user_version = 1; CREATE TABLE prefs (name TEXT, v);";
            cmd.ExecuteNonQuery();
        }
        return File.ReadAllBytes(DbPath);
    }

    [Fact]
    public void AFileLockedByAnotherProgramIsLeftUntouched()
    {
        PlayerPrefs.Open(DbPath);
        PlayerPrefs.SetInt("Currency", 500);
        PlayerPrefs.Close();

        var savedWait = PreferenceStore.LockWait;
        // The other connection keeps its lock the whole time, so waiting cannot help; 200 ms keeps
        // the test short.
        PreferenceStore.LockWait = TimeSpan.FromMilliseconds(200);
        try
        {
            using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                other.Open();
                using (var cmd = other.CreateCommand())
                {
                    // The transaction is left open, so the lock lasts until the connection is
                    // disposed. The UPDATE sets each value to itself and changes no data.
                    cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value;";
                    cmd.ExecuteNonQuery();
                }
                using var log = new LogCapture();
                // A locked file must not be taken for a damaged one: the store falls back to
                // memory, warns, and moves nothing aside.
                PlayerPrefs.Open(DbPath);
                Assert.False(PlayerPrefs.Current.IsPersistent);
                Assert.Contains(log.Warnings, w => w.Contains(DbPath) && w.Contains("untouched"));
                PlayerPrefs.SetInt("Currency", 1); // this run only
                // Closed while the lock is still held. The 1 set above is dropped, which is why
                // the reopened file has to give 500.
                PlayerPrefs.Close();
            }
            Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
            PlayerPrefs.Open(DbPath);
            Assert.Equal(500, PlayerPrefs.GetInt("Currency"));
        }
        finally
        {
            PreferenceStore.LockWait = savedWait;
        }
    }

    [Fact]
    public void AWriteThatFailsIsKeptAndSavedByTheNextWriteThatWorks()
    {
        var savedWait = PreferenceStore.LockWait;
        PreferenceStore.LockWait = TimeSpan.FromMilliseconds(200);
        try
        {
            PlayerPrefs.Open(DbPath);
            PlayerPrefs.SetInt("before", 1);
            using var log = new LogCapture();
            using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                other.Open();
                using var cmd = other.CreateCommand();
                cmd.CommandText = "BEGIN IMMEDIATE"; // holds the write lock until this connection closes
                cmd.ExecuteNonQuery();

                PlayerPrefs.SetInt("during", 2); // cannot reach the file, but does not throw
                // The getter answers from memory although the write failed, and the logged error
                // has to name the key.
                Assert.Equal(2, PlayerPrefs.GetInt("during"));
                Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("during"));
            }
            // The lock is gone, so this write succeeds and takes the pending "during" along. The
            // reopen below must find all three values.
            PlayerPrefs.SetInt("after", 3);
            PlayerPrefs.Close();

            PlayerPrefs.Open(DbPath);
            Assert.Equal(1, PlayerPrefs.GetInt("before"));
            Assert.Equal(2, PlayerPrefs.GetInt("during"));
            Assert.Equal(3, PlayerPrefs.GetInt("after"));
        }
        finally
        {
            PreferenceStore.LockWait = savedWait;
        }
    }
}
