using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>
/// The low-poly look of a truck, made from its definition's boxes and colours. Each definition's meshes are built
/// once and shared by every truck of that kind (a grid of eight racers draws eight copies of a few meshes):
/// <code>
/// Body [MeshRenderer: paint]         cab, hood, grille, bed or box, frame, sills, fenders, bumpers, mirrors, exhausts
///   Glass [MeshRenderer: glass]      windscreen, side and rear windows
///   HeadLights [MeshRenderer: lamp]
/// FL_Wheel..RR_Wheel/Tyre [MeshRenderer]  tyre with tread blocks, rim with spokes (turns and steers with the node)
/// BrakeLights [MeshRenderer: brake lamp]/BrakeLight_n  the lenses, lit red, shown by the controller while braking
/// Nitro/NitroFlame_n/Flame [MeshRenderer: additive, ExhaustFlame]
/// </code>
/// </summary>
public static partial class TruckArt
{
    /// <summary>
    /// Screen radius of the body, in pixels, under which the truck is one mesh: the body without its small parts,
    /// with plain wheels at rest where its wheels were (windows and lamps stay their own). At 1280x720 that is
    /// about 25 metres off, where a door handle is two pixels long.
    /// </summary>
    public const float BodyDetailPixels = 70f;

    /// <summary>Screen radius of a wheel under which it loses its spokes and tread (about 25 metres off).</summary>
    public const float WheelDetailPixels = 18f;

    /// <summary>
    /// Screen radius of a wheel under which it is a six-sided drum (some 45 metres off): the bounds' radius is
    /// about one and a half tyre radii, so the hexagon's flats lie within a pixel of the ten-sided wheel's outline.
    /// </summary>
    public const float WheelSpeckPixels = 10f;

    /// <summary>
    /// Screen radius of the body under which a truck is a few boxes without windows or lamps (some 200 metres
    /// off, and on the mini-map).
    /// </summary>
    public const float SpeckPixels = 9f;
    static Mesh? flameCone;

    public static void Decorate(GameObject vehicle, VehicleDefinition def)
    {
        // Decorated once: a second call (a rebuilt template, a copy) must not stack a second set of parts.
        if (def.Body.Cab == null || vehicle.transform.Find("Shadow") != null) return;
        var parts = PartsOf(def);
        int layer = vehicle.layer;

        var body = vehicle.transform.Find("Body")?.gameObject ?? Child(vehicle, "Body", layer);
        MeshRenderer.Attach(body, parts.body, ArtMaterials.Paint);
        MeshRenderer.Attach(Child(body, "Glass", layer), parts.glass, ArtMaterials.Glass);
        if (parts.lamps.vertexCount > 0) MeshRenderer.Attach(Child(body, "HeadLights", layer), parts.lamps, ArtMaterials.HeadLamp);
        MeshRenderer.Attach(Child(vehicle, "Shadow", layer), parts.shadow, ArtMaterials.Shadow).castShadows = false;

        foreach (var n in VehicleBuilder.WheelNames)
        {
            var node = vehicle.transform.Find(n + "_Wheel");
            if (node == null) continue;
            // The left wheels' outer face is towards -x: each side gets the wheel with its detail outside.
            var mesh = n.EndsWith('L') ? parts.wheelLeft : parts.wheel;
            MeshRenderer.Attach(Child(node.gameObject, "Tyre", layer), mesh, ArtMaterials.Paint);
        }

        // Brake lights: the group lights up as a whole when the controller shows it, so its lenses are one mesh on
        // the group (one draw), a lens at each of its children's places.
        var group = vehicle.transform.Find("BrakeLights");
        if (group != null)
        {
            if (group.childCount == 0)
                for (int i = 0; i < parts.brakeLights.Length; i++)
                    Child(group.gameObject, "BrakeLight_" + i, layer).transform.localPosition = parts.brakeLights[i];
            var at = new Vector3[group.childCount];
            for (int i = 0; i < at.Length; i++) at[i] = group.GetChild(i).localPosition;
            if (parts.brakeLenses == null || !parts.brakeLensPlaces.AsSpan().SequenceEqual(at))
            {
                parts.brakeLenses = BrakeLenses(at);
                parts.brakeLensPlaces = at;
            }
            MeshRenderer.Attach(group.gameObject, parts.brakeLenses, ArtMaterials.BrakeLamp);
        }

        var nitro = vehicle.transform.Find("Nitro");
        if (nitro != null)
        {
            flameCone ??= FlameCone();
            for (int i = 0; i < nitro.childCount; i++)
            {
                var exhaust = nitro.GetChild(i).gameObject;
                var ps = exhaust.GetComponent<ParticleSystem>();
                if (ps == null) continue;
                ps.additive = true;
                ps.startColor = new Vector4(0.45f, 0.62f, 1f, 0.75f);
                var flame = Child(exhaust, "Flame", layer);
                // The flame object faces backwards, so its +z runs out of the pipe.
                if (i < parts.exhaustShift.Length) flame.transform.localPosition = new Vector3(0, 0, parts.exhaustShift[i]);
                var r = MeshRenderer.Attach(flame, flameCone, ArtMaterials.Flame);
                r.castShadows = false;
                var look = flame.AddComponent<ExhaustFlame>();
                look.source = ps;
                look.flame = r;
                r.enabled = false;
            }
        }
    }

    static GameObject Child(GameObject parent, string name, int layer) => new(name, parent.transform) { layer = layer };

    static Color C(Vector4 v) => new(v.X, v.Y, v.Z, 1f);
    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, 1f);

    // ------------------------------------------------------------------ meshes

    /// <summary>
    /// The truck's meshes for body shape <paramref name="b"/>. Given <paramref name="like"/>, the parts of the same
    /// truck kind in another paint, only the body and its stand-ins are made (in <paramref name="b"/>'s colours):
    /// windows, lamps, wheels and the shadow are <paramref name="like"/>'s, and the hidden faces are its answers.
    /// </summary>
    static Parts Build(VehicleDefinition def, BodyShape b, bool withHidden = false, Parts? like = null)
    {
        var kept = like?.kept ?? new KeptFaces?[4];
        Mesh Trim(int slot, Mesh m, Mesh? covers = null) => withHidden ? m : WithoutHidden(m, covers, ref kept[slot]);
        var w = def.Wheels;
        var cab = b.Cab!;
        var chassis = b.Chassis ?? new BodyBox
        {
            Center = new Vector3(0, w.Height + w.Radius * 0.6f, (w.FrontAxleZ + w.RearAxleZ) * 0.5f),
            Size = new Vector3(cab.Size.X, w.Radius * 0.9f, w.FrontAxleZ - w.RearAxleZ + 2.2f * w.Radius + 0.6f),
            Color = new Vector4(0.15f, 0.15f, 0.15f, 1f),
        };
        var paint = C(cab.Color);
        var dark = new Color(0.07f, 0.07f, 0.075f, 1f);
        var trim = new Color(0.62f, 0.63f, 0.65f, 1f);
        var frameCol = C(chassis.Color);
        var glassCol = C(b.WindowColor);

        var mb = new ShapeMeshBuilder();
        // Small details go in their own builder: the far-away body is drawn without them.
        var fine = new ShapeMeshBuilder();
        var glass = new ShapeMeshBuilder();
        var lamps = new ShapeMeshBuilder();

        Vector3 lo(BodyBox x) => x.Center - x.Size * 0.5f;
        Vector3 hi(BodyBox x) => x.Center + x.Size * 0.5f;
        var cLo = lo(chassis); var cHi = hi(chassis);
        var kLo = lo(cab); var kHi = hi(cab);
        float hw = cab.Size.X * 0.5f;
        float wheelOuter = w.TrackWidth * 0.5f + w.Width * 0.5f;
        float wheelTop = w.Height + w.Radius;

        // Frame: narrower than the collider box, so the wheels stand clear of it.
        float frameHalf = MathF.Max(0.25f, MathF.Min(chassis.Size.X * 0.5f, w.TrackWidth * 0.5f - w.Width * 0.5f - 0.06f));
        LowPoly.BoxMinMax(mb, new Vector3(-frameHalf, cLo.Y, cLo.Z + 0.1f), new Vector3(frameHalf, cLo.Y + chassis.Size.Y * 0.6f, cHi.Z - 0.1f), frameCol);

        // Sills and wheel arches along the chassis box: full width between the arches, fenders over the wheels.
        var cargo = b.Cargo;
        float cargoFront = cargo != null ? hi(cargo).Z : kLo.Z;
        var rearPaint = cargo == null ? paint : b.CargoKind == CargoKind.Bed ? C(cargo.Color) : Shade(frameCol, 1.6f);
        float sillLo = cLo.Y + chassis.Size.Y * 0.4f;
        float archHalf = w.Radius + 0.1f;
        float archTop = wheelTop + 0.1f;
        var cuts = new List<(float a, float b)>
        {
            (w.RearAxleZ - archHalf, w.RearAxleZ + archHalf), (w.FrontAxleZ - archHalf, w.FrontAxleZ + archHalf),
        };
        cuts.Sort();
        float z = cLo.Z;
        void Sill(float z0, float z1, float y0, float y1, float half)
        {
            if (z1 - z0 < 0.02f || y1 - y0 < 0.02f) return;
            // Split where the cab's paint meets the cargo's.
            if (z0 < cargoFront && z1 > cargoFront)
            {
                LowPoly.BoxMinMax(mb, new Vector3(-half, y0, z0), new Vector3(half, y1, cargoFront), rearPaint);
                LowPoly.BoxMinMax(mb, new Vector3(-half, y0, cargoFront), new Vector3(half, y1, z1), paint);
            }
            else LowPoly.BoxMinMax(mb, new Vector3(-half, y0, z0), new Vector3(half, y1, z1), z1 <= cargoFront ? rearPaint : paint);
        }
        float bodyHalf = chassis.Size.X * 0.5f;
        foreach (var (a, e) in cuts)
        {
            Sill(z, a, sillLo, cHi.Y, bodyHalf);
            Sill(a, e, archTop, cHi.Y, bodyHalf);
            z = e;
        }
        Sill(z, cHi.Z, sillLo, cHi.Y, bodyHalf);
        // Fender flares over the tyres, which stick out past the body.
        foreach (var axle in new[] { w.FrontAxleZ, w.RearAxleZ })
            foreach (float s in new[] { -1f, 1f })
            {
                float x0 = bodyHalf - 0.06f, x1 = MathF.Max(bodyHalf, wheelOuter) + 0.04f;
                float y = MathF.Max(archTop, sillLo);
                var flare = Shade(paint, 0.55f);
                LowPoly.BoxMinMax(mb, new Vector3(s < 0 ? -x1 : x0, y, axle - archHalf - 0.04f), new Vector3(s < 0 ? -x0 : x1, y + 0.07f, axle + archHalf + 0.04f), flare);
                // Mud flap behind the rear wheels.
                if (axle == w.RearAxleZ)
                    LowPoly.BoxMinMax(mb, new Vector3(s < 0 ? -x1 + 0.02f : x0, w.Height - w.Radius * 0.55f, axle - archHalf - 0.04f),
                        new Vector3(s < 0 ? -x0 : x1 - 0.02f, y, axle - archHalf - 0.01f), dark);
            }

        // Cab: the lower body up to the belt line, then a glasshouse that narrows and leans back.
        float frontLimit = b.FrontBumper != null ? lo(b.FrontBumper).Z : cHi.Z;
        bool hood = frontLimit - kHi.Z > 0.35f;
        float belt = kLo.Y + cab.Size.Y * (hood ? 0.42f : 0.5f);
        LowPoly.BoxMinMax(mb, new Vector3(-hw, kLo.Y, kLo.Z), new Vector3(hw, belt, kHi.Z), paint);
        float upper = kHi.Y - belt;
        float rake = upper * (hood ? 0.6f : 0.18f);
        float bw = hw * 0.97f, tw = hw * 0.86f;
        Span<Vector3> g = stackalloc Vector3[8]
        {
            new(-bw, belt, kLo.Z + 0.03f), new(bw, belt, kLo.Z + 0.03f), new(bw, belt, kHi.Z - 0.02f), new(-bw, belt, kHi.Z - 0.02f),
            new(-tw, kHi.Y, kLo.Z + 0.08f), new(tw, kHi.Y, kLo.Z + 0.08f), new(tw, kHi.Y, kHi.Z - rake), new(-tw, kHi.Y, kHi.Z - rake),
        };
        LowPoly.Block(mb, g, paint, Shade(paint, 1.05f), bottom: false);
        var inside = new Vector3(0, (belt + kHi.Y) * 0.5f, cab.Center.Z);
        // Windscreen, rear window, and one or two side windows per side (a long cab is a crew cab).
        LowPoly.Panel(glass, g[3], g[2], g[6], g[7], 0.06f, 0.1f, 0.94f, 0.9f, inside, 0.012f, glassCol);
        LowPoly.Panel(glass, g[1], g[0], g[4], g[5], 0.12f, 0.18f, 0.88f, 0.85f, inside, 0.012f, glassCol);
        bool crew = cab.Size.Z > 1.75f && hood;
        foreach (float s in new[] { -1f, 1f })
        {
            // Side face corners: bottom-back, bottom-front, top-front, top-back.
            Vector3 A = s < 0 ? g[0] : g[1], B = s < 0 ? g[3] : g[2], Cc = s < 0 ? g[7] : g[6], D = s < 0 ? g[4] : g[5];
            if (crew)
            {
                LowPoly.Panel(glass, A, B, Cc, D, 0.06f, 0.12f, 0.46f, 0.86f, inside, 0.012f, glassCol);
                LowPoly.Panel(glass, A, B, Cc, D, 0.52f, 0.12f, 0.9f, 0.86f, inside, 0.012f, glassCol);
            }
            else LowPoly.Panel(glass, A, B, Cc, D, hood ? 0.12f : 0.08f, 0.12f, 0.9f, 0.86f, inside, 0.012f, glassCol);
            // Door line and handle on the lower cab.
            float dz = crew ? cab.Center.Z : kLo.Z + 0.08f;
            LowPoly.BoxMinMax(fine, new Vector3(s * hw - 0.006f, kLo.Y + 0.05f, dz - 0.01f), new Vector3(s * hw + 0.006f, belt - 0.02f, dz + 0.01f), Shade(paint, 0.55f));
            LowPoly.BoxMinMax(fine, new Vector3(s * hw - 0.012f, belt - 0.12f, cab.Center.Z + 0.15f), new Vector3(s * hw + 0.012f, belt - 0.08f, cab.Center.Z + 0.32f), trim);

            // Mirror on an arm at the front corner of the door.
            float mz = kHi.Z - rake * 0.2f - 0.12f;
            float my = belt + 0.1f;
            LowPoly.BoxMinMax(mb, new Vector3(s < 0 ? -hw - 0.14f : hw, my - 0.02f, mz - 0.02f), new Vector3(s < 0 ? -hw : hw + 0.14f, my + 0.02f, mz + 0.02f), dark);
            LowPoly.Box(mb, new Vector3(s * (hw + 0.2f), my + 0.06f, mz), new Vector3(0.07f, hood ? 0.16f : 0.3f, 0.12f), dark);
        }

        // Hood and grille (a cab-over truck has its grille on the cab front).
        float frontFace;
        if (hood)
        {
            float hoodLo = MathF.Min(cHi.Y, kLo.Y) - 0.02f;
            float hoodTop = MathF.Max(cHi.Y + 0.18f, kLo.Y + (belt - kLo.Y) * 0.78f);
            float hz0 = kHi.Z - 0.02f, hz1 = MathF.Max(cHi.Z, kHi.Z + 0.3f);
            float hh = hw * 0.96f;
            Span<Vector3> h = stackalloc Vector3[8]
            {
                new(-hh, hoodLo, hz0), new(hh, hoodLo, hz0), new(hh, hoodLo, hz1), new(-hh, hoodLo, hz1),
                new(-hh, hoodTop, hz0), new(hh, hoodTop, hz0), new(hh, hoodTop - 0.07f, hz1 - 0.05f), new(-hh, hoodTop - 0.07f, hz1 - 0.05f),
            };
            LowPoly.Block(mb, h, paint, Shade(paint, 1.05f), bottom: false);
            // Grille with three bright bars.
            float gy0 = hoodLo + 0.05f, gy1 = hoodTop - 0.12f, gx = hh * 0.5f;
            LowPoly.BoxMinMax(mb, new Vector3(-gx, gy0, hz1 - 0.01f), new Vector3(gx, gy1, hz1 + 0.02f), dark);
            for (int i = 1; i <= 3; i++)
            {
                float y = gy0 + (gy1 - gy0) * i / 4f;
                LowPoly.BoxMinMax(fine, new Vector3(-gx + 0.03f, y - 0.015f, hz1 + 0.015f), new Vector3(gx - 0.03f, y + 0.015f, hz1 + 0.035f), trim);
            }
            frontFace = hz1;
        }
        else
        {
            float gx = hw * 0.55f;
            float gy0 = kLo.Y + 0.08f, gy1 = kLo.Y + cab.Size.Y * 0.36f;
            LowPoly.BoxMinMax(mb, new Vector3(-gx, gy0, kHi.Z - 0.01f), new Vector3(gx, gy1, kHi.Z + 0.025f), dark);
            for (int i = 1; i <= 4; i++)
            {
                float y = gy0 + (gy1 - gy0) * i / 5f;
                LowPoly.BoxMinMax(fine, new Vector3(-gx + 0.04f, y - 0.015f, kHi.Z + 0.02f), new Vector3(gx - 0.04f, y + 0.015f, kHi.Z + 0.04f), trim);
            }
            // Sun visor over the big windscreen.
            LowPoly.BoxMinMax(mb, new Vector3(-tw, kHi.Y - 0.06f, kHi.Z - rake - 0.02f), new Vector3(tw, kHi.Y - 0.01f, kHi.Z - rake + 0.18f), Shade(paint, 0.8f));
            frontFace = kHi.Z;
        }
        // A light bar on the roof of the desert pickups.
        if (hood)
        {
            float ry = kHi.Y, rz = kHi.Z - rake - 0.15f, rx = tw * 0.8f;
            LowPoly.BoxMinMax(mb, new Vector3(-rx, ry, rz - 0.06f), new Vector3(rx, ry + 0.1f, rz + 0.06f), dark);
            for (int i = 0; i < 4; i++)
            {
                float x = -rx + rx * 2f * (i + 0.5f) / 4f;
                LowPoly.BoxMinMax(lamps, new Vector3(x - 0.1f, ry + 0.02f, rz + 0.055f), new Vector3(x + 0.1f, ry + 0.09f, rz + 0.07f), Color.white);
            }
        }

        // Cargo.
        if (cargo != null)
        {
            var qLo = lo(cargo); var qHi = hi(cargo);
            var qc = C(cargo.Color);
            if (b.CargoKind == CargoKind.Bed)
            {
                const float T = 0.07f;
                LowPoly.BoxMinMax(mb, qLo, new Vector3(qHi.X, qLo.Y + 0.08f, qHi.Z), Shade(qc, 0.45f));
                LowPoly.BoxMinMax(mb, qLo, new Vector3(qLo.X + T, qHi.Y, qHi.Z), qc);
                LowPoly.BoxMinMax(mb, new Vector3(qHi.X - T, qLo.Y, qLo.Z), qHi, qc);
                LowPoly.BoxMinMax(mb, new Vector3(qLo.X, qLo.Y, qHi.Z - T), qHi, qc);
                LowPoly.BoxMinMax(mb, qLo, new Vector3(qHi.X, qHi.Y, qLo.Z + T), qc);
                // Top rails and a few ribs on the floor.
                LowPoly.BoxMinMax(fine, new Vector3(qLo.X - 0.01f, qHi.Y, qLo.Z), new Vector3(qLo.X + T + 0.01f, qHi.Y + 0.03f, qHi.Z), Shade(qc, 0.7f));
                LowPoly.BoxMinMax(fine, new Vector3(qHi.X - T - 0.01f, qHi.Y, qLo.Z), new Vector3(qHi.X + 0.01f, qHi.Y + 0.03f, qHi.Z), Shade(qc, 0.7f));
                for (int i = 1; i <= 3; i++)
                {
                    float x = qLo.X + (qHi.X - qLo.X) * i / 4f;
                    LowPoly.BoxMinMax(fine, new Vector3(x - 0.04f, qLo.Y + 0.08f, qLo.Z + T), new Vector3(x + 0.04f, qLo.Y + 0.11f, qHi.Z - T), Shade(qc, 0.35f));
                }
            }
            else if (b.CargoKind == CargoKind.Tank) Tank(mb, fine, qLo, qHi, qc, trim);
            else if (b.CargoKind == CargoKind.Flatbed) Flatbed(mb, fine, qLo, qHi, qc);
            else
            {
                LowPoly.BoxMinMax(mb, qLo, qHi, qc);
                var post = Shade(qc, 0.72f);
                foreach (float sx in new[] { -1f, 1f })
                    foreach (float sz in new[] { qLo.Z, qHi.Z })
                        LowPoly.BoxMinMax(fine, new Vector3(sx < 0 ? qLo.X - 0.02f : qHi.X - 0.08f, qLo.Y, sz - 0.05f), new Vector3(sx < 0 ? qLo.X + 0.08f : qHi.X + 0.02f, qHi.Y, sz + 0.05f), post);
                // Top and bottom rails; a stripe of the cab's colour along each side.
                LowPoly.BoxMinMax(fine, new Vector3(qLo.X - 0.02f, qHi.Y - 0.07f, qLo.Z), new Vector3(qHi.X + 0.02f, qHi.Y + 0.01f, qHi.Z), post);
                LowPoly.BoxMinMax(mb, new Vector3(qLo.X - 0.02f, qLo.Y - 0.01f, qLo.Z), new Vector3(qHi.X + 0.02f, qLo.Y + 0.09f, qHi.Z), Shade(frameCol, 1.4f));
                float sy = qLo.Y + cargo.Size.Y * 0.3f;
                LowPoly.BoxMinMax(mb, new Vector3(qLo.X - 0.012f, sy, qLo.Z + 0.1f), new Vector3(qHi.X + 0.012f, sy + cargo.Size.Y * 0.14f, qHi.Z - 0.1f), paint);
                // Rear doors: the split, lock bars and handles.
                float rz = qLo.Z;
                LowPoly.BoxMinMax(fine, new Vector3(-0.015f, qLo.Y + 0.1f, rz - 0.015f), new Vector3(0.015f, qHi.Y - 0.08f, rz), Shade(qc, 0.4f));
                foreach (float x in new[] { -0.4f, -0.1f, 0.1f, 0.4f })
                {
                    float bx = x * cargo.Size.X;
                    LowPoly.BoxMinMax(fine, new Vector3(bx - 0.02f, qLo.Y + 0.12f, rz - 0.03f), new Vector3(bx + 0.02f, qHi.Y - 0.1f, rz), trim);
                }
            }
        }

        if (b.RollCage) RollCage(mb, kLo, kHi, rake, hw, cargo != null ? lo(cargo).Z : cLo.Z + 0.3f);
        if (b.Stacks)
            foreach (float s in new[] { -1f, 1f })
            {
                // Chrome stacks rising behind the cab's back corners.
                var foot = new Vector3(s * (hw - 0.12f), cHi.Y, kLo.Z - 0.12f);
                LowPoly.Box(mb, foot + new Vector3(0, (kHi.Y + 0.5f - cHi.Y) * 0.5f, 0), new Vector3(0.13f, kHi.Y + 0.5f - cHi.Y, 0.13f), trim);
                LowPoly.Box(mb, new Vector3(foot.X, kHi.Y + 0.5f, foot.Z), new Vector3(0.16f, 0.05f, 0.16f), dark);
            }

        // Bumpers, a number plate and tow hook.
        var fb = b.FrontBumper ?? new BodyBox { Center = new Vector3(0, cLo.Y + 0.15f, cHi.Z + 0.08f), Size = new Vector3(chassis.Size.X + 0.04f, 0.28f, 0.16f), Color = new Vector4(0.3f, 0.3f, 0.3f, 1) };
        var rb = b.RearBumper ?? new BodyBox { Center = new Vector3(0, cLo.Y + 0.15f, cLo.Z - 0.08f), Size = new Vector3(chassis.Size.X + 0.04f, 0.28f, 0.16f), Color = new Vector4(0.3f, 0.3f, 0.3f, 1) };
        LowPoly.Box(mb, fb.Center, fb.Size, C(fb.Color));
        LowPoly.Box(mb, rb.Center, rb.Size, C(rb.Color));
        var plate = new Color(0.95f, 0.85f, 0.2f, 1f);
        LowPoly.BoxMinMax(fine, new Vector3(-0.26f, rb.Center.Y - 0.07f, lo(rb).Z - 0.012f), new Vector3(0.26f, rb.Center.Y + 0.07f, lo(rb).Z), plate);
        LowPoly.BoxMinMax(fine, new Vector3(-0.26f, fb.Center.Y - 0.07f, hi(fb).Z), new Vector3(0.26f, fb.Center.Y + 0.07f, hi(fb).Z + 0.012f), plate);

        // Head lights: dark housings on the body, lit lenses in their own mesh.
        foreach (var p in b.HeadLights)
        {
            // On the front face when the point is near it, whatever the exact depth in the file.
            float face = MathF.Max(frontFace, cHi.Z);
            float fz = MathF.Abs(p.Z - face) < 0.3f ? face : p.Z;
            var size = new Vector3(0.3f, 0.16f, 0.04f);
            LowPoly.Box(fine, new Vector3(p.X, p.Y, fz + 0.005f), size + new Vector3(0.06f, 0.06f, 0f), dark);
            LowPoly.Box(lamps, new Vector3(p.X, p.Y, fz + 0.03f), size, Color.white);
        }

        // Tail lamps (dark red when off; the brake-light lenses cover them when lit).
        var brakes = b.BrakeLights.Length > 0 ? b.BrakeLights : DefaultBrakeLights(def, chassis);
        foreach (var p in brakes)
            LowPoly.Box(fine, p + new Vector3(0, 0, -0.015f), new Vector3(0.16f, 0.22f, 0.035f), new Color(0.42f, 0.05f, 0.04f, 1f));

        // Exhaust pipes ending at the flame points.
        var exhausts = b.Exhausts.Length > 0 ? b.Exhausts : new[] { new Vector3(-0.35f * chassis.Size.X, chassis.Center.Y - chassis.Size.Y * 0.25f, cLo.Z), new Vector3(0.35f * chassis.Size.X, chassis.Center.Y - chassis.Size.Y * 0.25f, cLo.Z) };
        // A pipe that would end inside the rear bumper pokes out past it; its flame moves back with it.
        var shifts = new float[exhausts.Length];
        for (int i = 0; i < exhausts.Length; i++)
        {
            var p = exhausts[i];
            float tip = p.Z;
            bool behindBumper = MathF.Abs(p.Y - rb.Center.Y) < rb.Size.Y * 0.5f + 0.06f && MathF.Abs(p.X) < rb.Size.X * 0.5f;
            if (behindBumper) tip = MathF.Min(p.Z, lo(rb).Z - 0.05f);
            shifts[i] = p.Z - tip;
            var t = new Vector3(p.X, p.Y, tip);
            LowPoly.PipeZ(fine, t + new Vector3(0, 0, 0.5f), t + new Vector3(0, 0, 0.02f), 0.055f, 8, new Color(0.35f, 0.35f, 0.36f, 1f));
            LowPoly.PipeZ(fine, t + new Vector3(0, 0, 0.02f), t, 0.065f, 8, new Color(0.12f, 0.12f, 0.12f, 1f));
        }

        // Near, the small parts cover some of the big ones' faces and the other way round; far, the big ones stand alone.
        var big = mb.ToMesh(def.ResourceName + "_BodyLow");
        var small = fine.ToMesh();
        var lowBody = Trim(0, big);
        var full = new ShapeMeshBuilder { color = Color.white };
        full.AddMesh(Trim(1, big, small)).AddMesh(Trim(2, small, big));
        var body = full.ToMesh(def.ResourceName + "_Body");
        // A speck on the horizon or the mini-map: frame, painted sides, cab and load as four boxes.
        var speck = new ShapeMeshBuilder();
        LowPoly.BoxMinMax(speck, new Vector3(-frameHalf, cLo.Y, cLo.Z), new Vector3(frameHalf, sillLo, cHi.Z), frameCol);
        LowPoly.BoxMinMax(speck, new Vector3(-bodyHalf, sillLo, cLo.Z), new Vector3(bodyHalf, cHi.Y, cHi.Z), paint);
        LowPoly.BoxMinMax(speck, kLo, kHi, paint);
        if (cargo != null) LowPoly.BoxMinMax(speck, lo(cargo), hi(cargo), C(cargo.Color));
        var speckBody = Trim(3, speck.ToMesh(def.ResourceName + "_BodySpeck"));
        if (like != null)
        {
            // The other parts are the same in every paint: the repaint shares them, stand-ins set already.
            BodyStandIns(def, body, lowBody, speckBody, like.wheel, like.wheelTen, like.wheelHex);
            return new Parts
            {
                body = body, glass = like.glass, lamps = like.lamps, wheel = like.wheel, wheelLeft = like.wheelLeft,
                shadow = like.shadow, brakeLights = like.brakeLights, exhaustShift = like.exhaustShift,
                wheelTen = like.wheelTen, wheelHex = like.wheelHex,
            };
        }
        var lampMesh = lamps.ToMesh(def.ResourceName + "_HeadLights");
        MeshLod.Set(lampMesh, null, SpeckPixels);
        var glassMesh = glass.ToMesh(def.ResourceName + "_Glass");
        var parts = new Parts
        {
            body = body,
            glass = glassMesh,
            lamps = lampMesh,
            wheel = Wheel(w, 1f),
            wheelLeft = Wheel(w, -1f),
            shadow = ShadowQuad(chassis, w),
            brakeLights = brakes,
            exhaustShift = shifts,
            wheelTen = WheelLow(w, 10),
            wheelHex = WheelLow(w, 6),
        };
        kept.CopyTo(parts.kept, 0);
        StandIns(def, parts, lowBody, speckBody);
        return parts;
    }
}

/// <summary>Shows the flame cone while its exhaust's nitro particles flow, with a flicker in length.</summary>
public sealed class ExhaustFlame : Behaviour
{
    public ParticleSystem? source;
    public MeshRenderer? flame;
    [NonSerialized] float phase;

    protected override void Start() => phase = transform.GetSiblingIndex() * 1.7f + transform.position.X;

    protected override void Update()
    {
        if (source == null || flame == null) return;
        bool on = source.isEmitting;
        if (flame.enabled != on) flame.enabled = on;
        if (!on) return;
        phase += Time.deltaTime * 37f;
        float f = 0.8f + 0.15f * MathF.Sin(phase) + 0.1f * MathF.Sin(phase * 2.3f + 1f);
        transform.localScale = new Vector3(1f, 1f, f);
    }
}
