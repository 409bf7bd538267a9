using System.Globalization;
using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

public enum WindowMode { Windowed = 0, Borderless = 1 }

/// <summary>
/// Window mode and size as the settings store them; the program applies them at start and whenever they change,
/// through <see cref="Applier"/> (there is no window headless, and nothing happens).
/// </summary>
public static class WindowSettings
{
    /// <summary>Sizes offered, where the monitor is at least that big (raylib reports the monitor, not its mode list).</summary>
    public static readonly (int w, int h)[] CommonSizes =
    {
        (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    /// <summary>The monitor's size in pixels; set by the program when a window is open.</summary>
    public static Func<(int w, int h)>? Monitor;
    /// <summary>Puts the window into a mode and (windowed) size; set by the program.</summary>
    public static Action<WindowMode, int, int>? Applier;

    public static WindowMode Mode =>
        PlayerPrefs.GetString(SaveKeys.WindowMode, "Windowed") == "Borderless" ? WindowMode.Borderless : WindowMode.Windowed;

    /// <summary>The stored windowed size, or null when none (or an unreadable one) is stored.</summary>
    public static (int w, int h)? Size => ParseSize(PlayerPrefs.GetString(SaveKeys.Resolution, ""));

    public static (int w, int h)? ParseSize(string s)
    {
        int x = s.IndexOf('x');
        if (x <= 0) return null;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        return w >= 320 && h >= 180 && w <= 16384 && h <= 16384 ? (w, h) : null;
    }

    /// <summary>The sizes the settings offer: the common ones that fit the monitor, and the monitor's own.</summary>
    public static List<(int w, int h)> Offered()
    {
        var mon = Monitor?.Invoke() ?? (1920, 1080);
        var list = CommonSizes.Where(s => s.w <= mon.w && s.h <= mon.h).ToList();
        if (!list.Contains(mon) && mon.w >= 320 && mon.h >= 180) list.Add(mon);
        if (list.Count == 0) list.Add((1280, 720));
        return list;
    }

    public static void SetMode(WindowMode m)
    {
        PlayerPrefs.SetString(SaveKeys.WindowMode, m.ToString());
        ApplyStored();
    }

    public static void SetSize(int w, int h)
    {
        PlayerPrefs.SetString(SaveKeys.Resolution, w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture));
        ApplyStored();
    }

    /// <summary>Puts the window as stored (called at start-up and after a change).</summary>
    public static void ApplyStored()
    {
        if (Applier == null) return;
        var size = Size ?? (0, 0);
        Applier(Mode, size.w, size.h);
    }
}
