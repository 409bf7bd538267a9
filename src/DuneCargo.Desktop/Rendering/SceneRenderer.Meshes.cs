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
    // ---- meshes ----

    void DrawOpaque()
    {
        if (opaqueCount == 0) return;
        BeginLit();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        for (int i = 0; i < opaqueCount; i++) DrawMesh(in opaque[i]);
        Rlgl.DisableShader();
    }

    void DrawBlended()
    {
        if (blendedCount == 0) return;
        BeginLit();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < blendedCount; i++)
        {
            Rlgl.SetBlendMode(blended[i].material.additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawMesh(in blended[i]);
        }
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    void BeginLit()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(lit.Id);
        SunUniforms(out var sunDir, out var sunColor, out var ambient);
        SetVec3(uSunDir, sunDir);
        SetVec3(uSunColor, sunColor);
        SetVec3(uAmbient, ambient);
        SetVec3(uCamPos, camPos);
        SetVec3(uFogColor, Rgb(RenderSettings.fogColor));
        var fp = new Vector4(fogOn ? 1 + (int)RenderSettings.fogMode : 0, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);
        Rlgl.SetUniform(uFogParams, &fp, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(uTex, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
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

    void DrawMesh(in DrawItem item)
    {
        var parts = cache.Mesh(item.mesh, out var partBounds);
        if (parts.Length == 0) return;
        var mat = item.material;
        var world = item.world;
        var mvp = Matrix4x4.Transpose(world * viewProj);
        var model = Matrix4x4.Transpose(world);
        // Normals go through the inverse transpose; uploading the inverse untransposed is exactly that for GL.
        if (!Matrix4x4.Invert(world, out var normal)) normal = Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(uMvp, mvp);
        Rlgl.SetUniformMatrix(uModel, model);
        Rlgl.SetUniformMatrix(uNormal, normal);
        var c = mat.color;
        var col = new Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(uColor, &col, (int)ShaderUniformDataType.Vec4, 1);
        var st = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
        Rlgl.SetUniform(uTexST, &st, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(uEmission, Rgb(mat.emission));
        var flags = new Vector3(mat.unlit ? 1 : 0, mat.doubleSided ? 1 : 0, mat.additive ? 1 : 0);
        if (mat.ignoreFog || !fogOn)
        {
            var none = Vector4.Zero;
            Rlgl.SetUniform(uFogParams, &none, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.SetUniform(uFlags, &flags, (int)ShaderUniformDataType.Vec3, 1);
        uint tex = mat.mainTexture != null ? cache.Texture(mat.mainTexture).Id : Rlgl.GetTextureIdDefault();
        Rlgl.EnableTexture(tex);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); }
        bool patched = partBounds.Length == parts.Length && parts.Length > 1;
        for (int p = 0; p < parts.Length; p++)
        {
            if (patched)
            {
                var pb = partBounds[p];
                if (!Visible(Vector3.Transform(pb.center, world), WorldExtents(pb.extents, world))) continue;
            }
            if (!Rlgl.EnableVertexArray(parts[p].VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, parts[p].TriangleCount * 3, null);
            DrawCalls++;
            Triangles += parts[p].TriangleCount;
        }
        Rlgl.DisableVertexArray();
        if (mat.ignoreFog && fogOn)
        {
            var fp = new Vector4(1 + (int)RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);
            Rlgl.SetUniform(uFogParams, &fp, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
}
