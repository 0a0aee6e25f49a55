// The one frame loop: the window, headless runs, the script command and every test step a world
// through it, on a stepped clock.
namespace Orchard.Engine;

/// <summary>
/// Steps one world frame by frame on a stepped clock. Each frame first starts the background work
/// queued on a <see cref="ManualScheduler"/> (the program's thread-pool scheduler needs nothing),
/// then runs the world's frame. <see cref="StepUntil"/> is bounded by frames, never by wall-clock
/// time; while it waits for real I/O it blocks on the work itself instead of sleeping.
/// Main thread only.
/// </summary>
public sealed class FrameHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    /// <summary>The longest single wait for background work inside <see cref="StepUntil"/>.</summary>
    private static readonly TimeSpan s_waitBound = TimeSpan.FromSeconds(10);

    public FrameHost(World world, double frameSeconds = DefaultFrameSeconds)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        FrameSeconds = frameSeconds;
    }

    public World World { get; }

    /// <summary>The game time one <see cref="Step(int)"/> frame advances.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Frames stepped so far (paused redraws not counted).</summary>
    public int FramesStepped { get; private set; }

    /// <summary>The world's scheduler when it is a manual one (tests), else null.</summary>
    public ManualScheduler? Manual => World.Scheduler as ManualScheduler;

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1) => Step(frames, FrameSeconds);

    public void Step(int frames, double deltaSeconds)
    {
        for (int i = 0; i < frames; i++) StepFrame(deltaSeconds);
    }

    /// <summary>One frame in which <paramref name="deltaSeconds"/> of real time passed.</summary>
    public void StepFrame(double deltaSeconds)
    {
        Manual?.RunPending();
        World.Step(deltaSeconds);
        FramesStepped++;
    }

    /// <summary>A paused frame: the clock's real time moves on and the frame is drawn again, nothing else runs.</summary>
    public void Redraw(double realSeconds)
    {
        World.Time.AddRealtime(realSeconds);
        World.RenderWithoutStep();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, checking it before each frame; returns the
    /// frames stepped, or -1 when it still fails after <paramref name="maxFrames"/>. With a manual
    /// scheduler, a frame whose main-thread queue is empty first waits for started background work
    /// to finish, so a real socket's answer arrives within a few frames however slow the machine.
    /// </summary>
    public int TryStepUntil(Func<bool> condition, int maxFrames, double? deltaSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        bool wait = true;
        long expiries = Expiries;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            var manual = Manual;
            if (manual is not null)
            {
                manual.RunPending();
                // A request cut off by its deadline ends on its worker soon after: wait for it again,
                // or the remaining frames race past the end it is about to report.
                if (Expiries is var e && e != expiries) { expiries = e; wait = true; }
                // Work that never ends (a request the test will abort) must not stall every frame.
                if (wait && World.Dispatcher.Pending == 0 && manual.InFlight > 0 && !manual.WaitForAny(s_waitBound)) wait = false;
            }
            World.Step(deltaSeconds ?? FrameSeconds);
            FramesStepped++;
        }
        return condition() ? maxFrames : -1;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds within <paramref name="maxFrames"/>, at most one
    /// frame per <see cref="FrameSeconds"/> of real time but at once when work is posted for the main
    /// thread: for program runs whose background work runs on real threads (a boot that unpacks
    /// content), so a frame budget is also a budget of real time. Returns the frames, or -1.
    /// </summary>
    public int TryStepUntilPaced(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var pace = TimeSpan.FromSeconds(FrameSeconds);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            StepFrame(FrameSeconds);
            if (!condition()) World.Dispatcher.WaitForPost(pace);
        }
        return condition() ? maxFrames : -1;
    }

    private long Expiries => World.Services.TryGet<RequestDeadlines>(out var d) ? d.Expiries : 0;

    /// <summary>As <see cref="TryStepUntil"/>, but a condition still unmet after the frames is an error.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, double? deltaSeconds = null)
    {
        int n = TryStepUntil(condition, maxFrames, deltaSeconds);
        if (n < 0) throw new TimeoutException($"The condition was not met within {maxFrames} frames.");
        return n;
    }

    /// <summary>Runs queued background work (and what it queues) to its end, when the scheduler is manual.</summary>
    public void RunBackground() => Manual?.RunUntilIdle();
}
