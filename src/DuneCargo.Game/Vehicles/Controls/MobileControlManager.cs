using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Controls;

/// <summary>
/// Shows the on-screen control panel chosen in the settings (touch buttons, tilt or the steering wheel) and wires
/// the on-screen buttons to the player's driver, the chase camera and the pause menu. Everything it shows sits
/// under <see cref="controlsRoot"/>, which stays hidden unless the player's driver asks for the mobile scheme,
/// so keyboard and controller players never see it.
/// </summary>
public class MobileControlManager : Behaviour
{
    public static MobileControlManager? instance;

    public PlayerControl? playerControl;
    public GameObject? touchPanel, tiltPanel, SteerPanel;
    /// <summary>Parent of the three panels and the shared buttons (pedals, respawn, camera).</summary>
    public GameObject? controlsRoot;

    public const string ControlTypeKey = Core.SaveKeys.MobileControlType;
    /// <summary>"True" when a desktop player races with the on-screen controls instead of keys or a controller.</summary>
    public const string OnScreenControlsKey = Core.SaveKeys.OnScreenControls;

    public static bool OnScreenControlsChosen => PlayerPrefs.GetString(OnScreenControlsKey, "") == "True";

    /// <summary>
    /// Chooses the controls for the next race: "Touch", "Tilt" or "Steer" turn the on-screen controls on with that
    /// steering; null or "Keyboard" turns them off.
    /// </summary>
    public static void ChooseOnScreenControls(string? type)
    {
        bool on = type is "Touch" or "Tilt" or "Steer";
        PlayerPrefs.SetString(OnScreenControlsKey, on ? "True" : "False");
        if (on) PlayerPrefs.SetString(ControlTypeKey, type!);
    }

    [NonSerialized] bool chosen;

    protected override void Awake()
    {
        instance = this;
        if (!PlayerPrefs.HasKey(ControlTypeKey)) PlayerPrefs.SetString(ControlTypeKey, "Tilt");
    }

    protected override void Start() => chosen = OnScreenControlsChosen;

    // The player's own choice of on-screen controls wins over a scene that set its driver to the desktop scheme.
    protected override void Update()
    {
        if (!chosen || playerControl != null) return;
        var player = GameObject.FindGameObjectWithTag("Player");
        var control = player != null ? player.GetComponent<PlayerControl>() : null;
        if (control == null) return;
        if (control.inputType == InputTypes.Desktop) control.inputType = InputTypes.Mobile;
        UpdateControls(control);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the stored scheme's panel for <paramref name="control"/>, sets its steering and wires the buttons.</summary>
    public void UpdateControls(PlayerControl control)
    {
        if (controlsRoot != null) controlsRoot.SetActive(true);
        switch (PlayerPrefs.GetString(ControlTypeKey, ""))
        {
            case "Touch":
                ShowPanels(touch: true, tilt: false, wheel: false);
                control.mobileSteerType = MobileSteerType.TouchSteer;
                break;
            case "Tilt":
                ShowPanels(touch: false, tilt: true, wheel: false);
                control.mobileSteerType = MobileSteerType.TiltToSteer;
                break;
            case "Steer":
                ShowPanels(touch: false, tilt: false, wheel: true);
                control.mobileSteerType = MobileSteerType.SteerToSteer;
                break;
        }
        playerControl = control;
        SetMobileUiButtons();
    }

    void ShowPanels(bool touch, bool tilt, bool wheel)
    {
        if (touchPanel != null) touchPanel.SetActive(touch);
        if (tiltPanel != null) tiltPanel.SetActive(tilt);
        if (SteerPanel != null) SteerPanel.SetActive(wheel);
    }

    /// <summary>
    /// Wires every shown on-screen button below the manager. "Shown" is judged below the manager only: the race
    /// screen may still be hidden on the grid when the player's driver starts, and its buttons must be wired then.
    /// </summary>
    public void SetMobileUiButtons()
    {
        var im = InputManager.instance;
        if (!im) return;
        var m = im!.mobileInput;
        foreach (var b in GetComponentsInChildren<UIButton>(includeInactive: true))
        {
            if (!ShownBelowManager(b.transform)) continue;
            switch (b.buttonAction)
            {
                case ButtonAction.Accelerate: m.accelerate = b; break;
                case ButtonAction.Brake: m.brake = b; break;
                case ButtonAction.Handbrake: m.handBrake = b; break;
                case ButtonAction.SteerLeft: m.steerLeft = b; break;
                case ButtonAction.SteerRight: m.steerRight = b; break;
                case ButtonAction.Nitro: m.nitro = b; break;
                case ButtonAction.Respawn:
                {
                    var player = playerControl;
                    Click(b).AddListener(() => { if (player) player!.Respawn(); });
                    break;
                }
                case ButtonAction.SwitchCamera:
                    if (PlayerCamera.mee is { } chase && chase)
                        Click(b).AddListener(() => { if (chase) chase.SwitchCameras(); });
                    break;
                case ButtonAction.Pause:
                    if (RaceUI.instance) Click(b).AddListener(() => { if (RaceUI.instance) RaceUI.instance!.PauseResume(); });
                    break;
            }
        }
    }

    bool ShownBelowManager(Transform t)
    {
        for (var p = t; p != null && p != transform; p = p.parent)
            if (!p.gameObject.activeSelf) return false;
        return true;
    }

    static Button.ButtonClickedEvent Click(UIButton b) =>
        (b.GetComponent<Button>() ?? b.gameObject.AddComponent<Button>()).onClick;
}

/// <summary>The tilt panel's gauge: a marker that follows the steering the tilt gives.</summary>
public class TiltIndicator : Behaviour
{
    public RectTransform? marker;
    /// <summary>Marker travel either way from the middle, reference units.</summary>
    public float halfTravel = 110f;

    protected override void Update()
    {
        if (marker == null) return;
        float x = Math.Clamp(Input.acceleration.X, -1f, 1f);
        marker.anchoredPosition = new System.Numerics.Vector2(x * halfTravel, marker.anchoredPosition.Y);
    }
}
