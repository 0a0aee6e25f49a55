using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class DelayedCallTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    private readonly Host _host;
    private readonly List<string> _ran = new();
    public DelayedCallTests() => _host = new SceneObject("host").AddComponent<Host>();
    public void Dispose() => _t.Dispose();

    private sealed class Host : Behaviour
    {
        public Action? DuringUpdate;
        protected override void Update() { DuringUpdate?.Invoke(); DuringUpdate = null; }
    }

    [Fact]
    public void A_zero_delay_runs_on_the_next_frame_never_in_the_scheduling_pass()
    {
        _host.DuringUpdate = () => _host.CallLater("op", 0, () => _ran.Add("op"));
        _t.Step();
        Assert.Empty(_ran);
        Assert.True(_host.IsCallPending("op"));
        _t.Step();
        Assert.Equal(new[] { "op" }, _ran);
        Assert.False(_host.IsCallPending("op"));
    }

    [Fact]
    public void Delay_is_measured_in_scaled_seconds()
    {
        _host.CallLater("op", 0.5f, () => _ran.Add("op"));
        _t.Step(29);
        Assert.Empty(_ran);
        _t.Step(2);
        Assert.Single(_ran);
    }

    [Fact]
    public void Cancel_by_name_leaves_other_names_and_rescheduling_works()
    {
        _host.CallLater("a", 0.1f, () => _ran.Add("a"));
        _host.CallLater("b", 0.1f, () => _ran.Add("b"));
        _host.CancelCall("a");
        Assert.False(_host.IsCallPending("a"));
        Assert.True(_host.IsCallPending("b"));
        _host.CallLater("a", 0.2f, () => _ran.Add("a2"));
        _t.Step(20);
        Assert.Equal(new[] { "b", "a2" }, _ran);
    }

    [Fact]
    public void Pending_calls_run_while_inactive_and_are_dropped_on_destruction()
    {
        _host.CallLater("a", 0.05f, () => _ran.Add("a"));
        _host.SceneObject.SetActive(false);
        _t.Step(5);
        Assert.Equal(new[] { "a" }, _ran);

        _host.CallLater("b", 0.05f, () => _ran.Add("b"));
        _host.SceneObject.Destroy();
        _t.Step(10);
        Assert.Equal(new[] { "a" }, _ran);
        Assert.False(_host.IsCallPending("b"));
    }
}
