/*
 * Checks the link opener, the reminder schedule and the share helper with real files, a small
 * shell script and captured log lines. The constructor hooks a listener into the static Log and
 * turns its stderr output off; Dispose undoes both and restores the system clock, because this
 * state would otherwise carry over into other tests.
 */
using DuneCargo.Desktop.Services;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Desktop.Tests.Services;

public class PlatformServiceTests : IDisposable
{
    readonly string folder = ProgramRunner.NewTempDir();
    readonly List<string> log = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> listener;

    public PlatformServiceTests()
    {
        listener = (_, m) => log.Add(m);
        Log.Written += listener;
        Log.ToStderr = false;
    }

    public void Dispose()
    {
        Log.Written -= listener;
        Log.ToStderr = true;
        Clock.UseSystemClock();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void TheLinkOpenerStartsItsProgramWithTheAddressAsOneArgumentAndLogsIt()
    {
        // The fake browser is a /bin/sh script with Unix execute rights, so on Windows the test
        // ends without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string record = Path.Combine(folder, "args.txt");
        string script = Path.Combine(folder, "browser.sh");
        // Records the argument count and the first argument. Reading back "1" and the unchanged
        // address shows that no shell split it at & or ; or ran the id commands inside it.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var opener = new DesktopLinkOpener(script);
        const string url = "https://games.example/a?x=1&y=$(id);b'c&z=`id`";

        Assert.True(opener.Open(url));
        for (int i = 0; i < 200 && !File.Exists(record); i++) Thread.Sleep(10);
        // The shell creates the file before printf fills it, so its existence does not yet mean
        // that the content is there.
        Thread.Sleep(50);
        Assert.Equal(new[] { "1", url }, File.ReadAllLines(record));
        Assert.Contains("link opened: " + url, log);

        Assert.False(opener.Open("javascript:alert(1)"));
        Assert.False(opener.Open("file:///etc/passwd"));
        // A missing program must also give false, but it is no refusal: the count of 2 below
        // covers just the two schemes above.
        Assert.False(new DesktopLinkOpener(Path.Combine(folder, "no-such-browser")).Open("https://games.example/"));
        Assert.Contains(log, l => l.StartsWith("warning: ") || l.Contains("link refused"));
        Assert.Equal(2, log.Count(l => l.StartsWith("link refused")));
    }

    [Fact]
    public void TheScheduleIsAFileWhoseDueRemindersAreTakenAtTheNextLaunch()
    {
        Clock.Set(new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc));
        var first = new FileNotifications(folder, null);
        first.ReplacePending(new[] { Note("old", 1) });
        // Must replace the first list, not add to it: "old", due after one hour, would otherwise
        // show up in TakeDue below.
        first.ReplacePending(new[] { Note("six", 6), Note("twelve", 12), Note("day", 24) });

        // After 13 hours the reminders for 6 and 12 hours are due and the one for 24 hours is not.
        Clock.Advance(TimeSpan.FromHours(13));
        // A new object plays the next launch and can know the schedule only from the folder.
        var next = new FileNotifications(folder, "six");
        Assert.Equal("six", next.OpenedFromData);
        Assert.Equal(new[] { "six", "twelve" }, next.TakeDue().Select(n => n.text));
        // Yet another object sees only "day", so TakeDue must have removed the due reminders from
        // the file too.
        Assert.Equal(new[] { "day" }, new FileNotifications(folder, null).Pending.Select(n => n.text));

        // A damaged schedule must give an empty list and a log line, not an exception at launch.
        File.WriteAllText(Path.Combine(folder, FileNotifications.FileName), "{ not json");
        Assert.Empty(new FileNotifications(folder, null).Pending);
        Assert.Contains(log, l => l.Contains("cannot be read"));
    }

    static NotificationRequest Note(string text, int hours) => new("Dune Cargo", text, TimeSpan.FromHours(hours), "smallicon", "largeicon", text);

    [Fact]
    public void ShareCopiesToTheClipboardWithAToastAndSaysSoWithoutOne()
    {
        var toast = new ToastQueue();
        string? clipboard = null;
        // The delegate's result tells whether the copy worked; the toast may appear only after
        // true, or the player would be told of a copy that never happened.
        new DesktopShare(t => { clipboard = t; return true; }, toast).ShareText("Dune Cargo", "play it");
        Assert.Equal("play it", clipboard);
        Assert.Equal(DesktopShare.CopiedToast, toast.Current);

        var quiet = new ToastQueue();
        new DesktopShare(_ => false, quiet).ShareText("Dune Cargo", "play it");
        Assert.Null(quiet.Current);
    }
}
