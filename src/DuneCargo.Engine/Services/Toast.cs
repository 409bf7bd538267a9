namespace DuneCargo.Engine.Services;

/// <summary>A short message over the game (the phone's toast).</summary>
public interface IToast
{
    void Show(string text);
}

/// <summary>
/// The toasts waiting to be seen: one at a time, each for <see cref="Seconds"/> of real time. The game's toast
/// overlay reads <see cref="Current"/>; nothing here draws.
/// </summary>
public sealed class ToastQueue : IToast
{
    public const float Seconds = 2.5f;
    const int MaxWaiting = 8;

    readonly Queue<string> waiting = new();
    double shownAt = double.NaN;

    /// <summary>The toast on screen now, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>0..1 through the current toast (the overlay fades with it).</summary>
    public float Progress => Current == null ? 0f : (float)Math.Clamp((Time.unscaledTimeAsDouble - shownAt) / Seconds, 0, 1);

    public void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        Log.Info("toast: " + text);
        // A burst of toasts (a notification batch) keeps only the latest few rather than minutes of backlog.
        if (waiting.Count >= MaxWaiting) waiting.Dequeue();
        waiting.Enqueue(text);
        if (Current == null) Next();
    }

    /// <summary>Moves on when the current toast has had its time; the overlay calls it every frame.</summary>
    public void Tick()
    {
        if (Current != null && Time.unscaledTimeAsDouble - shownAt >= Seconds) Next();
    }

    void Next()
    {
        Current = waiting.Count > 0 ? waiting.Dequeue() : null;
        shownAt = Time.unscaledTimeAsDouble;
    }
}
