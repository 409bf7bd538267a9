using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>
/// The menu's screens on one stack: one screen per menu state (the menu's panels are the screens' objects, so the
/// menu switching a panel on pushes its screen), the purchase prompt as a popup, a top bar with the title and the
/// balance, and the fade layer over all of it. Every screen reads the menu controller and redraws when it says so.
/// </summary>
public static class MenuScreens
{
    public static void Build(MenuManager menu)
    {
        var canvas = UIFactory.CreateCanvas("MenuCanvas", 0);
        var stack = ScreenStack.For(canvas);
        menu.mainPanel = MainScreen.Build(canvas, menu).gameObject;
        menu.vehicleSelectPanel = GarageScreen.Build(canvas, menu).gameObject;
        menu.customizePanel = CustomizeScreen.Build(canvas, menu).gameObject;
        menu.trackSelectPanel = TrackSelectScreen.Build(canvas, menu).gameObject;
        menu.settingsPanel = SettingsScreen.Build(canvas, menu).gameObject;
        menu.loadingPanel = MenuLoadingScreen.Build(canvas, menu).gameObject;
        var prompt = PromptPopup.Build(canvas, menu);
        menu.promptPanel = prompt.gameObject;
        canvas.gameObject.AddComponent<MenuScreenSwitcher>().Bind(menu, stack, prompt);

        var top = UIFactory.CreateCanvas("MenuTopBar", 5);
        top.gameObject.AddComponent<TopBar>().Build(top, menu);
        var fade = UIFactory.CreateCanvas("MenuFade", 10);
        fade.gameObject.AddComponent<FadeLayer>().Build(fade, menu);
    }

    /// <summary>A menu screen: switched by its panel object, answering Back through the menu, not moving by itself (the menu fades).</summary>
    public static T Screen<T>(Component canvas, string name, MenuManager menu, bool backdrop) where T : MenuScreen, new()
    {
        var s = UiKit.Screen<T>(canvas, name, backdrop);
        s.menu = menu;
        s.transition = ScreenTransition.None;
        s.onBack = () => { menu.Back(); return true; };
        return s;
    }

    /// <summary>The back button in the top-left corner of a screen (Esc and the controller's B do the same).</summary>
    public static Button BackButton(Component screen, MenuManager menu)
    {
        var b = UiKit.SecondaryButton(screen, "Back", "BACK", menu.Back, keyHint: "Esc", size: new Vector2(170, 52));
        var rt = b.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = UiKit.TL;
        rt.pivot = UiKit.TL;
        rt.anchoredPosition = new Vector2(UiStyle.Margin, -UiStyle.Margin);
        return b;
    }

    /// <summary>Places an element of a layout-free card: anchored at <paramref name="anchor"/>, its pivot there too.</summary>
    public static T Place<T>(T c, Vector2 anchor, Vector2 position, Vector2? size = null) where T : Component
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        if (size is { } s) rt.sizeDelta = s;
        return c;
    }

    public static void SetShown(Component? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }
}

/// <summary>
/// Shows the menu's state on the stack: the screen of the state replaces the one before, and the prompt popup
/// goes on top while the menu's prompt is up (the menu hands the showing of its panels to this).
/// </summary>
public sealed class MenuScreenSwitcher : Behaviour
{
    MenuManager menu = null!;
    ScreenStack stack = null!;
    PromptPopup prompt = null!;

    public void Bind(MenuManager m, ScreenStack s, PromptPopup p)
    {
        menu = m;
        stack = s;
        prompt = p;
        menu.showPanels = Show;
    }

    UiScreen? ScreenOf(MenuManager.State state)
    {
        var go = state switch
        {
            MenuManager.State.Main => menu.mainPanel,
            MenuManager.State.Settings => menu.settingsPanel,
            MenuManager.State.TrackSelect => menu.trackSelectPanel,
            MenuManager.State.VehicleSelect => menu.vehicleSelectPanel,
            MenuManager.State.Loading => menu.loadingPanel,
            _ => menu.customizePanel,
        };
        return go != null ? go.GetComponent<UiScreen>() : null;
    }

    void Show(MenuManager.State state, bool promptUp)
    {
        var screen = ScreenOf(state);
        if (screen != null && !stack.Contains(screen))
        {
            if (stack.Contains(prompt)) stack.Pop(prompt);
            stack.Replace(screen);
        }
        bool shown = stack.Contains(prompt);
        if (promptUp && !shown) stack.Push(prompt);
        else if (!promptUp && shown) stack.Pop(prompt);
    }
}

/// <summary>A screen of the menu: redraws from the menu controller whenever it redraws.</summary>
public abstract class MenuScreen : UiScreen
{
    public MenuManager menu = null!;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (menu != null)
        {
            menu.Redrawn -= Refresh;
            menu.Redrawn += Refresh;
            Refresh();
        }
    }

    protected override void OnDisable()
    {
        if (menu != null) menu.Redrawn -= Refresh;
        base.OnDisable();
    }

    /// <summary>Shows what the menu holds now.</summary>
    public abstract void Refresh();
}

/// <summary>The title of the state and the balance, over every menu screen.</summary>
public sealed class TopBar : Behaviour
{
    MenuManager menu = null!;
    Text title = null!;
    PriceTag balance = null!;
    int shownBalance = int.MinValue;
    string shownTitle = "\0";

    public void Build(Canvas canvas, MenuManager m)
    {
        menu = m;
        title = UiKit.Title(canvas, "");
        title.raycastTarget = false;
        var plate = UiKit.Plate(canvas, "BalancePlate", UiKit.TR, new Vector2(-UiStyle.Margin - 110, -UiStyle.Margin - 24), new Vector2(220, 48));
        plate.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        balance = UiKit.PriceTag(plate, "Balance", PlayerData.currency, UiKit.C, Vector2.Zero, new Vector2(190, 36));
    }

    protected override void LateUpdate()
    {
        if (menu == null) return;
        string t = menu.state is MenuManager.State.Main or MenuManager.State.Loading ? "" : menu.menuState;
        if (t != shownTitle) title.text = shownTitle = t;
        if (PlayerData.currency != shownBalance) balance.value = shownBalance = PlayerData.currency;
    }
}

/// <summary>The menu's fade: a black layer at the menu's fade alpha. A key or click during a fade ends it.</summary>
public sealed class FadeLayer : Behaviour
{
    MenuManager menu = null!;
    Image cover = null!;

    public void Build(Canvas canvas, MenuManager m)
    {
        menu = m;
        cover = UIFactory.CreatePanel(canvas.transform, "Fade", new Color(0f, 0f, 0f, 0f));
        cover.raycastTarget = false;
    }

    protected override void LateUpdate()
    {
        if (menu == null) return;
        if (menu.Fading && (Input.anyKeyDown || Input.GetMouseButtonDown(0))) menu.SkipFade();
        float a = Mathf.Clamp01(menu.screenFade);
        if (MathF.Abs(cover.color.a - a) > 1e-4f) cover.color = new Color(0f, 0f, 0f, a);
        cover.enabled = a > 0f;
    }
}
