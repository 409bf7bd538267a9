using System.Numerics;

namespace DuneCargo.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// Root of a screen UI. Its elements are laid out in reference units (see <see cref="CanvasScaler"/>, default
/// 1280×720 matching width and height equally) and drawn after the 3-D scene in hierarchy order; canvases
/// with a higher <see cref="sortingOrder"/> draw on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public bool overrideSorting;
    public bool pixelPerfect;

    static readonly List<Canvas> all = new(8);
    internal static IReadOnlyList<Canvas> All => all;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UISystem.Install();
        if (!all.Contains(this)) all.Add(this);
    }

    protected internal override void OnDisable() => all.Remove(this);

    /// <summary>No other canvas above it in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } pc) c = pc;
            return c;
        }
    }

    /// <summary>Pixels per reference unit at the current window size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var scaler = GetComponent<CanvasScaler>();
        return scaler != null ? scaler.ScaleFor(screenWidth, screenHeight) : CanvasScaler.DefaultScale(screenWidth, screenHeight);
    }

    /// <summary>Size of the canvas in reference units.</summary>
    public Vector2 size
    {
        get { float s = scaleFactor; return new Vector2(Screen.width / s, Screen.height / s); }
    }

    internal void GetRootLayout(int w, int h, out Matrix3x2 toScreen, out Rect rect)
    {
        float s = ScaleFor(w, h);
        float cw = w / s, ch = h / s;
        rect = new Rect(-cw * 0.5f, -ch * 0.5f, cw, ch);
        toScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(w * 0.5f, h * 0.5f);
    }

    /// <summary>Enabled root canvases on active objects, lowest sorting order first (ties: first enabled first).</summary>
    public static void GetRootCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
    }
}

/// <summary>How a canvas maps reference units to pixels.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 = scale by width, 1 = by height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Scale in constant-pixel-size mode.</summary>
    public float scaleFactor = 1f;

    public float ScaleFor(int w, int h)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        return Scale(w, h, referenceResolution, matchWidthOrHeight);
    }

    internal static float DefaultScale(int w, int h) => Scale(w, h, new Vector2(1280, 720), 0.5f);

    static float Scale(int w, int h, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || w <= 0 || h <= 0) return 1f;
        float lw = MathF.Log2(w / reference.X), lh = MathF.Log2(h / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(match));
    }
}

/// <summary>Fades and locks a whole branch of the UI: alpha multiplies, interactable and raycast blocking combine.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Feeds the pointer dispatch from the input each frame; forgets pointer state when a scene goes (its objects are gone).</summary>
internal sealed class UISystem : IEngineSystem
{
    static UISystem? instance;
    readonly UI.Screens.PointerBridge bridge = new();
    public int Order => -50;

    public static void Install()
    {
        instance ??= new UISystem();
        EngineLoop.AddSystem(instance);
    }

    public void BeginFrame()
    {
        if (EventSystem.readsInput && EventSystem.enabled) bridge.Frame();
    }

    public void SceneUnloading() { EventSystem.Reset(); bridge.Forget(); }
    public void Reset() { EventSystem.Reset(); bridge.Forget(); UI.Screens.ScreenStack.ResetKeys(); }
}
