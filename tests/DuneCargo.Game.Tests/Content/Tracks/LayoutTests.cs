/*
 * Measures the shipped track layouts against the limits a race needs, and checks that TrackData
 * refuses malformed track files. LayoutTests works mostly in metres along a CentreLine: a position
 * is turned into a sample index, then a distance, then compared with a limit. Bend supplies the
 * curvature for the straight and corner checks, while Covers and FastestAt turn brake zones into a
 * speed. The driving test uses that speed to find crests that throw a truck, and
 * AssertLandsOnStraightRoad then simulates the flight. Build resets the static engine before it
 * makes a track.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Content.Tracks;

/// <summary>
/// Every layout in content/tracks is built with its meshes and checked for what a race needs from it: size, the
/// required objects, a grid on the road behind the line, a drivable line (no crossings, bends a truck can take,
/// slopes and banking it stays upright on, jumps that land on straight road) and barriers all the way round.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// File names without extension. They feed the theory rows and are compared with the folder's
    /// contents, so a new layout file fails the folder test until it is named here.
    /// </summary>
    static readonly string[] Files =
    {
        "dune_speedway", "red_canyon", "ridge_rally", "coast_bends", "mesa_grand_prix", "oasis_sprint",
        "dusk_canyon", "salt_flats", "summit_pass", "dune_crest",
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// Files, which would still be null otherwise.
    /// </summary>
    public static readonly TheoryData<string> Layouts = new(Files);

    /// <summary>
    /// In metres. Eight trucks with seven gaps of 0.3 m need 17.6 + 2.1 = 19.7 m between the
    /// barriers.
    /// </summary>
    const float TruckWidth = 2.2f;
    const float TopSpeed = 50f;          // m/s: about 110 mph, a fast truck on a rally straight
    const float Gravity = 9.81f;

    static BuiltTrack Build(string file)
    {
        EngineLoop.Reset();
        // Meshes are asked for because the object test also checks the road, terrain and barrier
        // meshes.
        return TrackBuilder.Build(TrackData.LoadNamed(file), null, meshes: true);
    }

    [Fact]
    public void The_content_folder_holds_exactly_the_ten_layouts_and_they_differ()
    {
        var files = Directory.GetFiles(TrackData.DefaultDirectory, "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(f => f).ToArray();
        // Both sides are sorted, as the order in which GetFiles returns names is not guaranteed.
        Assert.Equal(Files.OrderBy(f => f), files);
        var data = files.Select(f => TrackData.LoadNamed(f!)).ToList();
        Assert.Equal(data.Count, data.Select(d => d.id).Distinct().Count());
        Assert.Equal(data.Count, data.Select(d => d.name).Distinct().Count());
        // Different characters show in length and in how sharp the sharpest bend is.
        var lines = data.Select(d => new CentreLine(d.points)).ToList();
        Assert.True(lines.Max(l => l.length) - lines.Min(l => l.length) > 1000f);
        var sharpest = lines.Select(l => l.curvature.Max(MathF.Abs)).ToList();
        // Compares the peak curvature of the layouts: if the gentlest one's tightest bend has a
        // radius of 120 m, another must have one under 40 m.
        Assert.True(sharpest.Max() > 3f * sharpest.Min(), "some layouts should be far tighter than others");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_has_every_object_a_race_needs(string file)
    {
        var t = Build(file);
        var d = t.data;
        var line = t.line;
        Assert.InRange(line.length, 800f, 3000f);
        // Eight trucks abreast between the barriers, with a little room between them.
        Assert.True(d.width + 2f * d.shoulder >= 8f * TruckWidth + 7f * 0.3f, $"{file}: too narrow for eight trucks");

        Assert.True(t.nodes.Count >= 40);
        Assert.Equal(t.nodes.Count, t.routeParent.transform.childCount);
        Assert.True(Vector3.Distance(t.nodes[0].transform.position, line.PointAt(0f, 0f, 0.5f)) < 0.01f, "node 0 sits on the finish line");
        float gap = line.length / t.nodes.Count;
        for (int i = 0; i < t.nodes.Count; i++)
        {
            var a = t.nodes[i].transform;
            var b = t.nodes[(i + 1) % t.nodes.Count].transform.position;
            // The gap is measured along the road but the distance straight across, which is
            // shorter in a bend, so the range leaves more room below than above. The modulo pairs
            // the last node with the first.
            Assert.InRange(Vector3.Distance(a.position, b), gap * 0.8f, gap * 1.05f);
            Assert.True(Vector3.Dot(a.forward, Vector3.Normalize(b - a.position)) > 0.99f, $"{file}: node {i} does not face the next");
        }

        Assert.True(t.slots.Count >= 12);
        Assert.Equal(t.slots.Count, t.spawnParent.transform.childCount);
        float halfRoad = d.width * 0.5f;
        var ahead = new List<float>();
        foreach (var slot in t.slots)
        {
            var p = slot.transform.position;
            // A negative index means that no sample lies within the given 30 m.
            int i = line.NearestSample(p.X, p.Z, 30f, out _);
            Assert.True(i >= 0, $"{file}: {slot.name} is off the road");
            float lateral = line.LateralOffset(i, p.X, p.Z, out float along);
            // Distance still to drive to the finish line: on a 1000 m lap a slot at 980 m is 20 m
            // behind it. A slot 5 m past the line gives 995 m and fails the range.
            float behind = line.length - line.Wrap(i * line.spacing + along);
            Assert.InRange(behind, 8f, 120f);
            // The truck's half width and a 0.3 m margin have to fit as well, so on a 16 m road a
            // slot's centre may be at most 6.6 m from the middle.
            Assert.True(MathF.Abs(lateral) + TruckWidth * 0.5f + 0.3f <= halfRoad, $"{file}: {slot.name} is not on the tarmac");
            Assert.True(Vector3.Dot(slot.transform.forward, line.forward[i]) > 0.97f, $"{file}: {slot.name} does not face the way of the race");
            // Curvature is one over the radius: below 1/300 the bend is wider than 300 m and
            // counts as straight for the grid.
            Assert.True(MathF.Abs(Bend(line, i * line.spacing)) < 1f / 300f, $"{file}: {slot.name} is in a bend");
            ahead.Add(behind);
        }
        // The list equals its own sorted copy only if the slots run from the front of the grid to
        // the back.
        Assert.Equal(ahead.OrderBy(x => x), ahead);

        Assert.Equal("FinishLine", t.finishLine.tag);
        Assert.True(t.finishLine.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(t.timeCheckpoints.Count >= 4);
        Assert.True(t.speedTraps.Count >= 3);
        foreach (var go in t.timeCheckpoints.Concat(t.speedTraps))
        {
            Assert.True(go.transform.IsChildOf(t.checkpointParent.transform));
            Assert.True(go.GetComponent<BoxCollider>()!.isTrigger);
            Assert.NotNull(go.transform.Find("Marker"));
        }
        Assert.True(t.timeCheckpointSeconds.All(s => s >= 8f));

        Assert.NotEmpty(t.nitroTriggers);
        foreach (var go in t.nitroTriggers)
        {
            Assert.Equal("NitroTrigger", go.tag);
            var p = go.transform.position;
            int i = line.NearestSample(p.X, p.Z, 5f, out _);
            // Looks from 5 m before the trigger to 29 m after it in 2 m steps, so the boost is
            // also spent on straight road.
            for (float s = -5f; s <= 30f; s += 2f)
                Assert.True(MathF.Abs(Bend(line, i * line.spacing + s)) < 1f / 250f, $"{file}: {go.name} is not on a straight");
        }

        var tt = t.timeTrialStart.transform.position;
        int k = line.NearestSample(tt.X, tt.Z, 5f, out _);
        // Uses the nearest sample without the offset along it, so the distance is only as fine as
        // the sample spacing.
        Assert.InRange(line.length - k * line.spacing, 30f, 150f);

        Assert.True(t.cameraPoints.Count >= 6);
        Assert.Equal(t.cameraPoints.Count, t.cinematicParent.transform.childCount);
        foreach (var c in t.cameraPoints)
        {
            var p = c.transform.position;
            int i = line.NearestSample(p.X, p.Z, 60f, out float off);
            // Near means within 60 m of the line; off the road means more than 1 m beyond the
            // outer edge of the shoulder.
            Assert.True(i >= 0 && off > d.width * 0.5f + d.shoulder + 1f, $"{file}: {c.name} should stand off the road, near it");
        }

        // The mini-map camera sees the whole lap.
        foreach (var p in line.position)
        {
            // The map size is used as a half extent: the lap has to fit within that distance on
            // either side of the camera.
            Assert.True(MathF.Abs(p.X - t.miniCamPos.X) <= t.miniMapSize && MathF.Abs(p.Z - t.miniCamPos.Z) <= t.miniMapSize);
            Assert.True(t.miniCamPos.Y > p.Y + 50f);
        }
        Assert.True(t.meshesBuilt && t.roadMesh != null && t.terrainMesh != null && t.barrierMesh != null);

        // Barrier colliders run unbroken along both edges, higher than a truck's wheels.
        var boxes = t.barrierParent!.GetComponentsInChildren<BoxCollider>().Where(b => !b.isTrigger).ToList();
        Assert.True(d.barrierHeight >= 1f);
        // Distance from the road's middle to the middle of the barrier's thickness, so the probe
        // points fall inside the boxes and not on a face.
        float edge = d.width * 0.5f + d.shoulder + TrackBuilder.BarrierThickness * 0.5f;
        // Probes each side at every third sample, half a metre above the line's height. A point
        // that no box contains is reported as a gap.
        for (int i = 0; i < line.Count; i += 3)
            foreach (int side in new[] { -1, 1 })
            {
                var p = line.position[i] + line.right[i] * (side * edge) + Vector3.UnitY * 0.5f;
                Assert.True(boxes.Any(b => Inside(b, p)), $"{file}: gap in the {(side < 0 ? "left" : "right")} barrier at {i * line.spacing:0} m");
            }
    }

    static bool Inside(BoxCollider b, Vector3 world)
    {
        // Brings the point into the box's own space by undoing position, then rotation, then the
        // centre offset. Scale is not read, so this suits colliders on unscaled objects.
        var local = Vector3.Transform(world - b.transform.position, Quaternion.Inverse(b.transform.rotation)) - b.center;
        var half = b.size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_can_be_driven_by_a_loaded_truck(string file)
    {
        var d = TrackData.LoadNamed(file);
        var line = new CentreLine(d.points);
        float span = d.width + 2f * d.shoulder;
        int n = line.Count;

        // No part of the road comes near another part: the barriers of the two stay apart.
        float clearance = line.MinimumClearance(80f, out float atA, out float atB);
        // Clearance is measured between centre lines, so it has to hold half a span for either
        // road, both barriers and 3 m more: with a 20 m span and 0.5 m barriers that is 24 m.
        Assert.True(clearance >= span + 2f * TrackBuilder.BarrierThickness + 3f, $"{file}: the road passes itself at {atA:0} m and {atB:0} m ({clearance:0.0} m apart)");

        // Bends: none so tight that the inner edge folds, and every sharp one is braked for before it starts.
        float halfSpan = span * 0.5f;
        // The radius has to exceed the half span by more than 10 m. With a 20 m span no bend may
        // be tighter than 20 m, so the inner edge keeps a radius of its own.
        Assert.True(line.curvature.Max(MathF.Abs) < 1f / (halfSpan + 10f), $"{file}: a bend is too tight for the road's width");
        const float Sharp = 1f / 80f;
        for (int i = 0; i < n; i++)
        {
            float s = i * line.spacing;
            // Goes on only at a sample where the road turns sharp, with the one before still at or
            // under the limit, so a long bend is checked once, from its entry.
            if (MathF.Abs(Bend(line, s)) <= Sharp || MathF.Abs(Bend(line, s - line.spacing)) > Sharp) continue;
            // The bend begins where the road last ran straight-ish before it gets sharp.
            float start = s;
            while (MathF.Abs(Bend(line, start - 2f)) > 1f / 250f && s - start < 150f) start -= 2f;
            // Braking must cover the road from 10 m before the bend's start up to the sharp point.
            // If it starts at 270 m and is sharp from 300 m, the places checked run from 260 m to
            // 300 m.
            for (float x = start - 10f; x <= s; x += 2f)
                Assert.True(d.brakeZones.Any(z => Covers(line, z, x)), $"{file}: the bend at {line.Wrap(start):0} m (sharp from {s:0} m) is not braked for at {line.Wrap(x):0} m");
        }

        // Slopes and banking a 2-3 t truck takes without tipping; a change of slope only launches it on a jump.
        var launches = new List<(float at, float speed)>();
        // Number of samples closest to 5 m, so slope is measured over about a truck's length and
        // not between neighbours. The minimum of 1 keeps h above zero when the spacing is wide.
        int w = Math.Max(1, (int)MathF.Round(5f / line.spacing));
        float h = w * line.spacing;
        // Second difference of the heights, an estimate of vertical curvature in 1/m that is
        // negative on a crest. Heights of 9.5, 10 and 9.5 m taken 5 m apart give -1/25 = -0.04.
        // Adding n before the modulo keeps the index from going negative.
        float VerticalBend(int i) =>
            (line.position[(i + w) % n].Y - 2f * line.position[i].Y + line.position[(i - w + n) % n].Y) / (h * h);
        for (int i = 0; i < n; i++)
        {
            var prev = line.position[(i - w + n) % n];
            var next = line.position[(i + w) % n];
            float grade = (next.Y - prev.Y) / (2f * h);
            Assert.True(MathF.Abs(grade) <= 0.2f, $"{file}: {grade:P0} slope at {i * line.spacing:0} m");
            Assert.True(MathF.Abs(line.bank[i]) <= 15f, $"{file}: {line.bank[i]:0} degrees of banking at {i * line.spacing:0} m");
            float v = FastestAt(d, line, i * line.spacing);
            // A truck leaves the road when following the crest would need more downward
            // acceleration than gravity gives. At 50 m/s the limit is 9.81/2500, about 0.0039, a
            // crest radius of some 255 m; at 20 m/s it is about 41 m.
            bool crest = VerticalBend(i) < -Gravity / (v * v);
            // Tests the sample before at the same speed, so that only the first sample of a crest
            // is stored as a launch.
            bool wasCrest = VerticalBend((i - 1 + n) % n) < -Gravity / (v * v);
            if (crest && !wasCrest) launches.Add((i * line.spacing, v));
        }
        foreach (var (at, speed) in launches) AssertLandsOnStraightRoad(file, line, at, speed);
        if (d.id == "RidgeRally") Assert.True(launches.Count >= 3, $"{file}: a rally loop should have jumps, found {launches.Count}");
    }

    /// <summary>Turn rate over 20 m of road, radians per metre: the bend a truck feels, without the spline's ripples.</summary>
    static float Bend(CentreLine line, float s)
    {
        // Compares the headings 10 m before and after s. DeltaAngle takes the short way round, so
        // 175 and -175 degrees differ by 10, not 350. Ten degrees over 20 m is about 0.0087 per
        // metre, a radius of roughly 115 m.
        line.Frame(s - 10f, out _, out var a, out _, out _);
        line.Frame(s + 10f, out _, out var b, out _, out _);
        return Mathf.DeltaAngle(CentreLine.Heading(a), CentreLine.Heading(b)) * Mathf.Deg2Rad / 20f;
    }

    static bool Covers(CentreLine line, BrakeZoneEntry z, float s)
    {
        // A zone may run over the finish line. On a 1000 m lap, 980 to 20 gives -960, made 40 by
        // adding the lap. The point at 10 m then lies 30 m into the zone and is covered.
        float from = line.Wrap(z.from), len = z.to - z.from;
        if (len < 0f) len += line.length;
        return line.Wrap(s - from) <= len;
    }

    /// <summary>
    /// The fastest a truck can be at a point when it keeps to the brake zones: their speed inside them, and
    /// pulling hard (3.5 m/s²) from the last one it left, up to <see cref="TopSpeed"/>.
    /// </summary>
    static float FastestAt(TrackData d, CentreLine line, float s)
    {
        const float MphToMs = 0.44704f, Pull = 3.5f;
        float best = TopSpeed;
        foreach (var z in d.brakeZones)
        {
            float vz = z.speed * MphToMs;
            // A covering zone settles the answer at once, and zones later in the list are not
            // looked at.
            if (Covers(line, z, s)) return MathF.Min(best, vz);
            float since = line.Wrap(s - z.to);
            // Speed after constant acceleration, from v² = u² + 2as. Leaving a 40 mph zone at 17.9
            // m/s, a truck does about 31.9 m/s after 100 m. The lowest result over the zones
            // counts, and with no zones the top speed stands.
            best = MathF.Min(best, MathF.Sqrt(vz * vz + 2f * Pull * since));
        }
        return best;
    }

    /// <summary>Flies a truck over the crest at the given speed and checks where it comes down.</summary>
    static void AssertLandsOnStraightRoad(string file, CentreLine line, float launch, float speed)
    {
        line.Frame(launch, out var p, out var f, out _, out _);
        // The speed follows the road's direction at the crest, so a rising road also gives the
        // truck an upward part.
        var v = f * speed;
        var pos = p;
        float landed = float.NaN;
        // Steps the flight by 0.02 s for up to about 4 s, lowering the vertical speed before
        // moving. It ends when the truck is at or below the centre line's height at its place
        // along the road; without such a step landed stays NaN and the next check fails.
        for (float t = 0.02f; t < 4f; t += 0.02f)
        {
            v.Y -= Gravity * 0.02f;
            pos += v * 0.02f;
            int i = line.NearestSample(pos.X, pos.Z, 40f, out _);
            Assert.True(i >= 0, $"{file}: the jump at {launch:0} m throws trucks off the road");
            line.LateralOffset(i, pos.X, pos.Z, out float along);
            float s = i * line.spacing + along;
            if (pos.Y <= line.PositionAt(s).Y) { landed = s; break; }
        }
        Assert.False(float.IsNaN(landed), $"{file}: no landing after the jump at {launch:0} m");
        // Wrapping keeps the length right for a jump over the finish line: from 980 m to 15 m on a
        // 1000 m lap is 35 m.
        float flight = line.Wrap(landed - launch);
        Assert.True(flight < 100f, $"{file}: the jump at {launch:0} m flies {flight:0} m at {speed:0} m/s");
        // Wants a radius above 200 m from 20 m before take-off to 30 m past the landing. These
        // distances may fall below zero or beyond the lap length and go to Bend unwrapped.
        for (float s = launch - 20f; s <= launch + flight + 30f; s += 2f)
            Assert.True(MathF.Abs(Bend(line, s)) < 1f / 200f, $"{file}: the jump at {launch:0} m does not land on a straight");
    }
}

/// <summary>
/// Pairs small JSON documents with a piece of the message they must cause. A null message marks a
/// document that has to parse and also build into a track.
/// </summary>
public class TrackFormatTests
{
    /// <summary>
    /// A 200 m square with four points, the fewest the parser accepts. The outer braces are left
    /// out so that a row can append the one field it is testing.
    /// </summary>
    const string Square = "\"id\": \"T\", \"points\": [[0,0],[0,200],[200,200],[200,0]]";

    /// <summary>
    /// Points are counted from 0 in the messages. The rock row asks for a prop per metre, 100 per
    /// 100 m against a limit of 40. The misspelt key in the last row is intended: an unknown field
    /// has to be refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("{" + Square + ", }", null)] // trailing comma and a minimal track are fine
    [InlineData("{\"id\": \"T\", ", "not a valid track document")]
    [InlineData("null", "the document is empty")]
    [InlineData("{\"points\": [[0,0],[0,200],[200,200],[200,0]]}", "\"id\" is missing")]
    [InlineData("{\"id\": \"Dune Run\", \"points\": [[0,0],[0,200],[200,200],[200,0]]}", "letters and digits only")]
    [InlineData("{\"id\": \"T\", \"points\": [[0,0],[0,200],[200,200]]}", "at least 4 control points")]
    [InlineData("{\"id\": \"T\", \"points\": [[0,0],[0,200],[200],[200,0]]}", "point 2 needs 2 to 4 numbers")]
    [InlineData("{\"id\": \"T\", \"points\": [[0,0],[0,200,0,45],[200,200],[200,0]]}", "point 1: banking")]
    [InlineData("{" + Square + ", \"width\": 4}", "\"width\" must be 8 to 40 m")]
    [InlineData("{" + Square + ", \"surface\": \"ice\"}", "\"surface\" must be")]
    [InlineData("{" + Square + ", \"terrain\": \"moon\"}", "\"terrain\" must be")]
    [InlineData("{" + Square + ", \"brakeZones\": [{\"from\": 10, \"to\": 40}]}", "positive \"speed\"")]
    [InlineData("{" + Square + ", \"checkpoints\": [{\"at\": 10, \"time\": -1}]}", "\"checkpoints[0].time\" must be 0.1 to 3600 s")]
    [InlineData("{\"id\": \"T\", \"points\": [[0,0],[0,200],[0,200.5],[200,0]]}", "points 1 and 2 are 0.5 m apart")]
    [InlineData("{" + Square + ", \"terrainAmplitude\": 1e6}", "\"terrainAmplitude\" must be 0 to 200 m")]
    [InlineData("{" + Square + ", \"props\": [{\"kind\": \"rock\", \"at\": 0, \"to\": 400, \"every\": 1, \"side\": 0}]}", "at most 40 per 100 m")]
    [InlineData("{" + Square + ", \"widht\": 16}", "not a valid track document")]
    public void A_malformed_track_is_refused_with_a_clear_message(string json, string? message)
    {
        if (message == null)
        {
            var d = TrackData.Parse(json, "t.json");
            EngineLoop.Reset();
            // Builds without meshes, as only nodes and grid slots are checked, and expects
            // meshesBuilt to say so.
            var t = TrackBuilder.Build(d, null, meshes: false);
            Assert.True(t.nodes.Count >= 8 && t.slots.Count == TrackBuilder.GridSlots && !t.meshesBuilt);
            return;
        }
        // Assert.Throws accepts exactly this type, so a JSON parser's own exception getting
        // through would fail the row.
        var e = Assert.Throws<TrackFormatException>(() => TrackData.Parse(json, "t.json"));
        // The name handed to Parse has to lead the message, which tells a track's author which
        // file to open.
        Assert.StartsWith("t.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_missing_track_file_says_so()
    {
        // A failed read has to arrive as the same exception type as a format error, so a caller
        // can catch one type for both.
        var e = Assert.Throws<TrackFormatException>(() => TrackData.Load("/nonexistent/track.json"));
        Assert.Contains("cannot be read", e.Message);
    }
}
