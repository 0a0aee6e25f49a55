// The window size for each screen shape: the landscape size turned for portrait, scaled down to fit the monitor.
namespace Orchard.Desktop.Tests;

public class WindowOrientationTests
{
    [Theory]
    [InlineData(1280, 720, false, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, true, 1920, 1600, 720, 1280)]
    [InlineData(720, 1280, false, 1920, 1080, 1280, 720)]   // given upright, landscape is still the wide side first
    [InlineData(1280, 720, true, 1920, 1080, 546, 972)]     // 90 % of the monitor's height
    [InlineData(1280, 720, false, 1000, 1000, 950, 534)]    // 95 % of the monitor's width
    [InlineData(1280, 720, true, 0, 0, 720, 1280)]          // no monitor known: as it is
    public void The_window_takes_the_turned_size_scaled_to_fit(int w, int h, bool portrait, int monitorW, int monitorH, int wantW, int wantH)
    {
        Assert.Equal((wantW, wantH), new WindowOrientation(w, h).SizeFor(portrait, monitorW, monitorH));
    }
}
