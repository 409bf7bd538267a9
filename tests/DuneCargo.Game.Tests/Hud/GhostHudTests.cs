/*
 * Races a player at a fixed speed against a synthetic 20 m/s ghost on the real race screens, and
 * checks what the HUD says about it. Race seeds the ghost in two places, a file in a temporary
 * folder and the best time in PlayerPrefs, then adds a GhostKeeper pointed at both. Each test next
 * calls Begin and RunToStart, and steps the scene until a split or the finish has happened. The
 * second test goes on to press the results screen's offer and checks the scene reload and the
 * ghost file. Screen size, time scale, scene hook and events are static, so Dispose puts them
 * back.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Hud;
using DuneCargo.Game.Race.Ghosts;
using DuneCargo.Game.Tests.Race;

namespace DuneCargo.Game.Tests.Hud;

/// <summary>The best-lap ghost on the built race screens: the live gap during the lap and the results line after it.</summary>
public sealed class GhostHudTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test case its own folder, so a ghost written by one case is not read by
    /// another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "dc-ghost-hud-" + Guid.NewGuid().ToString("N"));
    RaceScene? scene;

    public void Dispose()
    {
        // The hook is static and holds the second test's lambda; left set, it would catch scene
        // loads in later tests.
        SceneManager.MissingSceneBuilder = null;
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Time.timeScale = 1f;
        scene?.Detach();
        EventSystem.Reset();
        HudHooks.Reset();
        PlayerPrefs.Close();
        // A test that fails before the ghost is written may leave no folder to delete, which is
        // not an error here.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A one-lap race alone on the test square, on the real screens, against a stored 20 m/s ghost.</summary>
    (RaceScene s, RaceUI ui, GhostKeeper keeper, GhostLap ghost) Race(float playerSpeed)
    {
        PlayerControl.autodrive = false;
        RaceUI.autoDismissPopupsAfter = -1f;
        Screen.SetSize(1280, 720);
        var s = scene = new RaceScene();
        // The fixture comes with its own RaceUI, which has to go before the real one is built so
        // that only one serves the race.
        EngineObject.DestroyImmediate(s.Ui.gameObject);
        var ui = RaceHudBuilder.Build(null);
        s.PlayerTemplate(playerSpeed, withCar: true);
        s.Manager.totalRacers = 1;
        s.Manager.totalLaps = 1;
        s.Manager.countdownFrom = 1;
        s.AddCheckpoint(100f, CheckpointType.TimeCheckpoint);

        const float Step = 0.02f, Speed = 20f;
        // One sample per 0.02 s over the whole lap, plus one for time zero: a 600 m run takes 30
        // s, which makes 1501 samples.
        int n = (int)((s.Length + 30f) / Speed / Step) + 1;
        var ghost = new GhostLap { scene = RaceScene.SceneName, layout = "TestSquare:0", truck = "Player", lapTime = (s.Length + 30f) / Speed };
        // The 0.4 m between frames is 20 m/s times 0.02 s; it must change together with Speed and
        // Step, or positions disagree with distances.
        ghost.frames = Enumerable.Range(0, n).Select(i => new VehicleState(new Vector3(0, 0.5f, i * 0.4f), Quaternion.Identity, Vector3.UnitZ, Vector3.Zero, 1f, 0f, 0f, 0.1f)).ToArray();
        ghost.times = Enumerable.Range(0, n).Select(i => i * Step).ToArray();
        // Distances start at -30, so the ghost covers 30 m before the line, the same 30 m that
        // lapTime includes.
        ghost.distances = Enumerable.Range(0, n).Select(i => -30f + Speed * i * Step).ToArray();
        ghost.Write(Path.Combine(folder, RaceScene.SceneName + ".ghost"));
        // The stored best time equals the ghost's lap time, so the record and the file describe
        // the same lap.
        PlayerPrefs.SetFloat(GhostKeeper.BestTimeKey(RaceScene.SceneName), ghost.lapTime);

        var keeper = new GameObject("Ghosts").AddComponent<GhostKeeper>();
        // Scene, layout and folder must match what was written above, as the file is named after
        // the scene and the ghost carries the layout.
        keeper.scene = RaceScene.SceneName;
        keeper.layout = ghost.layout;
        keeper.folder = folder;
        return (s, ui, keeper, ghost);
    }

    /// <summary>
    /// Searches from the parent of the RaceUI and includes inactive objects, so a hidden read-out
    /// is still found; a missing name throws.
    /// </summary>
    static T Find<T>(RaceUI ui, string name) where T : Component =>
        ui.transform.parent!.GetComponentsInChildren<T>(true).First(c => c.gameObject.name == name);

    [Theory]
    [InlineData(25f, "GHOST -")]   // quicker than the ghost: green
    [InlineData(16f, "GHOST +")]   // slower: red
    public void The_gap_to_the_ghost_shows_at_the_checkpoint_green_ahead_and_red_behind(float playerSpeed, string prefix)
    {
        var (s, ui, keeper, _) = Race(playerSpeed);
        s.Begin();
        s.RunToStart();
        var plate = Find<Image>(ui, "GhostGap");
        var label = Find<Text>(ui, "GhostGapText");
        s.Run(1f);
        Assert.False(plate.enabled && plate.gameObject.activeInHierarchy);

        // gapAt stays negative until there is a split to show, so this stops at the first one; the
        // extra 0.2 s lets the read-out appear.
        s.RunUntil(() => keeper.gapAt >= 0f, 30f);
        s.Run(0.2f);
        Assert.True(plate.enabled && label.enabled && plate.gameObject.activeInHierarchy, "the gap read-out is hidden");
        Assert.StartsWith(prefix, label.text);
        Assert.Equal(prefix.EndsWith('-') ? GhostGapReadout.Ahead : GhostGapReadout.Behind, label.color);
        // Shown for a few seconds after each split: gone a while after the last one, the finish line.
        s.RunUntil(() => s.Manager._raceState == RaceState.Complete, 60f);
        s.Run(GhostKeeper.GapShowSeconds + 0.5f);
        Assert.False(plate.enabled && plate.gameObject.activeInHierarchy);
    }

    public static TheoryData<string> Ways => new() { "keys", "controller", "mouse" };

    [Theory, MemberData(nameof(Ways))]
    public void A_beaten_ghost_is_told_on_the_results_and_its_offer_to_race_again_answers_keys_controller_and_mouse(string way)
    {
        var (s, ui, keeper, ghost) = Race(25f);
        var input = new ScriptedInput().Install();
        input.ConnectGamepad(0);
        string? reloaded = null;
        // Records the requested scene name instead of building a scene; reloaded stays null until
        // something asks for a load.
        SceneManager.MissingSceneBuilder = name => reloaded = name;
        s.Begin();
        s.RunToStart();
        s.RunUntil(() => s.Manager._raceState == RaceState.Complete, 60f);
        s.Run(1.5f);

        Assert.True(keeper.ghostBeaten);
        var line = Find<Image>(ui, "GhostBeaten");
        Assert.True(line.gameObject.activeInHierarchy, "the results do not say the ghost was beaten");
        Assert.StartsWith("Ghost beaten by " + (ghost.lapTime - s.Player.bestLapCounter).ToString("0.0"), Find<Text>(ui, "GhostBeatenText").text);
        var offer = Find<Button>(ui, "RaceNewGhostButton");
        var results = ui.raceCompletePanel!.GetComponent<UiScreen>()!;
        // The offer must not start with the focus, or the key and controller cases would pass
        // without moving to it.
        Assert.NotSame(offer, results.focused);

        switch (way)
        {
            case "keys":
                input.TapKey(KeyCode.UpArrow);
                s.Run(0.1f);
                Assert.Same(offer, results.focused);
                input.TapKey(KeyCode.Return);
                break;
            case "controller":
                input.SetGamepadAxis(0, GamepadAxis.LeftY, -1f);
                s.Run(0.1f);
                // The stick is let go before the press, so the focus is checked at rest; -1 on
                // this axis moves the same way as the up arrow.
                input.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
                s.Run(0.1f);
                Assert.Same(offer, results.focused);
                input.TapGamepadButton(0, 0);
                break;
            default:
                var at = offer.GetComponent<RectTransform>()!.screenRect.center;
                var hit = EventSystem.Raycast(at);
                // The ray may hit the button's label rather than the button, so a child of the
                // offer counts as well.
                Assert.True(hit != null && (hit == offer.gameObject || hit.transform.IsChildOf(offer.transform)), $"the offer is covered by {hit?.name ?? "nothing"}");
                EventSystem.PointerDown(at);
                EventSystem.PointerUp(at);
                break;
        }
        s.RunUntil(() => reloaded != null, 5f);
        // The level again, with the lap just set as the ghost on file.
        Assert.Equal(RaceScene.SceneName, reloaded);
        // A shorter lap time than the seeded one shows that the player's lap has replaced the
        // ghost in the file.
        var onFile = GhostLap.Read(Path.Combine(folder, RaceScene.SceneName + ".ghost"), ghost.layout, out _);
        Assert.True(onFile!.lapTime < ghost.lapTime);
    }
}
