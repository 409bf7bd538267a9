using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>Builds the race screen (canvas, every panel and read-out) and returns its <see cref="RaceUI"/>.</summary>
public static class RaceHudBuilder
{
    public static RaceUI Build(Transform? parent)
    {
        var go = new GameObject("RaceUI");
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<RaceUI>();
    }
}
