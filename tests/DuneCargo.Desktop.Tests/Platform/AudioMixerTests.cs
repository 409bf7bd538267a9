/*
 * Tests the software mixer by feeding it synthetic clips and reading the samples it writes.
 * Helpers build constant or rising clips and playing sources, and Mix renders one buffer of
 * interleaved stereo. Gain glides across a buffer towards its new value, so many tests render once
 * to settle and check the next buffer. Each test keeps one mixer through its calls, because
 * playback positions and gains carry over between buffers.
 */
using System.Numerics;
using DuneCargo.Desktop.Platform;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Tests.Platform;

public class AudioMixerTests
{
    /// <summary>
    /// At 1000 Hz for both clips and mixer, one clip frame equals one output frame at pitch 1, so
    /// the frame counts in the tests are also clip positions.
    /// </summary>
    const int Rate = 1000;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from a reset engine
    /// loop.
    /// </summary>
    public AudioMixerTests() => EngineLoop.Reset();

    static AudioClip Dc(float value, int frames) => new("dc", Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    /// <summary>
    /// Sample i is i / frames * 0.5, so a value in the output tells which clip position was read:
    /// in a 100-frame ramp, sample 20 is 0.1.
    /// </summary>
    static AudioClip Ramp(int frames) => new("ramp", Enumerable.Range(0, frames).Select(i => i / (float)frames * 0.5f).ToArray(), 1, Rate);

    static AudioListener Ears()
    {
        var l = new GameObject("Ears").AddComponent<AudioListener>();
        return l;
    }

    static AudioSource Source(AudioClip clip, Vector3 at, float spatial = 1f, bool loop = true)
    {
        var go = new GameObject("Src");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.spatialBlend = spatial;
        s.minDistance = 2f;
        s.Play();
        return s;
    }

    /// <summary>
    /// Left samples sit at even indexes and right samples at odd ones, so buf[^2] and buf[^1] are
    /// the last frame's left and right.
    /// </summary>
    static float[] Mix(AudioMixer m, IReadOnlyList<AudioSource> sources, AudioListener? ears, int frames = 100, float master = 1f, bool paused = false)
    {
        var buf = new float[frames * 2];
        m.Mix(buf, sources, ears, master, paused);
        return buf;
    }

    /// <summary>
    /// With a minimum distance of 2, a source 8 away plays at 2 / 8 of its 0.5 level, which is
    /// 0.125. Fully to one side, the far ear still gets 0.15 of that, 0.01875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]      // at the listener
    [InlineData(0f, 8f, 0.125f, 0.125f)]   // straight ahead, four times the minimum distance
    [InlineData(8f, 0f, 0.01875f, 0.125f)] // to the right: quieter on the left
    [InlineData(-8f, 0f, 0.125f, 0.01875f)]
    public void Positional_sources_fall_off_with_distance_and_pan_to_their_side(float x, float z, float left, float right)
    {
        var ears = Ears();
        var s = Source(Dc(0.5f, 400), new Vector3(x, 0f, z));
        var m = new AudioMixer(Rate);
        Mix(m, new[] { s }, ears);        // the first buffer fades in
        var buf = Mix(m, new[] { s }, ears);
        Assert.Equal(left, buf[^2], 3);
        Assert.Equal(right, buf[^1], 3);
    }

    [Fact]
    public void Flat_sources_ignore_the_listener_and_master_volume_and_pause_apply()
    {
        var ears = Ears();
        var s = Source(Dc(0.5f, 400), new Vector3(100f, 0f, 0f), spatial: 0f);
        s.volume = 0.8f;
        var m = new AudioMixer(Rate);
        Mix(m, new[] { s }, ears);
        var buf = Mix(m, new[] { s }, ears, master: 0.5f);
        // The gain glides from the last buffer's 0.4 to 0.2 across this one.
        Assert.Equal(0.2f, buf[^1], 3);
        Assert.Equal(0.2f, buf[^2], 3);
        // A paused mix must be zero from its first sample, with no glide down.
        Assert.All(Mix(m, new[] { s }, ears, paused: true), v => Assert.Equal(0f, v));
        s.mute = true;
        // This buffer's output is ignored so that the gain can settle after the mute; only the
        // next one must be silent.
        Mix(m, new[] { s }, ears);
        Assert.All(Mix(m, new[] { s }, ears), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Pitch_sets_the_playback_rate_and_loops_join_without_a_gap()
    {
        var clip = Ramp(100);
        var s = Source(clip, Vector3.Zero, spatial: 0f);
        s.pitch = 2f;
        var m = new AudioMixer(Rate);
        var buf = Mix(m, new[] { s }, null, frames: 150);
        // Two clip frames per output frame: the ramp restarts at output frame 50 and again at 100.
        float Left(int f) => buf[2 * f];
        // Dividing by 11/150 undoes the fade-in, whose gain at frame f is (f + 1) / 150. At double
        // pitch, output frame 10 reads clip sample 20.
        Assert.Equal(clip.samples[20], Left(10) / (11f / 150f), 2);
        Assert.True(Left(49) > Left(48));
        Assert.True(Left(50) < Left(49) * 0.2f);
        Assert.True(Left(101) < Left(99) * 0.3f);
        // Still playing after many times round.
        for (int i = 0; i < 20; i++) Mix(m, new[] { s }, null, frames: 150);
        Assert.Contains(Mix(m, new[] { s }, null, frames: 150), v => v > 0.1f);
    }

    [Fact]
    public void A_silent_voice_keeps_its_place_in_the_loop()
    {
        var clip = Ramp(100);
        var s = Source(clip, Vector3.Zero, spatial: 0f);
        s.volume = 0f;
        var m = new AudioMixer(Rate);
        // Volume 0 must still advance the position: 130 frames through a 100-frame loop leave it
        // at 30.
        Assert.All(Mix(m, new[] { s }, null, frames: 130), v => Assert.Equal(0f, v));
        s.volume = 1f;
        var buf = Mix(m, new[] { s }, null, frames: 50);
        // 130 frames in, the loop stands at its 30th sample; the gain glides up from 0 over this buffer.
        Assert.Equal(clip.samples[30 + 49], buf[2 * 49], 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_one_shots_are_dropped_when_done()
    {
        var s = Source(Dc(0.5f, 120), Vector3.Zero, spatial: 0f, loop: false);
        var m = new AudioMixer(Rate);
        var first = Mix(m, new[] { s }, null);
        // The first buffer used 100 of the 120 frames, so frame 19 is the last with sound and
        // frame 20 is the first silent one.
        var second = Mix(m, new[] { s }, null);
        Assert.True(second[2 * 19] > 0.4f);
        Assert.Equal(0f, second[2 * 20]);
        Assert.All(Mix(m, new[] { s }, null), v => Assert.Equal(0f, v));

        var shot = Dc(0.25f, 150);
        m.AddOneShot(s, shot, 1f);
        Assert.Equal(1, m.OneShotCount);
        // The source's own clip has ended, so only the one-shot is heard, already at full level by
        // frame 5. Its 150 frames fill this buffer and half of the next, after which it is
        // dropped.
        var a = Mix(m, new[] { s }, null);
        Assert.Equal(0.25f, a[10], 3);
        Mix(m, new[] { s }, null);
        Assert.Equal(0, m.OneShotCount);

        // A source that goes away takes its voice with it.
        Assert.Equal(1, m.VoiceCount);
        Mix(m, Array.Empty<AudioSource>(), null);
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void A_pile_up_is_rounded_off_not_clipped()
    {
        // Eight sources at 0.8 add up to 6.4, which has to be squeezed below 1, while a lone 0.3
        // must come through unchanged to four decimals.
        var sources = Enumerable.Range(0, 8).Select(_ => Source(Dc(0.8f, 400), Vector3.Zero, spatial: 0f)).ToArray();
        var m = new AudioMixer(Rate);
        Mix(m, sources, null);
        var buf = Mix(m, sources, null);
        Assert.All(buf, v => Assert.InRange(v, 0.9f, 1f));
        var quiet = Source(Dc(0.3f, 400), Vector3.Zero, spatial: 0f);
        var m2 = new AudioMixer(Rate);
        Mix(m2, new[] { quiet }, null);
        Assert.Equal(0.3f, Mix(m2, new[] { quiet }, null)[^1], 4);
    }
}
