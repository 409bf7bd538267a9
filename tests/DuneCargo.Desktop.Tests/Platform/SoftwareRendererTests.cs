using DuneCargo.Desktop.Platform;

namespace DuneCargo.Desktop.Tests.Platform;

public class SoftwareRendererTests
{
    [Theory]
    [InlineData(15, null, 14)]
    [InlineData(4, null, 3)]
    // A machine this small keeps the renderer's own choice, and so does a user who set the count.
    [InlineData(2, null, null)]
    [InlineData(1, null, null)]
    [InlineData(15, "8", null)]
    [InlineData(15, "", null)]
    public void The_pixel_threads_leave_the_game_a_core_unless_the_user_chose(int processors, string? userValue, int? expected) =>
        Assert.Equal(expected, SoftwareRenderer.PixelThreads(processors, userValue));
}
