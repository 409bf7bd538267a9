/*
 * Reads the options, finds the folder, then either draws the pictures or runs a ConfigServerHost
 * until a quit event is set. Failures reported through Fail end with exit code 2, the other paths
 * with 0.
 */
using System.Globalization;
using DuneCargo.ConfigServer;

// ConfigServer [--root DIR] [--port N] [--draw-pictures]
// Serves content/remote on 127.0.0.1 (a free port unless --port) until Ctrl+C; --draw-pictures rewrites the
// advert pictures in DIR/images and exits.
string? root = null;
int port = 0;
bool draw = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An option given last, without its value, fails the guard and is reported as an unknown
        // argument.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--port" when i + 1 < args.Length:
            // NumberStyles.None takes digits only, so signs and spaces are refused. A typed 0 is
            // refused too; only leaving the option out keeps the 0 that asks Start for a free
            // port.
            if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                return Fail($"--port needs a port number from 1 to 65535, not '{args[i]}'");
            break;
        case "--draw-pictures": draw = true; break;
        case "--help":
            Console.WriteLine("usage: ConfigServer [--root DIR] [--port N] [--draw-pictures]");
            Console.WriteLine("  serves DIR (default: content/remote) on http://127.0.0.1 at port N (default: a free one)");
            return 0;
        default: return Fail($"unknown argument '{args[i]}'");
    }
}
root ??= FindRemote();
if (root == null || !Directory.Exists(root)) return Fail("cannot find content/remote; give --root DIR");
if (draw)
{
    Pictures.DrawAll(Path.Combine(root, "images"));
    Console.WriteLine($"pictures written to {Path.Combine(root, "images")}");
    return 0;
}
using var server = new ConfigServerHost(root);
string url;
try { url = server.Start(port); }
catch (System.Net.HttpListenerException e) { return Fail($"cannot listen on port {port}: {e.Message}"); }
Console.WriteLine($"serving {Path.GetFullPath(root)} at {url}");
Console.WriteLine($"play with: dotnet run --project src/DuneCargo.Desktop -c Release -- --config-url {url}");
var quit = new ManualResetEventSlim();
// Cancelling the default action keeps the process alive, so Wait returns and the using disposes
// the server.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
quit.Wait();
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine("ConfigServer: " + message);
    return 2;
}

static string? FindRemote()
{
    // Climbs from the working directory first, then from the program's own folder, so it works
    // from any subfolder of the tree. The nearest match wins.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "remote");
            if (Directory.Exists(candidate)) return candidate;
        }
    return null;
}
