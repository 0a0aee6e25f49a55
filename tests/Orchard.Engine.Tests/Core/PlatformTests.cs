using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class PlatformTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Preferences_round_trip_through_the_file()
    {
        var p = new Preferences(_t.DataDir);
        p.SetInt("i", 42);
        p.SetFloat("f", 1.5f);
        p.SetString("s", "héllo");
        p.SetString("gone", "x");
        p.DeleteKey("gone");
        p.Save();
        var q = new Preferences(_t.DataDir);
        Assert.Equal(42, q.GetInt("i"));
        Assert.Equal(1.5f, q.GetFloat("f"));
        Assert.Equal("héllo", q.GetString("s"));
        Assert.False(q.HasKey("gone"));
        Assert.Equal(-1, q.GetInt("s", -1)); // a string is not an int
        Assert.Empty(Directory.GetFiles(_t.DataDir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"entries\": {\"k\": {\"int\": \"text\"}}}")]
    [InlineData("")]
    public void A_corrupt_preferences_file_is_set_aside_and_replaced(string content)
    {
        Directory.CreateDirectory(_t.DataDir);
        File.WriteAllText(Path.Combine(_t.DataDir, Preferences.FileName), content);
        var p = new Preferences(_t.DataDir);
        Assert.False(p.HasKey("k"));
        Assert.Single(Directory.GetFiles(_t.DataDir, Preferences.FileName + ".corrupt-*"));
        p.SetInt("k", 1);
        p.Save();
        Assert.Equal(1, new Preferences(_t.DataDir).GetInt("k"));
    }

    public static TheoryData<string> OutOfBoundsFiles => new() { "oversized", "directory" };

    // Neither is read: a 1 GB file would not fit in memory, a directory cannot be.
    [Theory]
    [MemberData(nameof(OutOfBoundsFiles))]
    public void A_preferences_file_out_of_bounds_is_set_aside_unread(string kind)
    {
        Directory.CreateDirectory(_t.DataDir);
        string file = Path.Combine(_t.DataDir, Preferences.FileName);
        if (kind == "directory") Directory.CreateDirectory(Path.Combine(file, "inner"));
        else
            using (var fs = File.Create(file)) fs.SetLength(3L << 30); // sparse: 3 GiB that take no disk and must never be read
        using var log = new LogCapture();
        var p = new Preferences(_t.DataDir);
        Assert.Contains(log.Errors, e => e.Contains("is corrupt"));
        Assert.Single(Directory.GetFileSystemEntries(_t.DataDir, Preferences.FileName + ".corrupt-*"));
        p.SetInt("k", 1);
        p.Save();
        Assert.Equal(1, new Preferences(_t.DataDir).GetInt("k"));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_and_no_temporary_file_and_saves_later()
    {
        var p = new Preferences(_t.DataDir);
        p.SetInt("k", 1);
        p.Save();
        string file = Path.Combine(_t.DataDir, Preferences.FileName);
        // The rename cannot replace a directory: the write fails after the temporary file was made.
        File.Move(file, file + ".kept");
        Directory.CreateDirectory(Path.Combine(file, "inner"));
        p.SetInt("k", 2);
        Assert.ThrowsAny<IOException>(() => p.Save());
        Assert.Empty(Directory.GetFiles(_t.DataDir, "*.tmp"));
        Directory.Delete(file, true);
        p.Save(); // still pending
        Assert.Equal(2, new Preferences(_t.DataDir).GetInt("k"));
    }

    [Fact]
    public void World_saves_changed_preferences_at_the_end_of_a_frame()
    {
        _t.World.Preferences.SetString("build", "7");
        _t.Step();
        Assert.Equal("7", new Preferences(_t.DataDir).GetString("build"));
    }

    [Fact]
    public void Logger_filter_passes_errors_and_exceptions_only_at_error_level()
    {
        var logger = new Logger();
        var seen = new List<LogType>();
        logger.MessageLogged += (_, _, type, _) => seen.Add(type);
        logger.Filter = LogType.Error;
        foreach (var t in new[] { LogType.Log, LogType.Warning, LogType.Assert, LogType.Error, LogType.Exception }) logger.Write(t, "m");
        Assert.Equal(new[] { LogType.Error, LogType.Exception }, seen);
        seen.Clear();
        logger.Filter = LogType.Log;
        foreach (var t in new[] { LogType.Log, LogType.Warning, LogType.Assert, LogType.Error }) logger.Write(t, "m");
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Lines_logged_on_other_threads_reach_the_event_on_the_main_thread()
    {
        var logger = new Logger { MainThreadId = Environment.CurrentManagedThreadId };
        var sink = new ListSink();
        logger.AddSink(sink);
        var threads = new List<int>();
        logger.MessageLogged += (m, _, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        var worker = new Thread(() => { for (int i = 0; i < 100; i++) logger.Write(LogType.Warning, "w" + i); });
        worker.Start();
        worker.Join();
        Assert.Empty(threads);
        Assert.Equal(100, sink.Count); // sinks see lines at once
        logger.Pump();
        Assert.Equal(100, threads.Count);
        Assert.All(threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    private sealed class ListSink : ILogSink
    {
        public int Count;
        public void Write(DateTime time, LogType type, string message, string stackTrace) => Interlocked.Increment(ref Count);
    }

    [Fact]
    public void Dispatcher_runs_posted_work_at_the_next_frame_on_the_main_thread()
    {
        int ranOn = -1;
        var t = new Thread(() => _t.World.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        Assert.Equal(-1, ranOn);
        _t.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Keys_go_down_are_held_and_go_up_per_frame()
    {
        var input = _t.World.Input;
        input.ReportKey(KeyCode.Escape, true);
        _t.Step();
        Assert.True(input.GetKeyDown(KeyCode.Escape) && input.GetKey(27) && input.AnyKeyDown);
        _t.Step();
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.True(input.GetKey(KeyCode.Escape));
        input.ReportKey(KeyCode.Escape, false);
        _t.Step();
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void The_mouse_is_reported_as_touch_zero()
    {
        var input = _t.World.Input;
        input.ReportMouse(new Vector2(10, 20), 1);
        _t.Step();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonDown(0));
        input.ReportMousePosition(new Vector2(15, 20));
        _t.Step();
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (input.GetTouch(0).Phase, input.GetTouch(0).DeltaPosition));
        input.ReportMouseButton(0, false);
        _t.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        _t.Step();
        Assert.Equal(0, input.TouchCount);
    }

    public static TheoryData<string, int[][], string[]> QueuedButtons => new()
    {
        // (reports before each frame: button mask and x) -> what each frame sees of button 0
        { "press and release in one frame", new[] { new[] { 1, 10, 0, 10 }, new int[0], new int[0] }, new[] { "down 10 Began", "up 10 Ended", "none" } },
        { "a double click in one frame", new[] { new[] { 1, 10, 0, 10, 1, 30, 0, 30 }, new int[0], new int[0], new int[0] }, new[] { "down 10 Began", "up 10 Ended", "down 30 Began", "up 30 Ended" } },
        { "press, release apart", new[] { new[] { 1, 10 }, new[] { 0, 20 } }, new[] { "down 10 Began", "up 20 Ended" } },
        { "release then press across frames", new[] { new[] { 1, 10 }, new[] { 0, 10, 1, 10 }, new int[0] }, new[] { "down 10 Began", "up 10 Ended", "down 10 Began" } },
    };

    // A host reports a quick click between two frames; the queue spreads it over frames in order.
    [Theory]
    [MemberData(nameof(QueuedButtons))]
    public void Mouse_buttons_are_queued_so_quick_clicks_are_never_lost(string name, int[][] reports, string[] seen)
    {
        var input = _t.World.Input;
        var frames = new List<string>();
        foreach (var before in reports)
        {
            for (int i = 0; i < before.Length; i += 2) input.ReportMouse(new Vector2(before[i + 1], 5), before[i]);
            _t.Step();
            string state = input.GetMouseButtonDown(0) ? "down" : input.GetMouseButtonUp(0) ? "up" : "none";
            if (state != "none") state += $" {input.MousePosition.X} {input.GetTouch(0).Phase}";
            frames.Add(state);
        }
        Assert.True(seen.SequenceEqual(frames), name + ": " + string.Join(", ", frames));
    }

    [Fact]
    public void Automatic_rotation_reports_the_actual_orientation()
    {
        var screen = _t.World.Screen;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.Width = 720; screen.Height = 1280;
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        screen.Width = 1280; screen.Height = 720;
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal(ScreenOrientation.AutoRotation, screen.RequestedOrientation);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.Orientation = (ScreenOrientation)6);
    }

    [Fact]
    public void Time_clamps_long_frames_scales_and_counts_fixed_steps()
    {
        var time = _t.World.Time;
        int fixedCount = 0;
        new SceneObject("f").AddComponent<FixedCounter>().OnFixed = () => fixedCount++;
        _t.Step(1, 0.1);
        Assert.Equal(5, fixedCount);
        _t.Step(1, 2.0); // clamped to the maximum delta
        Assert.Equal(time.MaximumDeltaTime, time.DeltaTime, 5);
        time.TimeScale = 0;
        float before = time.Time;
        _t.Step(10);
        Assert.Equal(before, time.Time);
        Assert.Equal(12, time.FrameCount);
    }

    private sealed class FixedCounter : Behaviour
    {
        public Action? OnFixed;
        protected override void FixedUpdate() => OnFixed?.Invoke();
    }
}
