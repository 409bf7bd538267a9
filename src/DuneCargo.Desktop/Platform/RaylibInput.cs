using System.Text;
using DuneCargo.Engine;
using Raylib_cs;
using GamepadAxis = Raylib_cs.GamepadAxis;

namespace DuneCargo.Desktop.Platform;

/// <summary>
/// Keyboard, mouse, touch and game controllers through raylib. The engine polls it at the start of every frame;
/// raylib itself takes the device events when the previous frame is presented, so no call of its own is needed.
/// </summary>
sealed class RaylibInput : IInputSource
{
    readonly DeviceFrame frame = new();
    readonly InputMapping mapping = new();
    readonly StringBuilder typed = new();

    /// <summary>Makes raylib the game's input (once the window is open).</summary>
    public static RaylibInput Install()
    {
        var input = new RaylibInput();
        Input.source = input;
        return input;
    }

    public void Poll(InputState state, float unscaledDeltaTime)
    {
        Read(frame);
        mapping.Apply(frame, state);
    }

    void Read(DeviceFrame f)
    {
        foreach (var (rl, _) in InputMapping.Keys) f.keys[rl] = Raylib.IsKeyDown((KeyboardKey)rl);
        // Keys pressed since the last frame, in order, including one already let go again (a quick tap).
        f.pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed()) f.pressed.Add(k);
        for (int b = 0; b < f.mouseButtons.Length; b++) f.mouseButtons[b] = Raylib.IsMouseButtonDown((MouseButton)b);
        f.mouse = Raylib.GetMousePosition();
        f.mouseOnScreen = Raylib.IsCursorOnScreen();
        f.wheel = Raylib.GetMouseWheelMoveV();
        f.width = Raylib.GetScreenWidth();
        f.height = Raylib.GetScreenHeight();

        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            bool on = Raylib.IsGamepadAvailable(p);
            f.padConnected[p] = on;
            if (!on) continue;
            if (f.padNames[p].Length == 0) f.padNames[p] = Raylib.GetGamepadName_(p);
            foreach (var (rl, _) in InputMapping.PadButtons) f.SetPadButton(p, rl, Raylib.IsGamepadButtonDown(p, rl));
            int axes = Math.Min(DeviceFrame.PadAxes, Raylib.GetGamepadAxisCount(p));
            for (int a = 0; a < DeviceFrame.PadAxes; a++)
                f.SetPadAxis(p, (GamepadAxis)a, a < axes ? Raylib.GetGamepadAxisMovement(p, (GamepadAxis)a) : 0f);
        }

        f.touches.Clear();
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n && i < 10; i++) f.touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x110000) typed.Append(char.ConvertFromUtf32(c));
        f.typed = typed.Length == 0 ? "" : typed.ToString();
    }
}
