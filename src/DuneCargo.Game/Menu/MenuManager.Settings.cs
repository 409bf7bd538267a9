using DuneCargo.Engine;
using DuneCargo.Game.Core;
using DuneCargo.Game.Menu;

namespace DuneCargo.Game.Menu;

/// <summary>The settings: each control stores its key as soon as it changes; the race reads the keys when it starts.</summary>
public partial class MenuManager
{
    public string playerName = "";
    public float masterVolume = 1f;
    /// <summary>Index in <see cref="GraphicsQuality.Names"/>.</summary>
    public int graphicLevel = GraphicsQuality.Default;
    /// <summary>Passed on with a quality change (costly changes allowed); kept for the record, nothing costly exists.</summary>
    public bool applyExpensiveGraphicChanges;
    /// <summary>The on-screen control scheme: at most one is on (all off when none is stored).</summary>
    public bool mobileTouchSteer, mobileTiltSteer, mobileSteeringWheel;
    public bool mobileAutoAcceleration;
    /// <summary>The on-screen controls are used on the desktop (instead of keys or a controller).</summary>
    public bool onScreenControls;

    void LoadSettingValues()
    {
        masterVolume = AudioVolume.Master;
        if (PlayerPrefs.HasKey(SaveKeys.PlayerName)) playerName = PlayerPrefs.GetString(SaveKeys.PlayerName);
        mobileAutoAcceleration = GameSettings.AutoAccelerationOn;
        string scheme = PlayerPrefs.GetString(SaveKeys.MobileControlType, "");
        mobileTouchSteer = scheme == "Touch";
        mobileTiltSteer = scheme == "Tilt";
        mobileSteeringWheel = scheme == "Steer";
        onScreenControls = MobileControlManager.OnScreenControlsChosen;
        graphicLevel = GraphicsQuality.Level;
    }

    public void SetMasterVolFromSlider(float value)
    {
        masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        PlayerPrefs.SetFloat(SaveKeys.MasterVolume, masterVolume);
        AudioVolume.Apply();
    }

    public void SetPlayerNameFromInputField(string text)
    {
        // A name is a racer label: one line, not a page.
        string name = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (name.Length > 16) name = name[..16];
        playerName = name;
        PlayerPrefs.SetString(SaveKeys.PlayerName, name);
    }

    public void GetGrahicLevelFromDropdown(int index) => SetGraphicsQuality(index);

    public void SetGraphicsQuality(int level)
    {
        GraphicsQuality.Set(level);
        graphicLevel = GraphicsQuality.Level;
        PlayerPrefs.SetInt(SaveKeys.GraphicLevel, graphicLevel);
    }

    public void ToggleTouchControl(bool _) => ChooseScheme("Touch");
    public void ToggleTiltControl(bool _) => ChooseScheme("Tilt");
    public void ToggleSteeringControl(bool _) => ChooseScheme("Steer");

    void ChooseScheme(string scheme)
    {
        mobileTouchSteer = scheme == "Touch";
        mobileTiltSteer = scheme == "Tilt";
        mobileSteeringWheel = scheme == "Steer";
        PlayerPrefs.SetString(SaveKeys.MobileControlType, scheme);
        Redrawn?.Invoke();
    }

    /// <summary>Keys and controller, or the on-screen controls of the chosen scheme.</summary>
    public void ToggleOnScreenControls(bool on)
    {
        onScreenControls = on;
        string scheme = mobileTouchSteer ? "Touch" : mobileSteeringWheel ? "Steer" : "Tilt";
        MobileControlManager.ChooseOnScreenControls(on ? scheme : null);
        LoadSettingValues();
        Redrawn?.Invoke();
    }

    public void ToggleAutoAccel(bool on)
    {
        mobileAutoAcceleration = on;
        GameSettings.AutoAccelerationOn = on;
    }

    public void SoundBtnAct()
    {
        if (SoundBtn.myScript) SoundBtn.myScript!.SoundBtnAct();
        Redrawn?.Invoke();
    }

    public void SetWindowMode(WindowMode mode)
    {
        WindowSettings.SetMode(mode);
        Redrawn?.Invoke();
    }

    public void SetResolution(int w, int h)
    {
        WindowSettings.SetSize(w, h);
        Redrawn?.Invoke();
    }
}
