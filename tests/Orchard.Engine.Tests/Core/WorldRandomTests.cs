// The world's random: a seed repeats the whole sequence, and the tween engine's shakes draw from it.
using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Core;

public class WorldRandomTests
{
    // The positions a shake passes through over 30 frames in a fresh world seeded with seed.
    private static List<Vector3> ShakePath(int? seed)
    {
        using var scene = TestScene.Create();
        var world = scene.World;
        var frames = scene.Frames;
        if (seed is { } s) WorldRandom.Of(world).Reseed(s);
        var t = new SceneObject(world, "shaken").Transform;
        TweenEngine.Of(world).ShakePosition(t, 1f, new Vector3(20, 20, 0));
        var path = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            frames.Step();
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Fact]
    public void The_same_seed_repeats_a_shake_and_another_seed_does_not()
    {
        var first = ShakePath(7);
        Assert.Contains(first, p => p != Vector3.Zero);
        Assert.Equal(first, ShakePath(7));
        Assert.NotEqual(first, ShakePath(8));
    }

    [Fact]
    public void Reseeding_starts_the_sequence_again_and_an_unseeded_random_reports_its_seed()
    {
        var r = new WorldRandom();
        var again = new WorldRandom(r.Seed);
        var a = Enumerable.Range(0, 5).Select(_ => r.Next(0, 1000)).ToArray();
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => again.Next(0, 1000)).ToArray());
        r.Reseed(r.Seed);
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => r.Next(0, 1000)).ToArray());
        Assert.All(Enumerable.Range(0, 50).Select(_ => r.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
    }
}
