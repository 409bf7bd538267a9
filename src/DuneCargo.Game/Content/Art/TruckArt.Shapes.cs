using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

// The truck's parts other than the body's own boxes: cargo shapes, the roll cage, wheels, the shadow and lamps.
public static partial class TruckArt
{
    /// <summary>A round tank along the cargo box: an octagonal barrel with end caps, a walkway and a hatch on top.</summary>
    static void Tank(ShapeMeshBuilder mb, ShapeMeshBuilder fine, Vector3 lo, Vector3 hi, Color colour, Color trim)
    {
        const int Sides = 10;
        float rx = (hi.X - lo.X) * 0.5f, ry = (hi.Y - lo.Y) * 0.5f;
        var c = (lo + hi) * 0.5f;
        for (int i = 0; i < Sides; i++)
        {
            float a0 = MathF.Tau * i / Sides, a1 = MathF.Tau * (i + 1) / Sides;
            var p0 = new Vector3(c.X + MathF.Cos(a0) * rx, c.Y + MathF.Sin(a0) * ry, 0);
            var p1 = new Vector3(c.X + MathF.Cos(a1) * rx, c.Y + MathF.Sin(a1) * ry, 0);
            var shade = Shade(colour, 0.8f + 0.25f * MathF.Max(0f, MathF.Sin((a0 + a1) * 0.5f)));
            var inside = new Vector3(c.X, c.Y, c.Z);
            LowPoly.Face(mb, p0 with { Z = lo.Z }, p1 with { Z = lo.Z }, p1 with { Z = hi.Z }, p0 with { Z = hi.Z }, inside, shade);
            // End caps, a little darker.
            LowPoly.Face(mb, new Vector3(c.X, c.Y, hi.Z), p0 with { Z = hi.Z }, p1 with { Z = hi.Z }, new Vector3(c.X, c.Y, hi.Z), inside, Shade(colour, 0.7f));
            LowPoly.Face(mb, new Vector3(c.X, c.Y, lo.Z), p1 with { Z = lo.Z }, p0 with { Z = lo.Z }, new Vector3(c.X, c.Y, lo.Z), inside, Shade(colour, 0.7f));
        }
        // Bands round the barrel, a catwalk and hatch on top.
        for (int k = 1; k <= 3; k++)
        {
            float z = lo.Z + (hi.Z - lo.Z) * k / 4f;
            LowPoly.BoxMinMax(fine, new Vector3(lo.X - 0.02f, c.Y - 0.04f, z - 0.04f), new Vector3(hi.X + 0.02f, c.Y + 0.04f, z + 0.04f), trim);
        }
        LowPoly.BoxMinMax(mb, new Vector3(-0.25f, hi.Y - 0.02f, lo.Z + 0.2f), new Vector3(0.25f, hi.Y + 0.04f, hi.Z - 0.2f), Shade(trim, 0.8f));
        LowPoly.Box(fine, new Vector3(0, hi.Y + 0.1f, c.Z), new Vector3(0.45f, 0.12f, 0.45f), trim);
    }

    /// <summary>A flat deck with stake posts along its edges and a lashed load of crates.</summary>
    static void Flatbed(ShapeMeshBuilder mb, ShapeMeshBuilder fine, Vector3 lo, Vector3 hi, Color colour)
    {
        var deck = Shade(colour, 0.5f);
        LowPoly.BoxMinMax(mb, lo, new Vector3(hi.X, lo.Y + 0.12f, hi.Z), deck);
        float y0 = lo.Y + 0.12f;
        for (int i = 0; i <= 4; i++)
        {
            float z = lo.Z + 0.06f + (hi.Z - lo.Z - 0.12f) * i / 4f;
            foreach (float x in new[] { lo.X + 0.05f, hi.X - 0.05f })
                LowPoly.Box(fine, new Vector3(x, y0 + 0.2f, z), new Vector3(0.07f, 0.4f, 0.07f), Shade(colour, 0.8f));
        }
        // Two crates and a tarp-covered bundle, in the load colour.
        float len = hi.Z - lo.Z, w = hi.X - lo.X;
        LowPoly.BoxMinMax(mb, new Vector3(lo.X + 0.12f, y0, lo.Z + 0.1f), new Vector3(lo.X + w * 0.48f, y0 + 0.7f, lo.Z + len * 0.4f), Shade(colour, 1.1f));
        LowPoly.BoxMinMax(mb, new Vector3(lo.X + w * 0.52f, y0, lo.Z + 0.1f), new Vector3(hi.X - 0.12f, y0 + 0.55f, lo.Z + len * 0.45f), Shade(colour, 0.95f));
        LowPoly.BoxMinMax(mb, new Vector3(lo.X + 0.15f, y0, lo.Z + len * 0.52f), new Vector3(hi.X - 0.15f, y0 + 0.6f, hi.Z - 0.15f), new Color(0.25f, 0.35f, 0.25f, 1f));
        // Straps over the load.
        foreach (float f in new[] { 0.25f, 0.7f })
        {
            float z = lo.Z + len * f;
            LowPoly.BoxMinMax(fine, new Vector3(lo.X + 0.1f, y0 + 0.72f, z - 0.03f), new Vector3(hi.X - 0.1f, y0 + 0.74f, z + 0.03f), new Color(0.85f, 0.6f, 0.1f, 1f));
        }
    }

    /// <summary>Tubes over the cab: hoops at its front and back pillars joined by rails, and a rear brace down to the frame.</summary>
    static void RollCage(ShapeMeshBuilder mb, Vector3 kLo, Vector3 kHi, float rake, float hw, float rearZ)
    {
        var tube = new Color(0.9f, 0.9f, 0.92f, 1f);
        const float T = 0.07f;
        float top = kHi.Y + 0.12f, x = hw + 0.04f;
        float fz = kHi.Z - rake, bz = kLo.Z - 0.05f;
        foreach (float s in new[] { -1f, 1f })
        {
            LowPoly.Box(mb, new Vector3(s * x, (kLo.Y + top) * 0.5f + 0.2f, fz), new Vector3(T, top - kLo.Y - 0.4f, T), tube);
            LowPoly.Box(mb, new Vector3(s * x, (kLo.Y + top) * 0.5f, bz), new Vector3(T, top - kLo.Y, T), tube);
            LowPoly.BoxMinMax(mb, new Vector3(s * x - T * 0.5f, top - T, bz), new Vector3(s * x + T * 0.5f, top, fz), tube);
            // The brace back to the rear of the frame.
            LowPoly.BoxMinMax(mb, new Vector3(s * (x - 0.1f) - T * 0.5f, top - 0.3f, rearZ), new Vector3(s * (x - 0.1f) + T * 0.5f, top - 0.3f + T, bz), tube);
        }
        LowPoly.BoxMinMax(mb, new Vector3(-x, top - T, fz - T * 0.5f), new Vector3(x, top, fz + T * 0.5f), tube);
        LowPoly.BoxMinMax(mb, new Vector3(-x, top - T, bz - T * 0.5f), new Vector3(x, top, bz + T * 0.5f), tube);
    }

    /// <summary>Where brake lights go when the definition names none: on the tailgate of a bed, else low on the frame.</summary>
    public static Vector3[] DefaultBrakeLights(VehicleDefinition def, BodyBox chassis)
    {
        var b = def.Body;
        if (b.Cargo != null && b.CargoKind == CargoKind.Bed)
        {
            var q = b.Cargo;
            float x = q.Size.X * 0.5f - 0.11f, y = q.Center.Y - q.Size.Y * 0.5f + q.Size.Y * 0.55f, z = q.Center.Z - q.Size.Z * 0.5f;
            return new[] { new Vector3(-x, y, z), new Vector3(x, y, z) };
        }
        float cx = chassis.Size.X * 0.5f - 0.22f, cy = chassis.Center.Y + chassis.Size.Y * 0.15f, cz = chassis.Center.Z - chassis.Size.Z * 0.5f;
        return new[] { new Vector3(-cx, cy, cz), new Vector3(cx, cy, cz) };
    }

    /// <summary>
    /// A wheel on the x axis: tread in blocks, side walls in the tyre colour, a dark rim well with five spokes and a
    /// hub on its <paramref name="outer"/> side (+1 or -1 along x), so the spin and the steering angle both show.
    /// The side facing the chassis is never seen past the body and the tyre, and is a plain dark disc.
    /// </summary>
    static Mesh Wheel(WheelLayout w, float outer)
    {
        var mb = new ShapeMeshBuilder();
        float r = w.Radius, hx = w.Width * 0.5f;
        var tyre = C(w.TyreColor);
        var tread = new Color(MathF.Min(1, tyre.r * 1.7f + 0.03f), MathF.Min(1, tyre.g * 1.7f + 0.03f), MathF.Min(1, tyre.b * 1.7f + 0.03f), 1f);
        var rim = C(w.RimColor);
        const int Seg = 12;
        float rr = r * 0.62f, well = w.Width * 0.22f;
        for (int i = 0; i < Seg; i++)
        {
            float a0 = i * MathF.Tau / Seg, a1 = (i + 1) * MathF.Tau / Seg;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var dm = Vector3.Normalize(d0 + d1);
            // Tread: alternate blocks stand a little proud, and the shoulders round off onto the side wall.
            float rt = r;
            mb.color = i % 2 == 0 ? tyre : tread;
            var e0 = new Vector3(hx * 0.82f, 0, 0);
            mb.AddQuad(-e0 + d0 * rt, e0 + d0 * rt, e0 + d1 * rt, -e0 + d1 * rt, dm, dm, dm, dm, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
            foreach (float s in new[] { -1f, 1f })
            {
                var sn = Vector3.Normalize(dm + new Vector3(s, 0, 0));
                var o = new Vector3(s * hx * 0.82f, 0, 0); var o2 = new Vector3(s * hx, 0, 0);
                mb.color = tyre;
                mb.AddQuad(o + d0 * rt, o2 + d0 * r * 0.93f, o2 + d1 * r * 0.93f, o + d1 * rt, sn, sn, sn, sn, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
                // Side wall, then the rim lip and the well's inner wall.
                var side = new Vector3(s, 0, 0);
                mb.AddQuad(o2 + d0 * rr, o2 + d0 * r * 0.93f, o2 + d1 * r * 0.93f, o2 + d1 * rr, side, side, side, side, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
                var wellPos = s == outer ? new Vector3(s * (hx - well), 0, 0) : o2;
                mb.color = Shade(rim, 0.75f);
                if (s == outer) mb.AddQuad(o2 + d0 * rr, wellPos + d0 * rr, wellPos + d1 * rr, o2 + d1 * rr, -dm, -dm, -dm, -dm, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
                mb.color = new Color(0.06f, 0.06f, 0.06f, 1f);
                mb.AddTriangle(wellPos, wellPos + d0 * rr, wellPos + d1 * rr, side);
            }
        }
        // Rim lip ring, five spokes and a hub on the outer face.
        {
            float s = outer;
            var side = new Vector3(s, 0, 0);
            mb.color = rim;
            mb.AddRing(new Vector3(s * hx, 0, 0), rr * 0.84f, rr, Seg, side);
            float sx = s * (hx - well * 0.45f);
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.Tau / 5f;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                var across = new Vector3(0, -MathF.Sin(a), MathF.Cos(a));
                float sw = rr * 0.13f;
                var p0 = new Vector3(sx, 0, 0) + dir * rr * 0.22f; var p1 = new Vector3(sx, 0, 0) + dir * rr * 0.9f;
                var wall = new Vector3(s * well * 0.55f, 0, 0);
                mb.color = rim;
                mb.AddQuad(p0 - across * sw, p1 - across * sw * 0.7f, p1 + across * sw * 0.7f, p0 + across * sw, side, side, side, side, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
                mb.color = Shade(rim, 0.6f);
                LowPoly.Face(mb, p0 - across * sw, p1 - across * sw * 0.7f, p1 - across * sw * 0.7f - wall, p0 - across * sw - wall, p0 + across * 10f, mb.color);
                LowPoly.Face(mb, p0 + across * sw, p1 + across * sw * 0.7f, p1 + across * sw * 0.7f - wall, p0 + across * sw - wall, p0 - across * 10f, mb.color);
            }
            mb.color = Shade(rim, 0.85f);
            mb.AddRing(new Vector3(s * (hx - well * 0.3f), 0, 0), 0, rr * 0.26f, 8, side);
            mb.color = new Color(0.15f, 0.15f, 0.15f, 1f);
            mb.AddRing(new Vector3(s * (hx - well * 0.28f), 0, 0), 0, rr * 0.09f, 6, side);
        }
        return mb.ToMesh("Wheel");
    }

    /// <summary>
    /// The far wheel: a <paramref name="sides"/>-sided tyre in alternating tread shades (so the spin still shows),
    /// flat side walls and a rim disc; ten sides are about a quarter of the near wheel's triangles.
    /// </summary>
    static Mesh WheelLow(WheelLayout w, int sides)
    {
        var mb = new ShapeMeshBuilder();
        float r = w.Radius, hx = w.Width * 0.5f, rr = r * 0.62f;
        var tyre = C(w.TyreColor);
        var tread = new Color(MathF.Min(1, tyre.r * 1.7f + 0.03f), MathF.Min(1, tyre.g * 1.7f + 0.03f), MathF.Min(1, tyre.b * 1.7f + 0.03f), 1f);
        var rim = C(w.RimColor);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var dm = Vector3.Normalize(d0 + d1);
            var e = new Vector3(hx, 0, 0);
            mb.color = i % 2 == 0 ? tyre : tread;
            mb.AddQuad(-e + d0 * r, e + d0 * r, e + d1 * r, -e + d1 * r, dm, dm, dm, dm, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
            foreach (float s in new[] { -1f, 1f })
            {
                var side = new Vector3(s, 0, 0);
                var o = new Vector3(s * hx, 0, 0);
                mb.color = tyre;
                mb.AddQuad(o + d0 * rr, o + d0 * r, o + d1 * r, o + d1 * rr, side, side, side, side, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
                // Every other rim sector a shade darker: the spokes, as far as the eye can tell at this size.
                mb.color = i % 2 == 0 ? rim : Shade(rim, 0.6f);
                mb.AddTriangle(o, o + d0 * rr, o + d1 * rr, side);
            }
        }
        return mb.ToMesh(sides > 6 ? "WheelLow" : "WheelSpeck");
    }

    /// <summary>A flat patch on the ground under the truck, a little bigger than its footprint.</summary>
    static Mesh ShadowQuad(BodyBox chassis, WheelLayout w)
    {
        float hx = MathF.Max(chassis.Size.X, w.TrackWidth + w.Width) * 0.5f + 0.35f;
        float z0 = chassis.Center.Z - chassis.Size.Z * 0.5f - 0.3f, z1 = chassis.Center.Z + chassis.Size.Z * 0.5f + 0.3f;
        const float Y = 0.07f; // over the road picture and its kerbs
        var mb = new ShapeMeshBuilder { color = Color.white };
        mb.AddQuad(new Vector3(-hx, Y, z0), new Vector3(-hx, Y, z1), new Vector3(hx, Y, z1), new Vector3(hx, Y, z0), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return mb.ToMesh("TruckShadow");
    }

    /// <summary>A lens at each place, a little proud of the tail lamp it covers, facing backwards (−z).</summary>
    static Mesh BrakeLenses(Vector3[] at)
    {
        var mb = new ShapeMeshBuilder();
        foreach (var p in at) LowPoly.Box(mb, p + new Vector3(0, 0, -0.022f), new Vector3(0.17f, 0.23f, 0.045f), Color.white);
        return mb.ToMesh("BrakeLens");
    }

    /// <summary>A flame along +z from the exhaust: a blue-white core inside an orange sheath, brightest at the pipe.</summary>
    static Mesh FlameCone()
    {
        var mb = new ShapeMeshBuilder();
        void Cone(float radius, float length, Color root, Color tip)
        {
            const int Seg = 8;
            for (int i = 0; i < Seg; i++)
            {
                float a0 = i * MathF.Tau / Seg, a1 = (i + 1) * MathF.Tau / Seg;
                var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
                var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
                var n = Vector3.Normalize(d0 + d1);
                mb.color = root;
                var b0 = d0 * radius; var b1 = d1 * radius;
                var m0 = d0 * radius * 1.2f + new Vector3(0, 0, length * 0.3f); var m1 = d1 * radius * 1.2f + new Vector3(0, 0, length * 0.3f);
                mb.AddQuad(b0, b1, m1, m0, n, n, n, n, new(0, 0), new(1, 0), new(1, 0.3f), new(0, 0.3f));
                mb.color = tip;
                mb.AddTriangle(m0, m1, new Vector3(0, 0, length), n);
            }
        }
        Cone(0.13f, 1.6f, new Color(1f, 0.55f, 0.15f, 0.6f), new Color(0.9f, 0.25f, 0.05f, 0.1f));
        Cone(0.07f, 1.0f, new Color(0.8f, 0.9f, 1f, 1f), new Color(0.3f, 0.45f, 1f, 0.25f));
        return mb.ToMesh("NitroFlame");
    }
}
