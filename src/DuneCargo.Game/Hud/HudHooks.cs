namespace DuneCargo.Game.Hud;

/// <summary>
/// Where the race screen reaches into subsystems that sit above it: the remote-configured page actions, the
/// level-end advert, the more-games link and the rewarded videos. Those subsystems set the hooks when they come up;
/// a null hook means the subsystem is not there and the step is skipped, as a missing singleton would be.
/// </summary>
public static class HudHooks
{
    /// <summary>Page actions for a screen that was just shown: page, level number, score (<c>ORBOConfigs.RunActions</c>).</summary>
    public static Action<Pagetype, int, int>? RunActions;

    /// <summary>Hides the level-end advert of the complete and fail screens.</summary>
    public static Action? HideLevelEndAd;

    /// <summary>Opens the store listing of the maker's other games (<c>ORBOConfigs.ShowMoreGames</c>).</summary>
    public static Action? ShowMoreGames;

    /// <summary>
    /// Shows a rewarded video of a kind and reports whether it was watched to the end. The screen that offered the
    /// video pays its own reward from the report.
    /// </summary>
    public static Action<RewardType, Action<bool>>? ShowRewardedVideo;

    public static void Reset()
    {
        RunActions = null;
        HideLevelEndAd = null;
        ShowMoreGames = null;
        ShowRewardedVideo = null;
    }
}
