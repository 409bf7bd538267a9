/*
 * Drives a slider, a toggle group, a dropdown and an input field with simulated pointer and key
 * events, then checks the state and callbacks that result. xUnit builds a new instance for each
 * test, so the constructor and Dispose reset the shared engine loop around it and the control sits
 * on a new canvas. Screen points count from the bottom left of a 1280×720 screen, so the
 * coordinates pressed follow from each control's anchor, position and size.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.UI;

public class ControlTests : IDisposable
{
    readonly Canvas canvas;
    public ControlTests() { EngineLoop.Reset(); Screen.SetSize(1280, 720); canvas = UIFactory.CreateCanvas(); }
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// The track runs from x 100 to 300, so x 160 gives (160 − 100) / 200 = 0.3, which is 3 on the
    /// 0..10 range, and x 400 clamps to 10. The release at that same point must not report the
    /// value again.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_and_clamps_values()
    {
        var s = UIFactory.CreateSlider(canvas.transform, "s", new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 20), 0, 10);
        s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        EventSystem.PointerDown(new Vector2(160, 110));  // 30 % along
        EventSystem.PointerMove(new Vector2(400, 110));  // past the end
        EventSystem.PointerUp(new Vector2(400, 110));
        Assert.Equal(new[] { 3f, 10f }, seen);
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
        // A value set from code is clamped like one from the pointer, and the handle's anchor
        // follows it.
        s.value = -5;
        Assert.Equal(0f, s.value);
        Assert.Equal(0f, s.handleRect!.anchorMin.X);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off()
    {
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.CreateToggle(canvas.transform, "a", "A", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(200, 40), true);
        var b = UIFactory.CreateToggle(canvas.transform, "b", "B", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(200, 40), false);
        a.group = group; b.group = group;
        // b is centred 100 below the screen centre, at y 360 − 100 = 260. Switching it on makes
        // the group switch a off, which also disables a's graphic.
        EventSystem.PointerDown(new Vector2(640, 260)); EventSystem.PointerUp(new Vector2(640, 260));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.False(a.graphic!.enabled);
        b.isOn = false; // the last one on stays on
        Assert.True(b.isOn);
    }

    [Fact]
    public void Dropdown_opens_on_top_and_picks_an_option()
    {
        var d = UIFactory.CreateDropdown(canvas.transform, "d", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40), new[] { "Easy", "Meduim", "Hard" });
        UIFactory.CreatePanel(canvas.transform, "later sibling", new Color(0, 0, 0, 0.1f)).raycastTarget = false;
        // −1 is no option index, so a later 2 proves that the callback ran.
        int picked = -1;
        d.onValueChanged.AddListener(v => picked = v);
        Assert.Equal("Easy", d.captionText!.text);
        EventSystem.PointerDown(new Vector2(640, 360)); EventSystem.PointerUp(new Vector2(640, 360));
        Assert.True(d.isExpanded);
        // Items hang below the control, 40 units each: the third is centred 100 below its top edge.
        var p = new Vector2(640, 360 - 20 - 100);
        // The control's bottom edge is at y 340; two items of 40 and half of the third bring the
        // point to y 240.
        EventSystem.PointerDown(p); EventSystem.PointerUp(p);
        EngineLoop.Frame(0.016f);
        Assert.Equal(2, picked);
        Assert.Equal("Hard", d.captionText.text);
        Assert.False(d.isExpanded);
    }

    [Fact]
    public void Input_field_takes_typing_and_ends_the_edit_on_a_click_elsewhere()
    {
        var f = UIFactory.CreateInputField(canvas.transform, "f", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        f.characterLimit = 5;
        string? ended = null;
        f.onEndEdit.AddListener(t => ended = t);
        EventSystem.PointerDown(new Vector2(640, 360)); EventSystem.PointerUp(new Vector2(640, 360));
        Assert.True(f.isFocused);
        Assert.True(EventSystem.isTyping);
        // The limit of 5 drops the "!", so Backspace removes the "s" and leaves "Dune". Had the
        // "!" been accepted, "Dunes" would remain.
        foreach (char c in "Dunes!") EventSystem.SendCharacter(c);
        EventSystem.SendKey(UIKey.Backspace);
        Assert.Equal("Dune", f.text);
        Assert.Equal("Dune", f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);
        // The field spans x 490..790 and y 340..380, so this press lands outside it and takes the
        // focus away, which raises onEndEdit.
        EventSystem.PointerDown(new Vector2(10, 10)); EventSystem.PointerUp(new Vector2(10, 10));
        Assert.Equal("Dune", ended);
        Assert.False(f.isFocused);
    }
}
