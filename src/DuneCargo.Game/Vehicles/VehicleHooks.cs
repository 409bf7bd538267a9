using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles;

/// <summary>
/// What a vehicle's drift scorer exposes to the car controller. A component that keeps <c>drifting</c> as a plain
/// field can still take part with an explicit implementation:
/// <code>bool IDriftScorer.drifting { get => drifting; set => drifting = value; }</code>
/// </summary>
public interface IDriftScorer
{
    bool drifting { get; set; }
}

/// <summary>
/// The few places where the vehicles reach into the race manager, the HUD, the sound manager and the racer
/// records. Those subsystems set the hooks when their singletons come up (and clear them when they go), so the
/// vehicles never depend on them at compile time. Every hook is optional: a null hook means "that subsystem is not
/// in this scene", and the vehicle skips the call exactly as it would skip a missing singleton.
/// Hooks are read when needed, never cached, so a scene that replaces its singletons just sets them again.
/// <see cref="Reset"/> clears them all (tests, scene teardown).
/// </summary>
public static class VehicleHooks
{
    // ---- race manager ----

    /// <summary>A race manager exists in the scene. The controller then starts not controllable: the race start
    /// enables it. Wire to <c>() =&gt; RaceManager.instance != null</c>.</summary>
    public static Func<bool>? HasRaceManager;

    /// <summary>A race manager exists and its race type is Drift: the controller drops its steer helper and traction
    /// and drives the rear wheels. Read once at the controller's start-up.</summary>
    public static Func<bool>? IsDriftRace;

    /// <summary>A replay is being played back; the player's nitro then shows no air-stream effect.</summary>
    public static Func<bool>? IsReplayPlaying;

    /// <summary>The given vehicle is a ghost that is playing back; it shows no air-stream effect either.</summary>
    public static Func<GameObject, bool>? IsGhostPlayback;

    // ---- racers ----

    /// <summary>The given top-level object is a racer (carries racer statistics). Used by the slipstream probe.
    /// When null, <see cref="Physics.IsRacer"/> is asked instead; when both are null nothing counts as a racer.</summary>
    public static Func<GameObject, bool>? IsRacer;

    /// <summary>Finds the drift scorer of a vehicle (its root object). When null, the controller looks for a component
    /// implementing <see cref="IDriftScorer"/> on the vehicle or its children.</summary>
    public static Func<GameObject, IDriftScorer?>? FindDriftScorer;

    // ---- HUD ----

    /// <summary>Sets the HUD's ZeroNitro flag to true; called every physics step while nitro burns (any vehicle).</summary>
    public static Action? SetZeroNitro;

    /// <summary>Sets the HUD motion-blur amount; called with 0.55 while the player's nitro burns.</summary>
    public static Action<float>? SetMotionBlur;

    /// <summary>Shows the HUD air-stream effect object; called while the player's nitro burns outside replays.</summary>
    public static Action? ShowAirStream;

    // ---- sound manager ----

    /// <summary>Plays a one-shot clip at a world position with a volume (0..1) and a minimum distance.
    /// Wire to <c>SoundManager.PlayClip</c>. Crash sounds go through it.</summary>
    public static Action<AudioClip, Vector3, float, float>? PlayClip;

    /// <summary>Clears every hook.</summary>
    public static void Reset()
    {
        HasRaceManager = null;
        IsDriftRace = null;
        IsReplayPlaying = null;
        IsGhostPlayback = null;
        IsRacer = null;
        FindDriftScorer = null;
        SetZeroNitro = null;
        SetMotionBlur = null;
        ShowAirStream = null;
        PlayClip = null;
    }

    internal static bool Ask(Func<bool>? hook) => hook != null && hook();

    internal static bool IsRacerObject(GameObject root)
    {
        if (IsRacer != null) return IsRacer(root);
        return Physics.IsRacer != null && Physics.IsRacer(root);
    }
}
