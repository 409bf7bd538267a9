using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Base of everything drawn in the world. Enabled renderers on active objects are drawn.</summary>
public abstract class Renderer : Behaviour
{
    public Material? sharedMaterial;
    /// <summary>Sorts blended renderers that sit at the same distance (higher draws later).</summary>
    public int sortingOrder;
    public bool castShadows = true;
    public bool receiveShadows = true;

    [NonSerialized] bool ownsMaterial;

    /// <summary>This renderer's own material: copied from the shared one on first use, so a change stays local.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial || sharedMaterial == null)
            {
                sharedMaterial = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set { sharedMaterial = value; ownsMaterial = true; }
    }

    public Material[] sharedMaterials
    {
        get => sharedMaterial != null ? new[] { sharedMaterial } : Array.Empty<Material>();
        set => sharedMaterial = value.Length > 0 ? value[0] : null;
    }

    public Material[] materials
    {
        get => new[] { material };
        set { if (value.Length > 0) material = value[0]; }
    }

    /// <summary>World-space bounds (for culling and sorting).</summary>
    public abstract Bounds bounds { get; }

    public bool isVisible => isActiveAndEnabled;

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    /// <summary>The same mesh as <see cref="sharedMesh"/>: meshes here are not copied per object.</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] MeshFilter? filter;

    public MeshFilter? meshFilter
    {
        get
        {
            if (filter == null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    public Mesh? mesh => meshFilter?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            var b = m.bounds;
            if (b.extents == Vector3.Zero && m.vertexCount > 0) { m.RecalculateBounds(); b = m.bounds; }
            return TransformBounds(b, transform.localToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.center, m);
        var e = b.extents;
        // Extents of a box under a linear map: sum of the absolute columns.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }

    /// <summary>Sets up a mesh renderer in one call: filter, mesh and material.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.sharedMesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }
}

/// <summary>A strip through points, facing the camera (ropes, trails, debug lines).</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;

    public int positionCount
    {
        get => positions.Length;
        set { if (value != positions.Length) Array.Resize(ref positions, Math.Max(0, value)); }
    }

    public void SetPosition(int index, Vector3 p) { if ((uint)index < (uint)positions.Length) positions[index] = p; }
    public Vector3 GetPosition(int index) => positions[index];
    public void SetPositions(Vector3[] points) { positionCount = points.Length; Array.Copy(points, positions, points.Length); }

    public Vector3 WorldPosition(int i) => useWorldSpace ? positions[i] : transform.TransformPoint(positions[i]);

    public override Bounds bounds
    {
        get
        {
            if (positions.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(WorldPosition(0), Vector3.Zero);
            for (int i = 1; i < positions.Length; i++) b.Encapsulate(WorldPosition(i));
            return b;
        }
    }
}

/// <summary>Live drawable components, kept by enable/disable so the renderer never searches the scene.</summary>
public static class RenderRegistry
{
    static readonly List<Renderer> renderers = new(256);
    static readonly List<Camera> cameras = new(8);
    static readonly List<Light> lights = new(4);
    static readonly List<TextMesh> textMeshes = new(32);
    static readonly List<ParticleSystem> particles = new(32);

    public static IReadOnlyList<Renderer> Renderers => renderers;
    public static IReadOnlyList<Camera> Cameras => cameras;
    public static IReadOnlyList<Light> Lights => lights;
    public static IReadOnlyList<TextMesh> TextMeshes => textMeshes;
    public static IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    internal static void Add(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal static void Remove(Renderer r) => renderers.Remove(r);
    internal static void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal static void Remove(Camera c) => cameras.Remove(c);
    internal static void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal static void Remove(Light l) => lights.Remove(l);
    internal static void Add(TextMesh t) { if (!textMeshes.Contains(t)) textMeshes.Add(t); }
    internal static void Remove(TextMesh t) => textMeshes.Remove(t);
    internal static void Add(ParticleSystem p) { if (!particles.Contains(p)) particles.Add(p); }
    internal static void Remove(ParticleSystem p) => particles.Remove(p);
}
