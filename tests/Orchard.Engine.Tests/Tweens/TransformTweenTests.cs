using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class TransformTweenTests
{
    [Theory]
    [InlineData(1.0, 0.1, 10)]
    [InlineData(0.3, 0.1, 3)]
    [InlineData(0.5, 1.0 / 60, 30)]
    public void A_move_lands_exactly_on_its_end_in_the_frame_its_time_is_up(double duration, double dt, int frames)
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item", localPosition: new Vector3(1, 2, 3)).Transform;
        var end = new Vector3(10.1f, -3.3f, 7.7f);
        int completed = 0;
        var h = f.Tweens.MoveLocal(t, end, (float)duration).OnComplete(() => completed++);
        f.Step(frames - 1, dt);
        Assert.True(h.IsActive);
        Assert.NotEqual(end, t.LocalPosition);
        f.Step(1, dt);
        Assert.False(h.IsActive);
        Assert.Equal(end, t.LocalPosition);
        Assert.Equal(1, completed);
        f.Step(3, dt);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Without_an_ease_the_default_out_quad_applies()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.MoveLocal(t, new Vector3(100, 0, 0), 1f);
        f.Step(2, 0.25);
        Assert.Equal(75f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void A_curve_ease_replaces_the_numbered_one()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var curve = new Curve(new CurveKey(0, 0, 2, 2), new CurveKey(1, 1, -1, 0));
        f.Tweens.MoveLocal(t, new Vector3(100, 0, 0), 1f).SetEase(curve);
        f.Step(4, 0.2);
        Assert.Equal(100f * (2 * 0.8f - 0.8f * 0.8f * 0.8f), t.LocalPosition.X, 2);
        Assert.True(t.LocalPosition.X > 100f); // overshoots on the way
        f.Step(1, 0.2);
        Assert.Equal(100f, t.LocalPosition.X);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_ends()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        f.Step(1, 0.25);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        t.LocalPosition = new Vector3(4, 0, 0); // moved by someone else during the delay
        f.Step(1, 0.25);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
        f.Step(2, 0.25);
        Assert.Equal(7f, t.LocalPosition.X, 3); // half way from 4 to 10
    }

    [Fact]
    public void World_moves_account_for_the_parent()
    {
        using var f = TestScene.Create().WithTweens();
        var parent = f.NewObject("parent", new Vector3(100, 0, 0)).Transform;
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = f.NewObject("child").Transform;
        child.SetParent(parent, false);
        f.Tweens.MoveWorld(child, new Vector3(50, 20, 0), 0.5f);
        f.Step(2, 0.25);
        VectorAssert.Near(new Vector3(50, 20, 0), child.Position);
        VectorAssert.Near(new Vector3(-25, 10, 0), child.LocalPosition);
    }

    [Fact]
    public void Scale_tweens_uniform_and_per_axis()
    {
        using var f = TestScene.Create().WithTweens();
        var a = f.NewObject("a").Transform;
        var b = f.NewObject("b").Transform;
        f.Tweens.ScaleTo(a, 0.3f, 0.5f).SetEase(Ease.Linear);
        f.Tweens.ScaleTo(b, new Vector3(2, 3, 1), 0.5f).SetEase(Ease.Linear);
        f.Step(1, 0.25);
        VectorAssert.Near(new Vector3(0.65f), a.LocalScale);
        VectorAssert.Near(new Vector3(1.5f, 2f, 1f), b.LocalScale);
        f.Step(1, 0.25);
        Assert.Equal(new Vector3(0.3f), a.LocalScale);
        Assert.Equal(new Vector3(2, 3, 1), b.LocalScale);
    }

    [Fact]
    public void Out_back_overshoots_then_settles()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        t.LocalScale = new Vector3(0.3f);
        f.Tweens.ScaleTo(t, 1f, 0.5f).SetEase(Ease.OutBack);
        float peak = 0;
        for (int i = 0; i < 20; i++)
        {
            f.Step(1, 0.025);
            peak = Math.Max(peak, t.LocalScale.X);
        }
        Assert.True(peak > 1.05f);
        Assert.Equal(new Vector3(1f), t.LocalScale);
    }

    [Fact]
    public void Full_turn_rotation_passes_360_degrees()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.RotateTo(t, new Vector3(0, 0, 720), 1f).SetEase(Ease.Linear);
        f.Step(1, 0.125);
        Assert.Equal(90f, t.LocalEulerAngles.Z, 2);
        f.Step(2, 0.125);
        Assert.Equal(270f, t.LocalEulerAngles.Z, 2);
        f.Step(2, 0.125);
        Assert.Equal(90f, t.LocalEulerAngles.Z, 2); // second turn
    }

    [Fact]
    public void Shortest_rotation_turns_the_short_way()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        f.Tweens.RotateTo(t, new Vector3(0, 0, 10), 1f, RotateMode.Shortest).SetEase(Ease.Linear);
        f.Step(2, 0.25);
        float z = t.LocalEulerAngles.Z;
        Assert.True(z < 0.01f || z > 359.99f, $"half way should be near 0, was {z}");
        f.Step(2, 0.25);
        Assert.Equal(10f, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Tweens_run_in_scaled_time()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.World.Time.TimeScale = 0.5f;
        f.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        f.Step(1, 0.2);
        Assert.Equal(1f, t.LocalPosition.X, 3);
        f.World.Time.TimeScale = 0f;
        f.Step(5, 0.2);
        Assert.Equal(1f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void A_path_tween_goes_through_its_points_at_constant_speed_and_arrives_on_time()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var points = new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) };
        t.LocalRotation = Transform.EulerToQuaternion(new Vector3(0, 0, 30));
        var rotation = t.LocalRotation;
        bool done = false;
        f.Tweens.MovePath(t, points, 3f).SetEase(Ease.Linear).OnComplete(() => done = true);
        for (int i = 0; i < 3; i++)
        {
            f.Step(1, 0.25);
            Assert.Equal(2.5f + 10 * i, DistanceAlong(t.LocalPosition, i), 3);
            f.Step(3, 0.25);
            if (i < 2) VectorAssert.Near(points[i], t.LocalPosition);
        }
        Assert.True(done);
        Assert.Equal(points[2], t.LocalPosition);
        Assert.Equal(rotation, t.LocalRotation);

        // Distance covered from the start when the object is on segment i of the square.
        static float DistanceAlong(Vector3 p, int segment) => segment switch
        {
            0 => p.X,
            1 => 10 + p.Y,
            _ => 20 + (10 - p.X),
        };
    }

    [Fact]
    public void A_catmull_rom_path_tween_ends_on_the_last_point()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        var points = new[] { new Vector3(0, 0, 0), new Vector3(150, 90, 0), new Vector3(300, 120, 0), new Vector3(600, 0, 0) };
        f.Tweens.MovePath(t, points, 1f, PathType.CatmullRom).SetEase(Ease.Linear);
        f.Step(1, 0.1);
        Assert.True(t.LocalPosition.Y > 0); // bends upwards through the samples
        f.Step(9, 0.1);
        Assert.Equal(points[^1], t.LocalPosition);
    }
}
