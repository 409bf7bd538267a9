using System.Runtime.InteropServices;
using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// One frame of UI quads, drawn with one upload. The screen's elements are recorded in drawing order as pieces
/// (one texture and clip each); the pieces are then put in as few draws as their overlap allows, copied in that
/// order and drawn with raylib's default shader and quad indices, as its batch would draw them: the same
/// vertices, triangles and blending give the same pixels. Feeding raylib's batch cost three native calls per
/// vertex and a draw at every texture change (panel, font, panel, font down the leaderboard).
/// </summary>
sealed unsafe class UiQuads : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public float x, y, z, u, v;
        public byte r, g, b, a;
        /// <summary>Outline quads only (<see cref="UiOutlineProgram"/>): the offsets' atlas steps and the glyph's atlas rectangle.</summary>
        public float stepXu, stepXv, stepYu, stepYv, rectU0, rectV0, rectU1, rectV1;
    }

    /// <summary>raylib's default shader, or the outline one.</summary>
    public enum Program : byte { Default, Outline }

    /// <summary>What one element drew: its texture and clip, its quads and their screen bounds (y down).</summary>
    public struct Piece
    {
        public uint texture;
        public Program program;
        public int clip;
        public int start, count;
        public float x0, y0, x1, y1;
        public int depth, index;
    }

    public struct Draw
    {
        public uint texture;
        public Program program;
        public int clip, start, count;
    }

    /// <summary>Quads one upload can address with 16-bit indices.</summary>
    public const int MaxQuads = 16384;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // raylib's default attribute locations: position, texture coordinates, colour.
    const uint PositionAttrib = 0, TexCoordAttrib = 1, ColorAttrib = 3, StepsAttrib = 5, RectAttrib = 6;
    /// <summary>Halfway between the near and far planes of raylib's 2-D projection (depth is neither tested nor written).</summary>
    const float Depth = -0.5f;

    Vertex[] recorded = new Vertex[4096];
    Vertex[] ordered = new Vertex[4096];
    int quadCount;
    Piece[] pieces = new Piece[128];
    int pieceCount;
    Draw[] draws = new Draw[128];
    int drawCount;
    /// <summary>Scissor boxes as raylib's scissor mode takes them (top-left corner, y down); clip 0 is none.</summary>
    readonly List<(int x, int y, int w, int h)> clips = new(8);
    int screenW, screenH;
    bool open;
    // A comparer object would be wrapped in a new delegate by every sort.
    static readonly Comparison<Piece> Order = PieceOrder;

    uint vao, vbo, ebo;
    UiOutlineProgram? outline;

    /// <summary>Whether outlines can be drawn in one quad per glyph (the program is made on first ask).</summary>
    public bool OutlineReady => (outline ??= new UiOutlineProgram()).Valid;

    public int Quads => quadCount;
    public int Draws => drawCount;
    public ReadOnlySpan<Draw> DrawList => draws.AsSpan(0, drawCount);
    public ReadOnlySpan<Piece> Pieces => pieces.AsSpan(0, pieceCount);
    /// <summary>The quads' corners in drawing order, as <see cref="Build"/> left them.</summary>
    public ReadOnlySpan<Vertex> Ordered => ordered.AsSpan(0, quadTotal * 4);

    public void Begin(int w, int h)
    {
        screenW = w;
        screenH = h;
        quadCount = pieceCount = drawCount = 0;
        clips.Clear();
        clips.Add(default);
        open = false;
    }

    /// <summary>A clip for the pieces that follow, in GL's scissor terms; returns its number for <see cref="BeginPiece"/>.</summary>
    public int Clip(int x, int y, int w, int h)
    {
        var c = (x, y, w, h);
        if (clips.Count > 1 && clips[^1] == c) return clips.Count - 1;
        clips.Add(c);
        return clips.Count - 1;
    }

    public void BeginPiece(uint texture, int clip, Program program = Program.Default)
    {
        if (open) EndPiece();
        if (pieceCount == pieces.Length) Array.Resize(ref pieces, pieces.Length * 2);
        pieces[pieceCount] = new Piece
        {
            texture = texture, program = program, clip = clip, start = quadCount,
            x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue,
        };
        open = true;
    }

    /// <summary>Keeps the open piece if it drew anything on screen.</summary>
    public void EndPiece()
    {
        if (!open) return;
        open = false;
        ref var p = ref pieces[pieceCount];
        p.count = quadCount - p.start;
        bool onScreen = p.x1 > 0 && p.x0 < screenW && p.y1 > 0 && p.y0 < screenH;
        if (p.count == 0 || !onScreen) { quadCount = p.start; return; }
        p.index = pieceCount;
        pieceCount++;
    }

    /// <summary>Drops what the open piece drew (an element that failed half-way).</summary>
    public void CancelPiece()
    {
        if (!open) return;
        open = false;
        quadCount = pieces[pieceCount].start;
    }

    /// <summary>Adds a quad to the open piece; corners in screen pixels with y down, drawn as triangles 0-1-2 and 0-2-3.</summary>
    public void Quad(in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        int v = quadCount * 4;
        if (v + 4 > recorded.Length) Array.Resize(ref recorded, recorded.Length * 2);
        recorded[v] = a; recorded[v + 1] = b; recorded[v + 2] = c; recorded[v + 3] = d;
        quadCount++;
        ref var p = ref pieces[pieceCount];
        Grow(ref p, a); Grow(ref p, b); Grow(ref p, c); Grow(ref p, d);
    }

    static void Grow(ref Piece p, in Vertex v)
    {
        if (v.x < p.x0) p.x0 = v.x;
        if (v.x > p.x1) p.x1 = v.x;
        if (v.y < p.y0) p.y0 = v.y;
        if (v.y > p.y1) p.y1 = v.y;
    }

    public static Vertex V(float x, float y, float u, float v, byte r, byte g, byte b, byte a) =>
        new() { x = x, y = y, z = Depth, u = u, v = v, r = r, g = g, b = b, a = a };

    /// <summary>
    /// Orders the pieces into draws. A piece goes one step deeper than every earlier piece it overlaps with
    /// another texture or clip (as deep as one it overlaps with the same): pieces of one depth and texture never
    /// cover one another's pixels out of order, so each depth draws its textures in any order.
    /// </summary>
    public void Build()
    {
        if (open) EndPiece();
        for (int j = 0; j < pieceCount; j++)
        {
            ref var pj = ref pieces[j];
            int depth = 0;
            for (int i = 0; i < j; i++)
            {
                ref var pi = ref pieces[i];
                if (pi.x0 >= pj.x1 || pj.x0 >= pi.x1 || pi.y0 >= pj.y1 || pj.y0 >= pi.y1) continue;
                int d = pi.depth + (SameDraw(in pi, in pj) ? 0 : 1);
                if (d > depth) depth = d;
            }
            pj.depth = depth;
        }
        pieces.AsSpan(0, pieceCount).Sort(Order);
        if (ordered.Length < recorded.Length) ordered = new Vertex[recorded.Length];
        int q = 0;
        drawCount = 0;
        for (int i = 0; i < pieceCount; i++)
        {
            ref var p = ref pieces[i];
            Array.Copy(recorded, p.start * 4, ordered, q * 4, p.count * 4);
            if (drawCount > 0 && draws[drawCount - 1].texture == p.texture && draws[drawCount - 1].clip == p.clip
                && draws[drawCount - 1].program == p.program)
                draws[drawCount - 1].count += p.count;
            else
            {
                if (drawCount == draws.Length) Array.Resize(ref draws, draws.Length * 2);
                draws[drawCount++] = new Draw { texture = p.texture, program = p.program, clip = p.clip, start = q, count = p.count };
            }
            q += p.count;
        }
    }

    static bool SameDraw(in Piece a, in Piece b) => a.texture == b.texture && a.clip == b.clip && a.program == b.program;

    static int PieceOrder(Piece a, Piece b)
    {
        if (a.depth != b.depth) return a.depth.CompareTo(b.depth);
        if (a.clip != b.clip) return a.clip.CompareTo(b.clip);
        // Programs alternate their order from depth to depth, so a depth starts with the one the last ended with.
        if (a.program != b.program) return (a.program < b.program) == ((a.depth & 1) == 0) ? -1 : 1;
        if (a.texture != b.texture) return a.texture.CompareTo(b.texture);
        return a.index.CompareTo(b.index);
    }

    /// <summary>Draws what <see cref="Build"/> ordered, with the blending and scissor state the caller set.</summary>
    public void Submit()
    {
        if (drawCount == 0) return;
        if (vao == 0) Create();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        int clip = 0;
        var program = (Program)255;
        // Past what 16-bit indices reach, the quads go up in more than one upload.
        for (int chunk = 0; chunk * MaxQuads < quadTotal; chunk++)
        {
            int c0 = chunk * MaxQuads, c1 = Math.Min(quadTotal, c0 + MaxQuads);
            fixed (Vertex* data = &ordered[c0 * 4])
                Rlgl.UpdateVertexBuffer(vbo, data, (c1 - c0) * 4 * sizeof(Vertex), 0);
            for (int i = 0; i < drawCount; i++)
            {
                ref var d = ref draws[i];
                int s = Math.Max(d.start, c0), e = Math.Min(d.start + d.count, c1);
                if (e <= s) continue;
                if (d.clip != clip) SetClip(clip = d.clip);
                if (d.program != program) Use(program = d.program, in mvp);
                Rlgl.EnableTexture(d.texture);
                Rlgl.DrawVertexArrayElements((s - c0) * 6, (e - s) * 6, null);
            }
        }
        if (clip != 0) SetClip(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void Use(Program program, in System.Numerics.Matrix4x4 mvp)
    {
        int unit = 0;
        if (program == Program.Outline && outline != null)
        {
            Rlgl.EnableShader(outline.Id);
            Rlgl.SetUniformMatrix(outline.mvp, mvp);
            Rlgl.SetUniform(outline.texture, &unit, (int)ShaderUniformDataType.Int, 1);
            return;
        }
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        // What raylib's batch sets before it draws.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = stackalloc float[] { 1f, 1f, 1f, 1f };
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
    }

    int quadTotal => drawCount == 0 ? 0 : draws[drawCount - 1].start + draws[drawCount - 1].count;

    /// <summary>
    /// Placed as raylib's scissor mode places it (from the framebuffer's bottom), but set directly: the scissor
    /// mode draws raylib's batch first, which unbinds this vertex array and program even when the batch is empty.
    /// </summary>
    void SetClip(int clip)
    {
        if (clip == 0) { Rlgl.DisableScissorTest(); return; }
        var (x, y, w, h) = clips[clip];
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Raylib.GetRenderHeight() - (y + h), w, h);
    }

    void Create()
    {
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, MaxQuads * 4 * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(PositionAttrib, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionAttrib);
        Rlgl.SetVertexAttribute(TexCoordAttrib, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(TexCoordAttrib);
        Rlgl.SetVertexAttribute(ColorAttrib, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(ColorAttrib);
        Rlgl.SetVertexAttribute(StepsAttrib, 4, GlFloat, false, stride, 24);
        Rlgl.EnableVertexAttribute(StepsAttrib);
        Rlgl.SetVertexAttribute(RectAttrib, 4, GlFloat, false, stride, 40);
        Rlgl.EnableVertexAttribute(RectAttrib);
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, k = q * 6;
            indices[k] = (ushort)v; indices[k + 1] = (ushort)(v + 1); indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v; indices[k + 4] = (ushort)(v + 2); indices[k + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    public void Dispose()
    {
        outline?.Dispose();
        outline = null;
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
    }
}
