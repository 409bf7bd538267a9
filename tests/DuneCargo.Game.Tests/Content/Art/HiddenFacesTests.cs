using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;
using DuneCargo.Game.Content.Art;
using DuneCargo.Game.Race;

namespace DuneCargo.Game.Tests.Content.Art;

/// <summary>Leaving out the faces boxes hide must not change what any camera sees.</summary>
public class HiddenFacesTests
{
    public HiddenFacesTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        VehicleBuilder.ClipProvider = null;
    }

    /// <summary>
    /// The nearest face turned towards a ray, as the depth test with back faces culled picks it: its distance and
    /// the colours of every face at that depth (faces in one plane may show either).
    /// </summary>
    static (float distance, HashSet<Vector4> colours) FirstSeen(Mesh m, Vector3 from, Vector3 dir)
    {
        float best = float.MaxValue;
        var colours = new HashSet<Vector4>();
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            Vector3 e1 = b - a, e2 = c - a;
            if (Vector3.Dot(Vector3.Cross(e1, e2), dir) >= 0) continue; // turned away: culled
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = from - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < -1e-5f || u > 1 + 1e-5f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            if (v < -1e-5f || u + v > 1 + 1e-5f) continue;
            float d = Vector3.Dot(e2, q) / det;
            if (d <= 0) continue;
            if (d < best - 1e-4f) { best = d; colours.Clear(); }
            if (d <= best + 1e-4f) colours.Add(m.colors[t[i]]);
        }
        return (best, colours);
    }

    /// <summary>Rays from all round at points across the mesh's bounds: both meshes must show the same first face on each.</summary>
    static void AssertSameFromEverywhere(Mesh full, Mesh trimmed, int rays)
    {
        var rng = new Random(7);
        var b = full.bounds;
        int seen = 0;
        for (int k = 0; k < rays; k++)
        {
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            var target = b.min + new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * b.size;
            var from = target - dir * (b.size.Length() + 1f);
            var (d0, c0) = FirstSeen(full, from, dir);
            var (d1, c1) = FirstSeen(trimmed, from, dir);
            if (d0 == float.MaxValue) { Assert.True(d1 == float.MaxValue, $"{trimmed.name}: a face where there was none, ray {k}"); continue; }
            seen++;
            Assert.True(MathF.Abs(d0 - d1) < 1e-3f, $"{trimmed.name}: ray {k} meets a face at {d1} instead of {d0}");
            Assert.True(c1.IsSubsetOf(c0), $"{trimmed.name}: ray {k} sees another colour");
        }
        Assert.True(seen > rays / 3, $"{full.name}: only {seen} of {rays} rays hit");
    }

    [Fact]
    public void Boxes_inside_or_against_others_lose_the_faces_they_hide_and_nothing_seen()
    {
        var mb = new ShapeMeshBuilder();
        var red = new Color(1, 0, 0, 1); var blue = new Color(0, 0, 1, 1); var green = new Color(0, 1, 0, 1);
        LowPoly.BoxMinMax(mb, new Vector3(-1, 0, -2), new Vector3(1, 1, 2), red);            // a slab
        LowPoly.BoxMinMax(mb, new Vector3(-0.8f, 1, -1), new Vector3(0.8f, 1.8f, 1), blue);   // standing on it
        LowPoly.BoxMinMax(mb, new Vector3(-0.2f, 0.2f, -0.2f), new Vector3(0.2f, 0.6f, 0.2f), green); // buried in it
        LowPoly.BoxMinMax(mb, new Vector3(1, 0, -2), new Vector3(1.5f, 1, 0), green);       // against its side, flush top and end
        LowPoly.BoxMinMax(mb, new Vector3(-1.2f, 0.5f, 1.5f), new Vector3(-0.9f, 1.3f, 1.7f), blue); // half in, half out
        LowPoly.BoxMinMax(mb, new Vector3(3, 0, 0), new Vector3(4, 1, 1), red);                // two blocks side by side
        LowPoly.BoxMinMax(mb, new Vector3(4, 0, 0.2f), new Vector3(5, 1, 1), red);
        LowPoly.BoxMinMax(mb, new Vector3(3, 1, 0.2f), new Vector3(5, 1.2f, 1), blue);          // and a plank over both
        var full = mb.ToMesh("Fixture");
        var trimmed = TruckArt.WithoutHidden(full);

        // The buried box (12), the foot of the standing one (2) and the face flush against the slab (2) go; the
        // slab's side there is longer than what covers it and stays. Of the blocks, the face of the shorter one
        // against the other (2), its top (2) and the plank's underside, covered by the two together (2), go.
        Assert.True(trimmed.triangles.Length / 3 == full.triangles.Length / 3 - 22, $"{trimmed.triangles.Length / 3} of {full.triangles.Length / 3}");
        Assert.True(trimmed.vertexCount < full.vertexCount);
        Assert.True(LowPoly.IsValid(trimmed, out var problem), problem);
        AssertSameFromEverywhere(full, trimmed, 3000);
    }

    [Fact]
    public void Every_truck_looks_the_same_without_its_hidden_faces_near_and_far()
    {
        foreach (var def in VehicleLoader.LoadGarage())
        {
            var full = TruckArt.FreshBody(def, withHidden: true);
            var trimmed = TruckArt.FreshBody(def, withHidden: false);
            Assert.True(trimmed.triangles.Length < full.triangles.Length, $"{def.ResourceName}: nothing left out");
            AssertSameFromEverywhere(full, trimmed, 1500);
            foreach (float pixels in new[] { TruckArt.BodyDetailPixels - 1f, 1f })
                AssertSameFromEverywhere(MeshLod.Pick(full, pixels)!, MeshLod.Pick(trimmed, pixels)!, 800);
        }
    }

    [Fact]
    public void Two_paints_of_one_truck_kind_each_get_their_own_colours_on_the_faces_building_that_paint_alone_keeps()
    {
        // A kind with a cargo box: the paint covers cab and box, and their boxes hide faces of each other.
        var def = VehicleLoader.LoadGarage().First(d => d.ResourceName == "CargoTitan");
        Vector4 red = RacerLiveries.Palette[0], blue = RacerLiveries.Palette[1];
        var bodies = new List<Mesh>();
        foreach (var paint in new[] { red, blue })
        {
            var truck = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
            TruckArt.Decorate(truck, def);
            TruckArt.Repaint(truck, def, paint);
            var body = truck.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh!;
            var alone = TruckArt.FreshBody(def, withHidden: false, paint);
            // Near and every stand-in down to the mini-map's speck.
            for (float pixels = 200f; pixels > 0.5f; pixels *= 0.9f)
            {
                Mesh got = MeshLod.Pick(body, pixels)!, want = MeshLod.Pick(alone, pixels)!;
                Assert.True(got.name == want.name, $"{pixels} px: {got.name} instead of {want.name}");
                Assert.Equal(want.vertices, got.vertices);
                Assert.Equal(want.normals, got.normals);
                Assert.Equal(want.colors, got.colors);
                Assert.Equal(want.triangles, got.triangles);
            }
            bodies.Add(body);
        }
        Assert.Equal(bodies[0].triangles, bodies[1].triangles);
        Assert.Contains(red, bodies[0].colors);
        Assert.DoesNotContain(blue, bodies[0].colors);
        Assert.Contains(blue, bodies[1].colors);
        Assert.DoesNotContain(red, bodies[1].colors);
    }
}
