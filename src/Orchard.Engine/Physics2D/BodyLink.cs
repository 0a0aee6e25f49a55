// The tie between one scene object and its simulated body: placement, write-back, fixtures.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Orchard.Engine.Physics2D;

/// <summary>
/// One object's simulated body with the colliders on that object. The body's pose is the
/// object's pose in the simulation space (see <see cref="IPhysicsSpace"/>) divided by the units
/// per metre. The object's transform version tells whether code moved it since the body last
/// wrote it; only then is the pose read back and, when it differs, the body placed.
/// </summary>
internal sealed class BodyLink
{
    // Below these a difference is rounding from a rescaled space, not a move by code.
    private const float PlaceTolerance = 1e-3f;      // local units of the space
    private const float AngleTolerance = 1e-5f;      // radians
    private const float ScaleTolerance = 1e-5f;      // relative

    private readonly PhysicsWorld2D _physics;
    public readonly SceneObject Object;
    public readonly Body Body;
    public readonly List<Collider2D> Colliders = new(1);
    public RigidBody2D? Rigid;
    public int Index;

    public float UnitsPerMetre => _physics.UnitsPerMetre;

    private Transform? _space;
    private int _seenVersion;
    private bool _mustPlace;
    private Vector2 _scale;
    private int _layer;
    // The pose last written to the object (or read from it): a body that fell asleep during a
    // step still moved in it, and must be written once more.
    private AVector2 _writtenPosition;
    private float _writtenAngle;

    public BodyLink(PhysicsWorld2D physics, SceneObject o)
    {
        _physics = physics;
        Object = o;
        _layer = o.Layer;
        ResolveSpace();
        ReadPose(out var position, out _, out float angle, out _scale);
        float upm = physics.UnitsPerMetre;
        Body = physics.Sim.CreateBody(new AVector2(position.X / upm, position.Y / upm), angle, BodyType.Static);
        Body.Tag = this;
        _writtenPosition = Body.Position;
        _writtenAngle = angle;
        _seenVersion = o.Transform.Version;
    }

    // ---- settings ----

    public void ApplyBodySettings()
    {
        var rb = Rigid;
        Body.BodyType = rb is null ? BodyType.Static : rb.BodyType switch
        {
            RigidBodyType2D.Kinematic => BodyType.Kinematic,
            RigidBodyType2D.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        Body.FixedRotation = rb?.FixedRotation ?? false;
        ApplyMass();
        if (rb is not null && Body.BodyType != BodyType.Static)
        {
            Body.LinearVelocity = PhysicsWorld2D.ToSim(rb.StoredVelocity);
            Body.AngularVelocity = rb.StoredAngularVelocity * (MathF.PI / 180f);
        }
        RefreshEnabled();
    }

    public void RefreshEnabled()
    {
        bool on = Rigid is null || Rigid.InSimulation;
        if (Body.Enabled == on) return;
        Body.Enabled = on;
        // Code may have moved the object while it was out of the simulation.
        if (on) _mustPlace = true;
    }

    /// <summary>Spreads the body's mass over its colliders' area (a body without colliders keeps its mass at its origin).</summary>
    public void ApplyMass()
    {
        if (Body.BodyType != BodyType.Dynamic) return;
        float mass = Rigid?.Mass ?? 1f;
        float area = 0f;
        foreach (var c in Colliders) if (c.Fixture is not null) area += c.Fixture.Shape.MassData.Area;
        if (area > 0f)
        {
            float density = mass / area;
            foreach (var c in Colliders) if (c.Fixture is not null) c.Fixture.Shape.Density = density;
            Body.ResetMassData();
        }
        else
        {
            Body.Mass = mass;
        }
    }

    public void ApplyFilters()
    {
        foreach (var c in Colliders) if (c.Fixture is not null) ApplyFilter(c.Fixture);
    }

    private void ApplyFilter(Fixture f)
    {
        f.CollisionCategories = (Category)unchecked((int)(1u << _layer));
        f.CollidesWith = (Category)unchecked((int)_physics.LayerMask(_layer));
    }

    // ---- fixtures ----

    public void CreateFixture(Collider2D c)
    {
        var f = Body.CreateFixture(c.CreateShape(_scale, _physics.UnitsPerMetre));
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        f.Tag = c;
        ApplyFilter(f);
        c.Fixture = f;
    }

    public void DestroyFixture(Collider2D c)
    {
        if (c.Fixture is null) return;
        Body.Remove(c.Fixture);
        c.Fixture = null;
    }

    public void RebuildFixture(Collider2D c)
    {
        DestroyFixture(c);
        CreateFixture(c);
        ApplyMass();
    }

    public void MarkForRemeasure()
    {
        _mustPlace = true;
        _scale = new Vector2(float.NaN);
    }

    // ---- placement and write-back ----

    /// <summary>Before a step: places the body where its object is when code moved the object, and follows layer changes.</summary>
    public void PlaceIfMoved()
    {
        var t = Object.Transform;
        if (Object.Layer != _layer) { _layer = Object.Layer; ApplyFilters(); }
        int version = t.Version;
        if (version == _seenVersion && !_mustPlace) return;
        _seenVersion = version;
        ResolveSpace();
        ReadPose(out var position, out _, out float angle, out var scale);
        float upm = _physics.UnitsPerMetre;
        bool remeasure = _mustPlace && float.IsNaN(_scale.X);
        _mustPlace = false;
        if (remeasure || Differs(scale, _scale))
        {
            _scale = scale;
            foreach (var c in Colliders) { DestroyFixture(c); CreateFixture(c); }
            ApplyMass();
        }
        var now = Body.Position;
        if (MathF.Abs(now.X * upm - position.X) > PlaceTolerance || MathF.Abs(now.Y * upm - position.Y) > PlaceTolerance
            || MathF.Abs(WrapAngle(Body.Rotation - angle)) > AngleTolerance)
        {
            var target = new AVector2(position.X / upm, position.Y / upm);
            Body.SetTransform(ref target, angle);
            if (Body.BodyType != BodyType.Static) Body.Awake = true;
            _writtenPosition = target;
            _writtenAngle = angle;
        }
    }

    /// <summary>After a step: a moved body's position and (unless fixed) rotation go back to the object.</summary>
    public void WriteBack()
    {
        var p = Body.Position;
        float rotation = Body.Rotation;
        if (p == _writtenPosition && rotation == _writtenAngle) return;
        _writtenPosition = p;
        _writtenAngle = rotation;
        var t = Object.Transform;
        float upm = _physics.UnitsPerMetre;
        bool turn = !Body.FixedRotation;
        if (t.Parent == _space)
        {
            // The usual case: the object sits right in the space, so local placement is the pose.
            var local = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X * upm, p.Y * upm, local.Z);
            if (turn) t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation);
        }
        else
        {
            ReadPose(out _, out float z, out _, out _);
            var inSpace = new Vector3(p.X * upm, p.Y * upm, z);
            t.Position = _space is null ? inSpace : Vector3.Transform(inSpace, _space.LocalToWorldMatrix);
            if (turn)
            {
                var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation);
                t.Rotation = _space is null ? spin : spin * _space.Rotation;
            }
        }
        _seenVersion = t.Version;
    }

    private void ResolveSpace()
    {
        Transform? root = null;
        for (var t = Object.Transform.Parent; t is not null; t = t.Parent)
        {
            if (IsSpace(t.SceneObject)) { _space = t; return; }
            root = t;
        }
        _space = root;
    }

    private static bool IsSpace(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IPhysicsSpace) return true;
        return false;
    }

    /// <summary>The object's pose in the space's local units: position, depth, z angle (radians) and scale.</summary>
    private void ReadPose(out Vector2 position, out float z, out float angle, out Vector2 scale)
    {
        var m = Object.Transform.LocalToWorldMatrix;
        if (_space is not null) m *= _space.WorldToLocalMatrix;
        position = new Vector2(m.M41, m.M42);
        z = m.M43;
        angle = MathF.Atan2(m.M12, m.M11);
        scale = new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
    }

    private static bool Differs(Vector2 a, Vector2 b)
        => !(MathF.Abs(a.X - b.X) <= ScaleTolerance * MathF.Abs(b.X) && MathF.Abs(a.Y - b.Y) <= ScaleTolerance * MathF.Abs(b.Y));

    private static float WrapAngle(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
