using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.UiEffects;

/// <summary>
/// Shakes the camera it sits on: every frame of the shake the camera stands at its rest point plus a random point
/// inside a ball of the shake's size, and it returns to rest when the shake ends. A new shake replaces a running one.
/// </summary>
/// <remarks>
/// A camera that stands still rests at <see cref="_originalPos"/>, its local position when the component was made.
/// A camera that a follow script moves every frame (the race's chase camera) sets <see cref="ridesOnMover"/>: its
/// rest point is then wherever its mover put it this frame, and the shake's offset is taken off again before the
/// mover's next turn so the follow never sees it. Paused (time scale 0), the camera stays at rest.
/// </remarks>
public class S_CameraShake : Behaviour
{
    public static S_CameraShake? _instance;

    public Vector3 _originalPos;

    /// <summary>Another component moves this camera every frame in its late update (added before this one).</summary>
    public bool ridesOnMover;

    double endsAt;
    float amount;
    bool shaking;
    Vector3 applied;

    protected override void Awake()
    {
        _originalPos = transform.localPosition;
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Shakes the registered camera for <paramref name="duration"/> seconds by up to <paramref name="amount"/> units.</summary>
    public static void Shake(float duration, float amount)
    {
        var s = _instance;
        if (EngineObject.IsNull(s)) return;
        s!.Begin(duration, amount);
    }

    public bool IsShaking => shaking;

    /// <summary>How far the shake has the camera from its rest point this frame.</summary>
    public Vector3 Offset => applied;

    void Begin(float duration, float size)
    {
        StopShake();
        if (!(duration > 0f) || !float.IsFinite(duration)) return;
        amount = float.IsFinite(size) ? MathF.Abs(size) : 0f;
        endsAt = Time.timeAsDouble + duration;
        shaking = true;
        Jolt();
    }

    void StopShake()
    {
        shaking = false;
        Settle();
    }

    // Before the mover's turn: the mover finds the camera where it left it.
    protected override void Update()
    {
        if (ridesOnMover) TakeOffset();
    }

    protected override void LateUpdate()
    {
        if (!shaking) return;
        if (Time.timeAsDouble >= endsAt) { StopShake(); return; }
        Jolt();
    }

    protected override void OnDisable() => StopShake();

    void Jolt()
    {
        TakeOffset();
        if (Time.timeScale <= 0f) { Settle(); return; }
        applied = GameRandom.insideUnitSphere * amount;
        if (ridesOnMover) transform.localPosition += applied;
        else transform.localPosition = _originalPos + applied;
    }

    void Settle()
    {
        TakeOffset();
        if (!ridesOnMover) transform.localPosition = _originalPos;
    }

    void TakeOffset()
    {
        if (applied == Vector3.Zero) return;
        if (ridesOnMover) transform.localPosition -= applied;
        applied = Vector3.Zero;
    }
}
