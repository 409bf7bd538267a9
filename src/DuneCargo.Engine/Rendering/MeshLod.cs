using System.Runtime.CompilerServices;
using DuneCargo.Engine;

namespace DuneCargo.Engine;

/// <summary>
/// Cheaper stand-ins for meshes seen small on screen: a truck fifty metres off needs no spokes or door handles.
/// The renderer asks which mesh to draw from how big the mesh's bounds look, in pixels of radius; software
/// rendering pays for every vertex, so this is where a crowded grid gets most of its frame time back.
/// </summary>
public static class MeshLod
{
    sealed class Entry
    {
        public Mesh? low;
        public float pixels;
    }

    static readonly ConditionalWeakTable<Mesh, Entry> table = new();
    static readonly ConditionalWeakTable<Mesh, Mesh[]> pieces = new();

    /// <summary>
    /// Draws <paramref name="parts"/> wherever <paramref name="whole"/> is drawn, each culled and stood in for on
    /// its own: near ground in full, far ground coarse. The whole mesh stays what colliders and tools see.
    /// </summary>
    public static void SetPieces(Mesh whole, Mesh[] parts) => pieces.AddOrUpdate(whole, parts);

    /// <summary>The pieces drawn in place of a mesh, or null when it draws as itself.</summary>
    public static Mesh[]? Pieces(Mesh m) => pieces.TryGetValue(m, out var p) ? p : null;

    /// <summary>
    /// Draws <paramref name="low"/> instead of <paramref name="full"/> while the bounds' radius looks under
    /// <paramref name="pixels"/> on screen; a null <paramref name="low"/> draws nothing then. The low mesh may
    /// have a stand-in of its own.
    /// </summary>
    public static void Set(Mesh full, Mesh? low, float pixels) => table.AddOrUpdate(full, new Entry { low = low, pixels = pixels });

    /// <summary>
    /// The graphics quality's detail: screen sizes are scaled by it before the stand-ins are picked, so a lower
    /// quality draws coarse meshes from nearer.
    /// </summary>
    public static float detailScale = 1f;

    /// <summary>The mesh to draw for <paramref name="m"/> at a screen radius of <paramref name="pixels"/>, or null for none.</summary>
    public static Mesh? Pick(Mesh m, float pixels)
    {
        pixels *= detailScale;
        // A few steps at most; the guard only keeps a mistaken cycle from hanging a frame.
        for (int guard = 0; guard < 8 && table.TryGetValue(m, out var e) && pixels < e.pixels; guard++)
        {
            if (e.low == null) return null;
            m = e.low;
        }
        return m;
    }
}
