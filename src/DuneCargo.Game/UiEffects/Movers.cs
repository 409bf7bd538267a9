using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.UiEffects;

/// <summary>Turns a show piece (a coin, the chest) about its own vertical axis.</summary>
public class RotateScript : Behaviour
{
    public const float DegreesPerSecond = 50f;

    protected override void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>Spins a show truck's wheel about its own axle (its right axis).</summary>
public class RotateWheels : Behaviour
{
    public const float DegreesPerSecond = 1300f;

    protected override void Update() => transform.Rotate(DegreesPerSecond * Time.deltaTime, 0f, 0f);
}

/// <summary>Scrolls the main texture of the object's material: sideways with <see cref="_XOffset"/>, else upwards.</summary>
public class MaterialOffset : Behaviour
{
    /// <summary>Texture widths per second.</summary>
    public float scrollSpeed = 0.5f;
    public bool _XOffset;
    /// <summary>Kept for content that sets it; the direction is chosen by <see cref="_XOffset"/> alone.</summary>
    public bool _yOffset;
    public Renderer? rend;

    protected override void Start()
    {
        rend ??= GetComponent<Renderer>();
        if (rend == null) Log.Warning("MaterialOffset:: no renderer on " + gameObject.name);
    }

    protected override void Update()
    {
        var m = rend?.material;
        if (m == null) return;
        // From the time since the game started, so the pattern does not jump back when a scene loads; kept in one
        // repeat of the texture so the offset keeps its precision on a long run.
        float t = (float)(Time.timeAsDouble * scrollSpeed % 1.0);
        m.mainTextureOffset = _XOffset ? new Vector2(t, 0f) : new Vector2(0f, t);
    }
}

/// <summary>Has no behaviour; kept so content that names it still builds.</summary>
public class TweenRotate : Behaviour
{
}
