using DuneCargo.Game.Content.Tracks;

namespace DuneCargo.Game.Content;

/// <summary>
/// Reads the content documents once on a worker thread at launch and throws the result away. The first read of
/// each kind of document is slow (the serializer builds its readers for the types, and the runtime compiles them:
/// about 60 ms for the trucks alone), and it used to fall on the main thread just when a race or the menu was
/// wanted; done here, it is done while the program opens its data folder, its store and its window, and the real
/// reads later are quick. Nothing is logged or kept: a bad file is reported when it is really read.
/// </summary>
public static class ContentWarmUp
{
    /// <summary>Starts reading; returns at once.</summary>
    public static Task Start(string? contentFolder)
    {
        if (contentFolder == null) return Task.CompletedTask;
        return Task.Run(() =>
        {
            Try(() => RaceLevels.Parse(File.ReadAllText(Path.Combine(contentFolder, RaceLevels.FileName)), RaceLevels.FileName));
            string vehicles = Path.Combine(contentFolder, "vehicles");
            if (Directory.Exists(vehicles))
                foreach (var file in Directory.EnumerateFiles(vehicles, "*.json"))
                    if (!Path.GetFileName(file).Equals(VehicleLoader.ListFileName, StringComparison.Ordinal))
                        Try(() => VehicleLoader.TryLoad(file, out _, out _));
            string tracks = Path.Combine(contentFolder, "tracks");
            if (Directory.Exists(tracks) && Directory.EnumerateFiles(tracks, "*.json").FirstOrDefault() is string track)
                Try(() => TrackData.Load(track));
        });
    }

    static void Try(Action read)
    {
        // Whatever is wrong with a file is the real read's to report.
        try { read(); }
        catch (Exception) { }
    }
}
