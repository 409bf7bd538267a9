using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

// Which pairs of shapes reach Jitter's collision test. A track is tens of thousands of static triangles, and a
// truck's parts overlap a hundred or more of them in the broadphase every step while the truck rides on its wheels
// above them: most pairs are settled here far more cheaply than by the full test.
internal sealed partial class PhysicsWorld
{
    // Every proxy in the world is one of the engine's shapes: a part of a body (always placed) or a static
    // collider's own shape. The tree asks about every pair a moved proxy overlaps, thousands a step among the
    // terrain's triangles, so both filters tell the kinds apart by exact type, not by interface.

    /// <summary>
    /// Which overlapping proxies the tree keeps as a pair: none of one body, none of two static ones, and no part
    /// and static shape (those meet in <see cref="DetectGroundContacts"/>; Jitter's sweep alone is let through,
    /// see <see cref="PairsWithStatics"/>).
    /// </summary>
    static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is EPlacedShape pa) return proxyB is EPlacedShape pb ? pa.RigidBody != pb.RigidBody : PairsWithStatics(pa);
        return proxyB is EPlacedShape pb2 && PairsWithStatics(pb2);
    }

    static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        EPlacedShape placed => placed.Owner,
        ETriangleShape tri => tri.Owner,
        IEngineShape other => other.Owner,
        _ => null,
    };

    /// <summary>Triggers make no contacts; layers follow the collision matrix.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ca = OwnerOf(proxyA);
        var cb = OwnerOf(proxyB);
        if (ca == null || cb == null) return true;
        if (ca.isTrigger || cb.isTrigger) return false;
        if (!Physics.LayersCollide(ca.gameObject.layer, cb.gameObject.layer)) return false;
        if (proxyA is ETriangleShape ta) return proxyB is not RigidBodyShape sb || !ApartFromTriangle(ta, sb);
        if (proxyB is ETriangleShape tb) return proxyA is not RigidBodyShape sa || !ApartFromTriangle(tb, sa);
        if (proxyA is EPlacedShape pa && proxyB is EPlacedShape pb) return !PartsApart(pa, pb);
        return true;
    }

    /// <summary>
    /// True when two box parts of bodies cannot touch in this step: where they stand, or, when either is swept,
    /// anywhere along the step's travel of one against the other (counted both ways) and their spins. Jitter
    /// sweeps the pair with both bodies moving at once, so only how one moves against the other counts: two trucks
    /// side by side at racing speed travel metres a step but hardly move apart or together, and were swept in
    /// vain when each one's own travel widened the test.
    /// </summary>
    bool PartsApart(EPlacedShape a, EPlacedShape b)
    {
        if (!BoxFrame(a, out var fa) || !BoxFrame(b, out var fb)) return false;
        var ja = a.RigidBody!;
        var jb = b.RigidBody!;
        Vector3 travel = Vector3.Zero;
        float margin = PlaneSkipMargin;
        if (ja.EnableCcd || jb.EnableCcd)
        {
            travel = (JX.V(ja.Velocity) - JX.V(jb.Velocity)) * stepDt;
            margin += (JX.V(ja.AngularVelocity).Length() * fa.reach + JX.V(jb.AngularVelocity).Length() * fb.reach) * stepDt;
        }
        return BoxesApart(in fa, in fb, travel, Vector3.Zero, margin);
    }

    /// <summary>
    /// The fifteen separating axes of two turned boxes (each one's faces and the crossings of their edges); each
    /// box's travel widens its interval by the travel's share of the axis, both ways.
    /// </summary>
    internal static bool BoxesApart(in EPlacedShape.WorldBox a, in EPlacedShape.WorldBox b, Vector3 travelA, Vector3 travelB, float margin)
    {
        var d = b.centre - a.centre;
        return AxisApart(a.u0, d, in a, in b, travelA, travelB, margin) || AxisApart(a.u1, d, in a, in b, travelA, travelB, margin)
            || AxisApart(a.u2, d, in a, in b, travelA, travelB, margin) || AxisApart(b.u0, d, in a, in b, travelA, travelB, margin)
            || AxisApart(b.u1, d, in a, in b, travelA, travelB, margin) || AxisApart(b.u2, d, in a, in b, travelA, travelB, margin)
            || CrossesApart(a.u0, d, in a, in b, travelA, travelB, margin) || CrossesApart(a.u1, d, in a, in b, travelA, travelB, margin)
            || CrossesApart(a.u2, d, in a, in b, travelA, travelB, margin);
    }

    static bool CrossesApart(Vector3 ua, Vector3 d, in EPlacedShape.WorldBox a, in EPlacedShape.WorldBox b, Vector3 ta, Vector3 tb, float margin) =>
        AxisApart(Vector3.Cross(ua, b.u0), d, in a, in b, ta, tb, margin) || AxisApart(Vector3.Cross(ua, b.u1), d, in a, in b, ta, tb, margin)
        || AxisApart(Vector3.Cross(ua, b.u2), d, in a, in b, ta, tb, margin);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool AxisApart(Vector3 axis, Vector3 d, in EPlacedShape.WorldBox a, in EPlacedShape.WorldBox b, Vector3 ta, Vector3 tb, float margin)
    {
        // Edges that are (nearly) parallel give no axis: never a reason to call them apart.
        float len = axis.Length();
        if (len < 1e-5f) return false;
        float ra = a.half.X * MathF.Abs(Vector3.Dot(axis, a.u0)) + a.half.Y * MathF.Abs(Vector3.Dot(axis, a.u1)) + a.half.Z * MathF.Abs(Vector3.Dot(axis, a.u2));
        float rb = b.half.X * MathF.Abs(Vector3.Dot(axis, b.u0)) + b.half.Y * MathF.Abs(Vector3.Dot(axis, b.u1)) + b.half.Z * MathF.Abs(Vector3.Dot(axis, b.u2));
        return MathF.Abs(Vector3.Dot(axis, d)) > ra + rb + MathF.Abs(Vector3.Dot(axis, ta)) + MathF.Abs(Vector3.Dot(axis, tb)) + margin * len;
    }

    /// <summary>
    /// How far apart two boxes are at least, by their fifteen separating axes (below zero: how deep they are into
    /// each other along the axis that holds them least). Stops at the first axis that shows more than
    /// <paramref name="enough"/>.
    /// </summary>
    internal static float BoxGap(in EPlacedShape.WorldBox a, in EPlacedShape.WorldBox b, float enough)
    {
        var d = b.centre - a.centre;
        float gap = float.NegativeInfinity;
        ReadOnlySpan<Vector3> ua = [a.u0, a.u1, a.u2];
        ReadOnlySpan<Vector3> ub = [b.u0, b.u1, b.u2];
        for (int i = 0; i < 3; i++)
        {
            if ((gap = MathF.Max(gap, AxisGap(ua[i], d, in a, in b))) > enough) return gap;
            if ((gap = MathF.Max(gap, AxisGap(ub[i], d, in a, in b))) > enough) return gap;
        }
        for (int i = 0; i < 3; i++)
            for (int k = 0; k < 3; k++)
                if ((gap = MathF.Max(gap, AxisGap(Vector3.Cross(ua[i], ub[k]), d, in a, in b))) > enough) return gap;
        return gap;
    }

    static float AxisGap(Vector3 axis, Vector3 d, in EPlacedShape.WorldBox a, in EPlacedShape.WorldBox b)
    {
        float len = axis.Length();
        if (len < 1e-5f) return float.NegativeInfinity;
        float ra = a.half.X * MathF.Abs(Vector3.Dot(axis, a.u0)) + a.half.Y * MathF.Abs(Vector3.Dot(axis, a.u1)) + a.half.Z * MathF.Abs(Vector3.Dot(axis, a.u2));
        float rb = b.half.X * MathF.Abs(Vector3.Dot(axis, b.u0)) + b.half.Y * MathF.Abs(Vector3.Dot(axis, b.u1)) + b.half.Z * MathF.Abs(Vector3.Dot(axis, b.u2));
        return (MathF.Abs(Vector3.Dot(axis, d)) - ra - rb) / len;
    }

    /// <summary>A box part's box in the world, worked out once per step; false for any other part.</summary>
    bool BoxFrame(EPlacedShape placed, out EPlacedShape.WorldBox frame)
    {
        var body = placed.RigidBody;
        if (!placed.TurnOnly || placed.OriginalShape is not BoxShape box || body == null)
        {
            frame = default;
            return false;
        }
        if (placed.frameStamp != filterPass)
        {
            placed.frameStamp = filterPass;
            ref var f = ref placed.frame;
            var bq = JX.Q(body.Orientation);
            var m = placed.Transformation;
            f.com = JX.V(body.Position);
            f.centre = f.com + Vector3.Transform(JX.V(placed.Translation), bq);
            f.u0 = Vector3.Transform(new Vector3(m.M11, m.M21, m.M31), bq);
            f.u1 = Vector3.Transform(new Vector3(m.M12, m.M22, m.M32), bq);
            f.u2 = Vector3.Transform(new Vector3(m.M13, m.M23, m.M33), bq);
            f.half = JX.V(box.Size) * 0.5f;
            f.reach = Vector3.Distance(f.centre, f.com) + f.half.Length();
        }
        frame = placed.frame;
        return true;
    }

    // The collision test only reports shapes that overlap; the margin only guards against rounding.
    const float PlaneSkipMargin = 0.1f;
    // The step being taken: a swept body's travel is its velocity times this.
    float stepDt = 0.02f;
    // Counts the steps: a part's box in the world is worked out once per step, not once per triangle it meets.
    long filterPass;

    /// <summary>
    /// True when <paramref name="other"/> cannot touch the triangle in this step. A box part of a body is tested as
    /// its own turned box; a swept body's box along the step's travel, grown by what its spin can carry a corner
    /// (Jitter asks before the step, from where the body stands, with the velocity it sweeps by). Any other shape
    /// is tested by its broadphase box, which for a swept body Jitter has grown by the travel every way.
    /// </summary>
    bool ApartFromTriangle(ETriangleShape t, RigidBodyShape other)
    {
        var n = t.N;
        var v0 = t.A;
        var v1 = t.B;
        var v2 = t.C;
        var tb = t.RigidBody;
        if (tb != null && (tb.Orientation != JQuaternion.Identity || tb.Position != JVector.Zero))
        {
            var q = JX.Q(tb.Orientation);
            var p = JX.V(tb.Position);
            n = Vector3.Transform(n, q);
            v0 = Vector3.Transform(v0, q) + p;
            v1 = Vector3.Transform(v1, q) + p;
            v2 = Vector3.Transform(v2, q) + p;
        }
        if (other is EPlacedShape placed && BoxFrame(placed, out var f))
        {
            var body = placed.RigidBody!;
            var sweep = Vector3.Zero;
            float margin = PlaneSkipMargin;
            if (body.EnableCcd)
            {
                // Read each time: Jitter asks again between its sweep's rounds, with the velocity they left.
                sweep = JX.V(body.Velocity) * stepDt;
                margin += JX.V(body.AngularVelocity).Length() * f.reach * stepDt;
            }
            return BoxApartFromTriangle(f.centre, f.u0, f.u1, f.u2, f.half, sweep, v0, v1, v2, n, margin);
        }
        var wb = other.WorldBoundingBox;
        var c = (JX.V(wb.Min) + JX.V(wb.Max)) * 0.5f;
        var h = (JX.V(wb.Max) - JX.V(wb.Min)) * 0.5f;
        return BoxApartFromTriangle(c, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h, Vector3.Zero, v0, v1, v2, n, PlaneSkipMargin);
    }

    /// <summary>
    /// Separating axes between a box (centre, unit axes, half sizes) moved along <paramref name="sweep"/> and a
    /// triangle with unit normal <paramref name="n"/>: the box's faces, the triangle's plane and the nine edge
    /// crossings. True when one of them keeps the two further apart than <paramref name="margin"/>. A box's
    /// sweep along an axis is its interval stretched by the travel's share of that axis.
    /// </summary>
    internal static bool BoxApartFromTriangle(Vector3 centre, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 h, Vector3 sweep,
        Vector3 a, Vector3 b, Vector3 c, Vector3 n, float margin)
    {
        // From the middle of the box's travel. The triangle's plane first: it settles a part riding above the road.
        var mid = centre + sweep * 0.5f;
        var da = a - mid;
        var s = new Vector3(Vector3.Dot(sweep, u0), Vector3.Dot(sweep, u1), Vector3.Dot(sweep, u2)) * 0.5f;
        var nl = new Vector3(Vector3.Dot(n, u0), Vector3.Dot(n, u1), Vector3.Dot(n, u2));
        if (MathF.Abs(Vector3.Dot(n, da)) > Vector3.Dot(h, Vector3.Abs(nl)) + MathF.Abs(Vector3.Dot(nl, s)) + margin) return true;

        // The triangle in the box's frame.
        var db = b - mid;
        var dc = c - mid;
        var p0 = new Vector3(Vector3.Dot(da, u0), Vector3.Dot(da, u1), Vector3.Dot(da, u2));
        var p1 = new Vector3(Vector3.Dot(db, u0), Vector3.Dot(db, u1), Vector3.Dot(db, u2));
        var p2 = new Vector3(Vector3.Dot(dc, u0), Vector3.Dot(dc, u1), Vector3.Dot(dc, u2));
        var lo = Vector3.Min(p0, Vector3.Min(p1, p2));
        var hi = Vector3.Max(p0, Vector3.Max(p1, p2));
        var reach = h + Vector3.Abs(s) + new Vector3(margin);
        if (lo.X > reach.X || lo.Y > reach.Y || lo.Z > reach.Z || hi.X < -reach.X || hi.Y < -reach.Y || hi.Z < -reach.Z) return true;

        return EdgeApart(p1 - p0, p0, p1, p2, h, s, margin) || EdgeApart(p2 - p1, p0, p1, p2, h, s, margin)
               || EdgeApart(p0 - p2, p0, p1, p2, h, s, margin);
    }

    // The three crossings of one triangle edge with the box's axes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool EdgeApart(Vector3 e, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 h, Vector3 s, float margin) =>
        AxisApart(new Vector3(0f, -e.Z, e.Y), p0, p1, p2, h, s, margin)
        || AxisApart(new Vector3(e.Z, 0f, -e.X), p0, p1, p2, h, s, margin)
        || AxisApart(new Vector3(-e.Y, e.X, 0f), p0, p1, p2, h, s, margin);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool AxisApart(Vector3 axis, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 h, Vector3 s, float margin)
    {
        float x0 = Vector3.Dot(axis, p0), x1 = Vector3.Dot(axis, p1), x2 = Vector3.Dot(axis, p2);
        float r = Vector3.Dot(h, Vector3.Abs(axis)) + MathF.Abs(Vector3.Dot(axis, s)) + margin * axis.Length();
        return MathF.Min(x0, MathF.Min(x1, x2)) > r || MathF.Max(x0, MathF.Max(x1, x2)) < -r;
    }
}
