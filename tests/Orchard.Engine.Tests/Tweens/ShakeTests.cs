using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class ShakeTests
{
    public static TheoryData<ShakeKind, bool> Kinds => new()
    {
        { ShakeKind.Position, false }, { ShakeKind.Position, true },
        { ShakeKind.Rotation, true }, { ShakeKind.Scale, true }, { ShakeKind.Scale, false },
    };

    private static TweenHandle Start(TestScene f, ShakeKind kind, Transform t, bool fade) => kind switch
    {
        ShakeKind.Position => f.Tweens.ShakePosition(t, 0.5f, new Vector3(20, 10, 0), 10, 90, false, fade),
        ShakeKind.Rotation => f.Tweens.ShakeRotation(t, 0.5f, new Vector3(0, 0, 30), 30, 90, fade),
        _ => f.Tweens.ShakeScale(t, 0.5f, new Vector3(0.3f), 10, 90, fade),
    };

    private static Vector3 Read(ShakeKind kind, Transform t) => kind switch
    {
        ShakeKind.Position => t.LocalPosition,
        ShakeKind.Rotation => t.LocalEulerAngles,
        _ => t.LocalScale,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shake_moves_and_ends_exactly_on_its_start_value(ShakeKind kind, bool fade)
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item", localPosition: new Vector3(13.37f, -4.2f, 0.5f)).Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 17);
        t.LocalScale = new Vector3(1.1f, 0.9f, 1f);
        var startPosition = t.LocalPosition;
        var startRotation = t.LocalRotation;
        var startScale = t.LocalScale;
        var start = Read(kind, t);
        float furthest = 0;
        bool done = false;
        Start(f, kind, t, fade).OnComplete(() => done = true);
        for (int i = 0; i < 49; i++)
        {
            f.Step(1, 0.01);
            furthest = Math.Max(furthest, Vector3.Distance(start, Read(kind, t)));
        }
        Assert.True(furthest > 0.05f, "the shake should move the value");
        f.Step(1, 0.01);
        Assert.True(done);
        Assert.Equal(startPosition, t.LocalPosition);
        Assert.Equal(startRotation, t.LocalRotation);
        Assert.Equal(startScale, t.LocalScale);
    }

    [Fact]
    public void A_shake_stays_on_the_axes_it_is_given_and_within_its_strength()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.ShakePosition(t, 1f, new Vector3(0, 25, 0), vibrato: 20);
        for (int i = 0; i < 60; i++)
        {
            f.Step(1, 1.0 / 60);
            Assert.Equal(0f, t.LocalPosition.X);
            Assert.Equal(0f, t.LocalPosition.Z);
            Assert.InRange(t.LocalPosition.Y, -25.001f, 25.001f);
        }
    }

    [Fact]
    public void Snapping_shakes_write_whole_numbers()
    {
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        f.Tweens.ShakePosition(t, 0.5f, new Vector3(30, 30, 0), snapping: true);
        for (int i = 0; i < 20; i++)
        {
            f.Step(1, 0.02);
            var p = t.LocalPosition;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        }
    }

    [Fact]
    public void Yoyo_scale_shakes_four_times_and_lands_on_the_start()
    {
        // Out and back twice: four durations in all.
        using var f = TestScene.Create().WithTweens();
        var t = f.NewObject("item").Transform;
        bool done = false;
        f.Tweens.ScaleTo(t, 1.2f, 0.25f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo).OnComplete(() => done = true);
        f.Step(19, 0.05);
        Assert.False(done);
        f.Step(1, 0.05);
        Assert.True(done);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
