/*
 * Tests the static Input class by feeding it scripted device events in place of real hardware.
 * Each test queues events on a ScriptedInput, runs a frame through EngineLoop so they are polled,
 * and then reads keys, axes, buttons or touches. An event shows only after the next frame, so the
 * order of queueing, stepping and asserting matters. The loop and the input state are shared
 * statics, which is why the constructor resets them before each test.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.Input;

using Input = DuneCargo.Engine.Input;

public class InputTests
{
    const float Dt = 1f / 60f;
    readonly ScriptedInput script;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. The resets come
    /// first so that no time, held key or half-glided axis carries over from an earlier test, then
    /// a new script becomes the source.
    /// </summary>
    public InputTests()
    {
        EngineLoop.Reset();
        Input.ResetAxes();
        script = new ScriptedInput().Install();
    }

    static void Frame() => EngineLoop.Frame(Dt);

    /// <summary>
    /// GetKeyDown and GetKeyUp are true only in the frame that polls the change, while GetKey stays
    /// true from the press until the frame of the release. anyKeyDown and anyKey follow the same
    /// split.
    /// </summary>
    [Fact]
    public void KeyEdgesLastExactlyOneFrame()
    {
        script.KeyDown(KeyCode.W);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.True(Input.anyKeyDown);
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.True(Input.anyKey);
        Assert.False(Input.anyKeyDown);
        script.KeyUp(KeyCode.W);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.GetKey(KeyCode.W));
        Frame();
        Assert.False(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.anyKey);
    }

    /// <summary>
    /// One tap call spreads over two polls, press then release, so that game code sees both edges
    /// even though the script queued them together.
    /// </summary>
    [Fact]
    public void TapIsHeldForOneFrameThenReleased()
    {
        script.TapKey(KeyCode.Return);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Return));
        Assert.False(Input.GetKey(KeyCode.Return));
    }

    [Fact]
    public void KeyboardAxisGlidesWithSensitivityGravityAndSnap()
    {
        script.KeyDown(KeyCode.D);
        Frame();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The smoothed axis climbs 3 units per second, so one frame gives 3/60 = 0.05 and full
        // deflection takes 20 frames. The 30 frames below are enough to reach exactly 1.
        Assert.Equal(3f * Dt, Input.GetAxis("Horizontal"), 4);
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        // Opposite key: snaps through 0 instead of gliding down from 1.
        script.KeyUp(KeyCode.D);
        script.KeyDown(KeyCode.LeftArrow);
        Frame();
        // The old value of 1 is dropped to 0 and one frame of glide is added the other way, giving
        // -0.05. Without the snap the axis would still be near 1 here.
        Assert.Equal(-3f * Dt, Input.GetAxis("Horizontal"), 4);

        script.KeyUp(KeyCode.LeftArrow);
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));

        script.KeyDown(KeyCode.Space);
        Frame();
        // Unlike Horizontal, Jump reaches its full value within the first frame.
        Assert.Equal(1f, Input.GetAxis("Jump"));
        Assert.True(Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void ControllerAxesAndButtonsUseTheInputTableNames()
    {
        script.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f); // inside the dead zone
        script.SetGamepadAxis(0, GamepadAxis.LeftY, -1f);  // stick pushed up
        script.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0.8f);
        script.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 0.3f);
        Frame();
        Assert.Equal(0f, Input.GetAxis("LeftAnalogHorizontal"));
        // The raw stick value of -1 means up, and the axis flips it so that up reads as +1.
        // Vertical picks up the stick as well as the keyboard.
        Assert.Equal(1f, Input.GetAxis("LeftAnalogVertical"));
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        Assert.True(Input.GetAxis("RT") > 0.75f);
        Assert.True(Input.GetAxis("LT") is > 0.2f and < 0.3f);
        // The two triggers share one axis as right minus left: 0.8 - 0.3 = 0.5. The dead zone of
        // 0.05 is then cut off and the rest stretched back to full range, giving 0.45 / 0.95,
        // about 0.474.
        Assert.Equal((0.5f - 0.05f) / 0.95f, Input.GetAxisRaw("Triggers"), 4);
        // Stick and trigger movement does not count as a key press.
        Assert.False(Input.anyKey);

        // The named buttons and JoystickButton0 do not ask which controller was used, so a press
        // on index 1 must reach them, and Submit too.
        script.SetGamepadButton(1, 0, true); // A on the second controller
        Frame();
        Assert.True(Input.GetButtonDown("A"));
        Assert.True(Input.GetKeyDown(KeyCode.JoystickButton0));
        Assert.True(Input.GetButton("Submit"));
        Assert.True(Input.anyKeyDown);
        Frame();
        Assert.True(Input.GetButton("A"));
        Assert.False(Input.GetButtonDown("A"));
        Assert.Contains("Scripted Controller", Input.GetJoystickNames());
    }

    [Fact]
    public void AxisOverridesAndUnknownNames()
    {
        // An override replaces both the raw and the smoothed value at once, without gliding.
        // Setting null lifts it, and the axis reads 0 on the next frame.
        script.SetAxis("Horizontal", -0.4f);
        Frame();
        Assert.Equal(-0.4f, Input.GetAxis("Horizontal"));
        Assert.Equal(-0.4f, Input.GetAxisRaw("Horizontal"));
        script.SetAxis("Horizontal", null);
        Frame();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Log.Written outlives the test, so the handler is removed in a finally block even when an
        // assertion throws.
        Log.Written += OnLog;
        try
        {
            Assert.Equal(0f, Input.GetAxis("NoSuchAxis"));
            Assert.False(Input.GetButton("NoSuchAxis"));
        }
        finally { Log.Written -= OnLog; }
        // Two lookups of the same unknown name, one as an axis and one as a button, return neutral
        // values and log a single error between them.
        Assert.Single(errors);
    }

    [Fact]
    public void MouseMovesTheMouseAxesAndButtonsHaveEdges()
    {
        // This first frame sets the starting point, so the next one measures a move of (30, -10)
        // pixels. The expected 3 and -1 show a factor of 0.1 per pixel.
        script.SetMousePosition(new Vector2(100, 100));
        Frame();
        script.SetMousePosition(new Vector2(130, 90));
        script.SetMouseButton(0, true);
        Frame();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(130, 90, 0), Input.mousePosition);
        Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.True(Input.GetMouseButton(0));
    }

    /// <summary>
    /// GetTouch takes a position in the list of current touches, not the pointer id, so ids 3 and 4
    /// are both read at index 0. An ended touch stays listed for one frame and is gone in the next.
    /// </summary>
    [Fact]
    public void TouchesGoThroughTheirPhases()
    {
        script.PointerDown(3, new Vector2(10, 10));
        Frame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        script.PointerMove(3, new Vector2(15, 10));
        Frame();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).deltaPosition);
        script.PointerUp(3);
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(0, Input.touchCount);

        // Down and up before one poll: a Began frame, then an Ended frame.
        script.PointerDown(4, new Vector2(1, 1));
        script.PointerUp(4);
        Frame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void ScriptsFireAtTheirTimesAndRejectBadLines()
    {
        var s = ScriptedInput.Parse("""
            # a short drive
            0.05 key W down
            0.10 tilt 0.5 0 -1
            0.10 axis Mouse X 2
            0.20 key W up
            0.20 button 7 tap
            0.20 focus off
            """).Install();
        // The first frame is polled at time 0, and each later one adds 1/60 s: three frames make
        // 0.05, six make 0.10 and twelve make 0.20.
        Frame(); // t = 0
        Assert.False(Input.GetKey(KeyCode.W));
        for (int i = 0; i < 3; i++) Frame(); // t = 0.05
        Assert.True(Input.GetKeyDown(KeyCode.W));
        for (int i = 0; i < 3; i++) Frame(); // t = 0.10
        Assert.Equal(0.5f, Input.acceleration.X);
        // The axis name itself contains a space, so the parser has to take the last word as the
        // value and the words before it as the name.
        Assert.Equal(2f, Input.GetAxis("Mouse X"));
        for (int i = 0; i < 6; i++) Frame(); // t = 0.20
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.True(Input.GetButtonDown("Start"));
        Assert.False(EngineLoop.HasFocus);
        Frame();
        Assert.True(Input.GetButtonUp("Start"));
        // The tap's release was still due after the frame at 0.20; once it has been delivered
        // nothing is left waiting.
        Assert.Equal(0, s.PendingEvents);

        // The message must give the line, counted from 1, and the word that failed. The cases
        // below cover a bad time, an unknown pointer action and an unknown focus state.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("1 key W down\n2 key Wobble down"));
        Assert.Contains("line 2", e.Message);
        Assert.Contains("Wobble", e.Message);
        Assert.Throws<FormatException>(() => ScriptedInput.Parse("x key W down"));
        Assert.Throws<FormatException>(() => ScriptedInput.Parse("1 pointer 0 drag 1 2"));
        Assert.Throws<FormatException>(() => ScriptedInput.Parse("1 focus sideways"));
    }

    [Fact]
    public void WithoutASourceNothingIsPressed()
    {
        // Resets again with no Install afterwards, so the frame has to poll without a script and
        // still leave each reading neutral.
        EngineLoop.Reset();
        Frame();
        Assert.False(Input.anyKey);
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(Vector3.Zero, Input.acceleration);
    }
}
