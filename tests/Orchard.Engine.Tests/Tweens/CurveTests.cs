using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class CurveTests
{
    private static Curve FlightCurveA() => new(new CurveKey(0, 0, 2, 2), new CurveKey(1, 1, -1, 0));
    private static Curve FlightCurveB() => new(new CurveKey(0, 0, 0, 1), new CurveKey(1, 1, -1, 0));

    public static TheoryData<string, float, float> FlightPeaks => new()
    {
        { "A", 1.0887f, 0.8165f },
        { "B", 1.0674f, 0.8604f },
    };

    [Theory]
    [MemberData(nameof(FlightPeaks))]
    public void Flight_curves_overshoot_once_and_settle_on_1(string which, float peak, float peakTime)
    {
        var curve = which == "A" ? FlightCurveA() : FlightCurveB();
        float best = float.MinValue, bestT = 0;
        for (int i = 0; i <= 10000; i++)
        {
            float t = i / 10000f;
            float v = curve.Evaluate(t);
            if (v > best) { best = v; bestT = t; }
        }
        Assert.Equal(peak, best, 3);
        Assert.Equal(peakTime, bestT, 2);
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(0f, curve.Evaluate(0f));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Hermite_pieces_follow_the_closed_forms(float t)
    {
        Assert.Equal(2 * t - t * t * t, FlightCurveA().Evaluate(t), 5);
        Assert.Equal(-2 * t * t * t + 2 * t * t + t, FlightCurveB().Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_scale_with_the_time_between_keys()
    {
        // A straight line of slope 0.5 over two seconds, then a flat piece.
        var c = new Curve(new CurveKey(0, 0, 0.5f, 0.5f), new CurveKey(2, 1, 0.5f, 0f), new CurveKey(3, 1, 0f, 0f));
        Assert.Equal(0.5f, c.Evaluate(1f), 5);
        Assert.Equal(0.25f, c.Evaluate(0.5f), 5);
        Assert.Equal(1f, c.Evaluate(2.5f), 5);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_repeated_time_changes_nothing()
    {
        var c = new Curve();
        Assert.Equal(0, c.AddKey(1, 10));
        Assert.Equal(0, c.AddKey(0, 5));
        Assert.Equal(1, c.AddKey(0.5f, 7));
        Assert.Equal(-1, c.AddKey(0.5f, 99, 3, 3));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.Keys.Select(k => k.Time));
        Assert.Equal(7f, c.Evaluate(0.5f));
        Assert.Equal(3, c.Length);
    }

    [Theory]
    [InlineData(-5f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(10f, 4f)]
    [InlineData(float.NaN, 2f)]
    public void Outside_its_keys_the_curve_holds_the_end_values(float t, float expected)
    {
        var c = Curve.Line(0, 2, 1, 4);
        Assert.Equal(expected, c.Evaluate(t));
    }

    [Fact]
    public void Empty_single_key_and_step_curves()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(3f, new Curve(new CurveKey(0.2f, 3)).Evaluate(0.9f));
        var step = new Curve(new CurveKey(0, 0, 0, float.PositiveInfinity), new CurveKey(1, 1, float.PositiveInfinity, 0));
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(1f, step.Evaluate(1f));
    }

    [Fact]
    public void Linear_is_the_identity_on_0_to_1()
    {
        var c = Curve.Linear();
        for (int i = 0; i <= 10; i++) Assert.Equal(i / 10f, c.Evaluate(i / 10f), 5);
    }
}
