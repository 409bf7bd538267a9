/*
 * Checks how screens and popups share one stack, and how two stacks on different canvases share
 * input. The tests push and pop screens, or flip their active flag, run a few frames and then look
 * at the top screen, focus, covered state, click log and event order. The fixture's stack ends
 * transitions at once unless a test turns them back on. The second class repeats one scenario for
 * several kinds of press and both creation orders of the stacks.
 */
using System.Numerics;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Engine.Tests.UI.Screens;

public class ScreenStackTests : ScreenFixture
{
    [Fact]
    public void A_popup_over_a_screen_takes_the_pointer_and_the_keys_and_gives_them_back_when_it_closes()
    {
        var screen = MakeScreen<UiScreen>("Screen");
        var under = MakeButton(screen, "under", Vector2.Zero);
        screen.firstFocus = under;
        stack.Push(screen);
        var popup = MakeScreen<UiPopup>("Popup");
        // Placed 200 below the centre, so the click at the centre misses it. The single "ok" in
        // the log therefore comes from Return, and "under" got neither the click nor the key.
        var ok = MakeButton(popup, "ok", new Vector2(0, -200));
        popup.firstFocus = ok;

        stack.Push(popup);
        Click(Centre);
        Tap(KeyCode.Return);
        Assert.Equal(new[] { "ok" }, clicks);
        Assert.True(screen.gameObject.activeInHierarchy, "the screen stays in sight under a popup");
        Assert.False(ScreenStack.IsInFront(under.gameObject));
        Assert.True(ScreenStack.IsInFront(ok.gameObject));
        Assert.Same(ok.transform, stack.highlight!.transform.parent);

        clicks.Clear();
        popup.Close();
        Click(Centre);
        Tap(KeyCode.Space);
        // One entry is from the click and one from Space, so both pointer and focus are back with
        // the screen.
        Assert.Equal(new[] { "under", "under" }, clicks);
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(ScreenStack.IsInFront(under.gameObject));
        Assert.Same(under.transform, stack.highlight!.transform.parent);
    }

    [Fact]
    public void Back_closes_the_popup_first_then_reaches_the_screen_which_decides()
    {
        var backs = new List<string>();
        var screen = MakeScreen<UiScreen>("Pause");
        // Returning true tells the stack that the screen has dealt with Back, so the screen stays
        // where it is.
        screen.onBack = () => { backs.Add("screen"); return true; };
        var popup = MakeScreen<UiPopup>("Confirm");
        var events = new List<string>();
        screen.Suspended += () => events.Add("suspend");
        screen.Resumed += () => events.Add("resume");
        popup.Entered += () => events.Add("popup enter");
        popup.Exited += () => events.Add("popup exit");
        stack.Push(screen);
        stack.Push(popup);

        Tap(KeyCode.Escape);
        Assert.Same(screen, stack.Top);
        // Escape was used up by the popup and must not reach the screen below as well.
        Assert.Empty(backs);
        input.TapGamepadButton(0, 1);
        Frames(2);
        Assert.Equal(new[] { "screen" }, backs);
        // The request is only noted here; the frame that follows carries it out.
        ScreenStack.RequestBack();
        Frames(1);
        Assert.Equal(new[] { "screen", "screen" }, backs);
        // The lower screen is suspended before the popup enters, and it resumes only after the
        // popup has left.
        Assert.Equal(new[] { "suspend", "popup enter", "popup exit", "resume" }, events);

        // The last screen without a Back of its own keeps its place.
        stack.Pop();
        var only = MakeScreen<UiScreen>("Only");
        stack.Push(only);
        // False means that nobody took the Back, and the screen is still on top.
        Assert.False(stack.Back());
        Assert.Same(only, stack.Top);
    }

    [Fact]
    public void A_transition_skipped_or_interrupted_ends_in_the_right_final_state()
    {
        stack.skipTransitions = false;
        var a = MakeScreen<UiScreen>("A");
        a.transition = ScreenTransition.Slide(TransitionKind.SlideLeft, 0.3f);
        // Taken before any slide moves the screen, so it is the true resting place to compare with
        // later.
        var rest = a.rectTransform.anchoredPosition;
        var b = MakeScreen<UiScreen>("B");

        // Holds what must be true of a screen that is fully in, however its transition ended:
        // active, uncovered, opaque, at rest and no longer moving.
        void AssertIn(UiScreen s)
        {
            Assert.True(s.gameObject.activeSelf);
            Assert.False(s.isCovered);
            Assert.Equal(1f, s.visibility);
            Assert.Equal(1f, s.GetComponent<CanvasGroup>()!.alpha);
            Assert.Equal(rest, s.rectTransform.anchoredPosition);
            Assert.False(s.isTransitioning);
        }

        // Skipped half way in.
        stack.Push(a);
        Frames(3);
        // Makes sure the skip really happens in mid-transition; at 0 or 1 the check after it would
        // prove nothing.
        Assert.InRange(a.visibility, 0.01f, 0.99f);
        stack.SkipTransitions();
        AssertIn(a);

        // Closed while coming in, then opened again while going out: it ends in, at its resting place.
        stack.Pop();
        stack.Push(a);
        Frames(3);
        // Three frames in, three frames out, then in again: each turn starts from a half-way
        // position. If that were taken for the resting place, AssertIn would find the screen
        // displaced.
        stack.Pop();
        Frames(3);
        stack.Push(a);
        // Long enough for the slide to finish by itself, without a skip.
        Frames(60);
        AssertIn(a);
        Assert.Same(a, stack.Top);

        // A full screen over it hides it once fully in; a key press during the transition ends it at once.
        stack.Push(b);
        Frames(1);
        Assert.False(a.isCovered, "still showing while the new screen comes in");
        // Nothing on b is focusable, so the key has only the transition to end. Once b is fully
        // in, a is covered and its object is switched off.
        Tap(KeyCode.Return);
        Assert.False(b.isTransitioning);
        Assert.True(a.isCovered);
        Assert.False(a.gameObject.activeSelf);
        stack.Pop();
        Frames(60);
        AssertIn(a);
        Assert.False(b.gameObject.activeSelf);
    }

    /// <summary>
    /// With showWithObject set, SetActive on the object stands in for Push and Pop.
    /// </summary>
    [Fact]
    public void A_screen_switched_by_its_active_flag_joins_and_leaves_the_stack_with_it()
    {
        var hud = MakeScreen<UiScreen>("Hud");
        var resume = MakeButton(hud, "resume", Vector2.Zero);
        hud.firstFocus = resume;
        hud.showWithObject = true;
        var pause = MakeScreen<UiScreen>("Pause");
        pause.showWithObject = true;
        // The higher layer keeps pause over hud whichever of them is switched on first.
        pause.layer = 1;
        var restart = MakeButton(pause, "restart", Vector2.Zero);
        pause.firstFocus = restart;

        hud.gameObject.SetActive(true);
        pause.gameObject.SetActive(true);
        Assert.Same(pause, stack.Top);
        Assert.True(hud.isCovered);
        // Being covered does not clear the flag of this screen, unlike the plain screen in the
        // transition test; here the flag belongs to whoever switches the object.
        Assert.True(hud.gameObject.activeSelf);

        pause.gameObject.SetActive(false);
        Assert.Same(hud, stack.Top);
        Assert.False(hud.isCovered);
        // Focus comes back to the button without a new push, so Return clicks it.
        Assert.Same(resume, hud.focused);
        Tap(KeyCode.Return);
        Assert.Equal(new[] { "resume" }, clicks);
        // Switched off while covered, it does not come back when the screen over it goes.
        pause.gameObject.SetActive(true);
        hud.gameObject.SetActive(false);
        pause.Close();
        // hud left the stack when its flag went off, although it was covered, so closing pause
        // leaves nothing to uncover.
        Assert.Equal(0, stack.Count);
        Assert.False(hud.gameObject.activeSelf);

        // Switched on after a screen of a higher layer, it goes under it, and still leaves with its flag.
        pause.gameObject.SetActive(true);
        hud.gameObject.SetActive(true);
        Assert.Same(pause, stack.Top);
        Assert.Same(hud.stack, stack);
        hud.gameObject.SetActive(false);
        Assert.False(stack.Contains(hud));
        // Only pause remains: a screen that was inserted below the top can leave from there too.
        Assert.Equal(1, stack.Count);
    }
}

/// <summary>A popup canvas over a menu canvas, each with its own stack: one press is one action, whichever updates first.</summary>
public class ScreenStacksTogetherTests : ScreenFixture
{
    /// <summary>
    /// Two creation orders times four presses give eight cases.
    /// </summary>
    public static TheoryData<bool, string> Presses()
    {
        var d = new TheoryData<bool, string>();
        foreach (var popupFirst in new[] { true, false })
            foreach (var press in new[] { "escape", "pad B", "window back", "enter" })
                d.Add(popupFirst, press);
        return d;
    }

    [Theory, MemberData(nameof(Presses))]
    public void A_press_that_closes_the_popup_on_the_upper_stack_never_reaches_the_stack_under_it(bool popupFirst, string press)
    {
        var lower = UIFactory.CreateCanvas("Menu", 0);
        var upper = UIFactory.CreateCanvas("Popups", 50);
        ScreenStack menuStack, popupStack;
        // The stacks are created in either order because the result must not depend on which of
        // them is updated first.
        if (popupFirst) { popupStack = ScreenStack.For(upper); menuStack = ScreenStack.For(lower); }
        else { menuStack = ScreenStack.For(lower); popupStack = ScreenStack.For(upper); }
        // The fixture sets this only for the stack of its own canvas.
        menuStack.skipTransitions = popupStack.skipTransitions = true;

        var backs = new List<string>();
        var menu = Make<UiScreen>(lower, "Main");
        menu.onBack = () => { backs.Add("menu"); return true; };
        menu.firstFocus = MakeButton(menu, "play", Vector2.Zero);
        menuStack.Push(menu);
        var popup = Make<UiPopup>(upper, "Popup");
        // Built directly, since the action of a MakeButton button only logs its name, and this one
        // must also close the popup in the middle of handling the press.
        popup.firstFocus = UIFactory.CreateButton(popup.transform, "ok", "ok", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), () => { clicks.Add("ok"); popup.Close(); });
        popupStack.Push(popup);
        Frames(1);

        // Each press is followed by two frames, so a press that leaks to the menu one frame late
        // is caught as well.
        switch (press)
        {
            case "escape": Tap(KeyCode.Escape); break;
            case "pad B": input.TapGamepadButton(0, 1); Frames(2); break;
            case "window back": ScreenStack.RequestBack(); Frames(2); break;
            case "enter": Tap(KeyCode.Return); break;
        }

        // The popup is gone, yet neither the menu's Back nor its "play" button has fired, although
        // the menu is now in front.
        Assert.False(popupStack.Contains(popup));
        Assert.Empty(backs);
        Assert.DoesNotContain("play", clicks);
        Assert.Same(menuStack, ScreenStack.Front);

        // The next press is the menu's.
        Tap(KeyCode.Escape);
        // Exactly one entry: the new press arrives, and the earlier one was not kept for later.
        Assert.Equal(new[] { "menu" }, backs);
    }

    /// <summary>
    /// Like the fixture's MakeScreen, but for a given canvas. The object is switched off before the
    /// component is added, so the screen is not showing until it is pushed.
    /// </summary>
    static T Make<T>(Canvas canvas, string name) where T : UiScreen, new()
    {
        var rt = UIFactory.CreateRect(canvas.transform, name);
        rt.gameObject.SetActive(false);
        return rt.gameObject.AddComponent<T>();
    }
}
