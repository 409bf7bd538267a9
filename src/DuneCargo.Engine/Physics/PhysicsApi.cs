using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

// The physics surface the game codes against. Bodies are simulated by the physics system (Jitter2 underneath);
// nothing outside the engine sees Jitter2 types.

/// <summary>Base of every collider shape.</summary>
public abstract partial class Collider : Component
{
    bool trigger;
    public bool isTrigger { get => trigger; set { trigger = value; ParamsTouched(); } }
    public PhysicMaterial? sharedMaterial;
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    [NonSerialized] bool colliderEnabled = true;
    public bool enabled { get => colliderEnabled; set { if (colliderEnabled != value) { colliderEnabled = value; OnEnabledChanged(); } } }

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    partial void OnEnabledChangedImpl();
    void OnEnabledChanged() => OnEnabledChangedImpl();

    /// <summary>World-space box around the collider's shapes (empty while it is not simulated).</summary>
    public Bounds bounds
    {
        get
        {
            PhysicsWorld.Existing?.ProcessPending();
            bool any = false;
            var b = new Bounds();
            foreach (var s in jshapes)
            {
                var wb = s.WorldBoundingBox;
                if (!any) { b = new Bounds((JX.V(wb.Min) + JX.V(wb.Max)) * 0.5f, JX.V(wb.Max) - JX.V(wb.Min)); any = true; }
                else { b.Encapsulate(JX.V(wb.Min)); b.Encapsulate(JX.V(wb.Max)); }
            }
            return b;
        }
    }

    // ---- runtime state (never copied) ----
    [NonSerialized] internal int colliderId;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool needsRebuild;
    /// <summary>The body whose Jitter body holds this collider's shapes; null when static or out of the world.</summary>
    [NonSerialized] internal Rigidbody? hostBody;
    /// <summary>The collider's own static Jitter body when no rigid body carries it.</summary>
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? staticBody;
    /// <summary>The shapes this collider put into the world.</summary>
    [NonSerialized] internal readonly List<RigidBodyShape> jshapes = new(1);
    [NonSerialized] internal Transform? cachedParent;
    [NonSerialized] internal Vector3 placedPos, placedScale, placedLocalPos, placedLocalScale;
    [NonSerialized] internal Quaternion placedRot, placedLocalRot;
    /// <summary>The transform's change stamp when a static's pose was last read; 0: read it next time.</summary>
    [NonSerialized] internal int poseStamp;
    /// <summary>Where the static body sits relative to the object (the collider's centre and axis).</summary>
    [NonSerialized] internal Vector3 staticOffset;
    [NonSerialized] internal Quaternion staticOffsetRot = Quaternion.Identity;
    [NonSerialized] bool builtTrigger;
    /// <summary>Where the ray grid holds this static collider's shapes, or that it is tested on its own.</summary>
    [NonSerialized] internal int gridFirst, gridCount;
    [NonSerialized] internal bool gridLoose;
    /// <summary>Built as a static collider and made no shapes.</summary>
    [NonSerialized] internal bool builtEmpty;

    internal bool InWorld => jshapes.Count > 0;
    internal bool WantsWorld => !destroyed && colliderEnabled && IsAttached && gameObject.activeInHierarchy;

    internal override void OnAttached() => PhysicsWorld.Get().Register(this);
    internal override void OnObjectActiveChanged(bool active) => PhysicsWorld.Existing?.MarkStructure(this);
    internal override void OnComponentDestroyed() => PhysicsWorld.Existing?.Unregister(this);
    internal override void AfterCopied(Component original) => colliderEnabled = ((Collider)original).colliderEnabled;
    partial void OnEnabledChangedImpl() => PhysicsWorld.Existing?.MarkStructure(this);

    // Goes up on every write to a setting shapes are made from, so the physics re-reads the track's many static
    // colliders only after one may have changed (a mesh's own edits are looked for every step).
    internal static int paramsEpoch;
    private protected static void ParamsTouched() => paramsEpoch++;

    /// <summary>True when a field that shapes are made from changed since the shapes were built.</summary>
    internal bool ParamsChanged() => builtTrigger != isTrigger || ShapeParamsChanged();

    internal void SnapshotParams()
    {
        builtTrigger = isTrigger;
        SnapshotShapeParams();
    }

    private protected abstract bool ShapeParamsChanged();
    private protected abstract void SnapshotShapeParams();

    /// <summary>
    /// Makes the collider's shapes in its own object's frame without scale: the shapes have <paramref name="scale"/>
    /// baked in and sit at <paramref name="offset"/>, turned by <paramref name="offsetRot"/>. A static mesh gives one
    /// shape per triangle; everything else one convex shape.
    /// </summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 scale, bool asStatic, out Vector3 offset, out Quaternion offsetRot);

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    internal const float MinExtent = 1e-3f;
}

public sealed partial class BoxCollider : Collider
{
    Vector3 _center;
    public Vector3 center { get => _center; set { _center = value; ParamsTouched(); } }
    Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; ParamsTouched(); } }

    [NonSerialized] Vector3 builtCenter, builtSize;
    private protected override bool ShapeParamsChanged() => builtCenter != center || builtSize != size;
    private protected override void SnapshotShapeParams() { builtCenter = center; builtSize = size; }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, bool asStatic, out Vector3 offset, out Quaternion offsetRot)
    {
        var s = Vector3.Abs(size * scale);
        s = Vector3.Max(s, new Vector3(MinExtent));
        into.Add(new EBoxShape(JX.J(s), this));
        offset = center * scale;
        offsetRot = Quaternion.Identity;
    }
}

public sealed partial class SphereCollider : Collider
{
    Vector3 _center;
    public Vector3 center { get => _center; set { _center = value; ParamsTouched(); } }
    float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; ParamsTouched(); } }

    [NonSerialized] Vector3 builtCenter;
    [NonSerialized] float builtRadius;
    private protected override bool ShapeParamsChanged() => builtCenter != center || builtRadius != radius;
    private protected override void SnapshotShapeParams() { builtCenter = center; builtRadius = radius; }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, bool asStatic, out Vector3 offset, out Quaternion offsetRot)
    {
        into.Add(new ESphereShape(MathF.Max(MinExtent, MathF.Abs(radius) * MaxAbs(scale)), this));
        offset = center * scale;
        offsetRot = Quaternion.Identity;
    }
}

public sealed partial class CapsuleCollider : Collider
{
    Vector3 _center;
    public Vector3 center { get => _center; set { _center = value; ParamsTouched(); } }
    float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; ParamsTouched(); } }
    float _height = 2f;
    public float height { get => _height; set { _height = value; ParamsTouched(); } }
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    int _direction = 1;
    public int direction { get => _direction; set { _direction = value; ParamsTouched(); } }

    [NonSerialized] Vector3 builtCenter;
    [NonSerialized] float builtRadius, builtHeight;
    [NonSerialized] int builtDirection;
    private protected override bool ShapeParamsChanged() =>
        builtCenter != center || builtRadius != radius || builtHeight != height || builtDirection != direction;
    private protected override void SnapshotShapeParams() { builtCenter = center; builtRadius = radius; builtHeight = height; builtDirection = direction; }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, bool asStatic, out Vector3 offset, out Quaternion offsetRot)
    {
        var a = Vector3.Abs(scale);
        float axisScale, radiusScale;
        switch (direction)
        {
            case 0: axisScale = a.X; radiusScale = MathF.Max(a.Y, a.Z); offsetRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); break;
            case 2: axisScale = a.Z; radiusScale = MathF.Max(a.X, a.Y); offsetRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); break;
            default: axisScale = a.Y; radiusScale = MathF.Max(a.X, a.Z); offsetRot = Quaternion.Identity; break;
        }
        float r = MathF.Max(MinExtent, MathF.Abs(radius) * radiusScale);
        // The height counts the end caps; the shape wants the straight part only.
        float straight = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        into.Add(new ECapsuleShape(r, straight, this));
        offset = center * scale;
    }
}

/// <summary>A static triangle mesh (or its convex hull when <see cref="convex"/>).</summary>
public sealed partial class MeshCollider : Collider
{
    Mesh? _sharedMesh;
    public Mesh? sharedMesh { get => _sharedMesh; set { _sharedMesh = value; ParamsTouched(); } }
    bool _convex;
    public bool convex { get => _convex; set { _convex = value; ParamsTouched(); } }

    [NonSerialized] Mesh? builtMesh;
    [NonSerialized] int builtVersion;
    [NonSerialized] bool builtConvex;
    private protected override bool ShapeParamsChanged() =>
        builtMesh != sharedMesh || builtConvex != convex || (sharedMesh != null && builtVersion != sharedMesh.version);
    private protected override void SnapshotShapeParams() { builtMesh = sharedMesh; builtConvex = convex; builtVersion = sharedMesh?.version ?? 0; }

    /// <summary>
    /// Starts making this static collider's triangle data on a worker thread, for a large mesh that is final now
    /// (a track's road and landscape), and its static body too while the scene is still being built: the first
    /// physics step then only picks them up.
    /// </summary>
    public void PrepareShapes()
    {
        if (sharedMesh is not { } mesh || convex || mesh.triangles.Length < 3) return;
        var physics = PhysicsWorld.Get();
        var scale = transform.lossyScale;
        physics.PrepareTriangleMesh(mesh, scale);
        if (attachedRigidbody == null) physics.PrepareStaticBody(this, mesh, scale);
    }

    // Hulls with more points than this are thinned to sampled surface points.
    const int MaxHullPoints = 256;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, bool asStatic, out Vector3 offset, out Quaternion offsetRot)
    {
        offset = Vector3.Zero;
        offsetRot = Quaternion.Identity;
        var mesh = sharedMesh;
        if (mesh == null || mesh.vertices.Length == 0) return;
        if (asStatic && !convex)
        {
            if (mesh.triangles.Length < 3) return;
            var tm = PhysicsWorld.Get().GetTriangleMesh(mesh, scale);
            if (tm == null) return;
            int n = tm.Indices.Length;
            for (int i = 0; i < n; i++) into.Add(new ETriangleShape(tm, i, this));
            return;
        }
        var verts = mesh.vertices;
        var pts = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) pts[i] = JX.J(verts[i] * scale);
        if (pts.Length > MaxHullPoints)
        {
            var sampled = ShapeHelper.SampleHull(pts, 3);
            into.Add(new EHullShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sampled), this));
        }
        else into.Add(new EHullShape(pts, this));
    }
}
