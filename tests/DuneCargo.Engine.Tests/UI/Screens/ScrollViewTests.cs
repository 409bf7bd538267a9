/*
 * Checks a list of thirty rows in a view that shows only part of them: what is drawn, what the
 * pointer reaches, and how focus, wheel and drag change the offset. Both tests use the same
 * builder, which pushes a finished screen with row 0 focused. The offset counts downwards from the
 * top of the content and stays between 0 and content height minus view height.
 */
using System.Numerics;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Engine.Tests.UI.Screens;

public class ScrollViewTests : ScreenFixture
{
    /// <summary>
    /// Thirty rows of 40 make 1200, so the offset can run from 0 to 1200 − 300 = 900.
    /// </summary>
    const float RowHeight = 40f, ViewHeight = 300f;

    (UiScreen screen, ScrollView view, Button[] rows) ThirtyRows()
    {
        var screen = MakeScreen<UiScreen>("Long");
        var viewRect = UIFactory.CreateRect(screen.transform, "View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, ViewHeight));
        var view = viewRect.gameObject.AddComponent<ScrollView>();
        var content = UIFactory.CreateRect(viewRect.transform, "Content");
        // Anchored along the view's top edge with a top pivot, so the content takes the view's
        // width and grows downwards from its top.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Lets the layout set the content's height; the sizeDelta given above has none.
        layout.fitContent = true;
        view.content = content;
        var rows = Enumerable.Range(0, 30).Select(i => MakeButton(content, "row" + i, Vector2.Zero, new Vector2(400, RowHeight))).ToArray();
        layout.Arrange();
        screen.firstFocus = rows[0];
        stack.Push(screen);
        return (screen, view, rows);
    }

    /// <summary>
    /// Reads row numbers from the draw list in drawing order. Labels are left out because only
    /// images count, and the number is the part of the name after "row".
    /// </summary>
    static List<int> DrawnRows()
    {
        var nodes = new List<UINode>();
        UILayout.Build(nodes, 1280, 720);
        return nodes.Where(n => n.graphic is Image && n.graphic.name.StartsWith("row")).Select(n => int.Parse(n.graphic.name[3..])).ToList();
    }

    [Fact]
    public void Thirty_rows_show_only_those_inside_the_clip_and_the_focused_row_scrolls_into_view()
    {
        var (screen, view, rows) = ThirtyRows();
        Assert.Equal(1200f, view.content!.rect.height);
        // 300 units show rows 0..7 (the eighth only in part; the scissor cuts it).
        Assert.Equal(Enumerable.Range(0, 8), DrawnRows());
        var viewRect = view.GetComponent<RectTransform>()!.screenRect;
        // Row 9 lies below the view: the pointer does not reach it there.
        var below = rows[9].GetComponent<RectTransform>()!.screenRect.center;
        // Row 9's centre is 9 × 40 + 20 = 380 below the content's top, so it lies 80 under the
        // view's lower edge.
        Assert.True(below.Y < viewRect.yMin);
        Assert.NotSame(rows[9].gameObject, EventSystem.Raycast(below));

        for (int i = 0; i < 12; i++) stack.Move(screen, NavDirection.Down);
        Assert.Same(rows[12], screen.focused);
        var r12 = rows[12].GetComponent<RectTransform>()!.screenRect;
        // The small tolerance allows for float error in the screen rects.
        Assert.True(r12.yMin >= viewRect.yMin - 0.01f && r12.yMax <= viewRect.yMax + 0.01f, $"row 12 at {r12}, view {viewRect}");
        // Scrolling goes only as far as needed: the bottom of row 12 is at 13 × 40 = 520, and 520
        // − 300 = 220 puts it on the view's lower edge. Rows 0 to 4 are then wholly above the
        // view.
        Assert.Equal(13 * RowHeight - ViewHeight, view.offset.Y, 3);
        Assert.Contains(12, DrawnRows());
        Assert.DoesNotContain(0, DrawnRows());

        // Back to the top brings row 0 back; the end is as far as it goes.
        for (int i = 0; i < 12; i++) stack.Move(screen, NavDirection.Up);
        Assert.Equal(0f, view.offset.Y);
        view.offset = new Vector2(0, 5000);
        Assert.Equal(1200f - ViewHeight, view.offset.Y);
    }

    [Fact]
    public void The_wheel_and_a_drag_move_the_content_and_a_drag_clicks_nothing()
    {
        var (_, view, rows) = ThirtyRows();
        // A negative wheel value moves down the list, by one wheelStep for each unit.
        EventSystem.Scroll(Centre, new Vector2(0, -1));
        Assert.Equal(view.wheelStep, view.offset.Y, 3);
        // Three steps up from an offset of one step would go below 0, so the offset stops at the
        // top.
        EventSystem.Scroll(Centre, new Vector2(0, 3));
        Assert.Equal(0f, view.offset.Y);

        var start = rows[3].GetComponent<RectTransform>()!.screenRect.center;
        EventSystem.PointerDown(start);
        EventSystem.PointerMove(start + new Vector2(0, 60));
        EventSystem.PointerMove(start + new Vector2(0, 100));
        EventSystem.PointerUp(start + new Vector2(0, 100));
        // The first move already starts the drag and counts in full: 60 + 40 = 100.
        Assert.Equal(100f, view.offset.Y, 3);
        // Row 3 travels with the pointer and is still under it at the release, so only the drag
        // keeps it from being clicked.
        Assert.Empty(clicks);
    }
}
