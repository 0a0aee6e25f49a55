// No window: the same loop at a fixed step of the target frame rate, paced in real time like the
// window (so an endless run does not burn a core and real background work keeps up), or as fast
// as the machine allows when asked (tests and benchmarks).
using System.Diagnostics;
using Orchard.Engine;

namespace Orchard.Desktop;

public sealed class HeadlessBackend : IHostBackend
{
    private readonly bool _fast;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextFrameAt;
    private double _frameSeconds = FrameHost.DefaultFrameSeconds;

    public HeadlessBackend(bool fast = false) { _fast = fast; }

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

    public void SetTargetFrameRate(int fps) => _frameSeconds = 1.0 / (fps <= 0 ? 60 : fps);

    public void Submit(World world, bool paused) { }

    public void EndFrame(World world, string? screenshotPath)
    {
        if (screenshotPath is not null)
            world.Logger.Write(LogType.Warning, $"No screenshot in a headless run: '{screenshotPath}' was not written.");
        if (_fast) return;
        // Frames start on a fixed grid; a frame that ran late moves the grid instead of racing to catch up.
        double now = _clock.Elapsed.TotalSeconds;
        _nextFrameAt = Math.Max(_nextFrameAt + _frameSeconds, now);
        double wait = _nextFrameAt - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose() { }
}
