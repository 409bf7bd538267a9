using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Hud;

namespace DuneCargo.Game.Hud;

// The race screen's panels are screens on the canvas's stack (GridScreen, PauseScreen, ...): what they read
// from here, and what the driver asks of them.
public partial class RaceUI
{
    /// <summary>The fade to black as a screen on the stack, so nothing takes a key while the race is being left.</summary>
    [NonSerialized] public FadeScreen? fadeScreen;
    /// <summary>The panels are screens that read the race themselves (the built screen); bare labels are filled from here.</summary>
    [NonSerialized] public bool panelsReadThemselves;

    /// <summary>
    /// The driver's own keys (respawn) count: no race screen but the driving one is in front, and no screen took a key
    /// this frame (Enter on RESUME must not also put the truck back on the road).
    /// </summary>
    public static bool DrivingKeysFree
    {
        get
        {
            if (ScreenStack.keysTakenThisFrame) return false;
            var ui = instance;
            if (!ui || ui!.racePanel == null || ScreenStack.Front == null) return true;
            return ScreenStack.IsInFront(ui.racePanel);
        }
    }

    /// <summary>The results screen's reading: the final standings or the drift summary, and the offers.</summary>
    public void ReadResults()
    {
        var rm = RaceManager.instance;
        if (!rm || player == null) return;
        if (rm!.Rules.DriftScreens) ShowDriftResults(); else ShowRaceResults();
        CompleteOffers();
    }

    /// <summary>The replay screen's reading: progress and playback speed.</summary>
    public void ReadReplay()
    {
        if (progressBar != null && ReplayManager.instance)
            progressBar.fillAmount = Mathf.Clamp01(ReplayManager.instance!.ReplayPercent);
        ReplayReadOuts();
    }

    /// <summary>The grid's full-nitro offer shows only when a rewarded video can be played.</summary>
    public void ShowNitroOffer() => SetShown(fullNitroButton, HudHooks.ShowRewardedVideo != null);
}
