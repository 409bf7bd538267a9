using System.Runtime.InteropServices;

namespace DuneCargo.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib carries on after a failed start of its
/// window system and then crashes in OpenGL, so a missing display must be caught here.
/// </summary>
static class DisplayProbe
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libGL.so.1")] static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>Why no window can be opened, or null when one can.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!OperatingSystem.IsLinux()) return null; // elsewhere the window system is always there
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return "DISPLAY and WAYLAND_DISPLAY are unset";
        // The bundled raylib draws through X11 only; a Wayland desktop serves it through XWayland.
        if (string.IsNullOrEmpty(display)) return "DISPLAY is unset (this build needs X11 or XWayland)";
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "libX11 is not installed"; }
        if (d == IntPtr.Zero) return $"cannot open the X display '{display}'";
        try
        {
            return glXQueryExtension(d, out _, out _) != 0 ? null : $"the X display '{display}' has no OpenGL (GLX)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL (libGL.so.1) is not installed";
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
