using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>Builds the race's cameras (grid, chase and mounted views, cinematic, mini-map) under one manager.</summary>
public static class RaceCameraRig
{
    public const int MinimapTextureSize = 384;
    /// <summary>Half the height of ground the mini-map shows around the player, metres: the next bends fit in.</summary>
    public const float MinimapHalfSize = 220f;
    /// <summary>Layouts whose whole map fits in this half size are shown whole, north up, instead of following.</summary>
    public const float WholeLayoutUpTo = 300f;
    /// <summary>How far ahead of the player the following map is centred, as a share of its half size.</summary>
    public const float MinimapLookAhead = 0.35f;

    /// <summary>Half the height of ground the race's mini-map shows, metres.</summary>
    public static float MinimapHalfSizeFor(BuiltTrack? track) =>
        track != null && track.miniMapSize <= WholeLayoutUpTo ? MathF.Max(60f, track.miniMapSize) : MinimapHalfSize;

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
        float half = MinimapHalfSizeFor(track);
        bool whole = track != null && track.miniMapSize <= WholeLayoutUpTo;
        // The map draws a bold ribbon of the road, the trucks and their pointers over a plain sand colour: the
        // real ground from 200 m up is a pale sheet with a hair-thin road on it.
        var mini = NewCamera(go, "MinimapCamera", LayerMask.GetMask(VehicleBuilder.VehicleLayer, "IgnoreCollision", "Minimap"), 60f);
        mini.orthographic = true;
        mini.orthographicSize = half;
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
        // A short layout is shown whole and still; a long one follows the player, turned to its heading, with more
        // of the road ahead than behind.
        follow.followPosition = !whole;
        follow.followRotation = !whole;
        follow.lookAhead = whole ? 0f : MinimapLookAhead * half;
        if (track != null) MinimapRoad(go, track, half);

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

    public static readonly Color MinimapRoadColour = new(0.22f, 0.22f, 0.25f, 1f);
    public static readonly Color MinimapRoadEdge = new(0.97f, 0.95f, 0.9f, 1f);

    /// <summary>The road as the mini-map draws it: a dark band with a light edge, some 4 % of the map wide.</summary>
    static void MinimapRoad(GameObject parent, BuiltTrack track, float half)
    {
        float width = MathF.Max(track.data.width, half * 0.07f);
        var layer = Math.Max(0, LayerMask.NameToLayer("Minimap"));
        var road = new GameObject("MinimapRoad", parent.transform) { layer = layer };
        // Flat at the lowest point of the road, whatever its hills: seen straight down it looks the same, and the
        // pointers (which hover over the racers' starting height) are always above it.
        float tolerance = MinimapRibbon.TolerancePixels * 2f * half / MinimapTextureSize;
        var mesh = MinimapRibbon.Build(track.line, width, width * 1.45f, MinimapRoadColour, MinimapRoadEdge, roadLift: 2f, edgeLift: 1f, tolerance);
        MeshRenderer.Attach(road, mesh, new Material("MinimapRoad", Color.white) { unlit = true, ignoreFog = true, doubleSided = true });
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
