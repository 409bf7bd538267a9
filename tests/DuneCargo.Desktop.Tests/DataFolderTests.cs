/*
 * Runs the built program on data folders in awkward states: a store with a damaged row, a
 * read-only folder, a full disk and a folder another process holds. Where saved progress matters,
 * SaveSome fills the store first and closes it, then the game runs as a separate process and is
 * judged by its exit code, its stderr and the player's name in its report. Mounts supplies the
 * read-only and small folders and returns false where it cannot, which ends the test early as
 * passed. A mounted folder has to be unmounted before the temporary folder around it is deleted.
 */
using System.Diagnostics;
using DuneCargo.Engine;
using Xunit.Abstractions;

namespace DuneCargo.Desktop.Tests;

/// <summary>The data folder and its store as the real program meets them.</summary>
public class DataFolderTests(ITestOutputHelper output)
{
    /// <summary>
    /// Stores exactly three values; the tests expect that count in the game's messages, so adding
    /// one here changes them. The store is closed on return, before the game opens the same file.
    /// </summary>
    static void SaveSome(string folder)
    {
        Directory.CreateDirectory(folder);
        using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
        store.SetInt("Currency", 1212);
        store.SetInt("UnlockedLevels", 4);
        store.SetString("PlayerName", "Dusty");
    }

    /// <summary>
    /// Takes the name from the first result marked as the player, or null if there is none. "Dusty"
    /// in the report proves that the run really loaded the store.
    /// </summary>
    static string? PlayerName(string report) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!["results"]!.AsArray()
            .Select(x => x!).Where(x => (bool)x["player"]!).Select(x => (string?)x["name"]).FirstOrDefault();

    [Fact]
    public void A_row_that_breaks_the_store_costs_only_that_row_and_the_run_says_how_many_were_lost()
    {
        string tmp = ProgramRunner.NewTempDir();
        try
        {
            string data = Path.Combine(tmp, "data");
            SaveSome(data);
            // Pooling is off so that disposing the connection closes the file; a pooled connection
            // would still hold it while the game runs.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA ignore_check_constraints = 1; INSERT INTO prefs VALUES ('Broken', 7, 'x');";
                cmd.ExecuteNonQuery();
            }
            // The whole store used to be moved aside and the player started from nothing.
            var r = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--race", "1", "--max-seconds", "1", "--report", "report.json" }, tmp);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            // Three rows from SaveSome plus the broken one make the 4.
            Assert.Contains("kept the 3 values that could be read (1 of 4 rows could not be read and are lost)", r.Stderr);
            Assert.Equal("Dusty", PlayerName(Path.Combine(tmp, "report.json")));
            // The pattern also matches SQLite's -wal and -shm side files, so they are filtered out
            // before counting the one copy set aside.
            Assert.Single(Directory.GetFiles(data, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            using var store = PreferenceStore.Open(Path.Combine(data, "prefs.db"));
            Assert.Equal(1212, store.GetInt("Currency"));
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    [Fact]
    public void A_read_only_data_folder_loads_what_was_saved_and_says_on_screen_that_changes_will_not_be_kept()
    {
        string tmp = ProgramRunner.NewTempDir();
        string source = Path.Combine(tmp, "saved"), view = Path.Combine(tmp, "view");
        try
        {
            SaveSome(source);
            Directory.CreateDirectory(view);
            // The inner try begins only once the mount stands, so Unmount runs just for a folder
            // that was mounted.
            if (!Mounts.ReadOnlyView(source, view, output)) return;
            try
            {
                // The report is written to tmp, outside the read-only view, so it can still be
                // read afterwards.
                var r = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", view, "--race", "1", "--max-seconds", "2", "--report", "report.json" }, tmp);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
                // It used to load none of them.
                Assert.Contains("loaded its 3 saved values read-only; changes will not be kept", r.Stderr);
                Assert.Contains("on screen: The data folder is read-only: your saved progress is loaded, but changes will not be kept.", r.Stderr);
                Assert.Equal("Dusty", PlayerName(Path.Combine(tmp, "report.json")));
            }
            finally
            {
                Mounts.Unmount(view);
            }
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    [Fact]
    public void On_a_full_disk_the_game_plays_on_and_tells_the_player_progress_cannot_be_saved()
    {
        string tmp = ProgramRunner.NewTempDir();
        string disk = Path.Combine(tmp, "disk");
        try
        {
            Directory.CreateDirectory(disk);
            if (!Mounts.SmallDisk(disk, 512 * 1024, output)) return;
            try
            {
                string data = Path.Combine(disk, "data");
                // Saved before the disk is filled, while there is still room for the store.
                SaveSome(data);
                using (var fill = new FileStream(Path.Combine(disk, "fill"), FileMode.Create))
                {
                    var block = new byte[4096];
                    // Flushing after each block brings the disk-full error up inside this catch.
                    // At 4096 bytes a block, 512 KiB is used up after 128 writes at most.
                    try { while (true) { fill.Write(block); fill.Flush(); } } catch (IOException) { }
                }
                // The log file failing to grow used to stop the game with an unhandled exception.
                var r = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--race", "1", "--max-seconds", "3", "--laps", "5", "--report", "report.json" }, tmp);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
                Assert.Contains("on screen: Progress cannot be saved right now", r.Stderr);
                Assert.Equal("Dusty", PlayerName(Path.Combine(tmp, "report.json")));
                Assert.DoesNotContain("Unhandled exception", r.Stderr);
            }
            finally
            {
                Mounts.Unmount(disk);
            }
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    [Fact]
    public async Task A_second_copy_on_the_same_folder_exits_1_naming_the_holder_and_a_killed_holder_blocks_nothing()
    {
        string tmp = ProgramRunner.NewTempDir();
        Process? first = null;
        try
        {
            string data = Path.Combine(tmp, "data");
            // Started by hand because this copy must keep running while the second one is tried;
            // ProgramRunner.RunGame hands back a finished run.
            var psi = new ProcessStartInfo(ProgramRunner.Dotnet) { WorkingDirectory = tmp, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ProgramRunner.Dll, "--headless", "--data-dir", data, "--race", "1", "--max-seconds", "100000" }) psi.ArgumentList.Add(a);
            first = Process.Start(psi)!;
            // Both pipes are drained in the background, or the game could block once one of them
            // is full.
            _ = first.StandardError.ReadToEndAsync();
            _ = first.StandardOutput.ReadToEndAsync();
            string log = Path.Combine(data, "DuneCargo.log");
            // Waits until the log shows the race running, and so the folder held, for at most 60
            // seconds. On a timeout the test goes on and the assertions below decide.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("racing level")) && DateTime.UtcNow < until) await Task.Delay(50);

            // Two copies on one store used to keep their own coin balances and lose one copy's earnings.
            var second = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--max-seconds", "1" }, tmp);
            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}\n{second.Stderr}");
            Assert.Contains($"the data folder {data} is in use by another running copy of the game (process {first.Id})", second.Stderr);

            first.Kill();
            // Kill does not wait for the process to end, so without this the third run could still
            // meet the first one's hold on the folder.
            first.WaitForExit();
            var third = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--max-seconds", "1" }, tmp);
            Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}\n{third.Stderr}");
        }
        finally
        {
            // The pattern is false for null and for a process that has already ended, so this
            // kills only a copy left over from a failed assertion.
            if (first is { HasExited: false }) first.Kill();
            first?.Dispose();
            Directory.Delete(tmp, true);
        }
    }
}

/// <summary>Read-only and size-limited folders for the store's hard cases; they need root on Linux (else the test notes it and passes).</summary>
static class Mounts
{
    /// <summary>
    /// Binds first, then remounts the bind read-only; source itself stays writable. If the remount
    /// fails, Undo removes the bind and makes the result false, so false leaves no mount behind.
    /// </summary>
    public static bool ReadOnlyView(string source, string view, ITestOutputHelper output) =>
        Usable(output) && Run("mount", "--bind", source, view) == 0 && (Run("mount", "-o", "remount,ro,bind", view) == 0 || Undo(view));

    /// <summary>
    /// A tmpfs limited to the given number of bytes; the folder must already exist as its mount
    /// point.
    /// </summary>
    public static bool SmallDisk(string folder, int bytes, ITestOutputHelper output) =>
        Usable(output) && Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder) == 0;

    public static void Unmount(string folder) => Run("umount", folder);

    static bool Undo(string view)
    {
        Unmount(view);
        return false;
    }

    static bool Usable(ITestOutputHelper output)
    {
        if (OperatingSystem.IsLinux() && Environment.UserName == "root") return true;
        output.WriteLine("SKIPPED: mounting a read-only or small folder needs root on Linux");
        return false;
    }

    /// <summary>
    /// Gives the exit code, or -1 when the command cannot be started, so callers comparing with 0
    /// treat a missing mount tool as a failed mount.
    /// </summary>
    static int Run(string file, params string[] args)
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
}
