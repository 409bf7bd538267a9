using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using ECamera = DuneCargo.Engine.Camera;
using RMesh = Raylib_cs.Mesh;

namespace DuneCargo.Desktop.Rendering;

sealed unsafe partial class SceneRenderer
{
    /// <summary>A dome uploaded for one look of the sky (its rings depend on the colours and the fog band).</summary>
    struct Dome
    {
        public SkyLook look;
        public RMesh mesh;
        public int columnTriangles;
        public int used;
    }

    // A scene has one look; a few are kept so cameras with different fog bands do not rebuild each other's.
    readonly Dome[] domes = new Dome[4];
    int domeUses;
    Shader domeShader, sunShader;
    int dMvp, dTop, dHorizon, dBottom, dFog, sMvp, sColor;
    RMesh sunFan;

    void LoadSky()
    {
        domeShader = Raylib.LoadShaderFromMemory(Shaders.SkyDomeVertex, Shaders.SkyDomeFragment);
        sunShader = Raylib.LoadShaderFromMemory(Shaders.SkySunVertex, Shaders.SkySunFragment);
        if (!Raylib.IsShaderValid(domeShader) || !Raylib.IsShaderValid(sunShader)) Log.Error("renderer: a shader failed to compile; the scene will look wrong");
        dMvp = Raylib.GetShaderLocation(domeShader, "skyMvp");
        dTop = Raylib.GetShaderLocation(domeShader, "skyTop");
        dHorizon = Raylib.GetShaderLocation(domeShader, "skyHorizon");
        dBottom = Raylib.GetShaderLocation(domeShader, "skyBottom");
        dFog = Raylib.GetShaderLocation(domeShader, "fogColor");
        sMvp = Raylib.GetShaderLocation(sunShader, "skyMvp");
        sColor = Raylib.GetShaderLocation(sunShader, "sunColor");
        var (v, idx) = SunPatch.Fan();
        sunFan = Upload(v, idx);
    }

    void UnloadSky()
    {
        for (int i = 0; i < domes.Length; i++)
            if (domes[i].mesh.VaoId != 0) Raylib.UnloadMesh(domes[i].mesh);
        Array.Clear(domes);
        if (sunFan.VaoId != 0) Raylib.UnloadMesh(sunFan);
        sunFan = default;
        if (domeShader.Id != 0) Raylib.UnloadShader(domeShader);
        if (sunShader.Id != 0) Raylib.UnloadShader(sunShader);
        domeShader = sunShader = default;
    }

    /// <summary>
    /// The sky over the whole view, before the scene is drawn over it: the dome, coloured at its vertices, and the
    /// sun's cap added over it when the view reaches the sun. Neither reads nor writes depth. Leaves the depth
    /// test on, depth writes on, culling off and the camera's matrices in raylib's batch.
    /// </summary>
    void DrawSky(ECamera cam)
    {
        SunUniforms(out var sunDir, out var sunColor, out _);
        var look = new SkyLook(Rgb(RenderSettings.skyTopColor), Rgb(RenderSettings.skyHorizonColor), Rgb(RenderSettings.skyBottomColor),
            Rgb(RenderSettings.fogColor), fogOn ? FogBand(cam) : 0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (cam.orthographic) DrawFlatSky(look, -sunDir, sunColor);
        else
        {
            float ty = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
            float tx = ty * (proj.M22 / proj.M11);
            float reach = MathF.Atan(MathF.Sqrt(tx * tx + ty * ty)); // widest angle between the view's middle and a corner
            DrawDome(look, SkyDome.Columns(camForward, camRight * tx, camUp * ty));
            if (sunColor != Vector3.Zero && SunPatch.Seen(camForward, -sunDir, reach)) DrawSun(-sunDir, sunColor);
            Rlgl.DisableShader();
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    void DrawDome(in SkyLook look, (int first, int count) columns)
    {
        ref var dome = ref DomeFor(look);
        // The sky is opaque: blending would read the colour buffer back for nothing.
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(domeShader.Id);
        // The view's rotation and projection: the dome's directions go in with w = 0, which drops the position.
        Rlgl.SetUniformMatrix(dMvp, Matrix4x4.Transpose(viewProj));
        LitProgram.Vec3(dTop, look.Top);
        LitProgram.Vec3(dHorizon, look.Horizon);
        LitProgram.Vec3(dBottom, look.Bottom);
        LitProgram.Vec4(dFog, new Vector4(look.Fog, look.Band));
        if (Rlgl.EnableVertexArray(dome.mesh.VaoId))
        {
            // Only the columns the view can see: the rest would be shaded and clipped on this thread for nothing.
            int wrapped = Math.Max(0, columns.first + columns.count - SkyDome.Segments);
            DrawColumns(dome, columns.first, columns.count - wrapped);
            if (wrapped > 0) DrawColumns(dome, 0, wrapped);
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableColorBlend();
    }

    void DrawColumns(in Dome dome, int first, int count)
    {
        int per = dome.columnTriangles * 3;
        Rlgl.DrawVertexArrayElements(first * per, count * per, null);
        DrawCalls++;
        Triangles += count * dome.columnTriangles;
    }

    void DrawSun(Vector3 sunward, Vector3 sunColor)
    {
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.EnableShader(sunShader.Id);
        Rlgl.SetUniformMatrix(sMvp, Matrix4x4.Transpose(SunPatch.Facing(sunward) * viewProj));
        LitProgram.Vec3(sColor, sunColor);
        if (Rlgl.EnableVertexArray(sunFan.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, SunPatch.Segments * 3, null);
            DrawCalls++;
            Triangles += SunPatch.Segments;
        }
        Rlgl.DisableVertexArray();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>An orthographic view looks one way everywhere: its sky is one colour, worked out here.</summary>
    void DrawFlatSky(in SkyLook look, Vector3 sunward, Vector3 sunColor)
    {
        var c = look.Colour(camForward.Y);
        if (SunPatch.Seen(camForward, sunward, 0f)) c += sunColor * SkyLook.Sun(Vector3.Dot(camForward, sunward));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Batch.BeginQuads(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(B(c.X), B(c.Y), B(c.Z), 255);
        Rlgl.Vertex3f(-1, -1, 1); Rlgl.Vertex3f(1, -1, 1); Rlgl.Vertex3f(1, 1, 1); Rlgl.Vertex3f(-1, 1, 1);
        Batch.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    ref Dome DomeFor(in SkyLook look)
    {
        int slot = 0;
        for (int i = 0; i < domes.Length; i++)
        {
            if (domes[i].mesh.VaoId != 0 && domes[i].look == look)
            {
                domes[i].used = ++domeUses;
                return ref domes[i];
            }
            if (domes[i].used < domes[slot].used) slot = i;
        }
        ref var d = ref domes[slot];
        if (d.mesh.VaoId != 0) Raylib.UnloadMesh(d.mesh);
        var built = new SkyDome(look);
        d = new Dome { look = look, mesh = Upload(built.Vertices, built.Indices), columnTriangles = built.ColumnTriangles, used = ++domeUses };
        return ref d;
    }

    static RMesh Upload(Vector3[] vertices, ushort[] indices)
    {
        var rm = new RMesh(vertices.Length, indices.Length / 3);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocIndices();
        for (int i = 0; i < vertices.Length; i++)
        {
            rm.Vertices[3 * i] = vertices[i].X; rm.Vertices[3 * i + 1] = vertices[i].Y; rm.Vertices[3 * i + 2] = vertices[i].Z;
        }
        for (int i = 0; i < indices.Length; i++) rm.Indices[i] = indices[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>How far up the sky the fog band reaches, from how thick the fog is at the far plane.</summary>
    static float FogBand(ECamera cam)
    {
        float f = RenderSettings.FogFactor(MathF.Min(cam.farClipPlane, 2000f));
        return 0.02f + 0.2f * Mathf.Clamp01(f);
    }

    /// <summary>
    /// Compiles the sky's programs for the state they draw in (no depth test; the dome opaque, the sun added)
    /// before the first race.
    /// </summary>
    void WarmSky()
    {
        // Maps the warm-up quad's corners (z = 0.5) onto the far plane at the same spot.
        var warm = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 2, 0, 0, 0, 1);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(domeShader.Id);
        Rlgl.SetUniformMatrix(dMvp, Matrix4x4.Transpose(warm));
        WarmQuad(domeShader, Rlgl.GetTextureIdDefault(), depthMask: false);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.EnableShader(sunShader.Id);
        Rlgl.SetUniformMatrix(sMvp, Matrix4x4.Transpose(warm));
        WarmQuad(sunShader, Rlgl.GetTextureIdDefault(), depthMask: false);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthTest();
    }
}
