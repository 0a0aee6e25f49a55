using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class CapacityTests
{
    [Fact]
    public void Past_its_capacity_the_engine_grows_with_one_warning()
    {
        using var f = TestScene.Create().WithTweens();
        f.Tweens.SetCapacity(10, 2);
        var transforms = Enumerable.Range(0, 45).Select(i => f.NewObject("t" + i).Transform).ToArray();
        foreach (var t in transforms) f.Tweens.MoveLocal(t, new Vector3(1, 2, 3), 0.5f);
        for (int i = 0; i < 7; i++) f.Tweens.NewSequence().Append(f.Tweens.ScaleTo(transforms[i], 2f, 0.5f));

        var warnings = f.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count); // one for tweens, one for sequences
        Assert.Contains(warnings, w => w.Contains("10 tweens"));
        Assert.Contains(warnings, w => w.Contains("2 sequences"));
        Assert.True(f.Tweens.TweenCapacity >= 52);

        f.Step(2, 0.25);
        Assert.All(transforms, t => Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition));
        Assert.Equal(new Vector3(2f), transforms[6].LocalScale);

        // Later growth is silent.
        foreach (var t in transforms) f.Tweens.MoveLocal(t, Vector3.Zero, 0.5f);
        foreach (var t in transforms) f.Tweens.ScaleTo(t, 1f, 0.5f);
        Assert.Equal(2, f.Log.Count(LogType.Warning));
    }

    [Fact]
    public void Growing_from_a_completion_callback_inside_the_step_keeps_every_running_tween()
    {
        using var f = TestScene.Create().WithTweens();
        f.Tweens.SetCapacity(4, 1);
        var first = f.NewObject("first").Transform;
        var later = Enumerable.Range(0, 3).Select(i => f.NewObject("later" + i).Transform).ToArray();
        var started = Enumerable.Range(0, 300).Select(i => f.NewObject("started" + i).Transform).ToArray();
        // The first tween in the list ends in the first step and starts far more than the list holds.
        f.Tweens.MoveLocal(first, Vector3.One, 0.1f).OnComplete(() =>
        {
            foreach (var t in started) f.Tweens.MoveLocal(t, new Vector3(5, 0, 0), 0.2f);
        });
        foreach (var t in later) f.Tweens.MoveLocal(t, new Vector3(0, 7, 0), 0.4f);

        f.Tweens.Update(0.1f);
        Assert.Equal(303, f.Tweens.LiveTweenCount);
        for (int i = 0; i < 4; i++) f.Tweens.Update(0.1f);

        Assert.All(later, t => Assert.Equal(new Vector3(0, 7, 0), t.LocalPosition));
        Assert.All(started, t => Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition));
        Assert.Equal(0, f.Tweens.LiveTweenCount);
        Assert.Equal(0, f.Tweens.CountByTarget(later[2]));
    }

    [Fact]
    public void The_application_setting_of_1250_tweens_raises_no_warning_when_kept()
    {
        using var f = TestScene.Create().WithTweens();
        f.Tweens.SetCapacity(1250, 50);
        for (int i = 0; i < 1250; i++) f.Tweens.MoveLocal(f.NewObject("item").Transform, Vector3.One, 1f);
        for (int i = 0; i < 50; i++) f.Tweens.NewSequence();
        f.Step(1, 0.1);
        Assert.Equal(0, f.Log.Count(LogType.Warning));
    }

    [Fact]
    public void Steady_frames_and_restarts_after_warm_up_do_not_allocate()
    {
        using var f = TestScene.Create().WithTweens();
        f.Tweens.SetCapacity(500, 10);
        var transforms = Enumerable.Range(0, 300).Select(i => f.NewObject("t" + i).Transform).ToArray();
        var path = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0), new Vector3(3, 1, 0) };
        void StartAll()
        {
            for (int i = 0; i < transforms.Length; i++)
            {
                var t = transforms[i];
                switch (i % 3)
                {
                    case 0: f.Tweens.MoveLocal(t, new Vector3(i, 0, 0), 10f).SetEase(Ease.OutBack); break;
                    case 1: f.Tweens.MovePath(t, path, 10f, PathType.CatmullRom); break;
                    default: f.Tweens.ShakeRotation(t, 10f, new Vector3(0, 0, 30), 30); break;
                }
            }
        }

        StartAll();
        f.Tweens.Update(0.016f);
        f.Tweens.KillAll();
        f.Tweens.Update(0.016f); // warm-up done: every tween object is back in its pool

        long Pass()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            StartAll();
            for (int i = 0; i < 20; i++) f.Tweens.Update(0.016f);
            f.Tweens.KillByTarget(transforms[0]);
            f.Tweens.KillAll(complete: true);
            f.Tweens.Update(0.016f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // An allocation of the engine's recurs in every pass; the runtime's own one-off work (a
        // method recompiled while the machine is busy, say) lands in one pass at most.
        var passes = new[] { Pass(), Pass(), Pass() };
        Assert.Equal(0, passes.Min());
    }
}
