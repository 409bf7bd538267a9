namespace DuneCargo.Engine;

/// <summary>
/// A list of actions a control calls (a button's click). Listeners can be cleared and added at any time,
/// also from inside a call; a copied object gets its own list with the same listeners.
/// </summary>
[Serializable]
public class UIEvent
{
    List<Action> calls = new();
    [NonSerialized] Action[]? snapshot;

    public void AddListener(Action call) { if (call == null) return; calls ??= new(); calls.Add(call); snapshot = null; }
    public void RemoveListener(Action call) { if (calls?.Remove(call) == true) snapshot = null; }
    public void RemoveAllListeners() { calls?.Clear(); snapshot = null; }
    public int listenerCount => calls?.Count ?? 0;

    public void Invoke()
    {
        if (calls == null || calls.Count == 0) return;
        var list = snapshot ??= calls.ToArray();
        foreach (var c in list)
        {
            try { c(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>An action list with one argument (a slider's value, a toggle's state).</summary>
[Serializable]
public class UIEvent<T>
{
    List<Action<T>> calls = new();
    [NonSerialized] Action<T>[]? snapshot;

    public void AddListener(Action<T> call) { if (call == null) return; calls ??= new(); calls.Add(call); snapshot = null; }
    public void RemoveListener(Action<T> call) { if (calls?.Remove(call) == true) snapshot = null; }
    public void RemoveAllListeners() { calls?.Clear(); snapshot = null; }
    public int listenerCount => calls?.Count ?? 0;

    public void Invoke(T value)
    {
        if (calls == null || calls.Count == 0) return;
        var list = snapshot ??= calls.ToArray();
        foreach (var c in list)
        {
            try { c(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
