using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>
/// The replay camera: stands at whichever of the track's camera points is nearest the player, watches the truck go
/// by and zooms in on it as it comes close.
/// </summary>
public class CinematicCamera : Behaviour
{
    public Transform? target;
    public GameObject? CameraPositionsParent;
    public List<Transform> cameraPositions = new();
    public string NowInindex = "";
    public Transform? closestPosition;

    [NonSerialized] Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void Start()
    {
        if (CameraPositionsParent != null)
        {
            var current = CurrentTrackCameraParent();
            if (current != null) CameraPositionsParent = current;
        }
        CollectPoints();
    }

    /// <summary>Every active node below the camera-point parent (not the parent itself), in hierarchy order.</summary>
    public void CollectPoints()
    {
        cameraPositions.Clear();
        if (CameraPositionsParent == null) return;
        var root = CameraPositionsParent.transform;
        foreach (var t in CameraPositionsParent.GetComponentsInChildren<Transform>())
            if (t != root) cameraPositions.Add(t);
    }

    /// <summary>The camera points of the track being raced, from the level set-up.</summary>
    static GameObject? CurrentTrackCameraParent()
    {
        var lm = Levelmanager.mee;
        if (lm == null || lm.AllMyTracks.Length == 0) return null;
        int n = MenuManager.CurrentLevel;
        var track = n >= 1 && n <= lm.AllMyTracks.Length && lm.AllMyTracks[n - 1] != null ? lm.AllMyTracks[n - 1] : lm.AllMyTracks[0];
        return track != null ? track.CinematicCamParent : null;
    }

    protected override void Update()
    {
        if (!CameraTargets.Alive(target)) target = CameraTargets.FindPlayer();
    }

    protected override void LateUpdate()
    {
        if (!CameraTargets.Alive(target) || cameraPositions.Count == 0) return;
        CameraTargets.Pose(target, target.GetComponent<Rigidbody>(), out var targetPos, out _);

        var closest = Closest(cameraPositions, targetPos);
        if (closest == null) return;
        closestPosition = closest;
        NowInindex = closest.name;
        var at = closest.position;
        transform.SetPositionAndRotation(at, Mathf.LookRotation(targetPos - at, Vector3.UnitY));

        if (cam != null)
        {
            float d = Vector3.Distance(at, targetPos);
            float wanted = Mathf.Lerp(60f, 30f, d > 0f ? 30f / d : 1f);
            cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, wanted, Time.unscaledDeltaTime);
        }
    }

    /// <summary>The point nearest <paramref name="to"/>; the first of equally near points wins.</summary>
    public static Transform? Closest(List<Transform> points, Vector3 to)
    {
        Transform? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var p in points)
        {
            if (!CameraTargets.Alive(p) || !p.gameObject.activeInHierarchy) continue;
            float sq = Vector3.DistanceSquared(p.position, to);
            if (sq < bestSq) { bestSq = sq; best = p; }
        }
        return best;
    }
}
