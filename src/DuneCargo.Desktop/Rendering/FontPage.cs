using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// One texture the font sizes share, each size's atlas cut to the rows its glyphs use and put on a shelf, with a
/// white block for shapes. Labels of different sizes, and the panels under them, are then drawn with one texture:
/// a software renderer pays for every texture change between draws.
/// </summary>
sealed unsafe class FontPage : IDisposable
{
    public const int Size = 2048;
    const int Gap = 2, WhiteSize = 4;
    Texture2D texture;
    int shelfX, shelfY, shelfH;

    public uint TextureId => texture.Id;
    public int Width => Size;
    public int Height => Size;

    /// <summary>The middle of the white block (bilinear samples there read only white).</summary>
    public (float u, float v) White => (WhiteSize * 0.5f / Size, WhiteSize * 0.5f / Size);

    /// <summary>Copies the used part of a grey-and-alpha atlas into the page; false when it does not fit, is too big or is not grey and alpha.</summary>
    public bool TryPlace(Raylib_cs.Image atlas, Rectangle* recs, int count, int padding, out (int x, int y) at)
    {
        at = (-1, -1);
        // Big sizes (the 64 px one the layout measures with, titles) keep their own: they would crowd the small ones out.
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Width > Size / 2) return false;
        float used = 0;
        for (int g = 0; g < count; g++) used = MathF.Max(used, recs[g].Y + recs[g].Height);
        int w = atlas.Width, h = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + padding);
        if (texture.Id == 0) Create();
        if (shelfX + w > Size) { shelfY += shelfH + Gap; shelfX = 0; shelfH = 0; }
        if (shelfY + h > Size) return false;
        var part = Raylib.ImageFromImage(atlas, new Rectangle(0, 0, w, h));
        Raylib.UpdateTextureRec(texture, new Rectangle(shelfX, shelfY, w, h), part.Data);
        Raylib.UnloadImage(part);
        at = (shelfX, shelfY);
        shelfX += w + Gap;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    void Create()
    {
        var pixels = new byte[Size * Size * 2];
        // Grey and alpha both full: white, as the glyphs' own grey is.
        for (int y = 0; y < WhiteSize; y++)
            for (int x = 0; x < WhiteSize; x++) pixels[(y * Size + x) * 2] = pixels[(y * Size + x) * 2 + 1] = 255;
        fixed (byte* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, Size, Size, PixelFormat.UncompressedGrayAlpha, 1);
            texture = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Fonts start right of the white block.
        shelfX = WhiteSize + Gap;
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
