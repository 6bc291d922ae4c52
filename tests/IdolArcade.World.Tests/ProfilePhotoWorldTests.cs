/*
 * Walks the ProfilePostKey index of the shared default world from featured group to target to post
 * key, and follows each key to the stored post under Post. Index and posts must agree in both
 * tests, because a target's photos are reached only through the keys listed for it. The first test
 * checks the records themselves, the second compares picture bytes with the sliding puzzle's
 * pictures. Both turn an ImageURL into a path in W.Files by cutting off the placeholder prefix,
 * and neither changes the world.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace IdolArcade.World.Tests;

public class ProfilePhotoWorldTests
{
    private static WorldSeed W => Worlds.Default;

    [Fact]
    public void Every_featured_group_page_ranks_photos_of_the_group_and_its_members()
    {
        var files = W.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        // Nested as group key, then target, then post key; what is stored under a post key is
        // ignored here.
        var index = W.Tree.Node("ProfilePostKey");
        foreach (var g in W.Groups.Where(g => g.Featured))
        {
            var listed = index.Node(g.Key);
            // the group itself and every member have photos with different pictures
            var targets = g.Members.Select(m => g.Key + "_" + m.Name).Prepend(g.Key).ToList();
            Assert.All(targets, t => Assert.True(listed[t] is JsonObject { Count: > 0 }, $"{t} has no photos"));
            Assert.True(listed.Node(g.Key).Count >= 2, $"{g.Key} has fewer than two group photos");
            // The reverse of the check above: an entry for somebody outside the group fails here.
            foreach (var (target, keys) in listed)
            {
                Assert.Contains(target, targets);
                var pictures = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (key, _) in keys!.AsObject())
                {
                    // listed where the board keeps it, a profile photo of exactly that target, with a date the ranking reads
                    var feed = W.Tree.Node($"Post/{g.Key}/{key}/Feed");
                    Assert.True(W.Tree.Node("PostKey/" + g.Key).ContainsKey(key));
                    Assert.Equal(1, feed["Type"]!.GetValue<int>());
                    Assert.Equal(target, feed["R"]!.GetValue<string>());
                    Assert.Equal(key, feed["Key"]!.GetValue<string>());
                    Assert.True(DateTime.TryParseExact(feed["Date"]!.GetValue<string>(), "yyyy-MM-dd H:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
                    Assert.True(W.Tree.Node($"Post/{g.Key}/{key}")["Like"]!.GetValue<long>() >= 0);
                    // The placeholder of an empty path is just the prefix, so skipping its length
                    // leaves the store path.
                    var path = feed["ImageURL"]!.GetValue<string>()[WorldSeed.Placeholder("").Length..];
                    Assert.Contains(path, files);
                    // The set is new for each target, so two targets may share a picture, but one
                    // target may not repeat a path.
                    Assert.True(pictures.Add(path), $"{target} shows one picture twice");
                }
            }
        }
    }

    [Fact]
    public void No_profile_photo_of_a_page_is_a_lettered_picture()
    {
        // the puzzle photos carry the group's key or a member's name; an adopted profile photo becomes the
        // catalogue picture that the ranking headers and tiles write their own texts over
        var lettered = W.Files.Where(f => f.Path.StartsWith("SlidingPuzzle/", StringComparison.Ordinal))
            .Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Bytes))).ToHashSet(StringComparer.Ordinal);
        var byPath = W.Files.ToDictionary(f => f.Path, f => f.Bytes, StringComparer.Ordinal);
        var index = W.Tree.Node("ProfilePostKey");
        var checkedPhotos = 0;
        foreach (var g in W.Groups.Where(g => g.Featured))
            foreach (var (target, keys) in index.Node(g.Key))
                foreach (var (key, _) in keys!.AsObject())
                {
                    var url = W.Tree.Node($"Post/{g.Key}/{key}/Feed")["ImageURL"]!.GetValue<string>();
                    var bytes = byPath[url[WorldSeed.Placeholder("").Length..]];
                    // Hashing the content also catches a puzzle picture stored again under a
                    // different path.
                    Assert.DoesNotContain(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)), lettered);
                    checkedPhotos++;
                }
        // Without this the test would pass on an empty index, where the loops compare nothing.
        Assert.True(checkedPhotos > 0);
    }
}
