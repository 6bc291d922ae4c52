using System.Collections.Concurrent;

namespace IdolArcade.Platform.Graphics;

/// <summary>
/// Named sprites that layouts refer to ("ui/panel", "icon/heart"). Sprites are made on first use by
/// their registered factory, so generated art costs nothing until a screen needs it.
/// </summary>
public sealed class SpriteRegistry
{
    private readonly ConcurrentDictionary<string, Func<Sprite>> factories = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<Sprite>> made = new(StringComparer.Ordinal);

    public void Register(string name, Func<Sprite> factory)
    {
        factories[name] = factory;
        made.TryRemove(name, out _);
    }

    public void Register(string name, Sprite sprite) => Register(name, () => sprite);

    public bool Contains(string name) => factories.ContainsKey(name);

    public IEnumerable<string> Names => factories.Keys;

    /// <summary>The sprite of that name, or none when no such sprite was registered.</summary>
    public Sprite? Get(string name)
    {
        if (!factories.TryGetValue(name, out var factory)) return null;
        return made.GetOrAdd(name, _ => new Lazy<Sprite>(factory)).Value;
    }
}
