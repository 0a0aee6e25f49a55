// How bodies move: gravity times each body's scale, forces for one step, impulses, and the
// pending force dropped when a body is switched.
using System.Numerics;
using Orchard.Engine.Physics2D;

namespace Orchard.Engine.Tests.Physics2D;

/// <summary>
/// Runs small scenes at a fixed step of 0.02 s and checks velocities, positions and body counts
/// against hand-computed values. Each test builds its own PhysicsScene, sets up bodies through
/// Ball, advances with Step and then reads the RigidBody2D or its object's Transform, so no state
/// carries over between tests. Velocities are in metres per second but positions are in design
/// units, so expected distances are multiplied by the units per metre and expected velocities are
/// not. Many tests set the gravity scale to 0 so that only the effect under test can change the
/// motion.
/// </summary>
public class BodyMotionTests
{
    /// <summary>
    /// Mass is 3 in each row yet absent from the expected values, because a fall must not depend on
    /// it. With scale 1 and 100 units per metre, 50 steps make t = 1 s and the closed form gives
    /// -490.5; the tolerance of one step's travel is 19.62. With scale 0 that tolerance vanishes
    /// and only 0.001 is left.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0.5f, 100f)]
    [InlineData(2.5f, 100f)]
    [InlineData(-1f, 100f)]
    [InlineData(0f, 100f)]
    [InlineData(1f, 32f)]
    public void A_fall_follows_the_closed_form_of_gravity_times_scale(float gravityScale, float unitsPerMetre)
    {
        using var s = new PhysicsScene();
        s.Physics.UnitsPerMetre = unitsPerMetre;
        var ball = s.Ball("ball", 40f, 0f, mass: 3f, gravityScale: gravityScale);
        const int steps = 50;
        s.Step(steps);

        float t = steps * PhysicsScene.Dt;
        float g = 9.81f * gravityScale;
        float expected = -0.5f * g * t * t * unitsPerMetre;
        // Stepping is first order: the fall may differ from the closed form by one step's travel.
        float oneStep = MathF.Abs(g) * t * PhysicsScene.Dt * unitsPerMetre;
        var p = ball.Transform.LocalPosition;
        Assert.InRange(p.Y, expected - oneStep - 1e-3f, expected + oneStep + 1e-3f);
        Assert.Equal(40f, p.X, 3);
        // No unitsPerMetre here: the same speed is expected whether a metre is 32 or 100 units.
        Assert.Equal(-g * t, ball.GetComponent<RigidBody2D>()!.Velocity.Y, 1e-3f);
    }

    /// <summary>
    /// Gravity is turned sideways, so the default downward pull would show up in Y. The body's
    /// scale still applies: 2 * 0.5 * 10 * 0.02 = 0.2 along X.
    /// </summary>
    [Fact]
    public void The_world_gravity_is_a_setting()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = new Vector2(2f, 0f);
        var ball = s.Ball("ball", 0f, 0f, gravityScale: 0.5f);
        s.Step(10);
        var v = ball.GetComponent<RigidBody2D>()!.Velocity;
        Assert.Equal(2f * 0.5f * 10 * PhysicsScene.Dt, v.X, 4);
        Assert.Equal(0f, v.Y, 6);
    }

    /// <summary>
    /// An impulse changes velocity by impulse / mass, so (6, -8) on mass 2 gives (3, -4). A force
    /// is first multiplied by the step time, so (0, 5) on mass 2.5 gives 0.04 in Y.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 0f, ForceMode2D.Force)]
    [InlineData(2.5f, 0f, 5f, ForceMode2D.Force)]
    [InlineData(0.25f, -3f, 4f, ForceMode2D.Force)]
    [InlineData(2f, 6f, -8f, ForceMode2D.Impulse)]
    public void A_force_acts_for_one_step_and_an_impulse_at_once(float mass, float fx, float fy, ForceMode2D mode)
    {
        using var s = new PhysicsScene();
        var body = s.Ball("ball", 0f, 0f, mass: mass, gravityScale: 0f).GetComponent<RigidBody2D>()!;
        s.Step(); // past start-up
        var before = body.Velocity;
        body.AddForce(new Vector2(fx, fy), mode);
        var expected = mode == ForceMode2D.Impulse
            ? new Vector2(fx, fy) / mass
            : new Vector2(fx, fy) * PhysicsScene.Dt / mass;
        // Checked before any step, since an impulse must show in the velocity straight away.
        if (mode == ForceMode2D.Impulse) AssertClose(before + expected, body.Velocity);
        s.Step();
        AssertClose(before + expected, body.Velocity);
        // A force that was not cleared after its step would keep accelerating the body here: 0.04
        // would grow to 0.16.
        s.Step(3);
        AssertClose(before + expected, body.Velocity);
    }

    /// <summary>
    /// Covers both orders: the force arrives while the body is off, or it is already pending when
    /// the body goes off and on again. If it survived, the next step would give 50 * 0.02 / 1 = 1
    /// in X.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_a_body_drops_its_pending_force(bool offThenOn)
    {
        using var s = new PhysicsScene();
        var body = s.Ball("ball", 0f, 0f, gravityScale: 0f).GetComponent<RigidBody2D>()!;
        s.Step();
        if (!offThenOn) body.Simulated = false;
        body.AddForce(new Vector2(50f, 0f));
        if (offThenOn) { body.Simulated = false; body.Simulated = true; }
        else body.Simulated = true;
        s.Step();
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void A_body_out_of_the_simulation_stays_where_it_is_and_comes_back_where_code_put_it()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", 0f, 0f);
        var body = ball.GetComponent<RigidBody2D>()!;
        s.Step(5);
        // Clears the speed of the first five steps, because the last assertion expects a fall from
        // rest.
        body.Velocity = Vector2.Zero;
        body.Simulated = false;
        var parked = ball.Transform.LocalPosition;
        s.Step(10);
        Assert.Equal(parked, ball.Transform.LocalPosition);

        // Moved while the body is out, so switching it on must take the position from the object
        // and not from where the body was parked. One step then lowers 300 by 0.3924.
        ball.Transform.LocalPosition = new Vector3(200f, 300f, 0f);
        body.Simulated = true;
        s.Step();
        var p = ball.Transform.LocalPosition;
        Assert.Equal(200f, p.X, 3);
        // one step of fall from rest: g·dt² in metres
        Assert.Equal(300f - 9.81f * PhysicsScene.Dt * PhysicsScene.Dt * 100f, p.Y, 2);
    }

    /// <summary>
    /// Three separate switches, on the body's simulation, its behaviour and its object, must have
    /// the same effect.
    /// </summary>
    [Theory]
    [InlineData("not simulated")]
    [InlineData("behaviour disabled")]
    [InlineData("object inactive")]
    public void A_body_taken_out_neither_moves_nor_stops_others(string how)
    {
        using var s = new PhysicsScene();
        var parked = s.Ball("parked", 0f, 0f, radius: 20f);
        var body = parked.GetComponent<RigidBody2D>()!;
        switch (how)
        {
            case "not simulated": body.Simulated = false; break;
            case "behaviour disabled": body.Enabled = false; break;
            case "object inactive": parked.SetActive(false); break;
        }
        // Directly above the parked ball: with radii 10 and 20 they would touch at a centre
        // distance of 30. Sixty steps of free fall cover about 718 units, far past the -100
        // checked below.
        var falling = s.Ball("falling", 0f, 100f, radius: 10f);
        var heard = PhysicsScene.Listen(falling);
        s.Step(60);
        Assert.Equal(Vector3.Zero, parked.Transform.LocalPosition);
        Assert.True(falling.Transform.LocalPosition.Y < -100f, "the falling ball passed through");
        Assert.Empty(heard.Heard);

        // back in: it falls again
        switch (how)
        {
            case "not simulated": body.Simulated = true; break;
            case "behaviour disabled": body.Enabled = true; break;
            case "object inactive": parked.SetActive(true); break;
        }
        s.Step(10);
        Assert.True(parked.Transform.LocalPosition.Y < -1f);
    }

    [Fact]
    public void Copies_fall_on_their_own_and_destroyed_bodies_leave_the_simulation()
    {
        using var s = new PhysicsScene();
        var original = s.Ball("ball", 0f, 0f, mass: 2f, gravityScale: 0.5f);
        // Read before the copy exists, so this count already includes the original's body.
        int before = s.Physics.BodyCount;
        var copy = s.World.Instantiate(original, s.Space.Transform);
        copy.Transform.LocalPosition = new Vector3(100f, 50f, 0f);
        Assert.Equal(before + 1, s.Physics.BodyCount);
        var copyBody = copy.GetComponent<RigidBody2D>()!;
        Assert.Equal((2f, 0.5f), (copyBody.Mass, copyBody.GravityScale));
        s.Step(10);
        // The copy was placed before the first step and has the same gravity scale, so both fall
        // equally and the gap of 50 stays.
        Assert.Equal(original.Transform.LocalPosition.Y + 50f, copy.Transform.LocalPosition.Y, 1e-3f);

        copy.Destroy();
        original.GetComponent<CircleCollider2D>()!.Destroy();
        // The counts after destroying are read only once a step has run.
        s.Step();
        Assert.Equal(before, s.Physics.BodyCount); // the original keeps its body without a collider
        original.Destroy();
        s.Step();
        Assert.Equal(before - 1, s.Physics.BodyCount);
    }

    [Fact]
    public void Turning_bodies_write_their_z_rotation_and_fixed_ones_keep_theirs()
    {
        using var s = new PhysicsScene();
        var spinning = s.Ball("spinning", 0f, 0f, gravityScale: 0f);
        var fixedOne = s.Ball("fixed", 100f, 0f, gravityScale: 0f);
        // Set before the first step, so the body starts at 30 degrees. If FixedRotation were
        // ignored, one second at 90 degrees per second would end at 120.
        fixedOne.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var fixedBody = fixedOne.GetComponent<RigidBody2D>()!;
        fixedBody.FixedRotation = true;
        spinning.GetComponent<RigidBody2D>()!.AngularVelocity = 90f;
        fixedBody.AngularVelocity = 90f;
        s.Step(50); // one second
        Assert.Equal(90f, spinning.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(30f, fixedOne.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_body_that_falls_asleep_in_a_step_leaves_its_object_where_it_stopped()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", 0f, 0f, gravityScale: 0f);
        var body = ball.GetComponent<RigidBody2D>()!;
        body.Velocity = new Vector2(0.004f, 0f); // below the sleep threshold: it drifts, then sleeps
        s.Test.StepUntil(() => !body.IsAwake, 200, PhysicsScene.Dt);
        // At 0.004 m/s and 100 units per metre the ball drifts 0.008 units per step, so passing
        // 0.05 takes several steps and proves it did not sleep at once.
        Assert.True(body.Position.X > 0.05f, "the ball drifted before sleeping");
        // Compared without tolerance: if the step that puts the body to sleep did not write its
        // position back, the object would lag by that step's small drift.
        Assert.Equal(body.Position.X, ball.Transform.LocalPosition.X);
        Assert.Equal(body.Position.Y, ball.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Compares each component to four decimals, as float steps do not land on the exact value.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
