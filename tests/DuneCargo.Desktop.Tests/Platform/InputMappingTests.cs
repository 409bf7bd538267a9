/*
 * Tests how raw keyboard, gamepad, mouse and touch readings become the engine's input state. Each
 * test edits a hand-filled device frame and applies the mapping to it, so no window or hardware is
 * needed. Some tests call Poll and inspect the state directly; others install FrameSource and step
 * the engine loop, to see the press and release edges that the Input class reports. The mapping
 * remembers things between polls, such as the last tilt and the fingers that were down, so the
 * order of edits and polls within a test matters.
 */
using System.Numerics;
using DuneCargo.Desktop.Platform;
using DuneCargo.Engine;
using Raylib_cs;
using EngineAxis = DuneCargo.Engine.GamepadAxis;
using RlAxis = Raylib_cs.GamepadAxis;

namespace DuneCargo.Desktop.Tests.Platform;

using Input = DuneCargo.Engine.Input;

public class InputMappingTests
{
    /// <summary>
    /// The window height of 500 is what y is flipped against, and the width of 1000 is what the
    /// mouse tilt is scaled by. xUnit makes new fields for each case, so no mapping memory leaks
    /// between cases.
    /// </summary>
    readonly DeviceFrame frame = new() { width = 1000, height = 500 };
    readonly InputMapping mapping = new();
    readonly InputState state = new();

    void Poll()
    {
        // Touches are emptied before each poll, so the list holds just what this Apply call added.
        state.touches.Clear();
        mapping.Apply(frame, state);
    }

    [Theory]
    [InlineData(KeyboardKey.W, KeyCode.W)]
    [InlineData(KeyboardKey.V, KeyCode.V)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.Five, KeyCode.Alpha5)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Kp7, KeyCode.Keypad7)]
    public void Keys_land_on_their_key_codes(KeyboardKey key, KeyCode code)
    {
        frame.SetKey(key, true);
        Poll();
        Assert.True(state.keys[(int)code]);
        // Counting the set entries catches a key that also switches on a second code.
        Assert.Equal(1, state.keys.Count(k => k));
        frame.SetKey(key, false);
        Poll();
        Assert.False(state.keys[(int)code]);
    }

    [Fact]
    public void Every_raylib_key_maps_to_one_distinct_code()
    {
        // Distinct counts equal to the table length mean that no engine code and no raylib key
        // appears twice.
        Assert.Equal(InputMapping.Keys.Length, InputMapping.Keys.Select(k => k.code).Distinct().Count());
        Assert.Equal(InputMapping.Keys.Length, InputMapping.Keys.Select(k => k.raylib).Distinct().Count());
        Assert.All(InputMapping.Keys, k => Assert.True(Enum.IsDefined((KeyboardKey)k.raylib), k.raylib + " is no raylib key"));
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, "A")]
    [InlineData(GamepadButton.RightFaceRight, "B")]
    [InlineData(GamepadButton.RightFaceUp, "Y")]
    [InlineData(GamepadButton.LeftTrigger1, "LB")]
    [InlineData(GamepadButton.RightTrigger1, "RB")]
    [InlineData(GamepadButton.MiddleLeft, "Back")]
    [InlineData(GamepadButton.MiddleRight, "Start")]
    [InlineData(GamepadButton.RightThumb, "RightAnalogueClick")]
    public void Controller_buttons_reach_the_named_buttons_of_the_bindings(GamepadButton button, string name)
    {
        EngineLoop.Reset();
        Input.ResetAxes();
        var source = new FrameSource(mapping, frame);
        Input.source = source;
        // The pad sits in slot 1 with slot 0 empty, so the button must be found on a pad other
        // than the first, and the name list must hold the connected pad alone.
        frame.padConnected[1] = true;
        frame.padNames[1] = "Pad";
        frame.SetPadButton(1, button, true);
        EngineLoop.Frame(1f / 60f);
        Assert.True(Input.GetButtonDown(name));
        Assert.Equal(new[] { "Pad" }, Input.GetJoystickNames());
        // The button is still marked as held in the frame; unplugging the pad alone has to release
        // it.
        frame.padConnected[1] = false;
        EngineLoop.Frame(1f / 60f);
        Assert.True(Input.GetButtonUp(name));
        EngineLoop.Reset();
    }

    [Fact]
    public void Triggers_read_0_to_1_and_an_untouched_trigger_reads_released()
    {
        frame.padConnected[0] = true;
        // Before the trigger is first touched some drivers read 0, which would be half pressed.
        frame.SetPadAxis(0, RlAxis.RightTrigger, 0f);
        Poll();
        Assert.Equal(0f, state.GetGamepadAxis(0, EngineAxis.RightTrigger));

        // Raw values from -1 to 1 become (raw + 1) / 2. The order matters: the first -1 shows the
        // trigger has really reported, so the raw 0 after it reads 0.5, where the same 0 read as
        // released above.
        foreach (var (raw, expected) in new[] { (-1f, 0f), (0f, 0.5f), (1f, 1f), (-1f, 0f) })
        {
            frame.SetPadAxis(0, RlAxis.RightTrigger, raw);
            Poll();
            Assert.Equal(expected, state.GetGamepadAxis(0, EngineAxis.RightTrigger), 4);
        }

        frame.SetPadAxis(0, RlAxis.LeftX, -0.7f);
        frame.SetPadAxis(0, RlAxis.LeftY, 0.3f);
        Poll();
        Assert.Equal(-0.7f, state.GetGamepadAxis(0, EngineAxis.LeftX));
        Assert.Equal(0.3f, state.GetGamepadAxis(0, EngineAxis.LeftY));

        // The stick values stay in the frame, so the zero comes from the lost connection.
        frame.padConnected[0] = false;
        Poll();
        Assert.Equal(0f, state.GetGamepadAxis(0, EngineAxis.LeftX));
        Assert.False(state.gamepadConnected[0]);
    }

    /// <summary>
    /// Tilt is 2 * mouseX / 1000 - 1, held to at most 1: 250 gives -0.5, and 1300, beyond the right
    /// edge, gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(250f, -0.5f)]
    [InlineData(500f, 0f)]
    [InlineData(1000f, 1f)]
    [InlineData(1300f, 1f)]
    public void The_mouse_across_the_window_tilts_the_accelerometer(float mouseX, float tiltX)
    {
        frame.mouse = new Vector2(mouseX, 100f);
        Poll();
        Assert.Equal(tiltX, state.acceleration.X, 4);
        // The tilt is one part of a vector of length 1, so the other components must make up the
        // rest. The y position is measured from the bottom: 500 - 100 = 400.
        Assert.Equal(1f, state.acceleration.Length(), 3);
        Assert.Equal(new Vector2(mouseX, 400f), state.mousePosition);

        // Off the window the last tilt holds.
        frame.mouseOnScreen = false;
        // If this position were used, the tilt would be -0.98, which none of the cases expects.
        frame.mouse = new Vector2(10f, 10f);
        Poll();
        Assert.Equal(tiltX, state.acceleration.X, 4);
    }

    [Fact]
    public void Touches_become_pointers_and_the_mouse_copy_is_dropped()
    {
        // The held left button shows up as touch 0 at the mouse: that is the mouse, not a finger.
        frame.mouse = new Vector2(100f, 100f);
        frame.mouseButtons[0] = true;
        frame.touches.Add((0, new Vector2(100f, 100f)));
        Poll();
        Assert.Empty(state.touches);
        Assert.True(state.keys[(int)KeyCode.Mouse0]);

        frame.mouseButtons[0] = false;
        frame.touches.Clear();
        frame.touches.Add((3, new Vector2(10f, 20f)));
        frame.touches.Add((4, new Vector2(600f, 300f)));
        Poll();
        // Ids are kept and y is flipped: 20 from the top becomes 480, and 300 becomes 200.
        Assert.Equal(new[] { (3, new Vector2(10f, 480f), true), (4, new Vector2(600f, 200f), true) },
            state.touches.Select(t => (t.id, t.position, t.down)));

        // A lifted finger is reported once more with down false, at its last position, and is gone
        // at the poll after that, leaving finger 4.
        frame.touches.RemoveAt(0);
        Poll();
        Assert.Contains(state.touches, t => t.id == 3 && !t.down && t.position == new Vector2(10f, 480f));
        Assert.Contains(state.touches, t => t.id == 4 && t.down);
        Poll();
        Assert.Single(state.touches);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_one_press_and_one_release()
    {
        EngineLoop.Reset();
        Input.source = new FrameSource(mapping, frame);
        var presses = new List<string>();
        // Plays one engine frame with the given keys in the press queue and records V down, V up
        // and F11 down. The queue is cleared first, so a press counts for one frame only.
        void Frame(params KeyboardKey[] queued)
        {
            frame.pressed.Clear();
            foreach (var k in queued) frame.pressed.Add((int)k);
            EngineLoop.Frame(1f / 30f);
            presses.Add($"{Input.GetKeyDown(KeyCode.V)}/{Input.GetKeyUp(KeyCode.V)}/{Input.GetKeyDown(KeyCode.F11)}");
        }
        // Down and up again before the frame: only the press queue saw it. Then a key still held when polled.
        Frame(KeyboardKey.V, KeyboardKey.F11);
        Frame();
        // Here V is both queued and held, which must give a single press; the next frame is quiet,
        // and the release comes when the key is let go.
        frame.SetKey(KeyboardKey.V, true);
        Frame(KeyboardKey.V);
        Frame();
        frame.SetKey(KeyboardKey.V, false);
        Frame();
        Assert.Equal(new[] { "True/False/True", "False/True/False", "True/False/False", "False/False/False", "False/True/False" }, presses);
        EngineLoop.Reset();
    }

    /// <summary>
    /// Lets the engine loop pull from the same mapping and frame that the test edits, writing into
    /// the state the engine passes in.
    /// </summary>
    sealed class FrameSource(InputMapping m, DeviceFrame f) : IInputSource
    {
        public void Poll(InputState state, float dt) => m.Apply(f, state);
    }
}
