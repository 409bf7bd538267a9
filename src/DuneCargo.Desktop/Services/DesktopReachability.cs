using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Desktop.Services;

/// <summary>
/// The network counts as reachable while the configuration server answers. A background probe asks it every few
/// seconds; reading the answer never waits. Without a server the network is never reachable.
/// </summary>
public sealed class DesktopReachability : IReachability, IDisposable
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(5);
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    readonly HttpClient client = new() { Timeout = Patience };
    readonly CancellationTokenSource stop = new();
    volatile bool reachable;

    public DesktopReachability(string? configUrl)
    {
        if (configUrl == null) return;
        _ = Task.Run(() => Probe(new Uri(configUrl.TrimEnd('/') + "/")));
    }

    public NetworkReachability internetReachability =>
        reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    async Task Probe(Uri server)
    {
        bool? last = null;
        while (!stop.IsCancellationRequested)
        {
            bool now;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Head, server);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
                now = true; // any answer, even 404, means the server is there
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                now = false;
            }
            catch (OperationCanceledException) { return; }
            reachable = now;
            if (last != now) Log.Info($"network: the configuration server {(now ? "answers" : "does not answer")}");
            last = now;
            try { await Task.Delay(Every, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        client.Dispose();
    }
}
