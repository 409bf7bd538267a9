using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Promo;

/// <summary>
/// Runs what Back does on our popups after every Update of the frame. Closed at once, the popup would leave the
/// menu's screen stack in front for the rest of the frame, and that stack would take the same Back press too
/// (Back on the menu's main state opens the exit page).
/// </summary>
public class LateBack : Behaviour
{
    readonly List<Action> pending = new();

    /// <summary>Routes Back of every screen under <paramref name="canvas"/> through the frame's end.</summary>
    public static void Install(Component canvas)
    {
        var late = canvas.GetComponent<LateBack>() ?? canvas.gameObject.AddComponent<LateBack>();
        foreach (var screen in canvas.GetComponentsInChildren<UiScreen>(true))
        {
            var own = screen.onBack;
            var s = screen;
            screen.onBack = () =>
            {
                late.pending.Add(() => { if (own != null) own(); else s.Close(); });
                return true;
            };
        }
    }

    protected override void LateUpdate()
    {
        if (pending.Count == 0) return;
        var now = pending.ToArray();
        pending.Clear();
        foreach (var a in now) a();
    }
}
