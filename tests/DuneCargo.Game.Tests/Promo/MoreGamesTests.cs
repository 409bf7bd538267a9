/*
 * Checks the carousel of other games and the level-end advert when they are fed from a cached game
 * document. The rig has no server, so FromCache writes the document to the data folder first,
 * attaches the object with hidden icons and popups, and runs until the copy has been read. The
 * tests then click through the pages or run screen actions.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Tests.Promo;

public class MoreGamesTests : IDisposable
{
    readonly PromoRig rig = new(server: null);

    public void Dispose() => rig.Dispose();

    /// <summary>The more-games object after it read a cached copy of the game document from an earlier launch.</summary>
    ORBOMoreGames FromCache(string showLcAd)
    {
        // The replacement depends on the exact spelling of showlcad="1" in PromoRig.GameDocument;
        // if that changed, the text would pass through untouched and the "0" test would run with
        // the advert on.
        File.WriteAllText(Path.Combine(rig.folder, PromoFiles.GameDocument),
            PromoRig.GameDocument().Replace("showlcad=\"1\"", $"showlcad=\"{showLcAd}\""));
        rig.Attach(popups: host =>
        {
            var m = host.GetComponent<ORBOMoreGames>()!;
            for (int i = 0; i < 4; i++) m.moreGamesIcon[i] = PromoRig.Hidden("Icon" + i);
            m.lcAdObj = PromoRig.Hidden("LcAd");
            m.moreGamesObj = PromoRig.Hidden("Carousel");
        });
        rig.Run(1.6f);
        return ORBOMoreGames.instance!;
    }

    [Fact]
    public void ACachedCopyFeedsTheCarouselWithoutDownloadingAndPagesWrapBothWays()
    {
        var more = FromCache("1");
        Assert.Equal("https://games.example/lc", more.LcAdLink);
        Assert.Equal("https://games.example/3", more.MoreGamesImgLink[2]);
        Assert.Empty(rig.web.requests); // no server given: nothing is downloaded

        // Icons count from 1 and pages from 0, so icon 3 opens index 2. Next then gives 3 and
        // wraps to 0, and Previous wraps back to 3.
        more.MGIconClicked(3);
        Assert.True(Popup.IsShown(more.moreGamesObj));
        Assert.Equal(2, more.index);
        more.NextBtnClicked();
        Assert.Equal(3, more.index);
        more.NextBtnClicked();
        Assert.Equal(0, more.index);
        more.PrevBtnClicked();
        Assert.Equal(3, more.index);

        more.Mg4Clicked();
        Assert.Equal(new[] { "https://games.example/4" }, rig.Links.opened);
        more.CloseBtn();
        Assert.False(Popup.IsShown(more.moreGamesObj));
        // Closing the carousel leaves exactly one of the four icons showing.
        Assert.Single(more.moreGamesIcon, i => i!.activeSelf);
    }

    [Fact]
    public void WithTheLevelEndAdvertSwitchedOffNoIconAndNoAdvertShow()
    {
        var more = FromCache("0");
        // Both screens are visited, since the switch has to hold back the icons as well as the
        // level-end advert.
        ORBOConfigs.instance!.RunActions(Pagetype.menu, 1, 0);
        ORBOConfigs.instance.RunActions(Pagetype.levelcomplete, 1, 0);
        Assert.DoesNotContain(more.moreGamesIcon, i => i!.activeSelf);
        Assert.False(more.lcAdObj!.activeSelf);
    }
}
