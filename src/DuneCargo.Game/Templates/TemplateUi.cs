using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>The template screens' look: plates, labels and buttons in the race screens' style, and the icons they use.</summary>
public static class TemplateUi
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    public static Canvas Canvas(string name)
    {
        var canvas = UIFactory.CreateCanvas(name);
        return canvas;
    }

    /// <summary>A dark see-through plate.</summary>
    public static RectTransform Plate(Component parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color? colour = null)
    {
        var img = UIFactory.CreateImage(parent.transform, name, colour ?? HudStyle.PlateColour, anchor, at, size);
        return img.rectTransform;
    }

    /// <summary>An empty rectangle that groups elements (a page, a row).</summary>
    public static RectTransform Group(Component parent, string name, Vector2 anchor, Vector2 at, Vector2 size) =>
        UIFactory.CreateRect(parent.transform, name, anchor, at, size);

    public static Text Label(Component parent, string name, string text, int size, Vector2 anchor, Vector2 at, Vector2 box,
        Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.CreateText(parent.transform, name, text, size, align, colour ?? Color.white, anchor, at, box);
        return HudStyle.Outlined(t);
    }

    /// <summary>A button; the main one of a screen is orange, the others dark.</summary>
    public static Button Button(Component parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, Action onClick,
        bool main = false, int fontSize = HudStyle.ReadOut)
    {
        var b = UIFactory.CreateButton(parent.transform, name, text, anchor, at, size, onClick,
            main ? HudStyle.ButtonColour : HudStyle.ButtonDark, Color.white, fontSize);
        if (b.transform.Find("Text")?.GetComponent<Text>() is { } label) HudStyle.Outlined(label);
        return b;
    }

    /// <summary>A gold coin icon with the counter beside it, on a plate; returns the counter label.</summary>
    public static Text CoinCounter(Component parent, Vector2 anchor, Vector2 at, out RectTransform plate)
    {
        plate = Plate(parent, "Coins", anchor, at, new Vector2(230, 60));
        var coin = UIFactory.CreateImage(plate.transform, "CoinIcon", HudStyle.Gold, Left, new Vector2(34, 0), new Vector2(40, 40), HudArt.Disc);
        UIFactory.CreateImage(coin.transform, "Inner", new Color(0.9f, 0.6f, 0.1f, 1f), Centre, Vector2.Zero, new Vector2(24, 24), HudArt.Disc);
        return Label(plate.transform, "CoinsText", "0", HudStyle.ReadOut, Left, new Vector2(140, 0), new Vector2(140, 44), HudStyle.Gold, TextAnchor.MiddleLeft);
    }

    static Sprite? padlock;

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Sprite Padlock => padlock ??= MakePadlock();

    static Sprite MakePadlock()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, Color.clear) { name = "padlock", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
            float a = 0f;
            // Body: a rounded box in the lower part.
            if (MathF.Abs(u) < 0.72f && v > -0.9f && v < 0.1f) a = 1f;
            // Shackle: a half ring above the body.
            float r = MathF.Sqrt(u * u + (v - 0.1f) * (v - 0.1f));
            if (v >= 0.1f && r < 0.58f && r > 0.36f) a = 1f;
            // Keyhole.
            float k = MathF.Sqrt(u * u + (v + 0.3f) * (v + 0.3f));
            if (k < 0.13f || (MathF.Abs(u) < 0.06f && v < -0.3f && v > -0.65f)) a = 0f;
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        tex.Apply();
        return Sprite.Create(tex);
    }
}
