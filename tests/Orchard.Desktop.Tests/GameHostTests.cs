// The host's loop against a recording backend: what it asks of the backend and when in the frame.
using Orchard.Engine;

namespace Orchard.Desktop.Tests;

public sealed class GameHostTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private sealed class RecordingBackend : IHostBackend
    {
        public readonly List<string> Calls = new();
        public Func<int, bool> Minimize = _ => false;
        private int _frame;

        public bool HasWindow => true;
        public IClipboard? Clipboard { get; } = new MemoryClipboard();
        public bool ShowTitleCard { get; set; }
        public string? FailureText { get; set; }
        public bool PrintStats { get; set; }
        public bool CloseRequested => false;
        public bool Minimized => Minimize(_frame);
        public bool Focused => true;
        public double FrameSeconds => 1.0 / 60.0;

        public void PollInput(World world, HostKeys keys) => _frame++;
        public void SetTargetFrameRate(int fps) { }
        public void Submit(World world, bool paused) => Calls.Add($"submit frame {world.Time.FrameCount}" + (paused ? " paused" : ""));
        public void EndFrame(World world, string? screenshotPath)
            => Calls.Add(screenshotPath is null ? "end" : "end with screenshot " + Path.GetFileName(screenshotPath));
        public void Dispose() => Calls.Add("disposed");
    }

    private RecordingBackend Run(int frames, Func<int, bool>? minimized = null)
    {
        var backend = new RecordingBackend();
        if (minimized is not null) backend.Minimize = minimized;
        var options = new DesktopOptions
        {
            Frames = frames, Screenshot = _dir["shot.png"], DataDir = _dir["data"], ContentDir = _dir["no-content"],
        };
        using (var host = new GameHost(options, backend))
        {
            Assert.Same(backend.Clipboard, host.World.Clipboard);
            // No packaged content: the boot cannot go on, but the window keeps drawing until the frame limit.
            Assert.Equal(1, host.Run());
            Assert.Contains("No packaged content in", host.Failure);
            Assert.Equal(frames, host.FramesStepped);
        }
        return backend;
    }

    [Fact]
    public void Each_frame_is_submitted_then_ended_and_only_the_last_saves_the_screenshot()
    {
        var backend = Run(3);
        Assert.True(backend.ShowTitleCard); // no packaged content: the title card is the backend's to draw
        Assert.Equal(new[]
        {
            "submit frame 1", "end", "submit frame 2", "end", "submit frame 3", "end with screenshot shot.png", "disposed",
        }, backend.Calls);
    }

    [Fact]
    public void A_minimised_window_redraws_without_stepping_and_the_frame_limit_counts_stepped_frames()
    {
        var backend = Run(2, minimized: f => f == 2);
        Assert.Equal(new[]
        {
            "submit frame 1", "end", "submit frame 1", "end", "submit frame 2", "end with screenshot shot.png", "disposed",
        }, backend.Calls);
    }

    [Theory]
    [InlineData(null, 4 / 60.0)]   // the backend's own frame time
    [InlineData(0.25, 1.0)]        // --fixed-dt: each frame advances the clock by the step, whatever the backend measured
    public void The_game_clock_advances_by_the_fixed_step_when_one_is_set(double? fixedDt, double expected)
    {
        var options = new DesktopOptions { Frames = 4, FixedDt = fixedDt, DataDir = _dir["data"], ContentDir = _dir["no-content"] };
        using var host = new GameHost(options, new RecordingBackend());
        host.Run();
        Assert.Equal(expected, host.World.Time.TimeAsDouble, 6);
    }
}
