using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Hud;

/// <summary>
/// Shows a label's backing plate only while the label has text, and fades the plate with the label, so an
/// empty message slot or a cleared warning leaves no dark box on screen.
/// </summary>
public sealed class HudAutoPlate : Behaviour
{
    public Text? label;
    public Graphic[] graphics = Array.Empty<Graphic>();
    /// <summary>Each graphic's opacity while the label is fully opaque.</summary>
    public float[] alphas = Array.Empty<float>();
    /// <summary>Fade the graphics with the label; off where someone else sets their colour (grid rows).</summary>
    public bool fade = true;

    public void Bind(Text text, params Graphic[] shown)
    {
        label = text;
        graphics = shown;
        alphas = shown.Select(g => g.color.a).ToArray();
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        bool show = label != null && label.isActiveAndEnabled && !string.IsNullOrEmpty(label.text);
        float opacity = label != null ? Mathf.Clamp01(label.color.a) : 0f;
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (g == null) continue;
            g.enabled = show;
            if (show && fade && i < alphas.Length) g.color = g.color.WithAlpha(alphas[i] * opacity);
        }
    }
}

/// <summary>
/// The race-type help: when the help popup opens without a card chosen by the level set-up, the card of the
/// race's type is shown; closing the popup puts every card away for next time.
/// </summary>
public sealed class HelpPopupsPanel : Behaviour
{
    public readonly Dictionary<RaceType, GameObject> cards = new();

    [NonSerialized] bool choose;

    protected override void OnEnable() => choose = true;

    // Waits for the end of the frame: the level set-up opens the popup first and picks its card right after.
    protected override void LateUpdate()
    {
        if (!choose) return;
        choose = false;
        if (cards.Values.Any(c => c.activeSelf)) return;
        var type = RaceManager.instance ? RaceManager.instance!._raceType : RaceType.Circuit;
        if (cards.TryGetValue(type, out var card) || cards.TryGetValue(RaceType.Circuit, out card)) card.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var c in cards.Values) if (c != null) c.SetActive(false);
    }
}

/// <summary>
/// Shows the mini-map camera's picture (the camera rig's render texture, unless one was set by hand); a plain
/// plate while there is none.
/// </summary>
public sealed class MiniMapView : Behaviour
{
    public RawImage? image;

    protected override void LateUpdate()
    {
        if (image == null) return;
        if (image.texture == null) image.texture = CameraManager.MinimapTexture;
        image.enabled = image.texture != null;
    }
}

/// <summary>Centres the shown buttons of a row, so hiding an offer leaves no gap.</summary>
public sealed class HudButtonRow : Behaviour
{
    public float spacing = 12f;

    protected override void LateUpdate() => Arrange();

    [NonSerialized] readonly List<RectTransform> shown = new();

    public void Arrange()
    {
        shown.Clear();
        float total = 0f;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            if (shown.Count > 0) total += spacing;
            total += rt.sizeDelta.X;
            shown.Add(rt);
        }
        float x = -total * 0.5f;
        foreach (var rt in shown)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0f, 0.5f);
            rt.anchoredPosition = new Vector2(x, 0f);
            x += rt.sizeDelta.X + spacing;
        }
    }
}

/// <summary>
/// Presses a button from the keyboard or a controller, so the screens can be used without the mouse. The keys
/// chosen are ones the driving controls leave free, or harmless there (the handbrake).
/// </summary>
public sealed class HudKeyShortcut : Behaviour
{
    public KeyCode key = KeyCode.None;
    public KeyCode altKey = KeyCode.None;

    protected override void Update()
    {
        if (!Input.GetKeyDown(key) && (altKey == KeyCode.None || !Input.GetKeyDown(altKey))) return;
        // The screens took this frame's key already (Esc closed a popup): it must not act twice.
        if (ScreenStack.keysTakenThisFrame) return;
        // Only the screen in front takes the key (the grid's start button waits under the help card); the screen
        // layer says which that is, for buttons outside any stack too.
        var button = GetComponent<Button>();
        if (button == null || !ScreenStack.IsInFront(gameObject)) return;
        ScreenStack.MarkKeysTaken();
        button.Press();
    }
}
