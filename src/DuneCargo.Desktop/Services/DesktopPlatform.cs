/*
 * Wires the desktop services together for the engine and releases them at the end. The constructor
 * makes the downloader, the reachability probe, notifications, ads and toasts, gathers them in one
 * PlatformServices, then shows overdue reminders as toasts. Dispose takes the ad service out of
 * the engine loop and closes both network clients.
 */
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using Raylib_cs;

namespace DuneCargo.Desktop.Services;

/// <summary>Builds the desktop's stand-ins for the phone services, once per run.</summary>
public sealed class DesktopPlatform : IDisposable
{
    readonly HttpDownloads web;
    readonly DesktopReachability reach;

    public PlatformServices Services { get; }
    public FileNotifications Notifications { get; }
    public AdService Ads { get; }

    public DesktopPlatform(Options o, string dataFolder, PreferenceStore store)
    {
        // Null stays null, and DesktopReachability then starts no probe and reports the network as
        // unreachable.
        string? baseUrl = o.ConfigUrl?.TrimEnd('/');
        web = new HttpDownloads(PictureDecoder.Decode);
        reach = new DesktopReachability(baseUrl);
        Notifications = new FileNotifications(dataFolder, o.FromNotification);
        Ads = new AdService(store);
        EngineLoop.AddSystem(Ads);
        var toast = new ToastQueue();
        Services = new PlatformServices
        {
            web = web,
            reachability = reach,
            links = new DesktopLinkOpener(),
            ads = Ads,
            notifications = Notifications,
            toast = toast,
            share = new DesktopShare(Clipboard, toast),
            dataFolder = dataFolder,
            configUrl = baseUrl,
        };
        // Reminders whose time came while the game was closed are shown now, as the phone would have shown them.
        foreach (var due in Notifications.TakeDue())
        {
            Log.Info($"notification: {due.title}: {due.text}");
            toast.Show(due.text);
        }
    }

    static bool Clipboard(string text)
    {
        // raylib's clipboard belongs to its window; false makes DesktopShare log the text instead
        // of showing its toast.
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }

    public void Dispose()
    {
        // Undoes AddSystem, so the engine loop lets go of the ad service.
        EngineLoop.RemoveSystem(Ads);
        reach.Dispose();
        web.Dispose();
    }
}
