/*
 * Checks the service behind the group page against the embedded database: ranking the photos of a
 * target and adding addresses to a group's puzzle table. Ranking tests store posts through the
 * rig, some of them damaged on purpose, then compare the returned ranks, outcome and skipped keys.
 * Puzzle tests seed the table as raw JSON and read it back after appending, to see that existing
 * entries survive.
 */
using IdolArcade.GroupPage;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.GroupPage;

public class ProfilePhotoServiceTests
{
    [Fact]
    public void Photos_rank_by_likes_weighted_by_age()
    {
        // Worked points: k1 is 10 × 100 = 1000, k2 is 40 days old, so 15 × 60 = 900, and k3 is 3
        // days old, so 3 × 97 = 291. The post with the most likes comes second.
        using var rig = GroupPageRig.Start();
        rig.Post("A", "k1", "A", 10, "2026-12-23 10:00");
        rig.Post("A", "k2", "A", 15, "2026-11-13 10:00");
        rig.Post("A", "k3", "A", 3, "2026-12-20 10:00");
        var load = rig.Rank("A", "A");
        Assert.Equal(ProfileRankOutcome.Done, load.Outcome);
        Assert.Equal(["k1", "k2", "k3"], load.Ranks.Select(r => r.Feed.Key));
        Assert.Equal([1000L, 900, 291], load.Ranks.Select(r => r.Point));
    }

    // what is stored for a listed key → whether it is ranked (one good post beside it)
    [Theory]
    [InlineData("date", "어제 10:00", false)]            // a date that does not read: left out, the load goes on
    [InlineData("date", "", false)]
    [InlineData("kind", "0", false)]                     // a free post listed as a photo
    [InlineData("target", "A_m1", false)]                // a photo of another member
    [InlineData("group", "B", false)]                    // a post of another board listed here
    [InlineData("likes", "\"lots\"", true)]              // likes that are not a count: 0 likes, still ranked
    [InlineData("missing", "", false)]                   // listed, but the post is gone
    [InlineData("record", "\"just text\"", false)]       // the post is not a record
    [InlineData("empty-target", "", true)]               // a group photo with no target named
    public void A_malformed_record_is_left_out_and_the_rest_ranked(string what, string value, bool ranked)
    {
        using var rig = GroupPageRig.Start();
        // The sound post has to stay ranked in each case, which proves that the odd one does not
        // end the load.
        rig.Post("A", "good", "A", 5, "2026-12-22 10:00");
        switch (what)
        {
            case "date": rig.Post("A", "odd", "A", 50, value); break;
            // The value is the post's type; 0 differs from the 1 that Post stores by default.
            case "kind": rig.Post("A", "odd", "A", 50, "2026-12-22 10:00", type: int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // The post's own target is A_m1, while its key sits in A's list.
            case "target": rig.Post("A", "odd", value, 50, "2026-12-22 10:00", listUnder: "A"); break;
            case "group":
                // The post itself lives under Post/B; the extra key below lists it for group A as
                // well.
                rig.Post(value, "odd", value, 50, "2026-12-22 10:00");
                Put(rig.F, "ProfilePostKey/A/A/odd", "0");
                break;
            case "likes":
                // Post can store only a numeric like count, so the text is written over it
                // afterwards.
                rig.Post("A", "odd", "A", 0, "2026-12-22 10:00");
                Put(rig.F, "Post/A/odd/Like", value);
                break;
            case "missing": Put(rig.F, "ProfilePostKey/A/A/odd", "0"); break;
            case "record":
                // Only the Feed node is written, as a plain string, so there are no fields to read
                // from it.
                Put(rig.F, "Post/A/odd/Feed", value);
                Put(rig.F, "ProfilePostKey/A/A/odd", "0");
                break;
            case "empty-target": rig.Post("A", "odd", "", 50, "2026-12-22 10:00", listUnder: "A"); break;
        }
        var load = rig.Rank("A", "A");
        Assert.Equal(ProfileRankOutcome.Done, load.Outcome);
        Assert.Equal(ranked, load.Ranks.Any(r => r.Feed.Key == "odd"));
        Assert.Contains(load.Ranks, r => r.Feed.Key == "good");
        // A listed key is either ranked or reported in Skipped, so a dropped post leaves a trace.
        Assert.Equal(!ranked, load.Skipped.Contains("odd"));
    }

    [Theory]
    [InlineData(null, ProfileRankOutcome.NoPosts)]
    [InlineData("GetProfileFeedKeys", ProfileRankOutcome.NoPosts)]
    public void A_target_without_photos_says_so(string? failing, ProfileRankOutcome outcome)
    {
        using var rig = GroupPageRig.Start();
        // With nothing failing, the only photo belongs to member A_m0, and a member's photo does
        // not count for the group.
        if (failing == null) rig.Post("A", "k1", "A_m0", 5, "2026-12-22 10:00");
        else
        {
            // Here A does have a photo, but the read of its key list fails, and that ends in the
            // same outcome as an empty list.
            rig.Post("A", "k1", "A", 5, "2026-12-22 10:00");
            rig.F.App.CloudLink.FailWhen = op => op == failing;
        }
        Assert.Equal(outcome, rig.Rank("A", "A").Outcome);
    }

    // stored puzzle photos → the key a new one gets, what is stored after
    [Theory]
    [InlineData(null, "0")]
    [InlineData("""{"0":"http://p/0","1":"http://p/1"}""", "2")]
    [InlineData("""{"0":"http://p/0","1":"http://p/1","3":"http://p/3"}""", "4")] // a gap is never written over
    [InlineData("""["http://p/0","http://p/1"]""", "2")]
    [InlineData("""{"0":"http://p/0","x":"junk","7":5}""", "8")]
    public void A_puzzle_photo_goes_under_the_next_free_number(string? stored, string key)
    {
        using var rig = GroupPageRig.Start();
        if (stored != null) Put(rig.F, "SlidingPuzzle/A/Data", stored);
        // The array sample does not parse to a JsonObject, so its two entries are given as 2.
        // Entries with odd keys or values count too: the last sample has three.
        var before = stored == null ? 0 : System.Text.Json.Nodes.JsonNode.Parse(stored) is System.Text.Json.Nodes.JsonObject o ? o.Count : 2;
        var added = rig.Await(() => rig.Hub.Service.AppendSlidingPuzzle("A", "http://p/new"));
        Assert.True(added.Stored);
        Assert.Equal(key, added.Key);
        // The new key is the highest numeric key plus one: 0, 1 and 3 give 4. A key such as x is
        // passed over, while 7 counts although its value is no address, which gives 8.
        Assert.Equal("\"http://p/new\"", rig.Stored("SlidingPuzzle/A/Data/" + key));
        var after = System.Text.Json.Nodes.JsonNode.Parse(rig.Stored("SlidingPuzzle/A/Data")!)!.AsObject();
        // Exactly one entry more means that nothing stored before was replaced or dropped.
        Assert.Equal(before + 1, after.Count);
        // the same address again is not listed twice
        var again = rig.Await(() => rig.Hub.Service.AppendSlidingPuzzle("A", "http://p/new"));
        // The second call finds the address in the table and leaves the count as it was.
        Assert.True(again.AlreadyThere);
        Assert.Equal(before + 1, System.Text.Json.Nodes.JsonNode.Parse(rig.Stored("SlidingPuzzle/A/Data")!)!.AsObject().Count);
    }

    [Fact]
    public void Puzzle_photos_added_at_once_each_get_their_own_number()
    {
        using var rig = GroupPageRig.Start();
        Put(rig.F, "SlidingPuzzle/A/Data", """{"0":"http://p/0"}""");
        // Task.Run starts the twelve appends on pool threads so that they overlap. Two that read
        // the same highest number would otherwise choose the same key.
        var added = rig.Await(() => Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => rig.Hub.Service.AppendSlidingPuzzle("A", "http://p/n" + i)))));
        Assert.All(added, a => Assert.True(a.Stored));
        // Twelve distinct keys, together with thirteen entries including the seeded one, rule out
        // one append overwriting another.
        Assert.Equal(12, added.Select(a => a.Key).Distinct().Count());
        Assert.Equal(13, System.Text.Json.Nodes.JsonNode.Parse(rig.Stored("SlidingPuzzle/A/Data")!)!.AsObject().Count);
    }
}
