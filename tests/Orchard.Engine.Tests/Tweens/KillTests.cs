using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class KillTests
{
    [Theory]
    [InlineData(false, 0, 5f)]
    [InlineData(true, 1, 10f)]
    public void Kill_by_target_with_and_without_completion(bool complete, int expectedCompletions, float expectedX)
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        int completed = 0, ended = 0;
        f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnEnd(() => ended++);
        f.Tweens.ScaleTo(t, 2f, 1f).OnComplete(() => completed++);
        f.Step(2, 0.25);
        Assert.Equal(2, f.Tweens.CountByTarget(t));

        Assert.Equal(2, f.Tweens.KillByTarget(t, complete));

        Assert.Equal(expectedCompletions * 2, completed);
        Assert.Equal(1, ended);
        Assert.Equal(expectedX, t.LocalPosition.X, 3);
        Assert.Equal(0, f.Tweens.CountByTarget(t));
        f.Step(4, 0.25);
        Assert.Equal(expectedX, t.LocalPosition.X, 3); // nothing moves afterwards
        Assert.Equal(expectedCompletions * 2, completed);
    }

    [Fact]
    public void Kill_by_target_leaves_other_targets_and_value_tweens_alone()
    {
        using var f = TestScene.Create().WithTweens();
        var a = f.NewObject("a").Transform;
        var b = f.NewObject("b").Transform;
        float alpha = 1f;
        f.Tweens.MoveLocal(a, new Vector3(10, 0, 0), 1f);
        var other = f.Tweens.MoveLocal(b, new Vector3(10, 0, 0), 1f);
        var fade = f.Tweens.Value(() => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear);
        f.Tweens.KillByTarget(a);
        f.Step(2, 0.25);
        Assert.True(other.IsActive);
        Assert.True(fade.IsActive);
        Assert.Equal(0.5f, alpha, 3);
        Assert.Equal(Vector3.Zero, a.LocalPosition);
    }

    [Fact]
    public void A_handle_kills_its_tween_alone()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var move = f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f);
        var scale = f.Tweens.ScaleTo(t, 2f, 1f);
        move.Kill();
        f.Step(4, 0.25);
        Assert.False(move.IsActive);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.False(scale.IsActive);
    }

    [Fact]
    public void A_dead_handle_never_reaches_a_tween_that_reuses_its_object()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var first = f.Tweens.MoveLocal(t, new Vector3(1, 0, 0), 0.1f);
        f.Step(1, 0.1); // completes; its object goes back to the pool
        var second = f.Tweens.MoveLocal(t, new Vector3(5, 0, 0), 1f);
        Assert.Same(first.Tween, second.Tween); // the pool handed the same object out again
        first.Kill();
        first.SetDelay(3f).OnComplete(() => throw new InvalidOperationException());
        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        f.Step(4, 0.25);
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void Completion_callbacks_may_start_and_kill_tweens_of_the_same_target()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        TweenHandle chained = default;
        var sibling = f.Tweens.ScaleTo(t, 3f, 1f);
        f.Tweens.MoveLocal(t, new Vector3(1, 0, 0), 1f).OnComplete(() =>
        {
            sibling.Kill();
            chained = f.Tweens.MoveLocal(t, new Vector3(9, 0, 0), 0.5f);
        });
        Assert.Equal(2, f.Tweens.KillByTarget(t, complete: true));
        Assert.True(chained.IsActive); // started by a callback during the kill: left running
        f.Step(2, 0.25);
        Assert.Equal(new Vector3(9, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void A_delayed_tween_killed_with_completion_jumps_to_its_end()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item", localPosition: new Vector3(2, 0, 0)).Transform;
        bool done = false;
        f.Tweens.MovePath(t, new[] { new Vector3(4, 4, 0), new Vector3(8, 0, 0) }, 1f).SetDelay(5f).OnComplete(() => done = true);
        f.Step(1, 0.1);
        f.Tweens.KillByTarget(t, complete: true);
        Assert.True(done);
        Assert.Equal(new Vector3(8, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_quietly()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        int completed = 0, ended = 0;
        f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++).OnEnd(() => ended++);
        f.Tweens.ScaleTo(t, 2f, 1f).SetDelay(0.5f).OnComplete(() => completed++);
        f.Step(1, 0.1);
        t.SceneObject.Destroy();
        f.Step(12, 0.1);
        Assert.Equal(0, completed);
        Assert.Equal(1, ended);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
        Assert.Equal(0, f.Tweens.CountByTarget(t));
        Assert.DoesNotContain(f.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_value_tween_with_a_destroyed_target_ends_quietly_too()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        float v = 0;
        bool done = false;
        f.Tweens.Value(() => v, x => v = x, 1f, 1f).SetTarget(t.SceneObject).OnComplete(() => done = true);
        f.Step(1, 0.1);
        t.SceneObject.DestroyImmediate();
        float frozen = v;
        f.Step(12, 0.1);
        Assert.False(done);
        Assert.Equal(frozen, v);
    }

    [Fact]
    public void A_throwing_callback_or_setter_is_logged_and_the_others_keep_running()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.Value(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        f.Tweens.ScaleTo(t, 2f, 0.1f).OnComplete(() => throw new InvalidOperationException("callback"));
        var move = f.Tweens.MoveLocal(t, new Vector3(4, 0, 0), 0.5f);
        f.Step(5, 0.1);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
        Assert.False(move.IsActive);
        Assert.Equal(2, f.Log.Count(LogType.Exception));
    }

    [Fact]
    public void Kill_all_ends_everything_without_completion()
    {
        using var f = TestScene.Create().WithTweens();
        int completed = 0;
        for (int i = 0; i < 5; i++) f.Tweens.MoveLocal(f.NewObject("item").Transform, Vector3.One, 1f).OnComplete(() => completed++);
        f.Tweens.NewSequence().AppendCallback(() => completed++);
        f.Tweens.KillAll();
        f.Step(20, 0.1);
        Assert.Equal(0, completed);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
        Assert.Equal(0, f.Tweens.LiveSequenceCount);
    }

    [Fact]
    public void Kill_all_from_a_callback_inside_the_step_ends_the_tweens_before_and_after_it()
    {
        using var f = TestScene.Create().WithTweens();
        var ts = Enumerable.Range(0, 5).Select(i => f.NewObject("t" + i).Transform).ToArray();
        // The first and the third end in the first step; the third's callback kills everything.
        var handles = ts.Select((t, i) => f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), i is 0 or 2 ? 0.1f : 1f).SetEase(Ease.Linear)).ToArray();
        var next = f.NewObject("next").Transform;
        TweenHandle follow = default;
        handles[2].OnComplete(() =>
        {
            f.Tweens.KillAll();
            follow = f.Tweens.MoveLocal(next, Vector3.One, 0.2f);
        });

        f.Tweens.Update(0.1f);
        Assert.All(handles, h => Assert.False(h.IsActive));
        Assert.Equal(new[] { 10f, 1f, 10f, 0f, 0f }, ts.Select(t => MathF.Round(t.LocalPosition.X, 3)));
        Assert.True(follow.IsActive);

        f.Step(2, 0.1);
        Assert.Equal(Vector3.One, next.LocalPosition);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
        // Five objects in all (the follow-up reuses the first one, pooled before the callback ran),
        // each back in the pool exactly once.
        Assert.Equal(5, f.Tweens.PositionPool.FreeCount);
    }

    [Fact]
    public void A_tween_killed_before_its_first_step_never_moves_and_goes_back_to_the_pool_once()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var warm = f.Tweens.MoveLocal(t, Vector3.One, 0.1f);
        f.Step(1, 0.1); // back in the pool
        var killed = f.Tweens.MoveLocal(t, new Vector3(100, 0, 0), 1f);
        killed.Kill();
        f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        f.Step(1, 0.25);
        Assert.Equal(1f + 9f * 0.25f, t.LocalPosition.X, 3);
        f.Step(3, 0.25);
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.Equal(0, f.Tweens.LiveTweenCount);
        Assert.Equal(2, f.Tweens.PositionPool.FreeCount);
    }
}
