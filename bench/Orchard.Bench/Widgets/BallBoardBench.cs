// The sample peg board with 200 balls in endless drops, one frame per physics step, timed per frame.
//   ours - the packed sample's "BallBoard" template under a widget root and camera, its ball
//          copied to 200 balls (on a layer that does not collide with itself), each running the
//          table's routes one after another through UIBallCollision: the engine's step, the
//          collision notices and the widget's hops, the write-back of 200 transforms, and the
//          widget toolkit's draw list (geometry and batching) of the board and the balls;
//   bare - the rigid-body library alone with the same static colliders (read from our board), the
//          same 200 bodies (mass, radius, friction, categories) under the same gravity, stepped as
//          often; its minimal contact handler records contacts, and after each step stops a ball at
//          a peg and gives it the same hop towards its next route point, or parks it on a slot.
// Both sides start every parked ball again on its next route between steps, in the same order.
// The memory diagnoser's column is per frame; setup prints the drops finished, the draw calls of a
// frame and how many balls of each side landed in their routed slot.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Extension;
using Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Orchard.Engine;
using Orchard.Engine.Physics2D;
using Orchard.Pack;
using Orchard.Ui;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SimWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using World = Orchard.Engine.World;

namespace Orchard.Bench.Widgets;

/// <summary>
/// Measures the cost of one board frame through the engine against the rigid-body library alone.
/// Setup packs and loads the sample, fills the route table, copies the balls, then builds the bare
/// world from the board's colliders, so BuildRoutes and BuildBare need the loaded board and the
/// values read from it. Ours and Bare each restart idle balls and advance their own world by one
/// step, and both take routes from RouteOf, which keeps the two sequences of drops alike. In the
/// bare world, Record only queues contacts during the step, and Bare acts on them once the step has
/// returned.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BallBoardBench
{
    /// <summary>
    /// Frames is also the operations count of both benchmarks, so the reported time and memory are
    /// per frame, not per pass of 300.
    /// </summary>
    private const int Balls = 200, Frames = 300, BallLayer = 6;
    private const float Dt = 0.02f;
    private const int Routes = BallBoardRoutes.Taps * BallBoardRoutes.Slots;

    // One route of the table in world space (ours), in the board's local units (both), and its slot.
    private sealed class Route
    {
        /// <summary>
        /// Position of the tap relative to its parent. Bare divides it by the units per metre and
        /// uses it as a board position.
        /// </summary>
        public Vector3 Start;
        public float[] Xs = null!, Ys = null!;
        public Vector2[] Local = null!;
        public int Slot;
    }

    private string _dir = "";
    private World _world = null!;
    private ShellContext _shell = null!;
    private readonly Route[] _routes = new Route[Routes];
    private readonly UIBallCollision[] _ours = new UIBallCollision[Balls];
    /// <summary>
    /// Drops started by each ball, not finished: the drop in progress is this count minus one.
    /// </summary>
    private readonly int[] _oursDrops = new int[Balls];
    private int _oursLanded, _oursRight;
    /// <summary>
    /// The bare world works in metres, so board units are divided by this on the way in and
    /// multiplied on the way out.
    /// </summary>
    private float _unitsPerMetre;

    // ---- the bare world ----
    private SimWorld _sim = null!;
    private readonly Body[] _bare = new Body[Balls];
    /// <summary>
    /// For each bare ball: the route it is on, the index of the route point it is hopping towards,
    /// and the drops started.
    /// </summary>
    private readonly int[] _bareRoute = new int[Balls], _bareIndex = new int[Balls], _bareDrops = new int[Balls];
    private readonly bool[] _bareParked = new bool[Balls];
    /// <summary>
    /// Contacts of the current step only. Record doubles the array when it is full, and Bare
    /// empties it after handling them.
    /// </summary>
    private (Body Ball, Fixture Other)[] _contacts = new (Body, Fixture)[256];
    private int _contactCount, _bareLanded, _bareRight;
    /// <summary>
    /// Read from the sample's ball; it scales both the gravity and the hop force of the bare world.
    /// </summary>
    private float _gives;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orchard-bench-ballboard-").FullName;
        // Climbs from the build output to the folder holding the solution; outside a checkout the
        // parents run out and setup throws.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Orchard.sln"))) repo = repo.Parent!;
        string packed = Path.Combine(_dir, "packed");
        // Setup blocks here because the packed output is unpacked a few lines below; a packing
        // failure is rethrown at this point.
        Task.Run(() => new Packer(new PackOptions { Source = Path.Combine(repo.FullName, "content", "sample"), Output = packed, Settings = BuildSettings.Default }).Run()).GetAwaiter().GetResult();

        _world = new World(Path.Combine(_dir, "data"));
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        // The fixed step equals the frame time given to Step, which is what pairs one physics step
        // with each frame.
        _world.Time.FixedDeltaTime = Dt;
        _shell = ShellContext.Create(_world, new[] { typeof(ResManager) });
        AppSystem.Start(new SceneObject(_world, "AppSystem"));
        _world.Application.PackagedDataPath = packed;
        _world.MakeCurrent();
        string root = XUtils.WritablePath();
        Directory.CreateDirectory(root);
        if (!ZipFileUtility.Decompress(XUtils.AssetsBundleFile(), root)) throw new InvalidOperationException("The packed sample did not unpack.");
        var res = _shell.App!.Get<ResManager>()!;
        res.IsTrans = () => true;
        res.Initialize();

        var cameraObject = new SceneObject(_world, "UICamera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 1f;
        cameraObject.AddComponent<UiCamera>();
        var uiRoot = new SceneObject(_world, "UI Root").AddComponent<UiRoot>();
        uiRoot.ManualWidth = 1280;
        uiRoot.ManualHeight = 720;
        uiRoot.SceneObject.AddComponent<Panel>();
        var board = SceneObject.Instantiate(res.LoadPrefab("BallBoard") ?? throw new InvalidOperationException("The sample has no BallBoard."), uiRoot.Transform);
        var physics = PhysicsWorld2D.Of(_world);
        // Many balls share pegs and slots, so they must pass through one another; the bare world
        // gets the same effect from collision categories.
        physics.SetLayerCollision(BallLayer, BallLayer, false);
        _unitsPerMetre = physics.UnitsPerMetre;
        var first = board.Transform.Find("Ball")!.SceneObject;
        first.Layer = BallLayer;
        _world.Step(Dt);

        var template = first.GetComponent<UIBallCollision>()!;
        _gives = template.gives;
        BuildRoutes(template, board.Transform);
        for (int i = 0; i < Balls; i++)
        {
            // Ball 0 is the template's own ball, so only 199 copies are made.
            var o = i == 0 ? first : SceneObject.Instantiate(first, board.Transform);
            o.Layer = BallLayer;
            _ours[i] = o.GetComponent<UIBallCollision>()!;
        }
        BuildBare(board.Transform, first);
        _world.Step(Dt);

        // The balls start one frame apart, then run long enough for every one to be mid-route.
        for (int f = 0; f < 3 * Frames; f++) { Ours(f < Balls ? f + 1 : Balls); Bare(f < Balls ? f + 1 : Balls); }
        int drawCalls = UiSystem.Of(_world).DrawLists.Sum(l => l.DrawCallCount);
        Console.WriteLine($"// after {3 * Frames} frames: ours {_oursLanded} drops ended, {_oursRight} in the routed slot; bare {_bareLanded} drops ended, {_bareRight} in the routed slot; draw calls per frame {drawCalls}");
        // Stops the run if either side finished no drop in the 900 warm-up frames, since the
        // timings would then describe a stuck board.
        if (_oursLanded == 0 || _bareLanded == 0) throw new InvalidOperationException("The balls did not land.");
    }

    /// <summary>
    /// Turns each tap and slot pair into positions. A table row holds one peg number per peg row
    /// and then the slot number, so a route has Rows + 1 points.
    /// </summary>
    private void BuildRoutes(UIBallCollision ball, Transform board)
    {
        var circles = ball._goCircles!.Transform;
        var bottoms = ball._goBottom!.Transform;
        var taps = ball._goTaps!.Transform;
        var toBoard = board.WorldToLocalMatrix;
        for (int tap = 1; tap <= BallBoardRoutes.Taps; tap++)
            for (int slot = 1; slot <= BallBoardRoutes.Slots; slot++)
            {
                var table = BallBoardRoutes.Route(tap, slot).ToArray();
                var points = new Vector3[BallBoardRoutes.Rows + 1];
                for (int row = 1; row <= BallBoardRoutes.Rows; row++) points[row - 1] = circles.Find($"Circles_{row}/Circle_{table[row - 1]}")!.Position;
                points[^1] = bottoms.Find("Bottom_" + table[^1])!.Position;
                // Both numbers count from 1: tap 1 with slot 1 is entry 0, and tap 2 with slot 3
                // is entry Slots + 2.
                _routes[(tap - 1) * BallBoardRoutes.Slots + slot - 1] = new Route
                {
                    Start = taps.Find("Taps" + tap)!.LocalPosition,
                    Xs = points.Select(p => p.X).ToArray(),
                    Ys = points.Select(p => p.Y).ToArray(),
                    Local = points.Select(p => { var l = Vector3.Transform(p, toBoard); return new Vector2(l.X, l.Y); }).ToArray(),
                    Slot = table[^1],
                };
            }
    }

    /// <summary>
    /// Spreads the balls over the table: before wrapping at Routes, ball 0 plays 0, 1, 2 and ball 1
    /// plays 7, 8, 9.
    /// </summary>
    private static int RouteOf(int ball, int drop) => (ball * 7 + drop) % Routes;

    // ---- ours ----

    private void Ours(int active)
    {
        for (int i = 0; i < active; i++)
        {
            var ball = _ours[i];
            // A ball still simulated is in mid-drop and is left alone; only one that has stopped
            // being simulated gets a new route.
            if (ball.ball!.Simulated) continue;
            if (_oursDrops[i] > 0)
            {
                _oursLanded++;
                // The counter has already moved past the finished drop: at 3, the drop that just
                // ended was number 2.
                if (ball.targetId == _routes[RouteOf(i, _oursDrops[i] - 1)].Slot) _oursRight++;
            }
            var r = _routes[RouteOf(i, _oursDrops[i]++)];
            ball.PlayBall(r.Start, r.Xs, r.Ys, null);
        }
        _world.Step(Dt);
    }

    // ---- bare ----

    private void BuildBare(Transform board, SceneObject ballObject)
    {
        _sim = new SimWorld(new AVector2(0f, -9.81f * _gives));
        _sim.ContactManager.BeginContact = Record;
        var toBoard = board.WorldToLocalMatrix;
        foreach (var c in board.SceneObject.GetComponentsInChildren<Collider2D>())
        {
            // The balls are children of the board too; their colliders have a rigid body and must
            // not become static obstacles.
            if (c.AttachedRigidBody is not null) continue;
            // Only the translation of this matrix is used, so radius and box size go in as the
            // collider states them.
            var m = c.Transform.LocalToWorldMatrix * toBoard;
            var at = new AVector2(m.M41 / _unitsPerMetre, m.M42 / _unitsPerMetre);
            var body = _sim.CreateBody(at, 0f, BodyType.Static);
            Fixture f = c switch
            {
                CircleCollider2D circle => body.CreateCircle(circle.Radius / _unitsPerMetre, 1f),
                BoxCollider2D box => body.CreateRectangle(box.Size.X / _unitsPerMetre, box.Size.Y / _unitsPerMetre, 1f, AVector2.Zero),
                _ => throw new InvalidOperationException("An unknown collider on the board."),
            };
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            // Kind of the obstacle: 1 a peg, 2 a slot, 0 anything else.
            f.Tag = c.SceneObject.Name.Contains("Bottom") ? 2 : c.SceneObject.Name.Contains("Circle") ? 1 : 0;
            f.CollisionCategories = Category.Cat1;
        }
        var rigid = ballObject.GetComponent<RigidBody2D>()!;
        var collider = ballObject.GetComponent<CircleCollider2D>()!;
        for (int i = 0; i < Balls; i++)
        {
            var b = _sim.CreateBody(AVector2.Zero, 0f, BodyType.Dynamic);
            var f = b.CreateCircle(collider.Radius / _unitsPerMetre, 1f);
            // Density is chosen so that density times area gives the sample's mass: mass 2 over
            // area 0.5 needs density 4. The body takes it up in ResetMassData.
            f.Shape.Density = rigid.Mass / f.Shape.MassData.Area;
            b.ResetMassData();
            f.Friction = collider.Friction;
            f.Restitution = collider.Bounciness;
            f.CollisionCategories = Category.Cat2;
            f.CollidesWith = Category.Cat1;
            // The index leads from a recorded contact back to the ball's entries in the arrays.
            b.Tag = i;
            b.Enabled = false;
            _bare[i] = b;
            _bareParked[i] = true;
        }
    }

    /// <summary>
    /// Called by the library inside its step, so it changes no body. The dynamic body of the pair
    /// is the ball, and returning true keeps the contact for the solver.
    /// </summary>
    private bool Record(Contact contact)
    {
        var (a, b) = (contact.FixtureA, contact.FixtureB);
        var (ball, other) = a.Body.BodyType == BodyType.Dynamic ? (a.Body, b) : (b.Body, a);
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_contactCount++] = (ball, other);
        return true;
    }

    /// <summary>
    /// Pushes a ball towards its next route point: sideways in proportion to the direction, upwards
    /// always by the full _gives. The force acts during the next step.
    /// </summary>
    private void BareHop(int i)
    {
        var route = _routes[_bareRoute[i]].Local;
        int index = _bareIndex[i];
        var body = _bare[i];
        var at = new Vector2(body.Position.X, body.Position.Y) * _unitsPerMetre;
        var d = route[index] - at;
        float length = d.Length();
        var dir = length > 0f ? d / length : Vector2.Zero;
        float fx = dir.X * _gives;
        // The last hop, into the slot, is shaped differently. With _gives at 1, a direction of 0.5
        // becomes 0.95 and one of -0.5 becomes -0.4.
        if (index == route.Length - 1) fx = fx > 0f ? _gives - 0.05f : fx * 0.8f;
        body.ApplyForce(new AVector2(fx, _gives));
    }

    private void Bare(int active)
    {
        for (int i = 0; i < active; i++)
        {
            if (!_bareParked[i]) continue;
            var route = _routes[RouteOf(i, _bareDrops[i]++)];
            var b = _bare[i];
            var start = new AVector2(route.Start.X / _unitsPerMetre, route.Start.Y / _unitsPerMetre);
            // Position, rotation and both velocities are reset so that nothing of the last drop
            // carries into the new one.
            b.SetTransform(ref start, 0f);
            b.LinearVelocity = AVector2.Zero;
            b.AngularVelocity = 0f;
            b.Enabled = true;
            b.Awake = true;
            _bareParked[i] = false;
            // The counter was raised when the route was picked, so minus one names that same route
            // again.
            _bareRoute[i] = RouteOf(i, _bareDrops[i] - 1);
            _bareIndex[i] = 0;
            BareHop(i);
        }
        _sim.Step(Dt);
        for (int k = 0; k < _contactCount; k++)
        {
            var (ball, other) = _contacts[k];
            int i = (int)ball.Tag;
            // One step can record several contacts for a ball; after it parks, the rest are
            // ignored and the drop is counted once.
            if (_bareParked[i]) continue;
            int kind = (int)other.Tag;
            if (kind == 2)
            {
                ball.LinearVelocity = AVector2.Zero;
                ball.Enabled = false;
                _bareParked[i] = true;
                _bareLanded++;
                // Right slot means the obstacle's centre lies within one board unit, sideways, of
                // the route's last point.
                if (MathF.Abs(other.Body.Position.X * _unitsPerMetre - _routes[_bareRoute[i]].Local[^1].X) < 1f) _bareRight++;
            }
            else if (kind == 1)
            {
                ball.LinearVelocity = AVector2.Zero;
                // Past the last point there is no hop and the index returns to 0: with 5 points, a
                // peg hit at index 4 does this.
                if (++_bareIndex[i] < _routes[_bareRoute[i]].Local.Length) BareHop(i);
                else _bareIndex[i] = 0;
            }
        }
        // Drops the references to bodies and fixtures; only the used part of the array needs
        // clearing.
        Array.Clear(_contacts, 0, _contactCount);
        _contactCount = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The shell was created on the world, so it is disposed first.
        _shell.Dispose();
        _world.Dispose();
        // A temporary folder that cannot be deleted because of an I/O error is left behind and
        // does not fail the run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Balls keep their state between invocations, so each pass goes on from where the last one
    /// stopped.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "bare library world, 200 balls with a minimal hop handler, per step")]
    public void BareBoard()
    {
        for (int f = 0; f < Frames; f++) Bare(Balls);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "sample board, 200 balls: physics, notices, hops, sync and draw list, per frame")]
    public void SampleBoard()
    {
        for (int f = 0; f < Frames; f++) Ours(Balls);
    }
}
