namespace DuneCargo.Engine;

public enum InputAxisType { KeyOrMouseButton, MouseMovement, JoystickAxis }

/// <summary>
/// One binding of a named axis or button. Several bindings may share a name (keyboard and controller); the axis then
/// reads the binding with the largest magnitude, and the button is held when any of them is.
/// </summary>
public sealed class InputAxis
{
    public string name = "";
    public KeyCode negativeButton, positiveButton, altNegativeButton, altPositiveButton;
    /// <summary>Units per second the value falls back to 0 once no button is held (keys).</summary>
    public float gravity = 3f;
    /// <summary>Values below this magnitude read 0 (keys and sticks; sticks are rescaled beyond it).</summary>
    public float dead = 0.001f;
    /// <summary>Keys: units per second towards the target. Mouse and sticks: a multiplier.</summary>
    public float sensitivity = 3f;
    /// <summary>Pressing the opposite direction jumps to 0 first instead of gliding through it.</summary>
    public bool snap;
    public bool invert;
    public InputAxisType type;
    /// <summary>Mouse movement: 0 = x, 1 = y, 2 = wheel.</summary>
    public int mouseAxis;
    public GamepadAxis joyAxis;
    /// <summary>Joystick: when set, the value is <see cref="joyAxis"/> minus this axis (both triggers on one axis).</summary>
    public GamepadAxis? joyMinusAxis;
    /// <summary>Joystick: 0 = any controller (the largest reading), 1..4 = that one.</summary>
    public int joyNum;

    // Per-frame state kept by the input system.
    internal float value;
    internal float raw;
    internal bool held, prevHeld;

    internal void ResetState() { value = raw = 0; held = prevHeld = false; }

    public static InputAxis Keys(string name, KeyCode neg, KeyCode pos, KeyCode altNeg = KeyCode.None, KeyCode altPos = KeyCode.None,
        float gravity = 3f, float sensitivity = 3f, bool snap = true) => new()
    {
        name = name, negativeButton = neg, positiveButton = pos, altNegativeButton = altNeg, altPositiveButton = altPos,
        gravity = gravity, sensitivity = sensitivity, snap = snap, dead = 0.001f, type = InputAxisType.KeyOrMouseButton,
    };

    /// <summary>A button: held while the key is, value jumps straight to 1 and back.</summary>
    public static InputAxis Button(string name, KeyCode key, KeyCode alt = KeyCode.None) =>
        Keys(name, KeyCode.None, key, KeyCode.None, alt, 1000f, 1000f, false);

    public static InputAxis Stick(string name, GamepadAxis axis, bool invert = false, float dead = 0.19f, GamepadAxis? minus = null) => new()
    {
        name = name, joyAxis = axis, joyMinusAxis = minus, invert = invert, dead = dead, sensitivity = 1f, gravity = 0f,
        type = InputAxisType.JoystickAxis,
    };

    public static InputAxis Mouse(string name, int axis, float sensitivity = 0.1f) => new()
    {
        name = name, mouseAxis = axis, sensitivity = sensitivity, dead = 0f, gravity = 0f, type = InputAxisType.MouseMovement,
    };

    /// <summary>
    /// The bindings every scene starts with: the usual keyboard axes, mouse axes, and the controller names that the
    /// game's input tables use (sticks, triggers and the Xbox-style buttons).
    /// </summary>
    public static List<InputAxis> Defaults() => new()
    {
        Keys("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D),
        Keys("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W),
        Stick("Horizontal", GamepadAxis.LeftX),
        Stick("Vertical", GamepadAxis.LeftY, invert: true),
        Button("Jump", KeyCode.Space),
        Button("Fire1", KeyCode.LeftControl, KeyCode.Mouse0),
        Button("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1),
        Button("Submit", KeyCode.Return, KeyCode.JoystickButton0),
        Button("Cancel", KeyCode.Escape, KeyCode.JoystickButton1),
        Mouse("Mouse X", 0),
        Mouse("Mouse Y", 1),
        Mouse("Mouse ScrollWheel", 2),
        Stick("LeftAnalogHorizontal", GamepadAxis.LeftX),
        Stick("LeftAnalogVertical", GamepadAxis.LeftY, invert: true),
        Stick("RightAnalogHorizontal", GamepadAxis.RightX),
        Stick("RightAnalogVertical", GamepadAxis.RightY, invert: true),
        Stick("RT", GamepadAxis.RightTrigger, dead: 0.05f),
        Stick("LT", GamepadAxis.LeftTrigger, dead: 0.05f),
        Stick("Triggers", GamepadAxis.RightTrigger, dead: 0.05f, minus: GamepadAxis.LeftTrigger),
        Button("A", KeyCode.JoystickButton0),
        Button("B", KeyCode.JoystickButton1),
        Button("X", KeyCode.JoystickButton2),
        Button("Y", KeyCode.JoystickButton3),
        Button("LB", KeyCode.JoystickButton4),
        Button("RB", KeyCode.JoystickButton5),
        Button("Back", KeyCode.JoystickButton6),
        Button("Start", KeyCode.JoystickButton7),
        Button("LeftAnalogueClick", KeyCode.JoystickButton8),
        Button("RightAnalogueClick", KeyCode.JoystickButton9),
    };
}
