/*
 * Checks that tapping R presses a button only if no popup stands in front of it. Each case builds
 * one arrangement of button, popup and canvas, taps the key through real engine frames and
 * compares the recorded presses. The engine is reset before and after every case, because
 * canvases, stacks and input would otherwise carry over.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Tests.Hud;

/// <summary>A button's key shortcut fires only when the screen layer puts the button in front, never by what lies over its centre.</summary>
public sealed class HudKeyShortcutTests : IDisposable
{
    readonly ScriptedInput input;
    /// <summary>
    /// Gets the button's name at each press, so the test sees both whether it fired and how often.
    /// </summary>
    readonly List<string> pressed = new();

    public HudKeyShortcutTests()
    {
        EngineLoop.Reset();
        Screen.SetSize(1280, 720);
        input = new ScriptedInput().Install();
    }

    public void Dispose() => EngineLoop.Reset();

    Button Shortcut(Component parent, string name)
    {
        var b = UIFactory.CreateButton(parent.transform, name, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), () => pressed.Add(name));
        return UiKit.Keys(b, KeyCode.R);
    }

    static UiPopup Popup(Canvas canvas, string name)
    {
        // Each canvas has its own stack, so the canvas passed in decides what the popup covers.
        // Transitions are switched off before the push, so none is still running when the key is
        // tapped.
        var stack = ScreenStack.For(canvas);
        stack.skipTransitions = true;
        var popup = UiKit.Popup(canvas, name, "SURE?", "", new PopupButton("OKAY"));
        stack.Push(popup);
        return popup;
    }

    void TapR()
    {
        input.TapKey(KeyCode.R);
        // The tap is only seen once frames run. With two frames, a shortcut that fired in both
        // would record two presses and fail.
        EngineLoop.Frame(1f / 60f);
        EngineLoop.Frame(1f / 60f);
    }

    /// <summary>
    /// Loose means the button sits directly on the canvas, with no screen or popup as its parent.
    /// </summary>
    public enum Where { LooseWithAPlateOverIt, LooseUnderAPopupOnItsCanvas, LooseUnderAPopupOnAHigherCanvas, LooseOverAPopupOnALowerCanvas, OnAScreenUnderAPopup, OnAPopupOverAScreen }

    [Theory]
    [InlineData(Where.LooseWithAPlateOverIt, true)]
    [InlineData(Where.LooseUnderAPopupOnItsCanvas, false)]
    [InlineData(Where.LooseUnderAPopupOnAHigherCanvas, false)]
    [InlineData(Where.LooseOverAPopupOnALowerCanvas, true)]
    [InlineData(Where.OnAScreenUnderAPopup, false)]
    [InlineData(Where.OnAPopupOverAScreen, true)]
    public void A_shortcut_fires_only_when_its_button_is_in_front(Where where, bool fires)
    {
        // Order 10 lies between the other canvases used below: 50 puts a popup above the button, 0
        // puts it beneath.
        var canvas = UIFactory.CreateCanvas("Game", 10);
        switch (where)
        {
            case Where.LooseWithAPlateOverIt:
                Shortcut(canvas, "button");
                // A badge drawn over the button's middle takes the pointer there; it covers nothing for the keys.
                UIFactory.CreateImage(canvas.transform, "Badge", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)).raycastTarget = true;
                break;
            case Where.LooseUnderAPopupOnItsCanvas:
                Shortcut(canvas, "button");
                Popup(canvas, "Popup");
                break;
            case Where.LooseUnderAPopupOnAHigherCanvas:
                Shortcut(canvas, "button");
                Popup(UIFactory.CreateCanvas("Promotions", 50), "Popup");
                break;
            case Where.LooseOverAPopupOnALowerCanvas:
                Shortcut(canvas, "button");
                Popup(UIFactory.CreateCanvas("Backdrop", 0), "Popup");
                break;
            case Where.OnAScreenUnderAPopup:
            case Where.OnAPopupOverAScreen:
                var screen = UiKit.Screen(canvas, "Menu");
                ScreenStack.For(canvas).skipTransitions = true;
                ScreenStack.For(canvas).Push(screen);
                // Both cases push the menu first and the popup over it; only the button's parent
                // differs, so the same stack gives opposite results.
                if (where == Where.OnAScreenUnderAPopup) { Shortcut(screen, "button"); Popup(canvas, "Popup"); }
                else Shortcut(Popup(canvas, "Popup"), "button");
                break;
        }

        TapR();
        Assert.Equal(fires ? new[] { "button" } : Array.Empty<string>(), pressed);
    }
}
