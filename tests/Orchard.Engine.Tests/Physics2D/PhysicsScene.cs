// A small physics scene for tests: a simulation space, balls, boxes and notice recorders, stepped
// one fixed step per frame.
using System.Numerics;
using Orchard.Engine.Physics2D;

namespace Orchard.Engine.Tests.Physics2D;

/// <summary>Stands in for the toolkit's UI root: the local space bodies below it are simulated in.</summary>
public sealed class TestSpace : Behaviour, IPhysicsSpace { }

/// <summary>Records every collision-enter notice its object hears, and can act on it.</summary>
public sealed class NoticeLog : Behaviour, ICollisionEnter2D
{
    public readonly List<(string Other, string Own, int Frame, Vector3 OwnPosition)> Heard = new();
    public Action<Collision2D>? OnHeard;

    public void OnCollisionEnter2D(in Collision2D collision)
    {
        Heard.Add((collision.SceneObject.Name, collision.OwnCollider.SceneObject.Name, World.Time.FrameCount, Transform.LocalPosition));
        OnHeard?.Invoke(collision);
    }
}

public sealed class PhysicsScene : IDisposable
{
    public const float Dt = 0.02f;

    public PhysicsScene()
    {
        Test = TestScene.Create();
        World.Time.FixedDeltaTime = Dt;
        Physics = PhysicsWorld2D.Of(World);
        Space = new SceneObject(World, "space");
        Space.AddComponent<TestSpace>();
        // Like a UI root: design units shown at some screen scale.
        Space.Transform.LocalScale = new Vector3(2f / 720f);
    }

    public TestScene Test { get; }
    public World World => Test.World;
    public PhysicsWorld2D Physics { get; }
    public SceneObject Space { get; }

    /// <summary>One frame of exactly one fixed step.</summary>
    public void Step(int steps = 1) => Test.Step(steps, Dt);

    public SceneObject Ball(string name, float x, float y, float radius = 10f, float mass = 1f, float gravityScale = 1f, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(World, name) { Layer = layer };
        o.Transform.SetParent(parent ?? Space.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        var body = o.AddComponent<RigidBody2D>();
        body.Mass = mass;
        body.GravityScale = gravityScale;
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return o;
    }

    /// <summary>A box with no rigid body: it stands on a static body of its own.</summary>
    public SceneObject Box(string name, float x, float y, float width, float height, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(World, name) { Layer = layer };
        o.Transform.SetParent(parent ?? Space.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
        return o;
    }

    public static NoticeLog Listen(SceneObject o) => o.AddComponent<NoticeLog>();

    public void Dispose() => Test.Dispose();
}
