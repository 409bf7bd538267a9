using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using EColor = DuneCargo.Engine.Color;
using ETexture = DuneCargo.Engine.Texture;
using ERenderTexture = DuneCargo.Engine.RenderTexture;
using RMesh = Raylib_cs.Mesh;
using EMesh = DuneCargo.Engine.Mesh;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures. A mesh is uploaded once and again only when its version changes
/// (in place when its size stayed the same); meshes over 65,535 vertices are split, as raylib indexes with 16 bits.
/// Copies unused for a while are released.
/// </summary>
sealed unsafe class GpuCache : IDisposable
{
    sealed class GpuMesh
    {
        public RMesh[] parts = Array.Empty<RMesh>();
        /// <summary>Bounds of each part in mesh space, when the mesh was cut into patches (else empty: use the mesh's).</summary>
        public Bounds[] bounds = Array.Empty<Bounds>();
        public int version = int.MinValue;
        public int vertexCount, indexCount;
        /// <summary>Longest triangle edge in mesh space (the shader choice depends on it).</summary>
        public float longestEdge;
        public bool dynamic;
        /// <summary>Uploaded with identical vertices merged: the buffers are smaller than the mesh.</summary>
        public bool welded;
        public int lastUsed;
    }

    sealed class GpuTexture
    {
        public Texture2D texture;
        public int version = int.MinValue;
        public int lastUsed;
        public FilterMode filter;
        public TextureWrapMode wrap;
    }

    sealed class GpuTarget
    {
        public RenderTexture2D target;
        public int lastUsed;
    }

    readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ERenderTexture, GpuTarget> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<object> sweep = new();
    int frame;
    int[] remap = Array.Empty<int>();
    readonly VertexWelder welder = new();
    readonly List<int> kept = new();
    int[] remapStamp = Array.Empty<int>();
    int stamp;

    int sweepAt = -1;

    public int MeshUploads { get; private set; }

    public void BeginFrame()
    {
        frame++;
        // Release what no camera drew for ten seconds (objects of an old scene, meshes replaced by code).
        if (frame % 600 == 0) Sweep(600);
        if (frame == sweepAt) Sweep(2);
    }

    /// <summary>After a scene change: release, a few frames from now, everything the new scene has not drawn.</summary>
    public void SweepSoon() => sweepAt = frame + 3;

    /// <summary>Triangles per patch that big static meshes are cut into.</summary>
    public const int PatchTriangles = 1024;

    /// <summary>The GPU parts of a mesh, uploaded or refreshed as needed. Empty for an empty mesh.</summary>
    public ReadOnlySpan<RMesh> Mesh(EMesh m) => Mesh(m, out _, out _);

    /// <summary>The same, with the parts' bounds in mesh space (empty when the mesh is one part).</summary>
    public ReadOnlySpan<RMesh> Mesh(EMesh m, out ReadOnlySpan<Bounds> partBounds, out float longestEdge)
    {
        if (!meshes.TryGetValue(m, out var g)) meshes[m] = g = new GpuMesh();
        g.lastUsed = frame;
        if (g.version != m.version || g.parts.Length == 0 && m.triangles.Length > 0 && m.vertices.Length > 0) Upload(m, g);
        partBounds = g.bounds;
        longestEdge = g.longestEdge;
        return g.parts;
    }

    void Upload(EMesh m, GpuMesh g)
    {
        bool first = g.version == int.MinValue;
        g.version = m.version;
        int vc = m.vertices.Length, ic = m.triangles.Length - m.triangles.Length % 3;
        if (vc == 0 || ic == 0) { Release(g); return; }
        g.longestEdge = LongestEdge(m, ic);
        bool dynamic = m.isDynamic;
        // Same size and one part: write into the existing buffers.
        if (g.parts.Length == 1 && g.vertexCount == vc && g.indexCount == ic && vc <= 65535 && g.dynamic == dynamic && !g.welded)
        {
            ref var rm = ref g.parts[0];
            Fill(m, ref rm, null, 0);
            Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, vc * 12, 0);
            Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, vc * 8, 0);
            Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, vc * 12, 0);
            Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, vc * 4, 0);
            Raylib.UpdateMeshBuffer(rm, 6, rm.Indices, ic * 2, 0);
            MeshUploads++;
            return;
        }
        Release(g);
        g.vertexCount = vc; g.indexCount = ic; g.dynamic = dynamic;
        // A mesh that stays shares its identical vertices, so each is transformed once (a software renderer runs
        // the vertex shader on this thread, vertex by vertex). One that changes (or has changed once) goes up as it
        // stands, to be rewritten in place without a search for its equal vertices.
        int unique = vc;
        int[]? same = dynamic || !first ? null : welder.Same(m, out unique);
        g.welded = same != null && unique < vc;
        if (!g.welded) same = null;
        if (vc <= 65535 && (dynamic || ic / 3 <= PatchTriangles * 2))
        {
            RMesh rm;
            if (same == null)
            {
                rm = Alloc(vc, ic);
                for (int i = 0; i < ic; i++) rm.Indices[i] = (ushort)Math.Clamp(m.triangles[i], 0, vc - 1);
                Fill(m, ref rm, null, vc);
            }
            else
            {
                var kept = this.kept;
                kept.Clear();
                if (remap.Length < vc) { remap = new int[vc]; remapStamp = new int[vc]; }
                for (int v = 0; v < vc; v++) if (same[v] == v) { remap[v] = kept.Count; kept.Add(v); }
                rm = Alloc(kept.Count, ic);
                for (int i = 0; i < ic; i++) rm.Indices[i] = (ushort)remap[same[Math.Clamp(m.triangles[i], 0, vc - 1)]];
                Fill(m, ref rm, kept, kept.Count);
            }
            Raylib.UploadMesh(ref rm, dynamic);
            g.parts = new[] { rm };
            g.bounds = Array.Empty<Bounds>();
        }
        else (g.parts, g.bounds) = Split(m, ic, dynamic, same);
        MeshUploads++;
    }

    /// <summary>
    /// Splits a mesh into parts of at most 65,535 vertices; a big static mesh (terrain, a whole road) is also cut
    /// into patches by where its triangles lie, so cameras can skip the patches they do not see.
    /// </summary>
    (RMesh[] parts, Bounds[] bounds) Split(EMesh m, int ic, bool dynamic, int[]? same)
    {
        int vc = m.vertices.Length;
        int tris = ic / 3;
        var order = SortTrianglesIntoPatches(m, tris, dynamic ? 1 : Math.Clamp(tris / PatchTriangles, 1, 256));
        if (remap.Length < vc) { remap = new int[vc]; remapStamp = new int[vc]; }
        var parts = new List<RMesh>();
        var bounds = new List<Bounds>();
        var verts = new List<int>(65535);
        var idx = new List<ushort>(65535 * 3);
        int at = 0;
        while (at < order.Count)
        {
            stamp++;
            verts.Clear(); idx.Clear();
            int patch = order[at].patch;
            while (at < order.Count && order[at].patch == patch)
            {
                int t = order[at].triangle * 3;
                int need = 0;
                for (int k = 0; k < 3; k++) if (remapStamp[Vertex(m, same, t + k, vc)] != stamp) need++;
                if (verts.Count + need > 65535) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = Vertex(m, same, t + k, vc);
                    if (remapStamp[v] != stamp) { remapStamp[v] = stamp; remap[v] = verts.Count; verts.Add(v); }
                    idx.Add((ushort)remap[v]);
                }
                at++;
            }
            var rm = Alloc(verts.Count, idx.Count);
            for (int i = 0; i < idx.Count; i++) rm.Indices[i] = idx[i];
            Fill(m, ref rm, verts, verts.Count);
            Raylib.UploadMesh(ref rm, dynamic);
            parts.Add(rm);
            var lo = m.vertices[verts[0]]; var hi = lo;
            foreach (int v in verts) { lo = Vector3.Min(lo, m.vertices[v]); hi = Vector3.Max(hi, m.vertices[v]); }
            bounds.Add(new Bounds((lo + hi) * 0.5f, hi - lo));
        }
        return (parts.ToArray(), bounds.ToArray());
    }

    /// <summary>The vertex an index names, or the first one identical to it.</summary>
    static int Vertex(EMesh m, int[]? same, int index, int vc)
    {
        int v = Math.Clamp(m.triangles[index], 0, vc - 1);
        return same == null ? v : same[v];
    }

    /// <summary>Triangles in patch order: a grid over the mesh's footprint on its widest two axes.</summary>
    internal static List<(int patch, int triangle)> SortTrianglesIntoPatches(EMesh m, int tris, int patches)
    {
        var list = new List<(int patch, int triangle)>(tris);
        int vc = m.vertices.Length;
        if (patches <= 1)
        {
            for (int t = 0; t < tris; t++) list.Add((0, t));
            return list;
        }
        var lo = m.vertices[0]; var hi = lo;
        foreach (var v in m.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        var size = Vector3.Max(hi - lo, new Vector3(1e-3f));
        // The two longest axes carry the grid (a road is long and flat, a wall tall and thin).
        int a0 = 0, a1 = 2;
        if (size.Y > MathF.Min(size.X, size.Z)) { if (size.X < size.Z) a0 = 1; else a1 = 1; }
        float s0 = Axis(size, a0), s1 = Axis(size, a1);
        int n0 = Math.Max(1, (int)MathF.Round(MathF.Sqrt(patches * s0 / s1)));
        int n1 = Math.Max(1, (patches + n0 - 1) / n0);
        for (int t = 0; t < tris; t++)
        {
            var c = (m.vertices[Math.Clamp(m.triangles[3 * t], 0, vc - 1)] + m.vertices[Math.Clamp(m.triangles[3 * t + 1], 0, vc - 1)]
                + m.vertices[Math.Clamp(m.triangles[3 * t + 2], 0, vc - 1)]) / 3f;
            int i0 = Math.Clamp((int)((Axis(c, a0) - Axis(lo, a0)) / s0 * n0), 0, n0 - 1);
            int i1 = Math.Clamp((int)((Axis(c, a1) - Axis(lo, a1)) / s1 * n1), 0, n1 - 1);
            list.Add((i1 * n0 + i0, t));
        }
        // Stable: triangles keep their order inside a patch.
        list.Sort((x, y) => x.patch != y.patch ? x.patch.CompareTo(y.patch) : x.triangle.CompareTo(y.triangle));
        return list;
    }

    static float LongestEdge(EMesh m, int ic)
    {
        var v = m.vertices;
        int vc = v.Length;
        float longest = 0;
        for (int i = 0; i + 2 < ic; i += 3)
        {
            var a = v[Math.Clamp(m.triangles[i], 0, vc - 1)];
            var b = v[Math.Clamp(m.triangles[i + 1], 0, vc - 1)];
            var c = v[Math.Clamp(m.triangles[i + 2], 0, vc - 1)];
            longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        return MathF.Sqrt(longest);
    }

    static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static RMesh Alloc(int vc, int ic)
    {
        var rm = new RMesh(vc, ic / 3);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocNormals(); rm.AllocColors(); rm.AllocIndices();
        return rm;
    }

    /// <summary>Copies vertex data (all of it, or the listed vertices) into the raylib arrays; missing channels get defaults.</summary>
    static void Fill(EMesh m, ref RMesh rm, List<int>? order, int count)
    {
        if (order == null) count = m.vertices.Length;
        bool hasN = m.normals.Length == m.vertices.Length, hasUv = m.uv.Length == m.vertices.Length, hasC = m.colors.Length == m.vertices.Length;
        float* pos = rm.Vertices, uv = rm.TexCoords, nor = rm.Normals;
        byte* col = rm.Colors;
        for (int i = 0; i < count; i++)
        {
            int s = order == null ? i : order[i];
            var p = m.vertices[s];
            pos[3 * i] = p.X; pos[3 * i + 1] = p.Y; pos[3 * i + 2] = p.Z;
            var n = hasN ? m.normals[s] : Vector3.UnitY;
            nor[3 * i] = n.X; nor[3 * i + 1] = n.Y; nor[3 * i + 2] = n.Z;
            var t = hasUv ? m.uv[s] : Vector2.Zero;
            uv[2 * i] = t.X; uv[2 * i + 1] = t.Y;
            var c = hasC ? m.colors[s] : Vector4.One;
            col[4 * i] = B(c.X); col[4 * i + 1] = B(c.Y); col[4 * i + 2] = B(c.Z); col[4 * i + 3] = B(c.W);
        }
        if (order == null)
        {
            int ic = rm.TriangleCount * 3;
            for (int i = 0; i < ic; i++) rm.Indices[i] = (ushort)Math.Clamp(m.triangles[i], 0, count - 1);
        }
    }

    static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    static void Release(GpuMesh g)
    {
        foreach (var p in g.parts) Raylib.UnloadMesh(p);
        g.parts = Array.Empty<RMesh>();
        g.bounds = Array.Empty<Bounds>();
        g.vertexCount = g.indexCount = 0;
    }

    /// <summary>GPU texture for an engine texture (render textures give their colour buffer).</summary>
    public Texture2D Texture(ETexture t)
    {
        if (t is ERenderTexture rt) return Target(rt).Texture;
        if (t is not Engine.Texture2D) return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
        if (!textures.TryGetValue(t, out var g)) textures[t] = g = new GpuTexture();
        g.lastUsed = frame;
        var tex = (Engine.Texture2D)t;
        // A trilinear texture is drawn from its smaller levels far off; they go up with the picture, made on this side.
        bool mips = t.filterMode == FilterMode.Trilinear && MipChain.Levels(tex.width, tex.height) > 1;
        if (g.version != t.version || g.texture.Id == 0 || mips != g.texture.Mipmaps > 1)
        {
            if (g.texture.Id != 0 && !mips && g.texture.Mipmaps == 1 && g.texture.Width == tex.width && g.texture.Height == tex.height)
            {
                fixed (Color32* px = tex.Pixels) Raylib.UpdateTexture(g.texture, px);
            }
            else
            {
                if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture);
                int levels = 1;
                var pixels = mips ? MipChain.Build(tex.Pixels, tex.width, tex.height, out levels) : tex.Pixels;
                fixed (Color32* px = pixels)
                {
                    // Rows go up bottom-first, so v = 0 samples the bottom row, as the engine's UVs mean.
                    var img = new Raylib_cs.Image { Data = px, Width = tex.width, Height = tex.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.texture = Raylib.LoadTextureFromImage(img);
                }
                g.filter = (FilterMode)(-1);
            }
            g.version = t.version;
        }
        if (g.filter != t.filterMode || g.wrap != t.wrapMode)
        {
            // A mipmapped texture is sampled within its nearest level (raylib's bilinear on a texture with levels):
            // blending two levels for every pixel cost the software renderer's threads some 8 ms of processor time
            // in a 1920x1080 race frame of 115, for differences under 4 shades of 255 on the ground's textures.
            Raylib.SetTextureFilter(g.texture, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.texture, t.wrapMode switch { TextureWrapMode.Clamp => TextureWrap.Clamp, TextureWrapMode.Mirror => TextureWrap.MirrorRepeat, _ => TextureWrap.Repeat });
            g.filter = t.filterMode; g.wrap = t.wrapMode;
        }
        return g.texture;
    }

    public RenderTexture2D Target(ERenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var g))
        {
            targets[rt] = g = new GpuTarget { target = Raylib.LoadRenderTexture(rt.width, rt.height) };
            Raylib.SetTextureFilter(g.target.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.target.Texture, TextureWrap.Clamp);
        }
        g.lastUsed = frame;
        return g.target;
    }

    void Sweep(int age)
    {
        sweep.Clear();
        foreach (var (k, g) in meshes) if (frame - g.lastUsed > age) { Release(g); sweep.Add(k); }
        foreach (var k in sweep) meshes.Remove((EMesh)k);
        sweep.Clear();
        foreach (var (k, g) in textures) if (frame - g.lastUsed > age) { if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture); sweep.Add(k); }
        foreach (var k in sweep) textures.Remove((ETexture)k);
        sweep.Clear();
        foreach (var (k, g) in targets) if (frame - g.lastUsed > age) { Raylib.UnloadRenderTexture(g.target); sweep.Add(k); }
        foreach (var k in sweep) targets.Remove((ERenderTexture)k);
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Release(g);
        foreach (var g in textures.Values) if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture);
        foreach (var g in targets.Values) Raylib.UnloadRenderTexture(g.target);
        meshes.Clear(); textures.Clear(); targets.Clear();
    }
}
