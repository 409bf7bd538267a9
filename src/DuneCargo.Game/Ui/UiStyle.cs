using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Ui;

/// <summary>
/// The house look in one place, for the race screen and every menu: three type sizes (plus one display size for
/// the countdown and the finish banner), white text with a dark outline, dark see-through plates so read-outs
/// stay legible over bright sky and sand, orange for the main action and dark grey for the others.
/// </summary>
public static class UiStyle
{
    public const int Display = 96;
    public const int Big = 48;
    public const int ReadOut = 28;
    public const int Small = 20;

    /// <summary>Gap between a plate's edge and the screen edge, and inside plates.</summary>
    public const float Margin = 16f;

    public static readonly Color PlateColour = new(0.05f, 0.05f, 0.07f, 0.58f);
    public static readonly Color BackdropColour = new(0.02f, 0.02f, 0.03f, 0.78f);
    public static readonly Color ButtonColour = new(0.85f, 0.45f, 0.10f, 0.95f);
    public static readonly Color ButtonDark = new(0.18f, 0.18f, 0.22f, 0.92f);
    public static readonly Color Accent = new(1f, 0.74f, 0.22f, 1f);
    public static readonly Color Warning = new(1f, 0.28f, 0.18f, 1f);
    public static readonly Color Dim = new(0.82f, 0.82f, 0.84f, 1f);
    public static readonly Color NitroColour = new(0.25f, 0.75f, 1f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.15f, 1f);
    public static readonly Color Silver = new(0.78f, 0.8f, 0.84f, 1f);
    public static readonly Color Bronze = new(0.8f, 0.5f, 0.25f, 1f);
    public static readonly Color PlayerRow = new(0.10f, 0.42f, 0.16f, 0.85f);
    public static readonly Color OtherRow = new(0.05f, 0.05f, 0.07f, 0.58f);
    public static readonly Color StandingsPlayerRow = new(0.02f, 0.02f, 0.03f, 0.85f);
    /// <summary>Cards and popup panels: nearly opaque warm dark.</summary>
    public static readonly Color CardColour = new(0.10f, 0.09f, 0.08f, 0.95f);
    /// <summary>A popup's card: opaque, so the screen dimmed under it never reads through its text.</summary>
    public static readonly Color PopupCardColour = new(0.10f, 0.09f, 0.08f, 1f);
    /// <summary>The frame round the control the keyboard or controller is on.</summary>
    public static readonly Color FocusColour = new(1f, 0.86f, 0.35f, 1f);
    public static readonly Color FieldColour = new(0.16f, 0.16f, 0.19f, 0.95f);
    public static readonly Color Locked = new(0.35f, 0.35f, 0.38f, 1f);

    /// <summary>Gives a label the dark outline that keeps it readable on any background.</summary>
    public static Text Outlined(Text t)
    {
        if (t.GetComponent<Outline>() == null)
        {
            var o = t.gameObject.AddComponent<Outline>();
            o.effectColor = new Color(0f, 0f, 0f, 0.85f);
            o.effectDistance = new Vector2(1.5f, -1.5f);
        }
        return t;
    }
}

/// <summary>Sprites the screens draw with, made by code once per run.</summary>
public static class UiArt
{
    static Sprite? disc, ring, triangle, vignette, coin, padlock;

    /// <summary>A filled anti-aliased circle.</summary>
    public static Sprite Disc => disc ??= Make("hud-disc", 128, (x, y) => Coverage(Radius(x, y), 1f));

    /// <summary>A thin circle outline (the dial's rim, the hint ring's track).</summary>
    public static Sprite Ring => ring ??= Make("hud-ring", 128, (x, y) =>
    {
        float r = Radius(x, y);
        return MathF.Min(Coverage(r, 1f), 1f - Coverage(r, 0.86f));
    });

    /// <summary>A warning triangle, point up.</summary>
    public static Sprite Triangle => triangle ??= Make("hud-triangle", 64, (x, y) =>
    {
        // x, y in -1..1; the sides run from the apex (0, 0.9) to the base corners (±0.95, -0.8).
        if (y < -0.8f || y > 0.9f) return 0f;
        float half = 0.95f * (0.9f - y) / 1.7f;
        float edge = half - MathF.Abs(x);
        return Math.Clamp(edge * 32f, 0f, 1f);
    });

    /// <summary>Clear in the middle, white towards the edges: the speed-blur layer.</summary>
    public static Sprite Vignette => vignette ??= Make("hud-vignette", 128, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y) / MathF.Sqrt(2f);
        float t = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
        return t * t;
    });

    /// <summary>A coin: a disc with a darker rim and a raised middle (tinted gold where it is used).</summary>
    public static Sprite Coin => coin ??= Make("ui-coin", 64, (x, y) =>
    {
        float r = Radius(x, y);
        float body = Coverage(r, 1f);
        // The rim line and the inner line are see-through, so the tint reads as a stamped coin.
        float rim = MathF.Min(Coverage(r, 0.82f), 1f - Coverage(r, 0.74f));
        return body * (1f - 0.55f * rim);
    });

    /// <summary>A padlock: a shackle arch over a square body.</summary>
    public static Sprite Padlock => padlock ??= Make("ui-padlock", 64, (x, y) =>
    {
        bool bodyPart = MathF.Abs(x) <= 0.62f && y >= -0.9f && y <= 0.1f;
        float r = Radius(x, (y - 0.1f) * 1.1f);
        bool shackle = y > 0.1f && r <= 0.5f && r >= 0.3f;
        return bodyPart || shackle ? 1f : 0f;
    });

    static float Radius(float x, float y) => MathF.Sqrt(x * x + y * y);

    // 1 inside radius r, 0 outside, with a one-texel soft edge.
    static float Coverage(float radius, float r) => Math.Clamp((r - radius) * 48f + 0.5f, 0f, 1f);

    static Sprite Make(string name, int size, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(size, size, Color.clear) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(u, v)));
        }
        tex.Apply();
        return Sprite.Create(tex);
    }
}

