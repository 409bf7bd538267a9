/*
 * Checks how focus moves between the controls of one screen, by direct calls to the stack and by
 * keys, pad, stick and pointer. Both tests lay out buttons in a group, name the first focus, push
 * the screen and then compare the focused control after each step. The edges do not wrap, and a
 * control that is not interactable is stepped over.
 */
using System.Numerics;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Engine.Tests.UI.Screens;

public class NavigationTests : ScreenFixture
{
    (UiScreen screen, Button[] tiles) Grid()
    {
        var screen = MakeScreen<UiScreen>("Tiles");
        // Three cells of 200 and two gaps of 30 make 660, so the grid fits its rect exactly.
        var grid = UIFactory.CreateRect(screen.transform, "Grid", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 660));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(200, 200);
        layout.cellSpacing = new Vector2(30, 30);
        layout.columns = 3;
        var tiles = Enumerable.Range(0, 9).Select(i => MakeButton(grid, "t" + i, Vector2.Zero)).ToArray();
        // Positions are worked out here, before the push, since moves go by where the tiles lie.
        // Tile i ends in column i % 3 and row i / 3, counted from the top.
        layout.Arrange();
        screen.firstFocus = tiles[4];
        stack.Push(screen);
        return (screen, tiles);
    }

    /// <summary>
    /// From tile 4 the neighbours are 4 ± 1 and 4 ± 3. The last three rows start at an edge and
    /// expect the focus to stay put.
    /// </summary>
    [Theory]
    [InlineData(4, NavDirection.Right, 5)]
    [InlineData(4, NavDirection.Left, 3)]
    [InlineData(4, NavDirection.Up, 1)]
    [InlineData(4, NavDirection.Down, 7)]
    [InlineData(2, NavDirection.Down, 5)]
    [InlineData(6, NavDirection.Up, 3)]
    [InlineData(0, NavDirection.Left, 0)]
    [InlineData(8, NavDirection.Right, 8)]
    [InlineData(8, NavDirection.Down, 8)]
    public void Focus_moves_to_the_neighbour_on_a_three_by_three_grid(int from, NavDirection direction, int to)
    {
        var (screen, tiles) = Grid();
        // Pushing the screen focused tile 4, so the starting tile is set explicitly.
        screen.Focus(tiles[from]);
        stack.Move(screen, direction);
        Assert.Same(tiles[to], screen.focused);
    }

    [Fact]
    public void Keys_pad_and_stick_step_down_a_list_past_a_disabled_row_and_Enter_or_a_click_take_the_focus()
    {
        var screen = MakeScreen<UiScreen>("List");
        var list = UIFactory.CreateRect(screen.transform, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 500));
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        var rows = Enumerable.Range(0, 5).Select(i => MakeButton(list, "row" + i, Vector2.Zero, new Vector2(400, 80))).ToArray();
        // Row 2 must be passed in both directions: row1 to row3 going down, and row3 to row1 going
        // up.
        rows[2].interactable = false;
        layout.Arrange();
        screen.firstFocus = rows[0];
        stack.Push(screen);
        Assert.Same(rows[0], screen.focused);

        var seen = new List<string>();
        // The first frame sees the press and the second lets it end, so that the next step counts
        // as a new press.
        void Step(Action press)
        {
            press();
            Frames(2);
            seen.Add(screen.focused!.name);
        }
        Step(() => input.TapKey(KeyCode.DownArrow));
        Step(() => input.TapGamepadButton(0, 13));
        Step(() => input.SetGamepadAxis(0, GamepadAxis.LeftY, -1f));
        // The axis stays where it was set, so it is centred again before the key steps.
        input.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        Step(() => input.TapKey(KeyCode.UpArrow));
        Step(() => input.TapKey(KeyCode.UpArrow));
        // Down gives row1 and pad button 13 gives row3. The stick at −1 moves up, past row 2, to
        // row1; then Up gives row0, and another Up stays there.
        Assert.Equal(new[] { "row1", "row3", "row1", "row0", "row0" }, seen);

        Tap(KeyCode.Return);
        Assert.Equal(new[] { "row0" }, clicks);
        Assert.True(stack.highlight!.gameObject.activeInHierarchy);
        // The highlight is a child of the focused control, so its parent shows where the focus is.
        Assert.Same(rows[0].transform, stack.highlight.transform.parent);

        // A click moves the focus as well.
        Click(rows[4].GetComponent<RectTransform>()!.screenRect.center);
        Assert.Same(rows[4], screen.focused);
        Assert.Same(rows[4].transform, stack.highlight.transform.parent);
    }
}
