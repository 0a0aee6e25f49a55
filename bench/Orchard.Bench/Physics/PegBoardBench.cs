// 200 balls dropped through 90 pegs onto a walled floor, 600 fixed steps per invocation, timed
// per step. Goal: at most 1.3x the bare simulation per step; no allocation by our code per step.
//   bare   - the rigid-body library alone: the same balls, pegs, walls and floor made directly
//            in its world (its own gravity), reset to their start and stepped 600 times;
//   bare, gravity as forces - the same, but gravity given to each awake ball as a force before
//            each step, as the engine does to scale it per body: the simulation then runs exactly
//            as the engine's does, so the library allocates the same and any difference in the
//            allocation column is the engine's own;
//   engine - the same scene as scene objects with RigidBody2D and colliders, stepped by whole
//            World.Step frames of one fixed step each: placement of the reset balls, gravity as
//            a force per body, the write-back of 200 transforms, and every collision-enter
//            notice delivered to a counting listener on each ball.
// Both sides reset the balls (position, velocity) before their 600 steps. The memory diagnoser's
// column is per step; the bare side shows what the library itself allocates.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Orchard.Engine;
using Orchard.Engine.Physics2D;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SimWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using World = Orchard.Engine.World;

namespace Orchard.Bench.Physics;

[MemoryDiagnoser]
public class PegBoardBench
{
    public sealed class NoticeCounter : Behaviour, ICollisionEnter2D
    {
        public int Count;
        public void OnCollisionEnter2D(in Collision2D collision) => Count++;
    }

    private const int Steps = 600;
    private const float Dt = 0.02f;
    private const float UnitsPerMetre = 100f;
    private const float BallRadius = 8f, PegRadius = 6f, Friction = 0.4f, Bounciness = 0.2f;

    private static readonly List<Vector2> s_pegs = Pegs();
    private static readonly List<Vector2> s_balls = Balls();
    // walls and floor: centre, size (units)
    private static readonly (Vector2 Centre, Vector2 Size)[] s_walls =
    {
        (new(0f, -20f), new(720f, 40f)),
        (new(-380f, 400f), new(40f, 900f)),
        (new(380f, 400f), new(40f, 900f)),
    };

    private static List<Vector2> Pegs()
    {
        var list = new List<Vector2>();
        for (int row = 0; row < 9; row++)
            for (int col = 0; col < 10; col++)
                list.Add(new Vector2(-315f + col * 70f + (row % 2) * 35f, 80f + row * 45f));
        return list;
    }

    private static List<Vector2> Balls()
    {
        var list = new List<Vector2>();
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 20; col++)
                list.Add(new Vector2(-330f + col * 34f + (row % 2) * 10f, 520f + row * 24f));
        return list;
    }

    // ---- ours ----
    private World _world = null!;
    private SceneObject[] _ballObjects = null!;
    private RigidBody2D[] _ballBodies = null!;
    private NoticeCounter[] _counters = null!;
    private string _dir = "";

    // ---- peers ----
    private SimWorld _sim = null!, _simForces = null!;
    private Body[] _simBalls = null!, _simForcesBalls = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        _world.Time.FixedDeltaTime = Dt;
        PhysicsWorld2D.Of(_world).UnitsPerMetre = UnitsPerMetre;
        var board = new SceneObject(_world, "board");
        foreach (var p in s_pegs)
        {
            var peg = Child(board, "Circle", p);
            var c = peg.AddComponent<CircleCollider2D>();
            c.Radius = PegRadius; c.Friction = Friction; c.Bounciness = Bounciness;
        }
        foreach (var (centre, size) in s_walls)
        {
            var wall = Child(board, "Wall", centre);
            var c = wall.AddComponent<BoxCollider2D>();
            c.Size = size; c.Friction = Friction; c.Bounciness = Bounciness;
        }
        _ballObjects = new SceneObject[s_balls.Count];
        _ballBodies = new RigidBody2D[s_balls.Count];
        _counters = new NoticeCounter[s_balls.Count];
        for (int i = 0; i < s_balls.Count; i++)
        {
            var ball = Child(board, "Ball" + i, s_balls[i]);
            _ballBodies[i] = ball.AddComponent<RigidBody2D>();
            var c = ball.AddComponent<CircleCollider2D>();
            c.Radius = BallRadius; c.Friction = Friction; c.Bounciness = Bounciness;
            _counters[i] = ball.AddComponent<NoticeCounter>();
            _ballObjects[i] = ball;
        }

        (_sim, _simBalls) = BareWorld(new AVector2(0f, -9.81f));
        (_simForces, _simForcesBalls) = BareWorld(AVector2.Zero);

        // Two untimed rounds each: they warm the pools, show that the balls land and notices
        // arrive, and that the engine's simulation is step for step the bare one with gravity as
        // forces (so their allocations can be compared).
        float apart = 0f;
        for (int round = 0; round < 2; round++)
        {
            Engine();
            Bare();
            BareGravityAsForces();
            for (int i = 0; i < _simBalls.Length; i++)
            {
                var mine = _ballObjects[i].Transform.LocalPosition;
                var theirs = _simForcesBalls[i].Position;
                apart = MathF.Max(apart, Vector2.Distance(new Vector2(mine.X, mine.Y), new Vector2(theirs.X, theirs.Y) * UnitsPerMetre));
            }
        }
        Console.WriteLine($"// after two rounds the engine's balls and those of the bare world with gravity as forces are at most {apart} units apart");
        int notices = _counters.Sum(c => c.Count);
        float highest = _ballObjects.Max(b => b.Transform.LocalPosition.Y);
        float highestBare = _simBalls.Max(b => b.Position.Y) * UnitsPerMetre;
        if (notices == 0 || highest > 450f || highestBare > 450f)
            throw new InvalidOperationException($"The board did not run as intended: {notices} notices, highest ball {highest} (bare {highestBare}).");
        Console.WriteLine($"// two rounds: {notices} notices; highest ball at {highest:F0} (bare {highestBare:F0}), mass {_ballBodies[0].Mass} and {_simBalls[0].Mass:F3} kg");
    }

    private static (SimWorld, Body[]) BareWorld(AVector2 gravity)
    {
        var sim = new SimWorld(gravity);
        foreach (var p in s_pegs)
        {
            var f = sim.CreateBody(Sim(p), 0f, BodyType.Static).CreateCircle(PegRadius / UnitsPerMetre, 1f);
            f.Friction = Friction; f.Restitution = Bounciness;
        }
        foreach (var (centre, size) in s_walls)
        {
            var f = sim.CreateBody(Sim(centre), 0f, BodyType.Static).CreateRectangle(size.X / UnitsPerMetre, size.Y / UnitsPerMetre, 1f, AVector2.Zero);
            f.Friction = Friction; f.Restitution = Bounciness;
        }
        var balls = new Body[s_balls.Count];
        float r = BallRadius / UnitsPerMetre;
        for (int i = 0; i < s_balls.Count; i++)
        {
            var b = sim.CreateBody(Sim(s_balls[i]), 0f, BodyType.Dynamic);
            var f = b.CreateCircle(r, 1f);
            // 1 kg, the engine's default mass, spread over the area the way the engine spreads it
            f.Shape.Density = 1f / f.Shape.MassData.Area;
            b.ResetMassData();
            f.Friction = Friction; f.Restitution = Bounciness;
            balls[i] = b;
        }
        return (sim, balls);
    }

    // The same calls, in the same order, that the engine makes for a ball that code moved back to
    // its start: velocities first, then at the step a new pose (when it differs) and a wake-up.
    private static void Reset(Body[] balls)
    {
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i].LinearVelocity = AVector2.Zero;
            balls[i].AngularVelocity = 0f;
        }
        for (int i = 0; i < balls.Length; i++)
        {
            var b = balls[i];
            var start = s_balls[i];
            if (MathF.Abs(b.Position.X * UnitsPerMetre - start.X) <= 1e-3f && MathF.Abs(b.Position.Y * UnitsPerMetre - start.Y) <= 1e-3f
                && MathF.Abs(b.Rotation) <= 1e-5f) continue;
            var at = Sim(start);
            b.SetTransform(ref at, 0f);
            b.Awake = true;
        }
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 at)
    {
        var o = new SceneObject(parent.World, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        return o;
    }

    private static AVector2 Sim(Vector2 units) => new(units.X / UnitsPerMetre, units.Y / UnitsPerMetre);

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "bare library world, per step")]
    public void Bare()
    {
        Reset(_simBalls);
        for (int s = 0; s < Steps; s++) _sim.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "bare library world, gravity as forces, per step")]
    public void BareGravityAsForces()
    {
        var balls = _simForcesBalls;
        Reset(balls);
        for (int s = 0; s < Steps; s++)
        {
            for (int i = 0; i < balls.Length; i++)
            {
                var b = balls[i];
                if (b.Awake) b.ApplyForce(new AVector2(0f, -9.81f * b.Mass));
            }
            _simForces.Step(Dt);
        }
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "engine bodies with notices, per step")]
    public void Engine()
    {
        for (int i = 0; i < _ballObjects.Length; i++)
        {
            var t = _ballObjects[i].Transform;
            t.LocalPosition = new Vector3(s_balls[i], 0f);
            t.LocalRotation = Quaternion.Identity;
            _ballBodies[i].Velocity = Vector2.Zero;
            _ballBodies[i].AngularVelocity = 0f;
        }
        for (int s = 0; s < Steps; s++) _world.Step(Dt);
    }
}
