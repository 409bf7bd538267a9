using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>
/// Low-poly props by kind ("rock", "cactus", "palm", "tyres", "cone", "flag", "stand", "tent", "crate", "tower",
/// "arch"), each standing on the origin at unit scale and facing +z, and the pass that places them: the props the
/// track lists beside the road, and a scatter of scenery over open country, merged into one mesh.
/// </summary>
public static class PropArt
{
    static readonly Dictionary<string, Mesh> templates = new();

    public static readonly string[] Kinds = { "rock", "cactus", "palm", "tyres", "cone", "flag", "stand", "tent", "crate", "tower", "arch", "lamp", "pine", "buoy", "pylon" };

    /// <summary>Kinds with a lit part, drawn again by <see cref="BuildGlow"/> with a material that ignores the light.</summary>
    static readonly Dictionary<string, Vector3> glowAt = new() { ["lamp"] = new Vector3(0, 1.35f, 0), ["buoy"] = new Vector3(0, 2.1f, 0) };

    /// <summary>The prop of a kind, or null for a kind there is no art for.</summary>
    public static Mesh? Template(string kind)
    {
        // Worker threads make tracks' props side by side: each model is made once, under the lock.
        lock (templates) return MakeTemplate(kind);
    }

    static Mesh? MakeTemplate(string kind)
    {
        if (templates.TryGetValue(kind, out var m)) return m;
        var mb = new ShapeMeshBuilder();
        switch (kind)
        {
            case "rock": Rock(mb); break;
            case "cactus": Cactus(mb); break;
            case "palm": Palm(mb); break;
            case "tyres": Tyres(mb); break;
            case "cone": Cone(mb); break;
            case "flag": Flag(mb); break;
            case "stand": Stand(mb); break;
            case "tent": Tent(mb); break;
            case "crate": Crate(mb); break;
            case "tower": Tower(mb); break;
            case "arch": Arch(mb); break;
            case "lamp": Lamp(mb); break;
            case "pine": Pine(mb); break;
            case "buoy": Buoy(mb); break;
            case "pylon": Pylon(mb); break;
            default: return null;
        }
        templates[kind] = m = mb.ToMesh("Prop_" + kind);
        return m;
    }

    /// <summary>
    /// All props of a track in one mesh, placed as the track data says (distance, side, metres beyond the barrier,
    /// scale, facing the road) on the landscape's height, plus the scenery scatter.
    /// </summary>
    public static Mesh Build(BuiltTrack t)
    {
        var line = t.line;
        var terrain = new TrackTerrain(t.data, line);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var q in line.position) { lo = Vector3.Min(lo, q); hi = Vector3.Max(hi, q); }
        const float Margin = 220f;
        var min = new Vector2(lo.X - Margin, lo.Z - Margin);
        var max = new Vector2(hi.X + Margin, hi.Z + Margin);
        var placed = new List<(Mesh prop, Matrix4x4 placement, (int x, int z, bool small) piece)>();
        foreach (var p in TrackProps.Placements(t, terrain, min, max, 200))
        {
            var prop = Template(p.kind);
            if (prop == null) continue;
            // Scenery is sunk a little so slopes never show a gap under it.
            var pos = p.scenery ? p.position - new Vector3(0, 0.15f * p.scale, 0) : p.position;
            var placement = Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(pos);
            bool small = prop.bounds.extents.Length() * p.scale < SmallPropRadius;
            placed.Add((prop, placement, ((int)MathF.Floor(pos.X / PieceSize), (int)MathF.Floor(pos.Z / PieceSize), small)));
        }

        // All props in one mesh, and the same props again in pieces by area and size so the renderer can leave out
        // far small ones: the two are made side by side.
        var whole = Task.Run(() =>
        {
            var mb = new ShapeMeshBuilder();
            foreach (var (prop, placement, _) in placed)
            {
                mb.matrix = placement;
                mb.color = Color.white;
                mb.AddMesh(prop);
            }
            return mb.ToMesh("Props");
        });
        var pieces = new Dictionary<(int x, int z, bool small), ShapeMeshBuilder>();
        foreach (var (prop, placement, key) in placed)
        {
            if (!pieces.TryGetValue(key, out var piece)) pieces[key] = piece = new ShapeMeshBuilder();
            piece.matrix = placement;
            piece.color = Color.white;
            piece.AddMesh(prop);
        }
        var parts = new List<Mesh>();
        foreach (var ((_, _, small), piece) in pieces)
        {
            var m = piece.ToMesh(small ? "PropsSmall" : "PropsLarge");
            float radius = m.bounds.extents.Length();
            MeshLod.Set(m, null, radius * ReferencePixelsPerMetre / (small ? SmallPropMetres : LargePropMetres));
            parts.Add(m);
        }
        var all = whole.GetAwaiter().GetResult();
        MeshLod.SetPieces(all, parts.ToArray());
        return all;
    }

    /// <summary>
    /// The lenses of the lit props (road marker lamps, buoy lights) of a track in one mesh, for a material that
    /// glows at dusk; null when the track has none.
    /// </summary>
    public static Mesh? BuildGlow(BuiltTrack t)
    {
        if (!t.data.props.Any(p => glowAt.ContainsKey(p.kind))) return null;
        var terrain = new TrackTerrain(t.data, t.line);
        var mb = new ShapeMeshBuilder();
        foreach (var p in TrackProps.Placements(t, terrain, Vector2.Zero, Vector2.Zero, 0))
        {
            if (p.scenery || !glowAt.TryGetValue(p.kind, out var at)) continue;
            mb.matrix = Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(p.position);
            mb.color = p.kind == "lamp" ? Rgb(1f, 0.78f, 0.35f) : Rgb(1f, 0.25f, 0.2f);
            mb.AddBox(at, new Vector3(0.34f, 0.22f, 0.34f));
        }
        return mb.ToMesh("PropGlow");
    }

    /// <summary>
    /// Side of the square areas props are grouped in for drawing, metres: small enough that the pieces behind the
    /// camera or past their distance take most of their props with them (a quarter fewer drawn than with 200 m
    /// pieces, for a few more draws).
    /// </summary>
    const float PieceSize = 100f;
    /// <summary>Props under this radius (rocks, cacti, cones, tyre stacks) count as small.</summary>
    const float SmallPropRadius = 2.5f;
    /// <summary>
    /// How far, past the near edge of their area, small and large props are drawn (at 1280x720, 60°): a rock at
    /// 300 m is two pixels in the haze.
    /// </summary>
    const float SmallPropMetres = 300f, LargePropMetres = 700f;
    const float ReferencePixelsPerMetre = 623f;

    // ------------------------------------------------------------------ shapes

    static Color Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>A faceted lump: a coarse sphere with its corners pushed in and out, flat-shaded face by face.</summary>
    static void Lump(ShapeMeshBuilder mb, Vector3 centre, Vector3 radii, int seed, Color colour, int seg = 6, int rings = 4)
    {
        var pts = new Vector3[(rings + 1) * seg];
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < seg; s++)
            {
                float th = MathF.PI * r / rings, ph = MathF.Tau * (s + (r % 2) * 0.5f) / seg;
                var dir = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                float jitter = 0.78f + 0.4f * ArtTextures.TiledNoise(r * 1.7f + seed, s * 1.3f, 64, seed);
                if (r == 0 || r == rings) jitter = 0.9f;
                // Flat-ish bottom so it sits on the ground.
                var p = dir * radii * jitter;
                if (p.Y < -radii.Y * 0.35f) p.Y = -radii.Y * 0.35f;
                pts[r * seg + s] = centre + p;
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int s1 = (s + 1) % seg;
                var a = pts[r * seg + s]; var b = pts[r * seg + s1]; var c = pts[(r + 1) * seg + s1]; var d = pts[(r + 1) * seg + s];
                float shade = 0.88f + 0.2f * ArtTextures.TiledNoise(r * 3.1f, s * 2.3f + seed, 64, seed + 9);
                var col = new Color(colour.r * shade, colour.g * shade, colour.b * shade, 1f);
                Tri(mb, a, b, c, centre, col);
                Tri(mb, a, c, d, centre, col);
            }
    }

    static void Tri(ShapeMeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color col)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f) return;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) n = -n;
        mb.color = col;
        mb.AddTriangle(a, b, c, n);
    }

    /// <summary>An upright many-sided post from <paramref name="foot"/>, tapering to <paramref name="topRadius"/>.</summary>
    static void Column(ShapeMeshBuilder mb, Vector3 foot, float radius, float topRadius, float height, int sides, Color a, Color b, bool cap = true)
    {
        var top = foot + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n = Vector3.Normalize(d0 + d1);
            mb.color = i % 2 == 0 ? a : b;
            mb.AddQuad(foot + d0 * radius, top + d0 * topRadius, top + d1 * topRadius, foot + d1 * radius, n, n, n, n, default, default, default, default);
            if (cap) { mb.color = a; mb.AddTriangle(top, top + d0 * topRadius, top + d1 * topRadius, Vector3.UnitY); }
        }
    }

    /// <summary>A many-sided tube from <paramref name="a"/> to <paramref name="b"/> (trunks, slanted legs).</summary>
    static void Segment(ShapeMeshBuilder mb, Vector3 a, Vector3 b, float ra, float rb, int sides, Color colour)
    {
        var axis = Vector3.Normalize(b - a);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        mb.color = colour;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0); var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            var n = Vector3.Normalize(d0 + d1);
            mb.AddQuad(a + d0 * ra, b + d0 * rb, b + d1 * rb, a + d1 * ra, n, n, n, n, default, default, default, default);
        }
    }

    /// <summary>A thin plate seen from both sides (leaves, flags, cloth).</summary>
    static void Sheet(ShapeMeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color front, Color back)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-10f) return;
        n = Vector3.Normalize(n);
        mb.color = front; mb.AddQuad(a, b, c, d, n);
        mb.color = back; mb.AddQuad(a, b, c, d, -n);
    }

    static void Rock(ShapeMeshBuilder mb)
    {
        var rock = Rgb(0.6f, 0.45f, 0.33f);
        // Centres sit at 0.35 × the height radius, where the lumps' flat bottoms meet the ground.
        Lump(mb, new Vector3(0, 0.37f, 0), new Vector3(1.6f, 1.3f, 1.25f), 3, rock);
        Lump(mb, new Vector3(1.3f, 0.2f, 0.7f), new Vector3(0.8f, 0.6f, 0.7f), 11, Rgb(0.55f, 0.41f, 0.3f), 5, 3);
    }

    static void Cactus(ShapeMeshBuilder mb)
    {
        var g1 = Rgb(0.28f, 0.52f, 0.24f); var g2 = Rgb(0.22f, 0.43f, 0.2f);
        Column(mb, Vector3.Zero, 0.32f, 0.28f, 3.1f, 6, g1, g2, cap: false);
        Lump(mb, new Vector3(0, 3.1f, 0), new Vector3(0.28f, 0.22f, 0.28f), 5, g1, 6, 2);
        // Two arms: out, then up.
        foreach (var (side, y, h) in new[] { (1f, 1.3f, 1.3f), (-1f, 1.9f, 0.9f) })
        {
            var elbow = new Vector3(side * 0.7f, y, 0);
            mb.color = g2;
            mb.AddBox(new Vector3(side * 0.42f, y + 0.05f, 0), new Vector3(0.6f, 0.32f, 0.32f));
            Column(mb, elbow - new Vector3(0, 0.1f, 0), 0.2f, 0.18f, h, 6, g1, g2, cap: false);
            Lump(mb, elbow + new Vector3(0, h - 0.1f, 0), new Vector3(0.18f, 0.15f, 0.18f), 7, g1, 6, 2);
        }
    }

    static void Palm(ShapeMeshBuilder mb)
    {
        var bark = Rgb(0.52f, 0.38f, 0.22f); var bark2 = Rgb(0.44f, 0.31f, 0.18f);
        var leaf = Rgb(0.3f, 0.58f, 0.22f); var leafBack = Rgb(0.22f, 0.45f, 0.18f);
        // A trunk leaning over in a curve, in rings.
        var p = Vector3.Zero;
        float r = 0.32f;
        for (int i = 1; i <= 6; i++)
        {
            var next = new Vector3(0.06f * i * i, i * 1f, 0);
            Segment(mb, p, next, r, r * 0.9f, 5, i % 2 == 0 ? bark : bark2);
            p = next;
            r *= 0.9f;
        }
        var crown = p + new Vector3(0, 0.1f, 0);
        Lump(mb, crown, new Vector3(0.35f, 0.3f, 0.35f), 2, bark2, 5, 2);
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f + 0.3f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var side = Vector3.Cross(Vector3.UnitY, dir) * 0.35f;
            // Each frond rises a little, then droops.
            var m = crown + dir * 1.5f + new Vector3(0, 0.4f, 0);
            var tip = crown + dir * 3f + new Vector3(0, -0.9f, 0);
            Sheet(mb, crown - side * 0.3f, m - side, m + side, crown + side * 0.3f, leaf, leafBack);
            Sheet(mb, m - side, tip, tip, m + side, leaf, leafBack);
        }
    }

    static void Tyres(ShapeMeshBuilder mb)
    {
        var rubber = Rgb(0.1f, 0.1f, 0.1f);
        var paint = Rgb(0.92f, 0.92f, 0.9f);
        var red = Rgb(0.8f, 0.15f, 0.1f);
        const int Seg = 8;
        for (int k = 0; k < 4; k++)
        {
            float y0 = k * 0.3f, y1 = y0 + 0.3f;
            var wall = k == 3 ? paint : k == 1 ? red : rubber;
            for (int i = 0; i < Seg; i++)
            {
                float a0 = i * MathF.Tau / Seg, a1 = (i + 1) * MathF.Tau / Seg;
                var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
                var n = Vector3.Normalize(d0 + d1);
                const float R = 0.45f, Ri = 0.22f;
                mb.color = wall;
                mb.AddQuad(d0 * R + new Vector3(0, y0, 0), d0 * R + new Vector3(0, y1, 0), d1 * R + new Vector3(0, y1, 0), d1 * R + new Vector3(0, y0, 0), n, n, n, n, default, default, default, default);
                mb.color = rubber;
                mb.AddQuad(d0 * Ri + new Vector3(0, y0, 0), d0 * Ri + new Vector3(0, y1, 0), d1 * Ri + new Vector3(0, y1, 0), d1 * Ri + new Vector3(0, y0, 0), -n, -n, -n, -n, default, default, default, default);
                if (k == 3)
                    mb.AddQuad(d0 * Ri + new Vector3(0, y1, 0), d0 * R + new Vector3(0, y1, 0), d1 * R + new Vector3(0, y1, 0), d1 * Ri + new Vector3(0, y1, 0), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, default, default, default, default);
            }
        }
        // Dark hole inside.
        for (int i = 0; i < Seg; i++)
        {
            float a0 = i * MathF.Tau / Seg, a1 = (i + 1) * MathF.Tau / Seg;
            Tri(mb, new Vector3(0, 0.02f, 0), new Vector3(MathF.Sin(a0) * 0.22f, 0.02f, MathF.Cos(a0) * 0.22f),
                new Vector3(MathF.Sin(a1) * 0.22f, 0.02f, MathF.Cos(a1) * 0.22f), new Vector3(0, -1f, 0), Rgb(0.03f, 0.03f, 0.03f));
        }
    }

    static void Cone(ShapeMeshBuilder mb)
    {
        var orange = Rgb(1f, 0.42f, 0.05f); var white = Rgb(0.95f, 0.95f, 0.95f);
        mb.color = Rgb(0.15f, 0.15f, 0.15f);
        mb.AddBox(new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.05f, 0.5f));
        Column(mb, new Vector3(0, 0.05f, 0), 0.2f, 0.14f, 0.3f, 10, orange, orange, cap: false);
        Column(mb, new Vector3(0, 0.35f, 0), 0.14f, 0.11f, 0.12f, 10, white, white, cap: false);
        Column(mb, new Vector3(0, 0.47f, 0), 0.11f, 0.03f, 0.3f, 10, orange, orange);
    }

    static void Flag(ShapeMeshBuilder mb)
    {
        var pole = Rgb(0.82f, 0.82f, 0.84f);
        Column(mb, Vector3.Zero, 0.06f, 0.05f, 5f, 6, pole, pole);
        var red = Rgb(0.9f, 0.18f, 0.1f); var back = Rgb(0.75f, 0.14f, 0.08f);
        // A banner flag hanging from a short arm, with a wave in it.
        for (int i = 0; i < 3; i++)
        {
            float z0 = 0.1f + i * 0.45f, z1 = z0 + 0.45f;
            float x0 = (i % 2 == 0 ? 0f : 0.12f), x1 = (i % 2 == 0 ? 0.12f : 0f);
            Sheet(mb, new Vector3(x0, 3.8f, z0), new Vector3(x0, 4.9f, z0), new Vector3(x1, 4.9f, z1), new Vector3(x1, 3.8f, z1), red, back);
        }
    }

    static void Stand(ShapeMeshBuilder mb)
    {
        // A grandstand 24 m long: stepped seating in team colours, a back wall, a roof on posts.
        var concrete = Rgb(0.72f, 0.71f, 0.68f);
        var seatA = Rgb(0.2f, 0.38f, 0.75f); var seatB = Rgb(0.9f, 0.9f, 0.92f);
        for (int i = 0; i < 5; i++)
        {
            float y = 0.5f + i * 0.7f, z = -i * 1.1f;
            mb.color = concrete;
            mb.AddBox(new Vector3(0, y * 0.5f, z), new Vector3(24f, y, 1.1f));
            mb.color = i % 2 == 0 ? seatA : seatB;
            mb.AddBox(new Vector3(0, y + 0.15f, z + 0.15f), new Vector3(23.6f, 0.3f, 0.45f));
        }
        mb.color = concrete;
        mb.AddBox(new Vector3(0, 3.2f, -5.3f), new Vector3(24.4f, 6.4f, 0.3f));
        mb.AddBox(new Vector3(-12.1f, 2.2f, -2.5f), new Vector3(0.3f, 4.4f, 5.8f));
        mb.AddBox(new Vector3(12.1f, 2.2f, -2.5f), new Vector3(0.3f, 4.4f, 5.8f));
        var post = Rgb(0.35f, 0.35f, 0.38f);
        for (int i = -2; i <= 2; i++)
        {
            mb.color = post;
            mb.AddBox(new Vector3(i * 5.8f, 3.6f, 0.4f), new Vector3(0.25f, 7.2f, 0.25f));
        }
        mb.color = seatB;
        mb.AddBox(new Vector3(0, 7.3f, -2.4f), new Vector3(25f, 0.25f, 6.6f));
        mb.color = seatA;
        mb.AddBox(new Vector3(0, 7f, 0.85f), new Vector3(25f, 0.5f, 0.12f));
    }

    static void Tent(ShapeMeshBuilder mb)
    {
        var cloth = Rgb(0.92f, 0.87f, 0.76f); var stripe = Rgb(0.8f, 0.3f, 0.2f);
        mb.color = cloth;
        mb.AddBox(new Vector3(0, 1.1f, 0), new Vector3(4f, 2.2f, 4f));
        // A dark doorway towards +z.
        mb.color = Rgb(0.2f, 0.15f, 0.12f);
        mb.AddBox(new Vector3(0, 0.8f, 2.005f), new Vector3(1.1f, 1.6f, 0.02f));
        // Pyramid roof in alternating stripes.
        var apex = new Vector3(0, 3.6f, 0);
        Span<Vector3> corners = stackalloc Vector3[] { new(-2.3f, 2.1f, -2.3f), new(2.3f, 2.1f, -2.3f), new(2.3f, 2.1f, 2.3f), new(-2.3f, 2.1f, 2.3f) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 4];
            for (int k = 0; k < 4; k++)
            {
                var p0 = Vector3.Lerp(a, b, k / 4f); var p1 = Vector3.Lerp(a, b, (k + 1) / 4f);
                Tri(mb, p0, p1, apex, new Vector3(0, 1.5f, 0), k % 2 == 0 ? stripe : cloth);
            }
        }
        Column(mb, apex, 0.04f, 0.03f, 0.6f, 4, Rgb(0.4f, 0.3f, 0.2f), Rgb(0.4f, 0.3f, 0.2f));
    }

    static void Crate(ShapeMeshBuilder mb)
    {
        var wood = Rgb(0.66f, 0.5f, 0.3f); var slat = Rgb(0.48f, 0.34f, 0.18f);
        mb.color = wood;
        mb.AddBox(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f));
        // Edge slats proud of every face.
        mb.color = slat;
        foreach (float x in new[] { -0.58f, 0.58f })
            foreach (float z in new[] { -0.58f, 0.58f })
                mb.AddBox(new Vector3(x, 0.6f, z), new Vector3(0.1f, 1.22f, 0.1f));
        foreach (float y in new[] { 0.03f, 1.17f })
        {
            mb.AddBox(new Vector3(0, y, -0.58f), new Vector3(1.22f, 0.1f, 0.1f));
            mb.AddBox(new Vector3(0, y, 0.58f), new Vector3(1.22f, 0.1f, 0.1f));
            mb.AddBox(new Vector3(-0.58f, y, 0), new Vector3(0.1f, 0.1f, 1.22f));
            mb.AddBox(new Vector3(0.58f, y, 0), new Vector3(0.1f, 0.1f, 1.22f));
        }
    }

    static void Lamp(ShapeMeshBuilder mb)
    {
        // A knee-high road marker post with a lamp on top (the lens itself is in the glow mesh).
        var post = Rgb(0.2f, 0.2f, 0.22f);
        Column(mb, Vector3.Zero, 0.09f, 0.07f, 1.2f, 6, post, post);
        mb.color = Rgb(0.12f, 0.12f, 0.13f);
        mb.AddBox(new Vector3(0, 1.35f, 0), new Vector3(0.3f, 0.26f, 0.3f));
        mb.color = Rgb(0.95f, 0.75f, 0.1f);
        mb.AddBox(new Vector3(0, 0.7f, 0.08f), new Vector3(0.2f, 0.14f, 0.02f));
    }

    static void Pine(ShapeMeshBuilder mb)
    {
        // A mountain pine: a trunk and three stacked cones of dark needles.
        var trunk = Rgb(0.4f, 0.28f, 0.18f);
        Column(mb, Vector3.Zero, 0.3f, 0.2f, 2.2f, 6, trunk, trunk);
        for (int i = 0; i < 3; i++)
        {
            var green = Rgb(0.16f + i * 0.03f, 0.33f + i * 0.04f, 0.2f);
            Column(mb, new Vector3(0, 1.6f + i * 1.9f, 0), 2.4f - i * 0.6f, 0.15f, 3f, 8, green, green);
        }
    }

    static void Buoy(ShapeMeshBuilder mb)
    {
        // A channel buoy on a post at the quay edge: red and white bands, a light on top.
        var red = Rgb(0.85f, 0.15f, 0.1f); var white = Rgb(0.93f, 0.93f, 0.9f);
        Column(mb, Vector3.Zero, 0.7f, 0.6f, 0.6f, 10, red, red);
        Column(mb, new Vector3(0, 0.6f, 0), 0.6f, 0.45f, 0.6f, 10, white, white);
        Column(mb, new Vector3(0, 1.2f, 0), 0.45f, 0.3f, 0.6f, 10, red, red);
        var post = Rgb(0.3f, 0.3f, 0.3f);
        Column(mb, new Vector3(0, 1.8f, 0), 0.08f, 0.08f, 0.2f, 6, post, post);
    }

    static void Pylon(ShapeMeshBuilder mb)
    {
        // A lattice power pylon striding across the flats: two splayed legs, cross bars, arms with insulators.
        var steel = Rgb(0.62f, 0.63f, 0.65f);
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                Segment(mb, new Vector3(x * 2.2f, 0, z * 1.4f), new Vector3(x * 0.5f, 18f, z * 0.4f), 0.14f, 0.1f, 4, steel);
        mb.color = steel;
        for (float y = 4f; y < 18f; y += 4.5f)
        {
            float w = 2.2f - 1.7f * y / 18f;
            mb.AddBox(new Vector3(0, y, 0), new Vector3(2f * w, 0.15f, 0.15f));
        }
        mb.AddBox(new Vector3(0, 17f, 0), new Vector3(9f, 0.3f, 0.3f));
        mb.AddBox(new Vector3(0, 13.5f, 0), new Vector3(7f, 0.3f, 0.3f));
        mb.color = Rgb(0.3f, 0.45f, 0.6f);
        foreach (float x in new[] { -4f, 0f, 4f }) mb.AddBox(new Vector3(x, 16.4f, 0), new Vector3(0.25f, 0.9f, 0.25f));
    }

    static void Tower(ShapeMeshBuilder mb)
    {
        // A desert watchtower: four splayed legs, a cabin with windows, a red roof.
        var steel = Rgb(0.55f, 0.52f, 0.48f);
        var wall = Rgb(0.85f, 0.76f, 0.6f);
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
            {
                Segment(mb, new Vector3(x * 1.8f, 0, z * 1.8f), new Vector3(x * 1.2f, 7f, z * 1.2f), 0.12f, 0.1f, 4, steel);
            }
        for (float y = 2f; y < 7f; y += 2.5f)
        {
            float s = 1.8f - 0.6f * y / 7f;
            mb.color = steel;
            mb.AddBox(new Vector3(0, y, -s), new Vector3(2 * s, 0.12f, 0.12f));
            mb.AddBox(new Vector3(0, y, s), new Vector3(2 * s, 0.12f, 0.12f));
            mb.AddBox(new Vector3(-s, y, 0), new Vector3(0.12f, 0.12f, 2 * s));
            mb.AddBox(new Vector3(s, y, 0), new Vector3(0.12f, 0.12f, 2 * s));
        }
        mb.color = Rgb(0.45f, 0.42f, 0.38f);
        mb.AddBox(new Vector3(0, 7.1f, 0), new Vector3(3.6f, 0.2f, 3.6f));
        mb.color = wall;
        mb.AddBox(new Vector3(0, 8.2f, 0), new Vector3(3f, 2f, 3f));
        mb.color = Rgb(0.15f, 0.2f, 0.26f);
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var c = new Vector3(0, 8.5f, 0) + n * 1.51f;
            var size = MathF.Abs(n.X) > 0.5f ? new Vector3(0.02f, 0.7f, 2f) : new Vector3(2f, 0.7f, 0.02f);
            mb.AddBox(c, size);
        }
        var red = Rgb(0.7f, 0.22f, 0.16f);
        var apex = new Vector3(0, 10.2f, 0);
        Span<Vector3> rc = stackalloc Vector3[] { new(-2f, 9.2f, -2f), new(2f, 9.2f, -2f), new(2f, 9.2f, 2f), new(-2f, 9.2f, 2f) };
        for (int i = 0; i < 4; i++) Tri(mb, rc[i], rc[(i + 1) % 4], apex, new Vector3(0, 9.5f, 0), i % 2 == 0 ? red : red * 0.85f);
        mb.color = red * 0.6f;
        mb.AddQuad(rc[0], rc[1], rc[2], rc[3], -Vector3.UnitY);
    }

    static void Arch(ShapeMeshBuilder mb)
    {
        // A natural rock arch: two weathered pillars and a lintel, all lumps.
        var rock = Rgb(0.7f, 0.47f, 0.32f);
        for (int i = 0; i < 3; i++)
        {
            Lump(mb, new Vector3(-4f, 0.45f + i * 2f, 0), new Vector3(1.3f - i * 0.1f, 1.4f, 1.2f), 31 + i, rock * (0.95f + 0.05f * i));
            Lump(mb, new Vector3(4f, 0.45f + i * 2f, 0), new Vector3(1.3f - i * 0.1f, 1.4f, 1.2f), 41 + i, rock * (0.95f + 0.05f * i));
        }
        for (int i = -2; i <= 2; i++)
            Lump(mb, new Vector3(i * 1.7f, 6.1f - 0.08f * i * i, 0), new Vector3(1.4f, 0.9f, 1.1f), 51 + i, rock * 1.05f);
    }
}
