/*
 * Checks the timing and the reporting of AdOverlay when AdService drives it. The service is
 * registered with the engine and given the overlay as its presenter before it is initialised, and
 * Dispose removes it again because the engine's systems outlast a test.
 */
using DuneCargo.Engine;
using DuneCargo.Engine.Services;
using DuneCargo.Game.Rewards;
using DuneCargo.Game.Tests.Promo;

namespace DuneCargo.Game.Tests.Rewards;

public class AdOverlayTests : IDisposable
{
    readonly PromoRig rig = new();
    readonly AdService service = new(PlayerPrefs.Current);
    readonly AdOverlay overlay;

    public AdOverlayTests()
    {
        EngineLoop.AddSystem(service);
        overlay = new GameObject("Ads").AddComponent<AdOverlay>();
        service.presenter = overlay;
        service.Initialize();
    }

    public void Dispose()
    {
        EngineLoop.RemoveSystem(service);
        rig.Dispose();
    }

    [Fact]
    public void TheInterstitialClosesOnlyAfterThreeSecondsOfRealTime()
    {
        service.ShowInterstitial();
        Time.timeScale = 0f; // a paused race does not hold the advert
        rig.Run(2.9f);
        // At 2.9 s this call must have no effect; after 0.2 s more the limit is passed and the
        // same call works.
        overlay.Close();
        Assert.True(overlay.IsShowing);
        rig.Run(0.2f);
        Assert.True(overlay.CanClose);
        overlay.Close();
        Assert.False(overlay.IsShowing);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// 16 s outlasts the 15 s countdown and reports true; skipping at 5 s closes the video and
    /// reports false.
    /// </summary>
    [Theory]
    [InlineData(false, 16f, true)]
    [InlineData(true, 5f, false)]
    public void AVideoCompletesOnlyWhenItsCountdownRunsOut(bool skip, float watch, bool completed)
    {
        var heard = new List<bool>();
        service.ShowRewardedVideo(heard.Add);
        rig.Run(0.5f);
        // With half a second gone 14.5 s remain, shown rounded up.
        Assert.Equal(15, overlay.CountdownShown);
        rig.Run(watch - 0.5f);
        if (skip) overlay.Skip();
        rig.Run(0.1f);
        Assert.Equal(new[] { completed }, heard);
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void ASecondAdvertWhileOneIsUpIsRefusedAndItsVideoReportsUnwatched()
    {
        service.ShowInterstitial();
        var heard = new List<bool>();
        service.ShowRewardedVideo(heard.Add);
        rig.Run(0.1f);
        // The refused video still answers its caller, with false, so nobody is left waiting, and
        // the interstitial stays up.
        Assert.Equal(new[] { false }, heard);
        Assert.Equal(AdOverlay.Showing.Interstitial, overlay.showing);
    }
}
