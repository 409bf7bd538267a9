using DuneCargo.Engine;

namespace DuneCargo.Game.Hud;

// The screen's own buttons beyond the race's: replay controls and the offers of the complete screen.
public partial class RaceUI
{
    /// <summary>The mini-map camera's picture goes here (the object is named "MiniMap").</summary>
    public RawImage? miniMap;
    /// <summary>Playback speed while a replay runs.</summary>
    public Text? replaySpeedText;
    /// <summary>Offers on the complete screen shown only when they can do something.</summary>
    public GameObject? replayButton, moreGamesButton, fullNitroButton;
    public MobileControlManager? mobileControls;
    /// <summary>Rearranges the read-outs for a race type (the screen's builder knows its layout).</summary>
    [NonSerialized] public Action<RaceType>? raceTypeLayout;

    public void ViewReplay_BtnClicked()
    {
        if (ReplayManager.instance) ReplayManager.instance!.ViewReplay();
    }

    /// <summary>A speed button: pressing the speed already playing goes back to normal speed.</summary>
    public void Replay_Speed(int speed)
    {
        if (ReplayManager.instance) ReplayManager.instance!.AdjustPlaybackSpeed(speed);
    }

    public void Replay_Pause()
    {
        if (ReplayManager.instance) ReplayManager.instance!.PauseReplay();
    }

    public void Replay_Restart()
    {
        if (ReplayManager.instance) ReplayManager.instance!.RestartReplay();
    }

    public void Replay_Exit()
    {
        if (ReplayManager.instance) ReplayManager.instance!.ExitReplay();
    }

    public static string ReplaySpeedLabel(int playbackSpeed) => playbackSpeed switch
    {
        0 => "Paused",
        1 => "",
        _ => "x" + HudText.Plain(playbackSpeed),
    };

    void ReplayReadOuts()
    {
        var replay = ReplayManager.instance;
        if (!replay) return;
        Set(replaySpeedText, ReplaySpeedLabel(replay!.PlaybackSpeed));
    }

    void CompleteOffers()
    {
        var replay = ReplayManager.instance;
        SetShown(replayButton, replay && replay!.TotalFrames > 0);
        SetShown(doubleRewardButton, HudHooks.ShowRewardedVideo != null && CurrentLevelScore > 0 && !doubledReward);
        SetShown(moreGamesButton, HudHooks.ShowMoreGames != null);
    }

    static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}
