using System.Numerics;

namespace DuneCargo.Engine.UI.Screens;

public enum TransitionKind { None, Fade, SlideLeft, SlideRight, SlideUp, SlideDown, Scale }

/// <summary>
/// How a screen comes in and goes out: a fade, a slide from one side, or a grow from slightly smaller. Going
/// out plays the same movement backwards. The duration is for the whole way; a transition that starts half way
/// (the screen was still coming in when it was closed) takes half as long.
/// </summary>
public readonly record struct ScreenTransition(TransitionKind kind, float duration)
{
    public static readonly ScreenTransition None = new(TransitionKind.None, 0f);
    public static ScreenTransition Fade(float seconds = 0.18f) => new(TransitionKind.Fade, seconds);
    public static ScreenTransition Scale(float seconds = 0.2f) => new(TransitionKind.Scale, seconds);
    /// <summary>Comes in moving towards <paramref name="kind"/>'s side (SlideLeft enters from the right).</summary>
    public static ScreenTransition Slide(TransitionKind kind, float seconds = 0.25f) => new(kind, seconds);

    /// <summary>Smallest scale a scale transition starts from.</summary>
    public const float ScaleFrom = 0.85f;

    /// <summary>Alpha at <paramref name="shown"/> (0 out, 1 in).</summary>
    internal float Alpha(float shown) => kind == TransitionKind.None ? (shown > 0f ? 1f : 0f) : Mathf.Clamp01(shown);

    /// <summary>Offset from the rest position, in reference units, for a screen of <paramref name="size"/>.</summary>
    internal Vector2 Offset(float shown, Vector2 size)
    {
        float away = 1f - Mathf.Clamp01(shown);
        return kind switch
        {
            TransitionKind.SlideLeft => new Vector2(size.X * away, 0),
            TransitionKind.SlideRight => new Vector2(-size.X * away, 0),
            TransitionKind.SlideUp => new Vector2(0, -size.Y * away),
            TransitionKind.SlideDown => new Vector2(0, size.Y * away),
            _ => Vector2.Zero,
        };
    }

    internal float ScaleAt(float shown) => kind == TransitionKind.Scale ? Mathf.Lerp(ScaleFrom, 1f, Mathf.Clamp01(shown)) : 1f;
}
