using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// Where input comes from: a device backend or a script. The input system calls <see cref="Poll"/> once at the start
/// of every frame; the source writes what is held right now into <paramref name="state"/> (it is the previous frame's
/// state, so a source may change only what changed). The system derives "went down" and "went up" by comparing
/// frames, so a press and release within one frame must be reported as held for one frame.
/// </summary>
public interface IInputSource
{
    void Poll(InputState state, float unscaledDeltaTime);
}

/// <summary>A finger or pointer as a source reports it: down, or released since the last poll.</summary>
public struct PointerSample
{
    public int id;
    public Vector2 position;
    /// <summary>False on the poll that reports the release; the pointer is then dropped.</summary>
    public bool down;
}

/// <summary>The held state of every device for one frame. Sources write it; <see cref="Input"/> reads it.</summary>
public sealed class InputState
{
    public const int KeySlots = 512;
    public const int MaxGamepads = 4;
    public const int GamepadButtons = 20;
    public const int GamepadAxes = 6;

    /// <summary>Held keys and mouse buttons by <see cref="KeyCode"/> value. Controller buttons are set per pad below.</summary>
    public readonly bool[] keys = new bool[KeySlots];
    public readonly bool[] gamepadConnected = new bool[MaxGamepads];
    /// <summary>[pad * GamepadButtons + button]; the KeyCode.JoystickButtonN keys read any pad.</summary>
    public readonly bool[] gamepadButtons = new bool[MaxGamepads * GamepadButtons];
    /// <summary>[pad * GamepadAxes + (int)GamepadAxis].</summary>
    public readonly float[] gamepadAxes = new float[MaxGamepads * GamepadAxes];
    public readonly string[] gamepadNames = { "", "", "", "" };

    /// <summary>Mouse position in window pixels, origin bottom-left, y up.</summary>
    public Vector2 mousePosition;
    public bool mousePresent = true;
    /// <summary>Wheel movement since the last poll (y: away from the user is positive).</summary>
    public Vector2 mouseScroll;
    /// <summary>Accelerometer, in g: x to the right of the screen, y up the screen, z out of its back.</summary>
    public Vector3 acceleration;
    /// <summary>
    /// Touches (not the mouse). Emptied before every poll: report each finger that is down now, and once more with
    /// down = false when it lifts.
    /// </summary>
    public readonly List<PointerSample> touches = new(10);
    /// <summary>Characters typed since the last poll (text fields).</summary>
    public string inputString = "";
    /// <summary>Named axis values that replace the bound devices (scripts, autopilots). Cleared by removal.</summary>
    public readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);

    public bool GetGamepadButton(int pad, int button) =>
        (uint)pad < MaxGamepads && (uint)button < GamepadButtons && gamepadButtons[pad * GamepadButtons + button];

    public void SetGamepadButton(int pad, int button, bool held)
    {
        if ((uint)pad < MaxGamepads && (uint)button < GamepadButtons) gamepadButtons[pad * GamepadButtons + button] = held;
    }

    public float GetGamepadAxis(int pad, GamepadAxis axis) =>
        (uint)pad < MaxGamepads ? gamepadAxes[pad * GamepadAxes + (int)axis] : 0f;

    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        if ((uint)pad < MaxGamepads) gamepadAxes[pad * GamepadAxes + (int)axis] = value;
    }

    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if (k >= (int)KeyCode.JoystickButton0 && k <= (int)KeyCode.JoystickButton19)
            SetGamepadButton(0, k - (int)KeyCode.JoystickButton0, held);
        else if ((uint)k < KeySlots) keys[k] = held;
    }

    /// <summary>Everything released, centred and lifted.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(gamepadButtons);
        Array.Clear(gamepadAxes);
        Array.Clear(gamepadConnected);
        mouseScroll = default;
        acceleration = default;
        touches.Clear();
        inputString = "";
        axisOverrides.Clear();
    }
}
