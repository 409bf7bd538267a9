namespace DuneCargo.Engine;

/// <summary>PCM samples (mono or interleaved stereo floats in -1..1), made by code or loaded.</summary>
public sealed class AudioClip
{
    public string name;
    public readonly float[] samples;
    public readonly int channels;
    public readonly int frequency;
    /// <summary>Opaque handle the audio backend keeps for this clip.</summary>
    [NonSerialized] public object? backendHandle;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name; this.samples = samples; this.channels = Math.Max(1, channels); this.frequency = Math.Max(1, frequency);
    }

    public float length => samples.Length / (float)(channels * frequency);
    public int samplesPerChannel => samples.Length / channels;
}

/// <summary>
/// A sound emitter. The state (playing, time, volume, pitch) is kept here so headless runs behave the same;
/// the audio backend mirrors it onto a device when there is one.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// <summary>0 = flat 2-D, 1 = fully positional.</summary>
    public float spatialBlend;
    public float volume = 1f;
    public float pitch = 1f;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public float dopplerLevel = 1f;

    [NonSerialized] bool playing;
    [NonSerialized] bool paused;
    [NonSerialized] float position;
    [NonSerialized] internal readonly List<(AudioClip clip, float volume, float position)> oneShots = new();
    /// <summary>Bumped on Play/Stop so a backend can restart its voice.</summary>
    [NonSerialized] public int playVersion;

    public bool isPlaying => playing && !paused;
    public float time { get => position; set => position = Math.Max(0, value); }
    public IReadOnlyList<(AudioClip clip, float volume, float position)> OneShots => oneShots;

    protected internal override void Awake()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDestroy() => AudioSystem.Unregister(this);

    public void Play()
    {
        if (clip == null) return;
        playing = true; paused = false; position = 0; playVersion++;
    }

    public void Stop() { playing = false; paused = false; position = 0; playVersion++; }
    public void Pause() => paused = true;
    public void UnPause() => paused = false;

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        oneShots.Add((c, volumeScale, 0f));
        AudioSystem.NotifyOneShot(this, c, volumeScale);
    }

    /// <summary>Advances play position by real or scaled time (called by the audio system each frame).</summary>
    internal void Advance(float dt)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.position += dt * MathF.Abs(pitch);
            if (s.position >= s.clip.length) oneShots.RemoveAt(i); else oneShots[i] = s;
        }
        if (!playing || paused || clip == null) return;
        position += dt * MathF.Abs(pitch);
        float len = clip.length;
        if (position >= len)
        {
            if (loop && len > 0) position %= len;
            else { playing = false; position = 0; }
        }
    }
}

/// <summary>The ears of the scene: one per scene, usually on the active camera.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Global volume, 0..1.</summary>
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }

    [NonSerialized] static AudioListener? current;
    public static AudioListener? Current => current != null && current.isActiveAndEnabled ? current : null;

    protected internal override void OnEnable() => current = this;
    protected internal override void OnDisable() { if (current == this) current = null; }
}

/// <summary>Device side of audio. The null backend keeps quiet; the desktop one plays through the sound card.</summary>
public interface IAudioBackend
{
    string Name { get; }
    void Update(IReadOnlyList<AudioSource> sources, AudioListener? listener, float masterVolume);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    void Shutdown() { }
}

public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";
    public void Update(IReadOnlyList<AudioSource> sources, AudioListener? listener, float masterVolume) { }
}

/// <summary>Advances every source each frame and hands them to the backend.</summary>
public sealed class AudioSystem : IEngineSystem
{
    static readonly List<AudioSource> sources = new();
    static AudioSystem? instance;

    public static IAudioBackend Backend { get; set; } = new NullAudioBackend();

    public int Order => 100;

    public static void Install()
    {
        instance ??= new AudioSystem();
        EngineLoop.AddSystem(instance);
    }

    internal static void Register(AudioSource s) { Install(); if (!sources.Contains(s)) sources.Add(s); }
    internal static void Unregister(AudioSource s) => sources.Remove(s);
    internal static void NotifyOneShot(AudioSource s, AudioClip c, float v)
    {
        Backend.PlayOneShot(s, c, v);
        OneShotPlayed?.Invoke(s, c, v);
    }

    /// <summary>Every one-shot as it starts, for listeners beside the backend (a recorder of the run's sound).</summary>
    public static event Action<AudioSource, AudioClip, float>? OneShotPlayed;

    public static IReadOnlyList<AudioSource> Sources => sources;

    public void EndFrame()
    {
        float dt = AudioListener.pause ? 0 : Time.unscaledDeltaTime;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // Sources of paused games (time scale 0) hold their position, as the engine sound of a paused truck should.
            s.Advance(Time.timeScale == 0 ? 0 : dt * Time.timeScale);
        }
        Backend.Update(sources, AudioListener.Current, AudioListener.volume);
    }

    public void Reset()
    {
        sources.Clear();
        AudioListener.volume = 1f;
        AudioListener.pause = false;
    }
}
