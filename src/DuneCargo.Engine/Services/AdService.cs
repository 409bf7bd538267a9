using System.Collections.Concurrent;

namespace DuneCargo.Engine.Services;

/// <summary>The advertising service as the game uses it (interstitials, rewarded videos, consent).</summary>
public interface IAdService
{
    bool isInitialized { get; }
    void Initialize();
    /// <summary>Shows a full-screen advert when one can be shown; otherwise nothing happens.</summary>
    void ShowInterstitial();
    /// <summary>
    /// Shows a rewarded video. <paramref name="closed"/> is called exactly once, on the main thread, after the frame
    /// the video closed in: true when it was watched to the end.
    /// </summary>
    void ShowRewardedVideo(Action<bool> closed);
    void SetUserConsent(bool consent);
    bool UserConsentWasSet();
}

/// <summary>Draws the adverts. On the desktop the adverts are the game's own overlays.</summary>
public interface IAdPresenter
{
    bool IsShowing { get; }
    void ShowInterstitial(Action closed);
    void ShowRewardedVideo(Action<bool> closed);
}

/// <summary>
/// The desktop's ad service: consent in the preference store, adverts drawn by an <see cref="IAdPresenter"/>, every
/// completion queued and delivered once from the frame loop (an engine system), whatever thread reported it.
/// </summary>
public sealed class AdService : IAdService, IEngineSystem
{
    /// <summary>The player's answer, "true" or "false"; absent until asked.</summary>
    public const string ConsentKey = "AdConsent";

    readonly PreferenceStore store;
    readonly ConcurrentQueue<Action> completions = new();

    public AdService(PreferenceStore store) => this.store = store;

    public IAdPresenter? presenter { get; set; }
    public bool isInitialized { get; private set; }
    int IEngineSystem.Order => 100;

    public void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        Log.Info($"ads: initialised ({(Consent() ? "personalised" : "non-personalised")})");
    }

    public bool UserConsentWasSet() => store.HasKey(ConsentKey);

    public void SetUserConsent(bool consent)
    {
        store.SetString(ConsentKey, consent ? "true" : "false");
        Log.Info("ads: consent recorded: " + (consent ? "yes" : "no"));
    }

    bool Consent() => store.GetString(ConsentKey, "false") == "true";

    public void ShowInterstitial()
    {
        if (!isInitialized) { Log.Info("ads: interstitial skipped, the ad service is not initialised"); return; }
        if (presenter == null || presenter.IsShowing) { Log.Info("ads: no interstitial available"); return; }
        Log.Info("ads: interstitial shown");
        presenter.ShowInterstitial(() => { });
    }

    public void ShowRewardedVideo(Action<bool> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        int delivered = 0;
        void Deliver(bool watched)
        {
            // A presenter that reports twice (closed and finished) still reaches the game once.
            if (Interlocked.Exchange(ref delivered, 1) == 0) completions.Enqueue(() => closed(watched));
        }
        if (!isInitialized || presenter == null || presenter.IsShowing)
        {
            Log.Info("ads: no rewarded video available");
            Deliver(false);
            return;
        }
        Log.Info("ads: rewarded video shown");
        presenter.ShowRewardedVideo(Deliver);
    }

    void IEngineSystem.EndFrame()
    {
        while (completions.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error($"ads: a video's completion handler failed: {e.Message}"); }
        }
    }

    void IEngineSystem.Reset() => completions.Clear();
}
