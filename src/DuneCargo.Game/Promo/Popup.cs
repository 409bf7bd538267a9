using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Promo;

/// <summary>
/// Showing and hiding the promotion popups, in one place so every popup opens and closes alike: a screen goes on
/// its canvas's screen stack (it takes the keys and Back while on top), anything else is switched on and off.
/// </summary>
public static class Popup
{
    public static void Show(GameObject? popup)
    {
        if (!popup) return;
        if (popup!.GetComponent<UiScreen>() is UiScreen screen && popup.GetComponentInParent<Canvas>() is Canvas canvas)
            ScreenStack.For(canvas).Push(screen);
        else popup.SetActive(true);
    }

    public static void Hide(GameObject? popup)
    {
        if (!popup) return;
        if (popup!.GetComponent<UiScreen>() is UiScreen screen)
        {
            if (screen.stack != null) screen.Close();
        }
        else popup.SetActive(false);
    }

    public static bool IsShown(GameObject? popup)
    {
        if (!popup) return false;
        if (popup!.GetComponent<UiScreen>() is UiScreen screen) return screen.stack?.Contains(screen) == true;
        return popup.activeSelf;
    }
}
