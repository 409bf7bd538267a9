using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Hud;

// Rival name tags float in the world and are drawn before the screen; over a see-through plate their letters
// mix with the read-out's. A tag that would land on a plate is not shown.
public partial class RaceUI
{
    /// <summary>Half the size of a name tag on a 720-line screen, in pixels (three short lines).</summary>
    public static readonly Vector2 TagHalfSize = new(95f, 50f);

    [NonSerialized] readonly List<Image> hudPlates = new(32);
    [NonSerialized] bool platesFound;

    /// <summary>True when a name tag at <paramref name="world"/> would cover a plate of the in-race screen.</summary>
    public bool CoversHud(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null || racePanel == null || !racePanel.activeInHierarchy) return false;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return false;
        if (!platesFound) FindPlates();
        float k = Screen.height / 720f;
        var tag = new Rect(p.X - TagHalfSize.X * k, p.Y - TagHalfSize.Y * k, 2f * TagHalfSize.X * k, 2f * TagHalfSize.Y * k);
        // Every visible tag asks in the same frame: the plates' places on screen are worked out once per frame.
        if (plateRectsFrame != Time.frameCount)
        {
            plateRectsFrame = Time.frameCount;
            plateRects.Clear();
            for (int i = 0; i < hudPlates.Count; i++)
            {
                var img = hudPlates[i];
                if (img == null || !img.isActiveAndEnabled || img.color.a <= 0.01f) continue;
                plateRects.Add(img.rectTransform.screenRect);
            }
        }
        for (int i = 0; i < plateRects.Count; i++)
            if (plateRects[i].Overlaps(tag)) return true;
        return false;
    }

    [NonSerialized] readonly List<Rect> plateRects = new(32);
    [NonSerialized] int plateRectsFrame = -1;

    // The blocks of the race screen: its plates, the dial, the buttons (the labels sit on them).
    void FindPlates()
    {
        platesFound = true;
        plateRectsFrame = -1;
        hudPlates.Clear();
        if (racePanel == null) return;
        foreach (var mark in racePanel.GetComponentsInChildren<HudReadOut>(includeInactive: true))
            if (mark.group == "race" && mark.GetComponent<Image>() is { } img) hudPlates.Add(img);
    }
}
