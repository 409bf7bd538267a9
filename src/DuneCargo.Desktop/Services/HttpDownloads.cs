/*
 * Fetches text and pictures over HTTP without blocking the caller. GetText and GetImage go through
 * Start, which hands back a WebRequest at once and leaves Fetch running on the thread pool. Fetch
 * checks the status and size, reads the body through ReadCapped, then completes the request with a
 * string or with the decoder's texture. Failures are reported on the request, not thrown.
 */
using System.Net;
using WebRequest = DuneCargo.Engine.Services.WebRequest;
using System.Text;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Desktop.Services;

/// <summary>
/// Downloads on the thread pool with one deadline for the whole request (a server that drips a byte a second
/// fails like one that never answers) and a size cap checked while reading (a 50 MB body costs at most the cap).
/// </summary>
public sealed class HttpDownloads : IWebDownloads, IDisposable
{
    /// <summary>Turns picture bytes into a texture; off the main thread. Null result: not a picture.</summary>
    public delegate Texture2D? Decoder(byte[] bytes);

    readonly HttpClient client;
    readonly Decoder decode;
    readonly TimeSpan timeout;

    public HttpDownloads(Decoder decode, TimeSpan? timeout = null)
    {
        this.decode = decode;
        this.timeout = timeout ?? WebLimits.Timeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = this.timeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        // The client's own timeout would stop counting once the headers are in, because Fetch asks
        // for ResponseHeadersRead; the deadline token there covers the body too.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("DuneCargo/1.0");
    }

    public WebRequest GetText(string url) => Start(url, WebContent.Text, WebLimits.DocumentBytes);
    public WebRequest GetImage(string url) => Start(url, WebContent.Image, WebLimits.ImageBytes);

    WebRequest Start(string url, WebContent kind, int cap)
    {
        // On Unix a path such as /tmp/a parses as an absolute file address, so the scheme is
        // checked as well.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebRequest.Failed(url, kind, $"not a web address: '{url}'");
        var r = new WebRequest(url, kind);
        _ = Task.Run(() => Fetch(r, uri, cap));
        return r;
    }

    async Task Fetch(WebRequest r, Uri uri, int cap)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                r.Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            // Refuses early when the server announces the size; without a length, ReadCapped finds
            // out while reading. Exactly cap bytes pass.
            if (response.Content.Headers.ContentLength is long announced && announced > cap)
            {
                r.Fail($"too large: {announced} bytes (at most {cap})");
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var bytes = await ReadCapped(body, cap, deadline.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                r.Fail($"too large: more than {cap} bytes");
                return;
            }
            if (r.kind == WebContent.Text)
            {
                // Bytes that are not valid UTF-8 become replacement characters instead of an
                // exception.
                r.CompleteText(new UTF8Encoding(false, false).GetString(bytes));
                return;
            }
            var texture = decode(bytes);
            if (texture == null) r.Fail("not a picture that can be shown");
            else r.CompleteImage(texture);
        }
        catch (OperationCanceledException)
        {
            r.Fail($"timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            r.Fail(e.Message);
        }
        catch (Exception e)
        {
            // Last resort, for example for a decoder that throws: without it the exception would
            // be lost with the unawaited task and the request would never finish.
            r.Fail($"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The whole body, or null as soon as it passes <paramref name="cap"/> bytes.</summary>
    static async Task<byte[]?> ReadCapped(Stream body, int cap, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            // Tested before writing, so the buffer stays within the cap: with a cap of 20000 and
            // 16384 bytes held, a read of 4000 makes 20384 and gives null.
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    public void Dispose() => client.Dispose();
}
