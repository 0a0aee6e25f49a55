// Real-time pacing of frames that have no display to wait on (headless runs, the script command):
// frames start on a fixed grid of the frame time, so game time keeps up with the clock on the
// wall and a request's deadline means what it says. The clock is a seam, so the grid is tested
// without waiting.
using System.Diagnostics;

namespace Orchard.Desktop;

/// <summary>The wall clock a pacer reads and waits on.</summary>
public interface IRunClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Seconds { get; }
    /// <summary>Blocks the calling thread for <paramref name="seconds"/>.</summary>
    void Wait(double seconds);
}

public sealed class WallClock : IRunClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
    public void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
}

public sealed class FramePacer
{
    private readonly IRunClock? _clock;
    private double _nextFrameAt = double.NaN;

    /// <summary>A pacer on <paramref name="clock"/>; with null (an unpaced run) it never waits.</summary>
    public FramePacer(IRunClock? clock) { _clock = clock; }

    public bool Paced => _clock is not null;

    /// <summary>Real seconds between frame starts.</summary>
    public double FrameSeconds { get; set; } = Orchard.Engine.FrameHost.DefaultFrameSeconds;

    /// <summary>
    /// At the end of a frame: waits until the next frame is due. A frame that ran late moves the
    /// grid instead of racing to catch up, so game time never runs ahead of real time.
    /// </summary>
    public void EndFrame()
    {
        if (_clock is null) return;
        double now = _clock.Seconds;
        _nextFrameAt = double.IsNaN(_nextFrameAt) ? now + FrameSeconds : Math.Max(_nextFrameAt + FrameSeconds, now);
        double wait = _nextFrameAt - now;
        if (wait > 0) _clock.Wait(wait);
    }
}
