using System.Numerics;

namespace DuneCargo.Engine.UI.Screens;

public enum NavDirection { Up, Down, Left, Right }

/// <summary>Moving the focus between the selectables of a screen: the nearest one in the direction pressed.</summary>
public static class Navigation
{
    /// <summary>A control the focus may rest on: shown, enabled, interactable and not opted out.</summary>
    public static bool Usable(Selectable? s) =>
        s != null && !s.destroyed && s.navigable && s.isActiveAndEnabled && s.IsInteractable();

    public static Vector2 Vector(NavDirection d) => d switch
    {
        NavDirection.Up => Vector2.UnitY,
        NavDirection.Down => -Vector2.UnitY,
        NavDirection.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    /// <summary>
    /// The nearest candidate whose centre lies beyond <paramref name="from"/>'s centre in <paramref name="direction"/>.
    /// Distance is the step along the direction plus twice the sideways gap between the two rectangles (none when
    /// they overlap sideways), so moving down a grid keeps to the column and a slider at the right of a row is
    /// still the next one down. Null when nothing lies that way (the focus stays where it is).
    /// </summary>
    public static Selectable? Find(Selectable from, NavDirection direction, IReadOnlyList<Selectable> candidates)
    {
        var d = Vector(direction);
        var r0 = from.GetComponent<RectTransform>()?.screenRect ?? default;
        var c0 = r0.center;
        bool vertical = direction is NavDirection.Up or NavDirection.Down;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == from || !Usable(s)) continue;
            var rt = s.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.screenRect;
            var v = r.center - c0;
            float along = Vector2.Dot(v, d);
            if (along <= 0.5f) continue;
            float side = vertical
                ? MathF.Max(0f, MathF.Max(r.xMin - r0.xMax, r0.xMin - r.xMax))
                : MathF.Max(0f, MathF.Max(r.yMin - r0.yMax, r0.yMin - r.yMax));
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The usable control nearest the top-left corner: where focus starts on a screen that names none.</summary>
    public static Selectable? First(IReadOnlyList<Selectable> candidates)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (!Usable(s) || s.GetComponent<RectTransform>() is not { } rt) continue;
            var c = rt.screenRect.center;
            // Rows first (y is up), then left to right.
            float score = -c.Y * 4f + c.X;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
