using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>
/// Switches the race between its cameras (starting grid with two alternates, the chase camera, the replay camera)
/// and keeps the scene's single audio listener on whichever one is showing. The mini-map camera runs on its own.
/// </summary>
public class CameraManager : Behaviour
{
    public static CameraManager? instance;

    public const string AudioListenerName = "AudioListener";

    public enum View { None, StartingGrid, Player, Cinematic }

    /// <summary>The view last asked for.</summary>
    public View activeView = View.None;

    public List<Camera> cameraList = new();
    public AudioListener? audioListener;
    public Camera? startingGridCamera;
    public Camera? playerCamera;
    public Camera? cinematicCamera;
    public Camera? minimapCamera;
    public Camera? StartingGridCamera2;
    public Camera? StartingGridCamera3;

    /// <summary>What the mini-map camera draws into; the HUD's mini-map panel shows it.</summary>
    public RenderTexture? minimapTexture;

    /// <summary>The mini-map picture of the scene's camera manager, or null when there is none.</summary>
    public static RenderTexture? MinimapTexture => instance != null ? instance.minimapTexture : null;

    protected override void Awake()
    {
        instance = this;

        var listenerObject = new GameObject(AudioListenerName);
        audioListener = listenerObject.AddComponent<AudioListener>();
        foreach (var other in FindObjectsOfType<AudioListener>(true))
            if (other != audioListener) Destroy(other);

        // The alternates are listed too, so that switching to the chase camera never leaves one of them drawing.
        foreach (var c in new[] { startingGridCamera, playerCamera, cinematicCamera, StartingGridCamera2, StartingGridCamera3 })
            if (c != null && !cameraList.Contains(c)) cameraList.Add(c);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => ShowMinimapInHud();

    protected override void LateUpdate()
    {
        // The HUD may come up after the cameras; hand it the picture once it is there.
        if (!minimapShown) ShowMinimapInHud();
    }

    [NonSerialized] bool minimapShown;

    /// <summary>Puts the mini-map camera's picture into the HUD's mini-map image (unless the HUD has its own).</summary>
    void ShowMinimapInHud()
    {
        if (minimapTexture == null) { minimapShown = true; return; }
        var ui = RaceUI.instance;
        if (ui == null || ui.miniMap == null) return;
        ui.miniMap.texture ??= minimapTexture;
        minimapShown = true;
    }

    public void ActivateStartingGridCamera()
    {
        activeView = View.StartingGrid;
        Activate(startingGridCamera);
    }

    public void ActivatePlayerCamera()
    {
        activeView = View.Player;
        Activate(playerCamera);
    }

    public void ActivateCinematicCamera()
    {
        activeView = View.Cinematic;
        Activate(cinematicCamera);
    }

    void Activate(Camera? chosen)
    {
        if (chosen != null) chosen.enabled = true;
        foreach (var c in cameraList)
            if (c != null && c != chosen) c.enabled = false;
        if (chosen != null) SetAudioListerParent(chosen.transform);
    }

    public void ActivateSecondStartingGridCamera()
    {
        if (startingGridCamera != null) startingGridCamera.enabled = false;
        if (StartingGridCamera2 != null) StartingGridCamera2.enabled = true;
    }

    public void ActivateThirdStartingGridCamera()
    {
        if (StartingGridCamera2 != null) StartingGridCamera2.enabled = false;
        if (StartingGridCamera3 != null) StartingGridCamera3.enabled = true;
    }

    /// <summary>The replay panel's camera button: replay camera, then the chase camera and its mounted views.</summary>
    public void SwicthBetweenReplayCameras()
    {
        if (cinematicCamera != null && cinematicCamera.enabled)
        {
            ActivatePlayerCamera();
            return;
        }
        if (playerCamera != null && playerCamera.enabled)
        {
            var pc = playerCamera.GetComponent<PlayerCamera>();
            if (pc != null) pc.SwitchCameras();
        }
    }

    public void SetAudioListerParent(Transform t)
    {
        if (audioListener == null) return;
        var lt = audioListener.transform;
        lt.SetParent(t, false);
        lt.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }

    /// <summary>The camera drawing the race right now (grid, chase or replay), or null.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            foreach (var c in cameraList)
                if (c != null && c.isActiveAndEnabled) return c;
            return null;
        }
    }
}
