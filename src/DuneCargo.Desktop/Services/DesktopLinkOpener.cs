using System.ComponentModel;
using System.Diagnostics;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Desktop.Services;

/// <summary>
/// Opens web addresses in the desktop's browser: the opener program (xdg-open, open, explorer) is started
/// directly, never through a shell, with the address as its one argument. DUNECARGO_BROWSER names another program
/// (tests point it at a harmless one).
/// </summary>
public sealed class DesktopLinkOpener(string? program = null) : ILinkOpener
{
    public const string BrowserVariable = "DUNECARGO_BROWSER";

    public bool Open(string? url)
    {
        if (LinkPolicy.Refusal(url) is string why)
        {
            Log.Warning($"link refused ({why}): {Shown(url)}");
            return false;
        }
        string opener = program ?? (Environment.GetEnvironmentVariable(BrowserVariable) is { Length: > 0 } b ? b
            : OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = false, RedirectStandardOutput = false };
        start.ArgumentList.Add(url!);
        try
        {
            using var p = Process.Start(start);
            if (p == null) throw new Win32Exception("no process");
            Log.Info("link opened: " + url);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"link could not be opened with {opener} ({e.Message}): {url}");
            return false;
        }
    }

    static string Shown(string? url) => url == null ? "(none)" : url.Length > 200 ? url[..200] + "..." : url;
}
