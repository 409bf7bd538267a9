using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace DuneCargo.Desktop;

/// <summary>
/// Draws the title screen: a sky-to-sand backdrop and the centred title. Stands in for the renderer and
/// the UI layer, so it is kept small and apart from the main loop.
/// </summary>
sealed class TitleView : IDisposable
{
    Font titleFont, subtitleFont;
    bool ownsTitle, ownsSubtitle;
    TitleCard? card;
    int cardScene = -1;

    // Loaded large and drawn scaled down, so the text stays crisp at any window size up to 4K.
    const int TitleLoadSize = 160, SubtitleLoadSize = 56;

    public void Load()
    {
        (titleFont, ownsTitle) = LoadFont("fonts/DejaVuSans-Bold.ttf", TitleLoadSize);
        (subtitleFont, ownsSubtitle) = LoadFont("fonts/DejaVuSans.ttf", SubtitleLoadSize);
    }

    static (Font, bool) LoadFont(string relative, int size)
    {
        string? path = ContentFolder.File(relative);
        if (path == null)
        {
            Log.Warning($"font content/{relative} not found; using the built-in font");
            return (Raylib.GetFontDefault(), false);
        }
        // Latin-1 plus the punctuation our texts use; raylib loads only what it is asked for.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC });
        var font = Raylib.LoadFontEx(path, size, codepoints.ToArray(), codepoints.Count);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"font {path} could not be loaded; using the built-in font");
            return (Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    /// <summary>True when the active scene has a title card (and so this view drew it).</summary>
    public bool Draw(int width, int height)
    {
        if (cardScene != SceneManager.LoadCount || card is { IsAlive: false })
        {
            card = EngineObject.FindObjectOfType<TitleCard>();
            cardScene = SceneManager.LoadCount;
        }
        DrawBackdrop(width, height);
        if (card == null || !card.isActiveAndEnabled) return false;

        float scale = Math.Min(width / 1280f, height / 720f);
        float titleSize = 120 * scale, subSize = 36 * scale;
        float y = height * 0.30f;
        DrawCentred(titleFont, card.title, titleSize, titleSize * 0.08f, width, y + 4 * scale, new Color(60, 30, 10, 110));
        DrawCentred(titleFont, card.title, titleSize, titleSize * 0.08f, width, y, new Color(92, 46, 18, 255));
        DrawCentred(subtitleFont, card.subtitle, subSize, 1, width, y + titleSize * 1.05f, new Color(40, 36, 60, 255));
        return true;
    }

    static void DrawBackdrop(int w, int h)
    {
        int horizon = (int)(h * 0.62f);
        Raylib.DrawRectangleGradientV(0, 0, w, horizon, new Color(38, 92, 170, 255), new Color(196, 222, 238, 255));
        // Dune humps on the horizon; the sand drawn next covers their lower halves.
        Raylib.DrawEllipse(w / 4, horizon, w * 0.42f, h * 0.06f, new Color(226, 182, 116, 255));
        Raylib.DrawEllipse(w * 3 / 4, horizon, w * 0.5f, h * 0.09f, new Color(214, 166, 100, 255));
        Raylib.DrawRectangleGradientV(0, horizon, w, h - horizon, new Color(236, 198, 134, 255), new Color(190, 132, 70, 255));
    }

    static void DrawCentred(Font font, string text, float size, float spacing, int width, float y, Color colour)
    {
        Vector2 m = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2((width - m.X) / 2f, y), size, spacing, colour);
    }

    public void Dispose()
    {
        if (ownsTitle) Raylib.UnloadFont(titleFont);
        if (ownsSubtitle) Raylib.UnloadFont(subtitleFont);
        ownsTitle = ownsSubtitle = false;
    }
}
