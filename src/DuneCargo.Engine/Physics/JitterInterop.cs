using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

/// <summary>Conversions between System.Numerics and Jitter2 math. Both use the same component order and formulas.</summary>
internal static class JX
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    // Jitter's velocity setters refresh a CCD body's broadphase boxes on every change, a tree update per call
    // (the vehicles set theirs several times a step). The step refreshes the boxes of awake CCD bodies itself
    // before its CCD pass, and a box that is not refreshed still holds the shape, so an awake dynamic body with
    // free axes takes the value directly; anything else (asleep, locked axes) goes through the setter.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Direct(RigidBody jb) => jb.IsActive && jb.MotionType == MotionType.Dynamic && jb.AllowedMotion == MotionAxes.All;

    public static void SetVelocity(RigidBody jb, Vector3 v)
    {
        if (Direct(jb)) jb.Data.Velocity = J(v);
        else jb.Velocity = J(v);
    }

    public static void SetAngularVelocity(RigidBody jb, Vector3 w)
    {
        if (Direct(jb)) jb.Data.AngularVelocity = J(w);
        else jb.AngularVelocity = J(w);
    }

    /// <summary>Symmetric matrix times vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}

/// <summary>A Jitter shape that knows the engine collider it was made for.</summary>
internal interface IEngineShape
{
    Collider Owner { get; }
}

internal sealed class EBoxShape : BoxShape, IEngineShape
{
    public EBoxShape(JVector size, Collider owner) : base(size) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ESphereShape : SphereShape, IEngineShape
{
    public ESphereShape(float radius, Collider owner) : base(radius) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ECapsuleShape : CapsuleShape, IEngineShape
{
    public ECapsuleShape(float radius, float length, Collider owner) : base(radius, length) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class EHullShape : PointCloudShape, IEngineShape
{
    public EHullShape(ReadOnlySpan<JVector> points, Collider owner) : base(points) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ETriangleShape : TriangleShape, IEngineShape
{
    public ETriangleShape(TriangleMesh mesh, int index, Collider owner) : base(mesh, index)
    {
        Owner = owner;
        ref readonly var tri = ref mesh.Indices[index];
        A = JX.V(mesh.Vertices[tri.IndexA]);
        B = JX.V(mesh.Vertices[tri.IndexB]);
        C = JX.V(mesh.Vertices[tri.IndexC]);
        N = JX.V(tri.Normal);
    }

    public Collider Owner { get; }

    /// <summary>
    /// The corners and unit normal in the mesh's frame, kept on the shape: the broadphase filter reads them for
    /// every pair, and the shape is already at hand there while the mesh's arrays are not.
    /// </summary>
    public readonly Vector3 A, B, C, N;
}

/// <summary>A shape placed inside a compound body (offset from the centre of mass, turned, with scale baked in).</summary>
internal sealed class EPlacedShape : TransformedShape, IEngineShape
{
    public EPlacedShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider owner)
        : base(shape, translation, rotation)
    {
        Owner = owner;
        TurnOnly = MathHelper.IsRotationMatrix(rotation, 1e-4f);
    }

    public Collider Owner { get; }
    /// <summary>Placed by a turn alone (no scale or shear): the original shape's own tests hold in its frame.</summary>
    public bool TurnOnly { get; }

    /// <summary>The part's box in the world for the broadphase filter, and the step it was worked out for.</summary>
    internal WorldBox frame;
    internal long frameStamp = -1;

    /// <summary>
    /// The static shapes within <see cref="groundReach"/> when they were looked up, and the statics' epoch then.
    /// Sized for a truck's part on a busy stretch of road, so a racing step does not grow it.
    /// </summary>
    internal readonly List<PhysicsWorld.NearStatic> groundShapes = new(64);
    internal JBoundingBox groundReach;
    internal int groundEpoch = -1;

    internal struct WorldBox
    {
        public Vector3 com, centre, u0, u1, u2, half;
        /// <summary>How far the box's furthest corner lies from the body's centre of mass.</summary>
        public float reach;
    }

    // Every truck part is a placed box, and the drivers' sensors, the slipstream and the cameras cast rays at
    // them each step: the placed shape would answer with the general iterative ray test, the box with a slab test.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!TurnOnly) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var m = Transformation;
        JVector.TransposedTransform(origin - Translation, m, out var o);
        JVector.TransposedTransform(direction, m, out var d);
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        JVector.Transform(n, m, out normal);
        return hit;
    }
}
