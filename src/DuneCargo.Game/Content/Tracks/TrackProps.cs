/*
 * Turns a track's description into one mesh of roadside props and scattered scenery. BuildMesh
 * pulls spots one at a time from the lazy Placements and appends the model Template returns for
 * each, moved, turned and scaled; Build does the same after logging unknown kinds. Placements
 * reads ground height and openness from the terrain it is given, and draws its scatter from a
 * generator seeded by the track's id. The one state kept between calls is the model cache, which
 * Template reads and fills under a lock.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>Decoration: the props the track lists beside the road, and a scatter of scenery across the landscape.</summary>
public static class TrackProps
{
    /// <summary>
    /// Finished models by kind. The same builder object is handed to every caller, so treat it as
    /// read-only: a change to it would show in each later prop of that kind.
    /// </summary>
    static readonly Dictionary<string, RoadMeshBuilder> templates = new();

    /// <summary>One prop standing on the landscape; scenery is the scatter over open country.</summary>
    public readonly record struct PropPlacement(string kind, Vector3 position, Quaternion rotation, float scale, bool scenery);

    public static Mesh Build(BuiltTrack t, TrackTerrain terrain, Vector2 min, Vector2 max)
    {
        // BuildMesh logs nothing itself, so code that calls it directly, as TrackMeshJobs does,
        // gets the warnings only by calling WarnUnknownKinds separately.
        WarnUnknownKinds(t.data);
        return BuildMesh(t, terrain, min, max);
    }

    /// <summary>Names in the log each prop kind of the track there is no model for (those props are left out).</summary>
    public static void WarnUnknownKinds(TrackData d)
    {
        // Checks entry by entry, so an unknown kind listed in three entries is logged three times.
        foreach (var p in d.props)
            if (Template(p.kind) == null) Log.Warning($"{d.source}: unknown prop kind '{p.kind}' skipped");
    }

    /// <summary>The props' mesh alone (pure data: worker threads may make it).</summary>
    public static Mesh BuildMesh(BuiltTrack t, TrackTerrain terrain, Vector2 min, Vector2 max)
    {
        var mb = new RoadMeshBuilder(4096);
        // The 260 caps the scattered scenery alone; props listed by the track do not count towards
        // it.
        foreach (var p in Placements(t, terrain, min, max, 260))
            mb.Append(Template(p.kind)!, p.position, p.rotation, p.scale);
        return mb.ToMesh("Props");
    }

    /// <summary>
    /// Where the props go: those the track lists (distance, side, metres beyond the barrier, scale, facing the road)
    /// on the landscape's height, then up to <paramref name="maxScenery"/> scenery props over open country within
    /// min..max (x, z), the same every time for a given track. Unknown kinds are skipped (the builder warns).
    /// </summary>
    public static IEnumerable<PropPlacement> Placements(BuiltTrack t, TrackTerrain terrain, Vector2 min, Vector2 max, int maxScenery)
    {
        var d = t.data;
        var line = t.line;
        // Distance from the centre line to the barrier's outer face; a prop's offset is added to
        // this. With width 10 and shoulder 2 it is 7 m plus the barrier's thickness.
        float beyond = d.width * 0.5f + d.shoulder + TrackBuilder.BarrierThickness;

        foreach (var p in d.props)
        {
            if (Template(p.kind) == null) continue;
            // Without an end distance the run shrinks to the single spot at p.at.
            float to = p.to ?? p.at;
            // A missing spacing, or one under 1 m, means one prop rather than a row.
            float every = p.every is { } e && e >= 1f ? e : float.MaxValue;
            int guard = 0;
            // The small tolerance keeps the last prop when rounding pushes s just past the end: at
            // 100, to 160, every 20 gives 100, 120, 140 and 160. An end before the start gives
            // none, and guard stops a long row after 500 steps.
            for (float s = p.at; s <= to + 1e-3f && guard < 500; s += every, guard++)
            {
                // Side 0 runs the loop for -1 and then 1, a prop on both sides; any other value is
                // cut to its sign and runs once.
                int first = p.side == 0 ? -1 : Math.Sign(p.side), last = p.side == 0 ? 1 : first;
                for (int side = first; side <= last; side += 2)
                {
                    var pos = line.PointAt(s, side * (beyond + p.offset));
                    // The height comes from the landscape, not the road, so props beside a raised
                    // or banked road still stand on the ground.
                    pos.Y = terrain.Height(pos.X, pos.Z, out _);
                    // Face the road.
                    line.Frame(s, out _, out var f, out _, out _);
                    // Dropping the road direction's Y keeps props upright on slopes. The quarter
                    // turn is applied in the prop's own frame, with opposite signs so that both
                    // sides look inwards.
                    var facing = Mathf.LookRotation(new Vector3(f.X, 0, f.Z), Vector3.UnitY) * Mathf.Euler(0, side < 0 ? 90f : -90f, 0);
                    yield return new PropPlacement(p.kind, pos, facing, p.scale, false);
                }
                if (every == float.MaxValue) break;
            }
        }

        // A track's own non-empty list wins over the terrain's. Repeats act as weights: in
        // "dunes", rock is drawn two times in three.
        string[] kinds = d.scenery is { Length: > 0 } own ? own : d.terrain switch
        {
            "dunes" => new[] { "rock", "cactus", "rock" },
            "canyon" => new[] { "rock", "rock", "cactus" },
            "hills" => new[] { "rock", "palm", "cactus" },
            "coast" => new[] { "palm", "palm", "rock" },
            _ => new[] { "cactus", "rock", "tent" },
        };
        uint rng = 0x9E3779B9u;
        foreach (char c in d.id) rng = (rng ^ c) * 16777619u;
        int placed = 0;
        // The limit on tries ends the search on tracks with little open, dry land, which then get
        // fewer than maxScenery props.
        for (int tries = 0; tries < 1500 && placed < maxScenery; tries++)
        {
            // The order of draws is part of the result: x, z, kind and scale are drawn on every
            // try, the turn only for accepted spots. Moving a draw or a test changes the scatter
            // of existing tracks.
            float x = min.X + Next(ref rng) * (max.X - min.X), z = min.Y + Next(ref rng) * (max.Y - min.Y);
            float y = terrain.Height(x, z, out float open);
            // Next can return exactly 1, which with three kinds gives index 3; the remainder wraps
            // it to 0.
            string kind = kinds[(int)(Next(ref rng) * kinds.Length) % kinds.Length];
            float scale = 0.7f + Next(ref rng) * 1.1f;
            // Openness is eased, not linear: 0.6 is reached about 57% of the way through the
            // blend, roughly 20 m past the corridor when the blend is 35 m.
            if (open < 0.6f) continue;
            if (d.waterLevel is { } w && y < w + 0.5f) continue;
            yield return new PropPlacement(kind, new Vector3(x, y, z), Mathf.Euler(0, Next(ref rng) * 360f, 0), scale, true);
            placed++;
        }
    }

    static float Next(ref uint rng)
    {
        // A xorshift step, advancing the caller's state in place. A state of 0 maps to itself.
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        // Keeps the low 24 bits, which a float holds exactly, and divides by their largest value,
        // so both 0 and 1 can occur.
        return (rng & 0xFFFFFF) / 16777215f;
    }

    /// <summary>A prop at unit scale standing on the origin, facing +z; null for an unknown kind.</summary>
    public static RoadMeshBuilder? Template(string kind)
    {
        // Worker threads make tracks' meshes side by side: the models are made once, under the lock.
        lock (templates) return MakeTemplate(kind);
    }

    /// <summary>
    /// Call only with the lock on templates held, since it reads and writes the dictionary.
    /// </summary>
    static RoadMeshBuilder? MakeTemplate(string kind)
    {
        if (templates.TryGetValue(kind, out var cached)) return cached;
        var m = new RoadMeshBuilder(64);
        var rock = new Vector4(0.55f, 0.42f, 0.32f, 1f);
        var green = new Vector4(0.3f, 0.55f, 0.25f, 1f);
        var trunk = new Vector4(0.5f, 0.36f, 0.2f, 1f);
        switch (kind)
        {
            case "rock":
                m.Box(new Vector3(0, 0.8f, 0), Mathf.Euler(8, 20, 5), new Vector3(3f, 1.8f, 2.4f), rock);
                m.Box(new Vector3(1.2f, 0.5f, 0.8f), Mathf.Euler(-5, 50, 10), new Vector3(1.6f, 1.2f, 1.5f), rock * 0.9f);
                break;
            case "cactus":
                m.Cylinder(Vector3.Zero, 0.35f, 0.3f, 3.2f, 6, green);
                m.Cylinder(new Vector3(0.6f, 1.4f, 0), 0.2f, 0.18f, 1.2f, 5, green);
                m.Box(new Vector3(0.35f, 1.4f, 0), Quaternion.Identity, new Vector3(0.6f, 0.3f, 0.3f), green);
                break;
            case "palm":
                m.Cylinder(Vector3.Zero, 0.35f, 0.22f, 6f, 6, trunk);
                // Five leaves 72 degrees apart close the circle. Each is 3 m long and centred 1.4
                // m out, so its inner end overlaps the trunk's top.
                for (int i = 0; i < 5; i++)
                    m.Box(new Vector3(0, 6f, 0) + Vector3.Transform(new Vector3(0, 0, 1.4f), Mathf.Euler(0, i * 72f, 0)),
                        Mathf.Euler(20, i * 72f, 0), new Vector3(0.8f, 0.1f, 3f), green);
                break;
            case "tyres":
                for (int i = 0; i < 3; i++) m.Cylinder(new Vector3(0, i * 0.32f, 0), 0.45f, 0.45f, 0.3f, 8, new Vector4(0.1f, 0.1f, 0.1f, 1f));
                break;
            case "cone":
                m.Cylinder(Vector3.Zero, 0.3f, 0.02f, 0.8f, 6, new Vector4(1f, 0.45f, 0.05f, 1f));
                break;
            case "flag":
                m.Cylinder(Vector3.Zero, 0.06f, 0.06f, 5f, 4, new Vector4(0.8f, 0.8f, 0.8f, 1f));
                m.Box(new Vector3(0, 4.4f, 0.7f), Quaternion.Identity, new Vector3(0.05f, 1f, 1.4f), new Vector4(0.9f, 0.2f, 0.1f, 1f));
                break;
            case "stand":
                // Height grows by twice the rise of the centre, so each row reaches down to the
                // ground, with tops at 1, 2.6, 4.2 and 5.8 m. Rows step back along -z, leaving the
                // low one nearest the road.
                for (int i = 0; i < 4; i++)
                    m.Box(new Vector3(0, 0.5f + i * 0.8f, -i * 1.2f), Quaternion.Identity, new Vector3(24f, 1f + i * 1.6f, 1.2f),
                        i % 2 == 0 ? new Vector4(0.7f, 0.7f, 0.72f, 1f) : new Vector4(0.2f, 0.35f, 0.7f, 1f));
                m.Box(new Vector3(0, 5.2f, -2.5f), Quaternion.Identity, new Vector3(25f, 0.3f, 6f), new Vector4(0.9f, 0.9f, 0.9f, 1f));
                break;
            case "tent":
                m.Box(new Vector3(0, 1.2f, 0), Quaternion.Identity, new Vector3(4f, 2.4f, 4f), new Vector4(0.9f, 0.85f, 0.75f, 1f));
                m.Cylinder(new Vector3(0, 2.4f, 0), 3f, 0.1f, 1.4f, 4, new Vector4(0.8f, 0.3f, 0.2f, 1f), cap: false);
                break;
            case "crate":
                m.Box(new Vector3(0, 0.6f, 0), Quaternion.Identity, new Vector3(1.2f, 1.2f, 1.2f), new Vector4(0.6f, 0.45f, 0.25f, 1f));
                break;
            case "tower":
                m.Box(new Vector3(0, 4f, 0), Quaternion.Identity, new Vector3(3f, 8f, 3f), new Vector4(0.8f, 0.7f, 0.55f, 1f));
                m.Box(new Vector3(0, 8.5f, 0), Quaternion.Identity, new Vector3(4f, 1f, 4f), new Vector4(0.6f, 0.25f, 0.2f, 1f));
                break;
            case "arch":
                m.Box(new Vector3(-4f, 3f, 0), Quaternion.Identity, new Vector3(1.5f, 6f, 1.5f), rock);
                m.Box(new Vector3(4f, 3f, 0), Quaternion.Identity, new Vector3(1.5f, 6f, 1.5f), rock);
                // The lintel's underside is at 5.75 m, sunk 0.25 m into the 6 m legs so no gap
                // shows.
                m.Box(new Vector3(0, 6.5f, 0), Quaternion.Identity, new Vector3(10f, 1.5f, 1.6f), rock);
                break;
            case "lamp":
                m.Box(new Vector3(0, 0.7f, 0), Quaternion.Identity, new Vector3(0.2f, 1.4f, 0.2f), new Vector4(0.2f, 0.2f, 0.2f, 1f));
                break;
            case "pine":
                m.Cylinder(Vector3.Zero, 2.4f, 0.15f, 7.5f, 6, green * 0.7f);
                break;
            case "buoy":
                m.Cylinder(Vector3.Zero, 0.7f, 0.3f, 2f, 6, new Vector4(0.85f, 0.15f, 0.1f, 1f));
                break;
            case "pylon":
                m.Box(new Vector3(0, 9f, 0), Quaternion.Identity, new Vector3(1.5f, 18f, 1.5f), new Vector4(0.6f, 0.6f, 0.62f, 1f));
                break;
            default:
                // Unknown kinds are not cached, so each request for one comes back through the
                // switch.
                return null;
        }
        templates[kind] = m;
        return m;
    }
}
