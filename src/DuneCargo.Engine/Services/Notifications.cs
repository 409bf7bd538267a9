namespace DuneCargo.Engine.Services;

public sealed record NotificationRequest(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string data);

/// <summary>A notification waiting for its time, due at a UTC instant.</summary>
public sealed record ScheduledNotification(string title, string text, DateTime dueUtc, string data);

/// <summary>Local notifications shown when their time has come, also while the game is not running.</summary>
public interface INotificationService
{
    void Initialize();
    void Schedule(NotificationRequest request);
    /// <summary>Drops every pending notification and schedules <paramref name="set"/> in one go.</summary>
    void ReplacePending(IReadOnlyList<NotificationRequest> set);
    IReadOnlyList<ScheduledNotification> Pending { get; }
    /// <summary>The custom data of the notification this launch was opened from, or null.</summary>
    string? OpenedFromData { get; }
}
