using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

public class EasingTests
{
    // Expected values from the closed-form equations at t = 0.2, 0.5 and 0.7 (back curves with overshoot 1.70158).
    [Theory]
    [InlineData(1, 0.200000f, 0.500000f, 0.700000f)]
    [InlineData(2, 0.048943f, 0.292893f, 0.546010f)]
    [InlineData(3, 0.309017f, 0.707107f, 0.891007f)]
    [InlineData(4, 0.095492f, 0.500000f, 0.793893f)]
    [InlineData(5, 0.040000f, 0.250000f, 0.490000f)]
    [InlineData(6, 0.360000f, 0.750000f, 0.910000f)]
    [InlineData(7, 0.080000f, 0.500000f, 0.820000f)]
    [InlineData(8, 0.008000f, 0.125000f, 0.343000f)]
    [InlineData(9, 0.488000f, 0.875000f, 0.973000f)]
    [InlineData(10, 0.032000f, 0.500000f, 0.892000f)]
    [InlineData(11, 0.001600f, 0.062500f, 0.240100f)]
    [InlineData(12, 0.590400f, 0.937500f, 0.991900f)]
    [InlineData(13, 0.012800f, 0.500000f, 0.935200f)]
    [InlineData(14, 0.000320f, 0.031250f, 0.168070f)]
    [InlineData(15, 0.672320f, 0.968750f, 0.997570f)]
    [InlineData(16, 0.005120f, 0.500000f, 0.961120f)]
    [InlineData(17, 0.003906f, 0.031250f, 0.125000f)]
    [InlineData(18, 0.750000f, 0.968750f, 0.992188f)]
    [InlineData(19, 0.007812f, 0.500000f, 0.968750f)]
    [InlineData(20, 0.020204f, 0.133975f, 0.285857f)]
    [InlineData(21, 0.600000f, 0.866025f, 0.953939f)]
    [InlineData(22, 0.041742f, 0.500000f, 0.900000f)]
    [InlineData(23, -0.001953f, -0.015625f, 0.125000f)]
    [InlineData(24, 1.125000f, 1.015625f, 1.003906f)]
    [InlineData(25, -0.003906f, 0.500000f, 0.976061f)]
    [InlineData(26, -0.046451f, -0.087698f, 0.092868f)]
    [InlineData(27, 0.705802f, 1.087697f, 1.080200f)]
    [InlineData(28, -0.092556f, 0.500000f, 1.078833f)]
    [InlineData(29, 0.060000f, 0.234375f, 0.319375f)]
    [InlineData(30, 0.302500f, 0.765625f, 0.930625f)]
    [InlineData(31, 0.113750f, 0.500000f, 0.955000f)]
    public void Numbered_curves_match_their_equations(int number, float at02, float at05, float at07)
    {
        var ease = (Ease)number;
        Assert.Equal(at02, Easing.Evaluate(ease, 0.2f), 4);
        Assert.Equal(at05, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at07, Easing.Evaluate(ease, 0.7f), 4);
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_exactly_at_1()
    {
        for (int n = 0; n <= 35; n++)
        {
            Assert.Equal(0f, Easing.Evaluate((Ease)n, 0f));
            Assert.Equal(0f, Easing.Evaluate((Ease)n, -0.5f));
            Assert.Equal(1f, Easing.Evaluate((Ease)n, 1f));
            Assert.Equal(1f, Easing.Evaluate((Ease)n, 2f));
        }
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    public void Unset_is_out_quad(float t)
        => Assert.Equal(Easing.Evaluate(Ease.OutQuad, t), Easing.Evaluate(Ease.Unset, t));

    [Theory]
    [InlineData(Ease.InBack, 2f, 0.5f, -0.125f)]          // t²((s+1)t - s)
    [InlineData(Ease.InBack, 3f, 0.5f, -0.25f)]
    [InlineData(Ease.OutBack, 2f, 0.5f, 1.125f)]
    [InlineData(Ease.InOutBack, 2f, 0.25f, -0.128125f)]   // s = 2 × 1.525
    public void Back_curves_take_their_overshoot(Ease ease, float overshoot, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t, overshoot), 5);

    // Three sweeps: 0 -> 1 over the first third, back to 0 over the second, to 1 over the last.
    [Theory]
    [InlineData(Ease.Flash, 1f / 6f, 0.5f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 2f / 3f, 0f)]
    [InlineData(Ease.InFlash, 1f / 6f, 0.25f)]
    [InlineData(Ease.InFlash, 0.5f, 0.75f)]
    [InlineData(Ease.OutFlash, 1f / 6f, 0.75f)]
    [InlineData(Ease.OutFlash, 0.5f, 0.25f)]
    [InlineData(Ease.InOutFlash, 1f / 12f, 0.125f)]
    [InlineData(Ease.InOutFlash, 0.25f, 0.875f)]
    public void Flash_curves_sweep_back_and_forth(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0f)]
    [InlineData(5, 1f)]
    public void Flash_count_decides_where_the_curve_ends(int flashes, float end)
    {
        Assert.Equal(end, Easing.Evaluate(Ease.Flash, 1f, flashes: flashes));
        // The first sweep always heads for the end value.
        Assert.True(Easing.Evaluate(Ease.Flash, 0.5f / flashes, flashes: flashes) > 0.49f);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(36)]
    public void Unknown_numbers_are_refused(int number)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)number, 0.5f));
}
