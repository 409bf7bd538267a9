/*
 * Checks that a value survives the sudden death of its process once the set call has returned. The
 * test starts a probe program on a database path, collects the keys it prints, kills it after 300
 * and opens the same database itself to look up each reported key. DotnetHost chooses the
 * executable that runs the probe.
 */
using System.Diagnostics;
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.Storage;

public class StoreDurabilityTests
{
    /// <summary>
    /// A child process sets keys one by one and prints each key after its set returned. Killing it with SIGKILL
    /// mid-stream must not lose any key it reported.
    /// </summary>
    [Fact]
    public async Task EveryReportedWriteSurvivesAKill()
    {
        using var dir = new TempFolder();
        string db = dir.File("prefs.db");
        string probe = Path.Combine(AppContext.BaseDirectory, "DuneCargo.StoreProbe.dll");
        Assert.True(File.Exists(probe), "the probe is built with the tests: " + probe);

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(db);

        var reported = new List<string>();
        using var child = Process.Start(start)!;
        // Read in the background, because a child that fills an unread error pipe blocks and would
        // stall the output loop below.
        var errors = child.StandardError.ReadToEndAsync();
        // Kills a probe that hangs after 60 seconds; its output then ends, ReadLine returns null
        // and the loop finishes.
        using (var watchdog = new Timer(_ => { try { child.Kill(); } catch (InvalidOperationException) { } }, null, 60_000, Timeout.Infinite))
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                reported.Add(line);
                // The equality makes this fire once. Lines already in the pipe are still read
                // afterwards, so the list can grow past 300, and those keys must be found as well.
                if (reported.Count == 300) child.Kill(); // SIGKILL: no cleanup, no close of the store
            }
            child.WaitForExit();
        }

        string stderr = await errors;
        Assert.True(reported.Count >= 300, $"the probe stopped after {reported.Count} keys: {stderr}");
        Assert.NotEqual(0, child.ExitCode); // killed, not finished

        using var store = PreferenceStore.Open(db);
        Assert.True(store.IsPersistent);
        foreach (string key in reported)
        {
            // The number after the first character gives both kind and value: 7 % 3 is 1, so a key
            // ending in 7 alone holds the float 7.5.
            int i = int.Parse(key.AsSpan(1));
            switch (i % 3)
            {
                case 0: Assert.Equal(i, store.GetInt(key, -1)); break;
                case 1: Assert.Equal(i + 0.5f, store.GetFloat(key, -1f)); break;
                default: Assert.Equal("v" + i, store.GetString(key, "missing")); break;
            }
        }
    }

    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
