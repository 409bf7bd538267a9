/*
 * Turns a track's points into a small top-down map and a lap length. Both public lookups go
 * through Get, which builds a centre line, has Draw paint it into a texture, and caches picture
 * and length together under the track's name. Draw fits the line into the picture and lays it down
 * as overlapping dots with Stamp.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>A layout's outline seen from above, drawn once per layout for the track cards, and its length.</summary>
public static class TrackPicture
{
    public const int Width = 160, Height = 120;
    /// <summary>
    /// Failures are stored too, as (null, 0), so a layout that cannot be read is tried and logged
    /// only once.
    /// </summary>
    static readonly Dictionary<string, (Sprite? sprite, float length)> cache = new(StringComparer.Ordinal);

    public static Sprite? Of(string track) => Get(track).sprite;

    /// <summary>Length of one lap in metres, 0 when the layout cannot be read.</summary>
    public static float LengthOf(string track) => Get(track).length;

    static (Sprite? sprite, float length) Get(string track)
    {
        if (cache.TryGetValue(track, out var c)) return c;
        var data = RaceScenes.Track(track);
        if (data == null || data.points.Length < 3) return cache[track] = (null, 0f);
        CentreLine line;
        try { line = new CentreLine(data.points, 4f); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"track picture of {track}: {e.Message}");
            return cache[track] = (null, 0f);
        }
        return cache[track] = (Draw(line, data.name), line.length);
    }

    static Sprite Draw(CentreLine line, string name)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in line.position)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        const float pad = 10f;
        // One scale for both axes keeps the shape. A 700 by 300 track gets min(140 / 700, 100 /
        // 300) = 0.2, covers 140 by 60 pixels and is centred at offsets 10 and 30. Max(1, ...)
        // avoids dividing by zero on a flat extent.
        float scale = MathF.Min((Width - 2 * pad) / MathF.Max(1f, maxX - minX), (Height - 2 * pad) / MathF.Max(1f, maxZ - minZ));
        float ox = (Width - (maxX - minX) * scale) * 0.5f, oy = (Height - (maxZ - minZ) * scale) * 0.5f;
        Vector2 Map(Vector3 p) => new(ox + (p.X - minX) * scale, oy + (p.Z - minZ) * scale);

        var tex = new Texture2D(Width, Height, new Color(0.76f, 0.62f, 0.42f, 1f)) { name = "map-" + name, wrapMode = TextureWrapMode.Clamp };
        var road = new Color(0.16f, 0.15f, 0.16f, 1f);
        for (int i = 0; i < line.Count; i++)
        {
            var a = Map(line.position[i]);
            // The remainder joins the last point to the first and closes the lap.
            var b = Map(line.position[(i + 1) % line.Count]);
            for (float t = 0f; t <= 1f; t += 0.25f) Stamp(tex, Vector2.Lerp(a, b, t), 2.2f, road);
        }
        // Comes after the road, which would otherwise paint over the start marker.
        Stamp(tex, Map(line.position[0]), 4f, new Color(1f, 0.74f, 0.22f, 1f));
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>
    /// Fills a disc of radius r, dropping pixels outside the texture.
    /// </summary>
    static void Stamp(Texture2D tex, Vector2 c, float r, Color colour)
    {
        for (int y = (int)(c.Y - r); y <= (int)(c.Y + r); y++)
            for (int x = (int)(c.X - r); x <= (int)(c.X + r); x++)
                if (x >= 0 && y >= 0 && x < Width && y < Height && Vector2.DistanceSquared(new Vector2(x, y), c) <= r * r)
                    tex.SetPixel(x, y, colour);
    }
}
