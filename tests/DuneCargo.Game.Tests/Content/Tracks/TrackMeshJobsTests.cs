using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Content.Tracks;

/// <summary>
/// A level's layout meshes started on worker threads when the level is chosen (RaceScenes.Prepare) make the same
/// track as a scene that makes them itself: every drawn and colliding mesh, and the far-view pieces of each.
/// </summary>
public class TrackMeshJobsTests : ShippedRaceScenes
{
    /// <summary>Every mesh of the raced layout, by object path and use, as plain numbers.</summary>
    static Dictionary<string, string> TrackMeshes(int n)
    {
        var level = RaceScenes.Level(n)!;
        MenuManager.StoreRaceChoices(n, level.record, "DuneRunner");
        SceneManager.LoadScene(level.record.sceneName);
        var layout = EngineObject.FindObjectsOfType<Transform>(includeInactive: true)
            .Single(t => t.name == "Layout_" + level.track && t.parent?.name == "Tracks");
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(string key, Mesh? mesh)
        {
            if (mesh == null) return;
            found[key] = Describe(mesh);
            var pieces = MeshLod.Pieces(mesh);
            for (int i = 0; pieces != null && i < pieces.Length; i++)
            {
                found[$"{key} piece {i}"] = Describe(pieces[i]);
                if (MeshLod.Pick(pieces[i], 0f) is { } far && far != pieces[i]) found[$"{key} piece {i} far"] = Describe(far);
            }
        }
        foreach (var filter in layout.GetComponentsInChildren<MeshFilter>(true)) Add(PathOf(filter.transform) + " drawn", filter.sharedMesh);
        foreach (var collider in layout.GetComponentsInChildren<MeshCollider>(true)) Add(PathOf(collider.transform) + " collides", collider.sharedMesh);
        return found;
    }

    static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;

    static string Describe(Mesh m)
    {
        var h = new HashCode();
        foreach (var v in m.vertices) h.Add(v);
        foreach (var v in m.normals) h.Add(v);
        foreach (var c in m.colors) h.Add(c);
        foreach (var uv in m.uv) h.Add(uv);
        foreach (int i in m.triangles) h.Add(i);
        return $"{m.name}: {m.vertexCount} vertices, {m.triangles.Length / 3} triangles, {h.ToHashCode():x8}";
    }

    [Theory]
    [InlineData(1)]  // dune speedway
    [InlineData(3)]  // coast bends: water
    [InlineData(7)]  // dusk canyon: marker lamps with their glow
    public void A_level_prepared_ahead_builds_the_same_track_as_one_built_on_the_spot(int n)
    {
        var plain = TrackMeshes(n);
        RaceScenes.Prepare(n);
        // The main thread's own work meanwhile (another layout's scene) must not disturb the jobs.
        TrackMeshes(n == 1 ? 2 : 1);
        var prepared = TrackMeshes(n);

        Assert.Contains(plain.Keys, k => k.EndsWith("/Road drawn", StringComparison.Ordinal));
        Assert.Contains(plain.Keys, k => k.EndsWith("/Terrain collides", StringComparison.Ordinal));
        Assert.Contains(plain.Keys, k => k.Contains(" piece ", StringComparison.Ordinal));
        Assert.Contains(plain.Keys, k => k.EndsWith("/Barriers drawn piece 0 far", StringComparison.Ordinal));
        Assert.Equal(plain, prepared);
    }

    [Fact]
    public void Meshes_prepared_for_one_description_are_refused_for_another()
    {
        var a = TrackData.LoadNamed("dune_speedway");
        var b = TrackData.LoadNamed("dune_speedway");
        Assert.Throws<ArgumentException>(() => TrackBuilder.Build(b, null, meshes: true, new TrackMeshJobs(a)));
    }
}
