using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Audio;

public enum PlayMode { Order = 0, Random = 1 }

public enum MusicStart { Immediate = 0, BeforeCountdown = 1, AfterCountdown = 2 }

/// <summary>The race's default cues.</summary>
[Serializable]
public class DefaultSounds
{
    public AudioClip? countdownSound;
    public AudioClip? startRaceSound;
    public AudioClip? checkpointSound;
    public AudioClip? speedTrapSound;
}

/// <summary>A sound the scene plays by name ("Button" for the menu click).</summary>
[Serializable]
public class AdditionalGameSounds
{
    public string soundName = "";
    public AudioClip? sound;

    public AdditionalGameSounds() { }
    public AdditionalGameSounds(string soundName, AudioClip? sound) { this.soundName = soundName; this.sound = sound; }
}

/// <summary>
/// The scene's sounds that belong to no vehicle: race cues, named sounds, positional one-shots, the master volume
/// and the background-music playlist.
/// </summary>
public class SoundManager : Behaviour
{
    public const string MasterVolumeKey = Core.SaveKeys.MasterVolume;
    public const string OneShotName = "One shot audio";
    public const string MusicObjectName = "Background Music";

    public static SoundManager? instance;

    public AudioSource? audioSource;
    public DefaultSounds defaultSounds = new();
    public List<AdditionalGameSounds> additionalGameSounds = new();
    public MusicStart musicStart = MusicStart.Immediate;
    public PlayMode playMode = PlayMode.Order;
    public float musicVolume = 0.25f;
    public List<AudioClip> backgroundMusic = new();
    public AudioSource? bgmAudio;
    public int trackIndex;
    public int lastIndex;

    static readonly Action<AudioClip, Vector3, float, float> ForwardPlayClip =
        (clip, position, volume, minDistance) => instance?.PlayClip(clip, position, volume, minDistance);

    protected override void Awake()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
        {
            // A manager put together by code may come without one; the cues still need a voice.
            audioSource = gameObject.AddComponent<AudioSource>();
        }
        VehicleHooks.PlayClip = ForwardPlayClip;
        SetVolume();
    }

    protected override void Start()
    {
        if (musicStart == MusicStart.Immediate) StartMusic();
        // The rest of the pool now, idle, so the first crashes of the race make no objects.
        while (oneShots.Count < MaxOneShots)
        {
            var idle = NewOneShot();
            idle.gameObject.SetActive(false);
            oneShots.Add(idle);
        }
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (VehicleHooks.PlayClip == ForwardPlayClip) VehicleHooks.PlayClip = null;
    }

    /// <summary>Master output volume from the stored setting; a missing key means full volume.</summary>
    public void SetVolume()
    {
        // The sound button's mute counts too: master × (sound on ? 1 : 0).
        Menu.AudioVolume.Apply();
    }

    /// <summary>Plays a cue once, flat (2-D).</summary>
    public void PlayDefaultSound(AudioClip? c)
    {
        if (c == null || audioSource == null) return;
        audioSource.spatialBlend = 0f;
        audioSource.PlayOneShot(c);
    }

    /// <summary>Plays every named sound called <paramref name="name"/>, in list order.</summary>
    public void PlaySound(string name, bool sound2D)
    {
        if (audioSource == null) return;
        audioSource.spatialBlend = sound2D ? 0f : 1f;
        foreach (var entry in additionalGameSounds)
            if (entry != null && entry.soundName == name && entry.sound != null) audioSource.PlayOneShot(entry.sound);
    }

    /// <summary>Plays every named sound called <paramref name="name"/> once at a world point.</summary>
    public void PlaySoundAtLocation(string name, Vector3 location)
    {
        if (audioSource != null) audioSource.spatialBlend = 1f;
        foreach (var entry in additionalGameSounds)
            if (entry != null && entry.soundName == name && entry.sound != null) PlayClip(entry.sound, location, 1f, 1f);
    }

    /// <summary>A fire-and-forget 3-D sound at a world point; its object goes when the clip ends.</summary>
    public void PlayClip(AudioClip? clip, Vector3 position, float volume, float minDistance)
    {
        if (clip == null) return;
        var source = FreeOneShot();
        var go = source.gameObject;
        go.transform.position = position;
        source.spatialBlend = 1f;
        source.clip = clip;
        source.volume = volume;
        source.minDistance = minDistance;
        go.SetActive(true);
        source.Play();
        oneShotEnds[oneShots.IndexOf(source)] = Time.time + clip.length;
    }

    /// <summary>Most one-shot emitters playing at once; a crash pile-up past it cuts the oldest short.</summary>
    public const int MaxOneShots = 16;

    // One-shot emitters are kept and reused, each hidden when its clip has played: crashes in a race would
    // otherwise make and destroy an object apiece mid-race.
    [NonSerialized] readonly List<AudioSource> oneShots = new(MaxOneShots);
    [NonSerialized] readonly float[] oneShotEnds = new float[MaxOneShots];

    AudioSource FreeOneShot()
    {
        int oldest = 0;
        for (int i = 0; i < oneShots.Count; i++)
        {
            if (oneShots[i] == null) continue;
            if (!oneShots[i].gameObject.activeSelf) return oneShots[i];
            if (oneShotEnds[i] < oneShotEnds[oldest]) oldest = i;
        }
        for (int i = 0; i < oneShots.Count; i++)
            if (oneShots[i] == null) return oneShots[i] = NewOneShot();
        if (oneShots.Count < MaxOneShots)
        {
            var made = NewOneShot();
            oneShots.Add(made);
            return made;
        }
        return oneShots[oldest];
    }

    static AudioSource NewOneShot() => new GameObject(OneShotName).AddComponent<AudioSource>();

    void HideFinishedOneShots()
    {
        float now = Time.time;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var s = oneShots[i];
            if (s != null && s.gameObject.activeSelf && now >= oneShotEnds[i]) s.gameObject.SetActive(false);
        }
    }

    // ------------------------------------------------------------------ music

    public void StartMusic()
    {
        if (backgroundMusic.Count == 0) return;
        if (bgmAudio == null)
        {
            var go = new GameObject(MusicObjectName);
            bgmAudio = go.AddComponent<AudioSource>();
        }
        bgmAudio.loop = backgroundMusic.Count == 1;
        bgmAudio.spatialBlend = 0f;
        bgmAudio.volume = musicVolume;
        int first = playMode == PlayMode.Random ? GameRandom.Range(0, backgroundMusic.Count) : 0;
        PlayMusicTrack(first);
    }

    public void PlayMusicTrack(int index)
    {
        if (bgmAudio == null || index < 0 || index >= backgroundMusic.Count) return;
        bgmAudio.clip = backgroundMusic[index];
        bgmAudio.Play();
        lastIndex = index;
    }

    /// <summary>Any track but the one just played.</summary>
    public void NewRandomTrack()
    {
        int count = backgroundMusic.Count;
        if (count == 0) return;
        // With one track there is nothing else to draw; drawing "until it differs" would never end.
        if (count == 1) { PlayMusicTrack(0); return; }
        int next;
        do next = GameRandom.Range(0, count); while (next == lastIndex);
        PlayMusicTrack(next);
    }

    // The race's countdown runs in the race manager; the beeps follow the digits it shows.
    [NonSerialized] int lastCountdownDigit = -1;
    [NonSerialized] bool startCuePlayed;

    /// <summary>A beep for each countdown digit and the start cue at "GO!".</summary>
    void FollowRaceCues()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        int digit = rm.startCountdown ? rm.currentCountdownTime : -1;
        if (digit != lastCountdownDigit && digit >= 1 && digit <= rm.countdownFrom) PlayDefaultSound(defaultSounds.countdownSound);
        lastCountdownDigit = digit;
        if (rm.raceStarted && !startCuePlayed)
        {
            startCuePlayed = true;
            PlayDefaultSound(defaultSounds.startRaceSound);
        }
    }

    protected override void Update()
    {
        FollowRaceCues();
        HideFinishedOneShots();
        if (bgmAudio == null) return;
        if (!bgmAudio.isPlaying && backgroundMusic.Count > 0)
        {
            if (playMode == PlayMode.Random) NewRandomTrack();
            else
            {
                trackIndex++;
                if (trackIndex >= backgroundMusic.Count) trackIndex = 0;
                PlayMusicTrack(trackIndex);
            }
        }
        bgmAudio.volume = musicVolume;
    }

    /// <summary>A manager with the game's own race cues, click and music (for scenes built by code).</summary>
    public static SoundManager CreateDefault(string name = "SoundManager")
    {
        var go = new GameObject(name);
        go.AddComponent<AudioSource>();
        var sm = go.AddComponent<SoundManager>();
        sm.defaultSounds.countdownSound = SoundBank.Countdown;
        sm.defaultSounds.startRaceSound = SoundBank.Start;
        sm.defaultSounds.checkpointSound = SoundBank.Checkpoint;
        sm.defaultSounds.speedTrapSound = SoundBank.SpeedTrap;
        sm.additionalGameSounds.Add(new AdditionalGameSounds("Button", SoundBank.Click));
        sm.additionalGameSounds.Add(new AdditionalGameSounds("Crash", SoundBank.Crash));
        sm.backgroundMusic.AddRange(SoundBank.MusicTracks);
        return sm;
    }
}
