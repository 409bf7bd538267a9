using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Content.Art;

/// <summary>The cheaper stand-ins far things are drawn with must still cover, and sit under, what they replace.</summary>
public class DetailLevelTests
{
    public DetailLevelTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        VehicleBuilder.ClipProvider = null;
    }

    static TrackData Track(string id)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "tracks", id + ".json");
            if (File.Exists(path)) return TrackData.Load(path);
        }
        throw new FileNotFoundException($"content/tracks/{id}.json not found above the test folder");
    }

    /// <summary>Area of the triangles seen from above: skirts add none, holes take some away.</summary>
    static double AreaFromAbove(Mesh m)
    {
        double sum = 0;
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            sum += Math.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) * 0.5;
        }
        return sum;
    }

    [Theory]
    [InlineData("dune_speedway")]
    [InlineData("red_canyon")]
    public void Landscape_tiles_cover_the_ground_at_every_detail_and_coarse_ground_stays_under_the_fine(string id)
    {
        var built = TrackBuilder.Build(Track(id));
        SceneArt.DecorateTrack(built);
        var whole = built.root.transform.Find("Terrain")!.GetComponent<MeshRenderer>()!.mesh!;
        var tiles = MeshLod.Pieces(whole);
        Assert.NotNull(tiles);

        var fineHeight = new Dictionary<(float, float), float>();
        foreach (var v in whole.vertices) fineHeight[(v.X, v.Z)] = v.Y;
        double full = 0, half = 0, quarter = 0;
        foreach (var tile in tiles!)
        {
            // Near: itself; 200 m off: half detail; a kilometre off: quarter detail.
            float radius = tile.bounds.extents.Length();
            Assert.Same(tile, MeshLod.Pick(tile, float.MaxValue));
            var h = MeshLod.Pick(tile, radius * 623f / 200f)!;
            var q = MeshLod.Pick(tile, radius * 623f / 1000f)!;
            Assert.NotSame(tile, h);
            Assert.NotSame(h, q);
            Assert.True(q.triangles.Length < h.triangles.Length && h.triangles.Length < tile.triangles.Length);
            foreach (var m in new[] { tile, h, q })
            {
                Assert.True(LowPoly.IsValid(m, out var problem), problem);
                foreach (var v in m.vertices)
                    Assert.True(v.Y <= fineHeight[(v.X, v.Z)] + 1e-4f, $"{m.name} rises {v.Y - fineHeight[(v.X, v.Z)]} m above the ground at {v}");
            }
            full += AreaFromAbove(tile); half += AreaFromAbove(h); quarter += AreaFromAbove(q);
        }
        double area = AreaFromAbove(whole);
        Assert.Equal(area, full, area * 1e-6);
        Assert.Equal(area, half, area * 1e-6);
        Assert.Equal(area, quarter, area * 1e-6);
    }

    [Fact]
    public void Props_drawn_in_pieces_are_every_prop_once_and_only_small_ones_drop_out_first()
    {
        var built = TrackBuilder.Build(Track("dune_speedway"));
        SceneArt.DecorateTrack(built);
        var whole = built.propMesh!;
        var pieces = MeshLod.Pieces(whole)!;
        Assert.Equal(whole.triangles.Length, pieces.Sum(p => p.triangles.Length));
        Assert.Contains(pieces, p => p.name == "PropsSmall");
        // At the same distance a piece of large props outlasts a piece of small ones of the same size.
        foreach (var p in pieces)
        {
            float radius = p.bounds.extents.Length();
            float pixelsAt500m = radius * 623f / 500f;
            Assert.Equal(p.name == "PropsSmall", MeshLod.Pick(p, pixelsAt500m) == null);
        }
    }

    /// <summary>Surface area of the triangles by vertex colour (of each triangle's first corner), upright faces only if asked.</summary>
    static Dictionary<Vector4, double> AreaByColour(Mesh m, bool upright = false)
    {
        var areas = new Dictionary<Vector4, double>();
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            if (upright && MathF.Abs(m.normals[m.triangles[i]].Y) > 0.5f) continue;
            var colour = m.colors[m.triangles[i]];
            areas[colour] = areas.GetValueOrDefault(colour) + Vector3.Cross(b - a, c - a).Length() * 0.5;
        }
        return areas;
    }

    static readonly Vector4 KerbRed = new(0.82f, 0.1f, 0.08f, 1f);

    [Theory]
    [InlineData("dune_speedway")]
    [InlineData("red_canyon")]
    public void Road_pieces_are_the_whole_picture_and_far_ones_go_plain_but_keep_their_kerbs(string id)
    {
        var built = TrackBuilder.Build(Track(id));
        SceneArt.DecorateTrack(built);
        var picture = built.roadMesh!;
        var pieces = MeshLod.Pieces(picture)!;
        Assert.Equal(picture.triangles.Length, pieces.Sum(p => p.triangles.Length));
        Assert.Equal(AreaFromAbove(picture), pieces.Sum(AreaFromAbove), AreaFromAbove(picture) * 1e-6);
        int straights = 0, bends = 0, farther = 0;
        foreach (var p in pieces)
        {
            Assert.True(LowPoly.IsValid(p, out var problem), problem);
            if (MeshLod.Pick(p, 1f) == p) { Assert.Equal("RoadStart", p.name); continue; }
            // 200 m off and a kilometre off: each stand-in checked against the full piece.
            float radius = p.bounds.extents.Length();
            var far = MeshLod.Pick(p, radius * 623f / 200f)!;
            var farthest = MeshLod.Pick(p, radius * 623f / 1000f)!;
            // Only a bend too tight for longer spans keeps its picture at 200 m.
            if (far == p) far = farthest;
            if (far == p) continue;
            if (farthest != far)
            {
                farther++;
                Assert.True(farthest.triangles.Length < far.triangles.Length);
            }
            double kerb = AreaByColour(p).GetValueOrDefault(KerbRed);
            if (kerb == 0) straights++; else bends++;
            foreach (var m in new[] { far, farthest })
            {
                Assert.True(LowPoly.IsValid(m, out problem), problem);
                // A plain piece still spans the full width of the road and shoulders, and covers the same ground.
                Assert.True(Vector3.Distance(p.bounds.size, m.bounds.size) < 0.5f, $"{m.bounds.size} against {p.bounds.size}");
                Assert.Equal(AreaFromAbove(p), AreaFromAbove(m), AreaFromAbove(p) * 0.01);
                double farKerb = AreaByColour(m).GetValueOrDefault(KerbRed);
                if (kerb == 0)
                {
                    Assert.True(m.triangles.Length * 3 < p.triangles.Length, $"{m.triangles.Length} of {p.triangles.Length}");
                    Assert.Equal(0, farKerb);
                }
                else
                {
                    // Far bends keep every red block of their kerbs, in fewer triangles.
                    Assert.True(m.triangles.Length * 3 < p.triangles.Length * 2, $"{m.triangles.Length} of {p.triangles.Length}");
                    Assert.Equal(kerb, farKerb, kerb * 0.02);
                }
            }
        }
        Assert.True(farther > 0, "no piece has a plainer stand-in for a kilometre off");
        Assert.True(straights > 0 && bends > 0, $"{straights} straight and {bends} curved pieces");
    }

    [Theory]
    [InlineData("dune_speedway")]
    [InlineData("red_canyon")]
    public void Barrier_pieces_are_the_whole_barrier_and_far_ones_keep_the_stripes_in_fewer_triangles(string id)
    {
        var built = TrackBuilder.Build(Track(id));
        SceneArt.DecorateTrack(built);
        var whole = built.barrierMesh!;
        var pieces = MeshLod.Pieces(whole)!;
        Assert.True(pieces.Length > 4);
        Assert.Equal(whole.triangles.Length, pieces.Sum(p => p.triangles.Length));
        var wholeAreas = AreaByColour(whole);
        var pieceAreas = new Dictionary<Vector4, double>();
        foreach (var p in pieces)
        {
            foreach (var (colour, area) in AreaByColour(p)) pieceAreas[colour] = pieceAreas.GetValueOrDefault(colour) + area;
            var far = MeshLod.Pick(p, 1f)!;
            Assert.NotSame(p, far);
            Assert.True(LowPoly.IsValid(far, out var problem), problem);
            Assert.True(far.triangles.Length * 3 <= p.triangles.Length * 2, $"{far.triangles.Length} of {p.triangles.Length}");
            Assert.True(Vector3.Distance(p.bounds.min, far.bounds.min) < 0.1f && Vector3.Distance(p.bounds.max, far.bounds.max) < 0.1f);
            // Each colour covers the same faces near and far: no stripe is lost or painted over.
            var near = AreaByColour(p, upright: true);
            var farAreas = AreaByColour(far, upright: true);
            Assert.Equal(near.Count, farAreas.Count);
            foreach (var (colour, area) in farAreas) Assert.Equal(near[colour], area, near[colour] * 0.01);
        }
        foreach (var (colour, area) in wholeAreas) Assert.Equal(area, pieceAreas[colour], area * 1e-4);
    }

    [Theory]
    [InlineData("SandHopper")]
    [InlineData("CargoTitan")]
    public void Far_trucks_keep_their_outline_with_fewer_triangles(string name)
    {
        var def = VehicleLoader.LoadGarage().First(v => v.ResourceName == name);
        var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        SceneArt.DecorateVehicle(truck, def);
        var body = truck.transform.Find("Body")!.GetComponent<MeshRenderer>()!.mesh!;
        var wheel = truck.transform.Find("FL_Wheel/Tyre")!.GetComponent<MeshRenderer>()!.mesh!;
        // Far off, one mesh stands in for the body and its four wheels, in well under two thirds of their triangles.
        var farTruck = MeshLod.Pick(body, TruckArt.BodyDetailPixels - 1f)!;
        Assert.Null(MeshLod.Pick(wheel, TruckArt.BodyDetailPixels - 1f));
        int parts = body.triangles.Length + 4 * wheel.triangles.Length;
        Assert.True(farTruck.triangles.Length * 3 < parts * 2, $"{farTruck.triangles.Length} of {parts}");
        Assert.True(LowPoly.IsValid(farTruck, out var problem), problem);
        // The same outline, mud flaps, mirrors and wheels included, so the truck does not change shape as it recedes.
        var outline = body.bounds;
        foreach (var node in VehicleBuilder.WheelNames)
        {
            var t = truck.transform.Find(node + "_Wheel")!;
            outline.Encapsulate(t.localPosition + wheel.bounds.min);
            outline.Encapsulate(t.localPosition + wheel.bounds.max);
        }
        Assert.True(Vector3.Distance(outline.min, farTruck.bounds.min) < 0.1f && Vector3.Distance(outline.max, farTruck.bounds.max) < 0.1f,
            $"{farTruck.bounds.min}..{farTruck.bounds.max} against {outline.min}..{outline.max}");
        // Further off, ever fewer triangles down to the few boxes of the mini-map.
        var previous = farTruck;
        foreach (float pixels in new[] { 20f, 5f, 1f })
        {
            var m = MeshLod.Pick(body, pixels)!;
            Assert.True(m.triangles.Length <= previous.triangles.Length, $"{m.name} at {pixels} px: {m.triangles.Length} of {previous.triangles.Length}");
            Assert.True(LowPoly.IsValid(m, out problem), problem);
            previous = m;
        }
        Assert.True(previous.triangles.Length <= 4 * 12 * 3, $"{previous.name}: {previous.triangles.Length}");

        // The spokes and hub face outwards on both sides of the truck: most of the wheel's vertices lie on its outer half.
        foreach (var (node, outward) in new[] { ("FL", -1f), ("RL", -1f), ("FR", 1f), ("RR", 1f) })
        {
            var m = truck.transform.Find(node + "_Wheel/Tyre")!.GetComponent<MeshRenderer>()!.mesh!;
            int outer = m.vertices.Count(v => v.X * outward > 0), inner = m.vertices.Count(v => v.X * outward < 0);
            Assert.True(outer > inner * 2, $"{node}: {outer} outer against {inner} inner");
        }
    }

    /// <summary>What a perspective view at 1280x720 draws for each part of a truck seen from <paramref name="eye"/>, picked as the renderer picks.</summary>
    static List<(Transform at, Mesh drawn, float ownPixels)> DrawnFrom(GameObject truck, Vector3 eye)
    {
        const float PixelsPerMetreAtOne = 623f;
        float Pixels(Bounds box, Matrix4x4 world)
        {
            var b = MeshRendererBounds(box, world);
            float nearest = Vector3.Max(Vector3.Abs(b.center - eye) - b.extents, Vector3.Zero).Length();
            return b.extents.Length() * PixelsPerMetreAtOne / MathF.Max(nearest, 1e-3f);
        }
        var drawn = new List<(Transform, Mesh, float)>();
        foreach (var r in truck.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.sharedMaterial == ArtMaterials.Shadow || r.mesh is not { } mesh) continue;
            float own = Pixels(mesh.bounds, r.transform.localToWorldMatrix);
            float pick = MeshLod.SizeFrame(mesh, r.transform, out var frame, out var box) ? Pixels(box, frame.localToWorldMatrix) : own;
            if (own >= 0.5f && MeshLod.Pick(mesh, pick) is { } m) drawn.Add((r.transform, m, own));
        }
        return drawn;
    }

    static Bounds MeshRendererBounds(Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.center, m);
        var e = b.extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }

    [Fact]
    public void A_receding_truck_draws_each_wheel_and_its_windows_exactly_once_at_every_distance()
    {
        foreach (var def in VehicleLoader.LoadGarage())
        {
            var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
            SceneArt.DecorateVehicle(truck, def);
            var w = def.Wheels;
            var cab = def.Body.Cab!;
            float hw = cab.Size.X * 0.5f, top = cab.Center.Y + cab.Size.Y * 0.5f;
            // The baked wheels stand where the builder puts the wheel nodes.
            var rest = TruckArt.WheelRestPositions(w);
            for (int i = 0; i < 4; i++) Assert.Equal(rest[i], truck.transform.Find(VehicleBuilder.WheelNames[i] + "_Wheel")!.localPosition);

            var body = truck.transform.Find("Body")!;
            var nearWheel = truck.transform.Find("FL_Wheel/Tyre")!.GetComponent<MeshRenderer>()!.mesh!;
            float wheelRadius = nearWheel.bounds.extents.Length();
            int fullWheel = nearWheel.triangles.Length;
            bool baked = false, merged = false;
            foreach (var dir in new[] { new Vector3(0, 0.3f, -1f), new Vector3(1f, 0.5f, 0.2f), new Vector3(-0.6f, 0.2f, 1f) })
                for (float d = 3f; d < 900f; d *= 1.04f)
                {
                    var drawn = DrawnFrom(truck, Vector3.Normalize(dir) * d);
                    var bodyMesh = drawn.Single(x => x.at == body).drawn;
                    for (int i = 0; i < 4; i++)
                    {
                        var tyre = truck.transform.Find(VehicleBuilder.WheelNames[i] + "_Wheel/Tyre");
                        var own = drawn.Where(x => x.at == tyre).ToList();
                        // A wheel baked into the body shows as tyre below the frame, within the wheel's own place.
                        var p = rest[i];
                        bool inBody = bodyMesh.vertices.Any(v => MathF.Abs(v.X - p.X) <= w.Width * 0.5f + 0.01f
                            && MathF.Abs(v.Z - p.Z) <= w.Radius + 0.01f && v.Y <= p.Y - w.Radius * 0.7f);
                        baked |= inBody;
                        merged |= inBody && own.Count == 0;
                        Assert.False(inBody && own.Count > 0, $"{def.ResourceName} {VehicleBuilder.WheelNames[i]} drawn twice at {d:F1} m ({bodyMesh.name})");
                        // Still its own but small, it has lost its spokes about where its own size says so.
                        foreach (var x in own)
                            if (x.ownPixels < TruckArt.WheelDetailPixels * 0.75f)
                                Assert.True(x.drawn.triangles.Length < fullWheel, $"{def.ResourceName} {VehicleBuilder.WheelNames[i]} in full at {x.ownPixels:F1} px");
                        // A wheel is only left out where it would be under a pixel and a half on its own.
                        float ownPixels = wheelRadius * 623f / d;
                        if (!inBody && own.Count == 0)
                            Assert.True(ownPixels < 2f, $"{def.ResourceName} {VehicleBuilder.WheelNames[i]} missing at {d:F1} m ({bodyMesh.name})");
                    }
                    // Windows are drawn while the body has its glasshouse (a roof narrower than the cab) and not on a speck.
                    bool glasshouse = bodyMesh.vertices.Any(v => MathF.Abs(v.Y - top) < 1e-4f && MathF.Abs(v.X) < hw * 0.9f);
                    bool glass = drawn.Any(x => x.at.name == "Glass");
                    Assert.True(glasshouse == glass, $"{def.ResourceName}: windows {(glass ? "over a speck" : "missing")} at {d:F1} m ({bodyMesh.name})");
                }
            Assert.True(baked && merged, $"{def.ResourceName}: the wheels are never baked into the body");
        }
    }
}
