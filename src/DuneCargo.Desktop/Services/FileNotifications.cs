/*
 * Keeps scheduled reminders in a list in memory and mirrors it to a JSON file, so they outlive the
 * run. The constructor loads the file, Schedule and ReplacePending change the list and save it,
 * and TakeDue splits off what has come due. Nothing here runs on a timer: a reminder surfaces when
 * a caller asks TakeDue.
 */
using System.Text.Json;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Desktop.Services;

/// <summary>
/// Local notifications for a desktop without a notification daemon of ours: the schedule is a file in the data
/// folder, and the ones whose time has come are shown when the game next starts (<see cref="TakeDue"/>).
/// </summary>
public sealed class FileNotifications : INotificationService
{
    public const string FileName = "notifications.json";

    readonly string path;
    List<ScheduledNotification> pending;

    public FileNotifications(string dataFolder, string? openedFrom)
    {
        path = Path.Combine(dataFolder, FileName);
        OpenedFromData = openedFrom;
        pending = Load(path);
    }

    public string? OpenedFromData { get; }
    public IReadOnlyList<ScheduledNotification> Pending => pending;

    public void Initialize() { }

    public void Schedule(NotificationRequest r)
    {
        pending.Add(Due(r));
        Save();
    }

    public void ReplacePending(IReadOnlyList<NotificationRequest> set)
    {
        // An empty set clears the schedule; delays count from this call.
        pending = set.Select(Due).ToList();
        Save();
    }

    /// <summary>Removes and returns the notifications whose time has come.</summary>
    public IReadOnlyList<ScheduledNotification> TakeDue()
    {
        var now = Clock.UtcNow;
        var due = pending.Where(n => n.dueUtc <= now).ToList();
        if (due.Count == 0) return due;
        // The same now serves both filters, so an entry lands in just one list. Saving before
        // returning keeps a shown reminder from coming back at the next start.
        pending = pending.Where(n => n.dueUtc > now).ToList();
        Save();
        return due;
    }

    static ScheduledNotification Due(NotificationRequest r) => new(r.title, r.text, Clock.UtcNow + r.delay, r.data);

    static List<ScheduledNotification> Load(string path)
    {
        if (!File.Exists(path)) return new();
        try
        {
            var list = JsonSerializer.Deserialize<List<ScheduledNotification>>(File.ReadAllText(path));
            // A file holding the JSON word null gives an empty list; entries without text are
            // dropped, as they have nothing to show.
            return list?.Where(n => n != null && n.text != null).ToList() ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"notifications: {path} cannot be read ({e.Message}); starting with no pending notifications");
            return new();
        }
    }

    void Save()
    {
        try
        {
            // Writing beside the file and then renaming leaves the old schedule whole if the write
            // is cut short.
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(pending));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"notifications: cannot write {path}: {e.Message}");
        }
    }
}
