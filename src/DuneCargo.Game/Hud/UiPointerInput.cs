using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>
/// Hands the input layer's mouse and touches to the UI's pointer dispatch each frame, so the screen's buttons and
/// the on-screen controls work with the mouse, a touch screen or a scripted demo. One per screen canvas; when
/// several are alive only the first one created this scene dispatches.
/// </summary>
public sealed class UiPointerInput : Behaviour
{
    static UiPointerInput? active;

    [NonSerialized] Vector2 lastMouse;
    [NonSerialized] bool mouseHeld;

    protected override void OnEnable()
    {
        if (active == null || !active) active = this;
    }

    protected override void OnDisable()
    {
        if (active == this) active = null;
        if (mouseHeld) EventSystem.PointerUp(lastMouse);
        mouseHeld = false;
    }

    protected override void Update()
    {
        // The next screen may come up before the last one has gone.
        if (active == null || !active) active = this;
        if (active != this) return;
        bool mouseActive = Input.mousePresent && Mouse();
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // Some window systems report a held mouse as a touch too; one pointer must not press twice.
            if (mouseActive && Vector2.DistanceSquared(t.position, lastMouse) < 1f) continue;
            switch (t.phase)
            {
                case TouchPhase.Began: EventSystem.PointerDown(t.position, t.fingerId); break;
                case TouchPhase.Moved: EventSystem.PointerMove(t.position, t.fingerId); break;
                case TouchPhase.Ended: EventSystem.PointerUp(t.position, t.fingerId); break;
                case TouchPhase.Canceled: EventSystem.PointerCancel(t.fingerId); break;
            }
        }
    }

    /// <summary>Dispatches the mouse; true while its button is involved this frame.</summary>
    bool Mouse()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (pos != lastMouse) EventSystem.PointerMove(pos);
        lastMouse = pos;
        if (Input.GetMouseButtonDown(0))
        {
            EventSystem.PointerDown(pos);
            mouseHeld = true;
        }
        else if (mouseHeld && !Input.GetMouseButton(0))
        {
            EventSystem.PointerUp(pos);
            mouseHeld = false;
            return true;
        }
        return mouseHeld;
    }
}
