namespace DuneCargo.Engine.Services;

// Test doubles that record what the game asked for. They live with the services so every test project can use them.

/// <summary>Answers downloads from a table; an address not in it stays pending until <see cref="Answer"/>.</summary>
public sealed class RecordingWeb : IWebDownloads
{
    public readonly List<WebRequest> requests = new();
    public readonly Dictionary<string, string> texts = new();
    public readonly Dictionary<string, Texture2D> images = new();
    public readonly Dictionary<string, string> errors = new();

    public WebRequest GetText(string url) => Start(url, WebContent.Text);
    public WebRequest GetImage(string url) => Start(url, WebContent.Image);

    WebRequest Start(string url, WebContent kind)
    {
        var r = new WebRequest(url, kind);
        requests.Add(r);
        if (errors.TryGetValue(url, out var e)) r.Fail(e);
        else if (kind == WebContent.Text && texts.TryGetValue(url, out var t)) r.CompleteText(t);
        else if (kind == WebContent.Image && images.TryGetValue(url, out var i)) r.CompleteImage(i);
        return r;
    }

    public IEnumerable<string> Urls => requests.Select(r => r.url);
}

public sealed class RecordingLinks : ILinkOpener
{
    public readonly List<string> opened = new();
    public readonly List<string> refused = new();
    /// <summary>False plays a desktop without a browser: allowed addresses are reported as not opened.</summary>
    public bool browserWorks = true;

    public bool Open(string? url)
    {
        if (LinkPolicy.Refusal(url) != null || !browserWorks)
        {
            refused.Add(url ?? "");
            return false;
        }
        opened.Add(url!);
        return true;
    }
}

/// <summary>Records every request; a test ends a video with <see cref="FinishVideo"/>.</summary>
public sealed class RecordingAds : IAdService
{
    public readonly List<Action<bool>> videos = new();
    public int interstitials, initialiseCalls;
    public bool? consent;

    public bool isInitialized { get; private set; }
    public void Initialize() { initialiseCalls++; isInitialized = true; }
    public void ShowInterstitial() => interstitials++;
    public void ShowRewardedVideo(Action<bool> closed) => videos.Add(closed);
    public void SetUserConsent(bool c) => consent = c;
    public bool UserConsentWasSet() => consent != null;

    /// <summary>Calls the callback of the last video requested (a test may call it twice to play a faulty network).</summary>
    public void FinishVideo(bool watched) => videos[^1](watched);
}

public sealed class RecordingNotifications : INotificationService
{
    readonly List<ScheduledNotification> pending = new();
    public int initialiseCalls;

    public string? OpenedFromData { get; set; }
    public IReadOnlyList<ScheduledNotification> Pending => pending;
    public void Initialize() => initialiseCalls++;

    public void Schedule(NotificationRequest r) => pending.Add(new ScheduledNotification(r.title, r.text, Clock.UtcNow + r.delay, r.data));

    public void ReplacePending(IReadOnlyList<NotificationRequest> set)
    {
        pending.Clear();
        foreach (var r in set) Schedule(r);
    }
}

public sealed class RecordingShare : IShare
{
    public readonly List<(string subject, string body)> shared = new();
    public void ShareText(string subject, string body) => shared.Add((subject, body));
}

public static class RecordingServices
{
    /// <summary>A bundle of doubles over <paramref name="dataFolder"/>; pass <paramref name="web"/> to script downloads.</summary>
    public static PlatformServices Create(string dataFolder, string? configUrl = null, RecordingWeb? web = null,
        NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork) => new()
    {
        web = web ?? new RecordingWeb(),
        reachability = new FixedReachability(reach),
        links = new RecordingLinks(),
        ads = new RecordingAds(),
        notifications = new RecordingNotifications(),
        toast = new ToastQueue(),
        share = new RecordingShare(),
        dataFolder = dataFolder,
        configUrl = configUrl,
    };
}
