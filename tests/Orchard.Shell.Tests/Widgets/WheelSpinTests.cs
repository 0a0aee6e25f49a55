// Prize wheels and ticking hands on a stepped clock: where a spin starts and lands for each
// direction and start angle, what the easing curve may and may not do, pausing, a second spin
// asked for during a spin or from the landing callback, and the random sector.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Tests drive a wheel by calling Play, which fixes startZ and targetZ and sets the state to
/// Rotating, and then stepping the scene until the state is Idle. Those two values are unwrapped,
/// so they show direction and number of turns, while the transform's angle is compared modulo 360.
/// Nothing moves between steps, which makes frame counts exact enough to assert.
/// </summary>
public class WheelSpinTests : IDisposable
{
    private const double Dt = 1.0 / 60;
    private readonly TestScene _s = TestScene.Create().WithUi().WithLua();

    /// <summary>
    /// Callbacks report through this global log function; ScriptLog reads the entries back joined
    /// by commas.
    /// </summary>
    public WheelSpinTests() => _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The resting angle is set before the component is added, and the spin settings before any
    /// step, so the wheel starts with both in place.
    /// </summary>
    private UIRotationAnimation Wheel(RotationDirection direction, float startZ = 0f, int cycles = 1, float seconds = 1f)
    {
        var o = _s.Child("Wheel");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, startZ);
        var w = o.AddComponent<UIRotationAnimation>();
        w.rotationDirection = direction;
        w.cycleCount = cycles;
        w.maxDuration = seconds;
        return w;
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, hence the added turn: -30 becomes
    /// 330, and 810 becomes 90.
    /// </summary>
    private static float Wrap(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>
    /// Compares the short way round the circle: 359.998 against 0.002 differs by 0.004 and passes,
    /// where a plain subtraction would give almost 360.
    /// </summary>
    private static void AssertAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(Wrap(expected - actual + 180f) - 180f) < 0.01f, $"expected {expected}°, was {actual}°");

    /// <summary>
    /// Anticlockwise starts lie from 0 up and clockwise ones from 0 down, so a rest of 200 starts
    /// clockwise at -160. The end is the first match strictly past the start, plus cycles - 1 whole
    /// turns. For clockwise 100 to 200 with two turns, the start is -260, the first match is -520,
    /// and one more turn gives -880.
    /// </summary>
    public static TheoryData<RotationDirection, float, float, int, float, float> Spins => new()
    {
        // direction, angle at rest, target, turns, start z, end z
        { RotationDirection.Anticlockwise, 200, 100, 1, 200, 460 },
        { RotationDirection.Anticlockwise, 100, 100, 1, 100, 460 },
        { RotationDirection.Clockwise, 0, 0, 1, 0, -360 },
        { RotationDirection.Anticlockwise, 0, -30, 1, 0, 330 },
        { RotationDirection.Anticlockwise, 0, 90, 3, 0, 810 },
        { RotationDirection.Clockwise, 0, 90, 3, 0, -990 },
        { RotationDirection.Clockwise, 200, 100, 1, -160, -260 },
        { RotationDirection.Clockwise, 100, 200, 2, -260, -880 },
        { RotationDirection.Anticlockwise, 0, 1000, 1, 0, 280 },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void A_spin_always_moves_forward_in_its_direction_and_lands_on_the_target(RotationDirection direction, float rest, float target, int cycles, float startZ, float endZ)
    {
        var wheel = Wheel(direction, rest, cycles);
        wheel.onRotationDone = _s.Function("function() log('done') end");
        wheel.Play(target);
        Assert.Equal(RotationState.Rotating, wheel.rotationState);
        Assert.Equal(startZ, wheel.startZ, 3);
        Assert.Equal(endZ, wheel.targetZ, 3);
        float last = wheel.startZ;
        int frames = 0;
        while (wheel.rotationState == RotationState.Rotating)
        {
            // One frame at a time, so that a single backward move anywhere in the spin is caught;
            // standing still is allowed.
            _s.Step(1, Dt);
            frames++;
            float z = wheel.nowRotation.Z;
            Assert.True(direction == RotationDirection.Anticlockwise ? z >= last : z <= last, $"moved back from {last} to {z}");
            last = z;
            AssertAngle(z, wheel.Transform.LocalEulerAngles.Z);
            // Bounds the loop, so a wheel that does not land fails the test and does not hang it.
            Assert.True(frames <= 61);
        }
        // One second at 60 frames a second is 60 frames; the extra one allows for rounding in the
        // summed frame times.
        Assert.InRange(frames, 60, 61);
        // Compared without a tolerance: the last frame must set the target itself and not a value
        // the curve comes close to.
        Assert.Equal(endZ, wheel.nowRotation.Z);
        AssertAngle(endZ, wheel.Transform.LocalEulerAngles.Z);
        // A single entry shows that the callback ran once for the landing.
        Assert.Equal("done", _s.ScriptLog());
    }

    [Theory]
    [InlineData(RotationDirection.Anticlockwise)]
    [InlineData(RotationDirection.Clockwise)]
    public void A_second_spin_to_the_angle_it_landed_on_makes_a_full_turn(RotationDirection direction)
    {
        // Angles read back through a rotation are a hair off; the wheel must know its own landing.
        var wheel = Wheel(direction, 45f, seconds: 0.05f);
        // The 221 targets run from 0 to 374 in steps of 1.7, so they cover the circle and go past
        // one turn, with many values that do not survive a rotation exactly.
        for (int k = 0; k <= 220; k++)
        {
            float target = k * 1.7f;
            wheel.Play(target);
            _s.StepUntil(() => wheel.rotationState == RotationState.Idle, 10, Dt);
            wheel.Play(target);
            // If the read-back angle fell a hair short of the target, the second spin would turn
            // by almost nothing; one a hair past would still look right. The turn must be 360 both
            // ways.
            Assert.True(MathF.Abs(MathF.Abs(wheel.targetZ - wheel.startZ) - 360f) < 0.01f, $"{target}°: turned {wheel.targetZ - wheel.startZ}°");
            _s.StepUntil(() => wheel.rotationState == RotationState.Idle, 10, Dt);
        }
    }

    [Theory]
    [InlineData(RotationDirection.Anticlockwise, 1)]
    [InlineData(RotationDirection.Clockwise, 1)]
    [InlineData(RotationDirection.Anticlockwise, 20)]
    [InlineData(RotationDirection.Clockwise, 20)]
    [InlineData(RotationDirection.Clockwise, 19)]
    [InlineData(RotationDirection.Anticlockwise, 19)]
    public void Spins_to_the_top_after_many_turns_keep_their_turns(RotationDirection direction, int cycles)
    {
        var wheel = Wheel(direction, 0f, cycles, seconds: 0.05f);
        // The first spin starts from the set angle and the next two from where the wheel landed,
        // so an error carried over from many turns would show as a lost or added turn.
        for (int spin = 0; spin < 3; spin++)
        {
            wheel.Play(0f);
            Assert.Equal(cycles * 360f, MathF.Abs(wheel.targetZ - wheel.startZ), 2);
            _s.StepUntil(() => wheel.rotationState == RotationState.Idle, 10, Dt);
        }
    }

    /// <summary>
    /// Each rest is the top or within 0.0002 degrees of it, on the side where the top lies just
    /// ahead. Taken literally, the wheel would move 0.0002 degrees and stop; a start this close has
    /// to count as already there. -7200 is 20 whole turns.
    /// </summary>
    [Theory]
    [InlineData(RotationDirection.Anticlockwise, -7200f)]
    [InlineData(RotationDirection.Anticlockwise, -0.0002f)]
    [InlineData(RotationDirection.Clockwise, 0.0002f)]
    [InlineData(RotationDirection.Clockwise, -359.9998f)]
    public void A_wheel_resting_a_hair_off_the_top_turns_fully_to_the_top(RotationDirection direction, float rest)
    {
        var wheel = Wheel(direction, rest);
        wheel.Play(0f);
        Assert.Equal(360f, MathF.Abs(wheel.targetZ - wheel.startZ), 2);
    }

    [Fact]
    public void Play_during_a_spin_is_ignored()
    {
        var wheel = Wheel(RotationDirection.Anticlockwise);
        wheel.Play(90);
        // A third of the way through the one-second spin, so the second Play arrives while the
        // state is Rotating.
        _s.Step(20, Dt);
        wheel.Play(200);
        Assert.Equal(90f, wheel.targetZ);
        _s.StepUntil(() => wheel.rotationState == RotationState.Idle, 100, Dt);
        AssertAngle(90, wheel.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_pause_freezes_the_spin_and_its_clock()
    {
        var wheel = Wheel(RotationDirection.Clockwise);
        wheel.Play(180);
        _s.Step(30, Dt);
        wheel.Pause();
        // Both are read after the pause. The 120 frames that follow last two seconds, longer than
        // the whole spin, so a clock still running would have landed the wheel.
        float z = wheel.Transform.LocalEulerAngles.Z, elapsed = wheel.nowDuration;
        _s.Step(120, Dt);
        Assert.Equal(z, wheel.Transform.LocalEulerAngles.Z);
        Assert.Equal(elapsed, wheel.nowDuration);
        // A paused wheel still counts as Rotating, so waiting for Idle does not end during a
        // pause.
        Assert.Equal(RotationState.Rotating, wheel.rotationState);
        wheel.Resume();
        int rest = _s.StepUntil(() => wheel.rotationState == RotationState.Idle, 100, Dt);
        // 30 of about 60 frames were used before the pause, and only the rest may remain; a
        // restarted spin would need 60.
        Assert.InRange(rest, 30, 31);
        AssertAngle(180, wheel.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_curve_that_overshoots_holds_the_wheel_at_the_target()
    {
        var wheel = Wheel(RotationDirection.Anticlockwise);
        // The middle key reaches 1.4, which unclamped would take the wheel to 126 degrees on its
        // way to 90.
        wheel.animationCurve = new Curve(new CurveKey(0, 0, 0, 3), new CurveKey(0.5f, 1.4f), new CurveKey(1, 1));
        wheel.Play(90);
        float highest = 0;
        while (wheel.rotationState == RotationState.Rotating)
        {
            _s.Step(1, Dt);
            highest = Math.Max(highest, wheel.nowRotation.Z);
        }
        // Exact equality checks both sides: the wheel reached the target and did not pass it on
        // any frame.
        Assert.Equal(90f, highest);
    }

    [Fact]
    public void A_spin_started_by_the_landing_callback_runs_and_lands_too()
    {
        var wheel = Wheel(RotationDirection.Anticlockwise);
        var reentry = new ScriptReentry(_s);
        // The script logs, then changes a widget's width, and that widget's listener calls Play
        // inside the callback. As Play is ignored during a spin, the wheel must already be out of
        // Rotating when it calls back.
        var first = reentry.Calling("first", () => wheel.Play(200));
        wheel.onRotationDone = first;
        wheel.Play(90);
        _s.StepUntil(() => _s.ScriptLog() == "first", 100, Dt);
        Assert.Equal(RotationState.Rotating, wheel.rotationState);
        // The new spin starts from the landing at 90, and finishing the old one must not overwrite
        // its state or target.
        Assert.Equal(90f, wheel.startZ, 3);
        Assert.Equal(200f, wheel.targetZ, 3);
        _s.StepUntil(() => wheel.rotationState == RotationState.Idle, 100, Dt);
        AssertAngle(200, wheel.Transform.LocalEulerAngles.Z);
        // The callback stays for later spins.
        Assert.Equal("first,first", _s.ScriptLog());
        // One reference, the wheel's own, is left: the nested call neither leaked one nor dropped
        // the callback.
        Assert.Equal(1, first.RefCount);
    }

    [Fact]
    public void The_random_spin_draws_its_sector_from_the_world_seed()
    {
        var wheel = Wheel(RotationDirection.Anticlockwise, cycles: 2);
        // A second generator with the same seed predicts the draws, which holds only while each
        // spin takes exactly one draw with the same bounds.
        var expected = new Random(77);
        WorldRandom.Of(_s.World).Reseed(77);
        for (int spin = 0; spin < 5; spin++)
        {
            int n = expected.Next(1, 15);
            wheel.Play();
            // Sectors are 24 degrees apart and counted from 1, so n = 3 lands on 48. Wrapping
            // removes the extra turns in targetZ.
            Assert.Equal(Wrap((n - 1) * 24f), Wrap(wheel.targetZ), 2);
            Assert.Equal(n.ToString(), _s.Log.Errors.Last());
            _s.StepUntil(() => wheel.rotationState == RotationState.Idle, 100, Dt);
        }
    }

    [Fact]
    public void The_landing_callback_is_released_when_replaced_and_when_the_wheel_goes()
    {
        var wheel = Wheel(RotationDirection.Clockwise);
        var a = _s.Function("function() log('a') end");
        var b = _s.Function("function() log('b') end");
        wheel.onRotationDone = a;
        wheel.onRotationDone = b;
        // Assigning b gives up the wheel's reference to a at once, without waiting for a step.
        Assert.Equal((0, 1), (a.RefCount, b.RefCount));
        wheel.SceneObject.Destroy();
        // The count is read a step after the destroy, once the wheel's teardown has had a frame to
        // run.
        _s.Step();
        Assert.Equal(0, b.RefCount);
    }

    [Fact]
    public void A_ticking_hand_steps_once_per_full_interval_and_drops_the_overshoot()
    {
        var hand = _s.Child("Hand");
        hand.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var tick = hand.AddComponent<UITweenFixedRotation>();
        tick.perRotation = new Vector3(0, 0, -6);
        tick.duration = 0.25f;
        var seen = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            // Frames of 0.1 s do not divide the 0.25 s interval, so each tick overshoots by 0.05
            // s, which is what the test is about.
            _s.Step(1, 0.1);
            seen.Add(MathF.Round(Wrap(hand.Transform.LocalEulerAngles.Z), 2));
        }
        // Steps come on every third frame of 0.1 s (0.3 > 0.25) and the first replaces the 45°.
        Assert.Equal(new[] { 45f, 45f, 354f, 354f, 354f, 348f }, seen.Take(6));
        // 60 frames give 20 ticks of -6, or -120, which wraps to 240. Had the overshoot been
        // carried over, six seconds would hold 24 ticks and the hand would stand at 216.
        Assert.Equal(Wrap(-6f * 20), seen[^1], 2);
    }
}
