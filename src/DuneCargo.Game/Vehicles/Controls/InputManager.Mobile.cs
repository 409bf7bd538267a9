namespace DuneCargo.Game.Vehicles.Controls;

/// <summary>The six on-screen buttons the mobile scheme reads; <see cref="MobileControlManager"/> fills them.</summary>
[Serializable]
public class MobileInput
{
    public UIButton? accelerate, brake, handBrake, nitro, steerRight, steerLeft;
}

public partial class InputManager
{
    public MobileInput mobileInput = new();
}
