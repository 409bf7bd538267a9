using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DuneCargo.ConfigServer;

/// <summary>
/// Serves a folder (content/remote) on 127.0.0.1 over plain HTTP for local play and tests. In documents (.xml,
/// .txt) the text {{BASE}} becomes the server's own address, so the picture addresses inside them point back here
/// whatever port was free.
/// </summary>
public sealed class ConfigServerHost : IDisposable
{
    public const string BasePlaceholder = "{{BASE}}";

    readonly HttpListener listener = new();
    readonly string root;
    readonly CancellationTokenSource stop = new();
    Task? loop;

    public ConfigServerHost(string root) => this.root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    /// <summary>The base address, e.g. http://127.0.0.1:51234 (no trailing slash); set by <see cref="Start"/>.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Starts listening on <paramref name="port"/>, or on a free port when it is 0.</summary>
    public string Start(int port = 0)
    {
        for (int attempt = 0; ; attempt++)
        {
            int p = port != 0 ? port : FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{p}/");
            try
            {
                listener.Start();
                BaseUrl = $"http://127.0.0.1:{p}";
                break;
            }
            catch (HttpListenerException) when (port == 0 && attempt < 5)
            {
                // Someone took the free port between the probe and the start; try another.
            }
        }
        loop = Task.Run(Serve);
        return BaseUrl;
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => Answer(context));
        }
    }

    void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            string rel = Uri.UnescapeDataString(context.Request.Url?.AbsolutePath ?? "/").TrimStart('/');
            string path = Path.GetFullPath(Path.Combine(root, rel));
            // Only files inside the served folder, never a way out of it.
            if (!path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
            {
                Send(response, 404, "text/plain", Encoding.UTF8.GetBytes("not found\n"));
                Console.WriteLine($"404 {context.Request.HttpMethod} /{rel}");
                return;
            }
            string ext = Path.GetExtension(path).ToLowerInvariant();
            byte[] body = ext is ".xml" or ".txt"
                ? Encoding.UTF8.GetBytes(File.ReadAllText(path).Replace(BasePlaceholder, BaseUrl))
                : File.ReadAllBytes(path);
            string type = ext switch
            {
                ".xml" => "application/xml; charset=utf-8",
                ".txt" => "text/plain; charset=utf-8",
                ".png" => "image/png",
                ".jpg" or ".jpeg" => "image/jpeg",
                _ => "application/octet-stream",
            };
            if (context.Request.HttpMethod == "HEAD") Send(response, 200, type, Array.Empty<byte>());
            else Send(response, 200, type, body);
            Console.WriteLine($"200 {context.Request.HttpMethod} /{rel} ({body.Length} bytes)");
        }
        catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { response.Abort(); } catch (Exception) { }
        }
    }

    static void Send(HttpListenerResponse r, int status, string type, byte[] body)
    {
        r.StatusCode = status;
        r.ContentType = type;
        r.ContentLength64 = body.Length;
        r.OutputStream.Write(body);
        r.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
