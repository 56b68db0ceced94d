using Playhouse.Engine.Context;

namespace Playhouse.Engine.Platform;

/// <summary>
/// A source of random numbers that can be seeded and replaced, so that whatever the system picks at
/// random (a server, a promotion, an animation) can be replayed in tests. Thread safe.
/// </summary>
public sealed class RandomSource
{
    private readonly object gate = new();
    private readonly Random random;

    /// <summary>Creates an unseeded source.</summary>
    public RandomSource()
    {
        random = new Random();
    }

    /// <summary>Creates a source whose sequence is fixed by <paramref name="seed"/>.</summary>
    public RandomSource(int seed)
    {
        random = new Random(seed);
    }

    /// <summary>The source the engine and the system draw from: the current context's <see cref="EngineContext.Random"/>, which a test replaces to make runs repeatable.</summary>
    public static RandomSource Shared => EngineContext.Current.Random;

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the two are equal.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="minInclusive"/> is greater than <paramref name="maxExclusive"/>.</exception>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (minInclusive > maxExclusive)
        {
            throw new ArgumentOutOfRangeException(nameof(minInclusive), minInclusive,
                $"RandomSource.Next: the lower bound {minInclusive} is above the upper bound {maxExclusive}.");
        }

        lock (gate)
        {
            return random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>An integer in [0, <paramref name="maxExclusive"/>).</summary>
    public int Next(int maxExclusive) => Next(0, maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat()
    {
        lock (gate)
        {
            return random.NextSingle();
        }
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>; the upper end is reached only by rounding.</summary>
    public float NextFloat(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble()
    {
        lock (gate)
        {
            return random.NextDouble();
        }
    }
}
