/*
 * Checks the static GameRandom generator: seeding, integer and float ranges, points in the unit
 * circle, and Perlin noise. The generator's state is shared, so the tests seed it before relying
 * on a sequence. Distribution checks draw thousands of values and test bounds and spread, while
 * the noise must depend on its coordinates alone.
 */
namespace DuneCargo.Engine.Tests;

public class GameRandomTests
{
    [Fact]
    public void A_seed_repeats_the_same_draws()
    {
        GameRandom.Seed(1234);
        // Each element sums a whole number and a fraction, so both kinds of draw are compared in
        // order. ToArray runs the query now; left lazy, it would draw only after the later seeds
        // were set.
        var a = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000) + GameRandom.value).ToArray();
        GameRandom.Seed(1234);
        var b = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000) + GameRandom.value).ToArray();
        GameRandom.Seed(1235);
        var c = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000) + GameRandom.value).ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(5, 9)]
    [InlineData(-3, 2)]
    [InlineData(0, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Whole_numbers_cover_min_up_to_but_excluding_max(int min, int max)
    {
        GameRandom.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 4000; i++)
        {
            int v = GameRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The width is computed as long because int.MaxValue - int.MinValue overflows an int. Only
        // narrow ranges can be covered by 4000 draws: for -3 to 2, the five values -3 to 1 must
        // all turn up.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Fact]
    public void Empty_ranges_and_floats_stay_inside_their_bounds()
    {
        // An empty or reversed range returns min instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 3));
        GameRandom.Seed(9);
        var counts = new int[4];
        for (int i = 0; i < 20000; i++)
        {
            float f = GameRandom.Range(0.5f, 0.75f);
            Assert.InRange(f, 0.5f, 0.75f);
            float v = GameRandom.value;
            Assert.InRange(v, 0f, 1f);
            // A value of exactly 1 is allowed and would give index 4, so Min keeps it in the last
            // quarter. 20000 draws put about 5000 in each.
            counts[Math.Min(3, (int)(v * 4))]++;
            Assert.True(GameRandom.insideUnitCircle.LengthSquared() <= 1f);
        }
        Assert.All(counts, n => Assert.InRange(n, 4500, 5500)); // uniform enough
        Assert.Equal(3f, GameRandom.Range(3f, 3f));
    }

    [Fact]
    public void Perlin_noise_is_smooth_centred_repeatable_and_ignores_the_seed()
    {
        GameRandom.Seed(1);
        float a = GameRandom.PerlinNoise(3.7f, 42.1f);
        GameRandom.Seed(2);
        Assert.Equal(a, GameRandom.PerlinNoise(3.7f, 42.1f));
        // At whole-number coordinates the noise sits exactly at its midpoint.
        Assert.Equal(0.5f, GameRandom.PerlinNoise(3f, 7f));

        float min = 1, max = 0; double sum = 0; int n = 0;
        for (float x = -20; x < 20; x += 0.173f)
            for (float y = 0; y < 100; y += 0.91f)
            {
                float v = GameRandom.PerlinNoise(x, y);
                Assert.InRange(v, 0f, 1f);
                // A step of 0.01 may change the result by less than 0.03, which catches jumps at
                // cell borders, for negative x too.
                Assert.True(MathF.Abs(GameRandom.PerlinNoise(x + 0.01f, y) - v) < 0.03f);
                min = MathF.Min(min, v); max = MathF.Max(max, v); sum += v; n++;
            }
        Assert.InRange(sum / n, 0.45, 0.55);
        Assert.True(min < 0.2f && max > 0.8f, $"{min}..{max}");   // a useful spread, not a flat 0.5
        // A NaN coordinate yields the midpoint instead of spreading NaN to the caller.
        Assert.Equal(0.5f, GameRandom.PerlinNoise(float.NaN, 1f));
    }
}
