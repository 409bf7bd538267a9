using System.Runtime.InteropServices;

namespace DuneCargo.Desktop.Platform;

/// <summary>
/// Settings for Mesa's software renderer (llvmpipe), made in the process's environment before the window's
/// context exists; other drivers do not read them, and a value the user set wins.
/// </summary>
static partial class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// The renderer starts one pixel thread per core. Beside the game's own thread that is one more busy thread
    /// than there are cores, and the game's thread wakes every one of them at each hand-over of work: one fewer
    /// left the game's thread about a tenth less to do per frame and no frame slower, at 1280x720 and 1920x1080.
    /// </summary>
    public static int? PixelThreads(int processors, string? userValue) =>
        userValue == null && processors > 2 ? processors - 1 : null;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (PixelThreads(Environment.ProcessorCount, Environment.GetEnvironmentVariable(ThreadsVariable)) is not int n) return;
        // .NET keeps its own copy of the environment; the driver reads the C library's.
        try { setenv(ThreadsVariable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
