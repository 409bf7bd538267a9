using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using EMaterial = DuneCargo.Engine.Material;

namespace DuneCargo.Desktop.Rendering;

sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Longest triangle edge, in metres, that is fogged at its corners: the haze's error across it stays under
    /// half a shade of 255 for the game's fog (it grows with the square of the edge).
    /// </summary>
    const float VertexFogEdge = 60f;

    /// <summary>
    /// Triangles issued between hand-overs to the GL in the opaque pass: a software renderer then shades the
    /// first meshes on its own threads while this one is still issuing the rest, instead of starting on the
    /// whole frame only at the end. Each hand-over has a price of its own (the renderer's threads all start and
    /// finish a batch), which on a busy machine outweighed the overlap at a hand-over every 4000 triangles.
    /// </summary>
    const int FlushTriangles = 12000;

    // By kind and fog mode, compiled on first use (a scene uses one fog mode).
    readonly LitProgram?[,] programs = new LitProgram?[3, 4];
    LitProgram? program;
    int litPass, fogMode;
    Vector4 frameFog;
    Vector3 frameSunDir, frameSunColor, frameAmbient, frameFogColor;

    static readonly Vector4 NoFog = new(0f, 1e30f, 2e30f, 0f);

    LitProgram Program(LitKind kind)
    {
        var p = programs[(int)kind, fogMode];
        if (p == null) programs[(int)kind, fogMode] = p = new LitProgram(kind, fogMode);
        return p;
    }

    void DisposeLit()
    {
        foreach (var p in programs) p?.Dispose();
        Array.Clear(programs);
    }

    void DrawOpaque()
    {
        if (opaqueCount == 0) return;
        BeginLit();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Opaque pixels replace what is behind them: blending would only read the colour buffer back for nothing.
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        int flushed = Triangles;
        for (int i = 0; i < opaqueCount; i++)
        {
            DrawMesh(in opaque[i]);
            if (Triangles - flushed >= FlushTriangles) { GlCalls.Flush(); flushed = Triangles; }
        }
        EndLit();
        Rlgl.EnableColorBlend();
        GlCalls.Flush();
    }

    void DrawBlended()
    {
        if (blendedCount == 0) return;
        BeginLit();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < blendedCount; i++)
        {
            // A change of blend mode draws raylib's batch, which may leave no shader bound: bind it again.
            Rlgl.SetBlendMode(blended[i].material.additive ? BlendMode.Additive : BlendMode.Alpha);
            program = null;
            DrawMesh(in blended[i]);
        }
        EndLit();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    void BeginLit()
    {
        Rlgl.DrawRenderBatchActive();
        SunUniforms(out frameSunDir, out frameSunColor, out frameAmbient);
        frameFogColor = Rgb(RenderSettings.fogColor);
        frameFog = fogOn ? new Vector4(0f, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity) : NoFog;
        Rlgl.ActiveTextureSlot(0);
        litPass++;
        program = null;
    }

    void EndLit()
    {
        Rlgl.DisableShader();
        program = null;
    }

    void Use(LitProgram p)
    {
        if (p == program) return;
        Rlgl.EnableShader(p.Id);
        program = p;
        // Another program was in use: the texture unit holds its last texture.
        p.material = null;
        if (p.pass == litPass) return;
        p.pass = litPass;
        p.SetFrame(frameSunDir, frameSunColor, frameAmbient, camPos, frameFogColor);
    }

    /// <summary>The light to shade with, found without the enumerator allocation of <see cref="Light.sun"/>.</summary>
    static Light? Sun()
    {
        var s = RenderSettings.sun;
        if (s != null && s.isActiveAndEnabled) return s;
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].isActiveAndEnabled && lights[i].type == LightType.Directional) return lights[i];
        return null;
    }

    static void SunUniforms(out Vector3 dir, out Vector3 colour, out Vector3 ambient)
    {
        var sun = Sun();
        dir = sun != null ? sun.direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        colour = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        ambient = Rgb(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
    }

    /// <summary>
    /// How a mesh is shaded: at its vertices unless a lit face may be seen from behind (only the pixel knows
    /// which side it shows) or fog would change visibly across its triangles; without a texture, no texture read.
    /// </summary>
    LitKind KindFor(EMaterial mat, bool fogged, float longestEdge, in Matrix4x4 world)
    {
        if (mat.doubleSided && !mat.unlit) return LitKind.Pixel;
        if (fogged)
        {
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            if (longestEdge * scale > VertexFogEdge) return LitKind.Pixel;
        }
        return mat.mainTexture != null ? LitKind.VertexTextured : LitKind.VertexPlain;
    }

    void DrawMesh(in DrawItem item)
    {
        var parts = cache.Mesh(item.mesh, out var partBounds, out _);
        if (parts.Length == 0) return;
        var mat = item.material;
        var world = item.world;
        bool fogged = fogOn && !mat.ignoreFog;
        var p = Program(item.kind);
        Use(p);
        var mvp = Matrix4x4.Transpose(world * viewProj);
        var model = Matrix4x4.Transpose(world);
        // Normals go through the inverse transpose; uploading the inverse untransposed is exactly that for GL.
        if (!Matrix4x4.Invert(world, out var normal)) normal = Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(p.mvp, mvp);
        Rlgl.SetUniformMatrix(p.model, model);
        Rlgl.SetUniformMatrix(p.normal, normal);
        // Meshes of one material follow each other in the sorted order; a material does not change within a pass.
        if (p.material != mat)
        {
            p.material = mat;
            var c = mat.color;
            LitProgram.Vec4(p.color, new Vector4(c.r, c.g, c.b, c.a));
            LitProgram.Vec4(p.texST, new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y));
            LitProgram.Vec3(p.emission, Rgb(mat.emission));
            LitProgram.Vec3(p.flags, new Vector3(mat.unlit ? 1 : 0, mat.doubleSided ? 1 : 0, mat.additive ? 1 : 0));
            LitProgram.Vec4(p.fogParams, fogged ? frameFog : NoFog);
            if (p.kind != LitKind.VertexPlain)
            {
                uint tex = mat.mainTexture != null ? cache.Texture(mat.mainTexture).Id : Rlgl.GetTextureIdDefault();
                Rlgl.EnableTexture(tex);
            }
        }
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); }
        bool patched = partBounds.Length == parts.Length && parts.Length > 1;
        for (int i = 0; i < parts.Length; i++)
        {
            if (patched)
            {
                var pb = partBounds[i];
                var centre = Vector3.Transform(pb.center, world);
                var extents = WorldExtents(pb.extents, world);
                if (!Visible(centre, extents)) continue;
                // A patch of a big mesh past the fog's full reach or under a pixel is skipped as a mesh would be.
                float nearest = NearestDistance(centre, extents);
                if (fogged && !mat.isBlended && nearest > fullFogDistance || ScreenRadius(extents, nearest) < 0.5f) continue;
            }
            if (!Rlgl.EnableVertexArray(parts[i].VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, parts[i].TriangleCount * 3, null);
            DrawCalls++;
            Triangles += parts[i].TriangleCount;
        }
        Rlgl.DisableVertexArray();
    }
}
