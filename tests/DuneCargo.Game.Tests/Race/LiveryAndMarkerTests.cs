/*
 * Loads real levels and checks what the player sees on the trucks: distinct paints, the garage
 * colour on the player's truck, and the marker above it. Each test stores the race choices, and
 * where paint matters the body colour too, before SceneManager.LoadScene, then runs a few frames
 * and inspects the scene. Paint is checked both in the RacerLiveries table and in the vertex
 * colours of the body meshes. The marker is checked by moving rivals or the camera and stepping
 * again.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Race;

namespace DuneCargo.Game.Tests.Race;

/// <summary>On a real race scene: every racer wears its own paint, the player's is the garage's, and the marker over it shows when it helps.</summary>
public class LiveryAndMarkerTests : IDisposable
{
    const float Step = 0.02f;

    /// <summary>
    /// Engine, scene registry, preferences and random numbers are shared between tests, so they are
    /// put into a known state first; the fixed seed makes the random choices repeatable. Register
    /// comes after ClearRegistry, which would otherwise wipe the scenes.
    /// </summary>
    public LiveryAndMarkerTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.UseInMemory();
        GameRandom.Seed(3);
        Log.ToStderr = false;
        MenuManager.vehicleIndex = 0;
        RaceScenes.Register();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
    }

    static void Run(float seconds)
    {
        // A part of a step counts as a whole frame; 0.1 s is five frames.
        for (int k = 0; k < seconds / Step; k++) EngineLoop.Frame(Step);
    }

    [Fact]
    public void Racers_wear_distinct_paints_the_player_the_garage_colour_and_the_marker_shows_at_the_start_and_in_packs()
    {
        var level = RaceScenes.Level(9)!;
        MenuManager.EnsureUnlockedLevels();
        MenuManager.StoreRaceChoices(9, level.record, "DuneRunner");
        var def = VehicleLoader.LoadGarage(Path.Combine(RaceScenes.ContentFolder!, "vehicles"))[0];
        // The colour is saved under the resource name of the garage's first truck, the one
        // vehicleIndex 0 points at, and before loading so that the scene can pick it up.
        PlayerPrefs.SetString(Game.Core.SaveKeys.BodyColour(def.ResourceName), "#1a80e6");
        SceneManager.LoadScene(level.record.sceneName);
        Run(0.1f);

        var rm = RaceManager.instance!;
        var liveries = rm.GetComponent<RacerLiveries>()!;
        var racers = RaceManager.AllRacers();
        var player = racers.Single(r => r.CompareTag("Player")).gameObject;
        Assert.Equal(racers.Count, liveries.Painted.Count);
        Assert.Equal(new Vector4(0x1a / 255f, 0x80 / 255f, 0xe6 / 255f, 1f), liveries.Painted[player]);
        var paints = liveries.Painted.Values.ToList();
        for (int i = 0; i < paints.Count; i++)
            for (int j = i + 1; j < paints.Count; j++)
                Assert.True(RacerLiveries.Distance(paints[i], paints[j]) >= RacerLiveries.SameColour, $"paints {i} and {j} look alike");
        // The paint reaches the body drawn.
        var bodies = racers.Select(r => r.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh).ToList();
        // Vertex colours live in the mesh, so two racers sharing one mesh would also share one
        // paint.
        Assert.Equal(bodies.Count, bodies.Distinct().Count());

        var marker = EngineObject.FindObjectOfType<PlayerMarker>()!;
        Assert.True(marker.Showing, "no marker on the grid");
        Assert.True(marker.transform.position.Y > player.transform.position.Y + 2.5f, "the marker sits in the truck");

        // Racing alone past the first seconds: no marker; two trucks alongside: the marker again.
        rm.raceStarted = true;
        rm._raceState = RaceState.Racing;
        var rivals = racers.Where(r => r.gameObject != player).ToList();
        foreach (var r in rivals) r.transform.position += new Vector3(500f, 50f, 0f);
        // Running past startSeconds uses up the time the marker shows at the start, so with the
        // rivals 500 m away nothing is left to keep it up.
        Run(marker.startSeconds + 0.5f);
        Assert.False(marker.Showing, "the marker stays up with nobody near");
        foreach (var r in rivals.Take(2)) r.transform.position = player.transform.position + new Vector3(6f, 0f, 0f);
        Run(0.1f);
        Assert.True(marker.Showing, "no marker in a pack");
    }

    [Fact]
    public void Every_racer_wears_its_paint_on_the_bed_or_box_too_and_the_player_exactly_as_the_garage_showroom_paints_it()
    {
        var level = RaceScenes.Level(1)!;
        MenuManager.EnsureUnlockedLevels();
        MenuManager.StoreRaceChoices(1, level.record, "DuneRunner");
        var garage = VehicleLoader.LoadGarage(Path.Combine(RaceScenes.ContentFolder!, "vehicles"));
        PlayerPrefs.SetString(Game.Core.SaveKeys.BodyColour(garage[0].ResourceName), "#e6401a");
        SceneManager.LoadScene(level.record.sceneName);
        Run(0.1f);

        var liveries = RaceManager.instance!.GetComponent<RacerLiveries>()!;
        int cargoes = 0;
        foreach (var racer in RaceManager.AllRacers())
        {
            var def = racer.GetComponent<VehicleModel>()!.definition!;
            var paint = liveries.Painted[racer.gameObject];
            var colours = BodyMesh(racer.gameObject).colors;
            var positions = BodyMesh(racer.gameObject).vertices;
            Assert.Contains(colours, c => Same(c, paint));
            // Racers without cargo are skipped, and so are those whose cargo colour equals their
            // paint, since there the two could not be told apart.
            if (def.Body.Cargo is not { } cargo || Same(cargo.Color, paint)) continue;
            // Inside the bed or box: the racer's paint, and nowhere the truck's own cargo colour.
            var lo = cargo.Center - cargo.Size * 0.5f - new Vector3(0.05f);
            var hi = cargo.Center + cargo.Size * 0.5f + new Vector3(0.05f);
            // A point that clamping to the box leaves unchanged lies inside it. Vertices and
            // colours share an index, so each position found picks its own colour; the 0.05 margin
            // takes in vertices on the box's faces.
            var inside = Enumerable.Range(0, positions.Length)
                .Where(i => Vector3.Clamp(positions[i], lo, hi) == positions[i]).Select(i => colours[i]).ToList();
            Assert.Contains(inside, c => Same(c, paint));
            Assert.DoesNotContain(inside, c => Same(c, cargo.Color));
            cargoes++;
        }
        // Without this count the loop could skip every racer and pass having checked no cargo at
        // all.
        Assert.True(cargoes >= 2, "too few racers with a bed or box to tell");

        // The showroom's truck in the same colour: the same colours on the same faces.
        var player = RaceManager.AllRacers().Single(r => r.CompareTag("Player")).gameObject;
        var own = player.GetComponent<VehicleModel>()!.definition!;
        var dressed = Game.Menu.Customisation.Dressed(own, Game.Menu.Customisation.Load(own.ResourceName));
        var showroom = VehicleBuilder.Build(dressed, new Vector3(0f, -200f, 0f), Quaternion.Identity);
        TruckArt.Decorate(showroom, dressed);
        // The whole colour arrays are compared, so both trucks must have the same vertices in the
        // same order as well as the same paint.
        Assert.Equal(BodyMesh(showroom).colors, BodyMesh(player).colors);
    }

    static Mesh BodyMesh(GameObject truck) => truck.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh!;

    /// <summary>
    /// Alpha is ignored. The tolerance of 0.001 is below one step of an 8-bit channel, 1 / 255 or
    /// about 0.004, so neighbouring colours still differ.
    /// </summary>
    static bool Same(Vector4 a, Vector4 b) => Vector3.Distance(new(a.X, a.Y, a.Z), new(b.X, b.Y, b.Z)) < 1e-3f;

    [Fact]
    public void The_marker_keeps_its_size_on_screen_from_the_grid_to_the_chase_view_and_rides_over_the_horizon_behind_the_truck()
    {
        var level = RaceScenes.Level(1)!;
        MenuManager.EnsureUnlockedLevels();
        MenuManager.StoreRaceChoices(1, level.record, "DuneRunner");
        SceneManager.LoadScene(level.record.sceneName);
        Run(0.1f);
        var marker = EngineObject.FindObjectOfType<PlayerMarker>()!;
        var player = RaceManager.instance!.mainplayer!;
        var cam = Camera.main!;
        var truck = player.transform;

        // Behind and above the truck as the chase view is, then far off as a grid camera, then in the cab.
        foreach (var (back, up, chase) in new[] { (7f, 2.8f, true), (45f, 9f, false), (1f, 1.8f, false) })
        {
            cam.transform.position = truck.position - truck.forward * back + new Vector3(0f, up, 0f);
            cam.transform.LookAt(truck.position + new Vector3(0f, 1f, 0f));
            Run(0.04f);
            // The third camera is 1 m behind the truck's origin, inside insideRange, where the
            // marker must be hidden and there is no size to measure.
            if (back < marker.insideRange) { Assert.False(marker.Showing, "a marker in the cab view"); continue; }
            Assert.True(marker.Showing);
            var arrow = marker.GetComponentInChildren<TextMesh>()!;
            var mid = marker.transform.position;
            // Projecting the arrow's top and bottom gives its height in pixels, compared as a
            // share of the screen. From 7 m to 45 m the world height has to grow roughly sixfold
            // to keep that share within 15 %.
            float pixels = cam.WorldToScreenPoint(mid + new Vector3(0f, arrow.worldLineHeight * 0.5f, 0f)).Y
                - cam.WorldToScreenPoint(mid - new Vector3(0f, arrow.worldLineHeight * 0.5f, 0f)).Y;
            Assert.InRange(pixels / cam.pixelHeight, marker.screenShare * 0.85f, marker.screenShare * 1.15f);
            // Its tip is above the truck drawn, and from behind above the camera's eye line (over the road's far end).
            float tip = mid.Y - arrow.worldLineHeight * 0.5f;
            Assert.True(tip > truck.position.Y + 2f, $"the arrow's tip ({tip - truck.position.Y:F2} m) is in the truck");
            // The eye line is tested for the chase view alone: the far camera stands 9 m up and
            // looks down on the truck, so the arrow may hang below it.
            if (chase) Assert.True(tip > cam.transform.position.Y, "the arrow hangs over the road ahead");
        }
    }
}
