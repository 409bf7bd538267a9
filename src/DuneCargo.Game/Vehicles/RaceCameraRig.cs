using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>Builds the race's cameras (grid, chase and mounted views, cinematic, mini-map) under one manager.</summary>
public static class RaceCameraRig
{
    public static CameraManager Build(Transform? parent, BuiltTrack? track)
    {
        var go = new GameObject("Cameras");
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<CameraManager>();
    }
}
