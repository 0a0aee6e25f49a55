// The peg board's ball on a stepped clock: the hop it gets towards each route point, landings in
// a bottom slot, resets (also from inside the script's own callbacks), routes that do not fit, and
// every route of the table on the packed sample board.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Physics2D;
using Orchard.Lua;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Tests UIBallCollision on small hand-made boards, with the ball at the top level and each frame
/// lasting one physics step. Helpers build the ball, box and peg colliders, and a Hook that lets a
/// Lua callback run C# code in the middle of a collision. A drop starts with PlayBall, which takes
/// the route as separate x and y arrays plus a function to call on landing; collisions then go to
/// the listener and may push the ball on or park it. The tests read the push back from the
/// velocity, and check function ownership through RefCount.
/// </summary>
public class BallDropTests : IDisposable
{
    // One frame is one physics step, so a velocity read after a frame shows the hop exactly.
    private const double Dt = 0.02;
    /// <summary>
    /// Light enough for a push of about 1 to show clearly: over one 0.02 s step it changes the
    /// velocity by 1 / 0.05 * 0.02 = 0.4.
    /// </summary>
    private const float Mass = 0.05f;
    private readonly TestScene _s = TestScene.Create().WithLua();

    public BallDropTests()
    {
        _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");
        _s.Step(1, Dt);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>A ball at the top level (world units are the simulation's) with its own body unless told otherwise.</summary>
    private UIBallCollision Ball(Vector2 at, float gives = 1f, bool withBody = true)
    {
        var o = new SceneObject(_s.World, "Ball");
        // Kept inactive while it is put together, so the mass, the radius and gives are in place
        // when the object is activated. With withBody false, the component has to bring its own
        // body.
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(at, 0);
        if (withBody) o.AddComponent<RigidBody2D>().Mass = Mass;
        o.AddComponent<CircleCollider2D>().Radius = 10;
        var ball = o.AddComponent<UIBallCollision>();
        ball.gives = gives;
        o.SetActive(true);
        return ball;
    }

    private SceneObject Static(string name, Vector2 at, Vector2 size)
    {
        var o = _s.NewObject(name, new Vector3(at, 0));
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    private SceneObject Peg(string name, Vector2 at)
    {
        var o = _s.NewObject(name, new Vector3(at, 0));
        o.AddComponent<CircleCollider2D>().Radius = 6;
        return o;
    }

    /// <summary>Makes a behaviour run <paramref name="action"/> when a script sets its Enabled, the way a script's call reaches back into the board.</summary>
    private Hook NewHook(string global, Action action)
    {
        var o = new SceneObject(_s.World, "Hook " + global);
        var hook = o.AddComponent<Hook>();
        // Switched off before the action is set, so the action runs when a script sets Enabled and
        // not while the hook is being made.
        hook.Enabled = false;
        hook.Action = action;
        _s.SetGlobal(global, hook);
        return hook;
    }

    private sealed class Hook : Behaviour
    {
        public Action? Action;
        protected override void OnEnable()
        {
            // Turns itself off before running the action, so a script can trigger it again, even
            // from within that action. A null action is tolerated.
            var a = Action;
            Enabled = false;
            a?.Invoke();
        }
    }

    /// <summary>The force of the last physics step, from the velocity it left on a ball that started at rest.</summary>
    private static Vector2 ForceOfLastStep(UIBallCollision ball)
    {
        // From rest, one step leaves v = (F / m + g * gives) * Dt. Solved for the push, F = v / Dt
        // * m - g * gives * m, so gravity has to be scaled by gives here just as it is on the
        // body.
        var gravity = PhysicsWorld2D.Of(ball.World).Gravity * ball.gives;
        return ball.ball!.Velocity / (float)Dt * Mass - gravity * Mass;
    }

    private static float[] Xs(params Vector2[] route) => route.Select(p => p.X).ToArray();
    private static float[] Ys(params Vector2[] route) => route.Select(p => p.Y).ToArray();

    /// <summary>
    /// With one point left and to the right, the hop is (gives - 0.05, gives) whatever the slope:
    /// 1.95 and 2 for gives 2. To the left, x is gives * 0.8 times the x of the unit direction:
    /// (-60, -80) has length 100, so 0.8 * -0.6 = -0.48. With more points to come, the 0.8 falls
    /// away: (30, -40) at 1.5 gives 1.5 * 0.6 = 0.9. The later point plays no part.
    /// </summary>
    public static TheoryData<string, float, Vector2[], Vector2> Pushes => new()
    {
        // case, gives, route (the ball starts at the origin), the first hop
        { "last point right, steep", 1f, [new(100, -300)], new(0.95f, 1f) },
        { "last point right, shallow", 1f, [new(100, -10)], new(0.95f, 1f) },
        { "last point right, stronger", 2f, [new(30, -40)], new(1.95f, 2f) },
        { "last point left", 1f, [new(-60, -80)], new(0.8f * -0.6f, 1f) },
        { "last point left, stronger", 2f, [new(-60, -80)], new(2f * 0.8f * -0.6f, 2f) },
        { "a peg on the way", 1.5f, [new(30, -40), new(500, -500)], new(1.5f * 0.6f, 1.5f) },
        { "a peg on the way, left", 1f, [new(-80, -60), new(500, -500)], new(-0.8f, 1f) },
        { "on its one point", 1f, [new(0, 0)], new(0f, 1f) },
        { "on its first point", 1f, [new(0, 0), new(90, -90)], new(0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_first_hop_aims_at_the_first_route_point(string name, float gives, Vector2[] route, Vector2 hop)
    {
        var ball = Ball(Vector2.Zero, gives);
        Assert.Equal(gives, ball.ball!.GravityScale);
        ball.PlayBall(Vector3.Zero, Xs(route), Ys(route), null);
        _s.Step(1, Dt);
        var force = ForceOfLastStep(ball);
        // A ball already on its target has a direction of length zero, and normalising that by
        // division would give NaN. The expected hop there is straight up.
        Assert.True(float.IsFinite(force.X) && float.IsFinite(force.Y), $"{name}: the hop is {force}");
        Assert.True(Vector2.Distance(hop, force) < 1e-3f, $"{name}: the hop is {force}, not {hop}");
    }

    [Fact]
    public void A_ball_without_a_body_gets_one_that_is_out_of_the_simulation_until_a_drop()
    {
        var ball = Ball(new Vector2(0, 100), gives: 1.5f, withBody: false);
        var body = ball.SceneObject.GetComponent<RigidBody2D>();
        Assert.Same(body, ball.ball);
        Assert.False(body!.Simulated);
        Assert.Equal(1.5f, body.GravityScale);
        _s.Step(10, Dt);
        // Ten frames without any movement show that gravity does not act before a drop.
        Assert.Equal(new Vector3(0, 100, 0), ball.Transform.LocalPosition);

        var withBody = Ball(new Vector2(300, 100));
        Assert.False(withBody.ball!.Simulated);
        // A body that is already there is used as it is, and no second one is added.
        Assert.Single(withBody.SceneObject.Components.OfType<RigidBody2D>());
    }

    /// <summary>
    /// The number is the whole text after the underscore, so Bottom_12 reports 12. A null marks
    /// names with no number to read.
    /// </summary>
    public static TheoryData<string, string?> Slots => new()
    {
        { "Bottom_3", "3" },
        { "Bottom_12", "12" },
        { "Bottom", null },
        { "Bottom_x", null },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_bottom_slot_parks_the_ball_and_reports_its_number_once(string slotName, string? reported)
    {
        var ball = Ball(new Vector2(0, 100));
        Static(slotName, new Vector2(0, -100), new Vector2(200, 20));
        var done = _s.Function("function(n) log('slot ' .. n) end");
        var heard = _s.Function("function(go) log('hit ' .. go.Name) end");
        ball.PlayBall(new Vector3(0, 100, 0), [0f], [-100f], done);
        ball.AddOnCollisionEnter2D(heard);
        _s.Step(120, Dt);

        if (reported is null)
        {
            // The name carries no number: the platform's number error, and no report.
            Assert.Contains(_s.Log.Failures, f => f.StartsWith("FormatException"));
            // The listener is told of the hit before the name is read, so its entry is there even
            // though reading the number then fails.
            Assert.Equal("hit " + slotName, _s.ScriptLog());
            return;
        }
        Assert.Equal($"hit {slotName},slot {reported}", _s.ScriptLog());
        Assert.Equal(int.Parse(reported), ball.targetId);
        Assert.False(ball.ball!.Simulated);
        var at = ball.Transform.LocalPosition;
        // The slot's top edge is at -100 + 10 = -90 and the ball's radius is 10, so a resting
        // centre lies near -80, inside the range.
        Assert.True(at.Y < -60 && at.Y > -100, $"the ball rests on the slot, at {at}");
        Assert.Equal(0f, at.Z);
        // Both functions are let go with the landing, by the fields and by the count, so the next
        // drop starts without the old ones.
        Assert.Null(ball.callback);
        Assert.Null(ball.luaOnCollision);
        Assert.Equal(0, done.RefCount);
        Assert.Equal(0, heard.RefCount);
        Assert.Empty(_s.Log.Failures);
    }

    [Fact]
    public void A_drop_started_in_the_landing_callback_keeps_its_functions_and_reports()
    {
        var ball = Ball(new Vector2(0, 100));
        Static("Bottom_3", new Vector2(0, -100), new Vector2(200, 20));
        LuaFunction? second = null, secondHeard = null;
        // Runs inside the landing callback, while the first drop's landing is still being handled.
        // What the landing does after the callback returns must therefore not clear the functions
        // set here or stop the new ball.
        NewHook("again", () =>
        {
            second = _s.Function("function(n) log('second ' .. n) end");
            secondHeard = _s.Function("function(go) log('second hit') end");
            ball.PlayBall(new Vector3(0, 100, 0), [0f], [-100f], second);
            ball.AddOnCollisionEnter2D(secondHeard);
        });
        var first = _s.Function("function(n) log('first ' .. n) again.Enabled = true end");
        ball.PlayBall(new Vector3(0, 100, 0), [0f], [-100f], first);
        // Stops in the frame of the first landing, so the checks below see the state before the
        // second drop has gone far.
        _s.StepUntil(() => second is not null, 200, Dt);

        Assert.Equal(0, first.RefCount);
        Assert.Same(second, ball.callback);
        Assert.Same(secondHeard, ball.luaOnCollision);
        Assert.True(second!.IsAlive && secondHeard!.IsAlive);
        Assert.True(ball.ball!.Simulated);
        _s.Step(200, Dt);
        // The first drop has no listener, hence no hit entry before "first 3"; the second reports
        // its hit and then its slot.
        Assert.Equal("first 3,second hit,second 3", _s.ScriptLog());
        Assert.Equal(0, second.RefCount);
        Assert.Empty(_s.Log.Failures);
    }

    [Fact]
    public void A_reset_without_callback_during_a_drop_hides_the_ball_and_calls_nobody()
    {
        var ball = Ball(new Vector2(0, 100));
        Static("Bottom_1", new Vector2(0, -200), new Vector2(200, 20));
        var done = _s.Function("function(n) log('slot ' .. n) end");
        var heard = _s.Function("function(go) log('hit') end");
        ball.PlayBall(new Vector3(0, 100, 0), [0f], [-200f], done);
        ball.AddOnCollisionEnter2D(heard);
        _s.Step(10, Dt);
        Assert.True(ball.ball!.Velocity.Y < 0, "the ball is falling");

        // Called in the middle of a fall, with both functions still held. They must be released
        // uncalled, which the zero counts and the empty script log show together.
        ball.ResetBall(false, false);
        var at = ball.Transform.LocalPosition;
        Assert.Equal(UIBallCollision.HiddenDepth, at.Z);
        Assert.False(ball.ball.Simulated);
        Assert.Equal((0, 0), (done.RefCount, heard.RefCount));
        _s.Step(200, Dt);
        // Only the depth marks the ball as hidden; over 200 more frames it must neither fall nor
        // keep any speed.
        Assert.Equal(at, ball.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, ball.ball.Velocity);
        Assert.Equal("", _s.ScriptLog());
    }

    public static TheoryData<string, bool> ResetsInTheListener => new()
    {
        { "reset", false },
        { "reset and a new drop", true },
    };

    /// <summary>
    /// The listener runs before the ball handles the peg, and here it resets the ball from inside.
    /// The rest of that collision has to be dropped: otherwise the index would move on, or a peg
    /// hop would be added to the next drop's first push.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResetsInTheListener))]
    public void A_reset_in_the_collision_listener_ends_that_collision(string name, bool restart)
    {
        // The ball falls onto a peg whose route goes on far to the right.
        var ball = Ball(new Vector2(0, 60));
        Peg("Circle_1", Vector2.Zero);
        NewHook("reset", () =>
        {
            ball.ResetBall(false, true);
            // Straight down from where it is: a hop of (0, gives) and nothing else.
            // Two points, so that a peg hop still running after it would aim at the second.
            var at = ball.Transform.LocalPosition;
            if (restart) ball.PlayBall(at, [at.X, at.X + 400f], [-500f, -600f], null);
        });
        ball.PlayBall(new Vector3(0, 60, 0), [0f, 400f], [0f, -100f], null);
        // Setting reset.Enabled from Lua runs the hook at once, inside the collision call.
        ball.AddOnCollisionEnter2D(_s.Function("function(go) log(go.Name) reset.Enabled = true end"));
        _s.StepUntil(() => _s.ScriptLog() != "", 200, Dt);

        Assert.Equal("Circle_1", _s.ScriptLog());
        Assert.Equal(0, ball.index);
        Assert.Equal(restart, ball.ball!.Simulated);
        if (!restart)
        {
            // A drop started now gets its own first hop only.
            ball.PlayBall(new Vector3(0, 200, 0), [0f], [-500f], null);
        }
        // ForceOfLastStep assumes a start from rest, so leftover speed is removed. The push of the
        // new drop is still waiting for the next step and is not lost by this.
        ball.ball.Velocity = Vector2.Zero;
        _s.Step(1, Dt);
        var force = ForceOfLastStep(ball);
        Assert.True(Vector2.Distance(new Vector2(0, 1), force) < 1e-3f, $"{name}: the first step of the next drop pushed {force}");
    }

    /// <summary>
    /// Covers empty arrays, either array missing, and fewer ys than xs.
    /// </summary>
    public static TheoryData<string, float[]?, float[]?> BadRoutes => new()
    {
        { "no points", [], [] },
        { "no xs", null, [1f] },
        { "fewer ys", [1f, 2f], [1f] },
        { "no ys", [1f], null },
    };

    [Theory]
    [MemberData(nameof(BadRoutes))]
    public void A_route_that_does_not_fit_fails_before_the_ball_is_touched(string name, float[]? posx, float[]? posy)
    {
        var ball = Ball(new Vector2(0, 100));
        var kept = _s.Function("function(n) log('kept ' .. n) end");
        // Something to lose: if PlayBall swapped the callback before checking the route, the
        // function kept here would be released.
        ball.callback = kept;
        var passed = _s.Function("function(n) log('passed ' .. n) end");
        var error = Assert.Throws<ArgumentException>(() => ball.PlayBall(new Vector3(50, 50, 0), posx, posy, passed));
        Assert.StartsWith("PlayBall:", error.Message);
        Assert.False(ball.ball!.Simulated, name);
        Assert.Equal(new Vector3(0, 100, 0), ball.Transform.LocalPosition);
        Assert.Same(kept, ball.callback);
        Assert.Empty(ball._pathPos);
        // A count of zero shows that the failed call holds no reference to the function it was
        // given.
        Assert.Equal(0, passed.RefCount);
        _s.Step(20, Dt);
        Assert.Equal(new Vector3(0, 100, 0), ball.Transform.LocalPosition);
    }

    [Fact]
    public void Replaced_functions_are_released_and_so_are_the_last_ones_on_destruction()
    {
        var ball = Ball(Vector2.Zero);
        var (c1, c2) = (_s.Function("function() end"), _s.Function("function() end"));
        var (l1, l2) = (_s.Function("function() end"), _s.Function("function() end"));
        ball.callback = c1;
        ball.callback = c2;
        ball.AddOnCollisionEnter2D(l1);
        ball.AddOnCollisionEnter2D(l2);
        // Setting a function takes one reference and gives back that of the function it replaces,
        // so only the second of each pair is still counted.
        Assert.Equal((0, 1, 0, 1), (c1.RefCount, c2.RefCount, l1.RefCount, l2.RefCount));
        ball.SceneObject.Destroy();
        _s.Step(1, Dt);
        Assert.Equal((0, 0), (c2.RefCount, l2.RefCount));
    }

    [Fact]
    public void A_peg_hit_after_the_last_point_leaves_the_ball_to_fall()
    {
        // The one-point route ends at a peg: hitting it passes the last point.
        var ball = Ball(new Vector2(3, 60));
        Peg("Circle_1", Vector2.Zero);
        ball.PlayBall(new Vector3(3, 60, 0), [0f], [0f], null);
        ball.AddOnCollisionEnter2D(_s.Function("function(go) log(go.Name) end"));
        _s.StepUntil(() => _s.ScriptLog() != "", 200, Dt);
        // Passing the last point leaves the index at 0, with no further point to aim at.
        Assert.Equal(0, ball.index);
        var v = ball.ball!.Velocity;
        // 150 frames are 3 seconds; the ball must still be simulated and below the peg, since no
        // slot is there to catch it.
        _s.Step(150, Dt);
        Assert.True(ball.ball.Simulated);
        Assert.True(ball.Transform.LocalPosition.Y < 0, $"the ball fell past the peg, to {ball.Transform.LocalPosition} (velocity {v} at the hit)");
    }
}
