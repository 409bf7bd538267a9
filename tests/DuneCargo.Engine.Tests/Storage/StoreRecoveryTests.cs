/*
 * Tests the store against a disk without free space and against a table row it cannot read. The
 * first test runs on a small tmpfs that SmallDisk mounts and later unmounts with system commands;
 * where that is impossible it returns early and counts as passed. The second plants a bad row
 * through a direct SQLite connection, then checks that the good rows are rescued into a new file
 * and the loss is reported.
 */
using System.Diagnostics;
using DuneCargo.Engine;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace DuneCargo.Engine.Tests.Storage;

/// <summary>A full disk and a damaged row: what the store keeps, what it tells.</summary>
public sealed class StoreRecoveryTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose()
    {
        PlayerPrefs.Close();
        dir.Dispose();
    }

    [Fact]
    public void On_a_full_disk_values_stay_in_memory_the_status_says_so_and_the_first_write_after_space_returns_saves_them_all()
    {
        // Declared before the stores, so it is disposed after them and the unmount finds no
        // database still open.
        using var disk = SmallDisk.Mount(output, 640 * 1024);
        if (disk == null) return;
        string path = Path.Combine(disk.Path, "prefs.db");
        var changes = new List<PreferenceStore.SaveStatus>();
        using (var store = PreferenceStore.Open(path))
        {
            store.StatusChanged += s => changes.Add(s.Status);
            store.SetInt("Currency", 1000);
            Assert.Equal(PreferenceStore.SaveStatus.Saved, store.Status);

            string filler = Path.Combine(disk.Path, "filler");
            FillUp(filler);
            // Big values make the file grow past the space that is left.
            string big = new('x', 16 * 1024);
            // Forty values of 16 KiB make 640 KiB, the size of the whole disk, so the limit is hit
            // even if the filler left some room. The loop stops at the first save that fails.
            for (int i = 0; i < 40 && store.Status == PreferenceStore.SaveStatus.Saved; i++) store.SetString("Ghost" + i, big + i);
            Assert.Equal(PreferenceStore.SaveStatus.Failing, store.Status);
            Assert.Contains("full", store.StatusReason ?? "", StringComparison.OrdinalIgnoreCase);
            store.SetInt("Currency", 1100);
            // While saving fails, the getter must still return the newest value, 1100, from
            // memory.
            Assert.Equal(1100, store.GetInt("Currency"));

            File.Delete(filler);
            store.SetInt("Currency", 1212);
            Assert.Equal(PreferenceStore.SaveStatus.Saved, store.Status);
        }
        // Two entries only: the event reports a change of status, so the failed write of 1100,
        // which came while the status was already Failing, adds none.
        Assert.Equal(new[] { PreferenceStore.SaveStatus.Failing, PreferenceStore.SaveStatus.Saved }, changes);
        using var reopened = PreferenceStore.Open(path);
        Assert.Equal(1212, reopened.GetInt("Currency"));
        Assert.StartsWith(new string('x', 100), reopened.GetString("Ghost0"));
    }

    /// <summary>
    /// Writes blocks of 4 KiB until the disk refuses one; that IOException is the normal way out of
    /// the endless loop. The flush passes each block on at once instead of leaving it in the
    /// stream's buffer.
    /// </summary>
    static void FillUp(string file)
    {
        using var f = new FileStream(file, FileMode.Create);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    [Fact]
    public void A_row_that_breaks_the_table_costs_that_row_only_and_the_warning_counts_the_loss()
    {
        string path = dir.File("prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            store.SetInt("Currency", 1212);
            store.SetString("SelectedVehicle", "DuneRunner");
            store.SetFloat("BestTimeFloatRace01", 61.5f);
        }
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA ignore_check_constraints = 1; INSERT INTO prefs VALUES ('Broken', 7, x'00ff');";
            cmd.ExecuteNonQuery();
        }

        using var log = new LogCapture();
        using (var store = PreferenceStore.Open(path))
        {
            Assert.Equal(1212, store.GetInt("Currency"));
            Assert.Equal("DuneRunner", store.GetString("SelectedVehicle"));
            Assert.Equal(61.5f, store.GetFloat("BestTimeFloatRace01"));
            Assert.False(store.HasKey("Broken"));
        }
        // The three values set above plus the planted row make the 4 rows in the message.
        Assert.Contains(log.Warnings, w => w.Contains("kept the 3 values") && w.Contains("1 of 4 rows could not be read"));
        // The damaged file has to be kept beside the new one; -wal and -shm companions are not
        // counted.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        // The rescued values are in the new file, not only in memory.
        using var again = PreferenceStore.Open(path);
        Assert.Equal(1212, again.GetInt("Currency"));
    }
}

/// <summary>A tmpfs of a fixed size (needs root to mount); null, with a note in the output, where it cannot be had.</summary>
sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    SmallDisk(string path) { Path = path; }

    /// <summary>
    /// Returns null unless this is Linux, the user is root and mount exits with 0. The conditions
    /// are tested in that order, so mount is not even started elsewhere, and the directory created
    /// above them is removed again. The caller has to check for null.
    /// </summary>
    public static SmallDisk? Mount(ITestOutputHelper output, int bytes)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dc-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path) != 0)
        {
            Directory.Delete(path);
            output.WriteLine("SKIPPED: mounting a small tmpfs needs root on Linux");
            return null;
        }
        return new SmallDisk(path);
    }

    /// <summary>
    /// Runs a command to its end and returns its exit code, or -1 when it cannot be started, for
    /// example because the program does not exist. The output is redirected but not read, so this
    /// suits commands that print little.
    /// </summary>
    internal static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        // Unmount first: the directory cannot be removed while it is a mount point.
        Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
