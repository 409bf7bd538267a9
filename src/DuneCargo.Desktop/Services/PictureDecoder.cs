/*
 * Turns PNG or JPEG bytes into an engine texture, or null when they are not usable. Decode picks
 * the format from the leading bytes, checks a PNG's stated size, lets raylib unpack the picture
 * and copies the pixels across row by row. JPEG sides are checked after unpacking.
 */
using DuneCargo.Engine;
using Raylib_cs;
using Texture2D = DuneCargo.Engine.Texture2D;
using Image = Raylib_cs.Image;

namespace DuneCargo.Desktop.Services;

/// <summary>PNG and JPEG bytes to a texture, through raylib's image loader (CPU only, safe off the main thread).</summary>
public static class PictureDecoder
{
    /// <summary>Larger pictures are refused before decoding: a small file can unpack to gigabytes.</summary>
    public const int MaxSide = 4096;

    static PictureDecoder() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static unsafe Texture2D? Decode(byte[] bytes)
    {
        string? type = Type(bytes);
        if (type == null) return null;
        // A side with its top bit set reads as a negative int, which the test for zero or less
        // refuses.
        if (type == ".png" && PngSize(bytes) is (int w0, int h0) && (w0 > MaxSide || h0 > MaxSide || w0 <= 0 || h0 <= 0)) return null;
        Image image = Raylib.LoadImageFromMemory(type, bytes);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Width > MaxSide || image.Height > MaxSide) return null;
            // Gives four bytes per pixel, which the span length w * h * 4 relies on; at 4096 by
            // 4096 that is 67108864, well inside an int.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var texture = new Texture2D(w, h) { name = "download", wrapMode = TextureWrapMode.Clamp };
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var px = texture.Pixels;
            // raylib's rows run top down; the engine's from the bottom up.
            for (int y = 0; y < h; y++)
            {
                // With h = 3, y = 0 copies source row 2 and y = 2 copies row 0.
                var row = src.Slice((h - 1 - y) * w * 4, w * 4);
                for (int x = 0; x < w; x++)
                    px[y * w + x] = new Color32(row[4 * x], row[4 * x + 1], row[4 * x + 2], row[4 * x + 3]);
            }
            texture.Apply();
            return texture;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    static string? Type(byte[] b)
    {
        if (b.Length > 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return ".png";
        if (b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8) return ".jpg";
        return null;
    }

    /// <summary>
    /// Width and height are big-endian at offsets 16 and 20: 00 00 10 01 gives 4097, one over
    /// MaxSide.
    /// </summary>
    static (int, int)? PngSize(byte[] b) =>
        b.Length < 24 ? null : ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
}
