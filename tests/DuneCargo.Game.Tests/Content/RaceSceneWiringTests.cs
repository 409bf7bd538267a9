using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Content;

/// <summary>
/// Every level's real race scene, built by the game's own builder from the shipped content and set up as the menu
/// would start it, holds what a race needs and has it connected. Scenes are built, not raced.
/// </summary>
public class RaceSceneWiringTests : ShippedRaceScenes
{
    const float Step = 0.02f;

    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        var folder = RaceLevels.FindContentFolder();
        foreach (var level in RaceLevels.Load(folder)) data.Add(level.number);
        return data;
    }

    /// <summary>Stores the level's choices as the menu's Play does, loads its scene and lets the racers spawn.</summary>
    static RaceManager Load(int n)
    {
        var level = RaceScenes.Level(n)!;
        MenuManager.EnsureUnlockedLevels();
        MenuManager.CurrentLevelReward = level.record.price;
        MenuManager.StoreRaceChoices(n, level.record, "DuneRunner");
        SceneManager.LoadScene(level.record.sceneName);
        for (int k = 0; k < 5; k++) EngineLoop.Frame(Step);
        return RaceManager.instance ?? throw new Xunit.Sdk.XunitException($"level {n}: no race manager");
    }

    static bool Draws(Camera cam, int layer) => (cam.cullingMask & (1 << layer)) != 0;

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void A_level_scene_holds_and_connects_every_race_piece(int n)
    {
        PlayerPrefs.SetInt(PlayerData.CurrencyKey, 4321);
        PlayerData.currency = 0;
        var rm = Load(n);
        var racers = RaceManager.AllRacers();
        Assert.NotEmpty(racers);

        // One surface table and one skid-mark builder, found by every wheel, and the marks are drawn.
        Assert.Single(EngineObject.FindObjectsOfType<SurfaceManager>());
        var marks = Assert.Single(EngineObject.FindObjectsOfType<Skidmark>());
        Assert.NotNull(marks.GetComponent<MeshRenderer>());

        // Screens, cameras, sound; the balance the results will show is the stored one.
        Assert.True(RaceUI.instance, "no race screen");
        var cams = CameraManager.instance;
        Assert.True(cams, "no camera manager");
        Assert.NotNull(cams!.playerCamera);
        Assert.NotNull(cams.startingGridCamera);
        var mini = cams.minimapCamera!;
        Assert.NotNull(mini);
        Assert.True(SoundManager.instance, "no sound manager");
        Assert.Equal(4321, PlayerData.currency);

        var player = Assert.Single(racers, r => r.CompareTag("Player"));
        foreach (var racer in racers)
        {
            string who = $"level {n}, {racer.name}";
            var car = racer.GetComponent<Car_Controller>()!;
            Assert.Equal(!racer.CompareTag("Player"), car.IsAi);

            // Every sound source has a clip to play; the engine is already running.
            Assert.NotNull(car.engineAudioSource?.clip);
            Assert.NotNull(car.nitroAudioSource?.clip);
            Assert.True(car.engineAudioSource!.isPlaying, who + ": engine silent");
            Assert.True(car.crashSounds.Count > 0 && car.crashSounds.TrueForAll(c => c != null), who + ": no crash sound");
            foreach (var wheel in car.wheelsComponent)
            {
                Assert.Same(EngineObject.FindObjectOfType<SurfaceManager>(), wheel.surfaceManager);
                Assert.Same(marks, wheel.skidmarks);
                Assert.NotNull(wheel.skidAudioSource?.clip);
                // The skid loop runs all the time (silent until the tyres slide), as the null backend's state shows.
                Assert.True(wheel.skidAudioSource!.isPlaying, who + ": skid loop not running");
                Assert.NotNull(wheel.particleToEmit);
            }

            // The truck and all its parts (not the name tag it carries) are on layers the mini-map draws.
            foreach (var part in racer.GetComponentsInChildren<Transform>(true))
                if (part.GetComponentInParent<RacerName>() == null)
                    Assert.True(Draws(mini, part.gameObject.layer), $"{who}: {part.name} on layer {LayerMask.LayerToName(part.gameObject.layer)}");
        }

        // One map pointer per racer, drawn by the mini-map only.
        var pointers = EngineObject.FindObjectsOfType<RacerPointer>();
        Assert.Equal(racers.Count, pointers.Count);
        foreach (var p in pointers)
            foreach (var part in p.GetComponentsInChildren<Transform>(true))
            {
                int layer = part.gameObject.layer;
                Assert.True(Draws(mini, layer), $"level {n}: pointer part {part.name} not on the map");
                Assert.False(Draws(cams.playerCamera!, layer), $"level {n}: pointer part {part.name} in the main view");
                Assert.False(Draws(cams.startingGridCamera!, layer), $"level {n}: pointer part {part.name} in the grid view");
            }
        Assert.True(rm.mainplayer == player.gameObject);

        // The map: a road ribbon it draws, the pointers above it and the player's above the rest.
        EngineLoop.Frame(Step);
        var road = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.gameObject.name == "MinimapRoad").ToList();
        Assert.True(road.Count == 1 && Draws(mini, road[0].gameObject.layer), $"level {n}: no road on the map");
        float roadTop = road[0].bounds.max.Y;
        var mine = pointers.Single(p => p.target == player.transform);
        Assert.All(pointers, p => Assert.True(p.transform.position.Y > roadTop, $"level {n}: a pointer under the road"));
        Assert.All(pointers.Where(p => p != mine), p => Assert.True(mine.transform.position.Y > p.transform.position.Y));
    }

    [Fact]
    public void A_respawned_truck_gets_its_own_layer_back_and_two_at_one_node_do_not_share_a_spot()
    {
        var rm = Load(1);
        rm.raceStarted = true;
        var racers = RaceManager.AllRacers();
        var a = racers.First(r => !r.CompareTag("Player"));
        var b = racers.Last(r => !r.CompareTag("Player"));
        Assert.NotSame(a, b);
        int own = a.gameObject.layer;
        var node = rm.pathContainer!.transform.GetChild(3);

        rm.RespawnRacer(a.gameObject, node, 1f);
        rm.RespawnRacer(b.gameObject, node, 1f);
        var pa = a.transform.position;
        var pb = b.transform.position;
        pa.Y = pb.Y = 0f;
        Assert.True(System.Numerics.Vector3.Distance(pa, pb) >= RaceManager.RespawnClearance,
            $"both trucks put back at {pa} and {pb}");

        for (int k = 0; k < 1.2f / Step; k++) EngineLoop.Frame(Step);
        foreach (var part in a.GetComponentsInChildren<Transform>(true))
            Assert.Equal(LayerMask.LayerToName(own), LayerMask.LayerToName(part.gameObject.layer));
    }

    /// <summary>Racers a camera shows: inside its view (16:9) within 150 m and not hidden behind the track's walls.</summary>
    static List<Statistics> SeenBy(Camera cam, List<Statistics> racers)
    {
        var seen = new List<Statistics>();
        var t = cam.transform;
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad), tanH = tanV * 16f / 9f;
        foreach (var r in racers)
        {
            var aim = r.transform.position + new System.Numerics.Vector3(0f, 1.5f, 0f);
            var local = t.InverseTransformDirection(aim - t.position);
            if (local.Z <= 1f || local.Z > 150f || MathF.Abs(local.X) > tanH * local.Z || MathF.Abs(local.Y) > tanV * local.Z) continue;
            if (Physics.Linecast(t.position, aim, out var hit) && hit.collider != null
                && hit.collider.GetComponentInParent<Statistics>() == null) continue;
            seen.Add(r);
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_grid_camera_shows_the_trucks_on_the_grid(int n)
    {
        var rm = Load(n);
        // Solo races start without the grid view.
        if (!rm.showStartingGrid) return;
        var racers = RaceManager.AllRacers();
        var cams = CameraManager.instance!;
        var line = GameObject.FindWithTag(TrackBuilder.FinishLineTag)!.transform.position;
        var ahead = racers.Aggregate(System.Numerics.Vector3.Zero, (f, r) => f + r.transform.forward);
        foreach (var cam in new[] { cams.startingGridCamera, cams.StartingGridCamera2, cams.StartingGridCamera3 })
        {
            cam!.enabled = true;
            // From past the gantry a camera looks back through the underside of its banner.
            Assert.True(System.Numerics.Vector3.Dot(cam.transform.position - line, ahead) < 0f, $"level {n}: {cam.name} stands past the finish gantry");
            var seen = SeenBy(cam, racers);
            Assert.True(seen.Count * 2 >= racers.Count && seen.Any(r => r.CompareTag("Player")),
                $"level {n}: {cam.name} shows {seen.Count} of {racers.Count} trucks{(seen.Any(r => r.CompareTag("Player")) ? "" : ", not the player's")}");
        }
    }
}
