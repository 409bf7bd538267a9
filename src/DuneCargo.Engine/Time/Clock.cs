namespace DuneCargo.Engine;

/// <summary>
/// The one source of wall-clock dates. Tests pin it with <see cref="Set"/>; <c>--clock</c> moves it with
/// <see cref="StartAt"/>, after which it runs on at the real pace.
/// </summary>
public static class Clock
{
    static DateTime? fixedUtc;
    static TimeSpan offset;

    public static DateTime UtcNow => fixedUtc ?? DateTime.UtcNow + offset;
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Pins the clock to a UTC instant (converted when a local or unspecified time is given).</summary>
    public static void Set(DateTime instant) =>
        fixedUtc = instant.Kind == DateTimeKind.Utc ? instant : DateTime.SpecifyKind(instant.ToUniversalTime(), DateTimeKind.Utc);

    /// <summary>Makes "now" the local date-time <paramref name="local"/> and lets the clock run on from there.</summary>
    public static void StartAt(DateTime local)
    {
        fixedUtc = null;
        offset = DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime() - DateTime.UtcNow;
    }

    public static void Advance(TimeSpan by)
    {
        if (fixedUtc is { } u) fixedUtc = u + by;
        else offset += by;
    }

    public static void UseSystemClock()
    {
        fixedUtc = null;
        offset = TimeSpan.Zero;
    }
}
