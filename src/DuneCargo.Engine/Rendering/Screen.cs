namespace DuneCargo.Engine;

/// <summary>The window's drawable size in pixels. The program sets it every frame; headless runs keep 1280×720.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;
    public static float aspect => height > 0 ? width / (float)height : 1f;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset() { width = DefaultWidth; height = DefaultHeight; }
}
