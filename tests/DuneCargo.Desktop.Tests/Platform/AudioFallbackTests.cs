/*
 * Checks that looping and one-shot sounds can be played whether or not the machine has a sound
 * device. The test tries to install the raylib backend, runs sixty engine frames, then branches on
 * the result. Log settings, backend and engine loop are shared static state, so the finally block
 * unhooks the listener and puts in a null backend.
 */
using DuneCargo.Desktop.Platform;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Tests.Platform;

public class AudioFallbackTests
{
    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_after_one_log_line()
    {
        EngineLoop.Reset();
        var lines = new List<string>();
        void OnLog(LogLevel level, string text) => lines.Add($"{level}: {text}");
        Log.ToStderr = false;
        Log.Written += OnLog;
        try
        {
            bool device = RaylibAudio.TryInstall();
            // Sounds of every kind for a second: none of them may complain.
            var go = new GameObject("Truck");
            var engine = go.AddComponent<AudioSource>();
            engine.clip = new AudioClip("engine", new float[2205], 1, 22050);
            engine.loop = true;
            engine.spatialBlend = 1f;
            engine.Play();
            new GameObject("Ears").AddComponent<AudioListener>();
            // Pitch climbs from 1 to 1 + 59/60, and frames 0, 10, 20, 30, 40 and 50 each add a
            // one-shot over the loop.
            for (int i = 0; i < 60; i++)
            {
                engine.pitch = 1f + i / 60f;
                if (i % 10 == 0) engine.PlayOneShot(engine.clip);
                EngineLoop.Frame(1f / 60f);
            }
            if (device)
            {
                Assert.Equal("raylib", AudioSystem.Backend.Name);
                RaylibAudio.Uninstall();
                Assert.Equal("null", AudioSystem.Backend.Name);
            }
            else
            {
                Assert.Equal("null", AudioSystem.Backend.Name);
                Assert.Equal(new[] { "Info: " + RaylibAudio.NoDeviceMessage }, lines);
            }
            Assert.True(engine.isPlaying);
        }
        finally
        {
            Log.Written -= OnLog;
            AudioSystem.Backend = new NullAudioBackend();
            EngineLoop.Reset();
        }
    }
}
