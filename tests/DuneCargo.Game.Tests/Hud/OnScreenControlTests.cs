/*
 * Drives the steering wheel and the control panel manager directly, with no race scene around
 * them. The wheel tests feed pointer events through the static EventSystem, at offsets from the
 * wheel's centre, and step the engine by hand where time matters. The panel tests put a control
 * type in the in-memory store, call UpdateControls and read back the store, the player's steer
 * type and the active panels. Engine, events and preferences are static, so they are set up before
 * and cleared after each test.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Hud;

/// <summary>The steering wheel and the control panel manager on their own, without a race.</summary>
public sealed class OnScreenControlTests : IDisposable
{
    public OnScreenControlTests()
    {
        EngineLoop.Reset();
        PlayerPrefs.UseInMemory();
    }

    public void Dispose()
    {
        EventSystem.Reset();
        PlayerPrefs.Close();
    }

    static SteeringWheel Wheel()
    {
        // The frame comes after UI_Element is set, so the wheel has its picture before centerPoint
        // is read.
        var canvas = UIFactory.CreateCanvas();
        var picture = UIFactory.CreateImage(canvas.transform, "Wheel", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var wheel = canvas.gameObject.AddComponent<SteeringWheel>();
        wheel.UI_Element = picture;
        EngineLoop.Frame(0.02f);
        return wheel;
    }

    [Fact]
    public void WheelTurnsWithTheDragIgnoresTheCentreAndSpinsBack()
    {
        var w = Wheel();
        var c = w.centerPoint;
        Assert.Equal(new Vector2(640, 360), c);

        // Circling inside the dead zone does nothing.
        EventSystem.PointerDown(c + new Vector2(0, 15));
        EventSystem.PointerMove(c + new Vector2(15, 0));
        EventSystem.PointerMove(c + new Vector2(0, -15));
        Assert.Equal(0f, w.wheelAngle);
        EventSystem.PointerUp(c + new Vector2(0, -15));

        // From the top round the right side to the bottom is half a turn clockwise; back up to the right undoes a
        // quarter; on round the bottom to the left stops at the limit.
        EventSystem.PointerDown(c + new Vector2(0, 90));
        // Each move adds the angle from the previous pointer position: 45° to here, 90° at the
        // right, then about 89.4° to (1, -90). The x of 1 stops just short of straight down,
        // giving about 179.4°.
        EventSystem.PointerMove(c + new Vector2(64, 64));
        EventSystem.PointerMove(c + new Vector2(90, 0));
        EventSystem.PointerMove(c + new Vector2(1, -90));
        Assert.InRange(w.wheelAngle, 178f, 180f);
        EventSystem.PointerMove(c + new Vector2(90, 0));
        Assert.InRange(w.wheelAngle, 89f, 91f);
        EventSystem.PointerMove(c + new Vector2(1, -90));
        // Another 90.6° or so would make 270°, so the angle is held at the limit of 200°.
        EventSystem.PointerMove(c + new Vector2(-90, 0));
        Assert.Equal(200f, w.wheelAngle);
        EventSystem.PointerUp(c + new Vector2(-90, 0));
        Assert.False(w.wheelBeingHeld);

        // Let go at 150°: the output falls by 1 a second and is 0 after 0.75 s.
        w.wheelAngle = 150f;
        EngineLoop.Frame(0.02f);
        // The output is the angle over the 200° limit: 150 / 200 = 0.75. A fall of 1 a second is
        // 4° a frame here, so 25 frames take off 100° and leave 50 / 200 = 0.25.
        Assert.Equal(0.75f, w.SteerAngleVal, 3);
        for (int i = 0; i < 25; i++) EngineLoop.Frame(0.02f);
        Assert.Equal(0.25f, w.SteerAngleVal, 2);
        // Thirteen frames would take 52° off the remaining 50°, so this also shows that the wheel
        // stops at 0 and does not swing past it.
        for (int i = 0; i < 13; i++) EngineLoop.Frame(0.02f);
        Assert.Equal(0f, w.wheelAngle);
        Assert.Equal(0f, w.SteerAngleVal);
    }

    /// <summary>
    /// With nothing stored, Tilt is chosen and written back. An unknown value such as Joystick
    /// stays in the store, gives tilt steering and leaves the three panels active, as they were
    /// created.
    /// </summary>
    [Theory]
    [InlineData(null, "Tilt", MobileSteerType.TiltToSteer, false, true, false)]
    [InlineData("Touch", "Touch", MobileSteerType.TouchSteer, true, false, false)]
    [InlineData("Steer", "Steer", MobileSteerType.SteerToSteer, false, false, true)]
    [InlineData("Joystick", "Joystick", MobileSteerType.TiltToSteer, true, true, true)]
    public void StoredControlTypeChoosesThePanelAndTheSteering(string? stored, string after, MobileSteerType steer, bool touch, bool tilt, bool wheel)
    {
        if (stored != null) PlayerPrefs.SetString(MobileControlManager.ControlTypeKey, stored);
        var root = new GameObject("Controls");
        GameObject Panel(string n) => new GameObject(n, root.transform);
        var m = root.AddComponent<MobileControlManager>();
        m.touchPanel = Panel("Touch");
        m.tiltPanel = Panel("Tilt");
        m.SteerPanel = Panel("Steer");
        var control = new GameObject("Player").AddComponent<PlayerControl>();

        m.UpdateControls(control);

        Assert.Equal(after, PlayerPrefs.GetString(MobileControlManager.ControlTypeKey, ""));
        Assert.Equal(steer, control.mobileSteerType);
        Assert.Equal((touch, tilt, wheel), (m.touchPanel.activeSelf, m.tiltPanel.activeSelf, m.SteerPanel.activeSelf));
        Assert.Same(control, m.playerControl);
    }
}
