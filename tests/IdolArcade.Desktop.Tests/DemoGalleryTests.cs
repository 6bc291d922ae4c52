/*
 * Checks that the gallery's world is complete in itself: its records name pictures it can serve,
 * the groups it plays have content, and its fetches fail with the expected errors. Most tests read
 * one shared world from DemoGallery.Make, whose record tree Texts searches for strings; the last
 * builds a small world of its own from JSON holding bad records.
 */
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Platform.Net;

namespace IdolArcade.Desktop.Tests;

public class DemoGalleryTests
{
    /// <summary>
    /// Built on first use and shared, since xUnit makes a new class instance for each test; tests
    /// must only read it, or one could change another's result.
    /// </summary>
    private static readonly Lazy<GalleryWorld> World = new(() => DemoGallery.Make(GameApp.GalleryContentGroups));

    /// <summary>
    /// Walks the tree depth first and yields string values, not property names. Numbers, booleans
    /// and nulls match no case, so { "a": ["x", 5, null] } yields just "x".
    /// </summary>
    private static IEnumerable<string> Texts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                    foreach (var t in Texts(child)) yield return t;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var t in Texts(child)) yield return t;
                break;
            case JsonValue v when v.TryGetValue<string>(out var s):
                yield return s;
                break;
        }
    }

    [Fact]
    public async Task Every_picture_a_record_names_is_answered_by_the_world()
    {
        var world = World.Value;
        var addresses = Texts(world.Records).Where(t => t.StartsWith("https://", StringComparison.Ordinal)).Distinct().ToList();
        // no record still holds a file placeholder the screens cannot load
        Assert.DoesNotContain(Texts(world.Records), t => t.StartsWith(IdolArcade.World.WorldSeed.FilePrefix, StringComparison.Ordinal));
        // Without this, a world naming no addresses would pass, because the loop below would have
        // nothing to check.
        Assert.NotEmpty(addresses);
        foreach (var address in addresses)
        {
            // the picture service asks with the address as a Uri: the answer must not depend on its spelling
            var got = await world.FetchAsync(new Uri(address), 8 << 20, TimeSpan.FromSeconds(5), CancellationToken.None);
            Assert.True(got.IsSuccess, $"{address}: {got}");
        }
    }

    [Fact]
    public void The_groups_the_gallery_plays_have_their_content_and_pictures()
    {
        var world = World.Value;
        foreach (var key in GameApp.GalleryContentGroups)
        {
            Assert.True(world.Groups.TryGetValue(key, out var info), key);
            Assert.NotEqual("", info!.Profile);
            Assert.NotEqual("", world.Text($"SlidingPuzzle/{key}/Data/0"));
            Assert.Contains(world.ReadAll<IdolArcade.Games.Quiz>($"Quiz/{key}/Data"), q => q.Url.Length > 0);
            Assert.NotEmpty(world.ReadAll<IdolArcade.Games.Face>($"Face/{key}/Data"));
        }
        Assert.NotEmpty(world.ReadAll<IdolArcade.Backend.PopUp>("PopUp"));
        // the song game's screens need four songs of one of them
        Assert.Contains(GameApp.GalleryContentGroups, g => world.ReadAll<IdolArcade.Games.IntroSong>("IntroSong/" + g + "/Data").Count() >= 4);
    }

    public static TheoryData<string, long, FetchError> Refusals => new()
    {
        // an address the world does not hold is a missing file, not an empty picture
        { "https://gallery.invalid/none.jpg", 8 << 20, FetchError.Http },
        // the picture service's size limit holds here as on the network
        { "", 16, FetchError.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_world_refuses_what_the_network_would(string address, long maxBytes, FetchError expected)
    {
        var world = World.Value;
        // A zero-length address is replaced by a group's profile picture, which the world does
        // hold, so the 16-byte limit is what makes the fetch fail.
        if (address.Length == 0) address = world.Groups.Values.First(g => g.Profile.Length > 0).Profile;
        var got = await world.FetchAsync(new Uri(address), maxBytes, TimeSpan.FromSeconds(5), CancellationToken.None);
        Assert.Equal(expected, got.Error);
        Assert.Null(got.Bytes);
    }

    [Fact]
    public void A_bad_record_in_a_list_is_left_out()
    {
        // "a" is an object with only some members and must be read; "b" is no object, and "c" has
        // a number for Key and text for Width, so both are dropped without losing "a".
        var world = new GalleryWorld(JsonNode.Parse("""{ "PopUp": { "a": { "Key": "a", "Width": 900 }, "b": "not a record", "c": { "Key": 5, "Width": "wide" } } }""")!.AsObject(), new Dictionary<string, byte[]>());
        Assert.Equal(["a"], world.ReadAll<IdolArcade.Backend.PopUp>("PopUp").Select(p => p.Key));
        Assert.Empty(world.Groups);
        Assert.Equal("", world.Text("PopUp/a/Nothing"));
    }
}
