// A line's time is taken once, when it is logged, from the logger's clock: the sinks and the
// log-message event see the same time, even when the event for another thread's line is raised
// frames later.
using Orchard.Engine;
using Orchard.TestSupport;
using Xunit;

namespace Orchard.Engine.Tests.Logging;

public class LogTimeTests
{
    /// <summary>
    /// A fixed moment, so the expected times can be written as exact offsets from it.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 4, 12, 0, 1);

    private sealed class TimeSink : ILogSink
    {
        public readonly List<(string Message, DateTime Time)> Lines = new();
        /// <summary>
        /// The lock covers lines that come from the worker as well as from the main thread.
        /// </summary>
        public void Write(DateTime time, LogType type, string message, string stackTrace) { lock (Lines) Lines.Add((message, time)); }
    }

    [Fact]
    public void A_line_of_another_thread_reaches_the_event_with_the_time_it_was_logged()
    {
        var now = Start;
        // Naming this thread as the main one makes the worker's line wait for Pump. The clock
        // reads the local variable, so assigning to now moves the time for later lines.
        var logger = new Logger { MainThreadId = Environment.CurrentManagedThreadId, Clock = () => now };
        var sink = new TimeSink();
        logger.AddSink(sink);
        var events = new List<(string Message, DateTime Time)>();
        logger.MessageLogged += (m, _, _, time) => events.Add((m, time));

        var worker = new Thread(() => logger.Write(LogType.Warning, "from the worker"));
        worker.Start();
        worker.Join();
        now = Start.AddSeconds(4);
        logger.Write(LogType.Log, "on the main thread");
        // A main-thread line raises its event at once and does not bring the waiting one with it,
        // though that was logged earlier.
        Assert.Equal(new[] { ("on the main thread", Start.AddSeconds(4)) }, events);
        now = Start.AddSeconds(9);
        // The clock is at 9 seconds here, yet the worker's line must arrive with Start, so its
        // time cannot be read on delivery.
        logger.Pump();

        Assert.Equal(new[] { ("on the main thread", Start.AddSeconds(4)), ("from the worker", Start) }, events);
        // The sink has the lines in the order they were logged, while the event saw them the other
        // way round.
        Assert.Equal(new[] { ("from the worker", Start), ("on the main thread", Start.AddSeconds(4)) }, sink.Lines);
    }

    [Fact]
    public void A_world_frame_delivers_a_worker_line_with_its_logging_time()
    {
        using var scene = TestScene.Create();
        var world = scene.World;
        var now = Start;
        world.Logger.Clock = () => now;
        var events = new List<(string Message, DateTime Time)>();
        world.Logger.MessageLogged += (m, _, _, time) => events.Add((m, time));
        var worker = new Thread(() => world.Logger.Write(LogType.Log, "loaded"));
        worker.Start();
        worker.Join();
        now = Start.AddMinutes(1);
        // The worker has finished, so an empty list means the line is being held for the next
        // frame and not that it is still to come.
        Assert.Empty(events);
        // The clock stands a minute later by now, so a time taken on delivery would differ from
        // Start.
        scene.Step();
        Assert.Equal(new[] { ("loaded", Start) }, events);
    }

    [Fact]
    public void Without_a_clock_of_its_own_a_logger_stamps_local_time()
    {
        var logger = new Logger();
        var times = new List<DateTime>();
        logger.MessageLogged += (_, _, _, time) => times.Add(time);
        // Local time cannot be fixed here, so the stamp is held between two readings taken just
        // before and after the line.
        var before = DateTime.Now;
        logger.Write(LogType.Log, "now");
        var after = DateTime.Now;
        var time = Assert.Single(times);
        Assert.Equal(DateTimeKind.Local, time.Kind);
        Assert.InRange(time, before, after);
        // Clearing the clock puts local time back instead of failing the next line.
        logger.Clock = null!;
        logger.Write(LogType.Log, "again");
        Assert.Equal(2, times.Count);
    }
}
