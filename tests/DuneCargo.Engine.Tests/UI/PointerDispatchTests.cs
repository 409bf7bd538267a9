/*
 * Checks which object receives a pointer event when elements overlap, are hidden, are nested or
 * are copied, and in which order a component gets its down, drag and up calls. Most tests stack
 * buttons at the screen centre, press there through the static event system and read the names
 * collected in the click log. Later siblings and higher canvases lie on top, so the order in which
 * buttons are created decides the expected result. The engine loop is reset before and after each
 * test because its state is shared.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.UI;

public class PointerDispatchTests : IDisposable
{
    readonly Canvas canvas;
    /// <summary>
    /// Names of the clicked buttons in click order, so a test sees who was hit and also how often.
    /// </summary>
    readonly List<string> clicks = new();

    public PointerDispatchTests()
    {
        EngineLoop.Reset();
        Screen.SetSize(1280, 720);
        canvas = UIFactory.CreateCanvas();
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Buttons made with the same x cover each other exactly, the latest on top. A null parent
    /// means the canvas itself.
    /// </summary>
    Button MakeButton(string name, Transform? parent = null, float x = 0) =>
        UIFactory.CreateButton(parent ?? canvas.transform, name, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(200, 100), () => clicks.Add(name));

    static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Both halves are needed: the press alone does not click, and the release must come over the
    /// same button.
    /// </summary>
    static void Click(Vector2 p) { EventSystem.PointerDown(p); EventSystem.PointerUp(p); }

    [Fact]
    public void Click_goes_to_the_topmost_element_only()
    {
        MakeButton("under");
        var over = MakeButton("over");
        Click(Centre);
        Assert.Equal(new[] { "over" }, clicks);

        // Hidden, disabled, non-target and non-blocking elements are not hit; the one below gets the click.
        var cases = new Action<bool>[]
        {
            on => over.gameObject.SetActive(!on),
            on => over.targetGraphic!.enabled = !on,
            on => over.targetGraphic!.raycastTarget = !on,
            on => { var g = over.GetComponent<CanvasGroup>() ?? over.gameObject.AddComponent<CanvasGroup>(); g.blocksRaycasts = !on; },
        };
        // Each case is undone before the next, so one way of hiding is tested at a time. The last
        // one adds its CanvasGroup when hiding and finds that same group again when restoring.
        foreach (var hide in cases)
        {
            clicks.Clear();
            hide(true);
            Click(Centre);
            Assert.Equal(new[] { "under" }, clicks);
            hide(false);
        }
    }

    [Fact]
    public void Non_interactable_button_blocks_but_does_not_click()
    {
        MakeButton("under");
        var over = MakeButton("over");
        // The button stays a raycast target, so it swallows the press instead of letting it
        // through to "under".
        over.interactable = false;
        Click(Centre);
        Assert.Empty(clicks);
        over.interactable = true;
        // The button's own flag is true again, so the refusal now comes from the group on the
        // canvas, an ancestor of the button.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Click(Centre);
        Assert.Empty(clicks);
        Assert.False(over.IsInteractable());
    }

    [Fact]
    public void Label_over_a_button_passes_the_click_up_and_release_elsewhere_cancels()
    {
        var b = MakeButton("b");
        // With the label as a raycast target it is hit before the button's image, so the click has
        // to travel up to the parent that handles it.
        b.GetComponentInChildren<Text>()!.raycastTarget = true;
        Click(Centre);
        Assert.Equal(new[] { "b" }, clicks);

        clicks.Clear();
        EventSystem.PointerDown(Centre);
        // The button spans x 540..740 and y 310..410, so the release at (10, 10) is outside it and
        // cancels the click.
        EventSystem.PointerUp(new Vector2(10, 10));
        Assert.Empty(clicks);

        // A higher canvas covers a lower one.
        var top = UIFactory.CreateCanvas("top", sortingOrder: 1);
        // This button is smaller than b and lies wholly over it; only the sorting order puts it in
        // front.
        UIFactory.CreateButton(top.transform, "top", "top", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), () => clicks.Add("top"));
        Click(Centre);
        Assert.Equal(new[] { "top" }, clicks);
    }

    [Fact]
    public void Click_actions_can_be_cleared_and_rebound_also_on_copies()
    {
        var b = MakeButton("b");
        // This also removes the listener that MakeButton attached, which is why the click log
        // stays empty below.
        b.onClick.RemoveAllListeners();
        int n = 0;
        b.onClick.AddListener(() => n++);
        Click(Centre);
        Assert.Equal(1, n);
        Assert.Empty(clicks);

        var copy = EngineObject.Instantiate(b.gameObject, canvas.transform).GetComponent<Button>()!;
        // Clearing the copy must leave b's one listener alone; a listener list shared by both
        // would show a count of 0.
        copy.onClick.RemoveAllListeners();
        Assert.Equal(1, b.onClick.listenerCount);
        copy.onClick.AddListener(() => n += 10);
        Click(Centre); // the copy is the later sibling, so on top
        // 1 from the first click plus 10 from the copy. Had b's listener run as well, the sum
        // would be 12.
        Assert.Equal(11, n);
    }

    /// <summary>
    /// Logs the order of the pointer calls it receives. Repeated drags are logged once, while their
    /// deltas add up in dragged, so the log does not depend on the number of moves.
    /// </summary>
    sealed class Wheel : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public Vector2 dragged;
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin");
        public void OnDrag(PointerEventData e) { dragged += e.delta; if (!log.Contains("drag")) log.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => log.Add("end");
    }

    [Fact]
    public void Game_components_get_down_drag_and_up_with_touch_ids()
    {
        var img = UIFactory.CreateImage(canvas.transform, "wheel", Color.white, new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200));
        var wheel = img.gameObject.AddComponent<Wheel>();
        var other = MakeButton("other", x: 400);
        EventSystem.PointerDown(new Vector2(150, 150), pointerId: 0);
        EventSystem.PointerMove(new Vector2(152, 150), pointerId: 0); // under the threshold
        // A second finger presses a button meanwhile.
        Click(new Vector2(1040, 360));
        EventSystem.PointerMove(new Vector2(190, 170), pointerId: 0);
        EventSystem.PointerMove(new Vector2(300, 170), pointerId: 0); // outside the wheel: the drag goes on
        EventSystem.PointerUp(new Vector2(300, 170), pointerId: 0);
        // The two-unit move logs nothing, and the release is reported before the end of the drag.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, wheel.log);
        // Movement counts from the last point under the threshold, (152, 150): deltas (38, 20) and
        // (110, 0) add up to (148, 20). The first 2 units are left out.
        Assert.Equal(new Vector2(148, 20), wheel.dragged);
        Assert.Equal(new[] { "other" }, clicks);
        Assert.False(EventSystem.IsPointerOverGameObject(0));
    }
}
