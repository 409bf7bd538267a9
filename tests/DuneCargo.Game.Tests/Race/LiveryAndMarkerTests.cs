using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Race;

namespace DuneCargo.Game.Tests.Race;

/// <summary>On a real race scene: every racer wears its own paint, the player's is the garage's, and the marker over it shows when it helps.</summary>
public class LiveryAndMarkerTests : IDisposable
{
    const float Step = 0.02f;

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
        for (int k = 0; k < seconds / Step; k++) EngineLoop.Frame(Step);
    }

    [Fact]
    public void Racers_wear_distinct_paints_the_player_the_garage_colour_and_the_marker_shows_at_the_start_and_in_packs()
    {
        var level = RaceScenes.Level(9)!;
        MenuManager.EnsureUnlockedLevels();
        MenuManager.StoreRaceChoices(9, level.record, "DuneRunner");
        var def = VehicleLoader.LoadGarage(Path.Combine(RaceScenes.ContentFolder!, "vehicles"))[0];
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
        Assert.Equal(bodies.Count, bodies.Distinct().Count());

        var marker = EngineObject.FindObjectOfType<PlayerMarker>()!;
        Assert.True(marker.Showing, "no marker on the grid");
        Assert.True(marker.transform.position.Y > player.transform.position.Y + 4f);

        // Racing alone past the first seconds: no marker; two trucks alongside: the marker again.
        rm.raceStarted = true;
        rm._raceState = RaceState.Racing;
        var rivals = racers.Where(r => r.gameObject != player).ToList();
        foreach (var r in rivals) r.transform.position += new Vector3(500f, 50f, 0f);
        Run(marker.startSeconds + 0.5f);
        Assert.False(marker.Showing, "the marker stays up with nobody near");
        foreach (var r in rivals.Take(2)) r.transform.position = player.transform.position + new Vector3(6f, 0f, 0f);
        Run(0.1f);
        Assert.True(marker.Showing, "no marker in a pack");
    }
}
