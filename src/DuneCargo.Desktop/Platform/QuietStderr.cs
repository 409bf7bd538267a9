using System.Runtime.InteropServices;

namespace DuneCargo.Desktop.Platform;

/// <summary>
/// Points the process's stderr at /dev/null for the length of a block. Opening a sound device on a Linux machine
/// without a sound card makes the system's ALSA library print a page of errors straight to stderr; the game says
/// what happened in one line of its own instead. Elsewhere (or if anything fails) it does nothing.
/// </summary>
sealed partial class QuietStderr : IDisposable
{
    const int StderrFd = 2;
    const int O_WRONLY = 1;
    int saved = -1;

    public QuietStderr()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Console.Error.Flush();
            int devnull = open("/dev/null", O_WRONLY);
            if (devnull < 0) return;
            saved = dup(StderrFd);
            if (saved < 0 || dup2(devnull, StderrFd) < 0)
            {
                if (saved >= 0) close(saved);
                saved = -1;
            }
            close(devnull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, StderrFd);
        close(saved);
        saved = -1;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc")]
    private static partial int dup(int fd);
    [LibraryImport("libc")]
    private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc")]
    private static partial int close(int fd);
}
