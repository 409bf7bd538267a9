using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

// The finish gantry, checkpoint arches and speed-trap gates on the marker objects of their triggers.
public static partial class TrackArt
{
    // ------------------------------------------------------------------ markers

    /// <summary>Total width the gate structures span: the road, both shoulders and barriers, and a metre spare.</summary>
    static float GateSpan(BuiltTrack t) => t.data.width + 2f * t.data.shoulder + 2f * TrackBuilder.BarrierThickness + 1.6f;

    /// <summary>The marker object under a trigger, standing on the road surface (made if the builder made none).</summary>
    static GameObject MarkerObject(GameObject trigger)
    {
        var marker = trigger.transform.Find("Marker")?.gameObject ?? new GameObject("Marker", trigger.transform);
        var box = trigger.GetComponent<BoxCollider>();
        // Trigger boxes stand half a metre into the road; their marker sits on the road surface.
        float h = box != null ? box.size.Y : 8f;
        marker.transform.localPosition = new Vector3(0, -(h * 0.5f - 0.5f), 0);
        marker.transform.localRotation = Quaternion.Identity;
        marker.layer = trigger.layer;
        return marker;
    }

    static void Marker(GameObject trigger, (Mesh frame, Vector3 bannerCentre, Vector2 bannerSize) gate, Texture banner)
    {
        var marker = MarkerObject(trigger);
        MeshRenderer.Attach(marker, gate.frame, ArtMaterials.Structure);
        var b = marker.transform.Find("Banner")?.gameObject ?? new GameObject("Banner", marker.transform) { layer = marker.layer };
        MeshRenderer.Attach(b, BannerMesh(gate.bannerCentre, gate.bannerSize), ArtMaterials.Sign(banner));
    }

    /// <summary>A banner seen the right way round from both directions (two faces back to back, across the road).</summary>
    public static Mesh BannerMesh(Vector3 centre, Vector2 size)
    {
        var mb = new ShapeMeshBuilder { color = Color.white };
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        for (int s = -1; s <= 1; s += 2)
        {
            float z = centre.Z + s * 0.03f;
            var n = new Vector3(0, 0, s);
            // Facing −z (towards oncoming racers) the viewer's right is +x; facing +z it is −x.
            float u0 = s < 0 ? 0f : 1f, u1 = 1f - u0;
            mb.AddQuad(new Vector3(centre.X - hx, centre.Y - hy, z), new Vector3(centre.X - hx, centre.Y + hy, z),
                new Vector3(centre.X + hx, centre.Y + hy, z), new Vector3(centre.X + hx, centre.Y - hy, z), n, n, n, n,
                new(u0, 0), new(u0, 1), new(u1, 1), new(u1, 0));
        }
        return mb.ToMesh("Banner");
    }

    static (Mesh, Vector3, Vector2) FinishGantry(BuiltTrack t)
    {
        float span = GateSpan(t), hx = span * 0.5f;
        const float H = 7.2f, Tower = 0.9f;
        var mb = new ShapeMeshBuilder();
        var grey = new Color(0.78f, 0.78f, 0.8f, 1f);
        var dark = new Color(0.18f, 0.18f, 0.2f, 1f);
        var red = new Color(0.8f, 0.12f, 0.1f, 1f);
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * hx;
            // Lattice tower: four legs, cross bars every metre and a concrete foot.
            LowPoly.BoxMinMax(mb, new Vector3(x - 0.8f, -1.5f, -0.8f), new Vector3(x + 0.8f, 0.6f, 0.8f), new Color(0.7f, 0.68f, 0.64f, 1f));
            for (int lx = -1; lx <= 1; lx += 2)
                for (int lz = -1; lz <= 1; lz += 2)
                    LowPoly.Post(mb, new Vector3(x + lx * Tower * 0.5f, 0.6f, lz * Tower * 0.5f), 0.14f, H - 0.6f, grey);
            for (float y = 1.4f; y < H; y += 1.1f)
            {
                LowPoly.Box(mb, new Vector3(x, y, -Tower * 0.5f), new Vector3(Tower, 0.08f, 0.08f), grey);
                LowPoly.Box(mb, new Vector3(x, y, Tower * 0.5f), new Vector3(Tower, 0.08f, 0.08f), grey);
                LowPoly.Box(mb, new Vector3(x - Tower * 0.5f, y, 0), new Vector3(0.08f, 0.08f, Tower), grey);
                LowPoly.Box(mb, new Vector3(x + Tower * 0.5f, y, 0), new Vector3(0.08f, 0.08f, Tower), grey);
            }
            // Red and white bands low on the tower, where a truck might meet it.
            for (int k = 0; k < 3; k++)
                LowPoly.Box(mb, new Vector3(x, 0.9f + k * 0.6f, 0), new Vector3(Tower + 0.06f, 0.3f, Tower + 0.06f), k % 2 == 0 ? red : Color.white);
        }
        // Truss beam across the top: two chords and vertical ties.
        LowPoly.Box(mb, new Vector3(0, H + 0.9f, 0), new Vector3(span + Tower, 0.16f, 0.9f), grey);
        LowPoly.Box(mb, new Vector3(0, H, 0), new Vector3(span + Tower, 0.16f, 0.9f), grey);
        for (float x = -hx; x <= hx; x += 1.5f)
        {
            LowPoly.Box(mb, new Vector3(x, H + 0.45f, -0.4f), new Vector3(0.08f, 0.9f, 0.08f), grey);
            LowPoly.Box(mb, new Vector3(x, H + 0.45f, 0.4f), new Vector3(0.08f, 0.9f, 0.08f), grey);
        }
        // Start lights: a dark board with five lamps facing the grid.
        LowPoly.Box(mb, new Vector3(0, H + 1.6f, 0), new Vector3(3.4f, 0.7f, 0.3f), dark);
        for (int i = 0; i < 5; i++)
            LowPoly.Box(mb, new Vector3(-1.3f + i * 0.65f, H + 1.6f, -0.17f), new Vector3(0.36f, 0.36f, 0.06f), new Color(0.45f, 0.06f, 0.05f, 1f));
        var banner = new Vector2(span - 2.4f, 1.9f);
        return (mb.ToMesh("FinishGantry"), new Vector3(0, H - 0.15f - banner.Y * 0.5f, 0), banner);
    }

    /// <summary>An inflatable-style arch, blue and white in segments, with its banner hung under the crown.</summary>
    static (Mesh, Vector3, Vector2) CheckpointArch(BuiltTrack t)
    {
        float span = GateSpan(t), R = span * 0.5f;
        const float H = 7.5f, Tube = 0.9f;
        var mb = new ShapeMeshBuilder();
        var blue = new Color(0.12f, 0.45f, 0.85f, 1f);
        const int Seg = 14;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < Seg; i++)
        {
            float a0 = MathF.PI * i / Seg, a1 = MathF.PI * (i + 1) / Seg;
            Vector3 P(float a) => new(-R * MathF.Cos(a), -0.4f + (H + 0.4f) * MathF.Sin(a), 0);
            Vector3 N(float a) => Vector3.Normalize(new Vector3(-MathF.Cos(a) / R, MathF.Sin(a) / (H + 0.4f), 0));
            var p0 = P(a0); var p1 = P(a1); var n0 = N(a0) * Tube * 0.5f; var n1 = N(a1) * Tube * 0.5f;
            var zf = new Vector3(0, 0, Tube * 0.5f);
            // Ring corners: inner/outer × back/front at each end, in the block's corner order.
            c[0] = p0 - n0 - zf; c[1] = p1 - n1 - zf; c[2] = p1 - n1 + zf; c[3] = p0 - n0 + zf;
            c[4] = p0 + n0 - zf; c[5] = p1 + n1 - zf; c[6] = p1 + n1 + zf; c[7] = p0 + n0 + zf;
            var col = i % 2 == 0 ? blue : Color.white;
            LowPoly.Block(mb, c, col, col);
        }
        // Weighted feet.
        foreach (float s in new[] { -1f, 1f })
            LowPoly.BoxMinMax(mb, new Vector3(s * R - 0.8f, -1.2f, -0.8f), new Vector3(s * R + 0.8f, 0.35f, 0.8f), new Color(0.2f, 0.2f, 0.22f, 1f));
        var banner = new Vector2(MathF.Min(span * 0.55f, 14f), 1.5f);
        return (mb.ToMesh("CheckpointArch"), new Vector3(0, H - 0.9f - banner.Y * 0.5f, 0), banner);
    }

    /// <summary>A speed-trap gate: a thin orange-and-black beam on two poles, with a sign and a camera on each pole.</summary>
    static void SpeedTrapGate(BuiltTrack t, GameObject trigger)
    {
        float span = GateSpan(t), hx = span * 0.5f;
        const float H = 6.5f;
        var mb = new ShapeMeshBuilder();
        var grey = new Color(0.6f, 0.6f, 0.62f, 1f);
        var dark = new Color(0.12f, 0.12f, 0.13f, 1f);
        var orange = new Color(0.95f, 0.55f, 0.08f, 1f);
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * hx;
            LowPoly.BoxMinMax(mb, new Vector3(x - 0.5f, -1.5f, -0.5f), new Vector3(x + 0.5f, 0.3f, 0.5f), new Color(0.7f, 0.68f, 0.64f, 1f));
            LowPoly.Post(mb, new Vector3(x, 0.3f, 0), 0.3f, H, grey);
            // Camera box with its lens towards oncoming racers, and a flash lamp.
            LowPoly.Box(mb, new Vector3(x - s * 0.45f, 4.6f, -0.1f), new Vector3(0.5f, 0.45f, 0.8f), dark);
            LowPoly.Box(mb, new Vector3(x - s * 0.45f, 4.6f, -0.55f), new Vector3(0.24f, 0.24f, 0.1f), new Color(0.35f, 0.55f, 0.7f, 1f));
            LowPoly.Box(mb, new Vector3(x - s * 0.45f, 4.95f, -0.2f), new Vector3(0.3f, 0.14f, 0.2f), new Color(1f, 0.85f, 0.3f, 1f));
        }
        int blocks = Math.Max(6, (int)(span / 1.2f));
        float bw = span / blocks;
        for (int i = 0; i < blocks; i++)
            LowPoly.Box(mb, new Vector3(-hx + bw * (i + 0.5f), H + 0.1f, 0), new Vector3(bw, 0.45f, 0.35f), i % 2 == 0 ? orange : dark);
        var marker = MarkerObject(trigger);
        MeshRenderer.Attach(marker, mb.ToMesh("SpeedTrapGate"), ArtMaterials.Structure);

        // Signs on both poles, under the beam, readable from both directions.
        var signs = new ShapeMeshBuilder { color = Color.white };
        var size = new Vector2(3.2f, 2.4f);
        foreach (float s in new[] { -1f, 1f })
        {
            var centre = new Vector3(s * (hx - size.X * 0.5f - 0.3f), 2.4f + size.Y * 0.5f, 0f);
            signs.AddMesh(BannerMesh(centre, size));
        }
        var b = marker.transform.Find("Banner")?.gameObject ?? new GameObject("Banner", marker.transform) { layer = marker.layer };
        MeshRenderer.Attach(b, signs.ToMesh("SpeedTrapSigns"), ArtMaterials.Sign(ArtTextures.SpeedTrapSign));
    }
}
