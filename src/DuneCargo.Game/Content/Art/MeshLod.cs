using System.Runtime.CompilerServices;
using DuneCargo.Engine;

namespace DuneCargo.Game;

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

    /// <summary>
    /// Draws <paramref name="low"/> instead of <paramref name="full"/> while the bounds' radius looks under
    /// <paramref name="pixels"/> on screen; a null <paramref name="low"/> draws nothing then. The low mesh may
    /// have a stand-in of its own.
    /// </summary>
    public static void Set(Mesh full, Mesh? low, float pixels) => table.AddOrUpdate(full, new Entry { low = low, pixels = pixels });

    /// <summary>The mesh to draw for <paramref name="m"/> at a screen radius of <paramref name="pixels"/>, or null for none.</summary>
    public static Mesh? Pick(Mesh m, float pixels)
    {
        // A few steps at most; the guard only keeps a mistaken cycle from hanging a frame.
        for (int guard = 0; guard < 8 && table.TryGetValue(m, out var e) && pixels < e.pixels; guard++)
        {
            if (e.low == null) return null;
            m = e.low;
        }
        return m;
    }
}
