// Script runs keep real time: frames wait on the wall clock (a fake one here, so nothing sleeps),
// so a server that answers some seconds late is still answered within the request's deadline;
// an unpaced run lets game time run ahead, and the same request times out.
using Orchard.Engine;

namespace Orchard.Desktop.Tests;

public sealed class ScriptPacingTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private sealed class FakeClock : IRunClock
    {
        public double Seconds { get; private set; }
        public Action<double>? Advanced;
        public readonly List<double> Waits = new();

        public void Wait(double seconds)
        {
            Waits.Add(seconds);
            Seconds += seconds;
            Advanced?.Invoke(Seconds);
        }

        public void Spend(double seconds) => Seconds += seconds;
    }

    [Fact]
    public void Frames_start_on_a_grid_and_a_late_frame_moves_the_grid_instead_of_catching_up()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock) { FrameSeconds = 0.25 };
        pacer.EndFrame();                 // at 0: the next frame starts at 0.25
        clock.Spend(0.1);
        pacer.EndFrame();                 // a short frame waits out the rest of its slot
        clock.Spend(0.6);
        pacer.EndFrame();                 // a frame of 0.6 s: no wait, the grid starts again from now
        pacer.EndFrame();
        Assert.Equal(new[] { 0.25, 0.15, 0.25 }, clock.Waits.Select(w => Math.Round(w, 6)));
        Assert.Equal(1.35, clock.Seconds, 6);

        var unpaced = new FramePacer(null);
        unpaced.EndFrame();
        Assert.False(unpaced.Paced);
    }

    public static TheoryData<string[], string> Runs => new()
    {
        { Array.Empty<string>(), "answered true: late hello" },
    };

    [Fact]
    public void An_unpaced_run_counts_network_deadlines_in_real_seconds()
    {
        Directory.CreateDirectory(_dir["no-content"]);
        var fast = RunBuilder.Build(DesktopOptions.Parse(new[] { "--headless", "--fast", "--content", _dir["no-content"], "--data-dir", _dir["fast"] }), new RunSetup());
        var paced = RunBuilder.Build(DesktopOptions.Parse(new[] { "--headless", "--content", _dir["no-content"], "--data-dir", _dir["paced"] }), new RunSetup());
        try
        {
            Assert.NotNull(Orchard.Engine.RequestDeadlines.Of(fast.World).Clock);
            Assert.Null(Orchard.Engine.RequestDeadlines.Of(paced.World).Clock);
        }
        finally
        {
            fast.Dispose();
            paced.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_server_that_answers_three_seconds_late_is_answered_only_when_frames_keep_real_time(string[] extra, string expected)
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ =>
        {
            // Holds the answer until the wall clock says three seconds have passed.
            release.Wait(TimeSpan.FromSeconds(60));
            return release.IsSet ? LoopbackHttpServer.Response(200, "late hello") : null;
        });
        World? world = null;
        var clock = new FakeClock();
        clock.Advanced = now =>
        {
            if (now < 3 || release.IsSet) return;
            release.Set();
            // The answer is handed to the main thread before the clock moves on: a fast machine and a slow one see the same frame.
            for (int i = 0; i < 60 && world!.Dispatcher.Pending == 0; i++) world.Dispatcher.WaitForPost(TimeSpan.FromSeconds(1));
        };
        string file = _dir.Write("probe/late.lua", $$"""
            Extension.XNetwork.Request("{{server.Url}}late", nil, function(ok, body)
              print("answered " .. tostring(ok) .. (ok and (": " .. tostring(body)) or ""))
              Engine.Application:Quit()
            end, true)
            """);
        Directory.CreateDirectory(_dir["no-content"]);
        var output = new StringWriter();
        var errors = new StringWriter();
        // A generous frame bound: the script quits at its answer, and an unpaced run meets its
        // deadline after 600 frames but hears of it only when the request's thread has posted it.
        var args = new List<string> { file, "--content", _dir["no-content"], "--data-dir", _dir["data"], "--frames", "1000000" };
        args.AddRange(extra);
        int code;
        try { code = ScriptCommand.Run(args, output, errors, new RunSetup { Clock = clock, Started = run => world = run.World }); }
        finally { release.Set(); }
        Assert.True(code == 0, errors.ToString());
        Assert.Equal(expected, output.ToString().Trim());
    }
}
