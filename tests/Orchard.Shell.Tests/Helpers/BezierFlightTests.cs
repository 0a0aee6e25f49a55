// Curved flights: Bezier points, the control points each flight builds, the progress curves,
// reuse of one parameter object, and the degenerate inputs that must not give unnumbered positions.
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

/// <summary>
/// The point and curve tests call XTween directly, while the flight tests start it from Lua and
/// sample the object after each step.
/// </summary>
public sealed class BezierFlightTests : IDisposable
{
    /// <summary>
    /// Seconds per step: 30 steps make 0.6 s, enough to finish a flight of 0.5 s.
    /// </summary>
    private const double Dt = 0.02;
    private readonly TestScene _s = TestScene.Create().WithLua().WithTweens();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The object is also a Lua global under its own name, so scripts can refer to it as go.
    /// </summary>
    private SceneObject Obj(string name = "go")
    {
        var go = _s.NewObject(name);
        _s.SetGlobal(name, go);
        return go;
    }

    private static Vector3 V(float x, float y, float z = 0) => new(x, y, z);

    /// <summary>
    /// Worked example for three points at 0.25: the weights are 0.5625, 0.375 and 0.0625, so x =
    /// 37.5 + 12.5 = 50 and y = 0.375 * 200 = 75. A single point is returned for any t, even -9.
    /// </summary>
    public static TheoryData<Vector3[], float, Vector3> BezierPoints => new()
    {
        { [V(0, 0), V(10, 20)], 0.5f, V(5, 10) },
        { [V(3, 4, 5)], 0.7f, V(3, 4, 5) },
        { [V(3, 4, 5)], -9f, V(3, 4, 5) },
        { [V(0, 0), V(100, 200), V(200, 0)], 0.5f, V(100, 100) },
        { [V(0, 0), V(100, 200), V(200, 0)], 0.25f, V(50, 75) },
        { [V(0, 0), V(10, 0)], 2f, V(20, 0) },                                // not clamped
        { [V(0, 0), V(50, 200), V(450, -200), V(500, 100)], 0.5f, V(250, 12.5f) },
    };

    [Theory, MemberData(nameof(BezierPoints))]
    public void Bezier_gives_the_de_Casteljau_point(Vector3[] p, float t, Vector3 want)
    {
        var got = XTween.Bezier(p, t);
        Assert.True(Vector3.Distance(want, got) < 1e-3f, $"{got}");
    }

    /// <summary>
    /// An empty Lua table arrives as an array without points; the message must name the function so
    /// a script's author can find the call.
    /// </summary>
    [Fact]
    public void Bezier_of_no_points_is_a_script_error()
        => Assert.Contains("XTween.Bezier", _s.ErrorOf("Extension.XTween.Bezier({}, 0.5)"));

    /// <summary>
    /// Results are computed when the data is read and matched to ControlWants by name, so both
    /// tables need the same names.
    /// </summary>
    public static TheoryData<string, Vector3[]> Controls => new()
    {
        { "arc 600 along x", XTween.ArcControls(V(0, 0), V(600, 0), 360) },
        { "swoop flat", XTween.SwoopControls(V(0, 0), V(500, 100), false) },
        { "swoop vertical", XTween.SwoopControls(V(0, 0), V(500, 100), true) },
        { "arc from = to", XTween.ArcControls(V(7, 8), V(7, 8), 360) },
        { "arc along the hint", XTween.ArcControls(V(0, 0), V(0, 400), 360) },
    };

    /// <summary>
    /// The arc's middle point is the midpoint moved sideways by the height: (300, 0) plus 360 gives
    /// (300, 360). Swoops put their inner points at a tenth and nine tenths of the x span. The
    /// vertical one takes y at 80% and 20% of its span, giving 80 and 20 here.
    /// </summary>
    public static TheoryData<string, Vector3[]> ControlWants => new()
    {
        { "arc 600 along x", [V(0, 0), V(300, 360), V(600, 0)] },
        { "swoop flat", [V(0, 0), V(50, 200), V(450, -200), V(500, 100)] },
        { "swoop vertical", [V(0, 0), V(50, 80), V(450, 20), V(500, 100)] },
        { "arc from = to", [V(7, 8), V(7, 8), V(7, 8)] },                    // no side, never NaN
        { "arc along the hint", [V(0, 0), V(0, 200), V(0, 400)] },
    };

    [Fact]
    public void Each_flight_builds_its_control_points()
    {
        var wants = ControlWants.ToDictionary(r => (string)r[0], r => (Vector3[])r[1]);
        foreach (var row in Controls)
        {
            string name = (string)row[0];
            var got = (Vector3[])row[1];
            // Zip stops at the shorter array, so the lengths are compared as well; otherwise a
            // missing or extra point would pass.
            Assert.True(wants[name].Zip(got).All(p => Vector3.Distance(p.First, p.Second) < 1e-3f) && got.Length == wants[name].Length,
                $"{name}: {string.Join(" ", got)}");
        }
    }

    /// <summary>
    /// The last two values are the highest progress reached and the time at which it is reached.
    /// </summary>
    [Theory]
    [InlineData(true, 1.089f, 0.816f)]
    [InlineData(false, 1.067f, 0.860f)]
    public void The_progress_curves_overshoot_a_little_and_settle_on_one(bool arc, float peak, float at)
    {
        var c = arc ? XTween.ArcCurve() : XTween.SettleCurve();
        float best = 0, bestT = 0;
        // Scans in steps of 0.001, fine enough for a peak time compared to two decimals.
        for (int i = 0; i <= 1000; i++)
        {
            float t = i / 1000f, v = c.Evaluate(t);
            if (v > best) (best, bestT) = (v, t);
        }
        Assert.Equal(peak, best, 3);
        Assert.Equal(at, bestT, 2);
        // The overshoot must be gone at the end, or the flight would not land on its target.
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(0f, c.Evaluate(0f), 5);
    }

    /// <summary>
    /// Worked example for flyType 2 from (0, 100) to (400, 0): the ends sum to (400, 100), and 0.2
    /// of that is (80, 20). Adding 300 along the unit perpendicular (0.2425, 0.9701) gives (152.76,
    /// 311.04). The other inner point takes 0.8 of the sum and subtracts the same offset. flyType 3
    /// moves straight up and down by 300 instead. With setVecs the given points go between the two
    /// ends.
    /// </summary>
    public static TheoryData<string, Vector3[]> ArgsShapes => new()
    {
        { "", [V(0, 0), V(200, 300), V(400, 0)] },
        // types 2 and 3 scale the sum of the ends
        { "a.flyType = 2; a.from = Vector3.New(0, 100, 0)", [V(0, 100), V(152.76069f, 311.04275f), V(247.23931f, -211.04275f), V(400, 0)] },
        { "a.flyType = 2; a.from = Vector3.New(100, 0, 0)", [V(100, 0), V(100, 0), V(400, 0), V(400, 0)] },  // along the hint: no side
        { "a.flyType = 3; a.from = Vector3.New(100, 0, 0)", [V(100, 0), V(100, 300), V(400, -300), V(400, 0)] },
        { "a.flyType = 9; a.to = Vector3.New(400, 100, 0)", [V(0, 0), V(40, 80), V(360, 20), V(400, 100)] },
        { "a.setVecs = true; a.flyVecs = { Vector3.New(1, 2, 3) }", [V(0, 0), V(1, 2, 3), V(400, 0)] },
    };

    [Theory, MemberData(nameof(ArgsShapes))]
    public void GetVecs_builds_the_same_points_on_every_call(string setup, Vector3[] want)
    {
        // The setup runs after the default end point is set, so a row can replace it, as the
        // flyType 9 row does.
        _s.Run($"a = BezierFlyArgs.New(); a.to = Vector3.New(400, 0, 0)\n{setup}\nfirst = a:GetVecs(); second = a:GetVecs()");
        var first = _s.Eval<Vector3[]>("return first")!;
        var second = _s.Eval<Vector3[]>("return second")!;
        Assert.Equal(want.Length, first.Length);
        for (int i = 0; i < want.Length; i++) Assert.True(Vector3.Distance(want[i], first[i]) < 1e-3f, $"point {i}: {first[i]}");
        // Repeated calls on one object must not pile up points or shift them.
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_keyframe_curve_takes_keys_only_while_asked_to_and_else_defaults()
    {
        // The first object never sets setKeyframe, so its key of value 9 is dropped and the
        // default curve comes back. The second sets it before adding keys, and its curve ends at
        // 2.
        _s.Run("""
            a = BezierFlyArgs.New()
            a:AddAnimationCurveKeyFrame(0.5, 9, 0, 0)
            c = a:GetAnimationCurve()
            b = BezierFlyArgs.New(); b.setKeyframe = true
            b:AddAnimationCurveKeyFrame(0, 0, 0, 0); b:AddAnimationCurveKeyFrame(1, 2, 0, 0)
            d = b:GetAnimationCurve()
            """);
        var c = _s.Eval<Orchard.Engine.Tweens.Curve>("return c")!;
        Assert.Equal(2, c.Length);
        Assert.Equal(new Orchard.Engine.Tweens.CurveKey(0, 0, 0, 1), c[0]);
        Assert.Equal(new Orchard.Engine.Tweens.CurveKey(1, 1, -1, 0), c[1]);
        var d = _s.Eval<Orchard.Engine.Tweens.Curve>("return d")!;
        Assert.Equal(2f, d.Evaluate(1f));
    }

    [Fact]
    public void CustomBezierFly_places_the_object_at_once_and_flies_through_every_sample()
    {
        var go = Obj();
        // Starts away from the path, so the check before the first step proves the flight itself
        // placed the object.
        go.Transform.LocalPosition = V(-50, -50);
        _s.Run("""
            calls = 0
            a = BezierFlyArgs.New(); a.to = Vector3.New(400, 0, 0); a.duration = 0.5; a.pathType = 0; a.useKeyframe = false
            Extension.XTween.CustomBezierFly(go, a, function() calls = calls + 1 end)
            """);
        Assert.Equal(V(0, 0), go.Transform.LocalPosition);
        // straight segments through (0,0) (100,150/.. ) the 5 samples of (0,0) (200,300) (400,0)
        Vector3[] samples = [V(100, 112.5f), V(200, 150), V(300, 112.5f), V(400, 0)];
        // Closest distance to each sample over the whole flight. The samples lie at t = 0.25, 0.5,
        // 0.75 and 1; at 0.25 the height is 2 * 0.25 * 0.75 * 300 = 112.5.
        var near = new float[samples.Length];
        Array.Fill(near, float.MaxValue);
        for (int f = 0; f < 30; f++)
        {
            _s.Step(1, Dt);
            for (int i = 0; i < samples.Length; i++) near[i] = Math.Min(near[i], Vector3.Distance(samples[i], go.Transform.LocalPosition));
        }
        // The path is about 515 long and takes 25 steps, so at an even speed a step covers about
        // 21 and can miss a corner by about 10.
        Assert.All(near, d => Assert.True(d < 12f, $"closest approach {d}"));
        Assert.Equal(V(400, 0), go.Transform.LocalPosition);
        // The extra steps after landing must not call the callback again.
        Assert.Equal(1, _s.Eval<int>("return calls"));
    }

    [Fact]
    public void BezierFly_passes_above_the_line_and_lands_on_the_end()
    {
        var go = Obj();
        _s.Run("Extension.XTween.BezierFly(go, Vector3.New(0, 0, 0), Vector3.New(600, 0, 0), 0.5, nil)");
        float top = 0;
        for (int f = 0; f < 30; f++)
        {
            _s.Step(1, Dt);
            var p = go.Transform.LocalPosition;
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y));
            top = Math.Max(top, p.Y);
        }
        // The lower bound leaves room for steps that land on either side of the top.
        Assert.InRange(top, 170f, 200f); // the curve's middle sample is (300, 180)
        Assert.Equal(V(600, 0), go.Transform.LocalPosition);
    }

    /// <summary>
    /// The first flight has no length and the second runs along the hint direction, so neither
    /// offers a sideways direction to bend towards.
    /// </summary>
    [Theory]
    [InlineData("Extension.XTween.BezierFly(go, Vector3.New(5, 5, 0), Vector3.New(5, 5, 0), 0.2, nil)")]
    [InlineData("Extension.XTween.BezierFly2(go, Vector3.New(0, 0, 0), Vector3.New(0, 300, 0), 0.2, 100, nil)")]
    public void A_zero_or_hint_parallel_flight_goes_straight_without_unnumbered_positions(string call)
    {
        var go = Obj();
        _s.Run(call);
        for (int f = 0; f < 15; f++)
        {
            _s.Step(1, Dt);
            var p = go.Transform.LocalPosition;
            // Straight means x never leaves its start: 5 in the first case, 0 in the second.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && p.X == (call.Contains("(5, 5") ? 5 : 0), $"{p}");
        }
    }

    [Theory]
    [InlineData("a.smooth = 0", "smooth must be at least 1")]
    [InlineData("a.smooth = -3", "smooth must be at least 1")]
    [InlineData("a.setVecs = true", "flyVecs is missing")]
    [InlineData("a.pathType = 4", "pathType 4")]
    public void Bad_flight_arguments_are_script_errors_before_anything_moves(string setup, string message)
    {
        var go = Obj();
        // Differs from both ends of the flight, so any placement or movement would show.
        go.Transform.LocalPosition = V(9, 9);
        // Counted before the callback is passed, to prove that a refused flight does not keep hold
        // of the Lua function.
        int baseline = _s.State.FunctionHandleCount;
        _s.Run($"a = BezierFlyArgs.New(); a.to = Vector3.New(400, 0, 0)\n{setup}");
        Assert.Contains(message, _s.ErrorOf("Extension.XTween.CustomBezierFly(go, a, function() end)"));
        _s.Step(3, Dt);
        Assert.Equal(V(9, 9), go.Transform.LocalPosition);
        // Collects first, since a handle waiting for garbage collection would still be counted.
        _s.State.FullCollect();
        Assert.Equal(baseline, _s.State.FunctionHandleCount);
    }
}
