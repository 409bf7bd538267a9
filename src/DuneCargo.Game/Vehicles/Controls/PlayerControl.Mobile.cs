using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Controls;

// The mobile scheme: on-screen pedals with touch buttons, tilt or the on-screen wheel for steering.
public partial class PlayerControl
{
    partial void StartMobile()
    {
        // On the desktop "Automatic" means the keyboard and controller, unless the player chose on-screen controls.
        if (inputType == InputTypes.Automatic && !MobileControlManager.OnScreenControlsChosen)
        {
            inputType = InputTypes.Desktop;
            return;
        }
        var manager = MobileControlManager.instance;
        // The manager may have taken this driver over already (the player chose on-screen controls).
        if (manager && manager!.playerControl != this) manager.UpdateControls(this);
    }

    partial void RunMobileScheme()
    {
        var im = InputManager.instance;
        var buttons = im ? im!.mobileInput : null;
        switch (mobileSteerType)
        {
            case MobileSteerType.TiltToSteer:
                // In g: about ±1 at a quarter turn of the device, used as it is.
                steer = Input.acceleration.X;
                break;
            case MobileSteerType.TouchSteer:
                if (buttons?.steerRight != null && buttons.steerLeft != null)
                    steer = buttons.steerRight.inputValue - buttons.steerLeft.inputValue;
                break;
            case MobileSteerType.SteerToSteer:
                var wheel = SteeringWheel.mee;
                if (wheel)
                {
                    steerAmount = wheel!.SteerAngleVal;
                    if (steerAmount != 0f) steer = steerAmount;
                }
                break;
        }
        float accel = autoAcceleration ? 1f : buttons?.accelerate?.inputValue ?? 0f;
        float brake = buttons?.brake?.inputValue ?? 0f;
        float handbrake = buttons?.handBrake?.inputValue ?? 0f;
        bool nitro = buttons?.nitro?.buttonPressed ?? false;
        SendInputs(accel, brake, steer, handbrake, nitro);
    }
}
