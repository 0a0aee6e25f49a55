// Where bodies are simulated: in the local space of the nearest marked ancestor (or the root),
// so a resize of that space changes nothing; colliders follow their object's scale; code moves
// bodies by moving objects; and the same scene runs the same way twice.
using System.Numerics;
using Orchard.Engine.Physics2D;

namespace Orchard.Engine.Tests.Physics2D;

public class SimulationSpaceTests
{
    private static List<Vector3> RunDrop(Action<PhysicsScene, int>? atFrame)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", 0f, 300f, radius: 20f);
        s.Box("floor", 0f, -20f, 400f, 40f);
        // a ball under an unmarked group inside the space: placed through the group
        var group = new SceneObject(s.World, "group");
        group.Transform.SetParent(s.Space.Transform, false);
        group.Transform.LocalPosition = new Vector3(-300f, 0f, 0f);
        var inner = s.Ball("inner", 0f, 200f, radius: 15f, parent: group.Transform);
        var path = new List<Vector3>();
        for (int frame = 1; frame <= 120; frame++)
        {
            atFrame?.Invoke(s, frame);
            s.Step();
            path.Add(ball.Transform.LocalPosition);
            path.Add(inner.Transform.LocalPosition);
        }
        return path;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void A_resize_of_the_space_leaves_a_fall_unchanged(float factor)
    {
        var plain = RunDrop(null);
        var resized = RunDrop((s, frame) =>
        {
            // the window changes size twice while the balls fall and land
            if (frame == 15 || frame == 70) s.Space.Transform.LocalScale *= factor;
        });
        Assert.Equal(plain.Count, resized.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.Equal(plain[i].X, resized[i].X, 1e-3f);
            Assert.Equal(plain[i].Y, resized[i].Y, 1e-3f);
        }
        Assert.InRange(plain[^2].Y, 19f, 20.5f); // landed on the floor
    }

    [Fact]
    public void Without_a_marked_ancestor_the_root_is_the_space()
    {
        using var s = new PhysicsScene();
        var root = new SceneObject(s.World, "root");
        root.Transform.LocalScale = new Vector3(0.01f);
        root.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        var ball = s.Ball("ball", 0f, 0f, parent: root.Transform);
        s.Step(10);
        // 10 steps of fall in root units, not in world units
        float expected = -9.81f * PhysicsScene.Dt * PhysicsScene.Dt * 55f * 100f;
        Assert.Equal(expected, ball.Transform.LocalPosition.Y, 1e-2f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_collider_is_measured_again_when_its_object_is_rescaled(float factor)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", 0f, 100f, radius: 20f);
        var box = s.Ball("box", 200f, 100f, radius: 1f);
        box.GetComponent<CircleCollider2D>()!.Destroy();
        box.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 30f);
        s.Box("floor", 0f, -20f, 800f, 40f);
        s.Step(100);
        Assert.InRange(ball.Transform.LocalPosition.Y, 19f, 20.5f);
        // polygons keep a skin of about a centimetre each (a unit here) between them
        Assert.InRange(box.Transform.LocalPosition.Y, 14f, 17f);

        ball.Transform.LocalScale = new Vector3(factor);
        box.Transform.LocalScale = new Vector3(factor);
        s.Step(100);
        Assert.InRange(ball.Transform.LocalPosition.Y, 20f * factor - 1f, 20f * factor + 0.5f);
        Assert.InRange(box.Transform.LocalPosition.Y, 15f * factor - 1f, 15f * factor + 2f);
    }

    [Fact]
    public void Static_colliders_follow_their_moved_parent_and_keep_their_mass_free_body()
    {
        using var s = new PhysicsScene();
        var board = new SceneObject(s.World, "board");
        board.Transform.SetParent(s.Space.Transform, false);
        s.Box("floor", 0f, -20f, 400f, 40f, parent: board.Transform);
        var ball = s.Ball("ball", 0f, 100f, radius: 10f);
        s.Step(100);
        Assert.InRange(ball.Transform.LocalPosition.Y, 9f, 10.5f);

        board.Transform.LocalPosition = new Vector3(0f, 200f, 0f); // lifts the floor through the ball
        ball.Transform.LocalPosition = new Vector3(0f, 400f, 0f);
        s.Step(100);
        Assert.InRange(ball.Transform.LocalPosition.Y, 209f, 210.5f);
    }

    [Fact]
    public void The_same_scene_gives_identical_positions_twice()
    {
        static List<Vector3> Run(int seed)
        {
            using var s = new PhysicsScene();
            var random = new Random(seed);
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 6; col++)
                    s.Box($"peg{row}.{col}", -250f + col * 100f + (row % 2) * 50f, 100f + row * 80f, 12f, 12f);
            s.Box("floor", 0f, -20f, 800f, 40f);
            var balls = new List<SceneObject>();
            for (int i = 0; i < 30; i++)
            {
                var b = s.Ball("ball" + i, (float)(random.NextDouble() * 500 - 250), 400f + (float)random.NextDouble() * 300f, radius: 8f);
                b.GetComponent<CircleCollider2D>()!.Bounciness = 0.3f;
                balls.Add(b);
            }
            s.Step(200);
            return balls.Select(b => b.Transform.LocalPosition).ToList();
        }
        var first = Run(7);
        var second = Run(7);
        Assert.Equal(first, second);
        Assert.NotEqual(first, Run(8));
    }
}
