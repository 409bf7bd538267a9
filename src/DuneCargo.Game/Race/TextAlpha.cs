using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Blinks a label: its opacity rises from 0 to 1 and falls back, over and over, on unscaled time so it keeps
/// blinking while the race is paused. The colour itself stays; an empty label is left alone.
/// </summary>
public class TextAlpha : Behaviour
{
    public float fadeSpeed = 2f;
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        var t = text;
        if (t == null || !t.enabled || string.IsNullOrEmpty(t.text)) return;
        t.color = t.color.WithAlpha(Opacity(Time.unscaledTime * fadeSpeed));
    }

    /// <summary>A triangle wave: 0 at even whole numbers, 1 at odd ones, straight in between.</summary>
    public static float Opacity(float phase)
    {
        float p = phase % 2f;
        if (p < 0f) p += 2f;
        return p <= 1f ? p : 2f - p;
    }
}
