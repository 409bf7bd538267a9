using DuneCargo.Engine;
using DuneCargo.Game.Core;

namespace DuneCargo.Game.Menu;

/// <summary>
/// What the player hears: the master volume times the sound button (on 1, off 0). The slider and the button both
/// apply it, so neither overwrites the other, whichever acted last.
/// </summary>
public static class AudioVolume
{
    /// <summary>The stored master volume, 0..1 (1 when absent or unreadable).</summary>
    public static float Master
    {
        get
        {
            float v = PlayerPrefs.GetFloat(SaveKeys.MasterVolume, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
    }

    /// <summary>Anything stored but "Off" counts as on.</summary>
    public static bool SoundOn => PlayerPrefs.GetString(SaveKeys.Sound, "On") != "Off";

    public static float Heard => SoundOn ? Master : 0f;

    public static void Apply() => AudioListener.volume = Heard;
}
