/*
 * Checks the boards of the generated demo world: featured groups' posts, the staff's notices on
 * the common board and the world cups' comment threads. The tests only read the world's JSON tree,
 * mostly by comparing places that must agree, such as the key index under PostKey with the posts
 * under Post, or a stored count with the entries it counts. Authors are looked up among the
 * world's fans, and picture addresses among its files.
 */
using System.Text.Json.Nodes;

namespace IdolArcade.World.Tests;

public class BoardTests
{
    private static readonly WorldSeed World = Worlds.Default;

    [Fact]
    public void Every_featured_board_has_posts_of_every_kind_by_the_fans_and_they_read_as_the_game_reads_them()
    {
        var fans = World.Fans.ToDictionary(f => f.Uid, StringComparer.Ordinal);
        var files = World.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        var featured = World.Groups.Where(g => g.Featured).Select(g => g.Key).ToList();
        // Boards exist for the featured groups and Common and no others; a further board in the
        // index fails here.
        Assert.Equal(featured.Append("Common").Order(StringComparer.Ordinal), World.Tree.Node("PostKey").Select(p => p.Key).Order(StringComparer.Ordinal));
        foreach (var group in featured)
        {
            var listed = World.Tree.Node("PostKey/" + group).Select(p => p.Key).ToList();
            var posts = World.Tree.Node("Post/" + group);
            // The index and the posts must hold the same keys, since an indexed key without a
            // post, or a post without an index entry, would leave the two out of step.
            Assert.Equal(listed.Order(StringComparer.Ordinal), posts.Select(p => p.Key).Order(StringComparer.Ordinal));
            var kinds = new HashSet<int>();
            string? before = null;
            foreach (var key in listed)
            {
                // keys sort by posting time, as push keys do
                if (before != null) Assert.True(string.CompareOrdinal(before, key) < 0);
                before = key;
                var post = posts[key]!.AsObject();
                var feed = post["Feed"]!.AsObject();
                // An absent field reads as empty text, so optional fields need no separate check
                // and required ones fail on the comparison or NotEmpty that follows.
                string Text(string name) => feed[name]?.GetValue<string>() ?? "";
                Assert.Equal((key, group), (Text("Key"), Text("Group")));
                var uid = Text("UID");
                Assert.True(fans.ContainsKey(uid), "posts are written by the demo fans");
                var kind = feed["Type"]!.GetValue<int>();
                kinds.Add(kind);
                var url = Text("ImageURL");
                // A picture is optional for kinds 0 and 3 but must be valid when present; kinds 1
                // and 2 are made to have one further down.
                if (url.Length > 0)
                {
                    Assert.StartsWith(WorldSeed.FilePrefix, url);
                    // What remains after the prefix is the file's path. For a writer whose id
                    // starts with ab and a post key K it is Users/ab/, the full id, then /K.jpg.
                    var path = url[WorldSeed.FilePrefix.Length..];
                    Assert.Contains(path, files);
                    // the picture lies where the game deletes it with the post
                    Assert.Equal("Users/" + uid[..2] + "/" + uid + "/" + key + ".jpg", path);
                    Assert.True(feed["Width"]!.GetValue<int>() > 0 && feed["Height"]!.GetValue<int>() > 0);
                }
                if (kind is 1 or 2) Assert.NotEmpty(url);
                if (kind == 2) Assert.Equal(4, feed["ZoomArr"]!.AsArray().Count);
                if (kind == 3) Assert.All(new[] { "Q", "R", "W1", "W2", "W3" }, m => Assert.NotEmpty(Text(m)));
                // Posts of kind 1 are indexed a second time, under the group and the post's R
                // value, and must be found there by the same key.
                if (kind == 1) Assert.NotNull(World.Tree.Node("ProfilePostKey/" + group + "/" + Text("R"))[key]);
                Assert.True(post["Like"]!.GetValue<long>() >= 0);
                // A post without reports has no Report node at all, so a count of zero is never
                // stored, and the count equals the number of entries in Data.
                if (post["Report"] is JsonObject report)
                {
                    var count = report["Cnt"]!.GetValue<long>();
                    Assert.Equal(report["Data"]!.AsObject().Count, count);
                    Assert.InRange(count, 1, 9);
                }
                if (post["Cmnt"] is JsonObject cmnt)
                {
                    var data = cmnt["Data"]!.AsObject();
                    Assert.Equal(data.Count, cmnt["Cnt"]!.GetValue<long>());
                    foreach (var (ck, c) in data)
                    {
                        Assert.Equal(ck, c!["Key"]!.GetValue<string>());
                        // The nickname is stored in the comment itself, so it has to match the
                        // fan's record. A writer who is not a fan fails already at the lookup.
                        Assert.Equal(fans[c["UID"]!.GetValue<string>()].Nic, c["Nic"]!.GetValue<string>());
                        var body = c["BodyTXT"]!.GetValue<string>();
                        // Bodies are 1 to 150 characters long with no blanks at either end.
                        Assert.True(body.Length is > 0 and <= 150 && body == body.Trim());
                    }
                }
            }
            // Sorted, the set must be exactly 0 to 3: a missing kind fails, and so does an unknown
            // one such as 4.
            Assert.Equal([0, 1, 2, 3], kinds.Order());
        }
    }

    [Fact]
    public void Every_world_cup_has_a_comment_thread_whose_count_is_what_is_there()
    {
        var fans = World.Fans.ToDictionary(f => f.Uid, StringComparer.Ordinal);
        var cups = World.Tree.Node("TempWorldCup").Select(c => c.Key).ToList();
        var threads = World.Tree.Node("WorldCup/Cmnt");
        // Threads and cups are matched by key in both directions, so neither a cup without
        // comments nor a thread without a cup gets through.
        Assert.Equal(cups.Order(StringComparer.Ordinal), threads.Select(t => t.Key).Order(StringComparer.Ordinal));
        foreach (var (_, thread) in threads)
        {
            var data = thread!["Data"]!.AsObject();
            Assert.Equal(data.Count, thread["Cnt"]!.GetValue<long>());
            Assert.All(data, c => Assert.True(fans.ContainsKey(c.Value!["UID"]!.GetValue<string>())));
        }
    }

    [Fact]
    public void The_common_board_holds_the_staffs_notices_with_the_fans_comments()
    {
        var fans = World.Fans.ToDictionary(f => f.Uid, StringComparer.Ordinal);
        var listed = World.Tree.Node("PostKey/Common").Select(p => p.Key).ToList();
        var posts = World.Tree.Node("Post/Common");
        Assert.True(listed.Count >= 3, "the common board has notices");
        Assert.Equal(listed.Order(StringComparer.Ordinal), posts.Select(p => p.Key).Order(StringComparer.Ordinal));
        string? before = null;
        foreach (var key in listed)
        {
            if (before != null) Assert.True(string.CompareOrdinal(before, key) < 0);
            before = key;
            var feed = posts[key]!["Feed"]!.AsObject();
            // Notices are of kind 0 only, and carry their own key and board like the fans' posts.
            Assert.Equal((key, "Common", 0), (feed["Key"]!.GetValue<string>(), feed["Group"]!.GetValue<string>(), feed["Type"]!.GetValue<int>()));
            var uid = feed["UID"]!.GetValue<string>();
            Assert.False(fans.ContainsKey(uid), "notices are the staff's, not a fan's");
            // the author has a public record, so the post shows a nickname
            Assert.NotEmpty(World.Tree.Node("Users/" + uid[..2] + "/" + uid + "/Pub")["Nic"]!.GetValue<string>());
            Assert.NotEmpty(feed["BodyTXT"]!.GetValue<string>());
            if (posts[key]!["Cmnt"] is JsonObject cmnt)
            {
                Assert.Equal(cmnt["Data"]!.AsObject().Count, cmnt["Cnt"]!.GetValue<long>());
                Assert.All(cmnt["Data"]!.AsObject(), c => Assert.True(fans.ContainsKey(c.Value!["UID"]!.GetValue<string>())));
            }
        }
    }

    [Fact]
    public void Reported_comments_carry_one_marker_per_reporter_and_the_newest_notice_has_one_hidden_comment()
    {
        var fans = World.Fans.ToDictionary(f => f.Uid, StringComparer.Ordinal);
        var hidden = new List<(string Board, string Post)>();
        // Walks the boards under Post, the common one included, and checks each comment's report
        // count against the markers kept beside the comments under Reporters.
        foreach (var (board, posts) in World.Tree.Node("Post"))
            foreach (var (key, post) in posts!.AsObject())
            {
                if (post!["Cmnt"] is not JsonObject cmnt) continue;
                var reporters = cmnt["Reporters"] as JsonObject ?? new JsonObject();
                foreach (var (ck, c) in cmnt["Data"]!.AsObject())
                {
                    var reports = c!["Report"]?.GetValue<long>() ?? 0;
                    // No markers is treated as an empty set, so a comment with no reports must
                    // have none, and one with 12 reports needs 12 different reporters, as they are
                    // the keys.
                    var markers = reporters[ck] as JsonObject ?? new JsonObject();
                    Assert.Equal(reports, markers.Count);
                    Assert.All(markers, m => Assert.True(fans.ContainsKey(m.Key) && m.Key != c["UID"]!.GetValue<string>(), "a fan reports, never the writer"));
                    // More than 10 reports counts as hidden: 10 still shows, 11 does not.
                    if (reports > 10) hidden.Add((board, key));
                }
                // The reverse check: markers may not be left for a comment that is not in Data.
                Assert.All(reporters, r => Assert.NotNull(cmnt["Data"]![r.Key]));
            }
        // Keys sort by posting time, so the greatest in ordinal order is the newest notice. The
        // list must then hold that one entry, which rules out a second hidden comment anywhere.
        var newest = World.Tree.Node("PostKey/Common").Select(p => p.Key).Max(StringComparer.Ordinal);
        Assert.Equal([("Common", newest!)], hidden);
    }
}
