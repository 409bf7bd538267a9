/*
 * Draws line strips, particles and 3-D text for one camera as quads fed to raylib's batch. The
 * list-walking methods skip what is inactive, empty or on a layer the camera does not draw, and
 * touch GL state only once the first drawable item turns up. They flush the batch before changing
 * state and again at the end, so queued quads are drawn under the state they were queued for.
 * Quads are built on the processor from camPos, camRight, camUp, camForward and proj, which must
 * already hold the values of the camera passed in.
 */
using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using EColor = DuneCargo.Engine.Color;
using EMesh = DuneCargo.Engine.Mesh;
using EMaterial = DuneCargo.Engine.Material;
using ECamera = DuneCargo.Engine.Camera;
using Transform = DuneCargo.Engine.Transform;
using Texture2D = Raylib_cs.Texture2D;

namespace DuneCargo.Desktop.Rendering;

sealed unsafe partial class SceneRenderer
{
    // ---- batched camera-facing geometry (raylib's batch, unlit) ----

    void DrawLines(ECamera cam, bool blendedPass)
    {
        // A line belongs to exactly one of the two passes: one without a material counts as
        // opaque, and only the blended pass turns depth writes off.
        var list = RenderRegistry.Renderers;
        bool begun = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not LineRenderer lr || !lr.isActiveAndEnabled || lr.positions.Length < 2) continue;
            var mat = lr.sharedMaterial;
            bool isBlended = mat != null && mat.isBlended;
            if (isBlended != blendedPass || !cam.DrawsLayer(lr.gameObject.layer)) continue;
            if (!begun)
            {
                // Changing culling or the depth mask does not flush rlgl's batch, so without this
                // call quads queued earlier would be drawn with the new state.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                if (blendedPass) Rlgl.DisableDepthMask();
                begun = true;
            }
            Rlgl.SetBlendMode(mat != null && mat.additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawLine(lr, mat);
        }
        if (begun)
        {
            Rlgl.DrawRenderBatchActive();
            // Counts one for the whole pass, however many times the batch was flushed inside it.
            DrawCalls++;
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Makes one quad per segment. Width and colour run by point index, not by distance: an open
    /// line of 3 points has 2 segments, so t is 0, 0.5 and 1 at its points. A loop has as many
    /// segments as points, the last one returning to point 0.
    /// </summary>
    void DrawLine(LineRenderer lr, EMaterial? mat)
    {
        int n = lr.positions.Length;
        var tint = mat?.color ?? EColor.white;
        // Without a texture rlgl's default white one is bound, which leaves the vertex colour
        // unchanged.
        uint tex = mat?.mainTexture != null ? cache.Texture(mat.mainTexture).Id : Rlgl.GetTextureIdDefault();
        int segments = lr.loop ? n : n - 1;
        Batch.BeginQuads(tex);
        for (int s = 0; s < segments; s++)
        {
            int i0 = s, i1 = (s + 1) % n;
            float t0 = s / (float)segments, t1 = (s + 1) / (float)segments;
            var a = lr.WorldPosition(i0);
            var b = lr.WorldPosition(i1);
            // Side depends on the point and not on the segment, so consecutive quads get the same
            // two corners where they meet and a bend shows no gap.
            var sideA = Side(lr, i0, n) * (Mathf.Lerp(lr.startWidth, lr.endWidth, t0) * 0.5f);
            var sideB = Side(lr, i1, n) * (Mathf.Lerp(lr.startWidth, lr.endWidth, t1) * 0.5f);
            var ca = EColor.Lerp(lr.startColor, lr.endColor, t0) * tint;
            var cb = EColor.Lerp(lr.startColor, lr.endColor, t1) * tint;
            Vert(a - sideA, ca, t0, 0); Vert(a + sideA, ca, t0, 1); Vert(b + sideB, cb, t1, 1); Vert(b - sideB, cb, t1, 0);
        }
        Batch.End();
    }

    /// <summary>Unit vector across the strip at point i, facing the camera.</summary>
    Vector3 Side(LineRenderer lr, int i, int n)
    {
        // The direction at a point runs from its previous to its next neighbour. An open end
        // stands in for its missing neighbour, while a loop wraps round.
        int prev = i > 0 ? i - 1 : lr.loop ? n - 1 : 0;
        int next = i < n - 1 ? i + 1 : lr.loop ? 0 : n - 1;
        var p = lr.WorldPosition(i);
        var dir = lr.WorldPosition(next) - lr.WorldPosition(prev);
        var toCam = camPos - p;
        var side = Vector3.Cross(dir, toCam);
        // The cross product vanishes when the neighbours coincide or the line points straight at
        // the camera; normalizing it would then give NaN.
        if (side.LengthSquared() < 1e-12f) side = camRight;
        return Vector3.Normalize(side);
    }

    /// <summary>
    /// Colour and texture coordinate go first because rlgl attaches the current ones to a vertex
    /// when Vertex3f is called.
    /// </summary>
    static void Vert(Vector3 p, EColor c, float u, float v)
    {
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Each particle is a square spanned by camRight and camUp, so it faces the camera. Depth
    /// writes are off, so overlapping particles blend instead of hiding one another; they are drawn
    /// in list order, without sorting.
    /// </summary>
    void DrawParticles(ECamera cam)
    {
        var list = RenderRegistry.ParticleSystems;
        bool begun = false;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (!ps.isActiveAndEnabled || ps.particleCount == 0 || !cam.DrawsLayer(ps.gameObject.layer)) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                begun = true;
            }
            Rlgl.SetBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            Batch.BeginQuads(softDot.Id);
            var span = ps.Particles;
            for (int k = 0; k < span.Length; k++)
            {
                ref readonly var p = ref span[k];
                float h = ps.SizeAt(p) * 0.5f;
                var c = ps.ColorAt(p);
                var r = camRight * h;
                var u = camUp * h;
                var col = new EColor(c.X, c.Y, c.Z, c.W);
                Vert(p.position - r - u, col, 0, 0);
                Vert(p.position + r - u, col, 1, 0);
                Vert(p.position + r + u, col, 1, 1);
                Vert(p.position - r + u, col, 0, 1);
            }
            Batch.End();
        }
        if (begun)
        {
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
    }

    // ---- 3-D text ----

    void DrawTextMeshes(ECamera cam)
    {
        var list = RenderRegistry.TextMeshes;
        bool begun = false;
        for (int pass = 0; pass < 2; pass++)
        {
            // Occluded text still in the batch must be drawn before the depth test goes off. If
            // the first pass drew nothing, the test is turned off at the second pass's first text
            // instead.
            if (pass == 1 && begun) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            for (int i = 0; i < list.Count; i++)
            {
                var tm = list[i];
                // Occluded text first, with the depth test; the rest on top of everything.
                if (tm.occluded != (pass == 0) || !tm.isActiveAndEnabled || string.IsNullOrEmpty(tm.text)) continue;
                if (!cam.DrawsLayer(tm.gameObject.layer)) continue;
                var pos = tm.transform.position;
                if (BodyDelta(tm.transform, out var delta)) pos = Vector3.Transform(pos, delta);
                // Distance along the view direction, not straight to the camera; the perspective
                // pixel height below divides by it.
                float ahead = Vector3.Dot(pos - camPos, camForward);
                if (ahead <= cam.nearClipPlane) continue;
                float height = tm.worldLineHeight;
                if (height <= 0) continue;
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.DisableDepthMask();
                    if (pass == 1) Rlgl.DisableDepthTest();
                    begun = true;
                }
                // Pixel height on screen picks the bake.
                float pixels = cam.orthographic ? height / (2f * cam.orthographicSize) * cam.pixelHeight
                    : height * proj.M22 * 0.5f * cam.pixelHeight / ahead;
                // With a perspective M22 of 2, text 0.5 high, 10 ahead, on 1080 pixels comes to
                // 0.5 * 2 * 0.5 * 1080 / 10 = 54 pixels.
                var font = fonts.For(pixels, tm.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);
                DrawText3D(tm, font, pos, height);
            }
        }
        if (begun)
        {
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Measures the whole block first, because anchor and alignment need its widest line, then
    /// emits the quads.
    /// </summary>
    void DrawText3D(TextMesh tm, BakedFont font, Vector3 pos, float lineHeight)
    {
        string s = tm.text;
        float k = lineHeight / font.size; // metres per bake pixel
        int lines = 1;
        float widest = 0, w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n') { lines++; widest = MathF.Max(widest, w); w = 0; continue; }
            w += font.Advance(font.Glyph(s[i]));
        }
        // The last line ends without a newline, so it is compared here; only now does the width
        // turn from bake pixels into metres.
        widest = MathF.Max(widest, w) * k;
        float lh = lineHeight * tm.lineSpacing;
        float blockH = lh * lines;
        // Top-left of the block relative to the anchor point, in camera-plane metres (x right, y up).
        float left = -widest * tm.anchor.Horizontal();
        // A Vertical() of 1 gives a top of 0 and the block hangs below the anchor point; 0 gives
        // blockH and it stands on it.
        float top = blockH * (1f - tm.anchor.Vertical());
        var c = tm.color;
        Batch.BeginQuads(font.textureId);
        if (tm.outline)
        {
            // The outline is four dark copies shifted by 6% of the line height, 0.03 for a height
            // of 0.5. They must precede the text: depth writes are off, so the later quad covers
            // the earlier.
            float o = lineHeight * 0.06f;
            var dark = new EColor(0, 0, 0, c.a * 0.85f);
            TextQuads(tm, font, pos, k, left - o, top, widest, lh, dark);
            TextQuads(tm, font, pos, k, left + o, top, widest, lh, dark);
            TextQuads(tm, font, pos, k, left, top - o, widest, lh, dark);
            TextQuads(tm, font, pos, k, left, top + o, widest, lh, dark);
        }
        TextQuads(tm, font, pos, k, left, top, widest, lh, c);
        Batch.End();
    }

    /// <summary>
    /// Lays out the text line by line from the top-left corner given, in metres on the camera
    /// plane.
    /// </summary>
    void TextQuads(TextMesh tm, BakedFont font, Vector3 pos, float k, float left, float top, float blockW, float lh, EColor c)
    {
        string s = tm.text;
        float y = top;
        int start = 0;
        // Runs one step past the end so that the last line is emitted without a closing newline;
        // an empty line only moves y down.
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            float lineW = font.Measure(s, start, i - start) * k;
            float align = tm.alignment == TextAlignment.Left ? 0f : tm.alignment == TextAlignment.Right ? 1f : 0.5f;
            float x = left + (blockW - lineW) * align;
            for (int j = start; j < i; j++)
            {
                int g = font.Glyph(s[j]);
                // The offset oy is subtracted because y points up here; likewise v0 goes to the
                // upper corners and v1 to the lower ones.
                float gx = x + font.ox[g] * k, gy = y - font.oy[g] * k;
                float gw = font.dw[g] * k, gh = font.dh[g] * k;
                float u0 = font.rx[g] / font.atlasW, v0 = font.ry[g] / font.atlasH;
                float u1 = (font.rx[g] + font.rw[g]) / font.atlasW, v1 = (font.ry[g] + font.rh[g]) / font.atlasH;
                var tl = pos + camRight * gx + camUp * gy;
                var r = camRight * gw;
                var d = camUp * gh;
                Vert(tl - d, c, u0, v1);
                Vert(tl - d + r, c, u1, v1);
                Vert(tl + r, c, u1, v0);
                Vert(tl, c, u0, v0);
                x += font.Advance(g) * k;
            }
            y -= lh;
            start = i + 1;
        }
    }
}
