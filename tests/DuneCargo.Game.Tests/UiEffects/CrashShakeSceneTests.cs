/*
 * Loads a one-lap race with one opponent through the game's own scene registration, then feeds
 * impact speeds to the player's crash component and measures how far the camera shake moves. The
 * constructor fixes the random seed, keeps preferences in memory and supplies racer names, so a
 * run depends on no saved state. Dispose puts back the static time scale and text loader, which
 * would otherwise reach later tests.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Tests.Race;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Tests.UiEffects;

/// <summary>The crash shake in a real race scene built by the game's race builder.</summary>
public sealed class CrashShakeSceneTests : IClassFixture<ShortTrackContent>, IDisposable
{
    const float Step = 0.02f;
    readonly ShortTrackContent content;

    public CrashShakeSceneTests(ShortTrackContent content)
    {
        this.content = content;
        EngineLoop.Reset();
        VehicleHooks.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.UseInMemory();
        GameRandom.Seed(4);
        Log.ToStderr = false;
        TextResources.Loader = name => name == "RacerNames" ? "Ada\nBo\nCy" : null;
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        TextResources.Loader = null;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
    }

    [Fact]
    public void A_hard_crash_shakes_the_chase_camera_by_its_strength_and_never_while_paused()
    {
        var level = new RaceLevel
        {
            number = 1,
            track = "test_oval",
            record = new MenuTrack { name = "test_oval", sceneName = RaceLevels.SceneNameFor(1, "test_oval"), raceType = RaceType.Circuit, laps = 1, aiCount = 1 },
        };
        RaceScenes.Register(content.Folder, new List<RaceLevel> { level });
        MenuManager.EnsureUnlockedLevels();
        MenuManager.StoreRaceChoices(1, level.record, "DuneRunner");
        SceneManager.LoadScene(level.record.sceneName);
        for (int i = 0; i < 10; i++) EngineLoop.Frame(Step);

        var player = GameObject.FindGameObjectWithTag("Player")!;
        var crash = player.GetComponent<CrashShake>()!;
        Assert.NotNull(crash);
        var shake = PlayerCamera.mee!.GetComponent<S_CameraShake>()!;
        Assert.NotNull(shake);
        Assert.True(shake.ridesOnMover);
        Assert.Same(shake, S_CameraShake._instance);

        // Returns the largest shake offset seen in at most 15 frames (0.3 s), then runs 0.6 s more
        // so that one shake has died down before the next is measured. If the impact starts no
        // shake, the first loop never runs and the result is exactly 0.
        float Reach(float speed)
        {
            crash.OnImpact(speed);
            float far = 0f;
            for (int i = 0; i < 15 && shake.IsShaking; i++)
            {
                EngineLoop.Frame(Step);
                // Against the pose the chase camera gave it: its own move is not the shake.
                far = MathF.Max(far, shake.Offset.Length());
            }
            for (int i = 0; i < 30; i++) EngineLoop.Frame(Step);
            return far;
        }

        Assert.Equal(0f, Reach(6f));
        float light = Reach(crash.hardCrashSpeed + 1f);
        float heavy = Reach(crash.fullShakeSpeed + 10f);
        // Just above the hard-crash speed the shake must show, yet stay within 35 % of the
        // maximum.
        Assert.InRange(light, 0.01f, 0.35f * crash.maxAmount);
        Assert.InRange(heavy, light, crash.maxAmount + 1e-4f);
        Assert.Equal(Vector3.Zero, shake.Offset);

        // Uses a speed that gives a strong shake when time runs, so only the pause can account for
        // the camera staying still.
        Time.timeScale = 0f;
        crash.OnImpact(crash.fullShakeSpeed);
        Assert.False(shake.IsShaking);
    }
}
