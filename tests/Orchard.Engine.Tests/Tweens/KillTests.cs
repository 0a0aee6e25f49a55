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
        using var f = new TweenFixture();
        var t = f.NewTransform();
        int completed = 0, ended = 0;
        f.Engine.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnEnd(() => ended++);
        f.Engine.ScaleTo(t, 2f, 1f).OnComplete(() => completed++);
        f.Run(2, 0.25);
        Assert.Equal(2, f.Engine.CountByTarget(t));

        Assert.Equal(2, f.Engine.KillByTarget(t, complete));

        Assert.Equal(expectedCompletions * 2, completed);
        Assert.Equal(1, ended);
        Assert.Equal(expectedX, t.LocalPosition.X, 3);
        Assert.Equal(0, f.Engine.CountByTarget(t));
        f.Run(4, 0.25);
        Assert.Equal(expectedX, t.LocalPosition.X, 3); // nothing moves afterwards
        Assert.Equal(expectedCompletions * 2, completed);
    }

    [Fact]
    public void Kill_by_target_leaves_other_targets_and_value_tweens_alone()
    {
        using var f = new TweenFixture();
        var a = f.NewTransform("a");
        var b = f.NewTransform("b");
        float alpha = 1f;
        f.Engine.MoveLocal(a, new Vector3(10, 0, 0), 1f);
        var other = f.Engine.MoveLocal(b, new Vector3(10, 0, 0), 1f);
        var fade = f.Engine.Value(() => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear);
        f.Engine.KillByTarget(a);
        f.Run(2, 0.25);
        Assert.True(other.IsActive);
        Assert.True(fade.IsActive);
        Assert.Equal(0.5f, alpha, 3);
        Assert.Equal(Vector3.Zero, a.LocalPosition);
    }

    [Fact]
    public void A_handle_kills_its_tween_alone()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform();
        var move = f.Engine.MoveLocal(t, new Vector3(10, 0, 0), 1f);
        var scale = f.Engine.ScaleTo(t, 2f, 1f);
        move.Kill();
        f.Run(4, 0.25);
        Assert.False(move.IsActive);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.False(scale.IsActive);
    }

    [Fact]
    public void A_dead_handle_never_reaches_a_tween_that_reuses_its_object()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform();
        var first = f.Engine.MoveLocal(t, new Vector3(1, 0, 0), 0.1f);
        f.Run(1, 0.1); // completes; its object goes back to the pool
        var second = f.Engine.MoveLocal(t, new Vector3(5, 0, 0), 1f);
        Assert.Same(first.Tween, second.Tween); // the pool handed the same object out again
        first.Kill();
        first.SetDelay(3f).OnComplete(() => throw new InvalidOperationException());
        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        f.Run(4, 0.25);
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void Completion_callbacks_may_start_and_kill_tweens_of_the_same_target()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform();
        TweenHandle chained = default;
        var sibling = f.Engine.ScaleTo(t, 3f, 1f);
        f.Engine.MoveLocal(t, new Vector3(1, 0, 0), 1f).OnComplete(() =>
        {
            sibling.Kill();
            chained = f.Engine.MoveLocal(t, new Vector3(9, 0, 0), 0.5f);
        });
        Assert.Equal(2, f.Engine.KillByTarget(t, complete: true));
        Assert.True(chained.IsActive); // started by a callback during the kill: left running
        f.Run(2, 0.25);
        Assert.Equal(new Vector3(9, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void A_delayed_tween_killed_with_completion_jumps_to_its_end()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform(position: new Vector3(2, 0, 0));
        bool done = false;
        f.Engine.MovePath(t, new[] { new Vector3(4, 4, 0), new Vector3(8, 0, 0) }, 1f).SetDelay(5f).OnComplete(() => done = true);
        f.Run(1, 0.1);
        f.Engine.KillByTarget(t, complete: true);
        Assert.True(done);
        Assert.Equal(new Vector3(8, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_quietly()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform();
        int completed = 0, ended = 0;
        f.Engine.MoveLocal(t, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++).OnEnd(() => ended++);
        f.Engine.ScaleTo(t, 2f, 1f).SetDelay(0.5f).OnComplete(() => completed++);
        f.Run(1, 0.1);
        t.SceneObject.Destroy();
        f.Run(12, 0.1);
        Assert.Equal(0, completed);
        Assert.Equal(1, ended);
        Assert.Equal(0, f.Engine.LiveTweenCount);
        Assert.Equal(0, f.Engine.CountByTarget(t));
        Assert.DoesNotContain(f.Lines.All, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_value_tween_with_a_destroyed_target_ends_quietly_too()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform();
        float v = 0;
        bool done = false;
        f.Engine.Value(() => v, x => v = x, 1f, 1f).SetTarget(t.SceneObject).OnComplete(() => done = true);
        f.Run(1, 0.1);
        t.SceneObject.DestroyImmediate();
        float frozen = v;
        f.Run(12, 0.1);
        Assert.False(done);
        Assert.Equal(frozen, v);
    }

    [Fact]
    public void A_throwing_callback_or_setter_is_logged_and_the_others_keep_running()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform();
        f.Engine.Value(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        f.Engine.ScaleTo(t, 2f, 0.1f).OnComplete(() => throw new InvalidOperationException("callback"));
        var move = f.Engine.MoveLocal(t, new Vector3(4, 0, 0), 0.5f);
        f.Run(5, 0.1);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
        Assert.False(move.IsActive);
        Assert.Equal(2, f.Lines.Count(LogType.Exception));
    }

    [Fact]
    public void Kill_all_ends_everything_without_completion()
    {
        using var f = new TweenFixture();
        int completed = 0;
        for (int i = 0; i < 5; i++) f.Engine.MoveLocal(f.NewTransform(), Vector3.One, 1f).OnComplete(() => completed++);
        f.Engine.NewSequence().AppendCallback(() => completed++);
        f.Engine.KillAll();
        f.Run(20, 0.1);
        Assert.Equal(0, completed);
        Assert.Equal(0, f.Engine.LiveTweenCount);
        Assert.Equal(0, f.Engine.LiveSequenceCount);
    }

    [Fact]
    public void Kill_all_from_a_callback_inside_the_step_ends_the_tweens_before_and_after_it()
    {
        using var f = new TweenFixture();
        var ts = Enumerable.Range(0, 5).Select(i => f.NewTransform("t" + i)).ToArray();
        // The first and the third end in the first step; the third's callback kills everything.
        var handles = ts.Select((t, i) => f.Engine.MoveLocal(t, new Vector3(10, 0, 0), i is 0 or 2 ? 0.1f : 1f).SetEase(Ease.Linear)).ToArray();
        var next = f.NewTransform("next");
        TweenHandle follow = default;
        handles[2].OnComplete(() =>
        {
            f.Engine.KillAll();
            follow = f.Engine.MoveLocal(next, Vector3.One, 0.2f);
        });

        f.Engine.Update(0.1f);
        Assert.All(handles, h => Assert.False(h.IsActive));
        Assert.Equal(new[] { 10f, 1f, 10f, 0f, 0f }, ts.Select(t => MathF.Round(t.LocalPosition.X, 3)));
        Assert.True(follow.IsActive);

        f.Run(2, 0.1);
        Assert.Equal(Vector3.One, next.LocalPosition);
        Assert.Equal(0, f.Engine.LiveTweenCount);
        // Five objects in all (the follow-up reuses the first one, pooled before the callback ran),
        // each back in the pool exactly once.
        Assert.Equal(5, f.Engine.PositionPool.FreeCount);
    }

    [Fact]
    public void A_tween_killed_before_its_first_step_never_moves_and_goes_back_to_the_pool_once()
    {
        using var f = new TweenFixture();
        var t = f.NewTransform();
        var warm = f.Engine.MoveLocal(t, Vector3.One, 0.1f);
        f.Run(1, 0.1); // back in the pool
        var killed = f.Engine.MoveLocal(t, new Vector3(100, 0, 0), 1f);
        killed.Kill();
        f.Engine.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        f.Run(1, 0.25);
        Assert.Equal(1f + 9f * 0.25f, t.LocalPosition.X, 3);
        f.Run(3, 0.25);
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.Equal(0, f.Engine.LiveTweenCount);
        Assert.Equal(2, f.Engine.PositionPool.FreeCount);
    }
}
