using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class TweenPathTests
{
    private static readonly Vector3[] Zigzag =
    {
        new(100, 0, 0), new(100, 50, 20), new(-30, 80, 0), new(0, 0, 0),
    };

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void The_path_passes_through_every_point_in_order(PathType type)
    {
        var path = new TweenPath();
        path.Build(new Vector3(0, 0, 0), Zigzag, type, 10);
        Assert.Equal(5, path.PointCount);
        float last = -1;
        for (int i = 0; i < path.PointCount; i++)
        {
            float d = path.DistanceOfPoint(i);
            Assert.True(d > last);
            last = d;
            VectorAssert.Near(path.GetPoint(i), path.PointAtDistance(d));
        }
        VectorAssert.Near(Zigzag[^1], path.Evaluate(1f), 0f);
    }

    [Fact]
    public void Straight_segments_are_measured_exactly()
    {
        var path = new TweenPath();
        path.Build(Vector3.Zero, new[] { new Vector3(30, 0, 0), new Vector3(30, 40, 0) }, PathType.Linear, 10);
        Assert.Equal(70f, path.Length, 3);
        VectorAssert.Near(new Vector3(30, 5, 0), path.Evaluate(0.5f));
    }

    [Fact]
    public void Spline_motion_covers_equal_distances_in_equal_fractions()
    {
        var path = new TweenPath();
        path.Build(Vector3.Zero, Zigzag, PathType.CatmullRom, 10);
        // Steps of the same fraction should cover nearly the same distance along the curve
        // (chords a little short of the arc in the bends). Timing by the spline parameter
        // instead would make the 135-long segment take as long as the 54-long one.
        var steps = new List<float>();
        var prev = path.Evaluate(0);
        for (int i = 1; i <= 100; i++)
        {
            var p = path.Evaluate(i / 100f);
            steps.Add(Vector3.Distance(prev, p));
            prev = p;
        }
        float expected = path.Length / 100f;
        Assert.All(steps, s => Assert.InRange(s, expected * 0.85f, expected * 1.1f));
    }

    [Fact]
    public void A_first_point_on_the_start_is_not_a_segment()
    {
        var path = new TweenPath();
        path.Build(new Vector3(5, 5, 0), new[] { new Vector3(5, 5, 0), new Vector3(15, 5, 0) }, PathType.CatmullRom, 10);
        Assert.Equal(2, path.PointCount);
        Assert.Equal(10f, path.Length, 3);
    }

    [Fact]
    public void Overshooting_fractions_continue_past_the_end()
    {
        var path = new TweenPath();
        path.Build(Vector3.Zero, new[] { new Vector3(100, 0, 0) }, PathType.CatmullRom, 10);
        VectorAssert.Near(new Vector3(110, 0, 0), path.Evaluate(1.1f));
        VectorAssert.Near(new Vector3(-10, 0, 0), path.Evaluate(-0.1f));
    }
}
