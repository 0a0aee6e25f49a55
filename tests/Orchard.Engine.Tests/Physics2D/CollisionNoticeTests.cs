// Collision-enter notices: both objects hear each contact once, after the step; code in a
// notice may switch bodies off or destroy objects; the layer matrix keeps pairs apart; and the
// fixed update runs before the simulation it feeds.
using System.Numerics;
using Orchard.Engine.Physics2D;

namespace Orchard.Engine.Tests.Physics2D;

public class CollisionNoticeTests
{
    // A ball of radius 10 dropped from 100 onto a floor whose top is at 0.
    private static (SceneObject Ball, SceneObject Floor) Drop(PhysicsScene s, int ballLayer = 0, int floorLayer = 0)
        => (s.Ball("ball", 0f, 100f, radius: 10f, layer: ballLayer), s.Box("floor", 0f, -20f, 400f, 40f, layer: floorLayer));

    [Fact]
    public void Both_objects_hear_a_contact_once_naming_the_other()
    {
        using var s = new PhysicsScene();
        var (ball, floor) = Drop(s);
        var ballLog = PhysicsScene.Listen(ball);
        var floorLog = PhysicsScene.Listen(floor);
        s.Step(150);

        var b = Assert.Single(ballLog.Heard);
        var f = Assert.Single(floorLog.Heard);
        Assert.Equal(("floor", "ball"), (b.Other, b.Own));
        Assert.Equal(("ball", "floor"), (f.Other, f.Own));
        Assert.Equal(b.Frame, f.Frame);
        // Heard after the step that made the contact wrote the ball back: it touches the floor.
        Assert.InRange(b.OwnPosition.Y, 9f, 11.5f);
        Assert.InRange(ball.Transform.LocalPosition.Y, 9f, 10.5f);
    }

    [Theory]
    [InlineData("switch the ball off")]
    [InlineData("destroy the ball")]
    [InlineData("destroy the floor")]
    [InlineData("destroy the ball's parent")]
    public void Code_in_a_notice_may_end_the_contact_and_the_other_half_is_dropped(string action)
    {
        using var s = new PhysicsScene();
        using var log = new LogCapture(s.World);
        var holder = new SceneObject(s.World, "holder");
        holder.Transform.SetParent(s.Space.Transform, false);
        var ball = s.Ball("ball", 0f, 100f, radius: 10f, parent: holder.Transform);
        var floor = s.Box("floor", 0f, -20f, 400f, 40f);
        var body = ball.GetComponent<RigidBody2D>()!;
        int heard = 0;
        void Act(Collision2D _)
        {
            heard++;
            switch (action)
            {
                case "switch the ball off": body.Velocity = Vector2.Zero; body.Simulated = false; break;
                case "destroy the ball": ball.Destroy(); break;
                case "destroy the floor": floor.Destroy(); break;
                case "destroy the ball's parent": holder.Destroy(); break;
            }
        }
        // Whichever object hears first acts; the other must then hear nothing.
        PhysicsScene.Listen(ball).OnHeard = Act;
        PhysicsScene.Listen(floor).OnHeard = Act;
        s.Step(150);

        Assert.Equal(1, heard);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        if (action == "switch the ball off")
        {
            var parked = ball.Transform.LocalPosition;
            s.Step(20);
            Assert.Equal(parked, ball.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(8, 9, 8, 9, false)]
    [InlineData(8, 9, 9, 8, false)]
    [InlineData(8, 9, 8, 10, true)]
    [InlineData(0, 31, 31, 0, false)]
    [InlineData(31, 31, 31, 31, false)]
    [InlineData(5, 5, 5, 6, true)]
    public void A_layer_pair_turned_off_never_collides(int ballLayer, int floorLayer, int offA, int offB, bool collides)
    {
        using var s = new PhysicsScene();
        s.Physics.SetLayerCollision(offA, offB, false);
        Assert.False(s.Physics.GetLayerCollision(offB, offA));
        var (ball, floor) = Drop(s, ballLayer, floorLayer);
        var ballLog = PhysicsScene.Listen(ball);
        var floorLog = PhysicsScene.Listen(floor);
        s.Step(150);

        Assert.Equal(collides ? 1 : 0, ballLog.Heard.Count);
        Assert.Equal(collides ? 1 : 0, floorLog.Heard.Count);
        if (collides) Assert.InRange(ball.Transform.LocalPosition.Y, 9f, 10.5f);
        else Assert.True(ball.Transform.LocalPosition.Y < -40f, "the ball fell through the floor");
    }

    [Fact]
    public void A_layer_change_of_an_object_takes_effect_at_the_next_step()
    {
        using var s = new PhysicsScene();
        s.Physics.SetLayerCollision(3, 4, false);
        var (ball, floor) = Drop(s, 3, 4);
        s.Step(20); // falling, not yet down
        floor.Layer = 5;
        s.Step(130);
        Assert.InRange(ball.Transform.LocalPosition.Y, 9f, 10.5f);
    }

    private sealed class FixedProbe : Behaviour, ICollisionEnter2D
    {
        public readonly List<(string What, float Y)> Log = new();
        public Vector2 PushOnFirstStep;
        private bool _pushed;

        protected override void FixedUpdate()
        {
            Log.Add(("fixed", Transform.LocalPosition.Y));
            if (_pushed) return;
            _pushed = true;
            GetComponent<RigidBody2D>()!.AddForce(PushOnFirstStep);
        }

        public void OnCollisionEnter2D(in Collision2D collision) => Log.Add(("enter", Transform.LocalPosition.Y));
    }

    [Fact]
    public void Fixed_update_runs_before_the_simulation_and_notices_come_after_it()
    {
        using var s = new PhysicsScene();
        var (ball, _) = Drop(s);
        var body = ball.GetComponent<RigidBody2D>()!;
        var probe = ball.AddComponent<FixedProbe>();
        probe.PushOnFirstStep = new Vector2(5f, 0f);
        s.Step();
        // The force added in the first fixed update moved the ball in that same step.
        Assert.Equal(5f * PhysicsScene.Dt, body.Velocity.X, 1e-4f);
        s.Step(149);

        int enter = probe.Log.FindIndex(e => e.What == "enter");
        Assert.True(enter > 0, "the ball reached the floor");
        Assert.Single(probe.Log, e => e.What == "enter");
        // Before the notice: the fixed update of the same step, which saw the ball before it moved.
        Assert.Equal("fixed", probe.Log[enter - 1].What);
        Assert.NotEqual(probe.Log[enter - 1].Y, probe.Log[enter].Y);
        // After it: the next step's fixed update sees what the notice saw.
        Assert.Equal(("fixed", probe.Log[enter].Y), probe.Log[enter + 1]);
    }
}
