using System.Collections.Concurrent;

namespace IdolArcade.Platform.Graphics;

/// <summary>
/// Named sprites that layouts refer to ("ui/panel", "icon/heart"). Sprites are made on first use by
/// their registered factory, so generated art costs nothing until a screen needs it. A factory draws a
/// new texture each time it is called, so a made sprite's texture may drop its pixels once they are on
/// the graphics device: the factory draws them again if they are asked for (<see cref="Texture.ReleasePixels"/>).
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

    /// <summary>A sprite made elsewhere: its texture is kept as it is (nothing here could draw it again).</summary>
    public void Register(string name, Sprite sprite)
    {
        factories[name] = () => sprite;
        made[name] = new Lazy<Sprite>(sprite);
    }

    public bool Contains(string name) => factories.ContainsKey(name);

    public IEnumerable<string> Names => factories.Keys;

    /// <summary>
    /// Makes the named sprites on worker threads, in the order given, a few at a time, so the main loop
    /// finds them made. A sprite asked for meanwhile is waited for rather than made twice; a factory that
    /// fails here fails again where the sprite is used, as it would have without this.
    /// </summary>
    public Task Prepare(IEnumerable<string> names, int parallelism = 2)
    {
        var queue = new ConcurrentQueue<string>(names);
        var workers = new Task[Math.Max(1, parallelism)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(() =>
            {
                while (queue.TryDequeue(out var name))
                {
                    try { Get(name); }
                    catch (Exception e) when (e is not OutOfMemoryException) { }
                }
            });
        }
        return Task.WhenAll(workers);
    }

    /// <summary>The sprite of that name, or none when no such sprite was registered.</summary>
    public Sprite? Get(string name)
    {
        if (!factories.TryGetValue(name, out var factory)) return null;
        return made.GetOrAdd(name, _ => new Lazy<Sprite>(() => Make(factory))).Value;
    }

    private static Sprite Make(Func<Sprite> factory)
    {
        var sprite = factory();
        sprite.Texture.RemakeWith(() => factory().Texture.Pixels);
        return sprite;
    }
}
