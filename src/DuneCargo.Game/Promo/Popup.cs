using DuneCargo.Engine;

namespace DuneCargo.Game.Promo;

/// <summary>Showing and hiding the promotion popups, in one place so every popup opens and closes alike.</summary>
public static class Popup
{
    public static void Show(GameObject? popup)
    {
        if (popup) popup!.SetActive(true);
    }

    public static void Hide(GameObject? popup)
    {
        if (popup) popup!.SetActive(false);
    }

    public static bool IsShown(GameObject? popup) => popup && popup!.activeSelf;
}
