namespace DuneCargo.Engine.Services;

/// <summary>
/// The phone services the game uses, as one bundle the program builds at start-up and hands to the scenes it
/// builds. Tests build one from the recording doubles.
/// </summary>
public sealed class PlatformServices
{
    public required IWebDownloads web { get; init; }
    public required IReachability reachability { get; init; }
    public required ILinkOpener links { get; init; }
    public required IAdService ads { get; init; }
    public required INotificationService notifications { get; init; }
    public required ToastQueue toast { get; init; }
    public required IShare share { get; init; }
    public IScreenSleep screenSleep { get; init; } = new NoScreenSleep();
    /// <summary>Folder of the cached configuration documents (the data folder).</summary>
    public required string dataFolder { get; init; }
    /// <summary>Base address of the configuration server, without a trailing slash; null: nothing is downloaded.</summary>
    public string? configUrl { get; init; }
}
