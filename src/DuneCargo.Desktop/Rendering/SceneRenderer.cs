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

/// <summary>
/// Draws the 3-D scene for every enabled camera, lowest depth first, into the window or the camera's target
/// texture: clear (sky, colour, depth or nothing), the sky, opaque meshes front to back, blended meshes back to
/// front, lines, particles and 3-D text.
/// <para>
/// The engine is left-handed (z forward); OpenGL is right-handed. The view matrix mirrors z and GL's front face
/// is culled instead of its back face, so meshes, cameras and the UI never know about the conversion. All
/// matrices here are System.Numerics row-vector matrices; they are transposed once when handed to GL.
/// </para>
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    struct DrawItem
    {
        public EMesh mesh;
        public EMaterial material;
        public Matrix4x4 world;
        public float distance;
        public int queue;
        public int order;
    }

    // Sorting a span with a cached delegate allocates nothing (an IComparer would be wrapped in a new delegate).
    static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.distance.CompareTo(b.distance);

    static readonly Comparison<DrawItem> BlendedOrder = (a, b) =>
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        int d = b.distance.CompareTo(a.distance);
        return d != 0 ? d : a.order.CompareTo(b.order);
    };

    readonly GpuCache cache;
    readonly FontBank fonts;
    readonly List<ECamera> cameras = new(8);
    DrawItem[] opaque = new DrawItem[256], blended = new DrawItem[64];
    int opaqueCount, blendedCount;
    readonly Dictionary<Rigidbody, (int frame, bool moved, Matrix4x4 delta)> bodyDeltas = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Rigidbody, (Quaternion from, Quaternion to)> bodyRot = new(ReferenceEqualityComparer.Instance);
    readonly List<Rigidbody> staleBodies = new();
    readonly Vector4[] planes = new Vector4[6];
    int frame;

    Shader lit, sky;
    int uMvp, uModel, uNormal, uTexST, uTex, uColor, uEmission, uSunDir, uSunColor, uAmbient, uCamPos, uFogColor, uFogParams, uFlags;
    int sForward, sRight, sUp, sTop, sHorizon, sBottom, sSunDir, sSunColor, sFog;
    Texture2D softDot;

    // Per camera.
    Matrix4x4 view, proj, viewProj;
    Vector3 camPos, camRight, camUp, camForward;
    bool fogOn;
    float fullFogDistance, pixelsPerMetreAtOne, orthoPixelsPerMetre;
    int viewportHeight;

    /// <summary>Frames between redraws of a camera that draws into a texture (1 = every frame).</summary>
    public static int TargetTextureInterval = 2;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    readonly DrawPasses passes;

    public SceneRenderer(GpuCache cache, FontBank fonts, DrawPasses passes)
    {
        this.cache = cache;
        this.fonts = fonts;
        this.passes = passes;
    }

    public void Load()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(sky)) Log.Error("renderer: a shader failed to compile; the scene will look wrong");
        uMvp = Raylib.GetShaderLocation(lit, "mvp");
        uModel = Raylib.GetShaderLocation(lit, "matModel");
        uNormal = Raylib.GetShaderLocation(lit, "matNormal");
        uTexST = Raylib.GetShaderLocation(lit, "texST");
        uTex = Raylib.GetShaderLocation(lit, "texture0");
        uColor = Raylib.GetShaderLocation(lit, "colDiffuse");
        uEmission = Raylib.GetShaderLocation(lit, "emission");
        uSunDir = Raylib.GetShaderLocation(lit, "sunDir");
        uSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        uAmbient = Raylib.GetShaderLocation(lit, "ambient");
        uCamPos = Raylib.GetShaderLocation(lit, "cameraPos");
        uFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        uFogParams = Raylib.GetShaderLocation(lit, "fogParams");
        uFlags = Raylib.GetShaderLocation(lit, "flags");
        sForward = Raylib.GetShaderLocation(sky, "camForward");
        sRight = Raylib.GetShaderLocation(sky, "camRight");
        sUp = Raylib.GetShaderLocation(sky, "camUp");
        sTop = Raylib.GetShaderLocation(sky, "skyTop");
        sHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        sBottom = Raylib.GetShaderLocation(sky, "skyBottom");
        sSunDir = Raylib.GetShaderLocation(sky, "sunDir");
        sSunColor = Raylib.GetShaderLocation(sky, "sunColor");
        sFog = Raylib.GetShaderLocation(sky, "fogColor");

        // Soft round sprite for smoke and flames.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
    }

    /// <summary>Draws every camera. Leaves raylib in its 2-D screen state for the UI.</summary>
    public void Draw(int screenW, int screenH)
    {
        frame++;
        DrawCalls = 0;
        Triangles = 0;
        if (frame % 300 == 0) ForgetBodies();
        ECamera.GetCamerasInDrawOrder(cameras);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // A texture keeps its picture, so texture cameras (the mini-map) may skip frames; the window never does.
            var rt = cam.targetTexture;
            if (rt != null && rt.lastRenderedFrame > 0 && Time.frameCount - rt.lastRenderedFrame < TargetTextureInterval
                && Time.frameCount >= rt.lastRenderedFrame) continue;
            try { DrawCamera(cam, screenW, screenH); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Leave a target we were drawing into, so the next camera and the UI draw where they should.
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                Rlgl.DrawRenderBatchActive();
                if (cam.targetTexture != null) Raylib.EndTextureMode();
                DrawErrors.Report($"renderer: camera {cam.name} failed and is skipped: {e.GetType().Name}: {e.Message}");
            }
        }
        cameras.Clear();
        RestoreScreenState(screenW, screenH);
    }

    void DrawCamera(ECamera cam, int screenW, int screenH)
    {
        var rt = cam.targetTexture;
        int tw = rt?.width ?? screenW, th = rt?.height ?? screenH;
        var r = cam.rect;
        int vx = (int)MathF.Round(Math.Clamp(r.x, 0f, 1f) * tw), vy = (int)MathF.Round(Math.Clamp(r.y, 0f, 1f) * th);
        int vw = (int)MathF.Round(Math.Clamp(r.xMax, 0f, 1f) * tw) - vx, vh = (int)MathF.Round(Math.Clamp(r.yMax, 0f, 1f) * th) - vy;
        if (vw <= 0 || vh <= 0) return;

        Rlgl.DrawRenderBatchActive();
        passes.Restart();
        if (rt != null)
        {
            passes.BeginTarget();
            Raylib.BeginTextureMode(cache.Target(rt));
            rt.lastRenderedFrame = Time.frameCount;
        }
        Rlgl.Viewport(vx, vy, vw, vh);
        viewportHeight = vh;
        SetupCamera(cam, vw / (float)vh);
        Clear(cam, vx, vy, vw, vh);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Collect(cam);
        passes.End(DrawPasses.Pass.Collect);
        DrawOpaque();
        passes.End(DrawPasses.Pass.Opaque);
        // The sky after the opaque scene, on the far plane behind it: only the pixels the scene left are shaded
        // (on a software renderer the full-screen sky cost as much as a third of the scene).
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam);
        passes.End(DrawPasses.Pass.Sky);
        DrawLines(cam, blendedPass: false);
        passes.End(DrawPasses.Pass.Lines);
        DrawBlended();
        passes.End(DrawPasses.Pass.Blended);
        DrawLines(cam, blendedPass: true);
        passes.End(DrawPasses.Pass.Lines);
        DrawParticles(cam);
        passes.End(DrawPasses.Pass.Particles);
        DrawTextMeshes(cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (rt != null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, screenW, screenH);
        passes.End(DrawPasses.Pass.Text3D);
        passes.EndTarget();
    }

    static void RestoreScreenState(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    // ---- camera ----

    void SetupCamera(ECamera cam, float aspect)
    {
        CameraPose(cam, out camPos, out var rot);
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camForward = Vector3.Transform(Vector3.UnitZ, rot);
        view = ViewMath.View(camPos, rot);
        float n = MathF.Max(1e-3f, cam.nearClipPlane), f = MathF.Max(n + 1e-2f, cam.farClipPlane);
        proj = cam.orthographic ? ViewMath.Orthographic(cam.orthographicSize, aspect, n, f) : ViewMath.Perspective(cam.fieldOfView, aspect, n, f);
        viewProj = view * proj;
        ExtractPlanes(viewProj);
        fogOn = RenderSettings.fog && cam.allowFog;
        fullFogDistance = fogOn ? FullFogDistance() : float.MaxValue;
        pixelsPerMetreAtOne = cam.orthographic ? 0f : proj.M22 * 0.5f * viewportHeight;
        orthoPixelsPerMetre = cam.orthographic ? viewportHeight / (2f * MathF.Max(1e-3f, cam.orthographicSize)) : 0f;
        // raylib's own batch (lines, particles, text) draws with the same matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>The camera's pose as drawn: riding on an interpolated body, it moves with the body's drawn pose.</summary>
    void CameraPose(ECamera cam, out Vector3 pos, out Quaternion rot)
    {
        var t = cam.transform;
        pos = t.position;
        rot = t.rotation;
        if (BodyDelta(t, out var delta, out var body))
        {
            pos = Vector3.Transform(pos, delta);
            var (from, to) = bodyRot[body!];
            rot = ViewMath.RotationDelta(rot, from, to);
        }
    }

    void Clear(ECamera cam, int x, int y, int w, int h)
    {
        var flags = cam.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var bg = cam.backgroundColor;
        if (flags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        passes.End(DrawPasses.Pass.Clear);
    }

    void DrawSky(ECamera cam)
    {
        Vector3 fwd = camForward, right, up;
        if (cam.orthographic) { right = Vector3.Zero; up = Vector3.Zero; }
        else
        {
            float ty = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
            right = camRight * ty * (proj.M22 / proj.M11);
            up = camUp * ty;
        }
        SetSky(sForward, fwd); SetSky(sRight, right); SetSky(sUp, up);
        SetSky(sTop, Rgb(RenderSettings.skyTopColor));
        SetSky(sHorizon, Rgb(RenderSettings.skyHorizonColor));
        SetSky(sBottom, Rgb(RenderSettings.skyBottomColor));
        SunUniforms(out var sunDir, out var sunColor, out _);
        SetSky(sSunDir, sunDir);
        SetSky(sSunColor, sunColor);
        var fc = RenderSettings.fogColor;
        var fog = new Vector4(fc.r, fc.g, fc.b, fogOn ? FogBand(cam) : 0f);
        Rlgl.EnableShader(sky.Id);
        Rlgl.SetUniform(sFog, &fog, (int)ShaderUniformDataType.Vec4, 1);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(sky);
        Batch.BeginQuads(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Batch.End();
        Raylib.EndShaderMode();
        DrawCalls++;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthMask();
    }

    /// <summary>How far up the sky the fog band reaches, from how thick the fog is at the far plane.</summary>
    static float FogBand(ECamera cam)
    {
        float f = RenderSettings.FogFactor(MathF.Min(cam.farClipPlane, 2000f));
        return 0.02f + 0.2f * Mathf.Clamp01(f);
    }

    void SetSky(int loc, Vector3 v) { Rlgl.EnableShader(sky.Id); Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }

    // ---- collecting ----

    void Collect(ECamera cam)
    {
        opaqueCount = blendedCount = 0;
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || !mr.isActiveAndEnabled) continue;
            var mat = mr.sharedMaterial;
            var mesh = mr.mesh;
            if (mat == null || mesh == null || mesh.vertexCount == 0 || mesh.triangles.Length < 3) continue;
            if (!cam.DrawsLayer(mr.gameObject.layer)) continue;
            var t = mr.transform;
            var world = t.localToWorldMatrix;
            if (BodyDelta(t, out var delta)) world *= delta;
            // A mesh cut into pieces (the landscape) is culled and stood in for piece by piece.
            var pieces = DuneCargo.Engine.MeshLod.Pieces(mesh);
            if (pieces == null) Consider(mesh, mat, in world, mr.sortingOrder);
            else foreach (var piece in pieces) Consider(piece, mat, in world, mr.sortingOrder);
        }
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        blended.AsSpan(0, blendedCount).Sort(BlendedOrder);
    }

    /// <summary>How big, in pixels of radius, a box of these world extents looks at this distance.</summary>
    float ScreenRadius(Vector3 extents, float nearest)
    {
        float r = extents.Length();
        if (orthoPixelsPerMetre > 0) return r * orthoPixelsPerMetre;
        return nearest > 1e-3f ? r * pixelsPerMetreAtOne / nearest : float.MaxValue;
    }

    void Consider(EMesh mesh, EMaterial mat, in Matrix4x4 world, int order)
    {
        var b = mesh.bounds;
        if (b.extents == Vector3.Zero) { mesh.RecalculateBounds(); b = mesh.bounds; }
        var centre = Vector3.Transform(b.center, world);
        var extents = WorldExtents(b.extents, world);
        if (!Visible(centre, extents)) return;
        // Past the distance where fog covers everything, a fogged mesh only costs time.
        float nearest = NearestDistance(centre, extents);
        if (fogOn && !mat.ignoreFog && !mat.isBlended && nearest > fullFogDistance) return;
        // Smaller than a pixel on screen: nothing to see, only vertices to transform. Seen small, a mesh with a
        // cheaper stand-in draws that instead.
        float pixels = ScreenRadius(extents, nearest);
        if (pixels < 0.5f) return;
        var drawn = DuneCargo.Engine.MeshLod.Pick(mesh, pixels);
        if (drawn == null || drawn.vertexCount == 0) return;
        float dist = Vector3.Dot(centre - camPos, camForward);
        var item = new DrawItem { mesh = drawn, material = mat, world = world, distance = dist, queue = mat.renderQueue, order = order };
        if (mat.isBlended)
        {
            if (blendedCount == blended.Length) Array.Resize(ref blended, blended.Length * 2);
            blended[blendedCount++] = item;
        }
        else
        {
            if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
            opaque[opaqueCount++] = item;
        }
    }

    float NearestDistance(Vector3 c, Vector3 e) => Vector3.Max(Vector3.Abs(c - camPos) - e, Vector3.Zero).Length();

    /// <summary>Distance at which fog hides all but half a percent of a surface.</summary>
    static float FullFogDistance()
    {
        float d = RenderSettings.fogDensity;
        return RenderSettings.fogMode switch
        {
            FogMode.Linear => RenderSettings.fogEndDistance > RenderSettings.fogStartDistance ? RenderSettings.fogEndDistance : float.MaxValue,
            FogMode.Exponential => d > 0 ? 5.3f / d : float.MaxValue,
            _ => d > 0 ? 2.3f / d : float.MaxValue,
        };
    }

    static Vector3 WorldExtents(Vector3 e, in Matrix4x4 m) => new(
        MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
        MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
        MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);

    void ExtractPlanes(in Matrix4x4 m) => ViewMath.Planes(m, planes);

    // A little slack: bounds come from the un-interpolated pose and sizes may lag a frame.
    bool Visible(Vector3 c, Vector3 e) => ViewMath.BoxInside(planes, c, e + new Vector3(0.5f));

    // ---- rigid-body interpolation ----

    /// <summary>
    /// The correction from a transform's pose to its drawn pose: the nearest interpolating rigid body at or above
    /// it is drawn between its last two fixed-step poses, and everything riding on it moves with it.
    /// </summary>
    bool BodyDelta(Transform t, out Matrix4x4 delta) => BodyDelta(t, out delta, out _);

    bool BodyDelta(Transform t, out Matrix4x4 delta, out Rigidbody? body)
    {
        delta = Matrix4x4.Identity;
        body = null;
        for (var p = t; p != null; p = p.parent)
        {
            var rb = p.gameObject.GetComponent<Rigidbody>();
            if (rb != null) { body = rb; break; }
        }
        if (body == null || body.interpolation == RigidbodyInterpolation.None || !body.IsAlive || !body.gameObject.activeInHierarchy) return false;
        if (bodyDeltas.TryGetValue(body, out var cached) && cached.frame == frame)
        {
            delta = cached.delta;
            return cached.moved;
        }
        body.GetInterpolatedPose(out var ip, out var iq);
        var bt = body.transform;
        var cp = bt.position;
        var cq = bt.rotation;
        bool moved = ip != cp || iq != cq;
        if (moved) delta = ViewMath.PoseDelta(cp, cq, ip, iq);
        bodyRot[body] = (cq, iq);
        bodyDeltas[body] = (frame, moved, delta);
        return moved;
    }

    void ForgetBodies()
    {
        staleBodies.Clear();
        foreach (var (b, d) in bodyDeltas) if (frame - d.frame > 60 || !b.IsAlive) staleBodies.Add(b);
        foreach (var b in staleBodies) { bodyDeltas.Remove(b); bodyRot.Remove(b); }
        staleBodies.Clear();
    }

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

    // ---- batched camera-facing geometry (raylib's batch, unlit) ----

    void DrawLines(ECamera cam, bool blendedPass)
    {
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
            DrawCalls++;
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
    }

    void DrawLine(LineRenderer lr, EMaterial? mat)
    {
        int n = lr.positions.Length;
        var tint = mat?.color ?? EColor.white;
        uint tex = mat?.mainTexture != null ? cache.Texture(mat.mainTexture).Id : Rlgl.GetTextureIdDefault();
        int segments = lr.loop ? n : n - 1;
        Batch.BeginQuads(tex);
        for (int s = 0; s < segments; s++)
        {
            int i0 = s, i1 = (s + 1) % n;
            float t0 = s / (float)segments, t1 = (s + 1) / (float)segments;
            var a = lr.WorldPosition(i0);
            var b = lr.WorldPosition(i1);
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
        int prev = i > 0 ? i - 1 : lr.loop ? n - 1 : 0;
        int next = i < n - 1 ? i + 1 : lr.loop ? 0 : n - 1;
        var p = lr.WorldPosition(i);
        var dir = lr.WorldPosition(next) - lr.WorldPosition(prev);
        var toCam = camPos - p;
        var side = Vector3.Cross(dir, toCam);
        if (side.LengthSquared() < 1e-12f) side = camRight;
        return Vector3.Normalize(side);
    }

    static void Vert(Vector3 p, EColor c, float u, float v)
    {
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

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
            if (pass == 1 && begun) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            for (int i = 0; i < list.Count; i++)
            {
                var tm = list[i];
                // Occluded text first, with the depth test; the rest on top of everything.
                if (tm.occluded != (pass == 0) || !tm.isActiveAndEnabled || string.IsNullOrEmpty(tm.text)) continue;
                if (!cam.DrawsLayer(tm.gameObject.layer)) continue;
                var pos = tm.transform.position;
                if (BodyDelta(tm.transform, out var delta)) pos = Vector3.Transform(pos, delta);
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
        widest = MathF.Max(widest, w) * k;
        float lh = lineHeight * tm.lineSpacing;
        float blockH = lh * lines;
        // Top-left of the block relative to the anchor point, in camera-plane metres (x right, y up).
        float left = -widest * tm.anchor.Horizontal();
        float top = blockH * (1f - tm.anchor.Vertical());
        var c = tm.color;
        Batch.BeginQuads(font.textureId);
        if (tm.outline)
        {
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

    void TextQuads(TextMesh tm, BakedFont font, Vector3 pos, float k, float left, float top, float blockW, float lh, EColor c)
    {
        string s = tm.text;
        float y = top;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            float lineW = font.Measure(s, start, i - start) * k;
            float align = tm.alignment == TextAlignment.Left ? 0f : tm.alignment == TextAlignment.Right ? 1f : 0.5f;
            float x = left + (blockW - lineW) * align;
            for (int j = start; j < i; j++)
            {
                int g = font.Glyph(s[j]);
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

    static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);
    static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    public void Dispose()
    {
        if (lit.Id != 0) Raylib.UnloadShader(lit);
        if (sky.Id != 0) Raylib.UnloadShader(sky);
        if (softDot.Id != 0) Raylib.UnloadTexture(softDot);
        lit = default; sky = default; softDot = default;
    }
}
