namespace Quintorax.Game.Content;

/// <summary>
/// The seeded random source of generated content. The same seed gives the same city, textures and props on every
/// run; it is separate from the game's own random draws so that making content never shifts them.
/// </summary>
public sealed class ContentRandom
{
    /// <summary>Seed of the city the game ships with.</summary>
    public const int CitySeed = 20_517;

    private readonly Random random;

    public ContentRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>A whole number from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>.</summary>
    public int Range(int minInclusive, int maxInclusive) =>
        maxInclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxInclusive + 1);

    public float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Value() => (float)random.NextDouble();

    public bool Chance(float probability) => random.NextDouble() < probability;

    public T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0)
        {
            throw new ArgumentException("Nothing to pick from.", nameof(items));
        }

        return items[random.Next(items.Count)];
    }

    /// <summary>A new source for one part of the content, so adding draws to one part leaves the others unchanged.</summary>
    public ContentRandom Fork(int salt) => new(unchecked((Seed * 486_187_739) + salt));
}
