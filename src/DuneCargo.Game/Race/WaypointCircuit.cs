using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>A position and a direction on the closed route.</summary>
public struct RoutePoint
{
    public Vector3 position;
    public Vector3 direction;

    public RoutePoint(Vector3 position, Vector3 direction)
    {
        this.position = position;
        this.direction = direction;
    }
}

/// <summary>The authored node list of a circuit, in route order.</summary>
[Serializable]
public class WaypointList
{
    public WaypointCircuit? circuit;
    public Transform[] items = Array.Empty<Transform>();
}

/// <summary>
/// The track's one closed route: the ring of waypoint nodes as a Catmull-Rom curve sampled by distance travelled.
/// Sampling keeps the last sample's control points in fields, so it is not re-entrant (one thread, as everything).
/// </summary>
public class WaypointCircuit : Behaviour
{
    public WaypointList waypointList = new();
    public Vector3[] points = Array.Empty<Vector3>();
    public float[] distances = Array.Empty<float>();
    public int numPoints;

    public int p0n, p1n, p2n, p3n;
    public float i;
    public Vector3 P0, P1, P2, P3;

    // Authoring view only.
    public bool showPath = true;
    public float pathSmoothness = 100f;
    public Vector4 pathColor = new(1f, 0.92f, 0.016f, 1f);

    float length;

    /// <summary>Total route length; 0 until first needed.</summary>
    public float Length
    {
        get
        {
            if (length == 0 && distances.Length > 0) length = distances[^1];
            return length;
        }
        set => length = value;
    }

    protected override void Awake()
    {
        waypointList.circuit = this;
        BuildRoute();
        // The list is refilled from the children; the cached route stays as computed.
        waypointList.items = ChildNodes();
    }

    /// <summary>Caches the route from the authored list; a track built without one falls back to the children.</summary>
    void BuildRoute()
    {
        var nodes = waypointList.items;
        if (nodes.Length < 2) nodes = ChildNodes();
        if (nodes.Length < 2) return;
        numPoints = nodes.Length;
        CachePositionsAndDistances(nodes);
    }

    Transform[] ChildNodes()
    {
        var t = transform;
        var list = new Transform[t.childCount];
        for (int k = 0; k < list.Length; k++) list[k] = t.GetChild(k);
        return list;
    }

    void CachePositionsAndDistances(Transform[] nodes)
    {
        int n = nodes.Length;
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        float total = 0;
        for (int k = 0; k <= n; k++)
        {
            var a = nodes[k % n];
            var b = nodes[(k + 1) % n];
            if (a == null || b == null) continue;
            points[k] = a.position;
            distances[k] = total;
            total += Vector3.Distance(a.position, b.position);
        }
        length = 0;
    }

    /// <summary>A distance along the route of any size (laps included) brought onto one lap, in [0, length).</summary>
    public float OnLap(double dist)
    {
        double len = Length;
        if (!(len > 0) || !double.IsFinite(dist)) return 0f;
        double d = dist - Math.Floor(dist / len) * len;
        return d >= len ? 0f : (float)d;
    }

    /// <summary>Position and direction of the route at distance <paramref name="dist"/>.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        int hint = -1;
        return GetRoutePoint(dist, ref hint);
    }

    /// <summary>The same, keeping the node found in <paramref name="hint"/> as <see cref="GetRoutePosition(float, ref int)"/> does.</summary>
    public RoutePoint GetRoutePoint(float dist, ref int hint)
    {
        var p = GetRoutePosition(dist, ref hint);
        int ahead = hint;
        var q = GetRoutePosition(dist + 0.1f, ref ahead);
        return new RoutePoint(p, Mathf.Normalized(q - p));
    }

    public Vector3 GetRoutePosition(float dist)
    {
        int hint = -1;
        return GetRoutePosition(dist, ref hint);
    }

    /// <summary>
    /// The same, for a caller that reads the route at rising distances (a look-ahead): <paramref name="hint"/> keeps
    /// the node the last reading found (start with -1), and the next search starts there when it may.
    /// </summary>
    public Vector3 GetRoutePosition(float dist, ref int hint)
    {
        if (points.Length == 0) BuildRoute();
        int n = numPoints;
        if (n < 2 || distances.Length < n + 1) return points.Length > 0 ? points[0] : Vector3.Zero;
        float len = Length;
        if (len <= 0) return points[0];

        dist -= MathF.Floor(dist / len) * len;
        if (dist < 0) dist = 0;

        int point = FirstNodeAtOrPast(dist, n, ref hint);

        p1n = (point - 1 + n) % n;
        p2n = point;
        i = Mathf.InverseLerp(distances[p1n], distances[p2n], dist);
        p0n = (point - 2 + n) % n;
        p3n = (point + 1) % n;
        p2n %= n;

        P0 = points[p0n];
        P1 = points[p1n];
        P2 = points[p2n];
        P3 = points[p3n];
        return CatmullRom(P0, P1, P2, P3, i);
    }

    // The drivers and trackers sample the route a few hundred times a step: the distances only grow along it, so a
    // binary search finds the node the plain scan did. A list that does not grow (a node was missing when the route
    // was cached) is scanned as before.
    [NonSerialized] float[]? searchedDistances;
    [NonSerialized] int searchedCount = -1;
    [NonSerialized] bool distancesGrow;

    int FirstNodeAtOrPast(float dist, int n, ref int hint)
    {
        if (!ReferenceEquals(searchedDistances, distances) || searchedCount != n)
        {
            searchedDistances = distances;
            searchedCount = n;
            distancesGrow = true;
            for (int k = 1; k < n; k++)
                if (!(distances[k] >= distances[k - 1])) { distancesGrow = false; break; }
        }
        if (!distancesGrow)
        {
            int point = 0;
            while (point < n && distances[point] < dist) point++;
            return point;
        }
        int lo = 0, hi = n;
        // Every node before the hint lies short of dist: the answer is at the hint or past it, most often a step or
        // two on; a few steps are walked before the search takes over the rest.
        int h = hint;
        if (h > 0 && h <= n && distances[h - 1] < dist)
        {
            lo = h;
            for (int steps = 0; steps < 4 && lo < n && distances[lo] < dist; steps++) lo++;
            if (lo >= n || !(distances[lo] < dist)) return hint = lo;
        }
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (distances[mid] < dist) lo = mid + 1;
            else hi = mid;
        }
        return hint = lo;
    }

    public Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        float i2 = i * i, i3 = i2 * i;
        return 0.5f * (2f * p1 + (-p0 + p2) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2 + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }

    /// <summary>Authoring: the node list becomes the children, sorted by name (their names give the driving order).</summary>
    public void AddWaypointsFromChildren()
    {
        var nodes = ChildNodes();
        Array.Sort(nodes, (a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name));
        waypointList.items = nodes;
    }
}
