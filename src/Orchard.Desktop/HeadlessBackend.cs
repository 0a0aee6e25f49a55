// No window: the same loop at a fixed step of the target frame rate, paced in real time like the
// window (so an endless run does not burn a core and real background work keeps up), or as fast
// as the machine allows when asked (tests and benchmarks).
using Orchard.Engine;

namespace Orchard.Desktop;

public sealed class HeadlessBackend : IHostBackend
{
    private readonly FramePacer _pacer;
    private double _frameSeconds = FrameHost.DefaultFrameSeconds;

    public HeadlessBackend(bool fast = false, IRunClock? clock = null)
    {
        _pacer = new FramePacer(fast ? null : clock ?? new WallClock());
    }

    public bool HasWindow => false;
    public IClipboard? Clipboard => null;
    public bool ShowTitleCard { get; set; }
    public string? FailureText { get; set; }
    public bool PrintStats { get; set; }
    public bool CloseRequested => false;
    public bool Minimized => false;
    public bool Focused => true;
    public double FrameSeconds => _frameSeconds;

    public void PollInput(World world, HostKeys keys) { }

    public void SetTargetFrameRate(int fps) => _pacer.FrameSeconds = _frameSeconds = 1.0 / (fps <= 0 ? 60 : fps);

    public void Submit(World world, bool paused) { }

    // A screenshot with --headless is refused on the command line: there are no pixels to save.
    public void EndFrame(World world, string? screenshotPath) => _pacer.EndFrame();

    public void Dispose() { }
}
