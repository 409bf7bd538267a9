/*
 * Builds each layout with its meshes and compares the ground's collision mesh with the ground mesh
 * itself. Both share one vertex array, so the checks work on triangle index lists alone. They
 * require the collider to be clearly smaller, to keep the triangles near the road unchanged, to
 * cover the same area, to face upward and to have no holes inside its rim.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Content.Tracks;

/// <summary>The landscape's collision mesh against the ground it stands for, on every layout.</summary>
public class TerrainColliderTests
{
    [Theory]
    [MemberData(nameof(LayoutTests.Layouts), MemberType = typeof(LayoutTests))]
    public void The_ground_collider_keeps_full_detail_near_the_road_and_no_gap_anywhere(string file)
    {
        EngineLoop.Reset();
        var t = TrackBuilder.Build(TrackData.LoadNamed(file), null, meshes: true);
        var ground = t.terrainMesh!;
        var collider = t.root.transform.Find("Terrain")!.GetComponent<MeshCollider>()!.sharedMesh!;
        // The later checks use indices from either mesh on this one array, which is only valid
        // while both share it.
        Assert.Same(ground.vertices, collider.vertices);
        var v = ground.vertices;
        int[] fine = ground.triangles, coarse = collider.triangles;
        Assert.True(coarse.Length < fine.Length * 3 / 4, $"{file}: {coarse.Length / 3} of {fine.Length / 3} triangles");

        // Every ground triangle with a point near the road is in the collider as it is.
        float near = new TrackTerrain(t.data, t.line).OpenCountry + TrackBuilder.FineGroundMargin;
        // Triples are stored in their index order, so a triangle with the same corners listed from
        // a different start does not count as kept.
        var kept = new HashSet<(int, int, int)>();
        for (int i = 0; i < coarse.Length; i += 3) kept.Add((coarse[i], coarse[i + 1], coarse[i + 2]));
        for (int i = 0; i < fine.Length; i += 3)
        {
            bool isNear = false;
            // NearestSample gives a negative index when no road sample lies within the distance;
            // one near corner is enough.
            for (int k = 0; k < 3; k++) isNear |= t.line.NearestSample(v[fine[i + k]].X, v[fine[i + k]].Z, near, out _) >= 0;
            if (isNear) Assert.Contains((fine[i], fine[i + 1], fine[i + 2]), kept);
        }

        // Same ground seen from above, all faces up, and watertight: an edge used once lies on the grid's rim.
        Assert.Equal(PlanArea(v, fine), PlanArea(v, coarse), 0);
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < coarse.Length; i += 3)
        {
            // Strictly above zero, so triangles that are flipped, vertical or without area fail.
            // Corners (0,0,0), (0,0,1), (1,0,0) give Y = 1.
            Assert.True(Vector3.Cross(v[coarse[i + 1]] - v[coarse[i]], v[coarse[i + 2]] - v[coarse[i]]).Y > 0f);
            for (int k = 0; k < 3; k++)
            {
                int a = coarse[i + k], b = coarse[i + (k + 1) % 3];
                // Neighbouring triangles run along a shared edge in opposite directions; putting
                // the smaller index first gives both the same key.
                var e = (Math.Min(a, b), Math.Max(a, b));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        var lo = ground.bounds.min; var hi = ground.bounds.max;
        bool OnRim(Vector3 p) => p.X <= lo.X + 1e-3f || p.X >= hi.X - 1e-3f || p.Z <= lo.Z + 1e-3f || p.Z >= hi.Z - 1e-3f;
        foreach (var (e, n) in edges)
        {
            Assert.True(n <= 2, $"{file}: an edge shared by {n} triangles");
            // This also catches a long edge laid against two shorter ones: the three have
            // different keys, so each is counted once although it lies inside the grid.
            if (n == 1) Assert.True(OnRim(v[e.Item1]) && OnRim(v[e.Item2]), $"{file}: a gap at {v[e.Item1]}–{v[e.Item2]}");
        }
    }

    /// <summary>
    /// Sums the triangles' areas as seen from above, ignoring height. The absolute value makes
    /// facing irrelevant, and the total is rounded to whole units to absorb float error. Corners
    /// (0,0), (4,0), (0,3) in X and Z give 12 * 0.5 = 6.
    /// </summary>
    static double PlanArea(Vector3[] v, int[] tris)
    {
        double sum = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            sum += Math.Abs((double)(b.X - a.X) * (c.Z - a.Z) - (double)(c.X - a.X) * (b.Z - a.Z)) * 0.5;
        }
        return Math.Round(sum);
    }
}
