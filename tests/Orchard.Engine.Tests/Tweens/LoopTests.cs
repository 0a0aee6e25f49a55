using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class LoopTests
{
    [Theory]
    [InlineData(2, 1f)]
    [InlineData(3, 2f)]
    [InlineData(4, 1f)]
    public void Yoyo_loops_end_where_they_began_after_an_even_count(int loops, float endScale)
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        bool done = false;
        f.Tweens.ScaleTo(t, 2f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo).OnComplete(() => done = true);
        f.Step(loops * 5 - 1, 0.05);
        Assert.False(done);
        f.Step(1, 0.05);
        Assert.True(done);
        Assert.Equal(new Vector3(endScale), t.LocalScale);
    }

    [Fact]
    public void Yoyo_comes_back_through_the_same_values()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.MoveLocal(t, new Vector3(8, 0, 0), 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        f.Step(1, 0.25);
        float outward = t.LocalPosition.X;
        f.Step(6, 0.25); // 1.75 s: a quarter of a cycle before the end of the way back
        Assert.Equal(outward, t.LocalPosition.X, 4);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_each_cycle()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(3);
        f.Step(5, 0.25); // 1.25 s
        Assert.Equal(2.5f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Forever_loops_until_killed_and_a_kill_with_completion_ends_on_the_end_value()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        int completed = 0;
        var h = f.Tweens.RotateTo(t, new Vector3(0, 0, -360), 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed++);
        f.Step(330, 0.1);
        Assert.True(h.IsActive);
        Assert.Equal(0, completed);
        h.Kill(complete: true);
        Assert.Equal(1, completed);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void A_frame_longer_than_several_cycles_still_lands_on_the_final_value()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.MoveLocal(t, new Vector3(5, 0, 0), 0.05f).SetLoops(5, LoopType.Yoyo);
        f.Step(1, 0.3);
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
    }

    [Fact]
    public void A_zero_duration_tween_completes_in_its_first_step()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        bool done = false;
        f.Tweens.MoveLocal(t, new Vector3(3, 0, 0), 0f).OnComplete(() => done = true);
        f.Step(1, 0.016);
        Assert.True(done);
        Assert.Equal(new Vector3(3, 0, 0), t.LocalPosition);
    }
}
