using DuneCargo.Engine;

namespace DuneCargo.Game.UiEffects;

/// <summary>
/// On the player's truck: a hard crash shakes the chase camera, harder the harder the hit. Puts the shake on the
/// chase camera when the race starts.
/// </summary>
public class CrashShake : Behaviour
{
    /// <summary>Impacts below this relative speed (m/s) are knocks, not crashes.</summary>
    public float hardCrashSpeed = 12f;

    /// <summary>The relative speed (m/s) that gives the full shake.</summary>
    public float fullShakeSpeed = 35f;

    public float shakeSeconds = 0.35f;

    /// <summary>The camera's largest offset (metres), at <see cref="fullShakeSpeed"/> and above.</summary>
    public float maxAmount = 0.35f;

    protected override void Start()
    {
        var cam = PlayerCamera.mee;
        if (cam == null || cam.GetComponent<S_CameraShake>() != null) return;
        cam.gameObject.AddComponent<S_CameraShake>().ridesOnMover = true;
    }

    protected override void OnCollisionEnter(Collision collision) => OnImpact(collision.relativeVelocity.Length());

    /// <summary>Shakes for an impact of this relative speed; nothing while the race is paused or for a knock.</summary>
    public void OnImpact(float relativeSpeed)
    {
        if (Time.timeScale <= 0f || !(relativeSpeed >= hardCrashSpeed)) return;
        if (!CompareTag("Player")) return;
        float strength = Mathf.Clamp01((relativeSpeed - hardCrashSpeed) / MathF.Max(1e-3f, fullShakeSpeed - hardCrashSpeed));
        // Even the lightest hard crash is felt; the strongest is capped.
        S_CameraShake.Shake(shakeSeconds, maxAmount * (0.25f + 0.75f * strength));
    }
}
