/*
 * Checks that thinning a track's points with MinimapRibbon.Simplify barely moves the road edges.
 * The centre line is flattened to X and Z, simplified at two map scales, and each original edge
 * point is then measured against the closed simplified outline.
 */
using System.Numerics;
using DuneCargo.Game.Tests.Content.Tracks;
using DuneCargo.Game.Vehicles.Cameras;

namespace DuneCargo.Game.Tests.Vehicles.Cameras;

public class MinimapRibbonTests
{
    // The tolerance of the closest map (the smallest whole layout) and of the following map.
    [Theory]
    [MemberData(nameof(LayoutTests.Layouts), MemberType = typeof(LayoutTests))]
    public void The_simplified_road_edges_stay_within_a_twentieth_of_a_map_pixel_of_the_full_ones(string file)
    {
        var line = new CentreLine(TrackData.LoadNamed(file).points);
        int n = line.Count;
        var points = new Vector2[n];
        var sides = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = new Vector2(line.position[i].X, line.position[i].Z);
            // Dropping Y shortens the right vector on banked road, so it is normalised again to
            // keep the offsets in metres.
            sides[i] = Vector2.Normalize(new Vector2(line.right[i].X, line.right[i].Z));
        }
        foreach (float half in new[] { 60f, RaceCameraRig.MinimapHalfSize })
        {
            // Converts pixels to metres: the map spans 2 * half metres, so at 60 each pixel covers
            // 120 / MinimapTextureSize.
            float tolerance = MinimapRibbon.TolerancePixels * 2f * half / RaceCameraRig.MinimapTextureSize;
            float width = 12f, edge = width * 1.45f;
            // With these widths the offsets are -8.7, -6, 6 and 8.7 m.
            float[] offsets = [-edge / 2, -width / 2, width / 2, edge / 2];
            var kept = MinimapRibbon.Simplify(points, sides, offsets, tolerance);

            Assert.Equal(0, kept[0]);
            Assert.True(kept.Zip(kept.Skip(1)).All(p => p.First < p.Second), "kept points out of order");
            // Every edge point of the full road lies near the simplified edge, the closing piece included.
            foreach (float o in offsets)
                for (int i = 0; i < n; i++)
                {
                    var p = points[i] + sides[i] * o;
                    float best = float.MaxValue;
                    for (int s = 0; s < kept.Length; s++)
                    {
                        // The modulo joins the last kept point back to the first.
                        int a = kept[s], b = kept[(s + 1) % kept.Length];
                        best = MathF.Min(best, MinimapRibbon.SegmentDistanceSquared(p, points[a] + sides[a] * o, points[b] + sides[b] * o));
                    }
                    // The extra 0.1% absorbs float rounding.
                    Assert.True(MathF.Sqrt(best) <= tolerance * 1.001f, $"{file} at {half} m: point {i}, offset {o} is {MathF.Sqrt(best):0.000} m off");
                }
            if (half == RaceCameraRig.MinimapHalfSize) Assert.True(kept.Length < n / 2, $"{file}: kept {kept.Length} of {n} points");
        }
    }
}
