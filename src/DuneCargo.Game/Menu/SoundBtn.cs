using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>The sound button: mutes or unmutes everything and remembers it under <see cref="SoundString"/>.</summary>
public class SoundBtn : Behaviour
{
    public static SoundBtn? myScript;

    /// <summary>"On" or "Off".</summary>
    public string Is_Sound = "On";
    /// <summary>The key the state is stored under.</summary>
    public string SoundString = SaveKeys.Sound;
    /// <summary>The state text a screen shows: "Sound On" / "Sound Off".</summary>
    public string Text_Sound = "";

    protected override void Awake()
    {
        myScript = this;
        if (!PlayerPrefs.HasKey(SoundString)) PlayerPrefs.SetString(SoundString, "On");
        Is_Sound = PlayerPrefs.GetString(SoundString, "On");
        ApplyState();
    }

    protected override void OnDestroy()
    {
        if (myScript == this) myScript = null;
    }

    public bool On => Is_Sound != "Off";

    void ApplyState()
    {
        Text_Sound = On ? "Sound On" : "Sound Off";
        AudioVolume.Apply();
    }

    public void SoundBtnAct()
    {
        Is_Sound = Is_Sound == "On" ? "Off" : "On";
        PlayerPrefs.SetString(SoundString, Is_Sound);
        ApplyState();
    }
}
