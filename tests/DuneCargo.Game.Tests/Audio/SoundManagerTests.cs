/*
 * Drives the sound manager through simulated frames and checks which clips play, in what order,
 * and whether flat or positional. The constructor resets the engine's process-wide state and
 * installs a recording device, which logs one-shots without playing them. Tests build a manager
 * through Manager, advance time with Run or PlayedTracks, then inspect the music source, the
 * recorded one-shots or the emitter objects in the world. The countdown test runs a whole race
 * scene instead, and the last test examines the default clips' samples.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;
using DuneCargo.Game.Tests.Race;

namespace DuneCargo.Game.Tests.Audio;

/// <summary>Records what the sound manager asks the device to play.</summary>
sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Entries stay in call order, so tests can check sequence as well as count. The list grows
    /// until a test clears it.
    /// </summary>
    public readonly List<(AudioSource source, AudioClip clip, float spatial)> oneShots = new();
    public string Name => "recording";
    public void Update(IReadOnlyList<AudioSource> sources, AudioListener? listener, float masterVolume) { }
    /// <summary>
    /// The spatial blend is copied at the moment of the call, because the source is shared and a
    /// later sound may change its blend. The volume is not recorded.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => oneShots.Add((source, clip, source.spatialBlend));
    public int Count(AudioClip? c) => oneShots.Count(s => s.clip == c);
}

public class SoundManagerTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly RecordingBackend device = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one, theory rows
    /// included. The fixed seed keeps the random playlist repeatable.
    /// </summary>
    public SoundManagerTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        PlayerPrefs.UseInMemory();
        GameRandom.Seed(7);
        Log.ToStderr = false;
        AudioSystem.Backend = device;
    }

    /// <summary>
    /// The backend is static and would outlive the test, so the recorder is replaced here.
    /// </summary>
    public void Dispose() => AudioSystem.Backend = new NullAudioBackend();

    /// <summary>
    /// A silent mono clip at 1000 samples per second, so 0.5 s becomes 500 samples. Clips are told
    /// apart by object, not by content.
    /// </summary>
    static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1, 1000);

    static void Run(float seconds)
    {
        // Rounding rather than truncating keeps a quotient just under a whole number from losing a
        // frame: 0.5 s gives 30 frames, and Run(Dt) gives exactly one.
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) EngineLoop.Frame(Dt);
    }

    static SoundManager Manager(Action<SoundManager> setup)
    {
        // The object starts inactive so that setup fills the playlist and options before
        // activation lets the manager act on them.
        var go = new GameObject("Sound", null, active: false);
        var sm = go.AddComponent<SoundManager>();
        setup(sm);
        go.SetActive(true);
        return sm;
    }

    /// <summary>Indices of the tracks as they start, over <paramref name="seconds"/>.</summary>
    static List<int> PlayedTracks(SoundManager sm, float seconds)
    {
        var order = new List<int>();
        AudioClip? last = null;
        int lastVersion = -1;
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            EngineLoop.Frame(Dt);
            var src = sm.bgmAudio;
            if (src == null || src.clip == null) continue;
            // A start is a new clip or a new play version on the same clip. The version lets a
            // back-to-back repeat show up as two entries, which the single-track and random tests
            // rely on.
            if (src.clip != last || src.playVersion != lastVersion) order.Add(sm.backgroundMusic.IndexOf(src.clip));
            last = src.clip;
            lastVersion = src.playVersion;
        }
        return order;
    }

    [Fact]
    public void Ordered_playlist_plays_through_and_wraps()
    {
        var sm = Manager(s =>
        {
            s.backgroundMusic.AddRange(new[] { Tone("a", 0.5f), Tone("b", 0.5f), Tone("c", 0.5f) });
            s.musicVolume = 0.4f;
        });
        var order = PlayedTracks(sm, 2.9f);
        // Tracks of 0.5 s leave room for a sixth start within 2.9 s, so just the first five are
        // compared.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, order.Take(5));
        Assert.False(sm.bgmAudio!.loop);
        Assert.Equal(0f, sm.bgmAudio.spatialBlend);
        Assert.Equal(0.4f, sm.bgmAudio.volume);
        Assert.Equal(SoundManager.MusicObjectName, sm.bgmAudio.gameObject.name);
    }

    [Fact]
    public void A_single_track_loops_and_is_never_replaced()
    {
        var sm = Manager(s => s.backgroundMusic.Add(Tone("only", 0.3f)));
        var order = PlayedTracks(sm, 2f);
        // One entry over 2 s, though the 0.3 s clip wraps several times: looping must not count as
        // a new play.
        Assert.Equal(new[] { 0 }, order);
        Assert.True(sm.bgmAudio!.loop && sm.bgmAudio.isPlaying);
        Assert.Equal(0, sm.trackIndex);
    }

    [Fact]
    public void Random_playlist_never_repeats_a_track_back_to_back()
    {
        var sm = Manager(s =>
        {
            s.playMode = PlayMode.Random;
            s.backgroundMusic.AddRange(new[] { Tone("a", 0.2f), Tone("b", 0.2f), Tone("c", 0.2f) });
        });
        var order = PlayedTracks(sm, 8f);
        // 8 s holds at most about 40 tracks of 0.2 s. Asking for more than 20 leaves slack for
        // frame rounding while proving the playlist kept moving.
        Assert.True(order.Count > 20);
        for (int i = 1; i < order.Count; i++) Assert.NotEqual(order[i - 1], order[i]);
        Assert.Equal(3, order.Distinct().Count());
    }

    [Fact]
    public void Music_waits_for_the_race_when_asked_and_an_empty_playlist_stays_silent()
    {
        var later = Manager(s => { s.musicStart = MusicStart.AfterCountdown; s.backgroundMusic.Add(Tone("a", 1f)); });
        Run(0.5f);
        // The music source does not exist until music starts, so null here means nothing has
        // begun.
        Assert.Null(later.bgmAudio);
        later.StartMusic();
        Assert.True(later.bgmAudio!.isPlaying);

        var empty = Manager(_ => { });
        empty.StartMusic();
        Run(0.2f);
        Assert.Null(empty.bgmAudio);
    }

    /// <summary>
    /// With nothing stored the volume is 1, a stored 0 stays 0 rather than counting as missing, and
    /// 1.7 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    [InlineData(1.7f, 1f)]
    public void Master_volume_comes_from_the_stored_setting(float? stored, float expected)
    {
        if (stored is { } v) PlayerPrefs.SetFloat(SoundManager.MasterVolumeKey, v);
        // 0.5 matches none of the expected values, so a manager that left the volume alone would
        // fail every row. No frame is run: activation alone must apply the setting.
        AudioListener.volume = 0.5f;
        Manager(_ => { });
        Assert.Equal(expected, AudioListener.volume, 4);
    }

    [Fact]
    public void Named_sounds_play_every_match_in_order_flat_or_positional()
    {
        var click = Tone("click", 0.1f);
        var clack = Tone("clack", 0.1f);
        var boom = Tone("boom", 0.4f);
        var sm = Manager(s =>
        {
            s.additionalGameSounds.Add(new AdditionalGameSounds("Button", click));
            s.additionalGameSounds.Add(new AdditionalGameSounds("Crash", boom));
            s.additionalGameSounds.Add(new AdditionalGameSounds("Button", clack));
        });
        sm.PlaySound("Button", true);
        // Both "Button" entries play in list order, skipping the "Crash" between them.
        Assert.Equal(new[] { click, clack }, device.oneShots.Select(o => o.clip));
        Assert.All(device.oneShots, o => Assert.Equal(0f, o.spatial));

        device.oneShots.Clear();
        sm.PlaySound("Button", false);
        Assert.All(device.oneShots, o => Assert.Equal(1f, o.spatial));

        device.oneShots.Clear();
        sm.PlaySound("Nothing", true);
        sm.PlaySoundAtLocation("Nothing", Vector3.Zero);
        Assert.Empty(device.oneShots);

        sm.PlayDefaultSound(click);
        Assert.Equal(0f, device.oneShots.Single().spatial);
    }

    [Fact]
    public void Positional_one_shots_get_their_own_emitter_that_goes_when_the_clip_ends()
    {
        var boom = Tone("boom", 0.5f);
        var sm = Manager(s => s.additionalGameSounds.Add(new AdditionalGameSounds("Crash", boom)));
        sm.PlaySoundAtLocation("Crash", new Vector3(4f, 1f, 9f));
        sm.PlayClip(boom, new Vector3(-3f, 0f, 2f), 0.7f, 6f);
        // One frame is enough for both emitters to exist while their 0.5 s clips are still
        // playing.
        Run(Dt);

        var emitters = EngineObject.FindObjectsOfType<AudioSource>().Where(s => s.gameObject.name == SoundManager.OneShotName).ToList();
        Assert.Equal(2, emitters.Count);
        var placed = emitters.Single(e => e.transform.position == new Vector3(-3f, 0f, 2f));
        Assert.Equal((1f, 0.7f, 6f, true), (placed.spatialBlend, placed.volume, placed.minDistance, placed.isPlaying));
        Assert.Contains(emitters, e => e.transform.position == new Vector3(4f, 1f, 9f));

        // Together with the earlier frame this passes 0.6 s, beyond the clip's 0.5 s, so both
        // emitters must be gone.
        Run(0.6f);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<AudioSource>(), s => s.gameObject.name == SoundManager.OneShotName);
    }

    [Fact]
    public void Crash_sounds_of_the_vehicles_reach_the_manager()
    {
        var boom = Tone("boom", 0.2f);
        Manager(_ => { });
        Assert.NotNull(VehicleHooks.PlayClip);
        // Calls the hook as a vehicle would, with no reference to the manager; the named emitter
        // shows that the call arrived.
        VehicleHooks.PlayClip!(boom, new Vector3(1f, 2f, 3f), 1f, 5f);
        Assert.NotNull(GameObject.Find(SoundManager.OneShotName));
    }

    [Fact]
    public void The_countdown_beeps_once_per_digit_then_sounds_the_start()
    {
        var scene = new RaceScene();
        try
        {
            // Set after the scene is built, so that this recorder is the backend in use whatever
            // the scene's construction installed.
            AudioSystem.Backend = device;
            var beep = Tone("beep", 0.1f);
            var go = Tone("go", 0.3f);
            scene.Sound.defaultSounds.countdownSound = beep;
            scene.Sound.defaultSounds.startRaceSound = go;
            scene.Manager.showStartingGrid = false;
            scene.PlayerTemplate();
            scene.Begin();
            scene.RunUntil(() => scene.Manager.startCountdown, 5f);
            Assert.Equal(0, device.Count(go));
            scene.RunToStart();
            // The extra 2 s would expose a late beep or a second start sound.
            scene.Run(2f);
            Assert.Equal(scene.Manager.countdownFrom, device.Count(beep));
            Assert.Equal(1, device.Count(go));
            // Compares the first start sound with the last beep, so no beep may follow the start.
            Assert.True(device.oneShots.FindIndex(o => o.clip == go) > device.oneShots.FindLastIndex(o => o.clip == beep));
        }
        finally { scene.Detach(); }
    }

    [Fact]
    public void The_game_sounds_cover_every_cue_and_loop_cleanly()
    {
        var sm = SoundManager.CreateDefault();
        var d = sm.defaultSounds;
        foreach (var c in new[] { d.countdownSound, d.startRaceSound, d.checkpointSound, d.speedTrapSound })
        {
            Assert.NotNull(c);
            Assert.InRange(c!.length, 0.05f, 3f);
            Assert.True(c.samples.Max(MathF.Abs) > 0.1f, c.name + " is silent");
        }
        Assert.Contains(sm.additionalGameSounds, s => s.soundName == "Button" && s.sound != null);
        Assert.True(sm.backgroundMusic.Count >= 2);
        foreach (var loop in sm.backgroundMusic.Append(SoundBank.Engine).Append(SoundBank.Skid).Append(SoundBank.Nitro))
        {
            Assert.True(loop.length >= 1f, loop.name);
            // A loop joins without a click: the wrap-around step is no bigger than the steps inside it.
            var s = loop.samples;
            // The step from last sample back to first, as heard when the loop wraps. Despite its
            // name, typical holds the largest inner step: samples 0, 0.3, 0.1 give typical 0.3 and
            // joint 0.1, which passes. The small constant keeps near-silent loops from failing on
            // rounding.
            float joint = MathF.Abs(s[0] - s[^1]);
            float typical = 0f;
            for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(joint <= typical * 1.01f + 1e-4f, $"{loop.name}: joint {joint}, largest step {typical}");
        }
    }
}
