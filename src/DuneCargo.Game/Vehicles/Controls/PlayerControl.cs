using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Game.Vehicles.Controls;

public enum InputTypes { Desktop = 0, Mobile = 1, Automatic = 2 }

public enum MobileSteerType { TiltToSteer = 0, TouchSteer = 1, SteerToSteer = 2 }

/// <summary>
/// The player's driver: reads the active control scheme every frame and writes throttle, brake, steering,
/// handbrake and nitro into the vehicle's controller. The desktop scheme (keyboard or game controller) is here;
/// the mobile scheme (on-screen buttons, tilt, steering wheel) is added to this class beside it, through
/// <see cref="StartMobile"/> and <see cref="RunMobileScheme"/>.
/// </summary>
public partial class PlayerControl : Behaviour
{
    public InputTypes inputType = InputTypes.Automatic;
    public Car_Controller? car_controller;
    public MobileSteerType mobileSteerType = MobileSteerType.TiltToSteer;
    public bool autoAcceleration = false;
    public float steer = 0f;
    public float steerAmount = 0f;

    public const string NoInputManagerMessage = "No Input Manager Found! Please Create an Input Manager by going to Window/Trackforge/RaceComponents";

    /// <summary>
    /// When set (the program's --autodrive), an enabled player driver hands its vehicle to the AI driver at once,
    /// with the race's AI difficulty, so every hand-over to the player (time-trial start) still ends with the AI.
    /// </summary>
    public static bool autodrive;

    protected override void Awake()
    {
        car_controller = GetComponent<Car_Controller>();
    }

    protected override void Start()
    {
        if (!InputManager.instance)
        {
            Log.Error(NoInputManagerMessage);
            enabled = false;
            return;
        }
        autoAcceleration = GameSettings.AutoAccelerationOn;
        if (inputType is InputTypes.Mobile or InputTypes.Automatic) StartMobile();
    }

    protected override void Update()
    {
        if (autodrive)
        {
            HandToAi();
            return;
        }
        switch (inputType)
        {
            case InputTypes.Desktop: DesktopScheme(); break;
            case InputTypes.Mobile:
            case InputTypes.Automatic: RunMobileScheme(); break;
        }
    }

    void DesktopScheme()
    {
        var im = InputManager.instance;
        if (!im) return;
        if (im!.inputDevice == InputDevice.Keyboard)
        {
            var k = im.keyboardInput;
            float vertical = Input.GetAxis(k.verticalAxis);
            float accel = autoAcceleration ? 1f : Mathf.Clamp(vertical, 0f, 1f);
            float brake = Mathf.Clamp(-vertical, 0f, 1f);
            float handbrake = Mathf.Clamp(Input.GetAxis(k.handbrakeAxis), 0f, 1f);
            float steering = Mathf.Clamp(Input.GetAxis(k.horizontalAxis), -1f, 1f);
            SendInputs(accel, brake, steering, handbrake, Input.GetKey(k.nitroKey));
            // Esc is the screens' Back, which pauses from the race and resumes from the pause menu.
            if (Input.GetKeyDown(k.pauseKey) && !ScreenStack.IsBackKey(k.pauseKey) && RaceManager.instance) RaceManager.instance!.PauseRace();
            if (Input.GetKeyDown(k.respawnKey) && RaceUI.DrivingKeysFree) Respawn();
        }
        else
        {
            var x = im.xboxControllerInput;
            float accel = autoAcceleration ? 1f : Mathf.Clamp(Input.GetAxis(x.verticalAxis), 0f, 1f);
            float brake = Mathf.Clamp(Input.GetAxis(x.negativeVerticalAxis), 0f, 1f);
            float steering = Mathf.Clamp(Input.GetAxis(x.horizontalAxis), -1f, 1f);
            float handbrake = Input.GetButton(x.handbrakeButton) ? 1f : 0f;
            SendInputs(accel, brake, steering, handbrake, Input.GetButton(x.nitroButton));
            if (Input.GetButtonDown(x.pauseButton) && RaceManager.instance) RaceManager.instance!.PauseRace();
            // Held, not pressed: the controller's respawn button acts every frame.
            if (Input.GetButton(x.respawnButton) && RaceUI.DrivingKeysFree) Respawn();
        }
    }

    /// <summary>Writes the driver's inputs; braking always cancels the throttle.</summary>
    public void SendInputs(float accel, float brake, float steer, float handbrake, bool nitro)
    {
        var car = car_controller;
        if (car == null) return;
        car.motorInput = brake > 0f ? 0f : accel;
        car.brakeInput = brake;
        car.steerInput = steer;
        car.handbrakeInput = handbrake;
        car.usingNitro = nitro;
    }

    /// <summary>Puts the vehicle back at its last passed route node (through the race manager, if there is one).</summary>
    public void Respawn()
    {
        var rm = RaceManager.instance;
        if (!rm) return;
        var stats = GetComponent<Statistics>();
        rm!.RespawnRacer(gameObject, stats != null ? stats.lastPassedNode : null, 3.0f);
    }

    void HandToAi()
    {
        var ai = GetComponent<OpponentControl>() ?? gameObject.AddComponent<OpponentControl>();
        var rm = RaceManager.instance;
        if (rm && rm!.aiDifficulty != AiDifficulty.Custom) ai.SetDifficulty(rm.aiDifficulty);
        ai.enabled = true;
        enabled = false;
    }

    /// <summary>Start-up of the mobile scheme (control panel and on-screen buttons).</summary>
    partial void StartMobile();

    /// <summary>One frame of the mobile scheme.</summary>
    partial void RunMobileScheme();
}
