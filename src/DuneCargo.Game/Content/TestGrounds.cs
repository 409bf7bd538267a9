using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content;

/// <summary>Where one feature of the test circuit is.</summary>
/// <param name="Position">The feature itself: bump crest, slope foot, drop edge, barrier face (centre of the lane).</param>
/// <param name="Direction">Driving direction that meets it (unit, horizontal).</param>
/// <param name="ApproachStart">A ground point on its lane, well before it, to place a truck facing <paramref name="Direction"/>.</param>
/// <param name="LaneWidth">Width of the feature across the lane.</param>
public readonly record struct GroundFeature(Vector3 Position, Vector3 Direction, Vector3 ApproachStart, float LaneWidth);

/// <summary>The test circuit's layout, in world space.</summary>
/// <param name="LoopPoints">Closed centre line of the loop, about 4 m apart, in driving order (clockwise seen from above).</param>
/// <param name="Grid">Twelve grid slots on the loop's first straight, facing <paramref name="GridRotation"/>.</param>
public sealed record CircuitLayout(
    GameObject Root,
    PhysicMaterial GroundMaterial,
    Vector3[] LoopPoints,
    float LoopWidth,
    float BendRadius,
    Vector3[] Grid,
    Quaternion GridRotation,
    GroundFeature Bump,
    float BumpHeight,
    GroundFeature Slope,
    float SlopeAngle,
    float PlateauHeight,
    GroundFeature Drop,
    GroundFeature Barrier,
    SurfaceManager? Surfaces,
    Skidmark? Skidmarks);

/// <summary>
/// Static test scenes built in one call: a flat ground, and a circuit with a loop of bends and a test strip of
/// lanes holding a bump, a slope up to a plateau that ends in a drop, and a barrier wall.
/// </summary>
public static class TestGrounds
{
    public const string GroundLayer = "Ground";

    /// <summary>A flat square ground of side <paramref name="size"/> with its top at y = 0.</summary>
    public static GameObject BuildFlat(float size, PhysicMaterial? material = null)
    {
        material ??= new PhysicMaterial("Asphalt") { dynamicFriction = 0.8f, staticFriction = 0.9f };
        var ground = new GameObject("Ground") { layer = Layer(GroundLayer) };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        box.sharedMaterial = material;
        return ground;
    }

    /// <summary>A scene's surface table (the ground material, marks allowed, no penalty) and skid-mark builder.</summary>
    public static (SurfaceManager surfaces, Skidmark marks) AddTyreEffects(PhysicMaterial ground)
    {
        var sm = new GameObject("SurfaceManager").AddComponent<SurfaceManager>();
        sm.physicMaterialSurface.Add(new PhysicMaterialSurface
        {
            surfaceName = ground.name,
            surfaceType = SurfaceType.OnRoad,
            physicMaterial = ground,
            allowSkidmark = true,
            isPenaltySurface = false,
        });
        var marks = new GameObject("Skidmarks").AddComponent<Skidmark>();
        return (sm, marks);
    }

    // Loop: two 200 m straights at x = ±60 joined by half circles of 60 m radius.
    const float LoopHalfStraight = 100f, LoopRadius = 60f;
    // Test strip lanes, well clear of the loop.
    const float BumpLaneX = 200f, SlopeLaneX = 240f, BarrierLaneX = 280f;

    public static CircuitLayout BuildCircuit(bool withTyreEffects = true)
    {
        var material = new PhysicMaterial("Asphalt") { dynamicFriction = 0.8f, staticFriction = 0.9f };
        var root = new GameObject("TestCircuit");
        var ground = BuildFlat(2000f, material);
        ground.transform.SetParent(root.transform, true);
        int groundLayer = Layer(GroundLayer);
        var fwd = Vector3.UnitZ;

        // Bump: a half-buried cylinder 0.3 m high across its lane, so wheels roll over a rounded crest.
        const float bumpHeight = 0.3f, bumpRadius = 0.8f, laneWidth = 12f;
        var bumpAt = new Vector3(BumpLaneX, 0f, 150f);
        var bump = Static(root, "Bump", new Vector3(bumpAt.X, bumpHeight - bumpRadius, bumpAt.Z), Quaternion.Identity, groundLayer);
        var capsule = bump.AddComponent<CapsuleCollider>();
        capsule.radius = bumpRadius;
        capsule.height = laneWidth + 2f * bumpRadius;
        capsule.direction = 0;
        capsule.sharedMaterial = material;

        // Slope: 10 degrees up to a 2 m plateau, 50 m long, that ends in a sheer 2 m drop to the ground.
        const float slopeAngle = 10f, plateauHeight = 2f, plateauLength = 50f, thickness = 1f;
        float run = plateauHeight / MathF.Tan(slopeAngle * Mathf.Deg2Rad);
        float slant = plateauHeight / MathF.Sin(slopeAngle * Mathf.Deg2Rad);
        var foot = new Vector3(SlopeLaneX, 0f, 100f);
        var slopeRot = Mathf.Euler(-slopeAngle, 0f, 0f);
        var topMid = foot + new Vector3(0f, plateauHeight * 0.5f, run * 0.5f);
        var slopeUp = Vector3.Transform(Vector3.UnitY, slopeRot);
        var slope = Static(root, "Slope", topMid - slopeUp * (thickness * 0.5f), slopeRot, groundLayer);
        var slopeBox = slope.AddComponent<BoxCollider>();
        slopeBox.size = new Vector3(laneWidth, thickness, slant);
        slopeBox.sharedMaterial = material;

        float plateauStart = foot.Z + run;
        var plateau = Static(root, "Plateau", new Vector3(SlopeLaneX, plateauHeight * 0.5f, plateauStart + plateauLength * 0.5f), Quaternion.Identity, groundLayer);
        var plateauBox = plateau.AddComponent<BoxCollider>();
        plateauBox.size = new Vector3(laneWidth, plateauHeight, plateauLength);
        plateauBox.sharedMaterial = material;
        var edge = new Vector3(SlopeLaneX, plateauHeight, plateauStart + plateauLength);

        // Barrier: a 3 m wall across its lane, thick enough that nothing tunnels through in one step.
        var face = new Vector3(BarrierLaneX, 1.5f, 600f);
        var wall = Static(root, "Barrier", face + new Vector3(0f, 0f, 1f), Quaternion.Identity, Layer("Default"));
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 3f, 2f);

        var loop = LoopCentreLine(4f);
        var grid = new Vector3[12];
        for (int i = 0; i < grid.Length; i++)
            grid[i] = new Vector3(-LoopRadius + (i % 2 == 0 ? -2.5f : 2.5f), 0f, -90f + (i / 2) * 9f + (i % 2) * 4.5f);

        SurfaceManager? surfaces = null;
        Skidmark? marks = null;
        if (withTyreEffects)
        {
            (surfaces, marks) = AddTyreEffects(material);
            surfaces.transform.SetParent(root.transform, true);
            marks.transform.SetParent(root.transform, true);
        }

        return new CircuitLayout(
            root, material, loop, 12f, LoopRadius, grid, Quaternion.Identity,
            new GroundFeature(bumpAt + new Vector3(0f, bumpHeight, 0f), fwd, new Vector3(BumpLaneX, 0f, -100f), laneWidth), bumpHeight,
            new GroundFeature(foot, fwd, new Vector3(SlopeLaneX, 0f, -60f), laneWidth), slopeAngle, plateauHeight,
            new GroundFeature(edge, fwd, new Vector3(SlopeLaneX, plateauHeight, plateauStart + 8f), laneWidth),
            new GroundFeature(face, fwd, new Vector3(BarrierLaneX, 0f, -900f), 20f),
            surfaces, marks);
    }

    /// <summary>The loop's centre line: up the left straight (+z), right-hand bend, down the right straight, bend back.</summary>
    static Vector3[] LoopCentreLine(float spacing)
    {
        var pts = new List<Vector3>();
        float straight = 2f * LoopHalfStraight;
        int nStraight = (int)MathF.Round(straight / spacing);
        int nBend = (int)MathF.Round(MathF.PI * LoopRadius / spacing);
        for (int i = 0; i < nStraight; i++) pts.Add(new Vector3(-LoopRadius, 0f, -LoopHalfStraight + straight * i / nStraight));
        for (int i = 0; i < nBend; i++)
        {
            float a = MathF.PI * i / nBend; // from the left side over the top to the right side
            pts.Add(new Vector3(-LoopRadius * MathF.Cos(a), 0f, LoopHalfStraight + LoopRadius * MathF.Sin(a)));
        }
        for (int i = 0; i < nStraight; i++) pts.Add(new Vector3(LoopRadius, 0f, LoopHalfStraight - straight * i / nStraight));
        for (int i = 0; i < nBend; i++)
        {
            float a = MathF.PI * i / nBend;
            pts.Add(new Vector3(LoopRadius * MathF.Cos(a), 0f, -LoopHalfStraight - LoopRadius * MathF.Sin(a)));
        }
        return pts.ToArray();
    }

    static GameObject Static(GameObject root, string name, Vector3 pos, Quaternion rot, int layer)
    {
        var go = new GameObject(name, root.transform) { layer = layer };
        go.transform.SetPositionAndRotation(pos, rot);
        return go;
    }

    static int Layer(string name) => Math.Max(0, LayerMask.NameToLayer(name));
}
