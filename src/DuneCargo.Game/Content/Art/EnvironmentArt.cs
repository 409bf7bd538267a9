using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

/// <summary>
/// The desert around a race: a warm sky gradient and haze, the sun (the scene's directional light and a glowing
/// disc in the sky), two rings of distant dunes on the horizon and a flat desert floor out to them. Ring, floor
/// and disc travel with the camera so they always sit at the horizon, inside the camera's far plane.
/// </summary>
public static class EnvironmentArt
{
    /// <summary>Where the sunlight travels: from high behind-right of a racer leaving the line, down and forwards.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.42f, -0.66f, 0.62f));

    public static readonly Color SkyTop = new(0.2f, 0.43f, 0.76f, 1f);
    public static readonly Color SkyHorizon = new(0.95f, 0.87f, 0.72f, 1f);
    public static readonly Color SkyBottom = new(0.86f, 0.74f, 0.56f, 1f);
    public static readonly Color Haze = new(0.91f, 0.82f, 0.67f, 1f);

    /// <summary>Radius of the far dune ring, metres (scaled down when a camera sees less far).</summary>
    public const float RingRadius = 900f;

    public static GameObject Build(Transform? parent)
    {
        RenderSettings.skyTopColor = SkyTop;
        RenderSettings.skyHorizonColor = SkyHorizon;
        RenderSettings.skyBottomColor = SkyBottom;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        // About 5 % haze at 100 m, 17 % at 200 m, nearly all of it by 800 m.
        RenderSettings.fogDensity = 0.0021f;
        RenderSettings.fogColor = Haze;
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 850f;
        // Sky fill from above: cool, so the shaded sides of trucks and dunes do not go muddy.
        RenderSettings.ambientLight = new Color(0.5f, 0.53f, 0.6f, 1f);
        RenderSettings.ambientIntensity = 1f;

        var root = new GameObject("Environment", parent);
        var sunObj = new GameObject("Sun", root.transform);
        sunObj.transform.rotation = Mathf.LookRotation(SunDirection, Vector3.UnitY);
        var sun = sunObj.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.84f, 1f);
        sun.intensity = 1.15f;
        RenderSettings.sun = sun;

        var disc = new GameObject("SunDisc", root.transform);
        var discRenderer = MeshRenderer.Attach(disc, SunQuad(), ArtMaterials.Sun);
        discRenderer.castShadows = false;

        var dunes = new GameObject("DistantDunes", root.transform);
        MeshRenderer.Attach(dunes, DuneRing(), ArtMaterials.Backdrop).castShadows = false;

        var floor = new GameObject("DesertFloor", root.transform);
        var floorRenderer = MeshRenderer.Attach(floor, Floor(DefaultSand), ArtMaterials.Paint);
        floorRenderer.castShadows = false;

        var backdrop = root.AddComponent<Backdrop>();
        backdrop.sunDisc = disc.transform;
        backdrop.dunes = dunes.transform;
        backdrop.floor = floor.transform;
        backdrop.floorFilter = floor.GetComponent<MeshFilter>();
        backdrop.dunesFilter = dunes.GetComponent<MeshFilter>();
        return root;
    }

    static Mesh SunQuad()
    {
        var mb = new ShapeMeshBuilder { color = Color.white };
        const float S = 75f;
        var n = -Vector3.UnitZ;
        mb.AddQuad(new Vector3(-S, -S, 0), new Vector3(-S, S, 0), new Vector3(S, S, 0), new Vector3(S, -S, 0), n, n, n, n,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return mb.ToMesh("SunDisc");
    }

    /// <summary>
    /// Two bands of dune silhouettes around the origin, facing inwards: the far one taller and paler. Colours are
    /// baked with the haze (the material ignores fog), from a hazy foot up to a crest that is lighter on the faces
    /// that look towards the sun.
    /// </summary>
    public static Mesh DuneRing() => DuneRing(DefaultSand, Haze);

    /// <summary>Sand of the distant dunes and the floor when the track gives no colour of its own.</summary>
    public static readonly Color DefaultSand = new(0.83f, 0.63f, 0.4f, 1f);

    public static Mesh DuneRing(Color sand, Color haze)
    {
        const int Seg = 128;
        var verts = new List<Vector3>(Seg * 8);
        var cols = new List<Vector4>(Seg * 8);
        var norms = new List<Vector3>(Seg * 8);
        var tris = new List<int>(Seg * 12);
        var toSun = Vector3.Normalize(new Vector3(-SunDirection.X, 0, -SunDirection.Z));
        void Band(float radius, float baseHeight, float relief, float hazeAmount, int seed)
        {
            for (int i = 0; i < Seg; i++)
            {
                float a0 = i * MathF.Tau / Seg, a1 = (i + 1) * MathF.Tau / Seg;
                float h0 = Height(i, Seg, seed), h1 = Height(i + 1, Seg, seed);
                var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
                var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
                var dm = Vector3.Normalize(d0 + d1);
                // A rising edge seen from the centre faces one way round the ring, a falling edge the other.
                var tangent = Vector3.Normalize(d1 - d0);
                float rise = (h1 - h0) * relief;
                float segLen = radius * MathF.Tau / Seg;
                var faceDir = Vector3.Normalize(-dm * segLen - tangent * rise);
                float lit = 0.84f + 0.26f * Math.Clamp(Vector3.Dot(faceDir, toSun), -1f, 1f);
                var crest = Color.Lerp(sand * lit, haze, hazeAmount); crest.a = 1f;
                var foot = Color.Lerp(sand, haze, MathF.Min(1f, hazeAmount + 0.3f)); foot.a = 1f;
                int b = verts.Count;
                verts.Add(d0 * radius + new Vector3(0, -60f, 0));
                verts.Add(d0 * radius + new Vector3(0, baseHeight + relief * h0, 0));
                verts.Add(d1 * radius + new Vector3(0, baseHeight + relief * h1, 0));
                verts.Add(d1 * radius + new Vector3(0, -60f, 0));
                cols.Add(foot); cols.Add(crest); cols.Add(crest); cols.Add(foot);
                for (int k = 0; k < 4; k++) norms.Add(-dm);
                // Seen from the centre, bottom → top → next top runs clockwise.
                tris.Add(b); tris.Add(b + 1); tris.Add(b + 2);
                tris.Add(b); tris.Add(b + 2); tris.Add(b + 3);
            }
        }
        Band(RingRadius, 25f, 110f, 0.62f, 3);
        Band(RingRadius * 0.9f, 5f, 55f, 0.45f, 17);
        var m = new Mesh
        {
            name = "DistantDunes",
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            colors = cols.ToArray(),
            uv = new Vector2[verts.Count],
            triangles = tris.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>Silhouette height 0..1 at ring sample <paramref name="i"/> of <paramref name="n"/>: long swells with sharper crests.</summary>
    static float Height(int i, int n, int seed)
    {
        float x = i / (float)n;
        float swell = ArtTextures.TiledNoise(x * 9f, 0.5f, 9, seed);
        float crest = 1f - MathF.Abs(2f * ArtTextures.TiledNoise(x * 23f, 1.5f, 23, seed + 5) - 1f);
        return Math.Clamp(0.65f * swell + 0.35f * crest * crest, 0f, 1f);
    }

    /// <summary>A flat disc of desert floor under and beyond the terrain, to the foot of the dune ring.</summary>
    internal static Mesh Floor(Color colour)
    {
        var mb = new ShapeMeshBuilder { color = colour };
        const int Seg = 48;
        float r = RingRadius * 0.92f;
        for (int i = 0; i < Seg; i++)
        {
            float a0 = i * MathF.Tau / Seg, a1 = (i + 1) * MathF.Tau / Seg;
            mb.AddTriangle(Vector3.Zero, new Vector3(MathF.Sin(a0) * r, 0, MathF.Cos(a0) * r), new Vector3(MathF.Sin(a1) * r, 0, MathF.Cos(a1) * r), Vector3.UnitY);
        }
        return mb.ToMesh("DesertFloor");
    }
}

/// <summary>
/// Keeps the sky pieces at the horizon: the dune ring and desert floor follow the camera across the ground, the
/// sun disc stays the same way off in the sky. Runs after the cameras have moved; allocates nothing per frame.
/// </summary>
public sealed class Backdrop : Behaviour
{
    public Transform? sunDisc, dunes, floor;
    public MeshFilter? floorFilter, dunesFilter;
    /// <summary>Height of the desert floor; taken from the track's lowest ground when there is a track.</summary>
    public float floorHeight;
    [NonSerialized] bool measured;
    [NonSerialized] float nextLook;

    protected override void Start() => Measure();

    // The track may be switched on after the backdrop starts (the level setup activates its layout): look again
    // now and then until it is there.
    void Measure()
    {
        nextLook = Time.unscaledTime + 1f;
        var look = FindObjectOfType<TrackLook>();
        if (look == null) return;
        measured = true;
        floorHeight = look.lowestGround - 0.6f;
        // The horizon takes the colour of the track's own country (red canyon sand, green coast grass), and the
        // sky its own hour and air (a dusk canyon, the white glare of a salt flat).
        ApplySky(look);
        if (floorFilter != null) floorFilter.sharedMesh = EnvironmentArt.Floor(look.groundColour);
        if (dunesFilter != null) dunesFilter.sharedMesh = EnvironmentArt.DuneRing(look.groundColour * 0.94f, look.haze ?? EnvironmentArt.Haze);
        if (look.hasWater && floor != null) floor.gameObject.SetActive(false);
    }

    static void ApplySky(TrackLook look)
    {
        if (look.skyTop is { } top) RenderSettings.skyTopColor = top;
        if (look.skyHorizon is { } horizon)
        {
            RenderSettings.skyHorizonColor = horizon;
            RenderSettings.skyBottomColor = Color.Lerp(horizon, look.groundColour, 0.5f);
        }
        if (look.haze is { } haze) RenderSettings.fogColor = haze;
        if (look.ambient is { } fill) RenderSettings.ambientLight = fill;
        if (look.sun is { } sun && RenderSettings.sun != null) RenderSettings.sun.color = sun;
    }

    protected override void LateUpdate()
    {
        if (!measured && Time.unscaledTime >= nextLook) Measure();
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        // Stay inside the far plane of whatever camera is drawing.
        float scale = MathF.Min(1f, cam.farClipPlane * 0.92f / EnvironmentArt.RingRadius);
        if (dunes != null)
        {
            dunes.position = new Vector3(p.X, floorHeight, p.Z);
            dunes.localScale = new Vector3(scale, 1f, scale);
        }
        if (floor != null)
        {
            floor.position = new Vector3(p.X, floorHeight, p.Z);
            floor.localScale = new Vector3(scale, 1f, scale);
        }
        if (sunDisc != null)
        {
            var d = EnvironmentArt.SunDirection;
            sunDisc.SetPositionAndRotation(p - d * (EnvironmentArt.RingRadius * 0.95f * scale), Mathf.LookRotation(d, Vector3.UnitY));
            sunDisc.localScale = new Vector3(scale, scale, scale);
        }
    }
}
