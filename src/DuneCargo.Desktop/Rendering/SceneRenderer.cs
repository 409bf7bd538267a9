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
sealed unsafe partial class SceneRenderer : IDisposable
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
        public LitKind kind;
        public uint texture;
    }

    // Sorting a span with a cached delegate allocates nothing (an IComparer would be wrapped in a new delegate).
    // Shader by shader and texture by texture (a software renderer pays dearly for each switch), each front to back.
    static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue)
        : a.kind != b.kind ? ((int)a.kind).CompareTo((int)b.kind)
        : a.texture != b.texture ? a.texture.CompareTo(b.texture)
        : a.distance.CompareTo(b.distance);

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

    Texture2D softDot;

    // Per camera.
    Matrix4x4 view, proj, viewProj;
    Vector3 camPos, camRight, camUp, camForward;
    bool fogOn;
    float fullFogDistance, pixelsPerMetreAtOne, orthoPixelsPerMetre;
    int viewportHeight;

    /// <summary>Frames between redraws of a camera that draws into a texture (1 = every frame).</summary>
    public static int TargetTextureInterval = 2;

    /// <summary>
    /// Texture cameras (the mini-map) are also redrawn at most this often, in seconds: a map of dots needs no more
    /// than 30 pictures a second, however fast the window draws.
    /// </summary>
    public static double TargetTextureSeconds = 1.0 / 30.0;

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
        LoadSky();

        // Soft round sprite for smoke and flames.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
    }

    void DrawCamera(CameraView v, int screenW, int screenH)
    {
        var cam = v.cam;
        var rt = cam.targetTexture;
        Rlgl.DrawRenderBatchActive();
        passes.Restart();
        if (rt != null)
        {
            passes.BeginTarget();
            Raylib.BeginTextureMode(cache.Target(rt));
        }
        Rlgl.Viewport(v.vx, v.vy, v.vw, v.vh);
        // raylib's own batch (lines, particles, text) draws with the same matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Clear(cam, v.vx, v.vy, v.vw, v.vh);
        // The sky first, a plain fill of interpolated colours under the scene: a software renderer's threads
        // fill it while this thread issues the opaque scene, instead of in the frame's tail the swap waits for.
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam);
        passes.End(DrawPasses.Pass.Sky);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        DrawOpaque();
        passes.End(DrawPasses.Pass.Opaque);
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
        fogMode = fogOn ? 1 + (int)RenderSettings.fogMode : 0;
        fullFogDistance = fogOn ? FullFogDistance() : float.MaxValue;
        pixelsPerMetreAtOne = cam.orthographic ? 0f : proj.M22 * 0.5f * viewportHeight;
        orthoPixelsPerMetre = cam.orthographic ? viewportHeight / (2f * MathF.Max(1e-3f, cam.orthographicSize)) : 0f;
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
        // The sky is drawn over every pixel the scene leaves, so a sky camera clears only the depth.
        if (flags is CameraClearFlags.Depth or CameraClearFlags.Skybox)
        {
            Rlgl.ColorMask(false, false, false, false);
            GlCalls.ClearDepth(colour: false);
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), 255);
            GlCalls.ClearDepth(colour: true);
        }
        Rlgl.DisableScissorTest();
        passes.End(DrawPasses.Pass.Clear);
    }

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
            // A part of a whole (a truck's wheel) picks its stand-in by the whole's size, as its other parts do.
            float sized = DuneCargo.Engine.MeshLod.SizeFrame(mesh, t, out var frame, out var box) ? SizedPixels(frame, box) : -1f;
            if (pieces == null) Consider(mesh, mat, in world, mr.sortingOrder, sized);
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

    /// <summary>How big, in pixels of radius, a box in a transform's frame looks as drawn.</summary>
    float SizedPixels(Transform frame, Bounds box)
    {
        var world = frame.localToWorldMatrix;
        if (BodyDelta(frame, out var delta)) world *= delta;
        var centre = Vector3.Transform(box.center, world);
        var extents = WorldExtents(box.extents, world);
        return ScreenRadius(extents, NearestDistance(centre, extents));
    }

    /// <param name="sizedPixels">The screen radius that picks the stand-in, when not the mesh's own (negative).</param>
    void Consider(EMesh mesh, EMaterial mat, in Matrix4x4 world, int order, float sizedPixels = -1f)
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
        var drawn = DuneCargo.Engine.MeshLod.Pick(mesh, sizedPixels >= 0f ? sizedPixels : pixels);
        if (drawn == null || drawn.vertexCount == 0) return;
        float dist = Vector3.Dot(centre - camPos, camForward);
        cache.Mesh(drawn, out _, out float longestEdge);
        var item = new DrawItem { mesh = drawn, material = mat, world = world, distance = dist, queue = mat.renderQueue, order = order,
            kind = KindFor(mat, fogOn && !mat.ignoreFog, longestEdge, in world) };
        if (item.kind != LitKind.VertexPlain && mat.mainTexture != null) item.texture = cache.Texture(mat.mainTexture).Id;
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

    static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);
    static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    public void Dispose()
    {
        DisposeLit();
        UnloadSky();
        if (softDot.Id != 0) Raylib.UnloadTexture(softDot);
        softDot = default;
    }
}
