using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Platform;

/// <summary>
/// Mixes every playing source into one stereo float buffer: each voice is resampled by its pitch (linear), loops
/// round its clip without a gap, and is panned and attenuated by its distance to the listener. Gains glide across a
/// buffer so engine volume changes do not click. Runs on the main thread; the device backend hands it one buffer
/// at a time. Kept free of device calls so it can be checked headless.
/// </summary>
sealed class AudioMixer
{
    public readonly int sampleRate;

    sealed class Voice
    {
        public AudioClip? clip;
        public double cursor;          // in clip frames
        public int version = -1;
        public bool finished;
        public float gainL, gainR;     // gains at the end of the last buffer
        public int seenStamp;
    }

    struct OneShot
    {
        public AudioSource? source;
        public AudioClip clip;
        public float volume;
        public double cursor;
        public Vector3 position;
        public float spatial, minDistance, maxDistance, pitch;
        public float gainL, gainR;
        public bool started;
    }

    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> stale = new();
    readonly List<OneShot> oneShots = new();
    int stamp;

    public AudioMixer(int sampleRate) => this.sampleRate = sampleRate;

    public int VoiceCount => voices.Count;
    public int OneShotCount => oneShots.Count;

    public void AddOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (oneShots.Count >= 64) return; // a pile-up of crashes is not worth more voices
        oneShots.Add(new OneShot
        {
            source = source, clip = clip, volume = volume, position = source.transform.position,
            spatial = source.spatialBlend, minDistance = source.minDistance, maxDistance = source.maxDistance,
            pitch = source.pitch,
        });
    }

    /// <summary>Left and right gains of a sound at <paramref name="position"/> heard by <paramref name="listener"/>.</summary>
    public static (float left, float right) Gains(float volume, float spatial, Vector3 position, float minDistance, float maxDistance,
        Transform? listener)
    {
        spatial = Math.Clamp(spatial, 0f, 1f);
        if (listener == null || spatial <= 0f) return (volume, volume);
        var to = position - listener.position;
        float d = to.Length();
        float min = MathF.Max(0.01f, minDistance);
        float max = MathF.Max(min, maxDistance);
        // Inverse distance past the minimum distance, as game engines roll off by default; no further fall past the maximum.
        float att = min / Math.Clamp(d, min, max);
        float g = volume * (1f - spatial + spatial * att);
        float pan = d > 1e-4f ? Vector3.Dot(to / d, listener.right) * spatial * 0.85f : 0f;
        return (g * MathF.Min(1f, 1f - pan), g * MathF.Min(1f, 1f + pan));
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo, frames = length / 2).</summary>
    public void Mix(Span<float> output, IReadOnlyList<AudioSource> sources, AudioListener? listener, float master, bool paused)
    {
        output.Clear();
        int frames = output.Length / 2;
        stamp++;
        var ears = listener != null ? listener.transform : null;
        master = Math.Clamp(master, 0f, 1f);

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!voices.TryGetValue(s, out var v)) voices[s] = v = new Voice();
            v.seenStamp = stamp;
            if (s.playVersion != v.version || s.clip != v.clip)
            {
                v.version = s.playVersion;
                v.clip = s.clip;
                v.cursor = s.clip != null ? s.time * s.clip.frequency : 0;
                v.finished = false;
                v.gainL = v.gainR = 0f;
            }
            if (!s.isPlaying || v.finished || v.clip == null || paused || !s.isActiveAndEnabled) { v.gainL = v.gainR = 0f; continue; }
            var (gl, gr) = s.mute ? (0f, 0f) : Gains(s.volume * master, s.spatialBlend, s.transform.position, s.minDistance, s.maxDistance, ears);
            v.finished = !MixVoice(output, frames, v.clip, ref v.cursor, MathF.Abs(s.pitch), s.loop, v.gainL, v.gainR, gl, gr);
            v.gainL = gl; v.gainR = gr;
        }

        // Voices of sources that are gone.
        stale.Clear();
        foreach (var (src, v) in voices) if (v.seenStamp != stamp) stale.Add(src);
        foreach (var src in stale) voices.Remove(src);

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            if (paused) continue;
            if (o.source != null && !EngineObject.IsNull(o.source))
            {
                o.position = o.source.transform.position;
                o.pitch = o.source.pitch;
            }
            var (gl, gr) = Gains(o.volume * master, o.spatial, o.position, o.minDistance, o.maxDistance, ears);
            if (!o.started) { o.gainL = gl; o.gainR = gr; o.started = true; }
            bool more = MixVoice(output, frames, o.clip, ref o.cursor, MathF.Abs(o.pitch), false, o.gainL, o.gainR, gl, gr);
            o.gainL = gl; o.gainR = gr;
            if (more) oneShots[i] = o; else oneShots.RemoveAt(i);
        }

        for (int i = 0; i < output.Length; i++)
        {
            // Gentle limiter: transparent at normal levels, rounds off a pile-up instead of clipping hard.
            float x = output[i];
            output[i] = MathF.Abs(x) < 0.6f ? x : MathF.Sign(x) * (0.6f + 0.4f * MathF.Tanh((MathF.Abs(x) - 0.6f) / 0.4f));
        }
    }

    /// <summary>Adds one voice; returns false when a clip that does not loop has run out.</summary>
    bool MixVoice(Span<float> output, int frames, AudioClip clip, ref double cursor, float pitch, bool loop,
        float fromL, float fromR, float toL, float toR)
    {
        var data = clip.samples;
        int ch = clip.channels;
        int len = clip.samplesPerChannel;
        if (len == 0) return false;
        double step = pitch * clip.frequency / (double)sampleRate;
        if (step <= 0) return true;
        if (MathF.Max(MathF.Max(fromL, fromR), MathF.Max(toL, toR)) < 1e-5f)
        {
            // Silent (a skid loop at volume 0, a truck far away): keep its place without the arithmetic.
            double end = cursor + step * frames;
            if (end >= len && !loop) { cursor = end; return false; }
            cursor = end % len;
            return true;
        }
        float invFrames = 1f / frames;
        double c = cursor;
        for (int f = 0; f < frames; f++)
        {
            if (c >= len)
            {
                if (!loop) { cursor = c; return false; }
                c %= len;
            }
            int i0 = (int)c;
            float t = (float)(c - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = loop ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * t;
            }
            else
            {
                l = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * t;
                r = data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * t;
            }
            float k = (f + 1) * invFrames;
            output[2 * f] += l * (fromL + (toL - fromL) * k);
            output[2 * f + 1] += r * (fromR + (toR - fromR) * k);
            c += step;
        }
        if (c >= len)
        {
            if (!loop) { cursor = c; return false; }
            c %= len;
        }
        cursor = c;
        return true;
    }
}
