using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// Turns a track description into the object tree a race scene needs: road, landscape and barriers with their
/// colliders, the route's waypoint nodes, the starting grid, the finish line, checkpoints and speed traps, brake
/// zones, nitro triggers, the time-trial start, camera points and the mini-map values.
/// The meshes are optional: a track that is not raced gets only its logic objects, or nothing at all.
/// </summary>
public static class TrackBuilder
{
    public const float BarrierThickness = 0.8f;
    public const int GridSlots = 12;
    public const float FirstSlotBehind = 12f;
    public const float SlotStep = 8f;
    public const float TimeTrialStartBehind = 70f;
    public const string FinishLineTag = "FinishLine";
    public const string NitroTriggerTag = "NitroTrigger";

    /// <summary>Receives each checkpoint trigger as it is made: (object, is a speed trap, seconds it adds).</summary>
    public static Action<GameObject, bool, float>? CheckpointMade;

    static int Layer(string name) => Math.Max(0, LayerMask.NameToLayer(name));

    /// <summary>
    /// Builds the track's objects. <paramref name="jobs"/>: its mesh data already under way (see
    /// <see cref="TrackMeshJobs"/>), for this very description; without them the meshes are started here.
    /// </summary>
    public static BuiltTrack Build(TrackData data, Transform? parent = null, bool meshes = true, TrackMeshJobs? jobs = null)
    {
        if (jobs != null && jobs.data != data) throw new ArgumentException($"the mesh jobs of '{jobs.data.id}' cannot build '{data.id}'", nameof(jobs));
        var line = jobs?.line ?? new CentreLine(data.points);
        var t = new BuiltTrack { data = data, line = line };
        var root = new GameObject("Track_" + data.id, parent);
        t.root = root;

        BuildRoute(t);
        BuildGrid(t);
        BuildFinishLine(t);
        BuildCheckpoints(t);
        BuildBrakeZones(t);
        BuildNitro(t);
        BuildCameras(t);
        MiniMap(t);
        // Last: the markers stand on the finish line and checkpoint triggers made above.
        if (meshes) BuildMeshes(t, jobs ?? new TrackMeshJobs(data, line));
        return t;
    }

    // ---------------------------------------------------------------- logic objects

    static GameObject Child(GameObject parent, string name) => new(name, parent.transform);

    static GameObject Place(GameObject parent, string name, Vector3 pos, Quaternion rot)
    {
        var go = Child(parent, name);
        go.transform.SetPositionAndRotation(pos, rot);
        return go;
    }

    static void BuildRoute(BuiltTrack t)
    {
        var line = t.line;
        t.routeParent = Child(t.root, "Route");
        int count = Math.Max(8, (int)MathF.Round(line.length / t.data.nodeSpacing));
        float step = line.length / count;
        var pos = new Vector3[count];
        for (int i = 0; i < count; i++) pos[i] = line.PointAt(i * step, 0f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            var rot = Mathf.LookRotation(pos[(i + 1) % count] - pos[i], Vector3.UnitY);
            t.nodes.Add(Place(t.routeParent, i.ToString("000"), pos[i], rot));
        }
    }

    static void BuildGrid(BuiltTrack t)
    {
        var line = t.line;
        t.spawnParent = Child(t.root, "SpawnPoints");
        float lane = MathF.Min(t.data.width * 0.25f, 4.5f);
        for (int i = 0; i < GridSlots; i++)
        {
            float s = -(FirstSlotBehind + SlotStep * i);
            float lateral = i % 2 == 0 ? -lane : lane;
            t.slots.Add(Place(t.spawnParent, $"Slot{i + 1:00}", line.PointAt(s, lateral, 0.6f), line.RotationAt(s)));
        }
        t.timeTrialStart = Place(t.root, "TimeTrialStart", line.PointAt(-TimeTrialStartBehind, 0f, 0.6f), line.RotationAt(-TimeTrialStartBehind));
    }

    static GameObject Trigger(GameObject parent, string name, CentreLine line, float s, float length, float span, float height, string tag)
    {
        line.Frame(s, out var p, out _, out _, out var u);
        var go = Place(parent, name, p + u * (height * 0.5f - 0.5f), line.RotationAt(s));
        go.tag = tag;
        go.layer = Layer("Ignore Raycast");
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(span, height, length);
        return go;
    }

    static float Span(TrackData d) => d.width + 2f * d.shoulder;

    static void BuildFinishLine(BuiltTrack t)
    {
        t.finishLine = Trigger(t.root, "FinishLine", t.line, 0f, 3f, Span(t.data), 8f, FinishLineTag);
    }

    static void BuildCheckpoints(BuiltTrack t)
    {
        var d = t.data;
        var line = t.line;
        t.checkpointParent = Child(t.root, "Checkpoints");
        t.speedTrapGroup = Child(t.checkpointParent, "SpeedTraps");
        t.timeCheckpointGroup = Child(t.checkpointParent, "TimeCheckpoints");

        var traps = d.speedTraps.Select(line.Wrap).OrderBy(x => x).ToList();
        for (int i = 0; i < traps.Count; i++)
        {
            var go = Trigger(t.speedTrapGroup, $"SpeedTrap{i + 1}", line, traps[i], 3f, Span(d), 8f, "Untagged");
            t.speedTraps.Add(go);
            t.speedTrapDistances.Add(traps[i]);
            CheckpointMade?.Invoke(go, true, 0f);
        }

        var cps = d.checkpoints.Select(c => (at: line.Wrap(c.at), c.time)).OrderBy(c => c.at).ToList();
        for (int i = 0; i < cps.Count; i++)
        {
            float next = i + 1 < cps.Count ? cps[i + 1].at : cps[0].at + line.length;
            float seconds = cps[i].time ?? AutoCheckpointTime(next - cps[i].at);
            var go = Trigger(t.timeCheckpointGroup, $"Checkpoint{i + 1}", line, cps[i].at, 3f, Span(d), 8f, "Untagged");
            t.timeCheckpoints.Add(go);
            t.timeCheckpointSeconds.Add(seconds);
            t.timeCheckpointDistances.Add(cps[i].at);
            CheckpointMade?.Invoke(go, false, seconds);
        }
        // From the back of the grid to the first checkpoint, at a slow truck's pace after a standing start.
        float first = cps.Count > 0 ? cps[0].at : line.length * 0.25f;
        t.initialCheckpointTime = MathF.Ceiling(8f + (first + FirstSlotBehind + SlotStep * (GridSlots - 1)) / CheckpointPace);
    }

    /// <summary>Metres per second a racer must average between checkpoints to keep its clock running.</summary>
    public const float CheckpointPace = 11f;

    public static float AutoCheckpointTime(float gap) => MathF.Max(8f, MathF.Ceiling(gap / CheckpointPace));

    static void BuildBrakeZones(BuiltTrack t)
    {
        var line = t.line;
        t.brakeZoneParent = Child(t.root, "BrakeZones");
        int n = 0;
        foreach (var z in t.data.brakeZones)
        {
            float from = z.from, to = z.to;
            if (to < from) to += line.length;
            var zone = Child(t.brakeZoneParent, $"BrakeZone{++n}");
            // A curved stretch is covered by short boxes that follow the road.
            int pieces = Math.Max(1, (int)MathF.Ceiling((to - from) / 10f));
            float len = (to - from) / pieces;
            for (int k = 0; k < pieces; k++)
            {
                var go = Trigger(zone, $"Part{k + 1}", line, from + len * (k + 0.5f), len + 0.5f, Span(t.data), 10f, "Untagged");
                var bz = go.AddComponent<Brakezone>();
                bz.targetSpeed = z.speed;
                t.brakeZones.Add(bz);
            }
        }
    }

    static void BuildNitro(BuiltTrack t)
    {
        t.nitroParent = Child(t.root, "NitroTriggers");
        int n = 0;
        foreach (var e in t.data.nitro)
            t.nitroTriggers.Add(Trigger(t.nitroParent, $"Nitro{++n}", t.line, e.at, MathF.Max(2f, e.length), Span(t.data), 8f, NitroTriggerTag));
    }

    static void BuildCameras(BuiltTrack t)
    {
        var d = t.data;
        var line = t.line;
        t.cinematicParent = Child(t.root, "CinematicCameras");
        var at = d.cameras.Length > 0 ? d.cameras.Select(line.Wrap).ToList() : Enumerable.Range(0, 8).Select(i => line.length * (i + 0.5f) / 8f).ToList();
        float side = Span(d) * 0.5f + BarrierThickness + 9f;
        for (int i = 0; i < at.Count; i++)
        {
            // On the outside of the bend, where the camera sees the racers come round.
            float k = line.CurvatureAt(at[i]);
            float dir = k > 0.002f ? -1f : k < -0.002f ? 1f : (i % 2 == 0 ? 1f : -1f);
            var p = line.PointAt(at[i], dir * side) + new Vector3(0, 5f, 0);
            var look = line.PositionAt(at[i] - 30f) - p;
            t.cameraPoints.Add(Place(t.cinematicParent, $"CamPoint{i + 1:00}", p, Mathf.LookRotation(look, Vector3.UnitY)));
        }
        var grid = Child(t.root, "GridCameras");
        float mid = -(FirstSlotBehind + SlotStep * (GridSlots - 1) * 0.5f);
        var front = line.PointAt(-2f, 0f) + new Vector3(0, 4f, 0);
        var beside = line.PointAt(mid, Span(d) * 0.5f + 6f) + new Vector3(0, 3f, 0);
        var behind = line.PointAt(-(FirstSlotBehind + SlotStep * GridSlots + 25f), 0f) + new Vector3(0, 14f, 0);
        var centre = line.PointAt(mid, 0f);
        foreach (var (name, p) in new[] { ("GridCam1", front), ("GridCam2", beside), ("GridCam3", behind) })
            t.gridCameraPoints.Add(Place(grid, name, p, Mathf.LookRotation(centre - p, Vector3.UnitY)));
    }

    static void MiniMap(BuiltTrack t)
    {
        var line = t.line;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in line.position) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        float margin = Span(t.data) * 0.5f + 10f;
        float half = MathF.Max(hi.X - lo.X, hi.Z - lo.Z) * 0.5f + margin;
        t.miniMapSize = (int)MathF.Ceiling(half);
        t.miniCamPos = new Vector3((lo.X + hi.X) * 0.5f, hi.Y + 150f, (lo.Z + hi.Z) * 0.5f);
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>Metres of full-detail collision ground kept beyond the open-country line, for trucks that run wide.</summary>
    public const float FineGroundMargin = 30f;

    static void BuildMeshes(BuiltTrack t, TrackMeshJobs jobs)
    {
        var d = t.data;
        var ground = Layer("Ground");
        t.meshJobs = jobs;
        var min = jobs.min;
        var max = jobs.max;

        // Road: a detailed picture and a plain strip for the wheels to ride on. The meshes are pure data from the
        // track, made on worker threads with the landscape's (TrackMeshJobs); the objects are made here, in order.
        t.roadMesh = TrackMeshJobs.Wait(jobs.roadPicture);
        t.roadColliderMesh = TrackMeshJobs.Wait(jobs.roadStrip);
        var road = Child(t.root, "Road");
        road.layer = ground;
        TrackVisuals.Attach(road, t.roadMesh);
        var rc = road.AddComponent<MeshCollider>();
        rc.sharedMesh = t.roadColliderMesh;
        rc.sharedMaterial = TrackSurfaces.Get(d.surface);
        rc.PrepareShapes();

        t.terrainMesh = TrackMeshJobs.Wait(jobs.land);
        var land = Child(t.root, "Terrain");
        land.layer = ground;
        TrackVisuals.Attach(land, t.terrainMesh);
        var tc = land.AddComponent<MeshCollider>();
        tc.sharedMaterial = TrackSurfaces.Terrain(d.terrain == "hills" || d.terrain == "plain" ? "dirt" : "sand");

        if (d.waterLevel is { } w)
        {
            var mb = new RoadMeshBuilder(4);
            mb.Quad(new Vector3(min.X - 400f, w, min.Y - 400f), new Vector3(0, 0, max.Y - min.Y + 800f), new Vector3(max.X - min.X + 800f, 0, 0), new Vector4(0.16f, 0.45f, 0.62f, 1f));
            var water = Child(t.root, "Water");
            water.layer = Layer("Water");
            TrackVisuals.Attach(water, mb.ToMesh("Water"));
        }

        BuildBarriers(t);
        TrackProps.WarnUnknownKinds(d);
        t.propMesh = TrackMeshJobs.Wait(jobs.props);
        var props = Child(t.root, "Props");
        TrackVisuals.Attach(props, t.propMesh);
        BuildMarkers(t);
        // The collision ground is only needed once everything else of the track is made.
        tc.sharedMesh = TrackMeshJobs.Wait(jobs.landCollider);
        tc.PrepareShapes();
        t.meshesBuilt = true;
    }

    internal static Mesh RoadPicture(TrackData d, CentreLine line)
    {
        float half = d.width * 0.5f;
        var road = RoadMeshBuilder.Colour(d.colours.road);
        var roadDark = RoadMeshBuilder.Colour(d.colours.road, 0.92f);
        var white = new Vector4(0.92f, 0.92f, 0.9f, 1f);
        var shoulder = RoadMeshBuilder.Colour(d.colours.shoulder);
        var kerbA = new Vector4(0.85f, 0.12f, 0.1f, 1f);
        var kerbB = new Vector4(0.95f, 0.95f, 0.95f, 1f);
        // Bands across the road: (from, to, colour rule).
        var bands = new (float a, float b, int kind)[]
        {
            (-half - d.shoulder, -half - 0.9f, 0), (-half - 0.9f, -half, 1), (-half, -half + 0.35f, 2),
            (-half + 0.35f, -0.12f, 3), (-0.12f, 0.12f, 4), (0.12f, half - 0.35f, 3),
            (half - 0.35f, half, 2), (half, half + 0.9f, 1), (half + 0.9f, half + d.shoulder, 0),
        };
        int n = line.Count;
        var mb = new RoadMeshBuilder(n * bands.Length * 4);
        for (int i = 0; i < n; i++)
        {
            int k = (i + 1) % n;
            float s = i * line.spacing;
            foreach (var (a, b, kind) in bands)
            {
                if (b - a <= 0.01f) continue;
                Vector4 c = kind switch
                {
                    0 => shoulder,
                    1 => ((int)(s / 4f) % 2 == 0) ? kerbA : kerbB,
                    2 => white,
                    4 => ((int)(s / 6f) % 2 == 0) ? white : road,
                    _ => (i / 6) % 2 == 0 ? road : roadDark,
                };
                float lift = kind == 1 ? 0.05f : 0.02f;
                var p0 = line.position[i]; var r0 = line.right[i]; var u0 = line.up[i];
                var p1 = line.position[k]; var r1 = line.right[k]; var u1 = line.up[k];
                int v0 = mb.Vertex(p0 + r0 * a + u0 * lift, u0, c);
                int v1 = mb.Vertex(p1 + r1 * a + u1 * lift, u1, c);
                int v2 = mb.Vertex(p1 + r1 * b + u1 * lift, u1, c);
                int v3 = mb.Vertex(p0 + r0 * b + u0 * lift, u0, c);
                mb.Quad(v0, v1, v2, v3);
            }
        }
        // Chequered line and grid boxes.
        var black = new Vector4(0.08f, 0.08f, 0.08f, 1f);
        int squares = (int)(d.width / 1.5f);
        float sq = d.width / squares;
        for (int row = 0; row < 2; row++)
            for (int c = 0; c < squares; c++)
            {
                var col = (row + c) % 2 == 0 ? white : black;
                float sa = -0.75f + row * 1.5f;
                var a = line.PointAt(sa, -half + c * sq, 0.04f);
                var f = line.PointAt(sa + 1.5f, -half + c * sq, 0.04f) - a;
                var r = line.PointAt(sa, -half + (c + 1) * sq, 0.04f) - a;
                mb.Quad(a, f, r, col);
            }
        float lane = MathF.Min(d.width * 0.25f, 4.5f);
        for (int i = 0; i < GridSlots; i++)
        {
            float s = -(FirstSlotBehind + SlotStep * i) + 3.5f;
            float lat = i % 2 == 0 ? -lane : lane;
            var a = line.PointAt(s, lat - 1.6f, 0.04f);
            var f = line.PointAt(s + 0.4f, lat - 1.6f, 0.04f) - a;
            var r = line.PointAt(s, lat + 1.6f, 0.04f) - a;
            mb.Quad(a, f, r, white);
        }
        return mb.ToMesh("Road");
    }

    internal static Mesh RoadStrip(TrackData d, CentreLine line)
    {
        float half = d.width * 0.5f + d.shoulder;
        int n = line.Count;
        var verts = new Vector3[n * 2];
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            verts[i * 2] = line.position[i] - line.right[i] * half;
            verts[i * 2 + 1] = line.position[i] + line.right[i] * half;
        }
        for (int i = 0; i < n; i++)
        {
            int k = (i + 1) % n;
            int l0 = i * 2, r0 = i * 2 + 1, l1 = k * 2, r1 = k * 2 + 1;
            int o = i * 6;
            tris[o] = l0; tris[o + 1] = l1; tris[o + 2] = r0;
            tris[o + 3] = r0; tris[o + 4] = l1; tris[o + 5] = r1;
        }
        var m = new Mesh { name = "RoadCollider", vertices = verts, triangles = tris };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    static void BuildBarriers(BuiltTrack t)
    {
        var d = t.data;
        var line = t.line;
        var parent = Child(t.root, "Barriers");
        t.barrierParent = parent;
        float inner = d.width * 0.5f + d.shoulder;
        float h = d.barrierHeight;
        var main = RoadMeshBuilder.Colour(d.colours.barrier);
        var stripe = RoadMeshBuilder.Colour(d.colours.barrierStripe);
        int n = line.Count;
        var mb = new RoadMeshBuilder(n * 2 * 12);
        foreach (int side in new[] { -1, 1 })
            for (int i = 0; i < n; i++) BarrierSegment(mb, line, side, inner, h, i, (i + 1) % n, BarrierColour(line, i, main, stripe), main);
        t.barrierMesh = mb.ToMesh("Barriers");
        TrackVisuals.Attach(parent, t.barrierMesh);

        // Colliders: boxes a few samples long hugging each edge.
        int per = Math.Max(1, (int)MathF.Round(6f / line.spacing));
        int count = 0;
        foreach (int side in new[] { -1, 1 })
        {
            for (int i = 0; i < n; i += per)
            {
                int k = Math.Min(i + per, n) % n;
                var a = line.position[i] + line.right[i] * (side * (inner + BarrierThickness * 0.5f));
                var b = line.position[k] + line.right[k] * (side * (inner + BarrierThickness * 0.5f));
                var along = b - a;
                float len = along.Length();
                if (len < 0.1f) continue;
                var go = Place(parent, $"{(side < 0 ? 'L' : 'R')}{count++:0000}", (a + b) * 0.5f + new Vector3(0, (h - 0.6f) * 0.5f, 0), Mathf.LookRotation(along, Vector3.UnitY));
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(BarrierThickness, h + 0.6f, len + 0.6f);
            }
        }
    }

    /// <summary>The barrier's colour from sample <paramref name="i"/> on: stripes every few metres.</summary>
    internal static Vector4 BarrierColour(CentreLine line, int i, Vector4 main, Vector4 stripe) =>
        (int)(i * line.spacing / 3f) % 2 == 0 ? main : stripe;

    /// <summary>
    /// One side's barrier from sample <paramref name="i"/> to <paramref name="k"/>: its face towards the road and
    /// its top in <paramref name="c"/>, its outer face in <paramref name="main"/>; without <paramref name="top"/>,
    /// the two faces alone.
    /// </summary>
    internal static void BarrierSegment(RoadMeshBuilder mb, CentreLine line, int side, float inner, float h, int i, int k, Vector4 c, Vector4 main, bool top = true)
    {
        Vector3 Edge(int j, float lat, float lift) => line.position[j] + line.right[j] * (side * lat) + new Vector3(0, lift, 0);
        var a0 = Edge(i, inner, -0.3f); var a1 = Edge(k, inner, -0.3f);
        var b0 = Edge(i, inner, h); var b1 = Edge(k, inner, h);
        var c0 = Edge(i, inner + BarrierThickness, h); var c1 = Edge(k, inner + BarrierThickness, h);
        var e0 = Edge(i, inner + BarrierThickness, -0.5f); var e1 = Edge(k, inner + BarrierThickness, -0.5f);
        var inward = -line.right[i] * side;
        // Inner face towards the road, top, outer face.
        AddFace(mb, a0, a1, b1, b0, inward, c);
        if (top) AddFace(mb, b0, b1, c1, c0, Vector3.UnitY, c);
        AddFace(mb, c0, c1, e1, e0, -inward, main);
    }

    static void AddFace(RoadMeshBuilder mb, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 wantNormal, Vector4 c)
    {
        // Order the corners so the face looks the way it should, whichever side of the road it is on.
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, wantNormal) < 0f) (p1, p3) = (p3, p1);
        var nn = Vector3.Normalize(wantNormal);
        int a = mb.Vertex(p0, nn, c), b = mb.Vertex(p1, nn, c), cc = mb.Vertex(p2, nn, c), dd = mb.Vertex(p3, nn, c);
        mb.Quad(a, b, cc, dd);
    }

    /// <summary>Gantry over the line, arches over the checkpoints and speed traps.</summary>
    static void BuildMarkers(BuiltTrack t)
    {
        var d = t.data;
        AttachArch(t, t.finishLine, new Vector4(0.95f, 0.95f, 0.95f, 1f), new Vector4(0.1f, 0.1f, 0.1f, 1f), 7f);
        foreach (var go in t.speedTraps) AttachArch(t, go, new Vector4(0.95f, 0.55f, 0.1f, 1f), new Vector4(0.2f, 0.2f, 0.2f, 1f), 6f);
        foreach (var go in t.timeCheckpoints) AttachArch(t, go, new Vector4(0.15f, 0.65f, 0.95f, 1f), new Vector4(0.95f, 0.95f, 0.95f, 1f), 6f);
        _ = d;
    }

    static void AttachArch(BuiltTrack t, GameObject trigger, Vector4 colour, Vector4 trim, float height)
    {
        float span = Span(t.data) + 2f * BarrierThickness + 1f;
        var mb = new RoadMeshBuilder(96);
        mb.Box(new Vector3(-span * 0.5f, height * 0.5f, 0), Quaternion.Identity, new Vector3(0.7f, height, 0.7f), trim);
        mb.Box(new Vector3(span * 0.5f, height * 0.5f, 0), Quaternion.Identity, new Vector3(0.7f, height, 0.7f), trim);
        mb.Box(new Vector3(0, height, 0), Quaternion.Identity, new Vector3(span + 0.7f, 1.4f, 0.5f), colour);
        var marker = new GameObject("Marker", trigger.transform);
        // The trigger's centre sits above the road; the arch stands on it.
        marker.transform.localPosition = new Vector3(0, -trigger.GetComponent<BoxCollider>()!.size.Y * 0.5f, 0);
        TrackVisuals.Attach(marker, mb.ToMesh("Arch"));
    }
}

/// <summary>Physical materials of the track surfaces, shared so the tyre-effects table can recognise them by name.</summary>
public static class TrackSurfaces
{
    static readonly Dictionary<string, PhysicMaterial> materials = new();

    /// <summary>The materials a road can be made of.</summary>
    public static readonly string[] RoadSurfaces = { "asphalt", "sand", "dirt", "gravel" };
    /// <summary>The materials of the ground beside the road.</summary>
    public static readonly string[] TerrainSurfaces = { "sand", "dirt" };

    /// <summary>The road material of this name.</summary>
    public static PhysicMaterial Get(string name) => Material(name, name);

    /// <summary>
    /// The off-road ground of this kind: it grips like the road material of the same name, but is its own
    /// material so the surface table can tell a sand road from the dunes beside it.
    /// </summary>
    public static PhysicMaterial Terrain(string name) => Material("terrain_" + name, name);

    static PhysicMaterial Material(string key, string kind)
    {
        if (!materials.TryGetValue(key, out var m))
        {
            float friction = kind switch { "asphalt" => 1f, "dirt" => 0.8f, "gravel" => 0.7f, _ => 0.65f };
            materials[key] = m = new PhysicMaterial(key) { dynamicFriction = friction, staticFriction = friction };
        }
        return m;
    }
}
