/*
 * Starts programs for the tests and collects their exit code and output, and finds the paths and
 * tools those tests need. RunGame puts the game's DLL in front of the arguments and hands over to
 * Run, which blocks until the process ends or its time is up. Window tests ask XvfbMissing first
 * and return at once when it says true.
 */
using System.Diagnostics;

namespace DuneCargo.Desktop.Tests;

/// <summary>Starts the built program (copied beside the tests by the project reference) as its own process.</summary>
static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "DuneCargo.dll");

    /// <summary>
    /// Uses the host named by DOTNET_HOST_PATH if that file exists; otherwise the plain name is
    /// looked up on PATH.
    /// </summary>
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>Runs <paramref name="file"/> with arguments; unset lists variables removed from its environment, set adds some.</summary>
    public static Result Run(string file, IEnumerable<string> args, string workDir, string[]? unset = null,
        Dictionary<string, string>? set = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Removals come before additions, so a variable named in both lists ends up set.
        foreach (var v in unset ?? Array.Empty<string>()) psi.Environment.Remove(v);
        foreach (var (k, v) in set ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // A child that reads its input sees the end of it at once and does not wait for typing.
        p.StandardInput.Close();
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // stops when a pipe it writes to is full.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree is killed because a wrapper such as xvfb-run starts the game as a
            // child, which would otherwise live on.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }

    public static Result RunGame(IEnumerable<string> args, string workDir, string[]? unset = null, Dictionary<string, string>? set = null) =>
        Run(Dotnet, new[] { Dll }.Concat(args), workDir, unset, set);

    /// <summary>
    /// The random name keeps tests that run in parallel apart. The caller owns the folder and must
    /// delete it.
    /// </summary>
    public static string NewTempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "dc-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>The repository root (the folder holding DuneCargo.sln).</summary>
    public static string RepoRoot
    {
        get
        {
            // Climbs from the test output folder to the root of the drive, so the tests must run
            // from inside the repository.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "DuneCargo.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("DuneCargo.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// True (and the test skips with a reason) when Xvfb is not installed; on CI (CI=true) the window tests are
    /// required, so there it fails instead.
    /// </summary>
    public static bool XvfbMissing(Xunit.Abstractions.ITestOutputHelper output)
    {
        if (OnPath("xvfb-run") && OnPath("xauth")) return false;
        const string why = "xvfb-run or xauth is not on PATH (Debian: apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0)";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Xunit.Assert.Fail("CI needs the window tests: " + why);
        output.WriteLine("SKIPPED: " + why);
        return true;
    }

    /// <summary>
    /// An unset PATH counts as empty and gives false. Entries are split at colons, as on Unix.
    /// </summary>
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
