/*
 * Loads the level scene with the choices a menu would have stored, then plays it with scripted
 * keys and fixed time steps. One test walks the screen stack from the help card through the grid
 * to racing, pausing and resuming. The other ends the race at a given rank and checks which button
 * of the results screen has the focus. Choices and unlocked levels must be stored before the scene
 * is loaded, and frames must run before the stack is read.
 */
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Core;
using DuneCargo.Game.Hud;
using DuneCargo.Game.Tests.Content;

namespace DuneCargo.Game.Tests.Hud;

/// <summary>The real level scene, built by the game's builder: its race screens are on the stack and answer the keys.</summary>
public sealed class RaceScreenSceneTests : ShippedRaceScenes
{
    const float Step = 0.02f;

    /// <summary>
    /// Runs whole steps until the time is reached, so 0.3 s is about 15 frames.
    /// </summary>
    static void Frames(float seconds)
    {
        for (float t = 0; t < seconds; t += Step) EngineLoop.Frame(Step);
    }

    [Fact]
    public void The_keyboard_alone_takes_the_help_card_the_grid_and_the_pause_menu_of_level_one()
    {
        var level = RaceScenes.Level(1)!;
        MenuManager.EnsureUnlockedLevels();
        MenuManager.CurrentLevelReward = level.record.price;
        MenuManager.StoreRaceChoices(1, level.record, "DuneRunner");
        SceneManager.LoadScene(level.record.sceneName);
        var input = new ScriptedInput().Install();
        Frames(0.5f);
        var ui = RaceUI.instance!;
        var stack = ui.GetComponentInParent<ScreenStack>()!;
        // Keeps the top screen and its focused control after each key, so that a failed assertion
        // can show the whole route.
        var seen = new List<string>();
        void Tap(KeyCode key)
        {
            // The frames let the key be handled and the screens change before the top is read. A
            // top screen still marked as covered could not be the one answering keys.
            input.TapKey(key);
            Frames(0.3f);
            var top = stack.Top;
            seen.Add($"{top?.name}:{top?.focused?.name}");
            Assert.True(top == null || !top.isCovered);
        }

        // Recorded before any key is sent, so seen[0] is the screen the level opens with.
        seen.Add($"{stack.Top?.name}:{stack.Top?.focused?.name}");
        Tap(KeyCode.Return);       // the help card's CONTINUE
        Tap(KeyCode.Space);        // START on the grid
        while (stack.Top == ui.HelpPopups!.GetComponent<UiScreen>()) Tap(KeyCode.Return);
        // Time for the start to run out, so that the state has become Racing.
        Frames(5f);
        Assert.Equal(RaceState.Racing, RaceManager.instance!._raceState);
        Assert.True(ui.racePanel == stack.Top!.gameObject, string.Join(" | ", seen) + " || " + string.Join(",", Enumerable.Range(0, stack.Count).Select(i => stack[i].name + (stack[i].gameObject.activeSelf ? "+" : "-"))));
        Assert.Equal(1f, ui.racePanel!.GetComponent<CanvasGroup>()!.alpha);

        Tap(KeyCode.Escape);
        Assert.Equal(RaceState.Paused, RaceManager.instance!._raceState);
        Tap(KeyCode.DownArrow);
        Assert.Equal("RestartButton", stack.Top!.focused!.name);
        // The highlight is re-parented to the focused control, so its parent shows that it moved
        // along with the focus.
        Assert.Same(stack.Top.focused.transform, stack.highlight!.transform.parent);
        Tap(KeyCode.Escape);
        Assert.Equal(RaceState.Racing, RaceManager.instance!._raceState);
        Assert.Equal("HelpPopups:ContinueButton", seen[0]);
    }

    /// <summary>
    /// Rank 1 with one level open unlocks level 2 and focuses the next level. Rank 5 unlocks
    /// nothing, so the focus then depends on openBefore: 1 gives restart, 3 gives the next level.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "NextLevelButton")]  // the win opens level 2
    [InlineData(5, 1, "RestartButton")]    // level 2 stays shut
    [InlineData(5, 3, "NextLevelButton")]  // an old level lost: level 2 was open already
    public void The_results_start_on_the_next_level_once_it_is_open_else_on_restart(int rank, int openBefore, string focused)
    {
        var level = RaceScenes.Level(1)!;
        // Without a second level there would be nothing to go on to and the cases would prove
        // nothing.
        Assert.NotNull(RaceScenes.Level(2));
        PlayerPrefs.SetInt(SaveKeys.UnlockedLevels, openBefore);
        MenuManager.CurrentLevelReward = level.record.price;
        MenuManager.StoreRaceChoices(1, level.record, "DuneRunner");
        SceneManager.LoadScene(level.record.sceneName);
        new ScriptedInput().Install();
        Frames(0.5f);
        var stack = RaceUI.instance!.GetComponentInParent<ScreenStack>()!;

        RaceManager.instance!.EndRace(rank);
        // The results come up some time after EndRace, not in the same frame.
        Frames(3.5f);
        Assert.IsType<ResultsScreen>(stack.Top);
        Assert.Equal(focused, stack.Top!.focused?.name);
    }
}
