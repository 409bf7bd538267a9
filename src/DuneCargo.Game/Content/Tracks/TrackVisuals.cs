using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>The one place track pictures are hooked to their objects, so the drawing side has a single seam.</summary>
public static class TrackVisuals
{
    public static void Attach(GameObject go, Mesh mesh)
    {
        var holder = go.AddComponent<TrackMesh>();
        holder.mesh = mesh;
    }
}

/// <summary>A track mesh to draw on its object (vertex-coloured).</summary>
public sealed class TrackMesh : Component
{
    public Mesh? mesh;
}
