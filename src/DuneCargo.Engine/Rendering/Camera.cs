using System.Numerics;

namespace DuneCargo.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene. Looks along its transform's forward (+z), x right, y up. Cameras draw in order of
/// <see cref="depth"/>; one with a <see cref="targetTexture"/> draws into it instead of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Half the view height in metres, for orthographic cameras.</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public RenderTexture? targetTexture;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = LayerMask.Everything;
    /// <summary>Part of the target drawn into, normalised 0..1 (origin bottom-left).</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Draw fog in this camera's view (a mini-map camera turns it off).</summary>
    public bool allowFog = true;

    public const string MainCameraTag = "MainCamera";

    static readonly List<Camera> sorted = new(8);

    /// <summary>The enabled camera tagged "MainCamera", else the enabled window camera with the highest depth.</summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderRegistry.Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].isActiveAndEnabled && cams[i].gameObject.tag == MainCameraTag) return cams[i];
            Camera? best = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.isActiveAndEnabled || c.targetTexture != null) continue;
                if (best == null || c.depth > best.depth) best = c;
            }
            return best;
        }
    }

    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var c in RenderRegistry.Cameras) if (c.isActiveAndEnabled) n++;
            return n;
        }
    }

    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            GetCamerasInDrawOrder(list);
            return list.ToArray();
        }
    }

    /// <summary>Fills <paramref name="into"/> with enabled cameras, lowest depth first (stable). No allocation.</summary>
    public static void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        var cams = RenderRegistry.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }

    protected internal override void OnEnable() { RenderingSystem.Install(); RenderRegistry.Add(this); }
    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    // ---- sizes ----
    public int targetWidth => targetTexture?.width ?? Screen.width;
    public int targetHeight => targetTexture?.height ?? Screen.height;
    public Rect pixelRect => new(rect.x * targetWidth, rect.y * targetHeight, rect.width * targetWidth, rect.height * targetHeight);
    public int pixelWidth => Math.Max(1, (int)(rect.width * targetWidth));
    public int pixelHeight => Math.Max(1, (int)(rect.height * targetHeight));
    public float aspect => pixelWidth / (float)pixelHeight;

    // ---- transforms (this engine's left-handed frame: x right, y up, z forward) ----
    /// <summary>World to view space (x right, y up, z forward) in row-vector form.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    /// <summary>A world point in view space (z = distance in front of the camera).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    /// <summary>0..1 across the view (origin bottom-left), z = distance in front of the camera in metres.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToCameraPoint(world);
        float hx, hy;
        if (orthographic) { hy = orthographicSize; hx = hy * aspect; }
        else
        {
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            hy = z * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            hx = hy * aspect;
        }
        return new Vector3(v.X / hx * 0.5f + 0.5f, v.Y / hy * 0.5f + 0.5f, v.Z);
    }

    /// <summary>Pixels of the target (origin bottom-left), z = distance in front. A point behind has z &lt; 0.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var pr = pixelRect;
        return new Vector3(pr.x + vp.X * pr.width, pr.y + vp.Y * pr.height, vp.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float hx, hy;
        if (orthographic) { hy = orthographicSize; hx = hy * aspect; }
        else { hy = viewport.Z * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad); hx = hy * aspect; }
        var local = new Vector3((viewport.X - 0.5f) * 2f * hx, (viewport.Y - 0.5f) * 2f * hy, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - pr.x) / pr.width, (screen.Y - pr.y) / pr.height, screen.Z));
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        if (orthographic)
        {
            var o = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
            return new Ray(o, transform.forward);
        }
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        return new Ray(transform.position, far - transform.position);
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var pr = pixelRect;
        return ViewportPointToRay(new Vector3((screen.X - pr.x) / pr.width, (screen.Y - pr.y) / pr.height, 0));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>True when the camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;
}
