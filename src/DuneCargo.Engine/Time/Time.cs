/*
 * Keeps the frame, scaled, unscaled and fixed clocks as shared static state, which engine code
 * writes and callers read through the public properties. No member here advances a clock; the
 * class only selects and converts. The inFixedStep flag decides which clock deltaTime, time and
 * timeAsDouble report, so it must be true only while fixed-step work runs. Totals are kept as
 * doubles and narrowed to float on reading, so small steps still add up in long sessions.
 */
namespace DuneCargo.Engine;

/// <summary>Frame and physics timing. Inside FixedUpdate, <see cref="deltaTime"/> reads the fixed step.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    static float scale = 1f;

    internal static float frameDelta;
    internal static float frameUnscaledDelta;
    internal static double scaledTime;
    internal static double unscaledTimeD;
    internal static double fixedTimeD;
    internal static bool inFixedStep;
    internal static int frames;

    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public static float unscaledDeltaTime => frameUnscaledDelta;
    public static float smoothDeltaTime => frameDelta;
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float maximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>0 freezes scaled time: timers, scaled waits, tweens and fixed steps stop.</summary>
    public static float timeScale
    {
        get => scale;
        // Negative values become 0, so scaled time can be frozen but not set to run backwards.
        set => scale = value < 0 ? 0 : value;
    }

    public static float time => inFixedStep ? (float)fixedTimeD : (float)scaledTime;
    public static double timeAsDouble => inFixedStep ? fixedTimeD : scaledTime;
    public static float fixedTime => (float)fixedTimeD;
    public static float unscaledTime => (float)unscaledTimeD;
    public static float realtimeSinceStartup => (float)unscaledTimeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;
    /// <summary>
    /// Subtracts as doubles and narrows last, so a short time since loading keeps its precision
    /// when scaledTime is large.
    /// </summary>
    public static float timeSinceLevelLoad => (float)(scaledTime - levelLoadTime);
    public static int frameCount => frames;
    public static bool inFixedTimeStep => inFixedStep;

    internal static double levelLoadTime;

    internal static void Reset()
    {
        scale = 1f;
        frameDelta = frameUnscaledDelta = 0;
        scaledTime = unscaledTimeD = fixedTimeD = levelLoadTime = 0;
        inFixedStep = false;
        frames = 0;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = DefaultMaximumDeltaTime;
    }
}
