using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.UiEffects;

/// <summary>A pulse: the element's scale runs from (<see cref="_xx"/>, <see cref="_yy"/>) to its own and back, forever by default.</summary>
public class ScaleObj : Behaviour
{
    public float _xx = 0.9f;
    public float _yy = 0.9f;
    public float _time = 1f;
    public float _delay;
    public Ease _easetype = Ease.Linear;
    public Loop _looptype = Loop.PingPong;

    Vector3 own;
    bool begun;
    TweenHandle pulse;

    protected override void Start()
    {
        own = transform.localScale;
        begun = true;
        Pulse();
    }

    // A hidden button keeps its own size; it pulses again when it comes back.
    protected override void OnEnable()
    {
        if (begun) Pulse();
    }

    protected override void OnDisable()
    {
        pulse.Cancel();
        if (begun) transform.localScale = own;
    }

    void Pulse()
    {
        pulse.Cancel();
        var from = new Vector3(_xx, _yy, own.Z);
        transform.localScale = from;
        pulse = Tween.Scale(gameObject, own, _time).SetFrom(from).SetDelay(_delay).SetEase(_easetype).SetLoopType(_looptype);
    }
}
