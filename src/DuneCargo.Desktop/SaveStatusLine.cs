using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>
/// One line along the top of whatever screen is up, telling the player when progress stops reaching the disk (a full
/// disk, a read-only folder) and when it is saved again. It reads the store's status every frame, so it follows
/// the store across scene loads and reopenings; the message shows for a few seconds at each change.
/// </summary>
public sealed class SaveStatusLine : Behaviour
{
    public const float ShowSeconds = 8f;

    Text? label;
    Image? panel;
    PreferenceStore.SaveStatus shown = PreferenceStore.SaveStatus.Saved;
    double hideAt;

    /// <summary>Adds the line on a canvas above every screen, kept across scene loads.</summary>
    public static SaveStatusLine Install()
    {
        var canvas = UIFactory.CreateCanvas("SaveStatus", sortingOrder: 30000);
        DontDestroyOnLoad(canvas.gameObject);
        var line = canvas.gameObject.AddComponent<SaveStatusLine>();
        line.panel = UIFactory.CreateImage(canvas.transform, "Panel", new Color(0.08f, 0.06f, 0.05f, 0.85f),
            new Vector2(0.5f, 1f), new Vector2(0f, -19f), new Vector2(1180f, 34f));
        line.panel.raycastTarget = false;
        line.label = UIFactory.CreateText(line.panel.transform, "Text", "", 18, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.75f, 1f));
        line.panel.gameObject.SetActive(false);
        return line;
    }

    /// <summary>What the player is told for a status (also what a toast would say); null: nothing to say.</summary>
    public static string? MessageFor(PreferenceStore.SaveStatus status, string? reason, bool recovered) => status switch
    {
        PreferenceStore.SaveStatus.Failing => $"Progress cannot be saved right now{Because(reason)}. The game keeps it and tries again.",
        PreferenceStore.SaveStatus.ReadOnly => "The data folder is read-only: your saved progress is loaded, but changes will not be kept.",
        PreferenceStore.SaveStatus.Unavailable => $"Progress cannot be saved in this session{Because(reason)}.",
        _ => recovered ? "Progress is saved again." : null,
    };

    static string Because(string? reason) => string.IsNullOrWhiteSpace(reason) ? "" : $" ({reason.Split(':')[^1].Trim().Trim('\'')})";

    protected override void Update()
    {
        var store = PlayerPrefs.Current;
        var status = store.Status;
        double now = Time.unscaledTimeAsDouble;
        if (status != shown)
        {
            string? message = MessageFor(status, store.StatusReason, recovered: shown != PreferenceStore.SaveStatus.Saved);
            shown = status;
            if (message != null && label != null && panel != null)
            {
                label.text = message;
                panel.gameObject.SetActive(true);
                hideAt = now + ShowSeconds;
                // A problem is a warning (it reaches stderr); the all-clear is plain.
                Log.Write(status == PreferenceStore.SaveStatus.Saved ? LogLevel.Info : LogLevel.Warning, "on screen: " + message);
            }
        }
        if (panel != null && panel.gameObject.activeSelf && now >= hideAt) panel.gameObject.SetActive(false);
    }
}
