/*
 * Checks CommunityService against a database set up by BoardRig: listing boards, reading posts,
 * likes, reports, comments, deletions and count listeners. A test puts records in place, calls the
 * service as one or more players, then reads the stored paths back, so that both the returned
 * CommunityResult and what was really written are compared. Shared rigs give two engines over one
 * store, to make calls race as two devices would. Setting Link.FailWhen makes the named operation
 * fail until it is cleared.
 */
using IdolArcade.Cloud.Database;
using IdolArcade.Community;
using static IdolArcade.Tests.Community.BoardRig;

namespace IdolArcade.Tests.Community;

public class CommunityServiceTests
{
    [Fact]
    public async Task A_board_lists_its_hundred_newest_keys_newest_first_even_when_keys_share_a_millisecond()
    {
        // A set start for the clock, with the keys made in quick succession, lets several of them
        // fall in the same millisecond.
        using var rig = BoardRig.Start(clockStart: 1_766_000_000_000);
        var keys = Enumerable.Range(0, 150).Select(_ => rig.Db.Reference(Cloud.CloudCaller.Admin, "PostKey/G1").Push().Key).ToList();
        // stored out of order: the order comes from the keys, not from the writes
        var updates = new Dictionary<string, object?>();
        // Hash order has nothing to do with key order, so the writes arrive shuffled. A listing
        // that followed the order of writing would fail below.
        foreach (var k in keys.OrderBy(k => k.GetHashCode())) updates[k] = 0L;
        await rig.Db.Reference(Cloud.CloudCaller.Admin, "PostKey/G1").UpdateChildrenAsync(updates);
        // The first eight characters of a push key encode its time in milliseconds. This is a
        // precondition of the test: without two keys sharing them, the order within one
        // millisecond would go unchecked.
        Assert.True(keys.GroupBy(k => k[..8]).Any(g => g.Count() > 1), "several keys in one millisecond");

        var listed = await rig.Service.GetGroupFeedKeys("G1");

        // AsEnumerable picks the LINQ Reverse, which gives a new sequence; List's own Reverse
        // works in place and returns nothing. Of the 150 keys, the last BoardSize made are
        // expected, newest first.
        Assert.Equal(keys.AsEnumerable().Reverse().Take(CommunityService.BoardSize), listed!);
        // A board with no posts gives an empty list. Null is kept for a failed read, so callers
        // can tell the two apart.
        Assert.Empty((await rig.Service.GetGroupFeedKeys("G2"))!);
    }

    [Fact]
    public async Task An_unreadable_board_is_none_and_not_an_empty_board()
    {
        using var rig = BoardRig.Start();
        rig.Link.FailWhen = op => op == "GetGroupFeedKeys";
        Assert.Null(await rig.Service.GetGroupFeedKeys("G1"));
    }

    // stored record → shown? (with the key and board it then carries)
    [Theory]
    [InlineData("5", false)]
    [InlineData("\"text\"", false)]
    [InlineData("""{"Key":"k1","Group":"G1","Type":0,"UID":"pl0002"}""", true)]
    [InlineData("""{"Type":3,"UID":"pl0002"}""", true)]                           // no Key or Group: the place it is listed at
    [InlineData("""{"Key":"k9","Group":"G1","Type":0}""", false)]                 // names another key
    [InlineData("""{"Key":"k1","Group":"G2","Type":0}""", false)]                 // names another board
    [InlineData("""{"Key":"k1","Group":"G1","Type":"x","Width":"wide","UID":"p"}""", true)] // bad members keep defaults
    [InlineData("""{"Key":"k1","Group":"G1","Type":77,"ZoomArr":"no","PointArr":5}""", true)]
    public async Task Post_records_of_every_shape_read_without_a_fault(string json, bool shown)
    {
        using var rig = BoardRig.Start();
        await rig.PutJson("Post/G1/k1/Feed", json);
        var read = await rig.Service.GetFeed("G1", "k1");
        // A record of the wrong shape is not a failed read: Failed stays false and only Feed is
        // null, the same answer as for a missing post.
        Assert.False(read.Failed);
        Assert.Equal(shown, read.Feed != null);
        if (read.Feed is { } f)
        {
            // Holds for the record without Key and Group too: it takes both from the path it was
            // read at.
            Assert.Equal(("k1", "G1"), (f.Key, f.Group));
            // Type 77 and Type "x" must both end up as a defined kind, so code that switches on
            // Kind does not meet an unknown value.
            Assert.True(Enum.IsDefined(f.Kind));
        }
    }

    [Fact]
    public async Task A_missing_post_and_a_failed_read_are_told_apart()
    {
        using var rig = BoardRig.Start();
        // Nothing stored gives (null, false) and a fault gives (null, true). Feed alone cannot
        // tell them apart, so callers have to look at Failed.
        Assert.Equal(new FeedRead(null, false), await rig.Service.GetFeed("G1", "nothing"));
        rig.Link.FailWhen = op => op == "GetFeed";
        Assert.Equal(new FeedRead(null, true), await rig.Service.GetFeed("G1", "nothing"));
    }

    /// <summary>
    /// The flag decides where each player's second tap goes. For i = 0 the first tap uses rig.Db
    /// and the second uses the other engine when the flag is true, or rig.Db again when false. For
    /// i = 1 the first uses the second engine, and the flag moves or keeps the second tap in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a player's two taps reach two engines: only the marker's guard keeps them from both adding
    public async Task Likes_from_two_devices_at_once_all_count_each_player_once(bool tapsOnBothEngines)
    {
        using var rig = BoardRig.Shared();
        var post = Post("k1");
        await rig.Put(post);
        var second = rig.Second();
        // 30 players on two engines, each liking twice at once: one like each counts
        var taps = Enumerable.Range(0, 30).SelectMany(i => new[]
        {
            rig.For($"fan{i:00}x", i % 2 == 0 ? rig.Db : second),
            rig.For($"fan{i:00}x", (i % 2 == 0) == tapsOnBothEngines ? second : rig.Db),
        }).ToList();
        // Task.Run starts the 60 calls on pool threads so that they overlap. Awaited one by one,
        // they would not put the marker's guard under any strain.
        var results = await Task.WhenAll(taps.Select(p => Task.Run(() => p.VoteLikePost(post))));
        // Which of a player's two taps wins is open, so only the totals are checked: 30 Done, 30
        // Already, and a stored count of 30.
        Assert.Equal(30, results.Count(r => r == CommunityResult.Done));
        Assert.Equal(30, results.Count(r => r == CommunityResult.Already));
        Assert.Equal(30, await rig.Count("Post/G1/k1/Like"));
    }

    [Fact]
    public async Task Reports_from_two_devices_count_each_player_once()
    {
        using var rig = BoardRig.Shared();
        var post = Post("k1");
        await rig.Put(post);
        var second = rig.Second();
        // four players, each reporting three times from either device
        var players = new[] { "pa0001", "pb0002", "pc0003", "pd0004" };
        // Tries 0 and 2 go to rig.Db and try 1 to the second engine, so each player races both
        // within one engine and across two. Twelve calls give 4 Done and 8 Already.
        var tries = players.SelectMany(p => Enumerable.Range(0, 3).Select(i => (p, db: i % 2 == 0 ? rig.Db : second))).ToList();
        var results = await Task.WhenAll(tries.Select(t => Task.Run(() => rig.For(t.p, t.db).ReportPost(post))));
        Assert.Equal(4, results.Count(r => r == CommunityResult.Done));
        Assert.Equal(8, results.Count(r => r == CommunityResult.Already));
        Assert.Equal(4, await rig.Count("Post/G1/k1/Report/Cnt"));
        // The marker under the player's id is what refuses a repeat, so it has to be there for
        // each player counted in Cnt.
        foreach (var p in players) Assert.Equal("1", await rig.Stored("Post/G1/k1/Report/Data/" + p));
    }

    [Fact]
    public async Task A_report_that_fails_leaves_neither_marker_nor_count_and_can_be_made_again()
    {
        using var rig = BoardRig.Start();
        var post = Post("k1");
        await rig.Put(post);
        rig.Link.FailWhen = op => op == "ReportPost";
        Assert.Equal(CommunityResult.Failed, await rig.Service.ReportPost(post));
        // Checks the whole Report node, marker and count together. A marker left behind by the
        // failure would turn the retry below into Already, and the report would be lost.
        Assert.Null(await rig.Stored("Post/G1/k1/Report"));
        rig.Link.FailWhen = null;
        Assert.Equal(CommunityResult.Done, await rig.Service.ReportPost(post));
        Assert.Equal(CommunityResult.Already, await rig.Service.ReportPost(post));
        Assert.Equal(1, await rig.Count("Post/G1/k1/Report/Cnt"));
    }

    /// <summary>
    /// Names for the switch in the test below. "remove comment" is handled by its default arm, so a
    /// new name added here needs an arm of its own or it will silently test a removal.
    /// </summary>
    public static TheoryData<string> OnDeletedPost => new() { "like", "report", "comment", "report comment", "remove comment" };

    [Theory]
    [MemberData(nameof(OnDeletedPost))]
    public async Task Acting_on_a_deleted_post_writes_no_ghost_nodes(string act)
    {
        using var rig = BoardRig.Start();
        var post = Post("k1", uid: Me);
        await rig.Put(post);
        // Written while the post still exists, so the two comment cases act on a comment that was
        // really stored and went with the post.
        var (_, comment) = await rig.Service.SetComment(CommentTarget.Post(post), new Comment { UID = Me, Nic = "나", BodyTXT = "안녕" });
        Assert.Equal(CommunityResult.Done, (await rig.Service.DelectPost("G1", "k1", post, manager: false)).Result);

        var target = CommentTarget.Post(post);
        var result = act switch
        {
            "like" => await rig.Service.VoteLikePost(post),
            "report" => await rig.Service.ReportPost(post),
            "comment" => (await rig.Service.SetComment(target, new Comment { UID = Me, BodyTXT = "늦은 댓글" })).Result,
            "report comment" => await rig.Service.ReportComment(target, comment!),
            _ => await rig.Service.RemoveComment(target, comment!),
        };
        Assert.Equal(CommunityResult.Gone, result);
        // Checks the entire post node, because a count or marker written after the delete would
        // bring back a node with no post in it.
        Assert.Null(await rig.Stored("Post/G1/k1"));
    }

    // stored count before → after removing a comment that is there (or not)
    [Theory]
    [InlineData(null, true, "0")]     // never counted: 0, not −1
    [InlineData("3", true, "2")]
    [InlineData("0", true, "0")]
    [InlineData("3", false, "3")]     // already gone: the count stays
    [InlineData("\"5\"", true, "4")]
    public async Task The_comment_count_falls_only_when_a_comment_went_and_never_below_zero(string? before, bool present, string after)
    {
        using var rig = BoardRig.Start();
        var cup = CommentTarget.Cup("Cup1");
        var comment = new Comment { Key = "-c1", UID = Me, Nic = "나", BodyTXT = "응원" };
        // The comment and the count are stored directly, not through SetComment, so that they can
        // disagree. The service would have set the count itself.
        if (present) await rig.PutJson("WorldCup/Cmnt/Cup1/Data/-c1", IdolArcade.Backend.RecordJson.Write(comment));
        if (before != null) await rig.PutJson("WorldCup/Cmnt/Cup1/Cnt", before);
        var result = await rig.Service.RemoveComment(cup, comment);
        Assert.Equal(present ? CommunityResult.Done : CommunityResult.Gone, result);
        // A missing count is read as "0", so the case that was never counted passes whether 0 is
        // written or nothing is. A count stored as the text "5" is expected to be read as a number
        // and fall to 4.
        Assert.Equal(after, await rig.Stored("WorldCup/Cmnt/Cup1/Cnt") ?? "0");
        Assert.Null(await rig.Stored("WorldCup/Cmnt/Cup1/Data/-c1"));
    }

    [Fact]
    public async Task Comments_written_and_removed_at_once_keep_the_count_equal_to_what_is_there()
    {
        using var rig = BoardRig.Shared();
        var post = Post("k1");
        await rig.Put(post);
        var second = rig.For(Me, rig.Second());
        var target = CommentTarget.Post(post);
        // Even numbers write through the first engine and odd ones through the second, all as the
        // same player, so the count is raised from both sides at once.
        var written = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() =>
            (i % 2 == 0 ? rig.Service : second).SetComment(target, new Comment { UID = Me, Nic = "나", BodyTXT = "댓글 " + i }))));
        Assert.All(written, w => Assert.Equal(CommunityResult.Done, w.Result));
        // each comment removed twice at once, from both devices: one removal counts
        var removed = await Task.WhenAll(written.Take(10).SelectMany(w => new[] { rig.Service, second }.Select(s => Task.Run(() => s.RemoveComment(target, w.Stored!)))));
        // Ten comments with two removals each make 20 calls. The loser of each pair must get Gone
        // and leave the count alone, or the total would drop by 20.
        Assert.Equal(10, removed.Count(r => r == CommunityResult.Done));
        Assert.Equal(10, removed.Count(r => r == CommunityResult.Gone));
        var left = await rig.Service.GetComments(target);
        // 20 written less 10 removed leaves 10, checked against the comments themselves and then
        // against the stored count.
        Assert.Equal(10, left!.Count);
        Assert.Equal(10, await rig.Count("Post/G1/k1/Cmnt/Cnt"));
    }

    [Fact]
    public async Task Another_players_comment_cannot_be_removed()
    {
        using var rig = BoardRig.Start();
        var cup = CommentTarget.Cup("Cup1");
        var (_, theirs) = await rig.For(Other).SetComment(cup, new Comment { UID = Other, Nic = "너", BodyTXT = "내 댓글" });
        // The comment handed over carries its real author's UID, which is not the caller's. The
        // refusal must leave both the comment and the count as they were.
        Assert.Equal(CommunityResult.Refused, await rig.Service.RemoveComment(cup, theirs!));
        Assert.Single((await rig.Service.GetComments(cup))!);
        Assert.Equal(1, await rig.Count("WorldCup/Cmnt/Cup1/Cnt"));
    }

    // typed → stored body (none: refused, nothing written)
    [Theory]
    [InlineData("  안녕하세요  ", "안녕하세요")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData("<color=red>빨강</color>", "<color=red>빨강</color>")] // stored as typed; shown as plain text
    public async Task Comments_are_trimmed_and_empty_ones_refused(string typed, string? stored)
    {
        using var rig = BoardRig.Start();
        var cup = CommentTarget.Cup("Cup1");
        var (result, comment) = await rig.Service.SetComment(cup, new Comment { UID = Me, BodyTXT = typed });
        Assert.Equal(stored == null ? CommunityResult.BadText : CommunityResult.Done, result);
        // A refused text returns no comment, so the null in the data stands for both the missing
        // record and the BadText result.
        Assert.Equal(stored, comment?.BodyTXT);
        Assert.Equal(stored == null ? 0 : 1, await rig.Count("WorldCup/Cmnt/Cup1/Cnt"));
    }

    [Fact]
    public async Task A_comment_past_the_length_cap_is_refused_and_one_at_it_is_kept()
    {
        using var rig = BoardRig.Start();
        var cup = CommentTarget.Cup("Cup1");
        // The cap counts characters of the string, not bytes: each 가 takes three bytes in UTF-8,
        // yet a text of exactly MaxCommentLength of them is accepted. One more character is
        // refused and the count stays at 1.
        var atCap = new string('가', CommunityService.MaxCommentLength);
        Assert.Equal(CommunityResult.Done, (await rig.Service.SetComment(cup, new Comment { UID = Me, BodyTXT = atCap })).Result);
        Assert.Equal(CommunityResult.BadText, (await rig.Service.SetComment(cup, new Comment { UID = Me, BodyTXT = atCap + "나" })).Result);
        Assert.Equal(1, await rig.Count("WorldCup/Cmnt/Cup1/Cnt"));
    }

    [Fact]
    public async Task A_comment_is_reported_once_per_player_even_after_a_restart_and_two_players_count_two()
    {
        using var rig = BoardRig.Start();
        var cup = CommentTarget.Cup("Cup1");
        var (_, c) = await rig.For("pl0003").SetComment(cup, new Comment { UID = "pl0003", BodyTXT = "글" });
        // A comment's report count lives inside its own record, while the markers of who reported
        // it are kept under a separate path given by ReportersOf.
        var count = "WorldCup/Cmnt/Cup1/Data/" + c!.Key + "/Report";
        Assert.Equal(CommunityResult.Done, await rig.Service.ReportComment(cup, c));
        Assert.Equal(CommunityResult.Already, await rig.Service.ReportComment(cup, c));
        // a fresh run on the same store: nothing kept in memory, the stored marker refuses it
        var restarted = rig.For(Me, rig.Second());
        Assert.Equal(CommunityResult.Already, await restarted.ReportComment(cup, c));
        Assert.Equal(1, await rig.Count(count));
        Assert.Equal(CommunityResult.Done, await rig.For(Other).ReportComment(cup, c));
        Assert.Equal(2, await rig.Count(count));
        // the record still reads with the count stored in it, and its markers leave with it
        Assert.Equal(2, (await rig.Service.GetComments(cup))!.Single().Report);
        // Removed by its author, as another player would be refused. The markers sit outside the
        // comment's record, so the removal has to clear them as well.
        Assert.Equal(CommunityResult.Done, await rig.For("pl0003").RemoveComment(cup, c));
        Assert.Null(await rig.Stored("WorldCup/Cmnt/Cup1/" + CommentTarget.ReportersOf(c.Key)));
    }

    [Fact]
    public async Task An_old_comment_without_markers_takes_a_report_on_its_stored_count_and_a_failed_report_leaves_nothing()
    {
        using var rig = BoardRig.Start();
        var post = Post("k1");
        await rig.Put(post);
        // The record has a Report count of 4 but no Reporters node. Such a count must be built
        // upon: a recount from markers would give 1 where 5 is expected.
        await rig.PutJson("Post/G1/k1/Cmnt", """{"Data":{"-c1":{"Key":"-c1","UID":"pl0002","Nic":"별빛","Date":"2026-12-23 3:00","BodyTXT":"옛 댓글","Report":4}},"Cnt":1}""");
        var target = CommentTarget.Post(post);
        var old = (await rig.Service.GetComments(target))!.Single();
        rig.Link.FailWhen = op => op == "ReportComment";
        Assert.Equal(CommunityResult.Failed, await rig.Service.ReportComment(target, old));
        // Looks at the whole Reporters node, so that a marker written ahead of the failed count
        // would be noticed.
        Assert.Null(await rig.Stored("Post/G1/k1/Cmnt/Reporters"));
        rig.Link.FailWhen = null;
        Assert.Equal(CommunityResult.Done, await rig.Service.ReportComment(target, old));
        Assert.Equal(5, await rig.Count("Post/G1/k1/Cmnt/Data/-c1/Report"));
        Assert.Equal("1", await rig.Stored("Post/G1/k1/Cmnt/Reporters/-c1/" + Me));
    }

    [Fact]
    public async Task Players_reports_of_a_comment_pass_the_servers_rules_and_a_second_one_is_refused()
    {
        // In this rig the server's rules apply to the players' own calls, so AsPlayer is used for
        // them, while Put and Count only prepare and inspect the store.
        using var rig = BoardRig.Ruled();
        var author = rig.AsPlayer("pl0003");
        foreach (var target in new[] { CommentTarget.Cup("Cup1"), CommentTarget.Post("G1", "k1") })
        {
            // A comment on a post needs the post to exist, or the service answers Gone. A cup
            // takes comments without such a record.
            if (!target.IsCup) await rig.Put(Post("k1", uid: "pl0003"));
            var (written, c) = await author.SetComment(target, new Comment { UID = "pl0003", Nic = "별", BodyTXT = "글" });
            Assert.Equal(CommunityResult.Done, written);
            Assert.Equal(CommunityResult.Done, await rig.AsPlayer(Me).ReportComment(target, c!));
            Assert.Equal(CommunityResult.Already, await rig.AsPlayer(Me).ReportComment(target, c!));
            Assert.Equal(CommunityResult.Done, await rig.AsPlayer(Other).ReportComment(target, c!));
            Assert.Equal(2, await rig.Count(target.Root + "/Data/" + c!.Key + "/Report"));
            // the author's delete takes the others' markers with the comment
            Assert.Equal(CommunityResult.Done, await author.RemoveComment(target, c));
            Assert.Null(await rig.Stored(target.Root + "/" + CommentTarget.ReportersOf(c.Key)));
        }
    }

    /// <summary>
    /// The third value sets up the picture: "pic" gives the post an address and stores the file,
    /// "missing" gives the address without a file, and an empty one gives neither. The fourth is
    /// the member of a profile photo, empty for an ordinary post.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, CommunityResult, PictureRemoval> Deletions => new()
    {
        // listed at, record's UID, picture, manager → result, picture
        { "G1/k1", Me, "pic", "", false, CommunityResult.Done, PictureRemoval.Removed },
        { "G1/k1", Me, "", "", false, CommunityResult.Done, PictureRemoval.None },
        { "G1/k1", Me, "missing", "", false, CommunityResult.Done, PictureRemoval.Removed },   // the file was already gone
        { "G1/k1", Other, "pic", "", false, CommunityResult.Refused, PictureRemoval.None },
        { "G1/k1", Other, "pic", "", true, CommunityResult.Done, PictureRemoval.Removed },
        { "G1/k2", Me, "pic", "", false, CommunityResult.Refused, PictureRemoval.None },      // the record names k1
        { "G2/k1", Me, "pic", "", false, CommunityResult.Refused, PictureRemoval.None },      // the record names G1
        { "G1/k1", "p", "pic", "", true, CommunityResult.Done, PictureRemoval.Left },         // an author id too short to name a folder
        { "G1/k1", Me, "", "G1_하나", false, CommunityResult.Done, PictureRemoval.None },     // a profile photo: its member index goes too
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public async Task Deleting_a_post(string listedAt, string uid, string picture, string member, bool manager, CommunityResult result, PictureRemoval removal)
    {
        using var rig = BoardRig.Start(withFiles: true);
        // The record is k1 on G1 in each case; only the place passed to DelectPost changes. A
        // listing that disagrees with the record is refused, even for the author.
        var post = Post("k1", uid: uid, type: member.Length > 0 ? FeedType.Profile : FeedType.Free, url: picture.Length > 0 ? "http://pics.test/k1.jpg" : "", r: member);
        await rig.Put(post);
        // Null when the author's id cannot name a folder, as with "p". No file is stored then, and
        // the delete reports the picture as Left while still removing the post.
        var file = CommunityService.PicturePath(post);
        if (picture == "pic" && file != null) await rig.Files!.PutAsync(Cloud.CloudCaller.Admin, file, [0xFF, 0xD8, 0xFF, 0xD9], "image/jpeg");
        var place = listedAt.Split('/');

        var done = await rig.Service.DelectPost(place[0], place[1], post, manager);

        Assert.Equal(new DeleteResult(result, removal), done);
        var gone = result == CommunityResult.Done;
        // Looks at the record's real place, not at listedAt: a refused delete must leave the post,
        // its board key and any member index, and a completed one must take them all.
        Assert.Equal(gone, await rig.Stored("Post/G1/k1") == null);
        Assert.Equal(gone, await rig.Stored("PostKey/G1/k1") == null);
        if (member.Length > 0) Assert.Equal(gone, await rig.Stored("ProfilePostKey/G1/" + member + "/k1") == null);
        if (picture == "pic" && file != null)
        {
            var stillThere = await Files(rig, file);
            // The file follows the post: gone after a completed delete, still there after a
            // refusal.
            Assert.Equal(!gone, stillThere);
        }
    }

    /// <summary>
    /// Tells whether a file exists by trying to read it, with a limit of 1 &lt;&lt; 20 bytes
    /// (1,048,576). A FileStoreException is taken to mean that it is absent; any other exception
    /// fails the test.
    /// </summary>
    private static async Task<bool> Files(BoardRig rig, string path)
    {
        try
        {
            await rig.Files!.GetBytesAsync(Cloud.CloudCaller.Admin, path, 1 << 20);
            return true;
        }
        catch (Cloud.Files.FileStoreException)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_count_listener_gives_zero_for_none_follows_changes_and_stops_when_disposed()
    {
        using var rig = BoardRig.Start();
        var post = Post("k1");
        await rig.Put(post);
        // The callback may run on another thread than the test, so the values go into a concurrent
        // queue, which keeps their order.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<long?>();
        var first = new TaskCompletionSource();
        var live = rig.Service.ListenCount(CommunityService.LikePath(post), n =>
        {
            seen.Enqueue(n);
            // The callback runs again for later changes, and SetResult would throw on the second
            // call; TrySetResult just returns false.
            first.TrySetResult();
        });
        Assert.Equal(1, rig.Service.ActiveListeners);
        // Waits for the opening value before the first like. Otherwise the listener might start at
        // 1, and the expected 0, 1, 2 would lose its zero.
        await first.Task;
        Assert.Equal(CommunityResult.Done, await rig.Service.VoteLikePost(post));
        // a player likes a post once: the second finds the player's marker
        Assert.Equal(CommunityResult.Already, await rig.Service.VoteLikePost(post));
        Assert.Equal(CommunityResult.Done, await rig.For(BoardRig.Other).VoteLikePost(post));
        while (seen.Count < 3) await Task.Delay(5);
        live.Dispose();
        // Disposing twice must release the listener once; a second decrement would take
        // ActiveListeners to -1.
        live.Dispose();
        Assert.Equal(0, rig.Service.ActiveListeners);
        await rig.For("pl0003").VoteLikePost(post);
        await rig.Stored("Post/G1/k1/Like");
        // The refused like added no value, and the like made after disposal raised the stored
        // count without a 3 showing up here.
        Assert.Equal(new long?[] { 0, 1, 2 }, seen.ToArray());
    }
}
