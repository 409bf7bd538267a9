using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Controls;

public enum InputDevice { Keyboard = 0, XboxController = 1 }

/// <summary>Keyboard bindings: named axes of the input layer and keys.</summary>
[Serializable]
public class KeyboardInput
{
    public string verticalAxis = "Vertical";
    public string horizontalAxis = "Horizontal";
    public string handbrakeAxis = "Jump";
    public KeyCode nitroKey = KeyCode.LeftShift;
    public KeyCode respawnKey = KeyCode.Return;
    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode switchCamera = KeyCode.V;
    public KeyCode cameraLookLEFT = KeyCode.Q;
    public KeyCode cameraLookRIGHT = KeyCode.E;
    public KeyCode cameraLookBACK = KeyCode.C;
    public string orbitYaxis = "Mouse Y";
    public string orbitXaxis = "Mouse X";
}

/// <summary>Game-controller bindings: names of axes and buttons of the input layer.</summary>
[Serializable]
public class XboxControllerInput
{
    public string verticalAxis = "RT";
    public string negativeVerticalAxis = "LT";
    public string horizontalAxis = "LeftAnalogHorizontal";
    public string handbrakeButton = "B";
    public string nitroButton = "A";
    public string respawnButton = "Y";
    public string pauseButton = "Start";
    public string switchCamera = "Back";
    public string cameraLookLEFT = "LB";
    public string cameraLookRIGHT = "RB";
    public string cameraLookBACK = "RightAnalogueClick";
    public string orbitYaxis = "RightAnalogVertical";
    public string orbitXaxis = "RightAnalogHorizontal";
}

/// <summary>
/// The race scene's input bindings and the device the desktop scheme reads, switched automatically between the
/// keyboard and a game controller. The on-screen buttons of the mobile scheme are added to this class beside it.
/// </summary>
public partial class InputManager : Behaviour
{
    public static InputManager? instance;

    public InputDevice inputDevice = InputDevice.Keyboard;
    public bool autoDetectInputDevice = true;
    public KeyboardInput keyboardInput = new();
    public XboxControllerInput xboxControllerInput = new();
    public bool dontDestroyOnLoad = false;

    /// <summary>Analog inputs that count as the controller being used, in the order they are tested.</summary>
    static readonly string[] ControllerAxes =
        { "LeftAnalogHorizontal", "LeftAnalogVertical", "Triggers", "RightAnalogHorizontal", "RightAnalogVertical" };

    protected override void Awake()
    {
        instance = this;
        // The player's remapped driving keys and buttons.
        Menu.ControlBindings.ApplyTo(this);
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (!autoDetectInputDevice) return;
        bool controller = ControllerInputDetected();
        if (inputDevice != InputDevice.XboxController && controller)
        {
            inputDevice = InputDevice.XboxController;
            Log.Debug("Switched to Controller input");
        }
        if (inputDevice != InputDevice.Keyboard && !controller && Input.anyKeyDown)
        {
            inputDevice = InputDevice.Keyboard;
            Log.Debug("Switched to Keyboard input");
        }
    }

    /// <summary>Any of the first 20 controller buttons held, or any stick or trigger off centre.</summary>
    public static bool ControllerInputDetected()
    {
        for (int b = 0; b < 20; b++)
            if (Input.GetKey(KeyCode.JoystickButton0 + b)) return true;
        foreach (var axis in ControllerAxes)
            if (Input.GetAxis(axis) != 0f) return true;
        return false;
    }
}
