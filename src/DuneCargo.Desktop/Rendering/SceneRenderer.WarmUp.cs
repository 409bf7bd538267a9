using System.Diagnostics;
using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using EMesh = DuneCargo.Engine.Mesh;

namespace DuneCargo.Desktop.Rendering;

sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Draws one tiny triangle with each program a race draws with (every lit kind without fog and with the
    /// default fog mode, the sky's, raylib's own shader), opaque and blended, into the window and into a small
    /// texture like the mini-map's. A software renderer (llvmpipe) compiles a program's code for a framebuffer
    /// and state the first time it draws with them, about 7 ms each: done when the window opens, that no longer
    /// falls on the first frame of the first race.
    /// </summary>
    public void WarmUp()
    {
        long t0 = Stopwatch.GetTimestamp();
        var mesh = new EMesh
        {
            vertices = [new(-1f, -1f, 0.5f), new(-0.99f, -1f, 0.5f), new(-1f, -0.99f, 0.5f)],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            colors = [Vector4.One, Vector4.One, Vector4.One],
            triangles = [0, 1, 2],
        };
        var parts = cache.Mesh(mesh);
        if (parts.Length == 0) return;
        var target = Raylib.LoadRenderTexture(8, 8);
        var glyphImage = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        Raylib.ImageFormat(ref glyphImage, PixelFormat.UncompressedGrayAlpha);
        var glyphs = Raylib.LoadTextureFromImage(glyphImage);
        Raylib.UnloadImage(glyphImage);
        Raylib.SetTextureFilter(glyphs, TextureFilter.Bilinear);
        int sceneFog = fogMode;
        Span<int> fogModes = [0, 1 + (int)RenderSettings.fogMode];
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        for (int into = 0; into < 2; into++)
        {
            if (into == 1) Raylib.BeginTextureMode(target);
            for (int blended = 0; blended < 2; blended++)
            {
                if (blended == 0) { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
                else { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
                foreach (int m in fogModes)
                {
                    fogMode = m;
                    for (int k = 0; k < 3; k++) WarmDraw(Program((LitKind)k), parts[0]);
                }
                Rlgl.DisableShader();
            }
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            WarmSky();
            // raylib's own shader: the UI, lines, particles and 3-D text, blended and added; text reads a font
            // atlas, whose grey-and-alpha texels are another variant.
            WarmQuad(null, Rlgl.GetTextureIdDefault(), depthMask: true);
            WarmQuad(null, glyphs.Id, depthMask: false);
            Rlgl.SetBlendMode(BlendMode.Additive);
            WarmQuad(null, Rlgl.GetTextureIdDefault(), depthMask: false);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            if (into == 1) Raylib.EndTextureMode();
        }
        fogMode = sceneFog;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadTexture(glyphs);
        GlCalls.Flush();
        Log.Debug($"renderer: shaders warmed up in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.#} ms");
    }

    static void WarmDraw(LitProgram p, Raylib_cs.Mesh part)
    {
        Rlgl.EnableShader(p.Id);
        Rlgl.SetUniformMatrix(p.mvp, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(p.model, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(p.normal, Matrix4x4.Identity);
        LitProgram.Vec4(p.color, Vector4.One);
        LitProgram.Vec4(p.texST, new Vector4(1, 1, 0, 0));
        LitProgram.Vec4(p.fogParams, NoFog);
        p.SetFrame(-Vector3.UnitY, Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.One);
        if (p.kind != LitKind.VertexPlain) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(Rlgl.GetTextureIdDefault()); }
        if (Rlgl.EnableVertexArray(part.VaoId)) Rlgl.DrawVertexArrayElements(0, 3, null);
        Rlgl.DisableVertexArray();
        // The first real pass sets everything again.
        p.pass = -1;
        p.material = null;
    }

    static void WarmQuad(Shader? shader, uint texture, bool depthMask)
    {
        if (depthMask) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (shader is { } s) Raylib.BeginShaderMode(s);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Batch.BeginQuads(texture);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0.5f); Rlgl.Vertex3f(-0.99f, -1f, 0.5f); Rlgl.Vertex3f(-0.99f, -0.99f, 0.5f); Rlgl.Vertex3f(-1f, -0.99f, 0.5f);
        Batch.End();
        Rlgl.DrawRenderBatchActive();
        if (shader != null) Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }
}
