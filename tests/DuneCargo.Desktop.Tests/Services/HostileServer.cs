/*
 * Listens on a free loopback port and answers each connection badly, in the way picked by the Kind
 * given to the constructor. The constructor starts the listener and leaves Accept running in the
 * background; Accept hands each client to a Serve task of its own. Their waits share the stop
 * token, which Dispose cancels to end the accept loop and the connections still being served.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DuneCargo.Desktop.Tests.Services;

/// <summary>A server on 127.0.0.1 that misbehaves on purpose; stopped (and its connections dropped) by Dispose.</summary>
public sealed class HostileServer : IDisposable
{
    public enum Kind { NeverAnswers, DripsAByteASecond, EndlessBody, Announces50MB, Body50MB }

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in tests that run side by side do not
    /// collide; BaseUrl reads the choice back.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Kind kind;

    public HostileServer(Kind kind)
    {
        this.kind = kind;
        listener.Start();
        // The listener is already started, so a client may connect as soon as the constructor
        // returns, even before Accept first runs.
        _ = Task.Run(Accept);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a client that is held for seconds does not keep the next one from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var connection = client;
        try
        {
            var s = client.GetStream();
            var buffer = new byte[4096];
            _ = await s.ReadAsync(buffer, stop.Token); // the request line is all it waits for
            switch (kind)
            {
                case Kind.NeverAnswers:
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                case Kind.DripsAByteASecond:
                    // Announces 400 bytes, but only 50 follow, one a second: data keeps arriving
                    // while the body stays incomplete, which defeats a timeout that restarts with
                    // each byte.
                    await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nContent-Length: 400\r\n\r\n");
                    foreach (char c in "<OrboWorks><ShowAds showMenuAd=\"1\" AdsActive=\"1\"/>")
                    {
                        await Write(s, c.ToString());
                        await Task.Delay(1000, stop.Token);
                    }
                    break;
                case Kind.EndlessBody:
                case Kind.Body50MB:
                    // Neither header states a total size, so the client can notice an oversized
                    // body only by counting what arrives.
                    await Write(s, kind == Kind.Body50MB
                        ? "HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nConnection: close\r\n\r\n"
                        : "HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nTransfer-Encoding: chunked\r\n\r\n");
                    var chunk = Encoding.ASCII.GetBytes(new string('a', 64 * 1024));
                    long sent = 0;
                    // 50L << 20 is 52,428,800 bytes, which makes 800 chunks of 65,536.
                    while (sent < 50L << 20)
                    {
                        // Chunked encoding puts the size in hex before the data, here 10000 for
                        // 65,536 bytes, and a line break after it.
                        if (kind == Kind.EndlessBody) await Write(s, $"{chunk.Length:x}\r\n");
                        await s.WriteAsync(chunk, stop.Token);
                        if (kind == Kind.EndlessBody) await Write(s, "\r\n");
                        sent += chunk.Length;
                    }
                    break;
                case Kind.Announces50MB:
                    // Only 11 bytes follow the announced 52,428,800, so a client has to refuse by
                    // the header, not by the bytes received.
                    await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nContent-Length: {50L << 20}\r\n\r\n<OrboWorks>");
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
            }
        }
        catch (Exception) { /* the client gave up, as it should */ }

        async Task Write(NetworkStream s, string text) => await s.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
