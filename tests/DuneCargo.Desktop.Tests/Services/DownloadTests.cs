/*
 * Drives one HttpDownloads against two loopback servers: a ConfigServerHost serving the
 * repository's content/remote folder, and a HostileServer that misbehaves. GetText and GetImage
 * hand back a WebRequest at once, so the tests pass it through Wait before they read its error,
 * text or texture. Two tests need no server: one reads the category documents from disk, the other
 * expects a refusal within the call.
 */
using System.Diagnostics;
using DuneCargo.ConfigServer;
using DuneCargo.Desktop.Services;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game;
using DuneCargo.Game.Promo;

namespace DuneCargo.Desktop.Tests.Services;

public class DownloadTests : IDisposable
{
    static string Remote => Path.Combine(ProgramRunner.RepoRoot, "content", "remote");
    readonly HttpDownloads web = new(PictureDecoder.Decode, TimeSpan.FromSeconds(2));

    public void Dispose() => web.Dispose();

    /// <summary>
    /// Polls every 10 ms and fails with the address once the given seconds are over, so a download
    /// that hangs cannot hang the test run.
    /// </summary>
    static WebRequest Wait(WebRequest r, int seconds = 20)
    {
        var until = Stopwatch.StartNew();
        while (!r.isDone && until.Elapsed.TotalSeconds < seconds) Thread.Sleep(10);
        Assert.True(r.isDone, $"{r.url} never finished");
        return r;
    }

    [Fact]
    public void TheConfigServerServesDocumentsWithItsOwnAddressAndPicturesThatDecode()
    {
        using var server = new ConfigServerHost(Remote);
        string url = server.Start();

        var doc = Wait(web.GetText(url + "/DuneCargo.xml"));
        var category = Wait(web.GetText(url + "/CommonMenuAdXml/racing.xml"));
        var icon = Wait(web.GetImage(url + "/images/icon1.png"));
        var missing = Wait(web.GetText(url + "/nothing.xml"));
        // %2e%2e is an escaped "..", so this asks for the README.md two folders above
        // content/remote, which the server must not hand out.
        var outside = Wait(web.GetText(url + "/%2e%2e/%2e%2e/README.md"));
        // The same document that downloads well as text is asked for as a picture, so the error
        // has to come from decoding.
        var notPicture = Wait(web.GetImage(url + "/DuneCargo.xml"));

        Assert.Equal("", doc.error);
        Assert.Contains($"\"{url}/images/moregames1.png\"", doc.text);
        Assert.DoesNotContain(ConfigServerHost.BasePlaceholder, doc.text);
        Assert.NotNull(ConfigXml.Parse(doc.text, ORBOConfigs.DocumentRoot, out _));
        Assert.NotNull(ConfigXml.Parse(category.text, ORBOConfigs.CategoryRoot, out _));
        Assert.Equal((128, 128), (icon.texture!.width, icon.texture.height));
        Assert.Equal("HTTP 404 Not Found", missing.error);
        Assert.StartsWith("HTTP 404", outside.error);
        Assert.NotEqual("", notPicture.error);
    }

    [Fact]
    public void EveryCategoryHasADocument()
    {
        // Going through the enum makes a newly added category fail here until its document exists.
        foreach (var c in Enum.GetValues<GameCategory>())
        {
            string path = Path.Combine(Remote, ORBOConfigs.CategoryPath(c));
            var doc = ConfigXml.Load(path, ORBOConfigs.CategoryRoot, out string? problem);
            Assert.True(doc != null, $"{c}: {problem}");
        }
    }

    [Theory]
    [InlineData(HostileServer.Kind.NeverAnswers, "timed out")]
    [InlineData(HostileServer.Kind.DripsAByteASecond, "timed out")]
    [InlineData(HostileServer.Kind.EndlessBody, "too large")]
    [InlineData(HostileServer.Kind.Body50MB, "too large")]
    [InlineData(HostileServer.Kind.Announces50MB, "too large")]
    public void AMisbehavingServerEndsInAnErrorAndNeverHoldsTheCaller(HostileServer.Kind kind, string error)
    {
        using var server = new HostileServer(kind);
        var started = Stopwatch.StartNew();
        var r = web.GetText(server.BaseUrl + "/DuneCargo.xml");
        // Only a request that is already finished without an error fails here; one that has failed
        // this early passes.
        Assert.False(r.isDone && r.error == "", "a request is answered later, not inside the call");
        Wait(r);
        Assert.StartsWith(error, r.error);
        // The text stays empty even where part of a body arrived, so a caller cannot take a
        // cut-off document for a whole one.
        Assert.Equal("", r.text);
    }

    [Fact]
    public void OnlyWebAddressesAreDownloaded()
    {
        // There is no Wait here: the refusal must be in error when the call returns.
        Assert.StartsWith("not a web address", web.GetText("file:///etc/passwd").error);
        Assert.StartsWith("not a web address", web.GetImage("relative/path.png").error);
    }
}
