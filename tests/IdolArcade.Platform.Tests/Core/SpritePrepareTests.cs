/*
 * Checks SpriteRegistry when sprites are prepared on workers before use. One test runs Prepare and
 * Get at once over the same forty names and counts the factory calls. The other prepares a
 * failing, a working and an unregistered name, then looks at what Get does with each.
 */
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Tests.Core;

/// <summary>Art made on workers ahead of use: each sprite once, the same one for every caller, failures kept for the caller.</summary>
public class SpritePrepareTests
{
    [Fact]
    public async Task Sprites_asked_for_while_they_are_being_made_are_made_once_and_shared()
    {
        var registry = new SpriteRegistry();
        var made = new int[40];
        using var gate = new ManualResetEventSlim();
        for (var i = 0; i < made.Length; i++)
        {
            // The factory runs later, when i has moved on, so it needs a copy of its own; i would
            // end at 40, past the end of made.
            var n = i;
            registry.Register("s" + n, () =>
            {
                Interlocked.Increment(ref made[n]);
                gate.Wait(TimeSpan.FromSeconds(10)); // hold the workers until the main thread asks too
                return new Sprite(new Texture("s" + n, new PixelBuffer(1, 1)));
            });
        }
        var names = Enumerable.Range(0, made.Length).Select(i => "s" + i).ToArray();
        var preparing = registry.Prepare(names, parallelism: 4);
        // Asking in reverse order lets this task and the workers start from opposite ends of the
        // list.
        var asked = Task.Run(() => names.Reverse().Select(registry.Get).ToArray());
        gate.Set();
        await preparing;
        var got = await asked;
        Assert.All(made, count => Assert.Equal(1, count));
        // got is in reverse order, so s0 is found at got[39] and s39 at got[0].
        for (var i = 0; i < names.Length; i++) Assert.Same(registry.Get(names[i]), got[names.Length - 1 - i]);
    }

    [Fact]
    public async Task A_factory_that_fails_while_preparing_fails_where_the_sprite_is_used()
    {
        var registry = new SpriteRegistry();
        registry.Register("broken", () => throw new InvalidOperationException("no paint"));
        registry.Register("fine", () => new Sprite(new Texture("fine", new PixelBuffer(1, 1))));
        // The await must finish without throwing, although one factory fails and one name is
        // unknown.
        await registry.Prepare(["broken", "fine", "unknown"]);
        Assert.Equal("no paint", Assert.Throws<InvalidOperationException>(() => registry.Get("broken")).Message);
        Assert.NotNull(registry.Get("fine"));
        Assert.Null(registry.Get("unknown"));
    }
}
