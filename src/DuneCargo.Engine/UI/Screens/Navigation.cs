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
    /// The candidate whose centre lies furthest along <paramref name="direction"/> from <paramref name="from"/>'s
    /// centre at the least cost, where sideways distance counts double, so moving down a grid keeps to the column.
    /// Null when nothing lies that way (the focus stays where it is).
    /// </summary>
    public static Selectable? Find(Selectable from, NavDirection direction, IReadOnlyList<Selectable> candidates)
    {
        var d = Vector(direction);
        var c0 = from.GetComponent<RectTransform>()?.screenRect.center ?? Vector2.Zero;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == from || !Usable(s)) continue;
            var rt = s.GetComponent<RectTransform>();
            if (rt == null) continue;
            var v = rt.screenRect.center - c0;
            float along = Vector2.Dot(v, d);
            if (along <= 0.5f) continue;
            float side = MathF.Abs(v.X * d.Y - v.Y * d.X);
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
