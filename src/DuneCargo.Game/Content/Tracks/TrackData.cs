using System.Text.Json;
using System.Text.Json.Serialization;
using DuneCargo.Game.Content;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// A track as its JSON file describes it (content/tracks/*.json). Positions along the track are distances in
/// metres along the centre line from the finish line, which sits at the first control point; the line runs
/// through the control points in driving order and closes back on the first.
/// </summary>
public sealed class TrackData
{
    /// <summary>Short name used in scene names ("DuneSpeedway").</summary>
    public string id = "";
    public string name = "";
    /// <summary>One line about what the track is like (shown nowhere, kept for authors).</summary>
    public string character = "";
    /// <summary>Road width between the edge lines, metres.</summary>
    public float width = 16f;
    /// <summary>Run-off between each road edge and its barrier, metres.</summary>
    public float shoulder = 2.5f;
    /// <summary>"asphalt", "sand", "dirt" or "gravel": the physical material name of the road collider.</summary>
    public string surface = "asphalt";
    /// <summary>"dunes", "canyon", "hills", "coast" or "plain": the landscape around the road.</summary>
    public string terrain = "dunes";
    /// <summary>Height scale of the landscape away from the road, metres.</summary>
    public float terrainAmplitude = 8f;
    /// <summary>Height of the sea surface (coast), or null for no water.</summary>
    public float? waterLevel;
    /// <summary>Barrier height, metres.</summary>
    public float barrierHeight = 1.2f;
    /// <summary>Centre-line control points: [x, z] or [x, z, height] or [x, z, height, bank degrees]. Positive bank
    /// lowers the right edge (for right-hand bends).</summary>
    public float[][] points = Array.Empty<float[]>();
    /// <summary>Spacing of the waypoint nodes of the route, metres.</summary>
    public float nodeSpacing = 14f;
    public CheckpointEntry[] checkpoints = Array.Empty<CheckpointEntry>();
    public float[] speedTraps = Array.Empty<float>();
    public BrakeZoneEntry[] brakeZones = Array.Empty<BrakeZoneEntry>();
    public NitroEntry[] nitro = Array.Empty<NitroEntry>();
    public PropEntry[] props = Array.Empty<PropEntry>();
    /// <summary>Prop kinds scattered over open country; empty: the landscape's usual ones.</summary>
    public string[] scenery = Array.Empty<string>();
    /// <summary>Distances of the cinematic camera points; empty places eight of them evenly.</summary>
    public float[] cameras = Array.Empty<float>();
    public Palette colours = new();

    [JsonIgnore] public string source = "";

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a track; a malformed document throws <see cref="TrackFormatException"/>.</summary>
    public static TrackData Parse(string json, string source)
    {
        TrackData? d;
        try { d = JsonSerializer.Deserialize<TrackData>(json, Options); }
        catch (JsonException e) { throw new TrackFormatException($"{source}: not a valid track document: {e.Message}"); }
        if (d == null) throw new TrackFormatException($"{source}: the document is empty");
        d.source = source;
        d.Validate();
        return d;
    }

    /// <summary>content/tracks of the nearest folder above the program that has one (the repository or the install).</summary>
    public static string DefaultDirectory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "tracks");
                if (Directory.Exists(candidate)) return candidate;
            }
            return Path.Combine(AppContext.BaseDirectory, "content", "tracks");
        }
    }

    /// <summary>Loads a layout of the default folder by file name without extension ("dune_speedway").</summary>
    public static TrackData LoadNamed(string file) => Load(Path.Combine(DefaultDirectory, file + ".json"));

    public static TrackData Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TrackFormatException($"{path}: cannot be read: {e.Message}"); }
        return Parse(text, Path.GetFileName(path));
    }

    void Validate()
    {
        string Fail(string what) => throw new TrackFormatException($"{source}: {what}");
        void Check(string field, float v, Bound b) { if (!b.Holds(v)) Fail($"\"{field}\" {b.Refusal(v)}"); }
        if (string.IsNullOrWhiteSpace(id)) Fail("\"id\" is missing");
        foreach (char c in id) if (!char.IsAsciiLetterOrDigit(c)) Fail($"\"id\" may hold letters and digits only, not '{id}'");
        if (points == null || points.Length < 4) Fail("\"points\" needs at least 4 control points");
        if (points!.Length > ContentBounds.MaxPoints) Fail($"\"points\" may hold at most {ContentBounds.MaxPoints} control points, not {points.Length}");
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null || p.Length < 2 || p.Length > 4) Fail($"point {i} needs 2 to 4 numbers [x, z, height, bank]");
            foreach (var v in p!) if (!float.IsFinite(v)) Fail($"point {i} holds a number that is not finite");
            Check($"points[{i}] x", p[0], ContentBounds.Coordinate);
            Check($"points[{i}] z", p[1], ContentBounds.Coordinate);
            if (p.Length > 2) Check($"points[{i}] height", p[2], ContentBounds.Height);
            if (p.Length == 4 && MathF.Abs(p[3]) > 30f) Fail($"point {i}: banking must be within ±30 degrees");
        }
        // A line through repeated points has pieces of no length (and no direction): the builders cannot lay a road on it.
        double length = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            double gap = Math.Sqrt((double)(b[0] - a[0]) * (b[0] - a[0]) + (double)(b[1] - a[1]) * (b[1] - a[1]));
            if (gap < ContentBounds.MinPointGap)
                Fail($"points {i} and {(i + 1) % points.Length} are {gap:0.###} m apart; consecutive points must be at least {ContentBounds.MinPointGap} m apart");
            length += gap;
        }
        Check("points (length of the closed line)", (float)length, ContentBounds.TrackLength);
        if (!(width >= 8f && width <= 40f)) Fail($"\"width\" must be 8 to 40 m, not {width}");
        if (!(shoulder >= 0f && shoulder <= 20f)) Fail($"\"shoulder\" must be 0 to 20 m, not {shoulder}");
        if (!(nodeSpacing >= 4f && nodeSpacing <= 50f)) Fail($"\"nodeSpacing\" must be 4 to 50 m, not {nodeSpacing}");
        if (!(barrierHeight > 0.2f && barrierHeight <= 5f)) Fail($"\"barrierHeight\" must be above 0.2 and at most 5 m");
        Check("terrainAmplitude", terrainAmplitude, ContentBounds.TerrainAmplitude);
        if (waterLevel is { } w) Check("waterLevel", w, ContentBounds.WaterLevel);
        if (surface is not ("asphalt" or "sand" or "dirt" or "gravel")) Fail($"\"surface\" must be asphalt, sand, dirt or gravel, not '{surface}'");
        if (terrain is not ("dunes" or "canyon" or "hills" or "coast" or "plain")) Fail($"\"terrain\" must be dunes, canyon, hills, coast or plain, not '{terrain}'");
        checkpoints ??= Array.Empty<CheckpointEntry>();
        speedTraps ??= Array.Empty<float>();
        brakeZones ??= Array.Empty<BrakeZoneEntry>();
        nitro ??= Array.Empty<NitroEntry>();
        props ??= Array.Empty<PropEntry>();
        scenery ??= Array.Empty<string>();
        cameras ??= Array.Empty<float>();
        colours ??= new Palette();
        foreach (var (key, rgb) in colours.Optional())
            if (rgb != null && (rgb.Length != 3 || rgb.Any(v => !(v >= 0f && v <= 1f)))) Fail($"colour \"{key}\" needs three numbers from 0 to 1");
        foreach (var (field, count) in new[] { ("checkpoints", checkpoints.Length), ("speedTraps", speedTraps.Length), ("brakeZones", brakeZones.Length),
                     ("nitro", nitro.Length), ("props", props.Length), ("cameras", cameras.Length) })
            if (count > ContentBounds.MaxListEntries) Fail($"\"{field}\" may hold at most {ContentBounds.MaxListEntries} entries, not {count}");
        for (int i = 0; i < speedTraps.Length; i++) Check($"speedTraps[{i}]", speedTraps[i], ContentBounds.Distance);
        for (int i = 0; i < cameras.Length; i++) Check($"cameras[{i}]", cameras[i], ContentBounds.Distance);
        for (int i = 0; i < brakeZones.Length; i++)
        {
            var b = brakeZones[i];
            if (b == null || b.speed <= 0f || !float.IsFinite(b.from) || !float.IsFinite(b.to)) Fail("a brake zone needs \"from\", \"to\" and a positive \"speed\"");
            Check($"brakeZones[{i}].from", b!.from, ContentBounds.Distance);
            Check($"brakeZones[{i}].to", b.to, ContentBounds.Distance);
            Check($"brakeZones[{i}].speed", b.speed, ContentBounds.ZoneSpeed);
        }
        for (int i = 0; i < checkpoints.Length; i++)
        {
            var c = checkpoints[i];
            if (c == null) Fail($"checkpoints[{i}] is empty");
            Check($"checkpoints[{i}].at", c!.at, ContentBounds.Distance);
            if (c.time is { } t) Check($"checkpoints[{i}].time", t, ContentBounds.CheckpointTime);
        }
        for (int i = 0; i < nitro.Length; i++)
        {
            var n = nitro[i];
            if (n == null) Fail($"nitro[{i}] is empty");
            Check($"nitro[{i}].at", n!.at, ContentBounds.Distance);
            Check($"nitro[{i}].length", n.length, ContentBounds.NitroLength);
        }
        double placed = 0;
        for (int i = 0; i < props.Length; i++)
        {
            var pr = props[i];
            if (pr == null || string.IsNullOrEmpty(pr.kind)) Fail("a prop needs a \"kind\"");
            Check($"props[{i}].at", pr!.at, ContentBounds.Distance);
            if (pr.to is { } to) Check($"props[{i}].to", to, ContentBounds.Distance);
            if (pr.every is { } every) Check($"props[{i}].every", every, ContentBounds.PropEvery);
            Check($"props[{i}].offset", pr.offset, ContentBounds.PropOffset);
            Check($"props[{i}].scale", pr.scale, ContentBounds.PropScale);
            int sides = pr.side == 0 ? 2 : 1;
            placed += sides * (pr.every is { } e && pr.to is { } end && end > pr.at ? Math.Floor((end - pr.at) / e) + 1 : 1);
        }
        double allowed = Math.Max(ContentBounds.MaxPropsPer100m, ContentBounds.MaxPropsPer100m * length / 100.0);
        if (placed > allowed)
            Fail($"\"props\" place {placed:0} props; at most {ContentBounds.MaxPropsPer100m:0} per 100 m of track ({allowed:0} on this one) are allowed");
    }
}

public sealed class TrackFormatException(string message) : Exception(message);

public sealed class CheckpointEntry
{
    public float at;
    /// <summary>Seconds a passing racer gains in a checkpoint race; null: worked out from the gap to the next one.</summary>
    public float? time;
}

/// <summary>A stretch where the AI keeps below <see cref="speed"/> (the vehicle's speed unit).</summary>
public sealed class BrakeZoneEntry
{
    public float from;
    public float to;
    public float speed;
}

public sealed class NitroEntry
{
    public float at;
    /// <summary>Length of the trigger along the road, metres.</summary>
    public float length = 10f;
}

/// <summary>
/// Decoration beside the road: one at <see cref="at"/>, or one every <see cref="every"/> metres up to
/// <see cref="to"/>. <see cref="side"/> is −1 (left), 1 (right) or 0 (both); <see cref="offset"/> is metres
/// beyond the barrier.
/// </summary>
public sealed class PropEntry
{
    /// <summary>"rock", "cactus", "palm", "tyres", "cone", "flag", "stand", "tent", "crate", "tower", "arch", "lamp"
    /// (a lit road marker), "pine", "buoy", "pylon".</summary>
    public string kind = "";
    public float at;
    public float? to;
    public float? every;
    public int side = 1;
    public float offset = 4f;
    public float scale = 1f;
}

/// <summary>Colours as [r, g, b] in 0..1.</summary>
public sealed class Palette
{
    public float[] road = { 0.25f, 0.25f, 0.27f };
    public float[] shoulder = { 0.62f, 0.52f, 0.38f };
    public float[] ground = { 0.86f, 0.72f, 0.48f };
    public float[] groundHigh = { 0.93f, 0.80f, 0.56f };
    public float[] barrier = { 0.85f, 0.85f, 0.85f };
    public float[] barrierStripe = { 0.80f, 0.15f, 0.12f };
    /// <summary>Rock on the steep faces; null: the landscape's usual rock.</summary>
    public float[]? rock;
    /// <summary>Sky at the zenith and at the horizon, the haze (fog), the sunlight and the fill from the sky; null:
    /// the desert's midday look.</summary>
    public float[]? skyTop, skyHorizon, haze, sun, ambient;

    internal IEnumerable<(string, float[]?)> Optional()
    {
        yield return (nameof(rock), rock);
        yield return (nameof(skyTop), skyTop);
        yield return (nameof(skyHorizon), skyHorizon);
        yield return (nameof(haze), haze);
        yield return (nameof(sun), sun);
        yield return (nameof(ambient), ambient);
    }
}
