using System.Diagnostics;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// Where one frame's drawing went, pass by pass, in milliseconds of the render thread. On a software renderer
/// (llvmpipe) a draw call's vertex work is done when it is issued and the pixels when the frame is handed over,
/// so the pixel cost of every pass shows up in <see cref="Present"/>.
/// </summary>
public sealed class DrawPasses
{
    public enum Pass { Clear, Sky, Collect, Opaque, Lines, Blended, Particles, Text3D, Ui, Present }

    public static readonly string[] Names = ["clear", "sky", "collect", "opaque", "lines", "blended", "particles", "text3D", "ui", "present"];

    readonly double[] ms = new double[Names.Length];
    double targetMs;
    bool inTarget;
    long mark;

    /// <summary>This frame's milliseconds of each pass (<see cref="Names"/> order).</summary>
    public ReadOnlySpan<double> Ms => ms;

    /// <summary>Milliseconds spent drawing cameras that render into a texture (the mini-map), all passes together.</summary>
    public double TargetMs => targetMs;

    public void BeginFrame()
    {
        Array.Clear(ms);
        targetMs = 0;
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Starts timing from now (the time before it belongs to no pass).</summary>
    public void Restart() => mark = Stopwatch.GetTimestamp();

    /// <summary>
    /// Waits for the GL at the end of every pass, so each pass carries its own pixels (a profiling mode, set by
    /// DUNECARGO_DRAW_SYNC=1: the waits make the frame slower).
    /// </summary>
    public static bool SyncEachPass = Environment.GetEnvironmentVariable("DUNECARGO_DRAW_SYNC") == "1";

    /// <summary>Books the time since the last mark to <paramref name="pass"/>.</summary>
    public void End(Pass pass)
    {
        if (SyncEachPass) GlCalls.Finish();
        long now = Stopwatch.GetTimestamp();
        double d = (now - mark) * 1000.0 / Stopwatch.Frequency;
        ms[(int)pass] += d;
        if (inTarget) targetMs += d;
        mark = now;
    }

    /// <summary>Books <paramref name="ms"/> measured elsewhere to <paramref name="pass"/>.</summary>
    public void Add(Pass pass, double ms) => this.ms[(int)pass] += ms;

    /// <summary>The passes booked until <see cref="EndTarget"/> also count as drawing into a texture.</summary>
    public void BeginTarget() => inTarget = true;

    public void EndTarget() => inTarget = false;
}
