namespace Quintorax.Engine;

/// <summary>Uniform whole numbers over inclusive ranges; seeded for tests and replays.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public int Range(int minInclusive, int maxInclusive)
    {
        if (maxInclusive < minInclusive)
        {
            (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        }

        return (int)random.NextInt64(minInclusive, (long)maxInclusive + 1);
    }

    /// <summary>A float from <paramref name="min"/> (included) to <paramref name="max"/> (excluded), for effects.</summary>
    public float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));

    public float Value() => (float)random.NextDouble();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Queues forced results for the next <see cref="Range(int,int)"/> draws (tests force a drop this way).</summary>
    public void Force(params int[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        random = new ForcedRandom(results, random);
    }

    private sealed class ForcedRandom(int[] results, Random fallback) : Random
    {
        private int next;

        public override long NextInt64(long minValue, long maxValue)
        {
            if (next < results.Length)
            {
                var value = results[next++];
                return Math.Clamp(value, minValue, maxValue - 1);
            }

            return fallback.NextInt64(minValue, maxValue);
        }

        public override double NextDouble() => fallback.NextDouble();
    }
}
