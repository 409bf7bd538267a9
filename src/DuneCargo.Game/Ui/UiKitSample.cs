/*
 * Builds a demonstration scene in code, with sample data and mostly empty click handlers.
 * Registration hands the scene manager a builder under the scene's name. The builder makes a
 * camera, a canvas and its screen stack, fills one screen with a settings list, a truck grid and a
 * button row, then pushes it. The quit prompt goes on the same stack, so it is opened only after
 * that push.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Ui;

/// <summary>
/// Every piece of the widget kit on one screen, with a confirm prompt over it: a reference for the look and the
/// keys (`--scene UiKit`). Back on the screen asks before quitting.
/// </summary>
public static class UiKitSample
{
    public const string SceneName = "UiKit";

    public static void Register()
    {
        // A repeat call keeps the existing registration, so callers need not track whether the
        // scene is known.
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, Build);
    }

    static void Build()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.30f, 0.24f, 0.16f, 1f);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var stack = ScreenStack.For(canvas);
        stack.highlightColour = UiStyle.FocusColour;
        var screen = UiKit.Screen(canvas, "Kit");
        UiKit.Title(screen, "WIDGET KIT");

        var list = UiKit.ScrollList(screen, "Settings", UiKit.TL, new Vector2(60, -110), new Vector2(560, 420));
        var sound = UiKit.ToggleRow(list, "Sound", "Sound", true);
        UiKit.SliderRow(list, "Volume", "Volume", 0, 10, 7).wholeNumbers = true;
        UiKit.DropdownRow(list, "Quality", "Graphics", new[] { "Low", "Medium", "High" }, 1);
        UiKit.TextInputRow(list, "Name", "Driver", "You", "Your name");
        UiKit.LabelRow(list, "Best", "Best lap", "01:14:72");
        UiKit.StatBar(list, "Speed", "Top speed", 0.7f);
        UiKit.StatBar(list, "Grip", "Grip", 0.45f);
        for (int i = 1; i <= 6; i++) UiKit.ListRow(list, "Track" + i, "Track " + i, i * 3 + " laps", () => { });

        // Two 220-wide cells and the default 16 gap take 456 of the 480 width; two 190-high rows
        // take 396 of the 420 height.
        var grid = UiKit.Grid(screen, "Trucks", UiKit.TR, new Vector2(-60, -110), new Vector2(480, 420), new Vector2(220, 190), 2);
        // With the pivot on the anchor's corner, the offset places the grid's own top right corner
        // 60 in and 110 down.
        grid.GetComponent<RectTransform>()!.pivot = UiKit.TR;
        string[] trucks = { "Sand Hopper", "Dust Devil", "Cargo Titan", "Dune Runner" };
        for (int i = 0; i < trucks.Length; i++)
        {
            var tile = UiKit.GridTile(grid, "Tile" + i, trucks[i], locked: i >= 2, () => { });
            // Only the locked tiles get a price: index 2 gives 5000, index 3 gives 7500.
            if (i >= 2) UiKit.PriceTag(tile, "Price", 2500 * i, UiKit.BC, new Vector2(0, 52), new Vector2(140, 30)).GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        }

        var buttons = UiKit.Row(screen, "Buttons", UiKit.BC, new Vector2(0, 80), new Vector2(1100, 64));
        UiKit.SecondaryButton(buttons, "Back", "BACK", () => stack.Back(), KeyCode.Escape);
        UiKit.PrimaryButton(buttons, "Play", "PLAY", () => { }, KeyCode.Return);
        UiKit.KeysHint(screen, "Arrows choose     Enter takes it     Esc back");
        screen.firstFocus = sound;
        screen.onBack = () =>
        {
            UiKit.Confirm(stack, "QUIT?", "Your progress is saved. Leave Dune Cargo now?", EngineLoop.RequestQuit);
            return true;
        };
        // The screen is inactive until pushed, so its focus and back handler are set beforehand.
        stack.Push(screen);
        // Open with the prompt up, so one picture shows both.
        screen.onBack();
    }
}
