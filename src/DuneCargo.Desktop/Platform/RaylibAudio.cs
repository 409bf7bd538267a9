using DuneCargo.Engine;
using Raylib_cs;

namespace DuneCargo.Desktop.Platform;

/// <summary>
/// Sound through raylib's audio device: the game's sources are mixed here (pitch, loops, distance and pan) into one
/// stereo stream that raylib plays. Without a device the game keeps the null backend, says so once, and runs on
/// silently.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend
{
    public const int SampleRate = 44100;
    /// <summary>Frames per stream buffer: 46 ms, which rides out a slow frame; raylib double-buffers it.</summary>
    public const int BufferFrames = 2048;

    public const string NoDeviceMessage = "audio: no sound device could be opened; the game runs silent";

    static RaylibAudio? installed;

    readonly AudioStream stream;
    readonly AudioMixer mixer = new(SampleRate);
    readonly float[] buffer = new float[BufferFrames * 2];
    bool closed;

    RaylibAudio(AudioStream stream) => this.stream = stream;

    public string Name => "raylib";

    /// <summary>
    /// Opens the sound device and makes it the game's audio. When none opens, the null backend stays in place with
    /// one log line. Returns whether a device is playing.
    /// </summary>
    public static bool TryInstall()
    {
        AudioSystem.Install();
        if (installed != null) return true;
        try
        {
            // raylib reports the failure itself at warning level; the game's own line is the one that counts.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            using (new QuietStderr()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return Fallback();
            var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return Fallback();
            }
            Raylib.PlayAudioStream(stream);
            installed = new RaylibAudio(stream);
            AudioSystem.Backend = installed;
            Log.Info($"audio: playing through the sound device at {SampleRate} Hz");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Fallback();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    static bool Fallback()
    {
        if (AudioSystem.Backend is not NullAudioBackend) AudioSystem.Backend = new NullAudioBackend();
        Log.Info(NoDeviceMessage);
        return false;
    }

    /// <summary>Closes the device (at exit); the game carries on with the null backend.</summary>
    public static void Uninstall()
    {
        if (installed == null) return;
        installed.Shutdown();
        if (AudioSystem.Backend == installed) AudioSystem.Backend = new NullAudioBackend();
        installed = null;
    }

    public void Update(IReadOnlyList<AudioSource> sources, AudioListener? listener, float masterVolume)
    {
        if (closed) return;
        // Both halves of the stream may have drained after a slow frame.
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(stream); k++)
        {
            mixer.Mix(buffer, sources, listener, masterVolume, AudioListener.pause);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!closed) mixer.AddOneShot(source, clip, volume);
    }

    public void Shutdown()
    {
        if (closed) return;
        closed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
