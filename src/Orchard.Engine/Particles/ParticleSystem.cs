// Particles: an emitter that spawns sprites at a rate and in bursts from a shape, moves them
// under gravity, fades and sizes them over their life and draws them as camera-facing quads in
// the XY plane. Particles live in one fixed array (the cap), so a running system does not
// allocate; random numbers come from a generator seeded from the world's random, so one seed
// replays the same sparks.
using System.Numerics;

namespace Orchard.Engine;

public enum ParticleShape { Point = 0, Circle = 1, Box = 2, Cone = 3 }

public enum ParticleSpace { Local = 0, World = 1 }

// Both records keep plain fields, so templates can write them as { time: 0, count: 20 } and
// { min: 1, max: 2 } (or a plain number for a fixed range).

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public record struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>A float fixed or drawn between two values for each particle.</summary>
public record struct ParticleRange
{
    public float Min, Max;

    public ParticleRange(float min, float max) { Min = min; Max = max; }

    public static implicit operator ParticleRange(float v) => new(v, v);
    internal float Pick(Random r) => Min == Max ? Min : Min + (Max - Min) * r.NextSingle();
}

public class ParticleSystem : Renderer
{
    // ---- authored settings ----
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool loop = true;
    public float startDelay;
    public bool playOnAwake = true;
    /// <summary>Particles per second spread over the cycle.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public ParticleRange startLifetime = 1f;
    public ParticleRange startSpeed = 100f;
    public ParticleRange startSize = 16f;
    /// <summary>Degrees about z.</summary>
    public ParticleRange startRotation = 0f;
    public Color startColorA = Color.White, startColorB = Color.White;
    /// <summary>Units per second squared, in the simulation space.</summary>
    public Vector3 gravity;
    public ParticleShape shape = ParticleShape.Point;
    /// <summary>Circle and cone radius.</summary>
    public float radius = 0f;
    public Vector2 boxSize = new(100, 100);
    /// <summary>Half-angle of the cone in degrees, opening around +y.</summary>
    public float coneAngle = 25f;
    /// <summary>Colour multipliers at birth and at death, blended over the life.</summary>
    public Color colorOverLifeStart = Color.White, colorOverLifeEnd = Color.White;
    /// <summary>Size multipliers at birth and at death.</summary>
    public float sizeOverLifeStart = 1f, sizeOverLifeEnd = 1f;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    /// <summary>Texture coordinates of the sprite in the material's texture (u0, v0, u1, v1).</summary>
    public Vector4 spriteUv = new(0, 0, 1, 1);

    [Serialize] private int _maxParticles = 100;

    /// <summary>The cap: no more particles live at once (spawns beyond it are dropped).</summary>
    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            int cap = Math.Clamp(value, 0, CameraDrawList.MaxRendererVertices / 4);
            if (cap == _maxParticles) return;
            _maxParticles = cap;
            if (_alive > cap) _alive = cap;
            if (_particles.Length > 0) Array.Resize(ref _particles, cap);
        }
    }

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private Random? _random;
    private bool _playing, _paused, _emitting;
    private float _time, _emitDebt;
    private int _nextBurst;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>Still spawning (false once stopped or a one-shot cycle has ended).</summary>
    public bool IsEmitting => _playing && _emitting;
    public int AliveCount => _alive;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts emitting from the beginning of a cycle (after the delay); resumes a paused system where it was.</summary>
    public void Play()
    {
        if (_paused) { _paused = false; return; }
        if (_playing && _emitting) return;
        _random ??= new Random(WorldRandom.Of(World).Next(int.MinValue, int.MaxValue));
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
        _playing = true;
        _emitting = true;
        _time = -startDelay;
        _emitDebt = 0;
        _nextBurst = 0;
        bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Freezes spawning and the live particles.</summary>
    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Stops spawning; the live particles finish their lives.</summary>
    public void Stop()
    {
        _emitting = false;
        _paused = false;
        if (_alive == 0) _playing = false;
    }

    /// <summary>Removes every live particle at once (emission goes on if playing).</summary>
    public void Clear() => _alive = 0;

    protected override void Update() => Simulate(World.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!_playing || _paused || !(dt > 0)) return;
        Age(dt);
        if (_emitting) Emit(dt);
        if (!_emitting && _alive == 0) _playing = false;
    }

    private void Age(float dt)
    {
        var g = gravity * dt;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emit(float dt)
    {
        float before = _time;
        _time += dt;
        if (_time < 0) return;
        float from = Math.Max(before, 0);
        while (true)
        {
            float end = Math.Min(_time, duration);
            if (rateOverTime > 0)
            {
                _emitDebt += (end - from) * rateOverTime;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                for (int k = 0; k < n; k++) Spawn();
            }
            while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= end)
            {
                for (int k = 0; k < bursts[_nextBurst].Count; k++) Spawn();
                _nextBurst++;
            }
            if (_time < duration) return;
            if (!loop || duration <= 0)
            {
                _emitting = false;
                return;
            }
            _time -= duration;
            from = 0;
            _nextBurst = 0;
            if (_time <= 0) return;
        }
    }

    private void Spawn()
    {
        if (_alive >= _maxParticles) return;
        var r = _random!;
        Vector3 pos = Vector3.Zero, dir = Vector3.UnitY;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                float a = r.NextSingle() * MathF.Tau, d = radius * MathF.Sqrt(r.NextSingle());
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = dir * d;
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((r.NextSingle() - 0.5f) * boxSize.X, (r.NextSingle() - 0.5f) * boxSize.Y, 0);
                break;
            case ParticleShape.Cone:
            {
                float a = (r.NextSingle() * 2 - 1) * coneAngle * MathF.PI / 180f;
                dir = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
                pos = new Vector3((r.NextSingle() * 2 - 1) * radius, 0, 0);
                break;
            }
            case ParticleShape.Point:
            {
                float a = r.NextSingle() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                break;
            }
        }
        var velocity = dir * startSpeed.Pick(r);
        if (simulationSpace == ParticleSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            pos = Vector3.Transform(pos, m);
            velocity = Vector3.TransformNormal(velocity, m);
        }
        float t = r.NextSingle();
        _particles[_alive++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = Math.Max(1e-4f, startLifetime.Pick(r)),
            Size = startSize.Pick(r),
            Rotation = startRotation.Pick(r),
            Color = Color.Lerp(startColorA, startColorB, t),
        };
    }

    public override int GeometryVertexCount => _alive * 4;
    public override int GeometryIndexCount => _alive * 6;

    public override void WriteGeometry(Span<Vector3> positions, Span<Vector2> uvs, Span<uint> colors, Span<ushort> indices)
    {
        bool local = simulationSpace == ParticleSpace.Local;
        var m = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var uv = spriteUv;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float life = p.Age / p.Lifetime;
            float half = 0.5f * p.Size * (sizeOverLifeStart + (sizeOverLifeEnd - sizeOverLifeStart) * life);
            var tint = Color.Lerp(colorOverLifeStart, colorOverLifeEnd, life);
            uint c = new Color(p.Color.R * tint.R, p.Color.G * tint.G, p.Color.B * tint.B, p.Color.A * tint.A).ToRgba32();
            float rad = p.Rotation * MathF.PI / 180f;
            var ax = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0) * half;
            var ay = new Vector3(-ax.Y, ax.X, 0);
            var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
            if (local)
            {
                ax = Vector3.TransformNormal(ax, m);
                ay = Vector3.TransformNormal(ay, m);
            }
            int v = i * 4;
            positions[v] = centre - ax - ay;
            positions[v + 1] = centre - ax + ay;
            positions[v + 2] = centre + ax + ay;
            positions[v + 3] = centre + ax - ay;
            uvs[v] = new Vector2(uv.X, uv.Y);
            uvs[v + 1] = new Vector2(uv.X, uv.W);
            uvs[v + 2] = new Vector2(uv.Z, uv.W);
            uvs[v + 3] = new Vector2(uv.Z, uv.Y);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            int k = i * 6;
            indices[k] = (ushort)v;
            indices[k + 1] = (ushort)(v + 1);
            indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v;
            indices[k + 4] = (ushort)(v + 2);
            indices[k + 5] = (ushort)(v + 3);
        }
    }
}
