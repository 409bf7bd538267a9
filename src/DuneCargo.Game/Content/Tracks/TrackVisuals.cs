using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// The one place track pictures are hooked to their objects: the engine's mesh filter and renderer with a plain
/// material that shows the mesh's vertex colours. The art pass swaps the materials later (SceneArt.DecorateTrack).
/// </summary>
public static class TrackVisuals
{
    /// <summary>White, lit, untextured: the vertex colours are the whole picture. Shared by every track object.</summary>
    public static readonly Material VertexColoured = new("TrackVertexColour", Color.white);

    public static MeshRenderer Attach(GameObject go, Mesh mesh) => MeshRenderer.Attach(go, mesh, VertexColoured);
}
