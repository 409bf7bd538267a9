/*
 * Checks the UI kit by playing keys into a running engine and reading focus, values and stack
 * contents after whole frames. Both test classes reset the engine before and after each test,
 * because the loop, the screen size and the scene registry are static and would carry over. The
 * first class builds its own canvas and stack with transitions skipped, so two frames after a key
 * are enough. The second loads the registered sample scene and works on the stack that is in
 * front, so it lets more frames pass before it looks.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Tests.Ui;

/// <summary>Kit pieces on a real stack, driven by keys as a keyboard player would.</summary>
public sealed class UiKitTests : IDisposable
{
    readonly Canvas canvas;
    readonly ScreenStack stack;
    readonly ScriptedInput input;

    public UiKitTests()
    {
        EngineLoop.Reset();
        Screen.SetSize(1280, 720);
        input = new ScriptedInput().Install();
        canvas = UIFactory.CreateCanvas();
        stack = ScreenStack.For(canvas);
        stack.skipTransitions = true;
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Runs two frames after the key, so that the assertions that follow see the settled screen and
    /// not the moment before the stack has acted on it.
    /// </summary>
    void Tap(KeyCode key)
    {
        input.TapKey(key);
        EngineLoop.Frame(1f / 60f);
        EngineLoop.Frame(1f / 60f);
    }

    [Fact]
    public void A_confirm_prompt_takes_Enter_for_yes_and_Back_for_no_and_leaves_the_screen_as_it_was()
    {
        var answers = new List<string>();
        var screen = UiKit.Screen(canvas, "Menu");
        var quit = UiKit.SecondaryButton(screen, "Quit", "QUIT", () => UiKit.Confirm(stack, "QUIT?", "Sure?", () => answers.Add("yes"), () => answers.Add("no")));
        screen.firstFocus = quit;
        stack.Push(screen);

        // Each round starts with Return on the focused quit button, which opens the prompt; the
        // second key answers it. Two rounds also show that a prompt can be opened again after it
        // has been closed.
        foreach (var (answer, key) in new[] { ("yes", KeyCode.Return), ("no", KeyCode.Escape) })
        {
            Tap(KeyCode.Return);
            var prompt = Assert.IsType<UiPopup>(stack.Top);
            // YES has the focus as soon as the prompt opens, which is why a second Return counts
            // as yes.
            Assert.Equal("YES", prompt.focused!.GetComponentInChildren<Text>()!.text);
            Tap(key);
            Assert.Equal(answer, answers[^1]);
            Assert.Same(screen, stack.Top);
            // The next round depends on this: its first Return opens a prompt only if the focus is
            // back on the quit button.
            Assert.Same(quit, screen.focused);
            Assert.Null(canvas.transform.Find("Confirm"));
        }
        Assert.Equal(new[] { "yes", "no" }, answers);
    }

    [Fact]
    public void Rows_in_a_scroll_list_are_reached_by_keys_and_answer_Enter_and_left_right()
    {
        var screen = UiKit.Screen(canvas, "Settings");
        var list = UiKit.ScrollList(screen, "List", UiKit.C, Vector2.Zero, new Vector2(640, 200));
        var sound = UiKit.ToggleRow(list, "Sound", "Sound", true);
        var volume = UiKit.SliderRow(list, "Volume", "Volume", 0, 10, 5);
        volume.wholeNumbers = true;
        UiKit.LabelRow(list, "Version", "Version", "1.0");
        var tile = UiKit.GridTile(list, "Truck", "Cargo Titan", locked: true, () => { });
        screen.firstFocus = sound;
        stack.Push(screen);
        EngineLoop.Frame(1f / 60f);

        Tap(KeyCode.Return);
        Assert.False(sound.isOn);
        Tap(KeyCode.DownArrow);
        Assert.Same(volume, screen.focused);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);
        // From 5, two presses of one whole step each give 7.
        Assert.Equal(7f, volume.value);
        // The label row is no control: down goes on to the locked tile, which still takes the focus and scrolls into view.
        Tap(KeyCode.DownArrow);
        Assert.Same(tile.button, screen.focused);
        Assert.True(tile.lockMark!.activeSelf);
        // The rows sit in the list's content, so the content's parent is the visible window. Only
        // the lower edge is compared, as the tile is reached by moving down; 0.01 allows for
        // rounding.
        var view = list.transform.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
        var at = tile.GetComponent<RectTransform>()!.screenRect;
        Assert.True(at.yMin >= view.yMin - 0.01f, $"tile at {at}, view {view}");
        Assert.Equal(640f, sound.GetComponent<RectTransform>()!.rect.width);
    }
}

/// <summary>The kit's sample scene, as `--scene UiKit` loads it.</summary>
public sealed class UiKitSampleTests : IDisposable
{
    public UiKitSampleTests()
    {
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        Screen.SetSize(1280, 720);
        UiKitSample.Register();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
    }

    [Fact]
    public void The_sample_opens_with_its_prompt_and_Esc_answers_it_and_the_arrows_then_reach_the_rows()
    {
        var input = new ScriptedInput().Install();
        SceneManager.LoadScene(UiKitSample.SceneName);
        for (int i = 0; i < 5; i++) EngineLoop.Frame(1f / 60f);
        var stack = ScreenStack.Front!;
        Assert.IsType<UiPopup>(stack.Top);
        // Esc is Back and the BACK button's key as well: it closes the prompt and nothing else.
        input.TapKey(KeyCode.Escape);
        // Thirty frames, half a second, give the prompt time to close, as this test doesn't skip
        // transitions.
        for (int i = 0; i < 30; i++) EngineLoop.Frame(1f / 60f);
        Assert.Equal("Kit", stack.Top!.name);
        Assert.Equal(1, stack.Count);
        input.TapKey(KeyCode.DownArrow);
        for (int i = 0; i < 2; i++) EngineLoop.Frame(1f / 60f);
        Assert.Equal("Slider", stack.Top.focused!.name);
    }
}
