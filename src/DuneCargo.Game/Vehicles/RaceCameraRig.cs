using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>Builds the race's cameras (grid, chase and mounted views, cinematic, mini-map) under one manager.</summary>
public static class RaceCameraRig
{
    public const int MinimapTextureSize = 256;
    /// <summary>Half the height of ground the mini-map shows around the player, metres.</summary>
    public const float MinimapHalfSize = 120f;

    public static readonly Color MinimapBackground = new(0.76f, 0.64f, 0.45f, 1f);

    public static CameraManager Build(Transform? parent, BuiltTrack? track)
    {
        var go = new GameObject("Cameras");
        if (parent != null) go.transform.SetParent(parent, false);
        // Built inactive so the manager wakes with its cameras already assigned.
        go.SetActive(false);

        int minimapLayer = LayerMask.NameToLayer("Minimap");
        int worldMask = minimapLayer >= 0 ? LayerMask.Everything & ~(1 << minimapLayer) : LayerMask.Everything;

        // Starting grid: in front looking back, beside the grid, high behind it.
        var grid = new Camera?[3];
        for (int i = 0; i < 3; i++)
        {
            Vector3 p; Quaternion r;
            if (track != null && i < track.gridCameraPoints.Count)
            {
                var t = track.gridCameraPoints[i].transform;
                p = t.position; r = t.rotation;
            }
            else
            {
                p = new Vector3(0f, 4f + 4f * i, -12f - 10f * i);
                r = Mathf.LookRotation(-p, Vector3.UnitY);
            }
            var c = NewCamera(go, "StartingGridCamera" + (i + 1), worldMask, 50f);
            c.transform.SetPositionAndRotation(p, r);
            c.enabled = i == 0;
            grid[i] = c;
        }

        var chase = NewCamera(go, "PlayerCamera", worldMask, 60f);
        chase.farClipPlane = 2000f;
        var pc = chase.gameObject.AddComponent<PlayerCamera>();
        pc.fitToVehicle = true;
        pc.addMountsToVehicle = true;
        pc.keepAboveGround = true;
        chase.enabled = false;

        var cine = NewCamera(go, "CinematicCamera", worldMask, 45f);
        cine.farClipPlane = 2000f;
        var cc = cine.gameObject.AddComponent<CinematicCamera>();
        cc.CameraPositionsParent = track?.cinematicParent;
        cine.enabled = false;

        float mapHeight = track != null ? MathF.Max(100f, track.miniCamPos.Y) : 100f;
        // The map needs the ground, the road, the trucks (also while they pass through others) and their map markers; props and scenery would only cost
        // a second full drawing of the scene.
        var mini = NewCamera(go, "MinimapCamera", LayerMask.GetMask("Ground", "Water", VehicleBuilder.VehicleLayer, "IgnoreCollision", "Minimap"), 60f);
        mini.orthographic = true;
        mini.orthographicSize = track != null ? MathF.Min(MinimapHalfSize, MathF.Max(20f, track.miniMapSize)) : MinimapHalfSize;
        mini.nearClipPlane = 1f;
        mini.farClipPlane = mapHeight + 600f;
        mini.clearFlags = CameraClearFlags.SolidColor;
        mini.backgroundColor = MinimapBackground;
        mini.allowFog = false;
        mini.depth = -10f;
        var texture = new RenderTexture(MinimapTextureSize, MinimapTextureSize) { name = "Minimap" };
        mini.targetTexture = texture;
        mini.transform.SetPositionAndRotation(track != null ? track.miniCamPos : new Vector3(0f, mapHeight, 0f), Mathf.Euler(90f, 0f, 0f));
        var follow = mini.gameObject.AddComponent<MinimapFollowTarget>();
        follow.height = mapHeight;
        follow.followPosition = true;
        follow.followRotation = true;

        var manager = go.AddComponent<CameraManager>();
        manager.startingGridCamera = grid[0];
        manager.StartingGridCamera2 = grid[1];
        manager.StartingGridCamera3 = grid[2];
        manager.playerCamera = chase;
        manager.cinematicCamera = cine;
        manager.minimapCamera = mini;
        manager.minimapTexture = texture;
        go.AddComponent<StartingGridCameraCycle>();
        var framing = go.AddComponent<Vehicles.Cameras.StartingGridFraming>();
        if (track != null) framing.roadHalfWidth = track.data.width * 0.5f;

        go.SetActive(true);
        return manager;
    }

    static Camera NewCamera(GameObject parent, string name, int mask, float fov)
    {
        var go = new GameObject(name, parent.transform);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        c.cullingMask = mask;
        c.nearClipPlane = 0.3f;
        c.farClipPlane = 1500f;
        return c;
    }
}

/// <summary>While the grid is shown, cuts from the first grid view to the second and then the third.</summary>
public class StartingGridCameraCycle : Behaviour
{
    /// <summary>Seconds each grid view holds before the next.</summary>
    public float interval = 4f;

    [NonSerialized] float shownFor;
    [NonSerialized] int step;

    protected override void Update()
    {
        var cm = GetComponent<CameraManager>();
        if (cm == null || cm.activeView != CameraManager.View.StartingGrid)
        {
            shownFor = 0f;
            step = 0;
            return;
        }
        shownFor += Time.deltaTime;
        if (step == 0 && shownFor >= interval) { cm.ActivateSecondStartingGridCamera(); step = 1; }
        else if (step == 1 && shownFor >= 2f * interval) { cm.ActivateThirdStartingGridCamera(); step = 2; }
    }
}
