using System.Diagnostics;
using DuneCargo.Engine;

namespace DuneCargo.Benchmarks;

/// <summary>
/// Preference store throughput: reads through PlayerPrefs (memory only) and durable writes (each one committed
/// and fsynced). The write figure depends on the disk under <c>folder</c>; a tmpfs makes fsync free, so pass a
/// folder on the real disk to see what players get.
/// </summary>
public static class PrefsBenchmark
{
    public static void Run(string? folder = null)
    {
        bool ownFolder = folder == null;
        string dir = folder ?? Path.Combine(Path.GetTempPath(), $"dunecargo-prefs-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "prefs-bench.db");
        foreach (string f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);

        var store = PlayerPrefs.Open(db);
        try
        {
            const int keyCount = 120; // about what the game stores
            var keys = new string[keyCount];
            for (int i = 0; i < keyCount; i++)
            {
                keys[i] = "key" + i;
                switch (i % 3)
                {
                    case 0: PlayerPrefs.SetInt(keys[i], i); break;
                    case 1: PlayerPrefs.SetFloat(keys[i], i * 0.5f); break;
                    default: PlayerPrefs.SetString(keys[i], "value " + i); break;
                }
            }

            // Reads: a mix of the three getters, hits and misses.
            long reads = 0, sink = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 1.0)
            {
                for (int i = 0; i < keyCount; i++)
                {
                    sink += PlayerPrefs.GetInt(keys[i]);
                    sink += (long)PlayerPrefs.GetFloat(keys[i]);
                    sink += PlayerPrefs.GetString(keys[i]).Length;
                    sink += PlayerPrefs.HasKey(keys[i]) ? 1 : 0;
                }
                reads += keyCount * 4;
            }
            double readSeconds = sw.Elapsed.TotalSeconds;

            // Durable writes: every value differs, so every call commits to the file.
            long writes = 0;
            sw.Restart();
            while (sw.Elapsed.TotalSeconds < 2.0)
            {
                PlayerPrefs.SetInt(keys[writes % keyCount], (int)writes);
                writes++;
            }
            double writeSeconds = sw.Elapsed.TotalSeconds;

            // Repeating the stored value needs no commit.
            long repeats = 0;
            sw.Restart();
            while (sw.Elapsed.TotalSeconds < 0.5)
            {
                for (int i = 0; i < 1000; i++) PlayerPrefs.SetInt("key0", 7);
                repeats += 1000;
            }
            double repeatSeconds = sw.Elapsed.TotalSeconds;

            Console.WriteLine($"prefs: reads from memory   {reads / readSeconds,14:N0} /s  ({reads:N0} in {readSeconds:F2} s){(sink == 42 ? " " : "")}");
            Console.WriteLine($"prefs: durable writes      {writes / writeSeconds,14:N0} /s  ({writes:N0} in {writeSeconds:F2} s, {(store.IsPersistent ? "file" : "NO FILE")} in {dir})");
            Console.WriteLine($"prefs: unchanged sets      {repeats / repeatSeconds,14:N0} /s  (no commit needed)");
        }
        finally
        {
            PlayerPrefs.Close();
            if (ownFolder)
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
            else
            {
                foreach (string f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
            }
        }
    }
}
