/*
 * Checks the polygon that an image yields for its fill method, origin, direction and amount. The
 * theory compares each shape's area and bounds with a table of cases, because either alone would
 * let a wrong shape pass. A separate test covers clamping, the empty fill and the simple image
 * type, which takes no notice of the amount.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Centred on the origin with an area of 10000, so a fill fraction times 10000 is the expected
    /// area.
    /// </summary>
    static readonly Rect Square = new(-50, -50, 100, 100);

    // method, origin, clockwise, amount, expected fraction of the area, expected bounds of the shape
    public static TheoryData<FillMethod, int, bool, float, float, Rect> Cases => new()
    {
        { FillMethod.Horizontal, 0, true, 0.3f, 0.3f, new Rect(-50, -50, 30, 100) },
        { FillMethod.Horizontal, 1, true, 0.3f, 0.3f, new Rect(20, -50, 30, 100) },
        { FillMethod.Vertical, 0, true, 0.5f, 0.5f, new Rect(-50, -50, 100, 50) },
        { FillMethod.Vertical, 1, true, 0.25f, 0.25f, new Rect(-50, 25, 100, 25) },
        { FillMethod.Radial360, 2, true, 0.25f, 0.25f, new Rect(0, 0, 50, 50) },      // from the top, clockwise: top-right quarter
        { FillMethod.Radial360, 2, false, 0.25f, 0.25f, new Rect(-50, 0, 50, 50) },   // anticlockwise: top-left quarter
        { FillMethod.Radial360, 0, true, 0.5f, 0.5f, new Rect(-50, -50, 50, 100) },   // from the bottom, clockwise: left half
        { FillMethod.Radial360, 2, true, 0.125f, 0.125f, new Rect(0, 0, 50, 50) },
        { FillMethod.Radial360, 1, true, 1f, 1f, new Rect(-50, -50, 100, 100) },
        { FillMethod.Radial360, 1, true, 0.75f, 0.75f, new Rect(-50, -50, 100, 100) },
        { FillMethod.Radial90, 0, true, 0.5f, 0.5f, new Rect(-50, -50, 100, 100) },
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f, new Rect(-50, -50, 50, 100) },   // pivot bottom centre, from the left over the top
    };

    /// <summary>
    /// Bounds tell which side is filled, and area tells how much. An eighth from the top,
    /// clockwise, is the triangle (0,0), (0,50), (50,50): its area is 1250, yet its bounds equal
    /// those of the full quarter, whose area is 2500.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Filled_images_cover_their_fill_amount(FillMethod method, int origin, bool clockwise, float amount, float fraction, Rect bounds)
    {
        var img = new Image { type = ImageType.Filled, fillMethod = method, fillOrigin = origin, fillClockwise = clockwise, fillAmount = amount };
        var fan = new List<Vector2>();
        img.GetFillPolygon(Square, fan);
        Assert.Equal(fraction * 10000f, Image.FanArea(fan), 0);
        // Min and Max throw on an empty list, so a row with a fill amount of zero would fail here;
        // that case has its own test below.
        float x0 = fan.Min(p => p.X), x1 = fan.Max(p => p.X), y0 = fan.Min(p => p.Y), y1 = fan.Max(p => p.Y);
        // Rounding to whole units absorbs the float error of the radial edge points before the
        // exact comparison.
        Assert.Equal(bounds, Rect.MinMaxRect(MathF.Round(x0), MathF.Round(y0), MathF.Round(x1), MathF.Round(y1)));
    }

    [Fact]
    public void Fill_amount_is_clamped_and_empty_fill_draws_nothing()
    {
        // The clamp is visible on reading the property back: 3 becomes 1, and −1 becomes 0.
        var img = new Image { type = ImageType.Filled, fillAmount = 3f };
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -1f;
        Assert.Equal(0f, img.fillAmount);
        var fan = new List<Vector2>();
        img.GetFillPolygon(Square, fan);
        Assert.Empty(fan);
        // A simple image ignores the fill amount.
        img.type = ImageType.Simple;
        // The fill amount is still 0 here, so the full 10000 can only come from the change of
        // type.
        img.GetFillPolygon(Square, fan);
        Assert.Equal(10000f, Image.FanArea(fan), 1);
    }
}
