// What a collision-enter notice carries, and the hook that receives it.
using System.Numerics;

namespace Orchard.Engine.Physics2D;

/// <summary>
/// One collision-enter notice as one of the two objects hears it: <see cref="Collider"/> and
/// <see cref="SceneObject"/> name the other object, <see cref="OwnCollider"/> the receiver's own
/// collider. A value type, so delivering notices allocates nothing.
/// </summary>
public readonly struct Collision2D
{
    internal Collision2D(Collider2D other, Collider2D own, Vector2 relativeVelocity)
    {
        Collider = other;
        OwnCollider = own;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiving object's collider that was touched.</summary>
    public Collider2D OwnCollider { get; }

    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other object's rigid body; null for a collider that stands alone (a static one).</summary>
    public RigidBody2D? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The other body's velocity relative to the receiver's as the contact began, in metres per second.</summary>
    public Vector2 RelativeVelocity { get; }
}

/// <summary>
/// Implemented by a component that wants to hear when a collider of its object starts touching
/// another. Called after the physics step that found the contact, never during it, so the
/// handler may switch bodies, move, add or destroy objects freely.
/// </summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(in Collision2D collision);
}
