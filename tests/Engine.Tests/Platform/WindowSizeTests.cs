/*
 * Checks that a requested window size is limited before it is stored and announced. WindowSize is
 * static, so it is reset both before and after each case.
 */
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.Platform;

public sealed class WindowSizeTests : IDisposable
{
    public WindowSizeTests() => WindowSize.Reset();

    public void Dispose() => WindowSize.Reset();

    /// <summary>A stored size is outside input: one the monitor or the graphics driver can't take is brought down to fit.</summary>
    [Theory]
    [InlineData(99999, 99999, 0, 0, 7680, 4320)]
    [InlineData(99999, 99999, 2560, 1440, 2560, 1440)]
    [InlineData(3000, 800, 1920, 1080, 1920, 800)]
    [InlineData(1600, 900, 1920, 1080, 1600, 900)]
    [InlineData(8000, 4000, 10240, 5760, 7680, 4000)]
    [InlineData(1280, 720, 320, 200, 640, 360)]
    public void ARequestIsKeptWithinTheMonitorAndTheCap(int width, int height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight)
    {
        (int, int)? asked = null;
        WindowSize.Changed += (w, h) => asked = (w, h);
        // Rows with a monitor of 0 leave this unset, so the 7680 x 4320 cap alone applies.
        if (monitorWidth > 0) WindowSize.Monitor = () => (monitorWidth, monitorHeight);

        // Width and height are limited separately: 3000 x 800 on a 1920 x 1080 monitor gives 1920
        // x 800. The lower limit of 640 x 360 wins over a smaller monitor.
        Assert.True(WindowSize.Request(width, height));

        Assert.Equal((expectedWidth, expectedHeight), asked);
        Assert.Equal((expectedWidth, expectedHeight), WindowSize.Requested);
    }
}
