// Particles on a stepped clock: bursts outliving a stop, clear, pause, the cap, replay from one
// seed, and the quads a camera draws.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private const double Dt = 0.1;
    private readonly TestScene _s = TestScene.Create();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Makes a system that emits one burst at time 0 and does not loop. It is stopped and emptied
    /// before the settings change and played afterwards, so the run starts from these values. Tests
    /// that need other settings change them on the result before the first step.
    /// </summary>
    private ParticleSystem Burst(TestScene s, int count = 20, float life = 1f, float rate = 0f)
    {
        var o = new SceneObject(s.World, "sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Stop();
        ps.Clear();
        ps.rateOverTime = rate;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startLifetime = life;
        ps.loop = false;
        ps.duration = 0.5f;
        ps.maxParticles = 1000;
        ps.Play();
        return ps;
    }

    [Fact]
    public void A_burst_lives_on_after_stop_until_its_last_particle_dies()
    {
        var ps = Burst(_s);
        _s.Step(1, Dt);
        Assert.Equal(20, ps.AliveCount);
        ps.Stop();
        _s.Step(8, Dt);                 // 0.9 s old
        Assert.Equal(20, ps.AliveCount);
        // Stop ends the emission only; the system counts as playing while particles are alive.
        Assert.True(ps.IsPlaying);
        // Eleven steps make 1.1 s, past the lifetime of 1 s.
        _s.Step(2, Dt);
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Clear_removes_the_live_particles_at_once()
    {
        var ps = Burst(_s);
        _s.Step(1, Dt);
        ps.Clear();
        Assert.Equal(0, ps.AliveCount);
        // No frame has run since Clear, so the geometry must be emptied by the call itself.
        Assert.Equal(0, ps.GeometryVertexCount);
    }

    [Fact]
    public void Pause_freezes_spawning_and_the_live_particles_until_played_again()
    {
        var ps = Burst(_s, life: 0.5f, rate: 40f);
        // Looping keeps the emission going past the duration of 0.5 s, so a particle count that
        // stands still is due to the pause.
        ps.loop = true;
        _s.Step(2, Dt);
        int alive = ps.AliveCount;
        var before = Geometry(ps);
        ps.Pause();
        // Two seconds are four lifetimes, so without the pause the particles compared here would
        // have died and been replaced.
        _s.Step(20, Dt);
        Assert.Equal(alive, ps.AliveCount);
        Assert.Equal(before, Geometry(ps));
        ps.Play();
        _s.Step(1, Dt);
        Assert.NotEqual(before, Geometry(ps));
    }

    [Theory]
    [InlineData(5, 1000f, 50)]
    [InlineData(1, 1000f, 7)]
    [InlineData(3, 0f, 0)]
    public void No_more_than_the_cap_live_at_once(int frames, float rate, int cap)
    {
        var ps = Burst(_s, count: 0, life: 5f, rate: rate);
        ps.maxParticles = cap;
        ps.loop = true;
        _s.Step(frames, Dt);
        // Five steps at 1000 a second would give 500 and are held to 50, one step would give 100
        // and is held to 7, and a rate of 0 gives none. The lifetime of 5 s outlasts the longest
        // run of 0.5 s, so no death lowers the count.
        Assert.Equal(Math.Min(cap, (int)(rate * frames * Dt)), ps.AliveCount);
    }

    [Fact]
    public void One_seed_replays_the_same_sparks_and_another_seed_does_not()
    {
        Vector3[] Run(int seed)
        {
            using var s = TestScene.Create();
            // Reseeding comes before the system exists, so its draws all come from the seeded
            // sequence.
            WorldRandom.Of(s.World).Reseed(seed);
            var ps = Burst(s);
            ps.shape = ParticleShape.Cone;
            ps.radius = 10;
            ps.startSpeed = new ParticleRange(50, 150);
            ps.gravity = new Vector3(0, -300, 0);
            s.Step(4, Dt);
            // The positions are copied into an array of their own, so they can be compared after
            // the world is disposed.
            return Geometry(ps);
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Each_particle_is_a_quad_of_its_size_about_its_world_position()
    {
        var cam = new SceneObject(_s.World, "cam").AddComponent<Camera>();
        var ps = Burst(_s, count: 1);
        ps.startSpeed = 0f;
        ps.startSize = 10f;
        ps.Transform.LocalPosition = new Vector3(100, 50, 0);
        _s.Step(1, Dt);
        // A draw list belongs to a camera and is read after a step, which is why the test needs a
        // camera although the geometry does not.
        var list = DrawLists.Of(_s.World).ListOf(cam)!;
        var item = Assert.IsType<RendererItem>(Assert.Single(list.Items));
        Assert.Same(ps, item.Renderer);
        var quad = Geometry(ps);
        // With no speed the particle stays at (100, 50), and a size of 10 puts its corners 5 away
        // on both axes. The order is bottom left, top left, top right, bottom right.
        Assert.Equal(new[] { new Vector3(95, 45, 0), new Vector3(95, 55, 0), new Vector3(105, 55, 0), new Vector3(105, 45, 0) }, quad);
    }

    /// <summary>
    /// Returns only the positions. The other buffers are thrown away, but WriteGeometry takes them
    /// too, so they are sized from the system's own counts.
    /// </summary>
    private static Vector3[] Geometry(ParticleSystem ps)
    {
        var pos = new Vector3[ps.GeometryVertexCount];
        ps.WriteGeometry(pos, new Vector2[pos.Length], new uint[pos.Length], new ushort[ps.GeometryIndexCount]);
        return pos;
    }
}

/// <summary>
/// Checks that a particle system keeps its settings when it is copied from an object or built from
/// template data. Both ways must give the same kinds of value: ranges, bursts, colours or plain
/// numbers.
/// </summary>
public sealed class ParticleTemplateTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_copied_template_keeps_its_authored_settings()
    {
        var o = new SceneObject(_s.World, "sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.duration = 2.5f;
        ps.loop = false;
        ps.rateOverTime = 33f;
        ps.bursts.Add(new ParticleBurst(0.5f, 12));
        ps.startSpeed = new ParticleRange(10, 20);
        ps.startColorB = new Color(1, 0, 0, 1);
        ps.shape = ParticleShape.Cone;
        ps.gravity = new Vector3(0, -9, 0);
        ps.maxParticles = 77;
        var copy = SceneObject.Instantiate(o).GetComponent<ParticleSystem>()!;
        Assert.Equal((2.5f, false, 33f, ParticleShape.Cone, 77), (copy.duration, copy.loop, copy.rateOverTime, copy.shape, copy.maxParticles));
        Assert.Equal(new ParticleRange(10, 20), copy.startSpeed);
        Assert.Equal(new Color(1, 0, 0, 1), copy.startColorB);
        Assert.Equal(new Vector3(0, -9, 0), copy.gravity);
        Assert.Equal(new[] { new ParticleBurst(0.5f, 12) }, copy.bursts);
        // The bursts are equal in value but must be in a list of their own, or adding one to the
        // copy would change the template as well.
        Assert.NotSame(ps.bursts, copy.bursts);
    }

    [Fact]
    public void A_template_writes_ranges_as_a_number_or_min_and_max_and_bursts_as_time_and_count()
    {
        static KeyValuePair<string, TemplateValue> F(string k, TemplateValue v) => KeyValuePair.Create(k, v);
        var c = new TemplateComponent { TypeName = nameof(ParticleSystem) };
        // A single number fills both ends of the range, so 1.5 becomes 1.5 to 1.5.
        c.Fields.Add(("startLifetime", TemplateValue.Of(1.5)));
        // One end is a whole number and the other a fraction, so both kinds must convert to the
        // range's floats.
        c.Fields.Add(("startSpeed", TemplateValue.Map([F("min", TemplateValue.Of(100L)), F("max", TemplateValue.Of(250.5))])));
        c.Fields.Add(("bursts", TemplateValue.List([TemplateValue.Map([F("time", TemplateValue.Of(0.25)), F("count", TemplateValue.Of(30L))])])));
        var root = new TemplateNode { Name = "Sparks" };
        root.Components.Add(c);
        // The component is found by its type name and the fields by the strings above, so renaming
        // a field of ParticleSystem breaks templates without a compile error.
        var ps = TemplateBuilder.Build(_s.World, new TemplateData(root)).GetComponent<ParticleSystem>()!;
        Assert.Equal(new ParticleRange(1.5f, 1.5f), ps.startLifetime);
        Assert.Equal(new ParticleRange(100, 250.5f), ps.startSpeed);
        Assert.Equal([new ParticleBurst(0.25f, 30)], ps.bursts);
    }
}
