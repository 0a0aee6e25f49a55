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

public class WindowPlacementTests
{
    [Theory]
    [InlineData(320, 180, 546, 972, 0, 0, 1920, 1080, 320, 108)]      // turned upright below the middle: the bottom would hang off
    [InlineData(100, 50, 546, 972, 0, 0, 1920, 1080, 100, 50)]        // fits: stays where it is
    [InlineData(1700, 900, 546, 972, 0, 0, 1920, 1080, 1374, 108)]    // past the right and the bottom edge
    [InlineData(2100, 200, 1280, 720, 1920, 0, 1280, 1024, 1920, 200)] // second monitor: its own edges count
    [InlineData(-40, -10, 800, 600, 0, 0, 1920, 1080, 0, 0)]          // above and left of the monitor
    [InlineData(10, 10, 2000, 1200, 0, 0, 1920, 1080, 0, 0)]          // larger than the monitor: its top-left corner shows
    [InlineData(500, 500, 720, 1280, 0, 0, 0, 0, 500, 500)]           // no monitor known
    public void A_window_that_would_leave_the_monitor_moves_back_onto_it(int x, int y, int w, int h, int mx, int my, int mw, int mh, int wantX, int wantY)
    {
        Assert.Equal((wantX, wantY), WindowOrientation.PositionOnMonitor(x, y, w, h, mx, my, mw, mh));
    }
}

// The window itself on a screen with no window manager: the lobby's landscape window sits in the
// middle of a 1920 x 1080 screen, and when "Play upright" turns it, it moves up onto the screen.
public sealed class TurnedWindowRunTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public TurnedWindowRunTests(PackedSample sample) => _sample = sample;

    [Fact]
    public void The_upright_window_moves_back_onto_the_screen_when_it_turns()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", Program_.DesktopDll, "--debug", "--mute", "--frames", "300",
                     "--content", _sample.Content, "--data-dir", _sample.NewDataDir(), "--deeplink", "orchardreels://open?game=upright" })
            psi.ArgumentList.Add(a);
        var run = Program_.Run(psi);
        Assert.Contains("SlotGame entered, status 3", run.Lines);
        Assert.Contains(run.Lines, l => l.EndsWith("The turned 546x972 window would leave the 1920x1080 monitor at (320, 180); moved to (320, 108).", StringComparison.Ordinal));
    }
}
