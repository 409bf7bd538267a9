using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Controls;

public enum ButtonAction
{
    Accelerate = 0, Brake = 1, Handbrake = 2, SteerLeft = 3, SteerRight = 4, Nitro = 5,
    SwitchCamera = 6, Respawn = 7, Pause = 8, SteeringWheel = 9,
}

/// <summary>
/// An on-screen hold button. Its value ramps towards 1 while a finger (or the mouse) holds it and back towards 0
/// after, so a tap on the pedal gives a short, soft input rather than a jolt.
/// </summary>
public class UIButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public ButtonAction buttonAction;
    /// <summary>0..1.</summary>
    public float inputValue;
    /// <summary>Value change per second.</summary>
    public float inputSensitivity = 1.5f;
    public bool buttonPressed;

    public void OnPointerDown(PointerEventData eventData) => buttonPressed = true;

    public void OnPointerUp(PointerEventData eventData) => buttonPressed = false;

    protected override void Update()
    {
        float step = inputSensitivity * Time.deltaTime;
        inputValue = Mathf.Clamp01(inputValue + (buttonPressed ? step : -step));
    }

    // A button hidden while held (pause, the finish) never hears its release; it must not stay pressed.
    protected override void OnDisable()
    {
        buttonPressed = false;
        inputValue = 0f;
    }
}
