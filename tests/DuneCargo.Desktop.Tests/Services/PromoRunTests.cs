/*
 * Tests the promotions' configuration at two levels. PromoRunTests attaches the promo objects
 * inside the test process and steps EngineLoop by hand through RunUntil, while a real
 * HttpDownloads talks to a loopback server. PromoProgramTests starts the whole program headless
 * and judges it by its exit code, its stderr and the files it leaves. The in-process tests share
 * static engine state, so it is reset before and after each of them.
 */
using System.Diagnostics;
using DuneCargo.ConfigServer;
using DuneCargo.Desktop.Services;
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Promo;

namespace DuneCargo.Desktop.Tests.Services;

/// <summary>The configuration downloaded by the game's own objects through the real web client, frame by frame.</summary>
public class PromoRunTests : IDisposable
{
    readonly string folder = ProgramRunner.NewTempDir();
    readonly HttpDownloads web = new(PictureDecoder.Decode, TimeSpan.FromSeconds(2));

    public PromoRunTests()
    {
        // The loop, the preferences and isMenuAdShown are static, so a new test object alone would
        // not clear what an earlier test left behind.
        EngineLoop.Reset();
        PlayerPrefs.UseInMemory();
        Log.ToStderr = false;
        ORBOConfigs.isMenuAdShown = false;
    }

    public void Dispose()
    {
        // The engine is reset while the web client is still open, and the folder goes last because
        // the cached documents lie in it.
        EngineLoop.Reset();
        PlayerPrefs.Close();
        web.Dispose();
        Log.ToStderr = true;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Combines the services from RecordingServices with the real web client. The members are
    /// copied one by one, so a service added to PlatformServices has to be added here as well.
    /// </summary>
    PlatformServices Services(string server)
    {
        var s = RecordingServices.Create(folder, server);
        return new PlatformServices
        {
            web = web, reachability = s.reachability, links = s.links, ads = s.ads, notifications = s.notifications,
            toast = s.toast, share = s.share, dataFolder = folder, configUrl = server,
        };
    }

    /// <summary>Runs frames until <paramref name="done"/> or the deadline; returns the frames run while waiting.</summary>
    static int RunUntil(Func<bool> done, double seconds)
    {
        // The deadline is wall time because the server answers in real time, whereas each frame
        // moves the game on by 1/60 s however long it took.
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            EngineLoop.Frame(1f / 60f);
            frames++;
            // Gives the download's threads time to work instead of spinning through frames.
            Thread.Sleep(5);
        }
        // Nothing here tells success from a deadline that ran out, so callers must assert the
        // condition afterwards.
        return frames;
    }

    [Fact]
    public void TheRealServersDocumentsReachTheScreensAndBothCopiesAreWritten()
    {
        using var server = new ConfigServerHost(Path.Combine(ProgramRunner.RepoRoot, "content", "remote"));
        string url = server.Start();
        var config = PromoSetup.Attach(Services(url), loadingScene: false);
        var more = ORBOMoreGames.instance!;
        // Gives the screen an image to fill; the wait below ends only once its sprite is set.
        more.MoreGamesImg1 = new GameObject("Page1").AddComponent<Image>();

        RunUntil(() => config.categoryDocumentRead && more.MoreGamesImg1.sprite != null, 15);

        // The expected numbers follow the documents in content/remote, so a change there needs a
        // change here.
        Assert.Equal(new[] { 1f, 0f, 0f, 1f, 1f, 0f }, config.adsInPageType);
        Assert.Equal(new[] { 3f, 7f }, config.RateData);
        Assert.Equal(new[] { 5f, 8f }, config.ShareData);
        Assert.True(File.Exists(config.GameDocumentFile) && File.Exists(config.CategoryDocumentFile));
        Assert.Equal(1, more.showLcAd);
        Assert.Equal(640, more.MoreGamesImg1.sprite!.texture.width);
    }

    [Theory]
    [InlineData(HostileServer.Kind.NeverAnswers)]
    [InlineData(HostileServer.Kind.DripsAByteASecond)]
    [InlineData(HostileServer.Kind.Body50MB)]
    public void AMisbehavingServerLeavesTheGameRunningAndTheGoodCopyInPlace(HostileServer.Kind kind)
    {
        using var server = new HostileServer(kind);
        string good = File.ReadAllText(Path.Combine(ProgramRunner.RepoRoot, "content", "remote", "DuneCargo.xml"));
        // Puts a good copy where an earlier run would have left it, to show that a failed download
        // neither overwrites it nor keeps the game from using it.
        File.WriteAllText(Path.Combine(folder, PromoFiles.GameDocument), good);
        var config = PromoSetup.Attach(Services(server.BaseUrl), loadingScene: false);

        // The pattern is also false while www is null, so frames run until a request exists and
        // has ended.
        int framesWhileWaiting = RunUntil(() => config.www is { isDone: true }, 15);

        Assert.True(config.www is { isDone: true }, "the download ended");
        // A slow server holds the download for seconds: the frames go on meanwhile.
        int least = kind == HostileServer.Kind.Body50MB ? 1 : 30;
        // Two seconds of waiting at 5 ms or more per frame allow at most about 400 frames, so 30
        // is a loose floor for a busy machine. Body50MB is stopped by its size, perhaps almost at
        // once, and needs just one.
        Assert.True(framesWhileWaiting >= least, $"the frames went on while the download waited ({framesWhileWaiting})");
        Assert.Equal(0, config.showAds);
        Assert.Equal(good, File.ReadAllText(config.GameDocumentFile));
        // The cached copy may take some frames to reach the screens after the download has failed,
        // so it gets up to three more seconds.
        RunUntil(() => ORBOMoreGames.instance!.showLcAd == 1, 3);
        Assert.Equal(1, ORBOMoreGames.instance!.showLcAd); // the cached copy still feeds the more-games screens
    }
}

/// <summary>The real program, headless, with the promotions' options.</summary>
public class PromoProgramTests : IDisposable
{
    readonly string folder = ProgramRunner.NewTempDir();

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void ALaunchFromTheFirstReminderPays500OnceAndAnotherTextNothing()
    {
        // Taken from the game's own list, so rewording the reminder does not break the test.
        string first = new OrboNotifications().notifString[0];
        var args = new[] { "--headless", "--max-seconds", "3", "--data-dir", Path.Combine(folder, "data") };

        var run = ProgramRunner.RunGame(args.Append("--from-notification").Append(first), folder);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Exactly one such line may appear: a reward paid twice in the run fails just like a
        // missing one.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("notification reward: 500 coins"));
        Assert.Contains(OrboNotifications.RewardToast, run.Stderr);

        // Uses the same data folder, but a text that matches no reminder must still start normally
        // and pay nothing.
        var other = ProgramRunner.RunGame(args.Append("--from-notification").Append("something else"), folder);
        Assert.True(other.ExitCode == 0, other.Stderr);
        Assert.DoesNotContain("notification reward", other.Stderr);
    }

    [Fact]
    // Headless frames outrun the download's deadline; what matters is that nothing waits for the silent server,
    // neither a frame nor the shutdown.
    public void AServerThatNeverAnswersLeavesTheRunToItsEnd()
    {
        using var server = new HostileServer(HostileServer.Kind.NeverAnswers);
        string report = Path.Combine(folder, "run.json");
        // 420 game seconds at 0.05 s a frame make 8,400 frames.
        var run = ProgramRunner.RunGame(new[] { "--headless", "--max-seconds", "420", "--frame-step", "0.05",
            "--data-dir", Path.Combine(folder, "data"), "--config-url", server.BaseUrl, "--report", report }, folder);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("--max-seconds 420 reached", run.Stderr);
        // Nothing was received, so no document may be stored, not even an empty one.
        Assert.False(File.Exists(Path.Combine(folder, "data", PromoFiles.GameDocument)));
    }

    [Fact]
    public void TheScriptsFocusEventsScheduleOneSetOfRemindersInTheDataFolder()
    {
        string script = Path.Combine(folder, "focus.txt");
        // Focus is lost twice, at 2 s and at 3 s, and each loss schedules the reminders.
        File.WriteAllText(script, "2 focus off\n2.5 focus on\n3 focus off\n");
        var run = ProgramRunner.RunGame(new[] { "--headless", "--max-seconds", "4", "--data-dir", Path.Combine(folder, "data"), "--script", script }, folder);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var schedule = new FileNotifications(Path.Combine(folder, "data"), null).Pending;
        // 101 and not 202: the second loss replaces the schedule of the first, while the log below
        // shows that both were made.
        Assert.Equal(101, schedule.Count);
        Assert.Equal(2, run.Stderr.Split('\n').Count(l => l.Contains("notifications: 101 scheduled")));
    }
}
