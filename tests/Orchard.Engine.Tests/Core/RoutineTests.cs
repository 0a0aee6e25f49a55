using System.Collections;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    private readonly Host _host;
    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();
    public void Dispose() => _t.Dispose();

    private sealed class Host : Behaviour { }

    private sealed class Op : IAsyncOperation { public bool IsDone { get; set; } }

    /// <summary>Frames stepped until the routine ends, given a wait it yields once.</summary>
    private int FramesUntilDone(object? wait, Action? eachFrame = null)
    {
        var r = _host.StartRoutine(Body());
        IEnumerator Body() { yield return wait; }
        int frames = 0;
        while (!r.IsDone && frames < 1000) { eachFrame?.Invoke(); _t.Step(); frames++; }
        return frames;
    }

    [Fact]
    public void A_plain_yield_waits_exactly_one_frame()
    {
        Assert.Equal(1, FramesUntilDone(null));
    }

    [Fact]
    public void Scaled_wait_follows_the_time_scale_and_real_wait_does_not()
    {
        // 0.5 s at 60 fps is 30 frames; at half speed, scaled time needs twice as many.
        Assert.InRange(FramesUntilDone(new WaitSeconds(0.5f)), 30, 31);
        _t.World.Time.TimeScale = 0.5f;
        Assert.InRange(FramesUntilDone(new WaitSeconds(0.5f)), 60, 61);
        Assert.InRange(FramesUntilDone(new WaitRealSeconds(0.5f)), 30, 31);
        _t.World.Time.TimeScale = 0f;
        Assert.InRange(FramesUntilDone(new WaitRealSeconds(0.25f)), 15, 16);
    }

    [Fact]
    public void Condition_and_operation_waits_resume_when_satisfied()
    {
        int n = 0;
        Assert.Equal(5, FramesUntilDone(new WaitUntil(() => n >= 5), () => n++));
        var op = new Op();
        int frames = 0;
        Assert.Equal(3, FramesUntilDone(op, () => { if (++frames == 3) op.IsDone = true; }));
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_of_the_same_frame()
    {
        var log = new List<string>();
        var r = new SceneObject("x").AddComponent<Recorder>();
        r.Events = log;
        _host.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
        }
        _t.Step();
        Assert.Equal("eof", log[^1]);
        Assert.Equal("r.LateUpdate", log[^2]);
    }

    [Fact]
    public void Nested_routines_run_to_the_end_before_the_caller_resumes()
    {
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); yield return _host.StartRoutine(Inner()); log.Add("outer3"); }
        var r = _host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        _t.StepUntil(() => r.IsDone, 10);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "inner1", "inner2", "outer3" }, log);
    }

    [Fact]
    public void Stopping_runs_the_cleanup_of_every_level()
    {
        var log = new List<string>();
        IEnumerator Inner() { try { while (true) yield return null; } finally { log.Add("inner closed"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { log.Add("outer closed"); } }
        var r = _host.StartRoutine(Outer());
        _t.Step(3);
        _host.StopRoutine(r);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "inner closed", "outer closed" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Routines_end_with_their_object(string how)
    {
        bool closed = false;
        IEnumerator Body() { try { while (true) yield return null; } finally { closed = true; } }
        var r = _host.StartRoutine(Body());
        _t.Step();
        switch (how)
        {
            case "deactivate": _host.SceneObject.SetActive(false); break;
            case "destroy": _host.SceneObject.Destroy(); _t.Step(); break;
            default: _host.StopAllRoutines(); break;
        }
        Assert.True(r.IsDone);
        Assert.True(closed);
        Assert.Equal(0, _t.World.RoutineCount > 0 ? CountLive() : 0);
    }

    private int CountLive() { _t.Step(); return _t.World.RoutineCount; }

    [Fact]
    public void A_disabled_behaviour_keeps_its_routines_running()
    {
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        _host.StartRoutine(Body());
        _host.Enabled = false;
        _t.Step(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        var logger = _t.World.Logger;
        var seen = new List<string>();
        LogMessageHandler h = (m, _, type, _) => { if (type == LogType.Exception) seen.Add(m); };
        logger.MessageLogged += h;
        try
        {
            IEnumerator Body() { yield return null; throw new InvalidOperationException("routine broke"); }
            var r = _host.StartRoutine(Body());
            _t.Step(2);
            Assert.True(r.IsDone);
            Assert.Contains(seen, m => m.Contains("routine broke"));
        }
        finally { logger.MessageLogged -= h; }
    }
}
