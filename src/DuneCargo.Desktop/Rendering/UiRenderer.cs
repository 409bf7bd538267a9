using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using EColor = DuneCargo.Engine.Color;
using EImage = DuneCargo.Engine.Image;
using EText = DuneCargo.Engine.Text;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// Draws every canvas after the 3-D scene, in the layout's order (canvas sorting order, then hierarchy), as
/// quads gathered for the whole screen (<see cref="UiQuads"/>). Layout works in pixels with y up (origin
/// bottom-left); raylib's screen has y down, so every point is flipped once on the way out.
/// </summary>
sealed partial class UiRenderer : IDisposable
{
    readonly GpuCache cache;
    readonly FontBank fonts;
    readonly UiQuads quads = new();
    readonly List<UINode> nodes = new(256);
    readonly List<Vector2> fan = new(16);
    readonly List<(int start, int length)> lines = new(16);
    int screenH;
    float skew;

    public UiRenderer(GpuCache cache, FontBank fonts)
    {
        this.cache = cache;
        this.fonts = fonts;
    }

    bool laidOut;
    int laidOutW;

    /// <summary>
    /// Lays out every canvas for this frame and makes its quads, without drawing: the window does it while the
    /// software renderer finishes the last frame's pixels. <see cref="Draw"/> does it first when it was not called.
    /// </summary>
    public void Prepare(int w, int h)
    {
        screenH = h;
        laidOutW = w;
        UILayout.Build(nodes, w, h);
        Record(w, h);
        laidOut = true;
    }

    public void Draw(int w, int h)
    {
        if (!laidOut || screenH != h || laidOutW != w) Prepare(w, h);
        laidOut = false;
        if (quads.Draws == 0) return;
        // What the 3-D scene left in raylib's batch goes first.
        Rlgl.DrawRenderBatchActive();
        // Mirrored and turned elements would be culled by winding; the UI has no back faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        quads.Submit();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Turns this frame's nodes into quads, ordered into draws (GL work only for a font size or picture used the first time).</summary>
    internal UiQuads Record(int w, int h)
    {
        quads.Begin(w, h);
        bool clipped = false;
        Rect clipRect = default;
        int clip = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.clipped != clipped || n.clipped && n.clip != clipRect)
            {
                clipped = n.clipped;
                clipRect = n.clip;
                clip = clipped ? Clip(n.clip) : 0;
            }
            try
            {
                switch (n.graphic)
                {
                    case EImage img: DrawImage(img, in n, clip); break;
                    case RawImage raw: DrawRaw(raw, in n, clip); break;
                    case EText txt: DrawText(txt, in n, clip); break;
                }
                quads.EndPiece();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                quads.CancelPiece();
                DrawErrors.Report($"UI: {n.graphic.name} could not be drawn: {e.GetType().Name}: {e.Message}");
            }
        }
        nodes.Clear();
        quads.Build();
        return quads;
    }

    /// <summary>A scissor box for <paramref name="clip"/> (screen pixels, y up).</summary>
    int Clip(Rect clip)
    {
        int x0 = (int)MathF.Floor(clip.xMin), x1 = (int)MathF.Ceiling(clip.xMax);
        int y0 = (int)MathF.Floor(clip.yMin), y1 = (int)MathF.Ceiling(clip.yMax);
        // raylib's scissor mode takes the top-left corner with y down.
        return quads.Clip(x0, screenH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Draws one clear outline quad with the UI's state, so the software renderer compiles the outline program
    /// (some 7 ms) when the window opens instead of on the first screen with an outlined label.
    /// </summary>
    public void WarmUp(int w, int h)
    {
        if (!quads.OutlineReady) return;
        quads.Begin(w, h);
        quads.BeginPiece(fonts.For(16, false).textureId, 0, UiQuads.Program.Outline);
        // No alpha: the pixels under it stay as they are.
        quads.Quad(UiQuads.V(0, 0, 0, 0, 0, 0, 0, 0), UiQuads.V(0, 2, 0, 0, 0, 0, 0, 0), UiQuads.V(2, 2, 0, 0, 0, 0, 0, 0),
            UiQuads.V(2, 0, 0, 0, 0, 0, 0, 0));
        quads.Build();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        quads.Submit();
        Rlgl.EnableBackfaceCulling();
        quads.Begin(w, h);
    }

    public void Dispose() => quads.Dispose();

    // ---- images ----

    void DrawImage(EImage img, in UINode n, int clip)
    {
        var c = img.drawColor;
        float a = c.a * n.alpha;
        if (a <= 0.002f) return;
        img.GetFillPolygon(n.rect, fan);
        if (fan.Count < 3) return;
        var area = img.DrawRect(n.rect);
        Rect uv;
        uint tex;
        if (img.sprite != null && img.sprite.texture != null)
        {
            tex = cache.Texture(img.sprite.texture).Id;
            uv = img.sprite.uvRect;
        }
        else Plain(out tex, out uv);
        quads.BeginPiece(tex, clip);
        DrawShadowFor(img, in n, area, uv, a);
        Fan(in n.toScreen, area, uv, c.WithAlpha(a));
    }

    void DrawShadowFor(Graphic g, in UINode n, Rect area, Rect uv, float alpha)
    {
        var sh = g.GetComponent<Shadow>();
        if (sh == null || !sh.isActiveAndEnabled) return;
        var ec = sh.effectColor;
        var col = ec.WithAlpha(ec.a * (sh.useGraphicAlpha ? alpha : n.alpha));
        var d = sh.effectDistance;
        var m = n.toScreen;
        if (sh is Outline)
        {
            Fan(Offset(m, new Vector2(d.X, d.Y)), area, uv, col);
            Fan(Offset(m, new Vector2(-d.X, d.Y)), area, uv, col);
            Fan(Offset(m, new Vector2(d.X, -d.Y)), area, uv, col);
            Fan(Offset(m, new Vector2(-d.X, -d.Y)), area, uv, col);
        }
        else Fan(Offset(m, d), area, uv, col);
    }

    /// <summary>The matrix moved by an offset given in the element's own units.</summary>
    static Matrix3x2 Offset(in Matrix3x2 m, Vector2 local) => Matrix3x2.CreateTranslation(local) * m;

    /// <summary>
    /// The polygon in <see cref="fan"/> as a triangle fan: two of its triangles to a quad (0-i-i+1 and 0-i+1-i+2),
    /// an odd last one with its third corner repeated.
    /// </summary>
    void Fan(in Matrix3x2 m, Rect area, Rect uv, EColor c)
    {
        if (fan.Count < 3) return;
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        var v0 = Vertex(in m, fan[0], area, uv, r, g, b, a);
        for (int i = 1; i + 1 < fan.Count; i += 2)
        {
            var v1 = Vertex(in m, fan[i], area, uv, r, g, b, a);
            var v2 = Vertex(in m, fan[i + 1], area, uv, r, g, b, a);
            var v3 = i + 2 < fan.Count ? Vertex(in m, fan[i + 2], area, uv, r, g, b, a) : v2;
            quads.Quad(in v0, in v1, in v2, in v3);
        }
    }

    UiQuads.Vertex Vertex(in Matrix3x2 m, Vector2 local, Rect area, Rect uv, byte r, byte g, byte b, byte a)
    {
        float fu = area.width > 0 ? (local.X - area.x) / area.width : 0;
        float fv = area.height > 0 ? (local.Y - area.y) / area.height : 0;
        var p = Vector2.Transform(local, m);
        // Engine textures and render targets both keep v = 0 at the bottom row, as GL does.
        return UiQuads.V(p.X, screenH - p.Y, uv.x + fu * uv.width, uv.y + fv * uv.height, r, g, b, a);
    }

    /// <summary>
    /// A plain colour's texture: the white texel in the fonts' shared page, so panels join the draws of the text
    /// on them (the colour is the same: the texel reads white either way), or raylib's white texture.
    /// </summary>
    void Plain(out uint tex, out Rect uv)
    {
        if (fonts.TryWhite(out tex, out float u, out float v)) uv = new Rect(u, v, 0, 0);
        else
        {
            tex = Rlgl.GetTextureIdDefault();
            uv = new Rect(0, 0, 1, 1);
        }
    }

    void DrawRaw(RawImage raw, in UINode n, int clip)
    {
        var c = raw.drawColor;
        float a = c.a * n.alpha;
        if (a <= 0.002f) return;
        uint tex;
        Rect uv = raw.uvRect;
        if (raw.texture != null) tex = cache.Texture(raw.texture).Id;
        else Plain(out tex, out uv);
        var r = n.rect;
        fan.Clear();
        fan.Add(r.min); fan.Add(new Vector2(r.xMin, r.yMax)); fan.Add(r.max); fan.Add(new Vector2(r.xMax, r.yMin));
        quads.BeginPiece(tex, clip);
        Fan(in n.toScreen, r, uv, c.WithAlpha(a));
    }

    static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));
}
