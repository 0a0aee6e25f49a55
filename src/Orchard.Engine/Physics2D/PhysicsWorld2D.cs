// The world's 2D simulation: settings, the layer matrix, and the fixed step that moves bodies and
// hands out collision notices.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SimWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Orchard.Engine.Physics2D;

/// <summary>
/// One world's 2D physics (a world service: <see cref="Of"/>). Each fixed step, after the
/// behaviours' fixed update: bodies whose objects code moved are placed where their objects are,
/// each dynamic body gets its pending force and its share of gravity, the simulation advances one
/// fixed delta, positions and z rotations are written back to the objects, and then the
/// collision-enter notices found during the step are delivered. Nothing outside the simulation
/// runs while it steps, so code in a notice may switch bodies on and off. Main thread only.
/// </summary>
public sealed class PhysicsWorld2D : IFrameSystem
{
    private readonly World _world;
    internal readonly SimWorld Sim;
    private readonly List<BodyLink> _links = new();
    private readonly Dictionary<SceneObject, BodyLink> _byObject = new();
    // Row i: the layers that layer i collides with, one bit each; kept symmetric.
    private readonly uint[] _layerMasks = new uint[32];
    private ContactRecord[] _contacts = new ContactRecord[64];
    private int _contactCount;
    private Vector2 _gravity = new(0f, -9.81f);
    private float _unitsPerMetre = 100f;

    private struct ContactRecord
    {
        public Collider2D A, B;
        public Vector2 VelocityOfBRelativeToA;
    }

    private PhysicsWorld2D(World world)
    {
        _world = world;
        // The simulation's own gravity stays zero: every dynamic body gets m·g·scale as a force.
        Sim = new SimWorld(AVector2.Zero);
        Sim.ContactManager.BeginContact = RecordContact;
        Array.Fill(_layerMasks, uint.MaxValue);
        world.AddSystem(FrameSlot.Physics, this);
    }

    /// <summary>The 2D physics of <paramref name="world"/>, made on first use.</summary>
    public static PhysicsWorld2D Of(World world) => world.Services.GetOrAdd(() => new PhysicsWorld2D(world));

    /// <summary>Metres per second squared; (0, -9.81) unless set.</summary>
    public Vector2 Gravity { get => _gravity; set => _gravity = value; }

    /// <summary>
    /// Local units of the simulation space per metre (100 unless set). Bodies are placed and
    /// colliders measured again at the next step after a change.
    /// </summary>
    public float UnitsPerMetre
    {
        get => _unitsPerMetre;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Units per metre is a positive number.");
            if (value == _unitsPerMetre) return;
            _unitsPerMetre = value;
            foreach (var l in _links) l.MarkForRemeasure();
        }
    }

    /// <summary>Bodies in the simulation, counting the static bodies of standalone colliders.</summary>
    public int BodyCount => _links.Count;

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (all pairs do unless turned off).</summary>
    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    /// <summary>Turns collisions between two layers (both ways) on or off; contacts under way follow at the next step.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
        else { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
        foreach (var l in _links) l.ApplyFilters();
    }

    internal uint LayerMask(int layer) => _layerMasks[layer];

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
    }

    // ---- membership ----

    internal void AddBody(RigidBody2D body)
    {
        var link = LinkOf(body.SceneObject);
        link.Rigid = body;
        body.Link = link;
        link.ApplyBodySettings();
    }

    internal void RemoveBody(RigidBody2D body)
    {
        if (body.Link is not { } link) return;
        body.KeepVelocity(ToNumerics(link.Body.LinearVelocity), link.Body.AngularVelocity * (180f / MathF.PI));
        body.Link = null;
        link.Rigid = null;
        if (link.Colliders.Count == 0) Unlink(link);
        else link.ApplyBodySettings();
    }

    internal void AddCollider(Collider2D collider)
    {
        var link = LinkOf(collider.SceneObject);
        collider.Link = link;
        link.Colliders.Add(collider);
        link.CreateFixture(collider);
        link.ApplyMass();
    }

    internal void RemoveCollider(Collider2D collider)
    {
        if (collider.Link is not { } link) return;
        link.DestroyFixture(collider);
        link.Colliders.Remove(collider);
        collider.Link = null;
        if (link.Colliders.Count == 0 && link.Rigid is null) Unlink(link);
        else link.ApplyMass();
    }

    private BodyLink LinkOf(SceneObject o)
    {
        if (_byObject.TryGetValue(o, out var link)) return link;
        link = new BodyLink(this, o) { Index = _links.Count };
        _links.Add(link);
        _byObject.Add(o, link);
        return link;
    }

    private void Unlink(BodyLink link)
    {
        Sim.Remove(link.Body);
        int last = _links.Count - 1;
        var moved = _links[last];
        _links[link.Index] = moved;
        moved.Index = link.Index;
        _links.RemoveAt(last);
        _byObject.Remove(link.Object);
    }

    // ---- the step ----

    void IFrameSystem.Step(World world) => Step(world.Time.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the frame calls it once per fixed step).</summary>
    internal void Step(float dt)
    {
        var links = _links;
        for (int i = 0; i < links.Count; i++) if (links[i].Body.Enabled) links[i].PlaceIfMoved();

        var g = _gravity;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var body = link.Body;
            if (link.Rigid is not { } rb || !body.Enabled || body.BodyType != BodyType.Dynamic) continue;
            var f = rb.PendingForce;
            rb.PendingForce = Vector2.Zero;
            // Gravity does not wake a sleeping body; a force does.
            if (rb.GravityScale != 0f && (body.Awake || f != Vector2.Zero)) f += g * (body.Mass * rb.GravityScale);
            if (f != Vector2.Zero) body.ApplyForce(ToSim(f));
        }

        Sim.Step(dt);

        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var body = link.Body;
            if (body.Enabled && body.BodyType != BodyType.Static) link.WriteBack();
        }

        Deliver();
    }

    private bool RecordContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        ref var r = ref _contacts[_contactCount++];
        r.A = a;
        r.B = b;
        r.VelocityOfBRelativeToA = ToNumerics(contact.FixtureB.Body.LinearVelocity) - ToNumerics(contact.FixtureA.Body.LinearVelocity);
        return true;
    }

    // Each half of a notice is checked on its own: a handler of the first object may already
    // have destroyed the second or switched its body off.
    private void Deliver()
    {
        for (int i = 0; i < _contactCount; i++)
        {
            var r = _contacts[i];
            DeliverHalf(r.A, r.B, r.VelocityOfBRelativeToA);
            DeliverHalf(r.B, r.A, -r.VelocityOfBRelativeToA);
        }
        Array.Clear(_contacts, 0, _contactCount);
        _contactCount = 0;
    }

    private void DeliverHalf(Collider2D own, Collider2D other, Vector2 relativeVelocity)
    {
        var notice = new Collision2D(other, own, relativeVelocity);
        var comps = own.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!InPlay(own) || !InPlay(other)) return;
            if (comps[i] is not ICollisionEnter2D listener) continue;
            if (comps[i].IsDestroyed || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try { listener.OnCollisionEnter2D(in notice); }
            catch (Exception ex) { _world.Logger.Exception(ex); }
        }
    }

    /// <summary>The collider still takes part: alive, not on its way out, and on a body in the simulation.</summary>
    private static bool InPlay(Collider2D c)
    {
        if (c.IsDestroyed || c.IsDestroyPending || !c.IsActiveAndEnabled) return false;
        if (c.Link is not { } link || !link.Body.Enabled) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.IsDestroyPending || t.SceneObject.IsDestroyed) return false;
        return true;
    }

    internal static AVector2 ToSim(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
