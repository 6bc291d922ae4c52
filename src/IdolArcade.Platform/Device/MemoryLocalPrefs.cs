/*
 * Keeps text and whole numbers in one dictionary under a lock, where the runtime type of the
 * stored object decides which getter returns it. A getter that meets the other type returns the
 * caller's default. Flush writes nothing and only counts its calls.
 */
namespace IdolArcade.Platform.Device;

/// <summary>Prefs that live only in memory, for tests; same typing rules as <see cref="LocalPrefs"/>.</summary>
public sealed class MemoryLocalPrefs : ILocalPrefs
{
    /// <summary>
    /// Values are strings or boxed longs; a boxed int would fail the `is long` tests, which is why
    /// SetInt goes through SetLong.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) values[key] = value;
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) && value is long number ? number : defaultValue;
    }

    public void SetLong(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The range is tested before the cast, so 3000000000 stored by SetLong yields the default
        // here instead of a wrapped negative number.
        lock (gate) return values.TryGetValue(key, out var value) && value is long number and >= int.MinValue and <= int.MaxValue ? (int)number : defaultValue;
    }

    public void SetInt(string key, int value) => SetLong(key, value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    public bool Flush()
    {
        // Counts the call even when nothing changed since the last one.
        lock (gate) FlushCount++;
        return true;
    }
}
