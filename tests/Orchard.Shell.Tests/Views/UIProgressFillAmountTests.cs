using Orchard.Engine;
using Orchard.Shell.Tests.Script;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Views;

public class UIProgressFillAmountTests : IDisposable
{
    private readonly TestScene _host = TestScene.Create().WithLua();
    private readonly ProgressBar _bar;
    private readonly UIProgressFillAmount _fill;
    private readonly Label _text;

    public UIProgressFillAmountTests()
    {
        var o = new SceneObject(_host.World, "Bar");
        _bar = o.AddComponent<ProgressBar>();
        _bar.Value = 0f;
        var t = new SceneObject(_host.World, "ProText");
        t.Transform.SetParent(o.Transform, false);
        _text = t.AddComponent<Label>();
        _fill = o.AddComponent<UIProgressFillAmount>();
        _fill.lbProText = _text;
        _host.Lua.lua!.DoString("ENDS = 0 function onEnd() ENDS = ENDS + 1 end");
    }

    public void Dispose() => _host.Dispose();

    private void Step(int frames) => _host.Step(frames, 0.25);

    [Fact]
    public void It_waits_for_Play()
    {
        Assert.False(_fill.Enabled);
        Step(2);
        Assert.Equal(0f, _bar.Value);
    }

    [Theory]
    [InlineData(true, 0.0f)]    // 0.8 + 0.5 x 0.4 = 1.0 wraps to 0
    [InlineData(false, 0.5f)]   // runs back from 0.8 towards 0.2
    public void A_lower_target_runs_forward_through_the_end_only_when_always_forward(bool forward, float atHalf)
    {
        _fill.isAlwaysForward = forward;
        _fill.Play(0.01f, 0.8f, true);
        Step(1);
        Assert.Equal(0.8f, _bar.Value, 4);
        _fill.Play(1f, 0.2f, false);
        Step(2);
        Assert.Equal(atHalf, _bar.Value, 4);
        Step(2);
        Assert.Equal(0.2f, _bar.Value, 4);
        Assert.False(_fill.Enabled);
    }

    [Fact]
    public void The_target_is_clamped_and_the_percentage_ends_on_100()
    {
        _fill.bShowProText = true;
        _fill.Play(1f, 1.5f, true);
        Step(2);
        Assert.Equal(0.5f, _bar.Value, 4);
        Assert.Equal("50.0%", _text.Text);
        Step(2);
        Assert.Equal(1f, _bar.Value);
        Assert.Equal("100%", _text.Text);
    }

    [Fact]
    public void Zero_time_sets_the_target_next_frame_and_calls_the_function_each_animation()
    {
        var f = _host.Lua.lua!.GetFunction("onEnd")!;
        _fill.SetLuaFunc(f);
        _fill.Play(0f, 0.4f, true);
        Assert.Equal(0f, _bar.Value);
        Step(1);
        Assert.Equal(0.4f, _bar.Value, 4);
        _fill.Play(0f, 0.6f, false);
        Step(3);
        Assert.Equal(2, _host.Global<int>("ENDS"));
        Assert.Equal(1, f.RefCount);
    }

    [Fact]
    public void A_failing_function_ends_the_animation_once_instead_of_every_frame()
    {
        var lua = _host.Lua.lua!;
        lua.DoString("function boom() ENDS = ENDS + 1 error('broken callback') end");
        _fill.SetLuaFunc(lua.GetFunction("boom"));
        _fill.Play(0f, 0.3f, true);
        Step(3);
        Assert.Equal(1, _host.Global<int>("ENDS"));
        Assert.False(_fill.Enabled);
        Assert.Equal(0.3f, _bar.Value, 4);
    }

    [Fact]
    public void Stop_releases_the_function_and_the_next_frame_empties_the_bar()
    {
        var f = _host.Lua.lua!.GetFunction("onEnd")!;
        _fill.SetLuaFunc(f);
        _fill.Play(1f, 1f, true);
        Step(2);
        _fill.Stop();
        Assert.Equal(0, f.RefCount);
        Assert.True(_fill.Enabled);
        Step(1);
        Assert.Equal(0f, _bar.Value);
        Assert.False(_fill.Enabled);
        Assert.Equal(0, _host.Global<int>("ENDS"));
    }

    [Fact]
    public void Destruction_releases_the_function()
    {
        var f = _host.Lua.lua!.GetFunction("onEnd")!;
        _fill.SetLuaFunc(f);
        _fill.SceneObject.Destroy();
        Step(1);
        Assert.Equal(0, f.RefCount);
    }
}
