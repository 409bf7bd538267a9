using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>Everything the builder made for one track, for the level setup and for tests.</summary>
public sealed class BuiltTrack
{
    public TrackData data = null!;
    public CentreLine line = null!;
    public GameObject root = null!;

    /// <summary>Parent of the route's waypoint nodes, in driving order from the finish line.</summary>
    public GameObject routeParent = null!;
    /// <summary>Parent of the grid slots, pole position first.</summary>
    public GameObject spawnParent = null!;
    /// <summary>Parent of every checkpoint and speed trap.</summary>
    public GameObject checkpointParent = null!;
    public GameObject speedTrapGroup = null!;
    public GameObject timeCheckpointGroup = null!;
    public GameObject cinematicParent = null!;
    public GameObject timeTrialStart = null!;
    public GameObject finishLine = null!;
    public GameObject brakeZoneParent = null!;
    public GameObject nitroParent = null!;
    public GameObject? barrierParent;

    public readonly List<GameObject> nodes = new();
    public readonly List<GameObject> slots = new();
    public readonly List<GameObject> speedTraps = new();
    public readonly List<GameObject> timeCheckpoints = new();
    public readonly List<float> timeCheckpointSeconds = new();
    public readonly List<float> speedTrapDistances = new();
    public readonly List<float> timeCheckpointDistances = new();
    public readonly List<Brakezone> brakeZones = new();
    public readonly List<GameObject> nitroTriggers = new();
    public readonly List<GameObject> cameraPoints = new();
    /// <summary>Three views of the grid: in front looking back, beside it, high behind it.</summary>
    public readonly List<GameObject> gridCameraPoints = new();

    public int miniMapSize = 1000;
    public Vector3 miniCamPos = new(241, 115, -372);

    /// <summary>Seconds on the clock at the start of a checkpoint race: enough to reach the first checkpoint.</summary>
    public float initialCheckpointTime = 20f;

    public Mesh? roadMesh, roadColliderMesh, terrainMesh, barrierMesh, propMesh;
    public bool meshesBuilt;
    /// <summary>The worker threads' mesh data the meshes came from; the art pass takes its pictures from them too.</summary>
    public TrackMeshJobs? meshJobs;

    /// <summary>Distance of a grid slot (1-based) behind the line.</summary>
    public float SlotDistance(int slot) => TrackBuilder.FirstSlotBehind + TrackBuilder.SlotStep * (slot - 1);
}
