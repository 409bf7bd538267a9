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
    /// <summary>
    /// Height of the arrow as a share of the view's height, at any distance: big enough to pick out over a truck at
    /// the back of the grid, small enough behind the truck to leave the road ahead clear (about 23 pixels at 720).
    /// </summary>
    public float screenShare = 0.032f;
    /// <summary>Gap between the roof and the arrow's tip, as a share of the arrow's height.</summary>
    public float clearance = 0.35f;
    /// <summary>
    /// A camera nearer than this is the one behind the player's truck: the marker rides just above its eye line,
    /// in the sky, where it covers neither the truck nor the road in front of it.
    /// </summary>
    public float followRange = 14f;
    /// <summary>A camera this near sits in or on the truck (hood, bumper): the marker would only be in the way.</summary>
    public float insideRange = 3.5f;

    [NonSerialized] float racingFor;
    [NonSerialized] float roof = -1f;
    [NonSerialized] float arrowHeight = -1f;
    [NonSerialized] GameObject? roofOf;

    /// <summary>Whether the marker shows this frame.</summary>
    public bool Showing { get; private set; }

    protected override void LateUpdate()
    {
        var rm = RaceManager.instance;
        var player = rm ? rm!.mainplayer : null;
        bool racing = rm && rm!._raceState is RaceState.StartingGrid or RaceState.Racing;
        if (rm && rm!.raceStarted) racingFor += Time.deltaTime;
        var cam = Camera.main;
        bool wanted = player != null && racing && (racingFor < startSeconds || InPack(player));
        Showing = wanted && Place(player!, cam);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(Showing);
    }

    /// <summary>Sizes the marker to the view and sets it over the truck; false where the view should not show it.</summary>
    bool Place(GameObject player, Camera? cam)
    {
        if (roofOf != player) { roof = RoofHeight(player); roofOf = player; }
        if (arrowHeight < 0f) arrowHeight = GetComponentInChildren<TextMesh>(true)?.lineHeight ?? 0.7f;
        var top = player.transform.position + new Vector3(0f, roof, 0f);
        float scale = 1f;
        float lift = 0f;
        if (cam != null && !cam.orthographic)
        {
            float distance = Vector3.Distance(cam.transform.position, top);
            if (distance < insideRange) return false;
            // World height of one view height at that depth, so the marker keeps its size on screen.
            float depth = MathF.Max(0.1f, cam.WorldToViewportPoint(top).Z);
            float viewHeight = 2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            scale = screenShare * viewHeight / arrowHeight;
            if (distance < followRange)
            {
                // Just above the camera's eye line: the horizon, over the far end of the road.
                float eyeLine = cam.transform.position.Y + depth * 0.05f - top.Y;
                lift = MathF.Max(0f, eyeLine);
            }
        }
        float size = arrowHeight * scale;
        // A gentle bob catches the eye.
        float bob = 0.12f * size * MathF.Sin(Time.unscaledTime * 4f);
        transform.localScale = new Vector3(scale, scale, scale);
        transform.position = top + new Vector3(0f, lift + clearance * size + size * 0.5f + bob, 0f);
        return true;
    }

    /// <summary>The highest point of the truck's cab or load above its origin.</summary>
    static float RoofHeight(GameObject truck)
    {
        var body = truck.GetComponent<VehicleModel>()?.definition?.Body;
        float roof = 0f;
        foreach (var box in new[] { body?.Cab, body?.Cargo })
            if (box != null) roof = MathF.Max(roof, box.Center.Y + box.Size.Y * 0.5f);
        if (body?.RollCage == true) roof += 0.3f;
        return roof > 0f ? roof : 2.2f;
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
