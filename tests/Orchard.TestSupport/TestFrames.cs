// The frame host as tests use it: a manual background scheduler, a stepped 1/60 s clock, and
// "step until" bounded by frames.
using Orchard.Engine;

namespace Orchard.TestSupport;

/// <summary>
/// Wraps a world's <see cref="FrameHost"/> for tests. The world's background work goes to a
/// <see cref="ManualScheduler"/>, started at each frame, so bundle loads and web requests finish
/// deterministically and no test needs to sleep.
/// </summary>
public sealed class TestFrames
{
    public TestFrames(World world)
    {
        Scheduler = new ManualScheduler();
        world.Services.Set<IBackgroundScheduler>(Scheduler);
        Host = new FrameHost(world);
    }

    public FrameHost Host { get; }
    public World World => Host.World;
    public ManualScheduler Scheduler { get; }

    public void Step(int frames = 1, double dt = FrameHost.DefaultFrameSeconds) => Host.Step(frames, dt);

    /// <summary>Steps until <paramref name="condition"/> holds; an unmet condition after <paramref name="maxFrames"/> fails the test.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, double dt = FrameHost.DefaultFrameSeconds)
        => Host.StepUntil(condition, maxFrames, dt);

    /// <summary>Runs the queued background work (and what it queues) to its end.</summary>
    public void RunBackground() => Scheduler.RunUntilIdle();
}
