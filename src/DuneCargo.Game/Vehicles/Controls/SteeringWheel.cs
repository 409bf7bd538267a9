using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Controls;

/// <summary>
/// The on-screen steering wheel: turned by dragging round its centre, up to <see cref="maximumSteeringAngle"/>
/// either way, and spinning back to centre when let go.
/// </summary>
public class SteeringWheel : Behaviour
{
    public static SteeringWheel? mee;

    /// <summary>The wheel picture; it takes the pointer and is the part that turns.</summary>
    public Graphic? UI_Element;
    public RectTransform? rectT;
    /// <summary>The picture's centre in screen pixels.</summary>
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    /// <summary>Degrees per second back towards centre after release.</summary>
    public float wheelReleasedSpeed = 200f;
    /// <summary>Positive is clockwise, to the right.</summary>
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;
    /// <summary>Steering output, -1..1.</summary>
    public float SteerAngleVal;

    /// <summary>Pointer moves this close to the centre give no usable angle.</summary>
    public const float DeadZonePixels = 20f;

    protected override void Awake() => mee = this;

    protected override void OnDestroy()
    {
        if (mee == this) mee = null;
    }

    protected override void Start()
    {
        if (UI_Element == null) return;
        rectT = UI_Element.rectTransform;
        var relay = UI_Element.GetComponent<WheelPointerRelay>() ?? UI_Element.gameObject.AddComponent<WheelPointerRelay>();
        relay.wheel = this;
        centerPoint = ScreenCentre();
    }

    Vector2 ScreenCentre()
    {
        if (rectT == null) return centerPoint;
        Span<Vector2> c = stackalloc Vector2[4];
        rectT.GetScreenCorners(c);
        return (c[0] + c[1] + c[2] + c[3]) * 0.25f;
    }

    /// <summary>Unsigned angle in degrees (0..180) between the screen's up and the line from the centre to the pointer.</summary>
    float PointerAngle(Vector2 position)
    {
        var d = position - centerPoint;
        float len = d.Length();
        if (len < 1e-4f) return 0f;
        return MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public void PressDown(Vector2 position)
    {
        // Taken again on every press: the window may have been resized since the race started.
        centerPoint = ScreenCentre();
        wheelBeingHeld = true;
        wheelPrevAngle = PointerAngle(position);
    }

    public void Dragged(Vector2 position)
    {
        float a = PointerAngle(position);
        if (Vector2.Distance(position, centerPoint) > DeadZonePixels)
        {
            float delta = a - wheelPrevAngle;
            wheelAngle += position.X > centerPoint.X ? delta : -delta;
            wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        }
        wheelPrevAngle = a;
    }

    public void Released(Vector2 position)
    {
        Dragged(position);
        wheelBeingHeld = false;
    }

    public float GetClampedValue() => maximumSteeringAngle != 0f ? wheelAngle / maximumSteeringAngle : 0f;

    public float GetAngle() => wheelAngle;

    protected override void Update()
    {
        SteerAngleVal = GetClampedValue();
        if (!wheelBeingHeld && !Mathf.Approximately(wheelAngle, 0f))
        {
            float step = wheelReleasedSpeed * Time.deltaTime;
            wheelAngle = step > MathF.Abs(wheelAngle) ? 0f : wheelAngle - MathF.Sign(wheelAngle) * step;
        }
        if (rectT != null)
            rectT.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -wheelAngle * Mathf.Deg2Rad);
    }
}

/// <summary>Hands the wheel picture's press, drag and release to its <see cref="SteeringWheel"/>.</summary>
public sealed class WheelPointerRelay : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public SteeringWheel? wheel;

    public void OnPointerDown(PointerEventData eventData) => wheel?.PressDown(eventData.position);

    public void OnDrag(PointerEventData eventData) => wheel?.Dragged(eventData.position);

    public void OnPointerUp(PointerEventData eventData) => wheel?.Released(eventData.position);
}
