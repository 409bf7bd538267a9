using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// A bright arrow with "YOU" hovering over the player's truck: on the grid and in the first seconds of the
/// race, and again whenever other trucks crowd round it, so the player can always tell which truck is theirs.
/// </summary>
public class PlayerMarker : Behaviour
{
    /// <summary>Seconds after "GO!" the marker stays up.</summary>
    public float startSeconds = 6f;
    /// <summary>A pack: at least <see cref="packSize"/> other racers within this many metres.</summary>
    public float packRadius = 20f;
    public int packSize = 2;
    /// <summary>Height of the arrow above the truck's origin, metres.</summary>
    public float height = 4.3f;

    [NonSerialized] float racingFor;

    /// <summary>Whether the marker shows this frame.</summary>
    public bool Showing { get; private set; }

    protected override void LateUpdate()
    {
        var rm = RaceManager.instance;
        var player = rm ? rm!.mainplayer : null;
        bool racing = rm && rm!._raceState is RaceState.StartingGrid or RaceState.Racing;
        if (rm && rm!.raceStarted) racingFor += Time.deltaTime;
        Showing = player != null && racing && (racingFor < startSeconds || InPack(player));
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(Showing);
        if (!Showing) return;
        // A gentle bob catches the eye.
        float bob = 0.25f * MathF.Sin(Time.unscaledTime * 4f);
        transform.position = player!.transform.position + new Vector3(0f, height + bob, 0f);
    }

    // The standings' list of racers: walked every frame without allocating.
    bool InPack(GameObject player)
    {
        var ranks = RankManager.instance;
        if (!ranks) return false;
        int near = 0;
        var p = player.transform.position;
        var racers = ranks!.racerStats;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            if (r == null || r.gameObject == player) continue;
            var stats = r.GetComponent<Statistics>();
            if (stats == null || stats.knockedOut) continue;
            if (Vector3.DistanceSquared(r.transform.position, p) <= packRadius * packRadius && ++near >= packSize) return true;
        }
        return false;
    }
}
