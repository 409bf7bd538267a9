namespace DuneCargo.Engine;

/// <summary>The one source of wall-clock dates; tests pin it with <see cref="Set"/>.</summary>
public static class Clock
{
    static DateTime? fixedUtc;

    public static DateTime UtcNow => fixedUtc ?? DateTime.UtcNow;
    public static DateTime Now => fixedUtc is { } u ? u.ToLocalTime() : DateTime.Now;

    /// <summary>Pins the clock to a UTC instant (converted when a local or unspecified time is given).</summary>
    public static void Set(DateTime instant) =>
        fixedUtc = instant.Kind == DateTimeKind.Utc ? instant : DateTime.SpecifyKind(instant.ToUniversalTime(), DateTimeKind.Utc);

    public static void Advance(TimeSpan by)
    {
        if (fixedUtc is { } u) fixedUtc = u + by;
    }

    public static void UseSystemClock() => fixedUtc = null;
}
