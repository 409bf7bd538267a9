/*
 * Checks how the promotion object downloads, reads and caches its two configuration documents, and
 * what they make it do on the game's screens. Start serves the documents from a recording web,
 * attaches the object with hidden popups and runs half a second so that reading is over before a
 * test acts. Tests then call RunActions or a click method, move engine time with Run, and look at
 * popups, recorded adverts, links and files. The category document is requested only once the game
 * document has been read through.
 */
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Tests.Promo;

public class ConfigurationTests : IDisposable
{
    readonly PromoRig rig = new();

    public void Dispose() => rig.Dispose();

    ORBOConfigs Start(string gameDocument, string? category = null)
    {
        // Both answers are in place before Attach, since the object goes active there and can
        // begin its download.
        rig.web.texts[rig.GameUrl] = gameDocument;
        rig.web.texts[rig.CategoryUrl] = category ?? PromoRig.CategoryDocument();
        // The callback runs while the host is still inactive, so the popups are assigned before
        // the configuration object starts working.
        var config = rig.Attach(popups: host =>
        {
            var c = host.GetComponent<ORBOConfigs>()!;
            c.RatePopup = PromoRig.Hidden("Rate");
            c.SharePopup = PromoRig.Hidden("Share");
            c.menuAdPopup = PromoRig.Hidden("MenuAd");
            c.menuAd_CloseBtn = PromoRig.Hidden("MenuAdClose");
            c.updateGamePopup = PromoRig.Hidden("Update");
            c.ExitWithInternetObj = PromoRig.Hidden("ExitOnline");
            c.ExitPageObj = PromoRig.Hidden("ExitOffline");
        });
        rig.Run(0.5f);
        return config;
    }

    /// <summary>
    /// Switches follow the order of the screens: in 1_0_0_1_1_0 places 1, 4 and 5 are on, giving
    /// menu, levelcomplete and levelfail. "1.0" counts as on, values after the sixth are ignored,
    /// and AdsActive 0 overrides the whole list.
    /// </summary>
    [Theory]
    [InlineData("1_0_0_1_1_0", 1, "menu levelcomplete levelfail")]
    [InlineData("0_1_1_1_1_1", 1, "levelselection upgrade levelcomplete levelfail pause")]
    [InlineData("1.0_0_0_1_1_0_1_1", 1, "menu levelcomplete levelfail")]
    [InlineData("1_1_1_1_1_1", 0, "")]
    public void TheSwitchListTurnsInterstitialsOnPerScreen(string pages, int adsActive, string expected)
    {
        var config = Start(PromoRig.GameDocument(pages, ads: adsActive));
        var shown = new List<string>();
        foreach (var page in Enum.GetValues<Pagetype>())
        {
            // The counter runs on across screens, so a rise during this one call is what marks the
            // screen as showing an advert.
            int before = rig.Ads.interstitials;
            config.RunActions(page, 1, 0);
            if (rig.Ads.interstitials > before) shown.Add(page.ToString());
        }
        Assert.Equal(expected, string.Join(' ', shown));
    }

    [Fact]
    public void AGoodDocumentIsReadThroughAndBothCopiesAreKept()
    {
        var config = Start(PromoRig.GameDocument());

        Assert.True(config.gameDocumentRead && config.categoryDocumentRead);
        Assert.Null(config.gameDocumentStoppedAt);
        Assert.Equal(new[] { 3f, 7f }, config.RateData);
        Assert.Equal("https://games.example/e1", config.ExitAdImgLink1);
        // The cached copies must equal the served text character for character, not a rewritten
        // form of it.
        Assert.Equal(PromoRig.GameDocument(), File.ReadAllText(config.GameDocumentFile));
        Assert.Equal(PromoRig.CategoryDocument(), File.ReadAllText(config.CategoryDocumentFile));
        // The image address stands only in the category document, so this request proves that
        // document was put to use.
        Assert.Contains(rig.At("menuad.png"), rig.web.Urls);
    }

    [Fact]
    public void AFiveValueSwitchListStopsTheReadingThere()
    {
        // Six switches are needed. With five, the list itself is kept but the reading ends at that
        // element, so the rate and share levels after it stay null and the category document is
        // not requested.
        var config = Start(PromoRig.GameDocument("1_1_1_1_1"));

        Assert.Equal(5, config.adsInPageType!.Length);
        Assert.Null(config.RateData);
        Assert.Null(config.ShareData);
        Assert.DoesNotContain(rig.CategoryUrl, rig.web.Urls);
        Assert.StartsWith("OrboWorks/AdsInPages", config.gameDocumentStoppedAt);
    }

    [Theory]
    [InlineData(3, true, false)]
    [InlineData(7, true, false)]
    [InlineData(5, false, true)]
    [InlineData(8, false, true)]
    [InlineData(4, false, false)]
    public void RateAndShareAskAfterTheirLevelsOneSecondAfterTheResults(int level, bool rate, bool share)
    {
        // Rate and share have separate level lists, and level 4 is in neither, so it must bring up
        // no popup.
        var config = Start(PromoRig.GameDocument(rate: "3 7 9", share: "5 8"));

        config.RunActions(Pagetype.levelcomplete, level, 0);
        // The two runs stop at about 0.9 and 1.1 seconds, one on each side of the one-second
        // delay.
        rig.Run(0.9f);
        Assert.False(Popup.IsShown(config.RatePopup) || Popup.IsShown(config.SharePopup));
        rig.Run(0.2f);
        Assert.Equal(rate, Popup.IsShown(config.RatePopup));
        Assert.Equal(share, Popup.IsShown(config.SharePopup));

        // Popups are hidden by hand so that one appearing after levelfail would be noticed; the
        // same level must not ask there.
        Popup.Hide(config.RatePopup);
        Popup.Hide(config.SharePopup);
        config.RunActions(Pagetype.levelfail, level, 0);
        rig.Run(1.5f);
        Assert.False(Popup.IsShown(config.RatePopup) || Popup.IsShown(config.SharePopup));
    }

    [Fact]
    public void TheMenuAdvertComesOncePerRunAfterItsDelayAndClosesOnlyAfterThreeSeconds()
    {
        var config = Start(PromoRig.GameDocument());
        // The delay is set before the menu action that schedules the advert, and the times below
        // are measured against these 2 seconds.
        config.menuAdDelay = 2f;

        config.RunActions(Pagetype.menu, 1, 0);
        rig.Run(1.9f);
        Assert.False(Popup.IsShown(config.menuAdPopup));
        rig.Run(0.2f);
        Assert.True(Popup.IsShown(config.menuAdPopup));
        // The advert came up at about 2.0 seconds. This run ends near 4.9, just short of three
        // seconds on show, and the next one near 5.2, just past it.
        rig.Run(2.8f);
        Assert.False(config.MenuAdCloseReady);
        rig.Run(0.3f);
        Assert.True(config.MenuAdCloseReady);

        config.Close_MenuAd();
        // A second visit to the menu runs for 3 seconds, longer than the delay, so a repeated
        // advert would have had time to appear.
        config.RunActions(Pagetype.menu, 1, 0);
        rig.Run(3f);
        Assert.False(Popup.IsShown(config.menuAdPopup));
    }

    [Fact]
    public void TheMenuAdvertIsNotScheduledWithoutTheNetwork()
    {
        // Building this rig resets the engine again, and it is disposed at the end of the test,
        // before the class's own rig.
        using var offline = new PromoRig(reach: NetworkReachability.NotReachable);
        offline.web.texts[offline.GameUrl] = PromoRig.GameDocument();
        var config = offline.Attach(popups: h => h.GetComponent<ORBOConfigs>()!.menuAdPopup = PromoRig.Hidden("MenuAd"));
        offline.Run(0.5f);
        config.RunActions(Pagetype.menu, 1, 0);
        offline.Run(5f);
        Assert.False(Popup.IsShown(config.menuAdPopup));
    }

    [Fact]
    public void AServerThatIsDownLeavesTheDefaultsAndWritesNothing()
    {
        // Start also serves a good document at this address, so the test relies on the error
        // winning over the text.
        rig.web.errors[rig.GameUrl] = "Connection refused";
        var config = Start(PromoRig.GameDocument());
        rig.web.texts.Remove(rig.GameUrl);

        Assert.Equal(0, config.showAds);
        Assert.Equal(0, config.showMenuAd);
        Assert.Null(config.adsInPageType);
        Assert.False(File.Exists(config.GameDocumentFile));
        Assert.DoesNotContain(rig.CategoryUrl, rig.web.Urls);
        // With no switch list read, the menu action must cope with the null and show no advert.
        config.RunActions(Pagetype.menu, 1, 0);
        Assert.Equal(0, rig.Ads.interstitials);
    }

    /// <summary>
    /// The bodies fail in different ways: declared entities, a cut-off document, a page that is not
    /// a configuration, a well-formed document with the wrong root, and nothing at all. In the
    /// entity bomb each stage is ten of the one before, so 10 characters grow to 100, 1,000 and
    /// then 10,000.
    /// </summary>
    public static TheoryData<string, string> HostileDocuments => new()
    {
        { "external entity", """<?xml version="1.0"?><!DOCTYPE OrboWorks [<!ENTITY x SYSTEM "file:///etc/passwd">]><OrboWorks><ShowAds showMenuAd="&x;" AdsActive="1"/></OrboWorks>""" },
        { "entity bomb", """<?xml version="1.0"?><!DOCTYPE OrboWorks [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;"><!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">]><OrboWorks><ShowAds showMenuAd="&d;" AdsActive="1"/></OrboWorks>""" },
        { "truncated body", PromoRig.GameDocument()[..300] },
        { "HTML error page", "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1></body></html>" },
        { "another root", """<GameCategory><commongame MenuAdImageurl="x" MenuAdImgLink="y"/></GameCategory>""" },
        { "empty body", "" },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void AHostileDocumentKeepsTheGoodCacheAndTheDefaults(string what, string body)
    {
        // The cached copy has AdsActive and showMenuAd at 1, so the zeros checked below also prove
        // that its values are not taken over when the download is rejected.
        string good = PromoRig.GameDocument(pages: "0_0_0_0_0_0");
        File.WriteAllText(Path.Combine(rig.folder, PromoFiles.GameDocument), good);

        var config = Start(body);

        Assert.True(config.showAds == 0 && config.showMenuAd == 0, what);
        Assert.False(config.gameDocumentRead, what);
        Assert.Equal(good, File.ReadAllText(config.GameDocumentFile));
        // No temporary file may be left beside the cache after a rejected body.
        Assert.False(File.Exists(config.GameDocumentFile + ".tmp"));
        Assert.DoesNotContain(rig.CategoryUrl, rig.web.Urls);
        Assert.Contains(rig.log, l => l.Contains("is not a configuration document"));
    }

    /// <summary>
    /// In these rows a prompt needs both published versions to be newer. Parts compare as numbers,
    /// so 1.10 is above 1.9; 1.2.0 is not newer than 1.2; a missing or unreadable version gives no
    /// prompt.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.3", "1.2", false)]
    [InlineData("1.2", "1.3", "1.3", true)]
    [InlineData("1.9", "1.10", "1.10", true)]
    [InlineData("1.2", "1.1", "1.0", false)]
    [InlineData("1.2", "1.2.0", "1.3", false)]
    [InlineData("1.2", null, null, false)]
    [InlineData("1.2", "1,3", "banana", false)]
    public void OnlyANewerPublishedVersionAsksForAnUpdate(string current, string? v7, string? v64, bool prompt) =>
        Assert.Equal(prompt, GameVersions.UpdateAvailable(current, v7, v64));

    [Fact]
    public void TheDocumentsPublishedVersionPromptsTheUpdatePopup()
    {
        var config = Start(PromoRig.GameDocument(version: "armv7Num=\"1.3\" armv64Num=\"1.3\""));
        // The popup is up after Start alone, so reading the document raises it without any screen
        // action.
        Assert.True(Popup.IsShown(config.updateGamePopup));
    }

    [Fact]
    public void LinksFromTheDocumentsOpenOnlyAsWebAddresses()
    {
        // One bad link is passed in here and the other is the fourth exit advert of the standard
        // category document.
        var config = Start(PromoRig.GameDocument(), PromoRig.CategoryDocument(menuLink: "file:///etc/passwd"));
        var exit = config.GetComponent<ExitPage>()!;

        config.MenuAdClicked();
        exit.Game4Clicked();
        // The good link is clicked last, to show that earlier refusals do not block it.
        exit.Game1Clicked();

        Assert.Equal(new[] { "https://games.example/e1" }, rig.Links.opened);
        Assert.Equal(new[] { "file:///etc/passwd", "javascript:alert(1)" }, rig.Links.refused);
    }

    /// <summary>
    /// Refusal returns null for an address that may be opened. Only http and https with a full
    /// address pass; a missing scheme, a space or an empty text is refused.
    /// </summary>
    [Theory]
    [InlineData("https://games.example/a?b=c", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://games.example/", false)]
    [InlineData("--new-window", false)]
    [InlineData("games.example/a", false)]
    [InlineData("https://games.example/a b", false)]
    [InlineData("", false)]
    public void TheLinkPolicyAllowsOnlyAbsoluteHttpAddresses(string url, bool allowed) =>
        Assert.Equal(allowed, LinkPolicy.Refusal(url) == null);

    [Fact]
    public void TheExitPageShowsItsConnectedOrOfflineView()
    {
        var config = Start(PromoRig.GameDocument());
        config.ShowExitPage();
        Assert.True(Popup.IsShown(config.ExitWithInternetObj));
        Assert.False(Popup.IsShown(config.ExitPageObj));

        // The first view is hidden by hand, then the network is switched off in the same run, so
        // ShowExitPage has to look at reachability on each call.
        Popup.Hide(config.ExitWithInternetObj);
        ((FixedReachability)rig.services.reachability).internetReachability = NetworkReachability.NotReachable;
        config.ShowExitPage();
        Assert.True(Popup.IsShown(config.ExitPageObj));
        Assert.False(Popup.IsShown(config.ExitWithInternetObj));
    }

    /// <summary>How long the loading page holds the first launch's agreement back, by what the download does.</summary>
    [Theory]
    [InlineData("no server", 0f, 0.2f)]
    [InlineData("refused at once", 0.4f, 0.7f)]
    [InlineData("never answers", 1.9f, 2.2f)]
    public void TheLoadingPageWaitsOnlyForADownloadThatIsUnderWay(string download, float stillLoadingAt, float agreementBy)
    {
        // This local rig takes the place of the class's own, because the server must be chosen
        // when the rig is built.
        using var rig = new PromoRig(server: download == "no server" ? null : PromoRig.Server);
        if (download == "refused at once") rig.web.errors[rig.GameUrl] = "connection refused";
        GameObject? agreement = null;
        rig.Attach(loadingScene: true, popups: host =>
        {
            var c = host.GetComponent<ORBOConfigs>()!;
            // Two seconds is the longest wait: the row that never answers has its agreement
            // between 1.9 and 2.2, while a refusal ends the wait before 0.7.
            c.loadingTime = 2;
            c.NextSceneName = "NoSuchScene";
            c.UserAgreementPage = agreement = PromoRig.Hidden("Agreement");
        });
        // Without a server there is no wait to observe, so that row goes straight to the final
        // check.
        if (stillLoadingAt > 0f)
        {
            rig.Run(stillLoadingAt);
            Assert.False(Popup.IsShown(agreement));
        }
        // Only the remaining time is run, for example 0.7 - 0.4 = 0.3 seconds, so that agreementBy
        // counts from the start.
        rig.Run(agreementBy - stillLoadingAt);
        Assert.True(Popup.IsShown(agreement));
    }
}
