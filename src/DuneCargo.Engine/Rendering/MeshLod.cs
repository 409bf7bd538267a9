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

    sealed class Sizer
    {
        public Bounds box;
        public int levelsUp;
    }

    static readonly ConditionalWeakTable<Mesh, Sizer> sizers = new();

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
    /// Picks <paramref name="part"/>'s stand-ins by how big <paramref name="box"/> looks instead of its own bounds:
    /// a box in the frame of the ancestor <paramref name="levelsUp"/> levels above the part's object. The parts of
    /// one thing measured by one box (a truck's body, windows and wheels by the body in the truck's frame) change
    /// together, which a stand-in that bakes several parts into one mesh needs: nothing is drawn twice or goes
    /// missing in between. The renderer measures the box through <see cref="SizeFrame"/>.
    /// </summary>
    public static void SizeBy(Mesh part, Bounds box, int levelsUp) => sizers.AddOrUpdate(part, new Sizer { box = box, levelsUp = levelsUp });

    /// <summary>
    /// The frame and box whose screen size picks the stand-in of <paramref name="m"/> drawn by the object
    /// <paramref name="drawnBy"/>; false when the mesh goes by its own bounds (or the object sits too high up).
    /// </summary>
    public static bool SizeFrame(Mesh m, Transform drawnBy, out Transform frame, out Bounds box)
    {
        frame = drawnBy;
        box = default;
        if (!sizers.TryGetValue(m, out var s)) return false;
        for (int i = 0; i < s.levelsUp; i++)
        {
            var up = frame.parent;
            if (up == null) return false;
            frame = up;
        }
        box = s.box;
        return true;
    }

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
