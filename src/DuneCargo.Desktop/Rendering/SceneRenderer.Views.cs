using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using ECamera = DuneCargo.Engine.Camera;

namespace DuneCargo.Desktop.Rendering;

sealed partial class SceneRenderer
{
    /// <summary>What one camera draws this frame, worked out before any of it goes to the GL.</summary>
    sealed class CameraView
    {
        public ECamera cam = null!;
        public int vx, vy, vw, vh;
        public Matrix4x4 view, proj, viewProj;
        public Vector3 camPos, camRight, camUp, camForward;
        public bool fogOn;
        public int fogMode;
        public float fullFogDistance, pixelsPerMetreAtOne, orthoPixelsPerMetre;
        public readonly Vector4[] planes = new Vector4[6];
        public DrawItem[] opaque = new DrawItem[256], blended = new DrawItem[64];
        public int opaqueCount, blendedCount;
    }

    readonly List<CameraView> views = new(4);
    int viewCount;
    bool prepared;

    /// <summary>
    /// Picks the cameras to draw and what each of them sees (culling, stand-ins, sorting). It touches no pixel, so
    /// the window calls it while the software renderer is still finishing the last frame; <see cref="Draw"/> does
    /// it first when it was not called.
    /// </summary>
    public void Prepare(int screenW, int screenH)
    {
        frame++;
        DrawCalls = 0;
        Triangles = 0;
        viewCount = 0;
        prepared = true;
        if (frame % 300 == 0) ForgetBodies();
        ECamera.GetCamerasInDrawOrder(cameras);
        passes.Restart();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // A texture keeps its picture, so texture cameras (the mini-map) may skip frames; the window never does.
            var rt = cam.targetTexture;
            if (rt != null && rt.lastRenderedFrame > 0 && Time.frameCount >= rt.lastRenderedFrame
                && (Time.frameCount - rt.lastRenderedFrame < TargetTextureInterval
                    || Time.unscaledTimeAsDouble - rt.lastRenderedTime < TargetTextureSeconds - 1e-4
                       && Time.unscaledTimeAsDouble >= rt.lastRenderedTime)) continue;
            try { PrepareView(cam, screenW, screenH); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                DrawErrors.Report($"renderer: camera {cam.name} failed and is skipped: {e.GetType().Name}: {e.Message}");
            }
        }
        cameras.Clear();
        passes.End(DrawPasses.Pass.Collect);
    }

    void PrepareView(ECamera cam, int screenW, int screenH)
    {
        var rt = cam.targetTexture;
        int tw = rt?.width ?? screenW, th = rt?.height ?? screenH;
        var r = cam.rect;
        int vx = (int)MathF.Round(Math.Clamp(r.x, 0f, 1f) * tw), vy = (int)MathF.Round(Math.Clamp(r.y, 0f, 1f) * th);
        int vw = (int)MathF.Round(Math.Clamp(r.xMax, 0f, 1f) * tw) - vx, vh = (int)MathF.Round(Math.Clamp(r.yMax, 0f, 1f) * th) - vy;
        if (vw <= 0 || vh <= 0) return;
        if (viewCount == views.Count) views.Add(new CameraView());
        var v = views[viewCount];
        v.cam = cam;
        v.vx = vx; v.vy = vy; v.vw = vw; v.vh = vh;
        viewportHeight = vh;
        SetupCamera(cam, vw / (float)vh);
        // The view's lists become the renderer's while collecting, and go back with the rest of its state.
        (opaque, v.opaque) = (v.opaque, opaque);
        (blended, v.blended) = (v.blended, blended);
        Collect(cam);
        Save(v);
        viewCount++;
        if (rt != null)
        {
            rt.lastRenderedFrame = Time.frameCount;
            rt.lastRenderedTime = Time.unscaledTimeAsDouble;
        }
    }

    /// <summary>Draws every prepared camera. Leaves raylib in its 2-D screen state for the UI.</summary>
    public void Draw(int screenW, int screenH)
    {
        if (!prepared) Prepare(screenW, screenH);
        prepared = false;
        for (int i = 0; i < viewCount; i++)
        {
            var v = views[i];
            Load(v);
            try { DrawCamera(v, screenW, screenH); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Leave a target we were drawing into, so the next camera and the UI draw where they should.
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                Rlgl.DrawRenderBatchActive();
                if (v.cam.targetTexture != null) Raylib.EndTextureMode();
                DrawErrors.Report($"renderer: camera {v.cam.name} failed and is skipped: {e.GetType().Name}: {e.Message}");
            }
            v.cam = null!;
        }
        viewCount = 0;
        RestoreScreenState(screenW, screenH);
    }

    void Save(CameraView v)
    {
        v.view = view; v.proj = proj; v.viewProj = viewProj;
        v.camPos = camPos; v.camRight = camRight; v.camUp = camUp; v.camForward = camForward;
        v.fogOn = fogOn; v.fogMode = fogMode;
        v.fullFogDistance = fullFogDistance; v.pixelsPerMetreAtOne = pixelsPerMetreAtOne; v.orthoPixelsPerMetre = orthoPixelsPerMetre;
        planes.CopyTo(v.planes, 0);
        (opaque, v.opaque) = (v.opaque, opaque);
        (blended, v.blended) = (v.blended, blended);
        v.opaqueCount = opaqueCount; v.blendedCount = blendedCount;
    }

    void Load(CameraView v)
    {
        view = v.view; proj = v.proj; viewProj = v.viewProj;
        camPos = v.camPos; camRight = v.camRight; camUp = v.camUp; camForward = v.camForward;
        fogOn = v.fogOn; fogMode = v.fogMode;
        fullFogDistance = v.fullFogDistance; pixelsPerMetreAtOne = v.pixelsPerMetreAtOne; orthoPixelsPerMetre = v.orthoPixelsPerMetre;
        viewportHeight = v.vh;
        v.planes.CopyTo(planes, 0);
        (opaque, v.opaque) = (v.opaque, opaque);
        (blended, v.blended) = (v.blended, blended);
        opaqueCount = v.opaqueCount; blendedCount = v.blendedCount;
    }
}
