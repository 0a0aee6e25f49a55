// The one source of randomness of a world: tweens' shakes draw from it now, and everything else
// that wants a repeatable run (particles, wheels, the screen shake) draws from it too. Seeding it
// once makes a whole run repeat; unseeded it starts from a fresh seed that it still reports.
namespace Orchard.Engine;

/// <summary>
/// A seedable random of one world (a world service: <see cref="Of"/>). Main thread only, like the
/// scene; background work that needs random numbers takes its own.
/// </summary>
public sealed class WorldRandom
{
    private Random _random;

    public WorldRandom(int? seed = null)
    {
        Seed = seed ?? Random.Shared.Next();
        _random = new Random(Seed);
    }

    /// <summary>The world's random, made with a fresh seed on first use.</summary>
    public static WorldRandom Of(World world) => world.Services.GetOrAdd(() => new WorldRandom());

    /// <summary>The seed the current sequence started from (given, or picked at creation).</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>: the same seed gives the same numbers.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble() => _random.NextDouble();

    /// <summary>A number in [0, 1).</summary>
    public float NextSingle() => _random.NextSingle();

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public int Next(int min, int max) => _random.Next(min, max);

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + (max - min) * _random.NextSingle();

    /// <summary>A point inside the sphere of radius 1 around the origin, evenly spread over its volume.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
