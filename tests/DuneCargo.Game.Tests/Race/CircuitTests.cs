/*
 * Checks the closed race route, which turns a distance into a point, and the tracker that follows
 * a racer along it. The circuit tests hang nodes under a root object, add a WaypointCircuit and
 * compare its tables and samples with positions worked out by hand. The tracker tests run a
 * RaceScene up to the start, then move a stopped driver through its distance and Place before
 * stepping frames. Engine state is shared, so the circuit tests reset it before building anything.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

public class CircuitTests
{
    static WaypointCircuit Square(out Transform[] nodes)
    {
        EngineLoop.Reset();
        // The root stays inactive until the node list is assigned, because switching it on is what
        // makes the circuit build its distances and points.
        var root = new GameObject("Route", null, active: false);
        var at = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 0, 100), new Vector3(0, 0, 100) };
        nodes = at.Select((p, k) =>
        {
            var n = new GameObject("n" + k, root.transform).transform;
            n.position = p;
            return n;
        }).ToArray();
        var circuit = root.AddComponent<WaypointCircuit>();
        circuit.waypointList.items = nodes;
        root.SetActive(true);
        return circuit;
    }

    [Fact]
    public void DistancesRunAroundTheClosedLoop()
    {
        var c = Square(out var nodes);
        // Four nodes give five distances: the extra entry closes the lap, so distances[4] is the
        // lap length and points[4] is the first node again.
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 400f }, c.distances);
        Assert.Equal(4, c.numPoints);
        Assert.Equal(400f, c.Length);
        Assert.Equal(nodes[0].position, c.points[4]);
    }

    /// <summary>
    /// Distances wrap by whole laps of 400 in both directions: -300 + 400 = 100 lands on node 1 at
    /// (100, 0), and 1400 - 3 * 400 = 200 lands on node 2 at (100, 100).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(400f, 0f, 0f)]
    [InlineData(100f, 100f, 0f)]
    [InlineData(-300f, 100f, 0f)]
    [InlineData(1300f, 100f, 0f)]
    [InlineData(1400f, 100f, 100f)]
    public void SamplesPassThroughNodesAndWrap(float dist, float x, float z)
    {
        var c = Square(out _);
        var p = c.GetRoutePosition(dist);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
    }

    // Unevenly spaced nodes, sampled at, just before and just after every node: each sample must come from the
    // segment that holds its distance (a search one node off draws the next bend in the wrong place).
    [Fact]
    public void EverySampleComesFromTheSegmentHoldingItsDistance()
    {
        EngineLoop.Reset();
        var root = new GameObject("Route", null, active: false);
        var at = new[] { 0f, 3f, 4f, 40f, 41f, 90f, 160f, 161.5f, 230f };
        var nodes = at.Select((x, k) =>
        {
            var n = new GameObject("n" + k, root.transform).transform;
            n.position = new Vector3(x, 0, k % 2 * 2f);
            return n;
        }).ToArray();
        var c = root.AddComponent<WaypointCircuit>();
        c.waypointList.items = nodes;
        root.SetActive(true);
        var samples = c.distances.SelectMany(d => new[] { d - 1e-3f, d, d + 1e-3f, d + 0.5f }).Where(d => d >= 0f && d < c.Length);
        foreach (float d in samples)
        {
            c.GetRoutePosition(d);
            // On the closing segment p2n is 0, and distances[0] would give that segment an end of
            // 0; the entry at numPoints holds the lap length instead.
            float from = c.distances[c.p1n], to = c.distances[c.p2n == 0 ? c.numPoints : c.p2n];
            // A segment owns its end but not its start, so a sample exactly on a node belongs to
            // the segment leading up to it. Distance 0 therefore falls to the closing segment and
            // needs its own case.
            Assert.True(d == 0f ? c.p2n == 0 : d > from && d <= to, $"{d} sampled from nodes {c.p1n}..{c.p2n} ({from}..{to})");
        }
    }

    // A reading that starts its node search where the last one ended must find what a search from the start does,
    // whichever way the distance went since: on a step or two, far on (past the short walk), back, over the lap's end.
    [Theory]
    [InlineData(0.7f)]
    [InlineData(10f)]
    [InlineData(95f)]
    [InlineData(-13f)]
    public void A_reading_from_the_last_node_found_matches_a_search_from_the_start(float step)
    {
        EngineLoop.Reset();
        var root = new GameObject("Route", null, active: false);
        var at = new[] { 0f, 3f, 4f, 40f, 41f, 90f, 160f, 161.5f, 230f, 231f, 232f, 233f, 234f, 300f };
        var nodes = at.Select((x, k) =>
        {
            var n = new GameObject("n" + k, root.transform).transform;
            n.position = new Vector3(x, 0, k % 3 * 2f);
            return n;
        }).ToArray();
        var c = root.AddComponent<WaypointCircuit>();
        c.waypointList.items = nodes;
        root.SetActive(true);
        // No node has index -1, so the first reading has no earlier result to start from; later
        // steps carry the value over by ref.
        int hint = -1;
        for (float d = -20f; MathF.Abs(d) < 3f * c.Length; d += step)
        {
            var fresh = c.GetRoutePosition(d);
            // Each reading overwrites p2n, so the fresh result is copied before the hinted call
            // replaces it.
            int freshNode = c.p2n;
            var fromHint = c.GetRoutePosition(d, ref hint);
            Assert.Equal(fresh, fromHint);
            Assert.Equal(freshNode, c.p2n);
        }
    }

    [Fact]
    public void RoutePointFacesAlongTheRoute()
    {
        var c = Square(out _);
        var rp = c.GetRoutePoint(50f);
        // At 50 the route is halfway along the side from (0, 0, 0) to (100, 0, 0), so it heads
        // along +X; a dot product above 0.95 allows about 18 degrees off.
        Assert.True(Vector3.Dot(rp.direction, Vector3.UnitX) > 0.95f);
        Assert.Equal(1f, rp.direction.Length(), 3);
    }

    [Fact]
    public void TrackWithoutAnAuthoredListUsesItsChildren()
    {
        EngineLoop.Reset();
        var root = new GameObject("Route", null, active: false);
        for (int k = 0; k < 3; k++) new GameObject("n" + k, root.transform).transform.position = new Vector3(k * 10, 0, k == 1 ? 10 : 0);
        var c = root.AddComponent<WaypointCircuit>();
        // No list was assigned, so switching the root on must fill waypointList from the three
        // children as well as measure the lap.
        root.SetActive(true);
        Assert.Equal(3, c.numPoints);
        Assert.Equal(3, c.waypointList.items.Length);
        Assert.True(c.Length > 0);
    }

    [Fact]
    public void AuthoringSortsChildrenByName()
    {
        EngineLoop.Reset();
        var root = new GameObject("Route");
        foreach (var n in new[] { "002", "000", "001" }) new GameObject(n, root.transform);
        var c = root.AddComponent<WaypointCircuit>();
        c.AddWaypointsFromChildren();
        Assert.Equal(new[] { "000", "001", "002" }, c.waypointList.items.Select(t => t.gameObject.name));

        var creator = root.AddComponent<PathCreator>();
        // A frame runs before each look at the children, so neither the sorting nor the deletion
        // is required to show at once.
        EngineLoop.Frame(0.02f);
        Assert.Equal(new[] { "000", "001", "002" }, root.transform.Children.Select(t => t.gameObject.name));
        creator.DeleteLastNode();
        EngineLoop.Frame(0.02f);
        Assert.Equal(2, root.transform.childCount);
    }
}

public class ProgressTrackerTests : IDisposable
{
    readonly RaceScene scene = new();

    public void Dispose() => scene.Detach();

    /// <summary>
    /// Takes a lone racer past the start and then stops its scripted driver, so that a test can put
    /// the truck where it wants by setting distance and calling Place.
    /// </summary>
    ProgressTracker StartedRacer(out ScriptedDriver driver)
    {
        scene.PlayerTemplate(speed: 0f);
        scene.Manager.totalRacers = 1;
        scene.Begin();
        scene.RunToStart();
        driver = scene.Driver(scene.Player);
        driver.stopped = true;
        return scene.Player.GetComponent<ProgressTracker>()!;
    }

    [Fact]
    public void StandingStillTheTargetSitsTwentyAheadAndSpeedDecays()
    {
        var tracker = StartedRacer(out var driver);
        driver.distance = 50f;
        driver.Place();
        scene.Run(1f);
        // The first second lets progress settle at 50; speed is then forced to 10 so that its
        // decay can be seen on a truck that isn't moving.
        tracker.speed = 10f;
        scene.Run(3f);
        Assert.True(tracker.speed < 1f);
        Assert.Equal(50f, tracker.progressDistance, 0.5f);
        // 20 ahead plus the fading speed term.
        var expected = scene.Circuit.GetRoutePosition((float)tracker.progressDistance + 20f + 0.1f * tracker.speed);
        Assert.True((tracker.target!.position - expected).Length() < 0.01f);
    }

    [Fact]
    public void AFarAheadRacerPullsItsProgressByHalfTheGapEachFrame()
    {
        var tracker = StartedRacer(out var driver);
        driver.distance = 10f;
        driver.Place();
        scene.Run(2f);
        double before = tracker.progressDistance;
        driver.distance = 90f;
        driver.Place();
        EngineLoop.Frame(RaceScene.FrameStep);
        // The progress point was about 80 behind: it moves half of that.
        Assert.InRange(tracker.progressDistance - before, 38f, 42f);
        // Halving a gap of 80 leaves 40, 20, 10 and so on, which is under a metre after seven
        // frames.
        scene.Run(1f);
        Assert.InRange(tracker.progressDistance, 85f, 90.5f);
    }

    [Fact]
    public void Thousands_of_laps_into_a_run_progress_and_the_look_ahead_are_as_exact_as_on_the_first_lap()
    {
        var tracker = StartedRacer(out var driver);
        double lap = scene.Circuit.Length;
        var targets = new List<System.Numerics.Vector3>();
        foreach (int laps in new[] { 0, 5000 })
        {
            driver.distance = 100f;
            driver.Place();
            // On the second pass this is 5000 * 400 + 100 = 2,000,100, where neighbouring floats
            // are 0.125 apart and adding 0.02 would change nothing. The driver's distance is 100
            // in both passes because the place on the lap is the same.
            tracker.progressDistance = laps * lap + 100.0;
            tracker.lastPosition = tracker.transform.position;
            tracker.speed = 0f;
            double start = tracker.progressDistance;
            // 2 cm a frame, as a truck creeping out of a wall.
            for (int i = 0; i < 150; i++)
            {
                driver.distance += 0.02f;
                driver.Place();
                EngineLoop.Frame(RaceScene.FrameStep);
            }
            Assert.InRange(tracker.progressDistance - start, 2.7, 3.1);
            targets.Add(tracker.target!.position);
        }
        // Far along, a float's distance is only good to a tenth of a metre: the AI's look-ahead points jitter, it
        // reads bends everywhere, crawls, and is respawned for ever.
        Assert.True((targets[0] - targets[1]).Length() < 0.005f, $"look-ahead moved {(targets[0] - targets[1]).Length()} m");
    }

    [Fact]
    public void CompletionIsTheShareOfAllLapsFinishedIsFullKnockedOutIsFrozen()
    {
        var tracker = StartedRacer(out var driver);
        var stats = scene.Player;
        Assert.Equal(3, scene.Manager.totalLaps);
        driver.distance = 600f;
        driver.Place();
        tracker.progressDistance = 600f;
        EngineLoop.Frame(RaceScene.FrameStep);
        Assert.Equal(50.00f, tracker.raceCompletion, 2);

        stats.knockedOut = true;
        stats.finishedRace = true;
        // The 50 % above is 600 of 3 * 400 m, and 900 would make it 75 %. The value must hold
        // because knockedOut takes precedence over finishedRace; once it is cleared, finishedRace
        // alone gives 100.
        tracker.progressDistance = 900f;
        EngineLoop.Frame(RaceScene.FrameStep);
        Assert.Equal(50.00f, tracker.raceCompletion, 2);

        stats.knockedOut = false;
        EngineLoop.Frame(RaceScene.FrameStep);
        Assert.Equal(100f, tracker.raceCompletion);
    }
}
