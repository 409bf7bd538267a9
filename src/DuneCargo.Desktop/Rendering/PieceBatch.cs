using DuneCargo.Engine;
using RMesh = Raylib_cs.Mesh;
using EMesh = DuneCargo.Engine.Mesh;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// The pieces of one pieced mesh (landscape tiles, road and barrier lengths, prop patches) and all their stand-ins
/// in shared vertex buffers, so the pieces a camera sees are drawn in one call per buffer instead of one each:
/// a software renderer spends some 20 microseconds of the game's thread on every draw call, whatever its size.
/// Each member's triangles are kept here; a draw copies the wanted members' into the buffer's index list.
/// </summary>
sealed unsafe class PieceBatch : IDisposable
{
    /// <summary>Where a member's triangles lie: its page and its run in that page's <see cref="Page.source"/>.</summary>
    struct Member
    {
        public int page, start, count, version;
    }

    sealed class Page
    {
        public RMesh mesh;
        /// <summary>Every member's indices, rebased to this page's vertices.</summary>
        public ushort[] source = Array.Empty<ushort>();
        /// <summary>Indices gathered for the draw being made.</summary>
        public int gathered;
    }

    readonly Dictionary<EMesh, Member> members = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> order = new();
    Page[] pages = Array.Empty<Page>();

    public int lastUsed;

    public bool Usable => members.Count > 0;

    /// <summary>Whether <paramref name="m"/> is drawn from this batch.</summary>
    public bool Has(EMesh m) => members.ContainsKey(m);

    /// <summary>
    /// Gathers the batch for a pieced mesh: every piece and the stand-ins below it, in piece order (neighbours share
    /// pages). Members too big for one draw of their own (the cache cuts those into patches) and changing ones stay
    /// out and are drawn alone. With fewer than two members it holds none (and is not <see cref="Usable"/>).
    /// </summary>
    public static PieceBatch Build(EMesh[] pieces, VertexWelder welder)
    {
        var batch = new PieceBatch();
        foreach (var piece in pieces)
            for (EMesh? m = piece; m != null; m = MeshLod.StandIn(m))
            {
                if (batch.members.ContainsKey(m)) break;
                if (!Fits(m)) continue;
                batch.members[m] = default;
                batch.order.Add(m);
            }
        if (batch.order.Count < 2) batch.members.Clear();
        else batch.Upload(welder);
        return batch;
    }

    static bool Fits(EMesh m) =>
        !m.isDynamic && m.vertices.Length > 0 && m.vertices.Length <= 65535 && m.triangles.Length >= 3
        && m.triangles.Length / 3 <= GpuCache.PatchTriangles * 2;

    /// <summary>True when a member changed since it went up (the batch is then built again).</summary>
    public bool Stale(EMesh m) => members.TryGetValue(m, out var e) && e.version != m.version;

    void Upload(VertexWelder welder)
    {
        Release();
        var built = new List<Page>();
        var verts = new List<(EMesh mesh, int vertex)>(65535);
        var idx = new List<ushort>(65535 * 3);
        var remap = new int[65536];
        void Close()
        {
            if (idx.Count == 0) return;
            var rm = new RMesh(verts.Count, idx.Count / 3);
            rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocNormals(); rm.AllocColors(); rm.AllocIndices();
            GpuCache.FillFrom(verts, ref rm);
            for (int i = 0; i < idx.Count; i++) rm.Indices[i] = idx[i];
            // Static vertices; the index list is rewritten by every draw.
            Raylib_cs.Raylib.UploadMesh(ref rm, true);
            built.Add(new Page { mesh = rm, source = idx.ToArray() });
            verts.Clear();
            idx.Clear();
        }
        foreach (var m in order)
        {
            // Identical vertices are shared within a member, as the cache does for a mesh of its own.
            var same = welder.Same(m, out int unique);
            if (verts.Count + unique > 65535) Close();
            int vc = m.vertices.Length;
            for (int v = 0; v < vc; v++)
                if (same[v] == v) { remap[v] = verts.Count; verts.Add((m, v)); }
            int start = idx.Count, ic = m.triangles.Length - m.triangles.Length % 3;
            for (int i = 0; i < ic; i++) idx.Add((ushort)remap[same[Math.Clamp(m.triangles[i], 0, vc - 1)]]);
            members[m] = new Member { page = built.Count, start = start, count = ic, version = m.version };
        }
        Close();
        pages = built.ToArray();
    }

    /// <summary>Starts a draw: no member wanted yet.</summary>
    public void Begin()
    {
        foreach (var p in pages) p.gathered = 0;
    }

    /// <summary>Wants <paramref name="m"/> in the draw being made; false when it is not a member.</summary>
    public bool Add(EMesh m)
    {
        if (!members.TryGetValue(m, out var e)) return false;
        var p = pages[e.page];
        // Asks beyond what the page holds (a stand-in two pieces share, asked for twice) are drawn alone.
        if (p.gathered + e.count > p.source.Length) return false;
        p.source.AsSpan(e.start, e.count).CopyTo(new Span<ushort>(p.mesh.Indices + p.gathered, e.count));
        p.gathered += e.count;
        return true;
    }

    /// <summary>The pages with triangles wanted: their buffers get the gathered index lists.</summary>
    public int Pages => pages.Length;

    /// <summary>Sends page <paramref name="i"/>'s gathered indices up; returns its vertex array and index count (0: nothing to draw).</summary>
    public (uint vao, int indices) Prepare(int i)
    {
        var p = pages[i];
        if (p.gathered == 0) return (0, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(p.mesh, 6, p.mesh.Indices, p.gathered * 2, 0);
        return (p.mesh.VaoId, p.gathered);
    }

    void Release()
    {
        foreach (var p in pages) Raylib_cs.Raylib.UnloadMesh(p.mesh);
        pages = Array.Empty<Page>();
    }

    public void Dispose() => Release();
}
