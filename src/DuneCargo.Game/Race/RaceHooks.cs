using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Connects the vehicles to the race through <see cref="VehicleHooks"/>. Installed by the race manager and by every
/// racer record when they are created; each hook asks the live singletons, so installing twice is harmless and a
/// scene without a race manager simply answers "no".
/// </summary>
public static class RaceHooks
{
    public static void Install()
    {
        VehicleHooks.HasRaceManager = HasRaceManager;
        VehicleHooks.IsDriftRace = IsDriftRace;
        VehicleHooks.IsReplayPlaying = IsReplayPlaying;
        VehicleHooks.IsGhostPlayback = IsGhostPlayback;
        VehicleHooks.IsRacer = IsRacer;
        Physics.IsRacer = IsRacer;
    }

    static bool HasRaceManager() => RaceManager.instance;

    static bool IsDriftRace()
    {
        var rm = RaceManager.instance;
        return rm && rm!.Rules.DriftHandling;
    }

    static bool IsReplayPlaying()
    {
        var replay = ReplayManager.instance;
        return replay && replay!.replayState == ReplayState.Playing;
    }

    static bool IsGhostPlayback(GameObject vehicle)
    {
        var ghost = vehicle != null ? vehicle.GetComponent<GhostVehicle>() : null;
        return ghost != null && ghost.play;
    }

    static bool IsRacer(GameObject root) => root != null && root.GetComponent<Statistics>() != null;
}
