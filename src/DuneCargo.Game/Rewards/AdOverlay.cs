using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Game.Rewards;

/// <summary>
/// The desktop's adverts, as the game draws them: an interstitial the player can close after
/// <see cref="InterstitialCloseAfter"/> seconds, and a rewarded video that counts down <see cref="VideoSeconds"/>
/// and completes only when it runs out (skipping it ends it unwatched). Real time, so a paused race does not stop
/// it. The overlay screens read this state; nothing here draws.
/// </summary>
public class AdOverlay : Behaviour, IAdPresenter
{
    public const float InterstitialCloseAfter = 3f;
    public const float VideoSeconds = 15f;

    public enum Showing { None, Interstitial, RewardedVideo }

    public Showing showing { get; private set; }
    public float elapsed { get; private set; }
    /// <summary>Raised when an advert opens or closes (the overlay screens push and pop themselves).</summary>
    public event Action<Showing>? Changed;

    Action? interstitialClosed;
    Action<bool>? videoClosed;

    public bool IsShowing => showing != Showing.None;
    public bool CanClose => showing == Showing.Interstitial && elapsed >= InterstitialCloseAfter;
    public float SecondsLeft => showing == Showing.RewardedVideo ? MathF.Max(0f, VideoSeconds - elapsed) : 0f;
    /// <summary>Whole seconds shown on the countdown (15 at the start, 1 in the last second).</summary>
    public int CountdownShown => (int)MathF.Ceiling(SecondsLeft);

    public void ShowInterstitial(Action closed)
    {
        interstitialClosed = closed;
        Open(Showing.Interstitial);
    }

    public void ShowRewardedVideo(Action<bool> closed)
    {
        videoClosed = closed;
        Open(Showing.RewardedVideo);
    }

    void Open(Showing what)
    {
        showing = what;
        elapsed = 0f;
        Changed?.Invoke(what);
    }

    /// <summary>The interstitial's close button; refused until it may close.</summary>
    public void Close()
    {
        if (!CanClose) return;
        var done = interstitialClosed;
        interstitialClosed = null;
        End();
        done?.Invoke();
    }

    /// <summary>The video's skip button: the video ends unwatched.</summary>
    public void Skip()
    {
        if (showing != Showing.RewardedVideo) return;
        Log.Info("rewarded video skipped");
        FinishVideo(false);
    }

    void FinishVideo(bool watched)
    {
        var done = videoClosed;
        videoClosed = null;
        End();
        done?.Invoke(watched);
    }

    void End()
    {
        showing = Showing.None;
        Changed?.Invoke(Showing.None);
    }

    protected override void Update()
    {
        if (showing == Showing.None) return;
        elapsed += Time.unscaledDeltaTime;
        if (showing == Showing.RewardedVideo && elapsed >= VideoSeconds) FinishVideo(true);
    }
}
