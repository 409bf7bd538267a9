using System.Numerics;
using DuneCargo.Desktop.Rendering;

namespace DuneCargo.Desktop.Tests.Rendering;

/// <summary>The sky drawn as a dome coloured at its vertices, and the sun's cap over it.</summary>
public class SkyDomeTests
{
    static Vector3 Rgb(int r, int g, int b) => new Vector3(r, g, b) / 255f;

    // The game's skies: the desert race with its haze (thick and thin), a clear sky without fog, the title
    // screen's blue one, the menu's dark one.
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> Looks => new()
    {
        { "desert haze", new(0.2f, 0.43f, 0.76f), new(0.95f, 0.87f, 0.72f), new(0.86f, 0.74f, 0.56f), new(0.91f, 0.82f, 0.67f), 0.22f },
        { "thin haze", new(0.2f, 0.43f, 0.76f), new(0.95f, 0.87f, 0.72f), new(0.86f, 0.74f, 0.56f), new(0.91f, 0.82f, 0.67f), 0.02f },
        { "no fog", new(0.2f, 0.43f, 0.76f), new(0.95f, 0.87f, 0.72f), new(0.86f, 0.74f, 0.56f), Vector3.Zero, 0f },
        { "title", Rgb(38, 92, 170), Rgb(196, 222, 238), Rgb(214, 170, 110), Rgb(196, 222, 238), 0.1f },
        { "menu", Rgb(24, 22, 26), Rgb(58, 48, 40), Rgb(30, 26, 22), Rgb(58, 48, 40), 0.05f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_direction_of_the_dome_is_within_about_a_shade_of_the_sky(string look, Vector3 top, Vector3 horizon, Vector3 bottom, Vector3 fog, float band)
    {
        var sky = new SkyLook(top, horizon, bottom, fog, band);
        var dome = new SkyDome(sky);
        float worst = 0f, worstAt = 0f;
        // What the rasteriser does: the vertices' colours mixed by where the pixel's ray crosses the flat triangle.
        for (int i = 0; i < dome.Indices.Length; i += 3)
        {
            Vector3 a = dome.Vertices[dome.Indices[i]], b = dome.Vertices[dome.Indices[i + 1]], c = dome.Vertices[dome.Indices[i + 2]];
            Vector3 ca = sky.Colour(a.Y), cb = sky.Colour(b.Y), cc = sky.Colour(c.Y);
            const int n = 8;
            for (int u = 0; u <= n; u++)
                for (int v = 0; u + v <= n; v++)
                {
                    float wa = u / (float)n, wb = v / (float)n, wc = 1f - wa - wb;
                    var dir = Vector3.Normalize(a * wa + b * wb + c * wc);
                    var d = Vector3.Abs(sky.Colour(dir.Y) - (ca * wa + cb * wb + cc * wc));
                    float e = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
                    if (e > worst) { worst = e; worstAt = dir.Y; }
                }
        }
        Assert.True(worst * 255f < 1.25f, $"{look}: {worst * 255f:0.00} shades off at height {worstAt:0.0000} ({dome.Rings.Length} rings)");
    }

    // Views as (yaw, pitch up, roll) in degrees and the vertical field of view.
    public static TheoryData<string, float, float, float, float> Views => new()
    {
        { "level, ahead", 0f, 0f, 0f, 60f },
        { "level, across the seam behind", 180f, 5f, 0f, 60f },
        { "tilted up and rolled", 75f, 35f, 20f, 60f },
        { "steeply down", -120f, -70f, 0f, 50f },
        { "wide", 30f, 10f, -8f, 110f },
        { "straight up", 0f, 89f, 0f, 40f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_columns_drawn_hold_every_direction_the_view_sees(string view, float yaw, float pitch, float roll, float fov)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, -pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot), right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);
        float ty = MathF.Tan(fov * 0.5f * MathF.PI / 180f), tx = ty * 16f / 9f;
        var (first, count) = SkyDome.Columns(fwd, right * tx, up * ty);
        for (int i = 0; i <= 40; i++)
            for (int j = 0; j <= 40; j++)
            {
                var d = fwd + right * tx * (i / 20f - 1f) + up * ty * (j / 20f - 1f);
                if (d.X * d.X + d.Z * d.Z < 1e-8f) continue; // straight up: in every column
                float az = MathF.Atan2(d.Z, d.X);
                int column = ((int)MathF.Floor(az / (MathF.Tau / SkyDome.Segments)) % SkyDome.Segments + SkyDome.Segments) % SkyDome.Segments;
                int past = ((column - first) % SkyDome.Segments + SkyDome.Segments) % SkyDome.Segments;
                Assert.True(past < count, $"{view}: a direction in column {column} is outside the {count} columns from {first}");
            }
        if (view == "level, ahead") Assert.True(count < SkyDome.Segments / 2, $"a level view draws {count} of {SkyDome.Segments} columns");
    }

    [Fact]
    public void The_suns_cap_holds_all_of_its_glow_that_shows()
    {
        // Past the cap's edge the glow of the brightest sun the game lights is under half a 255th.
        Assert.True(SkyLook.Sun(MathF.Cos(SunPatch.Radius)) * 1.5f < 0.5f / 255f);
        // And the fan's chords do not cut into the cap: every direction just inside the radius is inside the fan.
        var (v, _) = SunPatch.Fan();
        for (int k = 0; k < 360; k++)
        {
            float a = k * MathF.PI / 180f, r = SunPatch.Radius * 0.999f;
            var d = new Vector3(MathF.Sin(r) * MathF.Cos(a), MathF.Sin(r) * MathF.Sin(a), MathF.Cos(r));
            for (int j = 1; j < v.Length; j++)
            {
                var next = v[j == v.Length - 1 ? 1 : j + 1];
                Assert.True(Vector3.Dot(Vector3.Cross(v[j], next), d) >= 0f, $"{k} degrees round: outside the fan's edge {j}");
            }
        }
        // The cap is drawn when it reaches into the view's corner, and not when it is clear of it.
        float reach = 0.6f;
        var fwd = Vector3.UnitZ;
        Vector3 Away(float angle) => new(MathF.Sin(angle), 0f, MathF.Cos(angle));
        Assert.True(SunPatch.Seen(fwd, Away(reach + SunPatch.Radius - 0.01f), reach));
        Assert.False(SunPatch.Seen(fwd, Away(reach + SunPatch.Radius + 0.01f), reach));
    }
}
