using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>
/// The look of a built track: a road picture with its surface texture, edge lines, a dashed centre line and
/// red-and-white kerbs in the bends; the landscape recoloured with rock on the steep faces and a sand texture;
/// barriers and props with their materials; a finish gantry, checkpoint arches and speed-trap gates on the
/// marker objects of their triggers. The colliders the track builder made are left exactly as they are.
/// </summary>
public static partial class TrackArt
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
        // The big pictures (and the barriers' pieces) are pure mesh data made from the track alone, so they are made side by side on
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
            MeshLod.SetPieces(t.barrierMesh, jobs != null ? TrackMeshJobs.Wait(jobs.ArtBarriers) : BarrierPieces(t));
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
