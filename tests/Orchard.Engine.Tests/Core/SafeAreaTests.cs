// The safe area a host sets (in pixels from the bottom-left) is reported as set while it fits the
// screen, and cut to the screen when the screen turns narrower than the area.
namespace Orchard.Engine.Tests.Core;

public class SafeAreaTests
{
    [Theory]
    [InlineData(1280, 720, 0, 40, 1280, 640, 0, 40, 1280, 640)]    // fits: as set
    [InlineData(720, 1280, 0, 40, 1280, 640, 0, 40, 720, 640)]     // turned upright: cut to the width
    [InlineData(720, 1280, 800, 0, 400, 300, 720, 0, 0, 300)]      // wholly off to the side: empty, at the edge
    public void The_safe_area_is_the_one_set_kept_inside_the_screen(int sw, int sh, float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var screen = new ScreenInfo { Width = sw, Height = sh, SafeAreaOverride = new Rect(x, y, w, h) };
        Assert.Equal(new Rect(ex, ey, ew, eh), screen.SafeArea);
        screen.SafeAreaOverride = null;
        Assert.Equal(new Rect(0, 0, sw, sh), screen.SafeArea);
    }
}
