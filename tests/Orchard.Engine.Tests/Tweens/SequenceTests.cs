using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class SequenceTests
{
    [Fact]
    public void Appended_tweens_play_one_after_another_from_where_the_last_one_left_off()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var log = new List<string>();
        f.Tweens.NewSequence()
            .Append(f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("first")))
            .AppendCallback(() => log.Add("between"))
            .Append(f.Tweens.MoveLocal(t, new Vector3(10, 10, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("second")))
            .OnComplete(() => log.Add("sequence"));
        f.Step(1, 0.25);
        VectorAssert.Near(new Vector3(5, 0, 0), t.LocalPosition);
        f.Step(2, 0.25);
        VectorAssert.Near(new Vector3(10, 5, 0), t.LocalPosition);
        Assert.Equal(new[] { "first", "between" }, log);
        f.Step(1, 0.25);
        Assert.Equal(new Vector3(10, 10, 0), t.LocalPosition);
        Assert.Equal(new[] { "first", "between", "second", "sequence" }, log);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
    }

    [Fact]
    public void Join_and_insert_place_tweens_on_the_same_timeline()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        float alpha = 0;
        var fired = new List<double>();
        double now = 0;
        var seq = f.Tweens.NewSequence()
            .Append(f.Tweens.ScaleTo(t, 2f, 0.5f).SetEase(Ease.Linear))
            .Join(f.Tweens.Value(() => alpha, v => alpha = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.75f, f.Tweens.MoveLocal(t, new Vector3(4, 0, 0), 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0.3f, () => fired.Add(now));
        Assert.Equal(1f, seq.Duration, 5);
        for (int i = 1; i <= 4; i++)
        {
            now = i * 0.25;
            f.Step(1, 0.25);
            if (i == 1) { Assert.Equal(1.5f, t.LocalScale.X, 3); Assert.Equal(0.5f, alpha, 3); }
            if (i == 3) Assert.Equal(Vector3.Zero, t.LocalPosition);
        }
        Assert.Equal(new[] { 0.5 }, fired);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_ends_its_tweens(bool complete)
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        int completions = 0;
        var seq = f.Tweens.NewSequence()
            .Append(f.Tweens.MoveLocal(t, new Vector3(5, 0, 0), 1f).OnComplete(() => completions++))
            .AppendCallback(() => completions++)
            .OnComplete(() => completions++);
        f.Step(1, 0.25);
        seq.Kill(complete);
        Assert.Equal(complete ? 3 : 0, completions);
        Assert.Equal(complete ? new Vector3(5, 0, 0) : t.LocalPosition, t.LocalPosition);
        f.Step(2, 0.25);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
        Assert.Equal(0, f.Tweens.LiveSequenceCount);
    }

    [Fact]
    public void A_tween_in_a_sequence_killed_by_its_target_stops_while_the_sequence_goes_on()
    {
        using var f = TestScene.Create().WithTweens();
        var a = f.NewObject("a").Transform;
        var b = f.NewObject("b").Transform;
        bool done = false;
        f.Tweens.NewSequence()
            .Append(f.Tweens.MoveLocal(a, new Vector3(5, 0, 0), 0.5f))
            .Join(f.Tweens.MoveLocal(b, new Vector3(5, 0, 0), 0.5f))
            .OnComplete(() => done = true);
        f.Step(1, 0.25);
        var frozen = a.LocalPosition;
        f.Tweens.KillByTarget(a);
        f.Step(1, 0.25);
        Assert.Equal(frozen, a.LocalPosition);
        Assert.Equal(new Vector3(5, 0, 0), b.LocalPosition);
        Assert.True(done);
    }

    [Fact]
    public void Started_tweens_and_forever_loops_cannot_join_and_a_started_sequence_cannot_change()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var running = f.Tweens.MoveLocal(t, Vector3.One, 1f);
        f.Step(1, 0.1);
        var seq = f.Tweens.NewSequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.Append(f.Tweens.ScaleTo(t, 2f, 1f).SetLoops(-1)));
        seq.Append(f.Tweens.ScaleTo(t, 2f, 1f));
        f.Step(1, 0.1);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void A_sequence_killed_before_it_moved_gives_its_tweens_back_once()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        int ended = 0;
        var seq = f.Tweens.NewSequence()
            .Append(f.Tweens.MoveLocal(t, Vector3.One, 1f).OnEnd(() => ended++))
            .Append(f.Tweens.ScaleTo(t, 2f, 1f).OnEnd(() => ended++));
        seq.Kill();
        Assert.Equal(2, ended);
        f.Step(1, 0.1);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
        Assert.Equal(0, f.Tweens.LiveSequenceCount);
        // Two fresh tweens take the two pooled objects; each must move at its own pace.
        var a = f.NewObject("a").Transform;
        var b = f.NewObject("b").Transform;
        f.Tweens.MoveLocal(a, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        f.Tweens.MoveLocal(b, new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        f.Step(1, 0.25);
        Assert.Equal(1f, a.LocalPosition.X, 3);
        Assert.Equal(2f, b.LocalPosition.X, 3);
        Assert.Equal(2, f.Tweens.LiveTweenCount);
    }
}
