using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DuneCargo.Engine.Tests.PhysicsTests;

/// <summary>
/// The broadphase filter settles box parts against track triangles before Jitter's own collision test: it may let
/// through pairs that do not touch, but a pair it calls apart must really be apart, or a truck would sink into the
/// road. Checked against Jitter's overlap test over many random boxes round random triangles.
/// </summary>
public class PairFilterTests
{
    static Vector3 V(Random r, float s) => new((float)(r.NextDouble() * 2 - 1) * s, (float)(r.NextDouble() * 2 - 1) * s, (float)(r.NextDouble() * 2 - 1) * s);

    static Quaternion Turn(Random r) => Quaternion.Normalize(new Quaternion(V(r, 1), (float)r.NextDouble() * 2 - 1));

    static bool JitterOverlap(TriangleShape tri, Vector3 half, Quaternion q, Vector3 centre)
    {
        var box = new BoxShape(JX.J(half * 2f));
        var qt = JQuaternion.Identity;
        var qb = JX.J(q);
        var pt = JVector.Zero;
        var pb = JX.J(centre);
        return NarrowPhase.Overlap(tri, box, in qt, in qb, in pt, in pb);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_the_filter_calls_apart_never_overlaps_the_triangle(bool swept)
    {
        var r = new Random(5);
        int apart = 0, cases = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = V(r, 3f);
            var b = a + V(r, 3f);
            var c = a + V(r, 3f);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-3f) continue;
            n = Vector3.Normalize(n);
            var mesh = new TriangleMesh(new[] { JX.J(a), JX.J(b), JX.J(c) }, new[] { 0, 1, 2 }, true);
            var tri = new TriangleShape(mesh, 0);
            var half = new Vector3(0.2f) + Vector3.Abs(V(r, 1.5f));
            var q = Turn(r);
            var centre = a + V(r, 5f);
            var sweep = swept ? V(r, 3f) : Vector3.Zero;
            var m = Matrix4x4.CreateFromQuaternion(q);
            bool called = PhysicsWorld.BoxApartFromTriangle(centre, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23),
                new Vector3(m.M31, m.M32, m.M33), half, sweep, a, b, c, n, 0f);
            cases++;
            if (!called) continue;
            apart++;
            // Wherever the box is along its travel, Jitter finds no overlap.
            for (int k = 0; k <= (swept ? 8 : 0); k++)
                Assert.False(JitterOverlap(tri, half, q, centre + sweep * (k / 8f)), $"case {i}: called apart at {k}/8 of the travel, but they overlap");
        }
        // The test must settle most pairs, or the filter saves nothing.
        Assert.True(apart > cases / 3, $"only {apart} of {cases} called apart");
    }

    static EPlacedShape.WorldBox Frame(Vector3 centre, Quaternion q, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new EPlacedShape.WorldBox
        {
            centre = centre, half = half,
            u0 = new Vector3(m.M11, m.M12, m.M13), u1 = new Vector3(m.M21, m.M22, m.M23), u2 = new Vector3(m.M31, m.M32, m.M33),
        };
    }

    // Two trucks' parts: called apart, they never overlap at any moment of their travels (both move at once, as
    // Jitter sweeps them), either way along them. Half the swept cases share most of their travel, as trucks
    // racing side by side do.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_boxes_the_filter_calls_apart_never_overlap(bool swept)
    {
        var r = new Random(9);
        int apart = 0;
        const int Cases = 3000;
        for (int i = 0; i < Cases; i++)
        {
            var ha = new Vector3(0.2f) + Vector3.Abs(V(r, 1.5f));
            var hb = new Vector3(0.2f) + Vector3.Abs(V(r, 1.5f));
            var qa = Turn(r);
            var qb = Turn(r);
            var ca = V(r, 1f);
            var cb = ca + V(r, 5f);
            var ta = swept ? V(r, 2f) : Vector3.Zero;
            var tb = swept ? (i % 2 == 0 ? ta : Vector3.Zero) + V(r, i % 2 == 0 ? 0.3f : 2f) : Vector3.Zero;
            if (!PhysicsWorld.BoxesApart(Frame(ca, qa, ha), Frame(cb, qb, hb), ta - tb, Vector3.Zero, 0f)) continue;
            apart++;
            var boxA = new BoxShape(JX.J(ha * 2f));
            var boxB = new BoxShape(JX.J(hb * 2f));
            var ja = JX.J(qa);
            var jb = JX.J(qb);
            for (int k = -8; k <= (swept ? 8 : -8); k++)
            {
                var pa = JX.J(ca + ta * (swept ? k / 8f : 0f));
                var pb = JX.J(cb + tb * (swept ? k / 8f : 0f));
                Assert.False(NarrowPhase.Overlap(boxA, boxB, in ja, in jb, in pa, in pb), $"case {i}: called apart, but they overlap at {k}/8 of the travel");
            }
        }
        Assert.True(apart > Cases / 4, $"only {apart} of {Cases} called apart");
    }

    // Trigger overlaps of two boxes are settled by their gap unless it lies within a centimetre of touching, or
    // before that by one box's centre lying inside the other (every third case is a small box near a big one's
    // middle).
    [Fact]
    public void The_gap_of_two_boxes_agrees_with_Jitter_outside_the_touching_band()
    {
        var r = new Random(11);
        int deep = 0, clear = 0, inside = 0;
        for (int i = 0; i < 4500; i++)
        {
            bool nested = i % 3 == 0;
            var ha = new Vector3(nested ? 1f : 0.2f) + Vector3.Abs(V(r, 1.5f));
            var hb = new Vector3(nested ? 0.05f : 0.2f) + Vector3.Abs(V(r, nested ? 0.5f : 1.5f));
            var qa = Turn(r);
            var qb = Turn(r);
            var ca = V(r, 1f);
            var cb = ca + V(r, nested ? 0.8f : 3f);
            var fa = Frame(ca, qa, ha);
            var fb = Frame(cb, qb, hb);
            float gap = PhysicsWorld.BoxGap(fa, fb, float.PositiveInfinity);
            if (PhysicsWorld.CentreInside(fb, fa) || PhysicsWorld.CentreInside(fa, fb))
            {
                Assert.True(gap < -0.01f, $"case {i}: a centre called inside, but the gap is {gap}");
                inside++;
            }
            if (MathF.Abs(gap) <= 0.01f) continue;
            var ja = JX.J(qa);
            var jb = JX.J(qb);
            var pa = JX.J(ca);
            var pb = JX.J(cb);
            bool overlap = NarrowPhase.Overlap(new BoxShape(JX.J(ha * 2f)), new BoxShape(JX.J(hb * 2f)), in ja, in jb, in pa, in pb);
            Assert.True(overlap == gap < 0f, $"case {i}: gap {gap}, Jitter says overlap {overlap}");
            if (gap < 0f) deep++; else clear++;
        }
        Assert.True(deep > 300 && clear > 300 && inside > 300, $"{deep} overlapping ({inside} inside) and {clear} apart: the cases do not cover all");
    }
}
