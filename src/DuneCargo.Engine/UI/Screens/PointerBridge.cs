using System.Numerics;

namespace DuneCargo.Engine.UI.Screens;

/// <summary>
/// Hands the input layer's mouse, wheel and touches to the UI's pointer dispatch at the start of every frame,
/// after the input poll, so buttons and on-screen controls work with the mouse, a touch screen or a script
/// before any game code reads the frame. Run by the UI system; off with <see cref="EventSystem.readsInput"/>.
/// </summary>
internal sealed class PointerBridge
{
    Vector2 lastMouse;
    bool mouseHeld;

    public void Frame()
    {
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
        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero) EventSystem.Scroll(pos, wheel);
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

    /// <summary>Lets go of a held mouse (the scene is going: its objects are gone).</summary>
    public void Forget()
    {
        mouseHeld = false;
    }
}
