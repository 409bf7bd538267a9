using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game;

public enum MusicStart { Immediate = 0, BeforeCountdown = 1, AfterCountdown = 2 }

public enum PlayMode { Order = 0, Random = 1 }

/// <summary>The race's cues.</summary>
[Serializable]
public class DefaultSounds
{
    public AudioClip? countdownSound, startRaceSound, checkpointSound, speedTrapSound;
}

/// <summary>
/// Sounds that belong to no vehicle. This is the part the race uses; the playlist and named sounds come with the
/// sound manager.
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public DefaultSounds defaultSounds = new();
    public MusicStart musicStart = MusicStart.Immediate;
    public PlayMode playMode = PlayMode.Order;
    public float musicVolume = 0.25f;

    /// <summary>The music was started.</summary>
    public bool musicStarted;
    /// <summary>The default cues played, in order.</summary>
    public List<AudioClip> playedDefaultSounds = new();

    protected override void Awake()
    {
        instance = this;
        VehicleHooks.PlayClip = PlayClipHook;
        SetVolume();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        VehicleHooks.PlayClip = null;
    }

    protected override void Start()
    {
        if (musicStart == MusicStart.Immediate) StartMusic();
    }

    static void PlayClipHook(AudioClip clip, Vector3 position, float volume, float minDistance)
    {
        if (instance) instance!.PlayClip(clip, position, volume, minDistance);
    }

    /// <summary>Master volume from the stored "MasterVolume", full when it is missing.</summary>
    public void SetVolume() => AudioListener.volume = PlayerPrefs.GetFloat("MasterVolume", 1f);

    public void StartMusic() => musicStarted = true;

    public void PlayDefaultSound(AudioClip c) => playedDefaultSounds.Add(c);

    public void PlayClip(AudioClip clip, Vector3 position, float volume, float minDistance) { }
}
