namespace IdolArcade.Platform.Time;

/// <summary>The one source of randomness; tests inject a seeded one.</summary>
public interface IRandomSource
{
    /// <summary>A uniform whole number in [0, maxExclusive); 0 when maxExclusive is 0 or less.</summary>
    int Next(int maxExclusive);
    /// <summary>A uniform whole number in [minInclusive, maxExclusive).</summary>
    int Next(int minInclusive, int maxExclusive);
    /// <summary>A uniform number in [0, 1).</summary>
    double NextDouble();
}

public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random random;
    private readonly Lock gate = new();

    public SeededRandomSource(int seed) => random = new Random(seed);
    private SeededRandomSource(Random random) => this.random = random;

    /// <summary>An unpredictable source for the real game.</summary>
    public static SeededRandomSource CreateUnseeded() => new(new Random());

    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 0) return 0;
        lock (gate) return random.Next(maxExclusive);
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (gate) return random.Next(minInclusive, maxExclusive);
    }

    public double NextDouble()
    {
        lock (gate) return random.NextDouble();
    }
}
