using DuneCargo.Engine;

namespace DuneCargo.Game.Hud;

/// <summary>
/// The speed-blur layer shown while the player's nitro burns. The vehicle sets the amount every physics step of a
/// boost and nobody sets it back, so it eases off by itself once the boost stops being reported.
/// </summary>
public class MotionBlur : Behaviour
{
    /// <summary>Current blur, 0..1.</summary>
    public float amount;
    /// <summary>Seconds a set amount holds before it starts to ease off.</summary>
    public float holdTime = 0.1f;
    /// <summary>Amount lost per second once the hold is over.</summary>
    public float fadeRate = 2f;
    /// <summary>Opacity of the layer at full blur.</summary>
    public float maxAlpha = 0.35f;
    public Image? layer;

    [NonSerialized] float heldFor;

    public void Set(float value)
    {
        amount = Mathf.Clamp01(value);
        heldFor = 0f;
    }

    protected override void Update()
    {
        heldFor += Time.deltaTime;
        if (heldFor > holdTime) amount = Mathf.MoveTowards(amount, 0f, fadeRate * Time.deltaTime);
        if (layer == null) return;
        layer.enabled = amount > 0f;
        layer.color = layer.color.WithAlpha(amount * maxAlpha);
    }
}

/// <summary>The air-stream streaks of a boost; hides itself when the vehicle stops asking for it.</summary>
public class AirStream : Behaviour
{
    public float holdTime = 0.15f;
    [NonSerialized] float heldFor;

    public void Refresh() => heldFor = 0f;

    protected override void Update()
    {
        heldFor += Time.deltaTime;
        if (heldFor > holdTime) gameObject.SetActive(false);
    }
}
