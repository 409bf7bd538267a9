using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// The landscape around a track: a height field that sinks just under the road inside the road corridor and
/// blends out into the track's kind of country (dunes, canyon walls, hills, coast, plain) beyond it.
/// </summary>
public sealed class TrackTerrain
{
    readonly TrackData data;
    readonly CentreLine line;
    readonly float corridor;
    readonly float blend;
    readonly float seed;

    public TrackTerrain(TrackData data, CentreLine line)
    {
        this.data = data;
        this.line = line;
        corridor = data.width * 0.5f + data.shoulder + TrackBuilder.BarrierThickness + 1.5f;
        blend = data.terrain switch { "canyon" => 18f, "plain" => 20f, _ => 35f };
        uint h = 2166136261;
        foreach (char c in data.id) h = (h ^ c) * 16777619;
        seed = (h % 1000) * 0.731f;
    }

    /// <summary>Metres beyond the road corridor over which the ground blends into open country.</summary>
    public float Corridor => corridor;

    /// <summary>Metres from the centre line beyond which the ground is open country, untouched by the road.</summary>
    public float OpenCountry => corridor + blend;

    /// <summary>Ground height at a point, and how far into open country it is (0 at the road, 1 beyond the blend).</summary>
    public float Height(float x, float z, out float openness)
    {
        int i = line.NearestSample(x, z, corridor + blend, out float d);
        float natural = Natural(x, z, d);
        if (i < 0) { openness = 1f; return natural; }
        float lateral = line.LateralOffset(i, x, z, out _);
        // Under the road: just below the lower edge, so the road is always on top.
        float halfSpan = data.width * 0.5f + data.shoulder;
        var p = line.position[i];
        var r = line.right[i];
        float edgeL = (p - r * halfSpan).Y, edgeR = (p + r * halfSpan).Y;
        float under = MathF.Min(p.Y, MathF.Min(edgeL, edgeR)) - 0.45f;
        if (MathF.Abs(lateral) < halfSpan) under = MathF.Min(under, p.Y + r.Y * lateral - 0.45f);
        float t = Math.Clamp((d - corridor) / blend, 0f, 1f);
        t = t * t * (3f - 2f * t);
        openness = t;
        return under + (natural - under) * t;
    }

    float Natural(float x, float z, float distanceToRoad)
    {
        float a = data.terrainAmplitude;
        switch (data.terrain)
        {
            case "dunes":
            {
                // Long wind-blown ridges with smaller ripples on them.
                float ridge = 1f - MathF.Abs(2f * Noise(x / 140f + seed, z / 80f) - 1f);
                return a * (0.7f * ridge * ridge + 0.3f * Noise(x / 40f, z / 33f + seed)) - 1f;
            }
            case "canyon":
            {
                // Cliffs rising steeply away from the road, broken by noise.
                float wall = Math.Clamp((distanceToRoad - corridor) / 25f, 0f, 1f);
                float rough = 0.75f + 0.5f * Noise(x / 30f + seed, z / 30f);
                return a * wall * rough + 2f * Noise(x / 15f, z / 15f);
            }
            case "hills":
                return a * (Noise(x / 220f + seed, z / 220f) - 0.4f) + 0.25f * a * Noise(x / 60f, z / 60f + seed);
            case "coast":
                return (data.waterLevel ?? 0f) + a * (Noise(x / 160f + seed, z / 160f) - 0.5f) + 1.5f * Noise(x / 35f, z / 35f);
            default:
                return 0.15f * a * Noise(x / 90f + seed, z / 90f) - 0.2f;
        }
    }

    /// <summary>Smooth value noise in 0..1, the same on every machine (no shared random state).</summary>
    public static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3f - 2f * fx), v = fy * fy * (3f - 2f * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>The ground mesh over <paramref name="min"/>..<paramref name="max"/> (x, z), cells of about <paramref name="cell"/> metres.</summary>
    public Mesh BuildMesh(Vector2 min, Vector2 max, float cell)
    {
        int nx = Math.Max(2, (int)MathF.Ceiling((max.X - min.X) / cell) + 1);
        int nz = Math.Max(2, (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1);
        float sx = (max.X - min.X) / (nx - 1), sz = (max.Y - min.Y) / (nz - 1);
        var verts = new Vector3[nx * nz];
        var cols = new Vector4[nx * nz];
        var uv = new Vector2[nx * nz];
        var low = RoadMeshBuilder.Colour(data.colours.ground);
        var high = RoadMeshBuilder.Colour(data.colours.groundHigh);
        var near = RoadMeshBuilder.Colour(data.colours.shoulder, 0.95f);
        float a = MathF.Max(1f, data.terrainAmplitude);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = min.X + i * sx, z = min.Y + j * sz;
                float y = Height(x, z, out float open);
                int k = j * nx + i;
                verts[k] = new Vector3(x, y, z);
                float shade = Math.Clamp(0.5f + 0.5f * (y / a), 0f, 1f);
                var c = Vector4.Lerp(low, high, shade) * (0.93f + 0.1f * Noise(x / 9f, z / 9f));
                c = Vector4.Lerp(near, c, Math.Clamp(open * 2f, 0f, 1f));
                if (data.waterLevel is { } w && y < w + 0.6f) c = Vector4.Lerp(c, new Vector4(0.9f, 0.84f, 0.66f, 1f), 0.7f);
                c.W = 1f;
                cols[k] = c;
                uv[k] = new Vector2(x / 10f, z / 10f);
            }
        var tris = new int[(nx - 1) * (nz - 1) * 6];
        int t = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a0 = j * nx + i, a1 = a0 + 1, b0 = a0 + nx, b1 = b0 + 1;
                // Clockwise from above: (i, j) → (i, j+1) → (i+1, j) faces up.
                tris[t++] = a0; tris[t++] = b0; tris[t++] = a1;
                tris[t++] = a1; tris[t++] = b0; tris[t++] = b1;
            }
        var mesh = new Mesh { name = "Terrain", vertices = verts, colors = cols, uv = uv, triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
