/*
 * Checks how anchors, pivots, offsets, scale and rotation turn into screen rects, and in which
 * order graphics are drawn. Each test sets up a canvas, places rects on it and compares the
 * computed result with numbers worked out by hand. The reference size is 1280×720, so at 1920×1080
 * lengths grow by 1.5. Screen size and engine loop are shared state, which is why both are set
 * before each test and restored after it.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.UI;

public class UILayoutTests : IDisposable
{
    public UILayoutTests() { EngineLoop.Reset(); Screen.SetSize(1280, 720); }
    public void Dispose() { EngineLoop.Reset(); Screen.SetSize(1280, 720); }

    /// <summary>
    /// Compares with a tolerance of 0.01 for each side, since scaling and anchoring leave float
    /// error.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    // name, screen, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected screen rect (origin bottom-left)
    public static TheoryData<string, int, int, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        { "top-right corner", 1280, 720, new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 100), new Rect(1070, 610, 200, 100) },
        { "top-right corner at 1080p", 1920, 1080, new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 100), new Rect(1605, 915, 300, 150) },
        { "centre", 1280, 720, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(590, 335, 100, 50) },
        { "centre at 1080p", 1920, 1080, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(885, 502.5f, 150, 75) },
        { "bottom-left, pivot centre", 1280, 720, new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 50), new(100, 50), new Rect(50, 25, 100, 50) },
        { "stretched with margins", 1280, 720, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-5, 5), new(-30, -70), new Rect(10, 40, 1250, 650) },
        { "stretched with margins at 1080p", 1920, 1080, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-5, 5), new(-30, -70), new Rect(15, 60, 1875, 975) },
        { "top bar", 1920, 1080, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 80), new Rect(0, 960, 1920, 120) },
    };

    /// <summary>
    /// At 1080p the corner case gives 1920 − 15 − 300 = 1605 and 1080 − 15 − 150 = 915. The
    /// stretched case at 720p has size 1280 − 30 by 720 − 70, centred at (635, 365), so it starts
    /// at (635 − 625, 365 − 325) = (10, 40).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Elements_are_anchored_and_scaled_to_the_window(string name, int w, int h, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        Screen.SetSize(w, h);
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateRect(canvas.transform, name);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        AssertRect(expected, rt.screenRect);
    }

    [Fact]
    public void Wider_window_keeps_corner_anchored_elements_at_the_edges()
    {
        Screen.SetSize(1600, 720);
        var canvas = UIFactory.CreateCanvas();
        float s = canvas.scaleFactor; // between width-match 1.25 and height-match 1
        Assert.InRange(s, 1.01f, 1.24f);
        var right = UIFactory.CreateRect(canvas.transform, "r", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // No pivot is given, so it follows the anchor: the rect's right edge sits on the canvas
        // edge whatever the scale.
        Assert.Equal(1600f, right.screenRect.xMax, 2);
        var left = UIFactory.CreateRect(canvas.transform, "l", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(0f, left.screenRect.xMin, 2);
        Assert.Equal(100 * s, left.screenRect.width, 2);
    }

    [Fact]
    public void Children_lay_out_inside_parents_with_scale_and_rotation_about_the_pivot()
    {
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateRect(canvas.transform, "panel", new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 100), new Vector2(0, 0));
        var child = UIFactory.CreateRect(panel.transform, "child", new Vector2(1, 1), Vector2.Zero, new Vector2(20, 10), new Vector2(1, 1));
        // The panel's top right corner is (300, 200), and the child hangs from it by its own top
        // right corner: (300 − 20, 200 − 10).
        AssertRect(new Rect(280, 190, 20, 10), child.screenRect);

        panel.transform.localScale = new Vector3(2, 2, 1);
        // Scaling runs from the panel's bottom-left pivot at (100, 100), so the child's local
        // corner (180, 90) moves to (360, 180) from there and its size doubles.
        AssertRect(new Rect(100 + 360, 100 + 180, 40, 20), child.screenRect);

        panel.transform.localScale = Vector3.One;
        panel.transform.localRotation = Mathf.Euler(0, 0, 90); // counter-clockwise about the bottom-left pivot
        Span<Vector2> c = stackalloc Vector2[4];
        // Fills the four corners, with index 0 at the bottom left and 3 at the bottom right, named
        // as they were before rotation.
        panel.GetScreenCorners(c);
        // The pivot corner stays in place, while the local point (200, 0) turns to (0, 200) and
        // lands at (100, 300).
        Assert.Equal(100f, c[0].X, 2); Assert.Equal(100f, c[0].Y, 2);
        Assert.Equal(100f, c[3].X, 2); Assert.Equal(300f, c[3].Y, 2); // bottom-right corner now above the pivot
    }

    [Fact]
    public void Offsets_and_screen_points_round_trip()
    {
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateRect(canvas.transform, "x");
        // The arguments are left, right, top and bottom. offsetMin holds left and bottom;
        // offsetMax holds right and top with their signs turned.
        rt.Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 40), rt.offsetMin);
        Assert.Equal(new Vector2(-20, -30), rt.offsetMax);
        // Moving one corner must leave the other alone, so the rect grows to 1280 − 20 by 720 −
        // 30.
        rt.offsetMin = new Vector2(0, 0);
        Assert.Equal(new Vector2(-20, -30), rt.offsetMax);
        AssertRect(new Rect(0, 0, 1260, 690), rt.screenRect);

        var small = UIFactory.CreateRect(canvas.transform, "s", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // Sets where the pivot lies on the screen; with a centred pivot the rect starts 50 to the
        // left and 50 below.
        small.screenPosition = new Vector2(100, 200);
        AssertRect(new Rect(50, 150, 100, 100), small.screenRect);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(small, new Vector2(150, 250), out var local));
        // Local points are measured from the pivot: (150, 250) − (100, 200) = (50, 50).
        Assert.Equal(new Vector2(50, 50), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(small, new Vector2(60, 160)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(small, new Vector2(40, 160)));
    }

    [Fact]
    public void Draw_order_follows_canvas_order_then_hierarchy_and_skips_hidden()
    {
        // Created first but with the higher order, so "d" must still come last in the list.
        var top = UIFactory.CreateCanvas("top", sortingOrder: 5);
        var bottom = UIFactory.CreateCanvas("bottom", sortingOrder: 0);
        var a = UIFactory.CreatePanel(bottom.transform, "a", Color.red);
        // A child is drawn straight after its parent and before the parent's next sibling, hence b
        // between a and c.
        var b = UIFactory.CreatePanel(a.transform, "b", Color.green);
        var c = UIFactory.CreatePanel(bottom.transform, "c", Color.blue);
        var d = UIFactory.CreatePanel(top.transform, "d", Color.white);
        var hidden = UIFactory.CreatePanel(bottom.transform, "hidden", Color.white);
        hidden.gameObject.SetActive(false);
        var off = UIFactory.CreatePanel(bottom.transform, "off", Color.white);
        // Here only the component is disabled, while "hidden" has its whole object switched off;
        // both must be missing from the list.
        off.enabled = false;
        var group = bottom.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;

        var nodes = new List<UINode>();
        UILayout.Build(nodes, 1280, 720);
        Assert.Equal(new[] { "a", "b", "c", "d" }, nodes.Select(n => n.graphic.name).ToArray());
        // The group on the bottom canvas halves the alpha of what lies under it, and the top
        // canvas is untouched.
        Assert.Equal(0.5f, nodes[0].alpha);
        Assert.Equal(1f, nodes[3].alpha);
    }
}
