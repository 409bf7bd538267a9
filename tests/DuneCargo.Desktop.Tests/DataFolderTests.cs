using System.Diagnostics;

namespace DuneCargo.Desktop.Tests;

/// <summary>The data folder and its store as the real program meets them.</summary>
public class DataFolderTests
{
    [Fact]
    public async Task A_second_copy_on_the_same_folder_exits_1_naming_the_holder_and_a_killed_holder_blocks_nothing()
    {
        string tmp = ProgramRunner.NewTempDir();
        Process? first = null;
        try
        {
            string data = Path.Combine(tmp, "data");
            var psi = new ProcessStartInfo(ProgramRunner.Dotnet) { WorkingDirectory = tmp, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ProgramRunner.Dll, "--headless", "--data-dir", data, "--max-seconds", "100000" }) psi.ArgumentList.Add(a);
            first = Process.Start(psi)!;
            _ = first.StandardError.ReadToEndAsync();
            _ = first.StandardOutput.ReadToEndAsync();
            string log = Path.Combine(data, "DuneCargo.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("racing level")) && DateTime.UtcNow < until) await Task.Delay(50);

            // Two copies on one store used to keep their own coin balances and lose one copy's earnings.
            var second = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--max-seconds", "1" }, tmp);
            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}\n{second.Stderr}");
            Assert.Contains($"the data folder {data} is in use by another running copy of the game (process {first.Id})", second.Stderr);

            first.Kill();
            first.WaitForExit();
            var third = ProgramRunner.RunGame(new[] { "--headless", "--data-dir", data, "--max-seconds", "1" }, tmp);
            Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}\n{third.Stderr}");
        }
        finally
        {
            if (first is { HasExited: false }) first.Kill();
            first?.Dispose();
            Directory.Delete(tmp, true);
        }
    }
}
