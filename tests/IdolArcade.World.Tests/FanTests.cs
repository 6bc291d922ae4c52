/*
 * Checks the demo world's fans, their votes, rankings and avatars, first in the generated tree and
 * then after WorldSeeder has written it to a database and a file store. The tree tests hold the
 * records against one another: votes against fan lists, lists against totals, week points against
 * totals. The seeding tests mostly use the tiny world that Small and Fan build, so that exact
 * values can be expected, and check what a seeding replaces, keeps or refuses. The last one seeds
 * the full world and reads it back.
 */
using System.Text.Json.Nodes;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using SkiaSharp;

namespace IdolArcade.World.Tests;

public class FanTests
{
    private static WorldSeed W => Worlds.Default;
    private static JsonObject Tree => W.Tree;

    // what the game asks of the records it reads
    private const int FanRankSize = 50;
    /// <summary>
    /// The limit is 256 KiB (256 × 1024 bytes), used both to check the generated files and as the
    /// bound when they are fetched from the store.
    /// </summary>
    private const long AvatarFetchLimit = 262_144;

    /// <summary>
    /// The groups that exist. Favourites, votes and rankings may name only these.
    /// </summary>
    private static HashSet<string> Catalogue() => Tree.Node("GroupInfo").Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal);

    // the players' records but the staff's, which writes the common board and is no fan
    private static IEnumerable<(string Prefix, string Uid, JsonObject Node)> UserNodes() =>
        Tree.Node("Users").SelectMany(p => p.Value!.AsObject().Select(u => (p.Key, u.Key, u.Value!.AsObject())))
            .Where(u => u.Item2 != IdolArcade.World.Content.BoardMaker.StaffUid);

    /// <summary>
    /// Files lie under the first two characters of the id, as the user records do: an id starting
    /// with ab at size 128 gives Users/ab/, the id, then /Avatar128.jpg.
    /// </summary>
    private static string AvatarPath(string uid, int size) => $"Users/{uid[..2]}/{uid}/Avatar{size}.jpg";

    [Fact]
    public void Fan_records_parse_as_the_game_reads_them_and_name_only_catalogue_groups()
    {
        var catalogue = Catalogue();
        var users = UserNodes().ToList();
        Assert.NotEmpty(users);
        // The same id under two prefixes would be two nodes in the tree, so uniqueness is checked
        // over all prefixes together.
        Assert.Equal(users.Count, users.Select(u => u.Uid).Distinct().Count());
        foreach (var (prefix, uid, node) in users)
        {
            // ids like the engine's accounts: 28 letters and digits, filed under their first two
            Assert.Equal(28, uid.Length);
            Assert.All(uid, ch => Assert.True(char.IsAsciiLetterOrDigit(ch), uid));
            Assert.Equal(uid[..2], prefix);
            // Names and order are compared exactly, so a fan has the public record and the votes
            // and nothing else, such as a private node.
            Assert.Equal(["Pub", "Vote"], node.Select(kv => kv.Key));

            var pub = node["Pub"]!.AsObject();
            Assert.Equal(["UID", "Nic", "Mes", "Lev", "P1", "P2", "Achv"], pub.Select(kv => kv.Key));
            var user = Records.Parse<UserRec>(pub);
            Assert.Equal(uid, user.UID);
            Assert.InRange(user.Lev, 1, 40);
            Assert.Contains(user.P1, catalogue);
            // The second favourite is empty, the word LOCK, or a catalogue group other than the
            // first.
            Assert.True(user.P2 is "" or "LOCK" || (catalogue.Contains(user.P2) && user.P2 != user.P1), $"P2 '{user.P2}' of {uid}");

            // stages only for the favourites, each the group's key and one digit 1 to 4, read as the game reads it
            if (user.Achv.Length > 0)
            {
                foreach (var item in user.Achv.Split(','))
                {
                    // The last character is the stage and all before it the group's key: G3 is
                    // stage 3 of group G. An empty Achv is skipped above, because splitting it
                    // would yield one empty item.
                    var group = item[..^1];
                    Assert.True(group == user.P1 || group == user.P2, $"'{item}' of {uid} is not a favourite");
                    Assert.InRange(item[^1], '1', '4');
                }
            }

            var votes = node["Vote"]!.AsObject();
            // A fan has voted for the first favourite at least, so the vote node is never empty.
            Assert.Contains(user.P1, votes.Select(kv => kv.Key));
            foreach (var (group, value) in votes)
            {
                Assert.Contains(group, catalogue);
                // Votes are positive JSON numbers. A group without a vote is left out, not stored
                // as zero.
                Assert.True(value!.GetValueKind() == System.Text.Json.JsonValueKind.Number && value.GetValue<long>() > 0, $"{uid} votes {value} for {group}");
            }
        }
        // the list the world reports is the tree's
        Assert.Equal(W.Fans.Select(f => f.Uid).Order(StringComparer.Ordinal), users.Select(u => u.Uid).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Fan_lists_are_sorted_unique_limited_and_agree_with_every_fans_votes_and_the_totals()
    {
        var catalogue = Catalogue();
        // Flattens the votes to one row per fan and group, the source against which the lists and
        // totals are checked.
        var votes = UserNodes().SelectMany(u => u.Node["Vote"]!.AsObject().Select(v => (u.Uid, Group: v.Key, Point: v.Value!.GetValue<long>()))).ToList();
        var lists = Tree.Node("Rank/Fan");
        var totals = Tree.Node("Rank/Total");
        Assert.All(lists, kv => Assert.Contains(kv.Key, catalogue));
        Assert.All(totals, kv => Assert.Contains(kv.Key, catalogue));

        foreach (var (group, value) in lists)
        {
            var list = value!.AsArray().Select(e => Records.Parse<FanRankRec>(e!)).ToList();
            Assert.InRange(list.Count, 1, FanRankSize);
            Assert.Equal(list.Count, list.Select(e => e.UID).Distinct().Count());
            // Only the points are compared, so fans with equal points may stand in either order.
            Assert.Equal(list.OrderByDescending(e => e.Point).Select(e => e.Point), list.Select(e => e.Point));
            // The total may exceed the sum of the list, since a list stops at 50 fans.
            Assert.True(totals[group]!.GetValue<long>() >= list.Sum(e => e.Point), $"total of {group} below its listed fans");
            // each entry is that fan's own stored total for the group
            var mine = votes.Where(v => v.Group == group).ToDictionary(v => v.Uid, v => v.Point);
            Assert.All(list, e => Assert.Equal(mine[e.UID], e.Point));
            // a fan left out of the list can only be one a full list had no room for
            foreach (var (uid, point) in mine)
                Assert.True(list.Any(e => e.UID == uid) || (list.Count == FanRankSize && point <= list[^1].Point), $"{uid} missing from {group}");
        }
        // a group somebody voted for has a list and points; a group nobody voted for has neither
        Assert.Equal(votes.Select(v => v.Group).Distinct().Order(StringComparer.Ordinal), lists.Select(kv => kv.Key).Order(StringComparer.Ordinal));
        // Compared without sorting: lists and totals must also hold their groups in the same
        // order.
        Assert.Equal(lists.Select(kv => kv.Key), totals.Select(kv => kv.Key));

        // the featured groups fill the tab's top ten; some groups are left with no fan at all
        var featured = W.Groups.Where(g => g.Featured).Select(g => g.Key).ToList();
        Assert.All(featured, g => Assert.True(lists[g] is JsonArray a && a.Count >= 10, g));
        Assert.Contains(catalogue, g => !lists.ContainsKey(g));
    }

    [Fact]
    public void Week_points_are_part_of_the_totals_and_give_three_distinct_medals()
    {
        var totals = Tree.Node("Rank/Total");
        Assert.NotEmpty(W.WeekPoints);
        foreach (var (group, value) in W.WeekPoints)
        {
            var week = value!.GetValue<long>();
            // A week's points are at least 1 and at most the group's total, because they are
            // counted in it.
            Assert.InRange(week, 1, totals[group]!.GetValue<long>());
        }
        // Looks at four values, not three: if third and fourth were equal, it would be unclear
        // which group gets the last medal.
        var top = W.WeekPoints.Select(kv => kv.Value!.GetValue<long>()).OrderDescending().Take(4).ToList();
        Assert.Equal(top.Count, top.Distinct().Count());
        // the week is not the all-time table again
        var weekOrder = W.WeekPoints.OrderByDescending(kv => kv.Value!.GetValue<long>()).Select(kv => kv.Key).Take(5);
        var totalOrder = totals.OrderByDescending(kv => kv.Value!.GetValue<long>()).Select(kv => kv.Key).Take(5);
        // It is enough that the two top fives differ in a name or a place.
        Assert.NotEqual(totalOrder, weekOrder);
        // no week is in the tree: it has no key until seeded
        Assert.Null(Tree["Rank"]!["Week"]);
    }

    [Fact]
    public void Most_fans_have_both_avatar_sizes_as_jpeg_and_the_others_have_none()
    {
        // Building the dictionary also fails on a path that occurs twice among the files.
        var byPath = W.Files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        Assert.Contains(W.Fans, f => f.HasAvatar);
        Assert.Contains(W.Fans, f => !f.HasAvatar);
        // Between 10 and 35 per cent of the fans go without a picture, so both the avatar and its
        // absence show up in the demo.
        Assert.InRange(W.Fans.Count(f => !f.HasAvatar) / (double)W.Fans.Count, 0.1, 0.35);
        foreach (var fan in W.Fans)
        {
            foreach (var size in new[] { 512, 128 })
            {
                var path = AvatarPath(fan.Uid, size);
                if (!fan.HasAvatar)
                {
                    Assert.False(byPath.ContainsKey(path), path);
                    continue;
                }
                var file = byPath[path];
                Assert.Equal("image/jpeg", file.ContentType);
                Assert.True(file.Bytes.Length <= AvatarFetchLimit, $"{path}: {file.Bytes.Length} bytes, more than the game fetches");
                // The type is read from the bytes themselves, because the stored content type is
                // only a label and would not reveal another format.
                using var codec = SKCodec.Create(new SKMemoryStream(file.Bytes));
                Assert.NotNull(codec);
                Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
                Assert.Equal((size, size), (codec.Info.Width, codec.Info.Height));
            }
        }
        // a fan's two sizes are one picture: the small one is the large one scaled down
        var fanWithAvatar = W.Fans.First(f => f.HasAvatar);
        using var large = SKBitmap.Decode(byPath[AvatarPath(fanWithAvatar.Uid, 512)].Bytes);
        using var small = SKBitmap.Decode(byPath[AvatarPath(fanWithAvatar.Uid, 128)].Bytes);
        // Scales the large picture down here, to compare it pixel by pixel with the stored small
        // one.
        using var shrunk = large.Resize(new SKImageInfo(128, 128), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        // The two were scaled and compressed separately and cannot match exactly, so a mean of
        // under 12 on the 0 to 255 scale is accepted.
        Assert.True(MeanDifference(shrunk, small) < 12, "the two sizes show different pictures");
        var other = W.Fans.Last(f => f.HasAvatar);
        using var otherSmall = SKBitmap.Decode(byPath[AvatarPath(other.Uid, 128)].Bytes);
        // The difference between two fans must exceed the one left by scaling; otherwise the check
        // above would also pass for a picture shared by all.
        Assert.True(MeanDifference(otherSmall, small) > MeanDifference(shrunk, small), "two fans' avatars look alike");
    }

    /// <summary>
    /// Averages the absolute difference of red, green and blue over the pixels and ignores alpha. A
    /// single pixel that differs by 30 in red alone gives 30 / 3 = 10. The loops follow the first
    /// bitmap, so the second must be at least as large.
    /// </summary>
    private static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        double sum = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        return sum / (a.Width * a.Height * 3);
    }

    /// <summary>
    /// Builds the least a seeding test needs: the given users, one group G with 30 points in total
    /// and 7 for the week, and no files. The users are cloned because a JSON node can have only one
    /// parent, and a test may pass the same object twice.
    /// </summary>
    private static WorldSeed Small(JsonObject users)
    {
        var tree = new JsonObject
        {
            ["Users"] = users.DeepClone(),
            ["Rank"] = new JsonObject { ["Total"] = new JsonObject { ["G"] = 30L } },
            ["GroupInfo"] = new JsonObject { ["G"] = new JsonObject { ["Key"] = "G" } },
        };
        return new WorldSeed(1, tree, [], [], [], [], new JsonObject { ["G"] = 7L });
    }

    /// <summary>
    /// One user filed under the id's first two characters, in the shape of the Users node. The id
    /// therefore needs at least two characters.
    /// </summary>
    private static JsonObject Fan(string uid, long votes) => new()
    {
        [uid[..2]] = new JsonObject { [uid] = new JsonObject { ["Pub"] = new JsonObject { ["UID"] = uid }, ["Vote"] = new JsonObject { ["G"] = votes } } },
    };

    /// <summary>
    /// Reads as the admin and returns the stored JSON as text, or null when nothing is there, so
    /// the tests can compare exact strings.
    /// </summary>
    private static async Task<string?> Raw(CloudDatabase db, string path) =>
        (await db.Reference(CloudCaller.Admin, path).GetValueAsync()).GetRawJsonValue();

    /// <summary>
    /// Null is valid and means that no week is written. An empty key is refused, as are one with
    /// dots and one with slashes, which would be a path of three keys.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("2026-12-21", true)]
    [InlineData("2026.12.21", false)]
    [InlineData("2026/12/21", false)]
    [InlineData("", false)]
    public async Task The_week_node_is_written_only_under_a_given_valid_key(string? weekKey, bool valid)
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));
        // a week left from an earlier seeding must not survive next to the new one
        await db.Reference(CloudCaller.Admin, "Rank/Week/2020-01-06/G").SetValueAsync(99L);

        // The old week is stored before this point, so the refused cases can show that it is
        // untouched and the valid ones that it is gone.
        if (!valid)
        {
            await Assert.ThrowsAnyAsync<ArgumentException>(() => WorldSeeder.SeedAsync(db, files, Small(Fan("abcdefghijklmnopqrstuvwxyz01", 5)), "1.0.0", weekKey));
            // refused before anything was written
            Assert.Equal("99", await Raw(db, "Rank/Week/2020-01-06/G"));
            Assert.Null(await Raw(db, "Users"));
            // A refused call must not leave a mark that makes a later, correct seeding believe its
            // work is done.
            Assert.False(await WorldSeeder.IsSeededAsync(db));
            return;
        }

        await WorldSeeder.SeedAsync(db, files, Small(Fan("abcdefghijklmnopqrstuvwxyz01", 5)), "1.0.0", weekKey);
        Assert.Equal("30", await Raw(db, "Rank/Total/G"));
        // The old week goes even when no new key is given, so old points never stand beside fresh
        // totals.
        Assert.Null(await Raw(db, "Rank/Week/2020-01-06"));
        if (weekKey != null) Assert.Equal("""{"G":7}""", await Raw(db, "Rank/Week/" + weekKey));
        var week = await db.Reference(CloudCaller.Admin, "Rank/Week").GetValueAsync();
        // Lists the weeks that are left: none for a null key, otherwise just the given one.
        Assert.Equal(weekKey == null ? [] : [weekKey], week.Children.Select(c => c.Key));
    }

    [Fact]
    public async Task Seeding_again_adds_the_fans_and_keeps_the_players_own_records()
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));
        // Shares the prefix ab with the first fan. Replacing Users/ab as a whole would wipe this
        // player, so the seeder has to write user by user.
        const string player = "ab0123456789ABCDEFGHIJKLMNOP";
        await db.Reference(CloudCaller.Admin, $"Users/ab/{player}").SetRawJsonValueAsync("""{"Pub":{"UID":"me","Nic":"나"},"Prvt":{"Coin":777}}""");
        const string fanA = "abzzzzzzzzzzzzzzzzzzzzzzzzzz", fanB = "Qxyyyyyyyyyyyyyyyyyyyyyyyyyy";
        var users = Fan(fanA, 5);
        // Fan returns a whole tree of its own, so its Qx branch is cloned to detach it before it
        // is joined to the other users.
        users["Qx"] = Fan(fanB, 8)["Qx"]!.DeepClone();

        await WorldSeeder.SeedAsync(db, files, Small(users), "1.0.0", "2026-12-21");
        // The second run meets its own earlier records. Votes must be set again, not added: 5
        // stays 5 and does not become 10.
        await WorldSeeder.SeedAsync(db, files, Small(users), "1.0.0", "2026-12-21");

        Assert.Equal("777", await Raw(db, $"Users/ab/{player}/Prvt/Coin"));
        Assert.Equal("5", await Raw(db, $"Users/ab/{fanA}/Vote/G"));
        Assert.Equal("8", await Raw(db, $"Users/Qx/{fanB}/Vote/G"));
    }

    [Fact]
    public async Task A_seeded_folder_serves_each_fans_avatar_and_lists_the_fans_in_stored_order()
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));
        await WorldSeeder.SeedAsync(db, files, W, "1.0.0", "2026-12-21");

        // as another player's view fetches it: bytes under the game's limit
        var someone = new CloudCaller("someone");
        var byPath = W.Files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        foreach (var fan in W.Fans)
        {
            var path = AvatarPath(fan.Uid, 128);
            // Reads as an ordinary caller, not the admin, so the store's access rules are tested
            // too. A fan without an avatar must give NotFound, which the caller can tell from
            // other failures.
            if (fan.HasAvatar) Assert.Equal(byPath[path].Bytes, await files.GetBytesAsync(someone, path, AvatarFetchLimit));
            else Assert.Equal(FileStoreErrorKind.NotFound, (await Assert.ThrowsAsync<FileStoreException>(() => files.GetBytesAsync(someone, path, AvatarFetchLimit))).Kind);
        }

        // the children of a fan list, in key order, are the entries from the top down
        foreach (var (group, list) in Tree.Node("Rank/Fan"))
        {
            var stored = await db.Reference(CloudCaller.Admin, "Rank/Fan/" + group).GetValueAsync();
            // The list's positions become keys. In a list longer than ten, sorting them as text
            // would put 10 before 2 and break the order, so they must come back in numeric order.
            Assert.Equal(list!.AsArray().Select(e => e!["UID"]!.GetValue<string>()), stored.Children.Select(c => (string)c.Child("UID").Value!));
        }
        var weekStored = JsonNode.Parse((await Raw(db, "Rank/Week/2026-12-21"))!)!.AsObject();
        // Both sides are sorted first, because the database returns groups in its own key order,
        // which need not be the order in the generated world.
        Assert.Equal(W.WeekPoints.Select(kv => (kv.Key, kv.Value!.GetValue<long>())).Order(), weekStored.Select(kv => (kv.Key, kv.Value!.GetValue<long>())).Order());
        var pub = JsonNode.Parse((await Raw(db, $"Users/{W.Fans[0].Uid[..2]}/{W.Fans[0].Uid}/Pub"))!)!;
        Assert.Equal(W.Fans[0].Nic, pub["Nic"]!.GetValue<string>());
    }
}
