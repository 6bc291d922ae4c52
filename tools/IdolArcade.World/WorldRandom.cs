namespace IdolArcade.World;

/// <summary>
/// The world's own random source: splitmix64, fixed forever, so a seed gives the same world on every
/// machine and runtime (a runtime's generator may change between versions). Streams are split by a
/// purpose label, so adding a quiz template does not move the pictures.
/// </summary>
public sealed class WorldRandom
{
    private ulong state;

    public WorldRandom(ulong seed) => state = Mix(seed ^ 0x6A09E667F3BCC909UL);

    /// <summary>The stream of one group (or -1 for the world) and one purpose.</summary>
    public static WorldRandom For(int worldSeed, int index, string purpose)
    {
        var h = Mix((ulong)(uint)worldSeed * 0x100000001B3UL + 0x243F6A8885A308D3UL);
        h = Mix(h ^ (ulong)(long)index);
        foreach (var ch in purpose) h = Mix(h ^ ch);
        return new WorldRandom(h);
    }

    /// <summary>A new stream that depends on this one's state and the label; this one is left unchanged.</summary>
    public WorldRandom Fork(string purpose)
    {
        var h = Mix(state ^ 0xB7E151628AED2A6BUL);
        foreach (var ch in purpose) h = Mix(h ^ ch);
        return new WorldRandom(h);
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float NextFloat() => (float)NextDouble();

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max)
    {
        if (max <= min) throw new ArgumentOutOfRangeException(nameof(max), "max must be above min");
        return min + (int)(NextULong() % (ulong)(max - min));
    }

    /// <summary>Uniform integer in [0, max).</summary>
    public int Next(int max) => Next(0, max);

    public long NextLong(long min, long max) => min + (long)(NextULong() % (ulong)(max - min));

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> list) => list[Next(list.Count)];

    public void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary><paramref name="count"/> distinct entries in random order.</summary>
    public List<T> Sample<T>(IReadOnlyList<T> list, int count)
    {
        var copy = list.ToList();
        Shuffle(copy);
        return copy.Take(count).ToList();
    }
}
