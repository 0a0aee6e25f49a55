// A 2D rigid body: how its object moves under gravity, forces and contacts.
using System.Numerics;

namespace Orchard.Engine.Physics2D;

public enum RigidBodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity; pushes dynamic bodies and is not pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself; code may still place it.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force in newtons acting through the next physics step only.</summary>
    Force,
    /// <summary>An impulse in newton-seconds that changes the velocity at once.</summary>
    Impulse,
}

/// <summary>
/// Makes its object a 2D rigid body. The colliders on the same object give it its shape; its
/// mass is spread over them. Velocities are in metres per second of the simulation space (see
/// <see cref="PhysicsWorld2D.UnitsPerMetre"/>), angular velocity in degrees per second, forces in
/// newtons. A body that is not <see cref="Simulated"/> (or whose behaviour is disabled) is out of
/// the simulation: it neither moves nor touches anything, and forces added to it are dropped.
/// </summary>
public sealed class RigidBody2D : Behaviour
{
    [Serialize] private RigidBodyType2D _bodyType = RigidBodyType2D.Dynamic;
    [Serialize] private float _mass = 1f;
    [Serialize] private float _gravityScale = 1f;
    [Serialize] private bool _fixedRotation;
    [Serialize] private bool _simulated = true;
    // Held while the body has no simulated counterpart, handed to it when it gets one.
    private Vector2 _velocity;
    private float _angularVelocity;

    internal BodyLink? Link;
    internal Vector2 PendingForce;

    public RigidBodyType2D BodyType
    {
        get => _bodyType;
        set { if (_bodyType == value) return; _bodyType = value; Link?.ApplyBodySettings(); }
    }

    /// <summary>Mass in kilograms (above zero), spread evenly over the area of the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass is a positive number.");
            _mass = value;
            Link?.ApplyMass();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0: it floats; negative: it rises).</summary>
    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }

    /// <summary>When set the body never turns, and its object's rotation is left alone.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set { _fixedRotation = value; if (Link is not null) Link.Body.FixedRotation = value; }
    }

    /// <summary>Whether the body takes part in the simulation. Switching it either way drops the pending force.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            PendingForce = Vector2.Zero;
            Link?.RefreshEnabled();
        }
    }

    /// <summary>Metres per second in the simulation space.</summary>
    public Vector2 Velocity
    {
        get => Link is { } l ? PhysicsWorld2D.ToNumerics(l.Body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Link is { } l && _bodyType != RigidBodyType2D.Static) l.Body.LinearVelocity = PhysicsWorld2D.ToSim(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Link is { } l ? l.Body.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Link is { } l && _bodyType != RigidBodyType2D.Static) l.Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>Where the simulation has the body, in local units of its simulation space (the object follows it after each step).</summary>
    public Vector2 Position => Link is { } l ? PhysicsWorld2D.ToNumerics(l.Body.Position) * l.UnitsPerMetre : Vector2.Zero;

    /// <summary>True while the body is in the simulation and has not fallen asleep.</summary>
    public bool IsAwake => Link is { } l && l.Body.Enabled && l.Body.Awake;

    /// <summary>
    /// Adds a force through the next physics step (it then stops), or an impulse that changes the
    /// velocity at once. Only dynamic bodies in the simulation take either.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Link is not { } l || !l.Body.Enabled || _bodyType != RigidBodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) l.Body.ApplyLinearImpulse(PhysicsWorld2D.ToSim(force));
        else PendingForce += force;
    }

    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    internal void KeepVelocity(Vector2 velocity, float angularDegrees)
    {
        _velocity = velocity;
        _angularVelocity = angularDegrees;
    }

    /// <summary>Simulated, enabled and on an active object.</summary>
    internal bool InSimulation => _simulated && _enabledHookRan;
    private bool _enabledHookRan;

    // A disabled body keeps its place on the object (its colliders do not turn into a static
    // body); only destruction takes it away.
    protected override void OnEnable()
    {
        PendingForce = Vector2.Zero;
        _enabledHookRan = true;
        if (Link is null) PhysicsWorld2D.Of(World).AddBody(this);
        else Link.RefreshEnabled();
    }

    protected override void OnDisable()
    {
        PendingForce = Vector2.Zero;
        _enabledHookRan = false;
        Link?.RefreshEnabled();
    }

    protected override void OnDestroy()
    {
        if (Link is not null) PhysicsWorld2D.Of(World).RemoveBody(this);
    }
}
