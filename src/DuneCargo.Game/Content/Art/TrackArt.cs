using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>
/// The look of a built track: a road picture with its surface texture, edge lines, a dashed centre line and
/// red-and-white kerbs in the bends; the landscape recoloured with rock on the steep faces and a sand texture;
/// barriers and props with their materials; a finish gantry, checkpoint arches and speed-trap gates on the
/// marker objects of their triggers. The colliders the track builder made are left exactly as they are.
/// </summary>
public static class TrackArt
{
    /// <summary>Curvature (radians per metre) above which a stretch counts as a bend and gets kerbs: radius under 350 m.</summary>
    public const float KerbCurvature = 1f / 350f;
    const float KerbWidth = 0.9f;
    const float LineWidth = 0.3f;

    public static void Decorate(BuiltTrack t)
    {
        var root = t.root;
        var d = t.data;

        var road = root.transform.Find("Road")?.gameObject;
        var land = root.transform.Find("Terrain")?.gameObject;
        var props = root.transform.Find("Props")?.gameObject;
        // The three big pictures are pure mesh data made from the track alone, so they are made side by side on
        // worker threads, started with the track's other meshes when it was built from mesh jobs (usually long
        // before this); every scene object is still made and attached here, on the main thread, in one order.
        var jobs = t.meshJobs;
        var terrain = t.terrainMesh;
        var roadTask = road == null ? null : jobs != null ? jobs.ArtRoad : Task.Run(() => RoadPicture(t));
        var landTask = land == null || terrain == null ? null
            : jobs != null && jobs.land.IsCompletedSuccessfully && ReferenceEquals(terrain, jobs.land.Result) ? jobs.ArtLand : Task.Run(() => TerrainPicture(terrain, d));
        var propTask = props == null ? null : jobs != null ? jobs.ArtProps : Task.Run(() => (mesh: PropArt.Build(t), glow: PropArt.BuildGlow(t)));

        if (road != null)
        {
            var picture = roadTask!.GetAwaiter().GetResult();
            t.roadMesh = picture;
            MeshRenderer.Attach(road, picture, ArtMaterials.Road(d.surface));
        }

        if (land != null && landTask != null)
            MeshRenderer.Attach(land, landTask.GetAwaiter().GetResult(), ArtMaterials.Terrain);

        var water = root.transform.Find("Water")?.gameObject;
        var waterMesh = water?.GetComponent<MeshFilter>()?.sharedMesh;
        if (water != null && waterMesh != null) MeshRenderer.Attach(water, waterMesh, ArtMaterials.Water);

        var barriers = t.barrierParent ?? root.transform.Find("Barriers")?.gameObject;
        if (barriers != null && t.barrierMesh != null)
        {
            MeshRenderer.Attach(barriers, t.barrierMesh, ArtMaterials.Barrier);
            MeshLod.SetPieces(t.barrierMesh, BarrierPieces(t));
        }

        if (props != null)
        {
            // The props are redrawn from the track data with the art's own models; the builder's mesh is only a stand-in.
            var (propMesh, glow) = propTask!.GetAwaiter().GetResult();
            t.propMesh = propMesh;
            MeshRenderer.Attach(props, t.propMesh, ArtMaterials.Props);
            if (glow != null)
                MeshRenderer.Attach(new GameObject("PropGlow", props.transform) { layer = props.layer }, glow, ArtMaterials.HeadLamp).castShadows = false;
        }

        if (t.finishLine != null) Marker(t.finishLine, FinishGantry(t), ArtTextures.FinishBanner);
        if (t.timeCheckpoints.Count > 0)
        {
            // One arch mesh serves every checkpoint of the track.
            var arch = CheckpointArch(t);
            foreach (var cp in t.timeCheckpoints) Marker(cp, arch, ArtTextures.CheckpointBanner);
        }
        foreach (var trap in t.speedTraps) SpeedTrapGate(t, trap);

        var info = root.GetComponent<TrackLook>() ?? root.AddComponent<TrackLook>();
        info.Measure(t);
    }

    // ------------------------------------------------------------------ road

    static Vector4 V(float[] rgb, float shade = 1f) => RoadMeshBuilder.Colour(rgb, shade);

    /// <summary>
    /// The road surface with its markings as one mesh lying just on the collider strip. UVs run across (u) and
    /// along (v) the road in metres / 5 so the surface texture follows the bends.
    /// </summary>
    public static Mesh RoadPicture(BuiltTrack t)
    {
        var d = t.data;
        var line = t.line;
        int n = line.Count;
        float half = d.width * 0.5f, outer = half + d.shoulder;
        bool paved = d.surface == "asphalt";
        var road = V(d.colours.road);
        var shoulder = V(d.colours.shoulder);
        var white = new Vector4(0.93f, 0.93f, 0.9f, 1f);
        var kerbRed = new Vector4(0.82f, 0.1f, 0.08f, 1f);
        var kerbWhite = new Vector4(0.95f, 0.95f, 0.93f, 1f);
        // A dirt road has no paint: its edges are darker where the wheels have packed it.
        var edge = paved ? white : road * 0.82f;
        edge.W = 1f;

        // Kerbs where the road bends, widened a little so they start before the turn-in.
        var bend = new bool[n];
        int reach = Math.Max(1, (int)(12f / line.spacing));
        for (int i = 0; i < n; i++)
        {
            if (MathF.Abs(line.curvature[i]) < KerbCurvature) continue;
            for (int j = -reach; j <= reach; j++) bend[((i + j) % n + n) % n] = true;
        }

        // Kerbs lie on the shoulder; a road without one has no room for them.
        float kerbWidth = MathF.Min(KerbWidth, d.shoulder);
        void Span(ShapeMeshBuilder to, int i, int k, float a, float b, Vector4 colour, float lift)
        {
            float s0 = i * line.spacing, s1 = (k == 0 ? n : k) * line.spacing;
            var p0 = line.position[i]; var r0 = line.right[i]; var u0 = line.up[i];
            var p1 = line.position[k]; var r1 = line.right[k]; var u1 = line.up[k];
            var A = p0 + r0 * a + u0 * lift; var B = p1 + r1 * a + u1 * lift;
            var C = p1 + r1 * b + u1 * lift; var D = p0 + r0 * b + u0 * lift;
            to.color = colour;
            to.AddQuad(A, B, C, D, u0, u1, u1, u0, new(a / 5f, s0 / 5f), new(a / 5f, s1 / 5f), new(b / 5f, s1 / 5f), new(b / 5f, s0 / 5f));
        }
        Vector4 Surface(int i)
        {
            // Slow variation in the surface's tone, so long straights do not look printed.
            var c = road * (0.93f + 0.09f * TrackTerrain.Noise(i * line.spacing / 37f, 3.3f));
            c.W = 1f;
            return c;
        }
        // The strips in pieces along the road, each with a plainer stand-in for when it is far off. The pieces are
        // made side by side (this is the slowest of a track's pictures); the whole road is the pieces one after the
        // other, then the start's markings.
        Mesh? Piece(int first, int end)
        {
            var piece = new ShapeMeshBuilder();
            for (int i = first; i < end; i++)
            {
                float s = i * line.spacing;
                var surface = Surface(i);
                bool kerb = bend[i] && kerbWidth > 0.2f;
                bool kerbBlock = ((int)(s / 2f) & 1) == 0;
                var kc = kerbBlock ? kerbRed : kerbWhite;
                int k = (i + 1) % n;
                foreach (float side in new[] { -1f, 1f })
                {
                    float Lat(float x) => side * x;
                    float edgeIn = half, edgeOut = half + (kerb ? kerbWidth : 0f);
                    if (outer - edgeOut > 0.01f) StripSide(Lat(edgeOut), Lat(outer), shoulder, 0.02f);
                    if (kerb) StripSide(Lat(edgeIn), Lat(edgeOut), kc, 0.05f);
                    StripSide(Lat(half - LineWidth), Lat(edgeIn), edge, 0.025f);
                }
                bool dash = paved && ((int)(s / 3f) % 3) == 0;
                if (dash)
                {
                    StripSide(-(half - LineWidth), -0.12f, surface, 0.02f);
                    StripSide(0.12f, half - LineWidth, surface, 0.02f);
                    Span(piece, i, k, -0.12f, 0.12f, white, 0.025f);
                }
                // Between dashes the surface is one strip from edge line to edge line: the same picture in two
                // triangles instead of six.
                else StripSide(-(half - LineWidth), half - LineWidth, surface, 0.02f);

                void StripSide(float a, float b, Vector4 c, float lift)
                {
                    if (a > b) (a, b) = (b, a);
                    Span(piece, i, k, a, b, c, lift);
                }
            }
            if (piece.vertexCount == 0) return null;
            var full = piece.ToMesh("RoadPiece");
            float radius = full.bounds.extents.Length();
            int farStep = FarStep(first, end, RoadFarStep, RoadFarSag), fartherStep = FarStep(first, end, RoadFartherStep, RoadFartherSag);
            // A tight bend may keep its full picture to the fog; a stand-in is set only where it saves triangles.
            var far = farStep > 1 || paved ? FarPiece(first, end, farStep) : full;
            if (far.triangles.Length < full.triangles.Length) MeshLod.Set(full, far, radius * ReferencePixelsPerMetre / RoadFarMetres);
            else far = full;
            var farther = fartherStep > farStep ? FarPiece(first, end, fartherStep) : far;
            if (farther.triangles.Length < far.triangles.Length) MeshLod.Set(far, farther, radius * ReferencePixelsPerMetre / RoadFartherMetres);
            return full;
        }
        // The longest span, up to maxStep samples, whose chord strays at most sag metres from the road's curve.
        int FarStep(int first, int end, int maxStep, float sag)
        {
            float curvature = 0f;
            for (int i = first; i <= Math.Min(end, n - 1); i++) curvature = MathF.Max(curvature, MathF.Abs(line.curvature[i]));
            int step = maxStep;
            while (step > 1 && step * line.spacing * step * line.spacing * curvature / 8f > sag) step /= 2;
            return step;
        }
        // Far off, a piece is its surface, edge lines and shoulders in spans of several samples: the centre dashes are
        // under a pixel tall there. Kerbs keep their red and white blocks, laid along the spans' chords so they meet
        // the edge lines.
        Mesh FarPiece(int first, int end, int step)
        {
            bool Kerb(int j) => bend[j] && kerbWidth > 0.2f;
            var far = new ShapeMeshBuilder();
            for (int i = first; i < end; i += step)
            {
                int stop = Math.Min(i + step, end), k = stop % n;
                Span(far, i, k, -(half - LineWidth), half - LineWidth, Surface(i), 0.02f);
                foreach (float side in new[] { -1f, 1f })
                {
                    float lo(float x, float y) => MathF.Min(side * x, side * y);
                    float hi(float x, float y) => MathF.Max(side * x, side * y);
                    Span(far, i, k, lo(half - LineWidth, half), hi(half - LineWidth, half), edge, 0.025f);
                    if (outer - half <= 0.01f) continue;
                    int kerbs = 0;
                    for (int j = i; j < stop; j++) kerbs += Kerb(j) ? 1 : 0;
                    if (kerbs == 0) { Span(far, i, k, lo(half, outer), hi(half, outer), shoulder, 0.02f); continue; }
                    // Kerbed all along, the shoulder beyond is one strip; where a kerb starts or ends, one per sample.
                    bool even = kerbs == stop - i;
                    float kerbOut = half + kerbWidth;
                    if (even && outer - kerbOut > 0.01f) Span(far, i, k, lo(kerbOut, outer), hi(kerbOut, outer), shoulder, 0.02f);
                    for (int j = i; j < stop; j++)
                    {
                        float t0 = (j - i) / (float)(stop - i), t1 = (j + 1 - i) / (float)(stop - i);
                        float edgeOut = half + (Kerb(j) ? kerbWidth : 0f);
                        if (!even && outer - edgeOut > 0.01f) ChordSpan(far, i, k, t0, t1, lo(edgeOut, outer), hi(edgeOut, outer), shoulder, 0.02f);
                        if (Kerb(j))
                        {
                            bool block = ((int)(j * line.spacing / 2f) & 1) == 0;
                            ChordSpan(far, i, k, t0, t1, lo(half, edgeOut), hi(half, edgeOut), block ? kerbRed : kerbWhite, 0.05f);
                        }
                    }
                }
            }
            return far.ToMesh("RoadPieceFar");
        }
        // Part t0..t1 of the span from sample i to k, on the straight lines between its ends.
        void ChordSpan(ShapeMeshBuilder to, int i, int k, float t0, float t1, float a, float b, Vector4 colour, float lift)
        {
            float s0 = i * line.spacing, s1 = (k == 0 ? n : k <= i ? k + n : k) * line.spacing;
            var p0 = line.position[i]; var r0 = line.right[i]; var u0 = line.up[i];
            var p1 = line.position[k]; var r1 = line.right[k]; var u1 = line.up[k];
            Vector3 At(float lat, float t) => Vector3.Lerp(p0 + r0 * lat + u0 * lift, p1 + r1 * lat + u1 * lift, t);
            var ua = Vector3.Normalize(Vector3.Lerp(u0, u1, t0)); var ub = Vector3.Normalize(Vector3.Lerp(u0, u1, t1));
            float v0 = float.Lerp(s0, s1, t0) / 5f, v1 = float.Lerp(s0, s1, t1) / 5f;
            to.color = colour;
            to.AddQuad(At(a, t0), At(a, t1), At(b, t1), At(b, t0), ua, ub, ub, ua, new(a / 5f, v0), new(a / 5f, v1), new(b / 5f, v1), new(b / 5f, v0));
        }
        var made = new Mesh?[(n + RoadPieceSamples - 1) / RoadPieceSamples];
        Parallel.For(0, made.Length, c => made[c] = Piece(c * RoadPieceSamples, Math.Min(n, (c + 1) * RoadPieceSamples)));
        var pieces = made.OfType<Mesh>().ToList();

        // Chequered start and finish line across the road, and the grid boxes behind it.
        var mb = new ShapeMeshBuilder();
        var black = new Vector4(0.08f, 0.08f, 0.08f, 1f);
        int squares = Math.Max(4, (int)(d.width / 1.5f));
        float sq = d.width / squares;
        for (int row = 0; row < 2; row++)
            for (int c = 0; c < squares; c++)
            {
                float sa = -0.75f + row * 0.75f;
                var A = line.PointAt(sa, -half + c * sq, 0.035f);
                var B = line.PointAt(sa + 0.75f, -half + c * sq, 0.035f);
                var C = line.PointAt(sa + 0.75f, -half + (c + 1) * sq, 0.035f);
                var D = line.PointAt(sa, -half + (c + 1) * sq, 0.035f);
                mb.color = (row + c) % 2 == 0 ? white : black;
                var up = line.up[0];
                mb.AddQuad(A, B, C, D, up, up, up, up, default, default, default, default);
            }
        float lane = MathF.Min(d.width * 0.25f, 4.5f);
        for (int i = 0; i < TrackBuilder.GridSlots; i++)
        {
            float s = -t.SlotDistance(i + 1) + 3.2f;
            float lat = i % 2 == 0 ? -lane : lane;
            mb.color = white;
            GroundQuad(mb, line, s, s + 0.35f, lat - 1.6f, lat + 1.6f, 0.035f);
            GroundQuad(mb, line, s - 2.2f, s + 0.35f, lat - 1.6f, lat - 1.3f, 0.035f);
            GroundQuad(mb, line, s - 2.2f, s + 0.35f, lat + 1.3f, lat + 1.6f, 0.035f);
        }
        if (mb.vertexCount > 0) pieces.Add(mb.ToMesh("RoadStart"));
        var picture = Joined("RoadPicture", pieces);
        MeshLod.SetPieces(picture, pieces.ToArray());
        return picture;
    }

    /// <summary>One mesh holding the parts one after the other, as if they had been built in one builder.</summary>
    static Mesh Joined(string name, List<Mesh> parts)
    {
        int vc = parts.Sum(p => p.vertexCount), tc = parts.Sum(p => p.triangles.Length);
        var v = new Vector3[vc]; var nrm = new Vector3[vc]; var uv = new Vector2[vc]; var col = new Vector4[vc];
        var tri = new int[tc];
        int at = 0, ti = 0;
        foreach (var p in parts)
        {
            p.vertices.CopyTo(v, at); p.normals.CopyTo(nrm, at); p.uv.CopyTo(uv, at); p.colors.CopyTo(col, at);
            foreach (int i in p.triangles) tri[ti++] = i + at;
            at += p.vertexCount;
        }
        var m = new Mesh { name = name, vertices = v, normals = nrm, uv = uv, colors = col, triangles = tri };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>Centre-line samples in a piece of the road picture (64 m at the usual 2 m spacing).</summary>
    const int RoadPieceSamples = 32;
    /// <summary>
    /// Beyond these distances (at 1280x720, 60°) a piece of road draws plain, then plainer: the centre dashes lie
    /// flat on the road, and from a truck's height a 2 m dash is a third of a pixel tall at the first.
    /// </summary>
    const float RoadFarMetres = 120f, RoadFartherMetres = 400f;
    /// <summary>
    /// Samples the plain pieces' spans reach over at most, and how far (metres) a span's chord may stray from the
    /// curve: a quarter of a pixel at each distance. Bends take shorter spans.
    /// </summary>
    const int RoadFarStep = 4, RoadFartherStep = 8;
    const float RoadFarSag = 0.05f, RoadFartherSag = 0.15f;

    // ------------------------------------------------------------------ barriers

    /// <summary>Centre-line samples in a piece of the barriers (128 m at the usual 2 m spacing), both sides together.</summary>
    const int BarrierPieceSamples = 64;
    /// <summary>Samples a far barrier's faces reach over at most, within one stripe.</summary>
    const int BarrierFarStep = 4;

    /// <summary>
    /// The track builder's barriers again in pieces along the road, so the renderer culls them piece by piece,
    /// each with a stand-in for far off whose faces run the length of a stripe instead of one sample and which
    /// leaves out the top: from a truck's height a barrier's top is a tenth of a pixel tall at that distance. The
    /// same stripes in about half the triangles. Together the pieces are exactly the whole barrier mesh.
    /// </summary>
    public static Mesh[] BarrierPieces(BuiltTrack t)
    {
        var d = t.data;
        var line = t.line;
        int n = line.Count;
        float inner = d.width * 0.5f + d.shoulder, h = d.barrierHeight;
        var main = RoadMeshBuilder.Colour(d.colours.barrier);
        var stripe = RoadMeshBuilder.Colour(d.colours.barrierStripe);
        var pieces = new Mesh[(n + BarrierPieceSamples - 1) / BarrierPieceSamples];
        for (int c = 0; c < pieces.Length; c++)
        {
            int first = c * BarrierPieceSamples, end = Math.Min(n, first + BarrierPieceSamples);
            var near = new RoadMeshBuilder((end - first) * 24);
            var far = new RoadMeshBuilder((end - first) * 12);
            foreach (int side in new[] { -1, 1 })
            {
                for (int i = first; i < end; i++)
                    TrackBuilder.BarrierSegment(near, line, side, inner, h, i, (i + 1) % n, TrackBuilder.BarrierColour(line, i, main, stripe), main);
                for (int i = first; i < end;)
                {
                    var colour = TrackBuilder.BarrierColour(line, i, main, stripe);
                    int stop = i + 1;
                    while (stop < end && stop - i < BarrierFarStep && TrackBuilder.BarrierColour(line, stop, main, stripe) == colour) stop++;
                    TrackBuilder.BarrierSegment(far, line, side, inner, h, i, stop % n, colour, main, top: false);
                    i = stop;
                }
            }
            var piece = near.ToMesh("BarrierPiece");
            MeshLod.Set(piece, far.ToMesh("BarrierPieceFar"), piece.bounds.extents.Length() * ReferencePixelsPerMetre / RoadFarMetres);
            pieces[c] = piece;
        }
        return pieces;
    }

    static void GroundQuad(ShapeMeshBuilder mb, CentreLine line, float s0, float s1, float l0, float l1, float lift)
    {
        line.Frame(s0, out _, out _, out _, out var up);
        mb.AddQuad(line.PointAt(s0, l0, lift), line.PointAt(s1, l0, lift), line.PointAt(s1, l1, lift), line.PointAt(s0, l1, lift),
            up, up, up, up, default, default, default, default);
    }

    // ------------------------------------------------------------------ terrain

    /// <summary>
    /// A drawing copy of the landscape sharing its positions, normals and triangles (the collider keeps the
    /// original): colours get rock on steep faces, wind streaks and darker hollows.
    /// </summary>
    public static Mesh TerrainPicture(Mesh ground, TrackData d)
    {
        var verts = ground.vertices;
        var norms = ground.normals.Length == verts.Length ? ground.normals : Recalc(ground);
        var cols = new Vector4[verts.Length];
        var rock = d.colours.rock is { } own ? V(own) : d.terrain switch
        {
            "canyon" => new Vector4(0.58f, 0.33f, 0.22f, 1f),
            "hills" => new Vector4(0.55f, 0.47f, 0.38f, 1f),
            _ => new Vector4(0.7f, 0.53f, 0.38f, 1f),
        };
        var baseCol = V(d.colours.ground);
        float amp = MathF.Max(1f, d.terrainAmplitude);
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            var c = ground.colors.Length == verts.Length ? ground.colors[i] : baseCol;
            float slope = 1f - norms[i].Y;
            float rocky = Math.Clamp((slope - 0.22f) / 0.25f, 0f, 1f);
            // Rock shows in strata on cliffs, plain sand colour elsewhere.
            var strata = rock * (0.82f + 0.22f * MathF.Sin(p.Y * 0.9f + TrackTerrain.Noise(p.X / 20f, p.Z / 20f) * 3f));
            c = Vector4.Lerp(c, strata, rocky * (d.terrain == "dunes" ? 0.6f : 1f));
            float streak = 0.95f + 0.08f * TrackTerrain.Noise(p.X / 31f, p.Z / 7f);
            float hollow = 0.92f + 0.08f * Math.Clamp(0.5f + p.Y / (2f * amp), 0f, 1f);
            c *= streak * hollow;
            c.W = 1f;
            cols[i] = c;
        }
        var m = new Mesh
        {
            name = "TerrainPicture",
            vertices = verts,
            normals = norms,
            uv = ground.uv.Length == verts.Length ? ground.uv : PlanarUv(verts),
            colors = cols,
            triangles = ground.triangles,
            bounds = ground.bounds,
        };
        if (m.bounds.extents == Vector3.Zero) m.RecalculateBounds();
        m.MarkChanged();
        CutIntoTiles(m);
        return m;
    }

    /// <summary>Grid cells along a side of a landscape tile.</summary>
    const int TileCells = 24;
    /// <summary>Beyond these distances (at 1280x720, 60°) a tile draws every second, then every fourth grid point.</summary>
    const float HalfDetailMetres = 130f, QuarterDetailMetres = 360f;
    /// <summary>Pixels per metre at one metre for the reference view the distances above are given for.</summary>
    const float ReferencePixelsPerMetre = 623f;

    /// <summary>
    /// Cuts a grid landscape into square tiles, each with a half and a quarter resolution stand-in, and has the
    /// renderer draw the tiles in its place: most of the ground on screen is far away, where 24-metre cells look
    /// the same as 6-metre ones through the haze. Coarse grid points take the lowest height around them, so
    /// coarse ground always lies under the fine ground and never pokes through the road; every tile hangs a
    /// skirt from its edges to close the seams between tiles of different detail. A mesh that is not a row-major
    /// grid is left whole.
    /// </summary>
    internal static void CutIntoTiles(Mesh m)
    {
        var v = m.vertices;
        int nx = 1;
        while (nx < v.Length && v[nx].Z == v[0].Z) nx++;
        if (nx < 2 || v.Length % nx != 0) return;
        int nz = v.Length / nx;
        if (nz < 2 || m.triangles.Length != (nx - 1) * (nz - 1) * 6 || nx * nz < TileCells * TileCells * 4) return;
        var low2 = MinFilter(v, nx, nz, 2);
        var low4 = MinFilter(v, nx, nz, 4);
        var tiles = new List<Mesh>();
        for (int j0 = 0; j0 < nz - 1; j0 += TileCells)
            for (int i0 = 0; i0 < nx - 1; i0 += TileCells)
            {
                int i1 = Math.Min(nx - 1, i0 + TileCells), j1 = Math.Min(nz - 1, j0 + TileCells);
                // Deep enough to reach the quarter-detail ground beside any edge point.
                float skirt = 0.3f;
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                        if (i == i0 || i == i1 || j == j0 || j == j1) skirt = MathF.Max(skirt, v[j * nx + i].Y - low4[j * nx + i] + 0.3f);
                var full = Tile(m, nx, i0, j0, i1, j1, 1, null, skirt);
                var half = Tile(m, nx, i0, j0, i1, j1, 2, low2, skirt);
                var quarter = Tile(m, nx, i0, j0, i1, j1, 4, low4, skirt);
                float radius = full.bounds.extents.Length();
                MeshLod.Set(full, half, radius * ReferencePixelsPerMetre / HalfDetailMetres);
                MeshLod.Set(half, quarter, radius * ReferencePixelsPerMetre / QuarterDetailMetres);
                tiles.Add(full);
            }
        MeshLod.SetPieces(m, tiles.ToArray());
    }

    /// <summary>Each grid point's lowest height within <paramref name="r"/> points either way.</summary>
    static float[] MinFilter(Vector3[] v, int nx, int nz, int r)
    {
        var rows = new float[v.Length];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float lo = float.MaxValue;
                for (int k = Math.Max(0, i - r); k <= Math.Min(nx - 1, i + r); k++) lo = MathF.Min(lo, v[j * nx + k].Y);
                rows[j * nx + i] = lo;
            }
        var result = new float[v.Length];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float lo = float.MaxValue;
                for (int k = Math.Max(0, j - r); k <= Math.Min(nz - 1, j + r); k++) lo = MathF.Min(lo, rows[k * nx + i]);
                result[j * nx + i] = lo;
            }
        return result;
    }

    /// <summary>One tile of the grid at every <paramref name="step"/>th point (its last row and column always included), with its skirt.</summary>
    static Mesh Tile(Mesh m, int nx, int i0, int j0, int i1, int j1, int step, float[]? heights, float skirt)
    {
        var xs = Samples(i0, i1, step);
        var zs = Samples(j0, j1, step);
        int w = xs.Count, h = zs.Count;
        var verts = new List<Vector3>(w * h + 4 * (w + h));
        var norms = new List<Vector3>(verts.Capacity);
        var cols = new List<Vector4>(verts.Capacity);
        var uvs = new List<Vector2>(verts.Capacity);
        var tris = new List<int>((w - 1) * (h - 1) * 6 + 12 * (w + h));
        int Add(int k, float drop)
        {
            var p = m.vertices[k];
            if (heights != null) p.Y = heights[k];
            p.Y -= drop;
            verts.Add(p); norms.Add(m.normals[k]); cols.Add(m.colors[k]); uvs.Add(m.uv[k]);
            return verts.Count - 1;
        }
        for (int b = 0; b < h; b++)
            for (int a = 0; a < w; a++) Add(zs[b] * nx + xs[a], 0f);
        for (int b = 0; b < h - 1; b++)
            for (int a = 0; a < w - 1; a++)
            {
                int a0 = b * w + a, a1 = a0 + 1, b0 = a0 + w, b1 = b0 + 1;
                tris.Add(a0); tris.Add(b0); tris.Add(a1);
                tris.Add(a1); tris.Add(b0); tris.Add(b1);
            }
        // Skirts: a strip down from each edge, facing out of the tile.
        var mid = (m.vertices[j0 * nx + i0] + m.vertices[j1 * nx + i1]) * 0.5f;
        void Edge(Func<int, int> grid, int count)
        {
            for (int e = 0; e + 1 < count; e++)
            {
                int ka = grid(e), kb = grid(e + 1);
                int top0 = Add(ka, 0f), top1 = Add(kb, 0f), bot0 = Add(ka, skirt), bot1 = Add(kb, skirt);
                var pa = verts[top0]; var pb = verts[top1];
                var outward = (pa + pb) * 0.5f - mid; outward.Y = 0;
                var n = Vector3.Cross(pb - pa, verts[bot0] - pa);
                if (Vector3.Dot(n, outward) >= 0) { tris.Add(top0); tris.Add(top1); tris.Add(bot0); tris.Add(top1); tris.Add(bot1); tris.Add(bot0); }
                else { tris.Add(top0); tris.Add(bot0); tris.Add(top1); tris.Add(top1); tris.Add(bot0); tris.Add(bot1); }
            }
        }
        Edge(e => zs[0] * nx + xs[e], w);
        Edge(e => zs[h - 1] * nx + xs[e], w);
        Edge(e => zs[e] * nx + xs[0], h);
        Edge(e => zs[e] * nx + xs[w - 1], h);
        var tile = new Mesh
        {
            name = step == 1 ? "TerrainTile" : "TerrainTile/" + step,
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            colors = cols.ToArray(),
            uv = uvs.ToArray(),
            triangles = tris.ToArray(),
        };
        tile.RecalculateBounds();
        tile.MarkChanged();
        return tile;
    }

    static List<int> Samples(int from, int to, int step)
    {
        var list = new List<int>();
        for (int i = from; i < to; i += step) list.Add(i);
        list.Add(to);
        return list;
    }

    static Vector3[] Recalc(Mesh ground)
    {
        var copy = new Mesh { vertices = ground.vertices, triangles = ground.triangles };
        copy.RecalculateNormals();
        return copy.normals;
    }

    static Vector2[] PlanarUv(Vector3[] v)
    {
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(v[i].X / 10f, v[i].Z / 10f);
        return uv;
    }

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

/// <summary>What the backdrop needs to know about the track it surrounds: its extent and the lowest ground.</summary>
public sealed class TrackLook : Behaviour
{
    public Vector3 boundsMin, boundsMax;
    public float lowestGround;
    /// <summary>The track's sea reaches the horizon itself; the backdrop then needs no desert floor.</summary>
    public bool hasWater;
    public Color groundColour = EnvironmentArt.DefaultSand;
    /// <summary>The track's own sky, haze, sunlight and sky fill; null where it keeps the desert's midday look.</summary>
    public Color? skyTop, skyHorizon, haze, sun, ambient;

    public void Measure(BuiltTrack t)
    {
        hasWater = t.data.waterLevel.HasValue;
        var pal = t.data.colours;
        static Color? Of(float[]? rgb) => rgb is { Length: 3 } ? new Color(rgb[0], rgb[1], rgb[2], 1f) : null;
        skyTop = Of(pal.skyTop); skyHorizon = Of(pal.skyHorizon); haze = Of(pal.haze); sun = Of(pal.sun); ambient = Of(pal.ambient);
        var g = RoadMeshBuilder.Colour(t.data.colours.ground);
        groundColour = new Color(g.X, g.Y, g.Z, 1f);
        var m = t.terrainMesh ?? t.roadMesh;
        if (m == null || m.vertexCount == 0) { boundsMin = boundsMax = Vector3.Zero; lowestGround = 0f; return; }
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var v in m.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        boundsMin = lo; boundsMax = hi;
        lowestGround = lo.Y;
    }
}
