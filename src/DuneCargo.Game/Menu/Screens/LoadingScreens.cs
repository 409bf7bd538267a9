/*
 * Provides the menu's loading panel and the looks of the splash and loading scenes.
 * FrontEndLook.Install hands its builders to FrontEndScenes and MenuScene as delegates, so it has
 * to run before those scenes build their screens. The builders create static widgets and attach
 * small behaviours, which Bind connects to their source and which then copy its changing value
 * each frame. Both loading displays use the same Bar helper but feed it differently: the menu
 * panel follows the menu's progress value, the loading scene follows elapsed time.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>The menu's loading panel: the race scene's progress bar and a hint while it loads.</summary>
public sealed class MenuLoadingScreen : MenuScreen
{
    Image bar = null!;
    Text percent = null!, level = null!;

    public static MenuLoadingScreen Build(Component canvas, MenuManager menu)
    {
        var s = MenuScreens.Screen<MenuLoadingScreen>(canvas, "LoadingPanel", menu, backdrop: true);
        s.level = UiKit.Label(s, "Level", "", UiStyle.Big, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, 90), new Vector2(1000, 60), bold: true, colour: UiStyle.Accent);
        (s.bar, s.percent) = Bar(s, new Vector2(0, -10));
        // The page sits on the screen's own object, so it is switched on and off with the panel.
        var page = s.gameObject.AddComponent<LoadingPage>();
        var hint = UiKit.Label(s, "Hint", "", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, -90), new Vector2(1000, 40), colour: UiStyle.Dim);
        s.gameObject.AddComponent<HintLabel>().Bind(page, hint);
        return s;
    }

    /// <summary>A progress bar with its percentage: a dark track and an orange fill.</summary>
    public static (Image fill, Text percent) Bar(Component parent, Vector2 position)
    {
        // The track is 720 by 28 and the fill 712 by 20, which leaves a border of 4 on each side.
        // The fill is a child of the track, so it moves with it.
        var back = UIFactory.CreateImage(parent.transform, "BarBack", UiStyle.FieldColour, UiKit.C, position, new Vector2(720, 28));
        back.raycastTarget = false;
        var fill = UIFactory.CreateImage(back.transform, "Bar", UiStyle.ButtonColour, UiKit.C, Vector2.Zero, new Vector2(712, 20));
        // fillAmount only cuts the image in the Filled mode; callers then drive the bar through
        // that one value.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        // Created under the parent rather than the track, hence the offset from the bar's
        // position. It stays blank until a caller writes it.
        var pct = UiKit.Label(parent, "Percent", "", UiStyle.Small, TextAnchor.MiddleCenter, UiKit.C, position + new Vector2(0, -34), new Vector2(200, 28));
        return (fill, pct);
    }

    public override void Refresh()
    {
        // Levels count from 1 and the array from 0, so level 3 reads menuTracks[2]. A level of 0
        // or one beyond the array gives an empty title instead of an exception.
        int n = MenuManager.CurrentLevel;
        var r = n >= 1 && n <= menu.menuTracks.Length ? menu.menuTracks[n - 1] : null;
        level.text = r != null ? "LEVEL " + MenuManager.CurrentLevel + "  " + r.name.ToUpperInvariant() : "";
    }

    protected override void Update()
    {
        float p = Mathf.Clamp01(menu.loadingBar);
        // Fill and percentage are written together, and only when progress has moved by more than
        // 0.0001, so the label is blank until the first movement.
        if (MathF.Abs(bar.fillAmount - p) > 1e-4f)
        {
            bar.fillAmount = p;
            // Rounds to the nearest whole number: 0.456 shows as "46 %".
            percent.text = (int)MathF.Round(p * 100f) + " %";
        }
    }
}

/// <summary>Shows a loading page's hint in a label (the page draws a new one each time it is shown).</summary>
public sealed class HintLabel : Behaviour
{
    /// <summary>
    /// Both stay null until Bind, and LateUpdate does nothing in the meantime.
    /// </summary>
    LoadingPage? page;
    Text? label;

    public void Bind(LoadingPage p, Text l) { page = p; label = l; }

    /// <summary>
    /// Runs after the frame's Update calls, so a hint changed there reaches the label in the same
    /// frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (page != null && label != null && label.text != page.Hint_txt) label.text = page.Hint_txt;
    }
}

/// <summary>The look of the splash and the loading scene.</summary>
public static class FrontEndLook
{
    /// <summary>
    /// Only stores delegates and builds nothing itself; calling it again assigns the same methods.
    /// </summary>
    public static void Install()
    {
        FrontEndScenes.BuildSplashScreen = BuildSplash;
        FrontEndScenes.BuildLoadingScreen = BuildLoading;
        MenuScene.BuildScreens = MenuScreens.Build;
    }

    static void Backdrop(Canvas canvas)
    {
        UIFactory.CreatePanel(canvas.transform, "Backdrop", Color.FromBytes(30, 22, 24)).raycastTarget = false;
        // A desert evening along the bottom: the glow over the horizon, then two rows of dunes.
        Band(canvas, "Glow", Color.FromBytes(120, 52, 34), 0, 250);
        // Order matters here: the bands share one bottom value, their heights shrink from 250 to
        // 110, and later images draw over earlier ones. Creating a tall band last would cover the
        // shorter ones.
        Band(canvas, "Horizon", Color.FromBytes(214, 112, 52), 0, 214);
        Band(canvas, "FarDunes", Color.FromBytes(176, 118, 66), 0, 200);
        Band(canvas, "NearDunes", Color.FromBytes(140, 90, 48), 0, 110);
    }

    static void Band(Canvas canvas, string name, Color colour, float bottom, float height)
    {
        var img = UIFactory.CreateImage(canvas.transform, name, colour, UiKit.BC, new Vector2(0, bottom), new Vector2(2400, height));
        // Decoration only, so it must not catch the pointer.
        img.raycastTarget = false;
    }

    static void BuildSplash(SplashIntroScene splash)
    {
        var canvas = UIFactory.CreateCanvas("SplashCanvas");
        Backdrop(canvas);
        var title = UiKit.Label(canvas, "GameName", "DUNE CARGO", UiStyle.Display + 24, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, 110), new Vector2(1200, 140), bold: true, colour: UiStyle.Accent);
        var sub = UiKit.Label(canvas, "Tagline", "Desert truck racing", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, 20), new Vector2(800, 40), colour: UiStyle.Dim);
        var skip = UiKit.Label(canvas, "Skip", "Press any key", UiStyle.Small, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, -60), new Vector2(600, 30), colour: Color.white);
        // A text has to be passed here to take part in the fade.
        splash.gameObject.AddComponent<SplashFade>().Bind(splash, title, sub, skip);
    }

    static void BuildLoading(LoadingPage page)
    {
        var canvas = UIFactory.CreateCanvas("LoadingCanvas");
        Backdrop(canvas);
        UiKit.Label(canvas, "GameName", "DUNE CARGO", UiStyle.Display, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, 180), new Vector2(1200, 120), bold: true, colour: UiStyle.Accent);
        // The loading part (word, bar, hint) is a page of its own: the promotions hide it under their first popups
        // and show it again while the menu loads; the backdrop and the name stay.
        var shown = UIFactory.CreateRect(canvas.transform, "LoadingPage");
        UiKit.Label(shown, "Loading", "LOADING", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, 80), new Vector2(600, 40), bold: true);
        var (bar, pct) = MenuLoadingScreen.Bar(shown, new Vector2(0, 36));
        var hint = UiKit.Label(shown, "Hint", "", UiStyle.ReadOut, TextAnchor.MiddleCenter, UiKit.C, new Vector2(0, -40), new Vector2(1100, 40));
        // Attached to the page's object rather than to the part that gets hidden, so hiding that
        // part does not switch this behaviour off.
        page.gameObject.AddComponent<HintLabel>().Bind(page, hint);
        var scene = page.GetComponent<LoadingScene>();
        // Without a LoadingScene on the same object there is no loading time to follow, so the bar
        // stays empty and the percentage blank.
        if (scene == null) return;
        // Gives the scene the object to hide and show; the backdrop and the name are outside it.
        scene.page = shown.gameObject;
        page.gameObject.AddComponent<LoadingBarFill>().Bind(scene, bar, pct);
    }
}

/// <summary>The splash's title fades in over the first half of its time.</summary>
public sealed class SplashFade : Behaviour
{
    SplashIntroScene? splash;
    Text[] texts = Array.Empty<Text>();

    /// <summary>
    /// Until this is called the array is empty and splash is null, so LateUpdate returns at once.
    /// </summary>
    public void Bind(SplashIntroScene s, params Text[] t) { splash = s; texts = t; }

    protected override void LateUpdate()
    {
        if (splash == null) return;
        // Full opacity comes at 1 / 2.2, about 0.45 of Shown; at 0.25 the alpha is 0.55. The clamp
        // holds it at 1 from there on.
        float a = Mathf.Clamp01(splash.Shown * 2.2f);
        // The tolerance ends the colour writes once a text has reached its target alpha.
        foreach (var t in texts) if (MathF.Abs(t.color.a - a) > 1e-3f) t.color = t.color.WithAlpha(a);
    }
}

/// <summary>The loading scene's bar: how much of its loading time has passed.</summary>
public sealed class LoadingBarFill : Behaviour
{
    LoadingScene? scene;
    Image? fill;
    Text? pct;
    /// <summary>
    /// Seconds counted by this component from its first Update; nothing sets it back.
    /// </summary>
    float t;

    public void Bind(LoadingScene s, Image f, Text p) { scene = s; fill = f; pct = p; }

    protected override void Update()
    {
        if (scene == null || fill == null) return;
        // Unscaled time keeps the bar moving even when the time scale is 0.
        t += Time.unscaledDeltaTime;
        // One second into a loading time of 4 gives 0.25. A time of zero or less counts as
        // finished, which also avoids the division.
        float p = scene.loadingTime > 0f ? Mathf.Clamp01(t / scene.loadingTime) : 1f;
        fill.fillAmount = p;
        // Cuts off instead of rounding, so 0.999 reads "99 %" and 100 appears only when the full
        // time has passed.
        if (pct != null) pct.text = (int)(p * 100f) + " %";
    }
}
