using DuneCargo.Engine;

namespace DuneCargo.Desktop.Platform;

/// <summary>
/// Writes the run's sound to a WAV file (16-bit stereo PCM): every frame it mixes the game's sources for that
/// frame's length with its own mixer, beside whatever backend plays them, so the file is the same with a sound
/// device, without one, and headless (where frames are --frame-step long).
/// </summary>
sealed class AudioRecorder : IEngineSystem, IDisposable
{
    public const int SampleRate = 44100;
    const int HeaderBytes = 44;

    readonly AudioMixer mixer = new(SampleRate);
    readonly FileStream file;
    readonly BinaryWriter writer;
    float[] buffer = new float[4096];
    double pending;
    long framesWritten;
    // Loudest gain each clip reached at the listener, for the run's summary: which sounds a listener would hear.
    readonly Dictionary<string, float> loudest = new(StringComparer.Ordinal);
    bool closed;

    AudioRecorder(FileStream file)
    {
        this.file = file;
        writer = new BinaryWriter(file);
        writer.Write(new byte[HeaderBytes]);
    }

    public int Order => 110;

    public string Path => file.Name;
    public double Seconds => framesWritten / (double)SampleRate;

    /// <summary>Opens the file and starts recording; null with the reason when the file cannot be written.</summary>
    public static AudioRecorder? Start(string path, out string? error)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var recorder = new AudioRecorder(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read));
            AudioSystem.Install();
            EngineLoop.AddSystem(recorder);
            AudioSystem.OneShotPlayed += recorder.OnOneShot;
            error = null;
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write --audio-out {path}: {e.Message}";
            return null;
        }
    }

    void OnOneShot(AudioSource source, AudioClip clip, float volume) => mixer.AddOneShot(source, clip, volume);

    public void EndFrame()
    {
        if (closed) return;
        pending += Time.unscaledDeltaTime * SampleRate;
        int frames = (int)pending;
        if (frames <= 0) return;
        pending -= frames;
        if (buffer.Length < frames * 2) buffer = new float[frames * 2];
        var span = buffer.AsSpan(0, frames * 2);
        mixer.Mix(span, AudioSystem.Sources, AudioListener.Current, AudioListener.volume, AudioListener.pause);
        NoteLoudness();
        try
        {
            foreach (float x in span) writer.Write((short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767));
            framesWritten += frames;
        }
        catch (IOException e)
        {
            Log.Error($"--audio-out: writing {file.Name} failed, the recording stops here: {e.Message}");
            Close();
        }
    }

    void NoteLoudness()
    {
        if (AudioListener.pause) return;
        var ears = AudioListener.Current?.transform;
        var sources = AudioSystem.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.clip == null || !s.isPlaying || s.mute || !s.isActiveAndEnabled) continue;
            var (l, r) = AudioMixer.Gains(s.volume * AudioListener.volume, s.spatialBlend, s.transform.position, s.minDistance, s.maxDistance, ears);
            float g = MathF.Max(l, r);
            if (!loudest.TryGetValue(s.clip.name, out float was) || g > was) loudest[s.clip.name] = g;
        }
    }

    /// <summary>"Engine 0.52, Nitro 0.31, ...": the loudest each clip was heard, loudest first.</summary>
    public string LoudestClips() =>
        loudest.Count == 0 ? "nothing played"
            : string.Join(", ", loudest.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value:0.00}"));

    /// <summary>Fills in the header for the samples written and closes the file.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        AudioSystem.OneShotPlayed -= OnOneShot;
        EngineLoop.RemoveSystem(this);
        try
        {
            long dataBytes = framesWritten * 4;
            writer.Flush();
            file.Position = 0;
            writer.Write("RIFF"u8);
            writer.Write((int)Math.Min(int.MaxValue, 36 + dataBytes));
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            writer.Write((short)1);          // PCM
            writer.Write((short)2);          // stereo
            writer.Write(SampleRate);
            writer.Write(SampleRate * 4);    // bytes per second
            writer.Write((short)4);          // bytes per frame
            writer.Write((short)16);         // bits per sample
            writer.Write("data"u8);
            writer.Write((int)Math.Min(int.MaxValue, dataBytes));
            writer.Flush();
        }
        catch (IOException e)
        {
            Log.Error($"--audio-out: finishing {file.Name} failed: {e.Message}");
        }
        finally
        {
            writer.Dispose();
        }
    }

    public void Dispose() => Close();
}
