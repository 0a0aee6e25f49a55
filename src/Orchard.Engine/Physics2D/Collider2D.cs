// Collider shapes of 2D bodies: a circle and a box, in their object's local units.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Orchard.Engine.Physics2D;

/// <summary>
/// A shape that a 2D body touches others with, measured in its object's local units (scaled by
/// the object's scale relative to the simulation space, and re-measured when that scale
/// changes). It joins the <see cref="RigidBody2D"/> on its own object; an object without one gets
/// a static body. Its collision category is its object's layer, filtered by the world's layer
/// matrix (<see cref="PhysicsWorld2D.SetLayerCollision"/>).
/// </summary>
public abstract class Collider2D : Behaviour
{
    [Serialize] private Vector2 _offset;
    [Serialize] private float _friction = 0.4f;
    [Serialize] private float _bounciness;

    internal BodyLink? Link;
    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Remeasure(); } }

    /// <summary>Friction coefficient (0 and up); two touching colliders use the root of the product of theirs.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); if (Fixture is not null) Fixture.Friction = _friction; }
    }

    /// <summary>Restitution, 0 (no bounce) to 1; two touching colliders use the larger of theirs.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); if (Fixture is not null) Fixture.Restitution = _bounciness; }
    }

    /// <summary>The rigid body this collider belongs to; null when it stands alone on a static body.</summary>
    public RigidBody2D? AttachedRigidBody => Link?.Rigid;

    /// <summary>The shape in metres of the body's frame, for an object scaled by <paramref name="scale"/> relative to the space.</summary>
    internal abstract Shape CreateShape(Vector2 scale, float unitsPerMetre);

    internal AVector2 ScaledOffset(Vector2 scale, float unitsPerMetre)
        => new(_offset.X * scale.X / unitsPerMetre, _offset.Y * scale.Y / unitsPerMetre);

    /// <summary>Builds the shape again after a change of its size or offset.</summary>
    protected void Remeasure() => Link?.RebuildFixture(this);

    protected override void OnEnable() => PhysicsWorld2D.Of(World).AddCollider(this);
    protected override void OnDisable() => PhysicsWorld2D.Of(World).RemoveCollider(this);
}

/// <summary>A circle; under an uneven scale its radius follows the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Serialize] private float _radius = 50f;

    /// <summary>Radius in the object's local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A radius is a positive number.");
            _radius = value;
            Remeasure();
        }
    }

    internal override Shape CreateShape(Vector2 scale, float unitsPerMetre)
    {
        float r = _radius * Math.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / unitsPerMetre;
        return new CircleShape(r, 1f) { Position = ScaledOffset(scale, unitsPerMetre) };
    }
}

/// <summary>An axis-aligned box in its object's frame (it turns with the object).</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Serialize] private Vector2 _size = new(100f, 100f);

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A box has a positive width and height.");
            _size = value;
            Remeasure();
        }
    }

    internal override Shape CreateShape(Vector2 scale, float unitsPerMetre)
    {
        float hx = _size.X * MathF.Abs(scale.X) * 0.5f / unitsPerMetre;
        float hy = _size.Y * MathF.Abs(scale.Y) * 0.5f / unitsPerMetre;
        Vertices box = PolygonTools.CreateRectangle(hx, hy);
        var offset = ScaledOffset(scale, unitsPerMetre);
        if (offset.X != 0f || offset.Y != 0f) box.Translate(ref offset);
        return new PolygonShape(box, 1f);
    }
}
