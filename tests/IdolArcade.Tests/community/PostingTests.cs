/*
 * Covers the way of a post from the player's draft to the stored paths. PostRules is tested on its
 * own first: Check judges a draft, FitPicture and FaceSteps work out picture sizes and close-ups,
 * and Build turns a draft into a feed. The later tests hand such feeds to the service's UploadPost
 * on a BoardRig and read the store back. A post lives in several places, its record, its board key
 * and, for a profile photo, a member index, and the tests require these to change together or not
 * at all. Failures are forced by operation name on the link or by path in the storage.
 */
using IdolArcade.App;
using IdolArcade.Community;
using static IdolArcade.Tests.Community.BoardRig;

namespace IdolArcade.Tests.Community;

public class PostingTests
{
    /// <summary>
    /// Bare names, while a draft names a member with the group in front, as in G1_하나.
    /// </summary>
    private static readonly string[] Members = ["하나", "두리"];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9];

    /// <summary>
    /// The defaults make a valid quiz, so each case changes just the field it is about.
    /// </summary>
    private static PostDraft Quiz(string q = "첫 무대는?", string r = "봄", string w1 = "여름", string w2 = "가을", string w3 = "겨울", string desc = "") =>
        new() { Kind = FeedType.Quiz, Group = "G1", Q = q, R = r, W1 = w1, W2 = w2, W3 = w3, Desc = desc };

    /// <summary>
    /// Lengths are tested at their edge: one character over the limit is TooLong, while a body of
    /// exactly the limit with spaces around it passes, because trimming comes first. The board is
    /// judged before the rest, so a face draft without one gets NeedBoard although its picture and
    /// answer are there. A plain G1 is a valid target for a profile photo but a WrongMember for a
    /// face, which needs one person as its answer.
    /// </summary>
    public static TheoryData<string, PostDraft, PostProblem> Drafts => new()
    {
        { "empty free post", new PostDraft { Kind = FeedType.Free, Group = "G1" }, PostProblem.None },
        { "no board", new PostDraft { Kind = FeedType.Free, Group = "" }, PostProblem.NeedBoard },
        { "board not a key", new PostDraft { Kind = FeedType.Quiz, Group = "G/1" }, PostProblem.NeedBoard },
        { "face without a board", new PostDraft { Kind = FeedType.Face, HasPicture = true, Member = "G1_하나" }, PostProblem.NeedBoard },
        { "long body", new PostDraft { Kind = FeedType.Free, Group = "G1", Body = new string('가', PostRules.MaxBodyLength + 1) }, PostProblem.TooLong },
        { "long body of spaces trims", new PostDraft { Kind = FeedType.Free, Group = "G1", Body = "  " + new string('가', PostRules.MaxBodyLength) + "  " }, PostProblem.None },
        { "quiz, empty explanation", Quiz(), PostProblem.None },
        { "quiz, empty wrong answer", Quiz(w2: ""), PostProblem.MissingChoice },
        { "quiz, blank question", Quiz(q: "  \t "), PostProblem.MissingChoice },
        { "quiz, right equals wrong after trim", Quiz(r: " 봄 ", w3: "봄"), PostProblem.DuplicateChoice },
        { "quiz, two equal wrong answers", Quiz(w1: "가을"), PostProblem.DuplicateChoice },
        { "quiz, long answer", Quiz(w1: new string('x', PostRules.MaxChoiceLength + 1)), PostProblem.TooLong },
        { "quiz, long explanation", Quiz(desc: new string('x', PostRules.MaxDescLength + 1)), PostProblem.TooLong },
        { "face, no picture", new PostDraft { Kind = FeedType.Face, Group = "G1", Member = "G1_하나" }, PostProblem.NeedPicture },
        { "face, prompt entry", new PostDraft { Kind = FeedType.Face, Group = "G1", HasPicture = true }, PostProblem.NeedAnswer },
        { "face, member", new PostDraft { Kind = FeedType.Face, Group = "G1", HasPicture = true, Member = "G1_두리" }, PostProblem.None },
        { "face, whole group is no answer", new PostDraft { Kind = FeedType.Face, Group = "G1", HasPicture = true, Member = "G1" }, PostProblem.WrongMember },
        { "face, other group's prefix", new PostDraft { Kind = FeedType.Face, Group = "G1", HasPicture = true, Member = "G2_하나" }, PostProblem.WrongMember },
        { "face, shorter than the group", new PostDraft { Kind = FeedType.Face, Group = "G1", HasPicture = true, Member = "G" }, PostProblem.WrongMember },
        { "face, not a member", new PostDraft { Kind = FeedType.Face, Group = "G1", HasPicture = true, Member = "G1_세나" }, PostProblem.WrongMember },
        { "profile, no picture", new PostDraft { Kind = FeedType.Profile, Group = "G1", Member = "G1" }, PostProblem.NeedPicture },
        { "profile, prompt entry", new PostDraft { Kind = FeedType.Profile, Group = "G1", HasPicture = true }, PostProblem.NeedProfileTarget },
        { "profile, whole group", new PostDraft { Kind = FeedType.Profile, Group = "G1", HasPicture = true, Member = "G1" }, PostProblem.None },
        { "profile, member", new PostDraft { Kind = FeedType.Profile, Group = "G1", HasPicture = true, Member = "G1_하나" }, PostProblem.None },
        { "profile, empty name", new PostDraft { Kind = FeedType.Profile, Group = "G1", HasPicture = true, Member = "G1_" }, PostProblem.WrongMember },
    };

    [Theory]
    [MemberData(nameof(Drafts))]
    public void Drafts_are_judged_after_trimming(string what, PostDraft draft, PostProblem problem)
    {
        // Compared inside Assert.True so that a failure prints the name of the case.
        Assert.True(problem == PostRules.Check(draft, Members), what);
    }

    [Fact]
    public void Problems_show_the_existing_notices()
    {
        // A repeated choice shares its notice with an empty one.
        Assert.Equal(ErrorNotice.Fail_UploadFeed_NullChoise, PostRules.Notice(PostProblem.DuplicateChoice));
        Assert.Equal(ErrorNotice.Fail_NeedImage, PostRules.Notice(PostProblem.NeedPicture));
        Assert.Equal(ErrorNotice.Fail_UploadFeed_NullAnswer, PostRules.Notice(PostProblem.NeedAnswer));
        Assert.Equal(ErrorNotice.Fail_ProfileTargetIsNull, PostRules.Notice(PostProblem.NeedProfileTarget));
    }

    /// <summary>
    /// Other kinds than Face only shrink, until the longer side is 768: 2000 by 1000 is scaled by
    /// 0.384 to 768 by 384, and 600 by 400 stays as it is. Face pictures are scaled to a height of
    /// 512 in both directions, so 1024 by 1280 and 400 by 500 both give a width of 409.6, floored
    /// to 409. A side that would round down to 0, such as 3 × 768 / 5000, becomes 1.
    /// </summary>
    [Theory]
    // kind, picked size → stored size
    [InlineData(FeedType.Free, 2000, 1000, 768, 384)]
    [InlineData(FeedType.Free, 600, 400, 600, 400)]
    [InlineData(FeedType.Quiz, 768, 768, 768, 768)]
    [InlineData(FeedType.Profile, 1000, 1000, 768, 768)]
    [InlineData(FeedType.Free, 1000, 3000, 256, 768)]
    [InlineData(FeedType.Free, 5000, 3, 768, 1)]          // never a zero side
    [InlineData(FeedType.Face, 1024, 1280, 409, 512)]
    [InlineData(FeedType.Face, 400, 500, 409, 512)]       // enlarged to the fixed height, floored
    [InlineData(FeedType.Face, 1, 4000, 1, 512)]
    public void Pictures_are_cut_to_their_fixed_sizes(FeedType kind, int w, int h, int sw, int sh)
    {
        Assert.Equal((sw, sh), PostRules.FitPicture(kind, w, h));
    }

    /// <summary>
    /// Goes full circle: a region picked on the crop view becomes the zoom and point a face step
    /// stores, and CropStart turns these back into a crop view that must give the same region.
    /// </summary>
    [Theory]
    // step, picture size, how far in and where the region was moved on the crop view
    [InlineData(0, 409, 512, 1f, 0f, 0f)]
    [InlineData(1, 409, 512, 3f, -400f, -400f)]     // pushed into the top left corner
    [InlineData(2, 640, 512, 2.5f, 300f, 120f)]
    [InlineData(3, 409, 512, 1f, 0f, 500f)]
    [InlineData(3, 409, 512, 4f, 90f, -30f)]
    [InlineData(3, 1, 512, 1f, 0f, 0f)]              // a sliver of a picture still gives a region
    public void A_region_chosen_for_a_close_up_fills_its_frame_and_opens_again_where_it_was(int step, int w, int h, float zoom, float dx, float dy)
    {
        // A smallest side of 1 lets the picture that is one pixel wide have a region at all.
        var selection = IdolArcade.Photos.CropSelection.Start(w, h, FaceSteps.Ratio(step), minSide: 1);
        selection.Zoom(zoom);
        selection.Move(dx, dy);
        var region = selection.ToPixelRect();

        var (z, point) = FaceSteps.FromRegion(step, region, w, h);

        // the face viewer scales by the zoom and moves by -point × zoom: the region's width fills the frame, its centre the frame's
        Assert.Equal(FaceSteps.FrameWidth(step), region.Width * z, 3);
        // The point is the region's centre measured from the picture's centre. In a picture 409
        // wide, a region 200 wide starting at 50 has its centre at 150, so point.X is 150 - 204.5
        // = -54.5. Multiplying by the zoom measures the error in the frame, as the player would
        // see it.
        Assert.Equal(0, (region.X + region.Width / 2f - w / 2f - point.X) * z, 3);
        Assert.Equal(0, (region.Y + region.Height / 2f - h / 2f - point.Y) * z, 3);
        var (cropZoom, centre) = FaceSteps.CropStart(step, z, point, w, h);
        var again = IdolArcade.Photos.CropSelection.StartAt(w, h, FaceSteps.Ratio(step), cropZoom, centre, minSide: 1).ToPixelRect();
        // Regions are cut to pixels, so the way back may be slightly off. The differences in place
        // and width may add up to 2, no more.
        Assert.InRange(Math.Abs(again.X - region.X) + Math.Abs(again.Y - region.Y) + Math.Abs(again.Width - region.Width), 0, 2);
    }

    [Fact]
    public void A_face_post_names_its_member_and_keeps_four_steps()
    {
        // One zoom is given for four steps: Build keeps the 2 and fills the other three with 1,
        // and makes four points although the draft sets none.
        var draft = new PostDraft { Kind = FeedType.Face, Group = "G1", HasPicture = true, Member = "G1_하나", ZoomArr = [2f] };
        var feed = PostRules.Build(draft, null, Me, "2026-12-24 4:00");
        Assert.Equal("하나", PostRules.MemberName(feed.R, "G1", Members));
        Assert.Equal([2f, 1f, 1f, 1f], feed.ZoomArr);
        Assert.Equal(4, feed.PointArr.Count);
        Assert.Null(PostRules.MemberName("G12_하나", "G1", null));   // a group whose key starts like this one's
        Assert.Null(PostRules.MemberName("", "G1", null));
    }

    [Fact]
    public async Task A_new_post_is_stored_with_its_picture_and_listed_at_the_top_in_one_update()
    {
        using var rig = BoardRig.Start(withFiles: true);
        // The key is drawn before the upload, so the new post's key sorts as newer and must come
        // first in the list.
        var older = rig.Db.Reference(Cloud.CloudCaller.Admin, "Post/G1").Push().Key;
        await rig.Put(Post(older));
        var draft = new PostDraft { Kind = FeedType.Profile, Group = "G1", Body = "  안녕  ", HasPicture = true, Member = "G1_하나" };

        var done = await rig.Service.UploadPost(PostRules.Build(draft, null, Me, "2026-12-24 4:00"), null, Jpeg, 768, 384);

        Assert.Equal(CommunityResult.Done, done.Result);
        var key = done.Stored!.Key;
        Assert.Equal([key, older], (await rig.Service.GetGroupFeedKeys("G1"))!);
        var read = (await rig.Service.GetFeed("G1", key)).Feed!;
        Assert.Equal(("안녕", Me, 768, 384), (read.BodyTXT, read.UID, read.Width, read.Height));
        Assert.NotEmpty(read.ImageURL);
        // A profile photo is also listed under its group and target, the R of the feed, which is
        // how the photos of one member can be found.
        Assert.NotNull(await rig.Stored("ProfilePostKey/G1/G1_하나/" + key));
        // The path is worked out from the record read back, so this also shows that the stored
        // post leads to its own picture.
        Assert.Equal(Jpeg, await rig.Files!.GetBytesAsync(Cloud.CloudCaller.Admin, CommunityService.PicturePath(read)!, 1 << 20));
    }

    /// <summary>
    /// Each feed breaks one rule. The oversized picture begins with the same three bytes as Jpeg,
    /// so it is turned down for its size, three bytes over the limit, and not for its format.
    /// </summary>
    public static TheoryData<string, Feed, byte[]?> Refusals => new()
    {
        { "no board", new Feed { UID = Me, Group = "" }, null },
        { "someone else's name", new Feed { UID = Other, Group = "G1" }, null },
        { "a key for a new post", new Feed { UID = Me, Group = "G1", Key = "k7" }, null },
        { "not a JPEG", new Feed { UID = Me, Group = "G1" }, [0x89, 0x50, 0x4E, 0x47] },
        { "too big", new Feed { UID = Me, Group = "G1" }, [0xFF, 0xD8, 0xFF, .. new byte[PostRules.MaxPictureBytes]] },
        { "profile member not a key", new Feed { UID = Me, Group = "G1", Type = (int)FeedType.Profile, R = "G1_a/b" }, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_posts_are_refused_before_any_write(string what, Feed feed, byte[]? jpeg)
    {
        using var rig = BoardRig.Start(withFiles: true);
        var done = await rig.Service.UploadPost(feed, null, jpeg, 10, 10);
        Assert.True(done.Result == CommunityResult.Refused, what);
        // Both the record and the board key are looked at from the root, so a trace left under any
        // group would be found.
        Assert.Null(await rig.Stored("Post"));
        Assert.Null(await rig.Stored("PostKey"));
    }

    [Theory]
    [InlineData("UploadPostPicture")]
    [InlineData("UploadPost")]
    public async Task A_failed_step_writes_none_of_the_paths(string failing)
    {
        using var rig = BoardRig.Start(withFiles: true);
        // Fails the link operation of that name. One case stops at the picture, the other at the
        // write of the paths, and in both the result is Failed with nothing stored.
        rig.Link.FailWhen = op => op == failing;
        var feed = PostRules.Build(new PostDraft { Kind = FeedType.Profile, Group = "G1", HasPicture = true, Member = "G1" }, null, Me, "d");

        var done = await rig.Service.UploadPost(feed, null, Jpeg, 4, 4);

        Assert.Equal(CommunityResult.Failed, done.Result);
        Assert.Null(await rig.Stored("Post"));
        Assert.Null(await rig.Stored("PostKey"));
        Assert.Null(await rig.Stored("ProfilePostKey"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Editing_a_profile_photo_moves_its_index_only_when_the_upload_succeeds(bool uploadFails)
    {
        using var rig = BoardRig.Start(withFiles: true);
        var stored = Post("k1", type: FeedType.Profile, uid: Me, url: "http://pics.test/k1.jpg", r: "G1_하나");
        // Set so the edit can be seen to carry the flag over, like the key, author and date.
        stored.Updated = true;
        await rig.Put(stored);
        if (uploadFails) rig.Link.FailWhen = op => op == "UploadPostPicture";
        var draft = new PostDraft { Kind = FeedType.Profile, Group = "G1", Body = "새 글", HasPicture = true, Member = "G1_두리" };

        var done = await rig.Service.UploadPost(PostRules.Build(draft, stored, Me, "later"), stored, Jpeg, 8, 8);

        Assert.Equal(uploadFails ? CommunityResult.Failed : CommunityResult.Done, done.Result);
        // The index entry is expected at the old member after a failed upload and at the new one
        // after a successful edit, never at both and never at neither.
        Assert.Equal(uploadFails, await rig.Stored("ProfilePostKey/G1/G1_하나/k1") != null);
        Assert.Equal(!uploadFails, await rig.Stored("ProfilePostKey/G1/G1_두리/k1") != null);
        var read = (await rig.Service.GetFeed("G1", "k1")).Feed!;
        Assert.Equal(uploadFails ? stored.BodyTXT : "새 글", read.BodyTXT);
        // Build was given "later" as its date, but an edit keeps the date of the stored post, so
        // the post does not look new.
        Assert.Equal((stored.Key, stored.UID, stored.Date, true), (read.Key, read.UID, read.Date, read.Updated));
        // An edit adds no second board entry and does not lose the first.
        Assert.Equal(["k1"], (await rig.Service.GetGroupFeedKeys("G1"))!);
    }

    [Fact]
    public async Task Editing_someone_elses_post_is_refused()
    {
        using var rig = BoardRig.Start();
        var stored = Post("k1", uid: Other);
        await rig.Put(stored);
        var edit = PostRules.Build(new PostDraft { Kind = FeedType.Free, Group = "G1", Body = "x" }, stored, Me, "d");
        // The edit now claims to be the player's own, so only the stored post can show that it
        // belongs to someone else.
        edit.UID = Me;
        Assert.Equal(CommunityResult.Refused, (await rig.Service.UploadPost(edit, stored, null, 0, 0)).Result);
        Assert.Equal(stored.BodyTXT, (await rig.Service.GetFeed("G1", "k1")).Feed!.BodyTXT);
    }

    /// <summary>A store whose commit fails whenever it would touch a path under <see cref="Failing"/> (none: never).</summary>
    private sealed class RefusingStorage : Cloud.Database.ICloudStorage
    {
        private readonly Cloud.Database.MemoryCloudStorage inner = new();

        public string? Failing { get; set; }
        public bool IsShared => false;

        public void Read(string under, Action<Cloud.Database.StoredLeaf> leaf, Action<Cloud.Database.StorageProblem> problem) => inner.Read(under, leaf, problem);

        public IReadOnlyList<Cloud.Database.StorageGuard> Commit(IReadOnlyList<Cloud.Database.StorageChange> changes, IReadOnlyList<Cloud.Database.StorageGuard> guards)
        {
            // Thrown before the inner commit, so one matching path stops the whole batch. The
            // slash at the end of a prefix matters: "Post/" does not match a path under
            // "PostKey/".
            if (Failing is { } failing && changes.Any(c => c.Path.StartsWith(failing, StringComparison.Ordinal))) throw new IOException("the disk refused the write");
            return inner.Commit(changes, guards);
        }

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// A new profile post touches all three paths, so it fails in each case. The edit fails only
    /// where its own writes are hit.
    /// </summary>
    [Theory]
    // an edit writes no board index entry, so only a store refusing the record or the member index stops it
    [InlineData("Post/", true)]
    [InlineData("PostKey/", false)]
    [InlineData("ProfilePostKey/", true)]
    public async Task A_write_that_fails_in_the_store_leaves_none_of_the_paths(string failing, bool editFails)
    {
        var storage = new RefusingStorage();
        using var rig = BoardRig.Over(storage);
        var stored = Post("k1", type: FeedType.Profile, uid: Me, url: "http://pics.test/k1.jpg", r: "G1_하나");
        await rig.Put(stored);
        // Set after the seed post is stored, since the seeding would otherwise be refused as well.
        storage.Failing = failing;
        var feed = PostRules.Build(new PostDraft { Kind = FeedType.Profile, Group = "G1", HasPicture = true, Member = "G1" }, null, Me, "d");
        // No picture bytes are passed to this upload, so the feed is given an address for its
        // picture beforehand.
        feed.ImageURL = "http://pics.test/x.jpg";
        // Moves the photo from one member to the other, so the edit has to change the member index
        // as well as the record.
        var edit = PostRules.Build(new PostDraft { Kind = FeedType.Profile, Group = "G1", Body = "고침", HasPicture = true, Member = "G1_두리" }, stored, Me, "d");

        var made = await rig.Service.UploadPost(feed, null, null, 0, 0);
        var edited = await rig.Service.UploadPost(edit, stored, null, 0, 0);

        Assert.Equal((CommunityResult.Failed, editFails ? CommunityResult.Failed : CommunityResult.Done), (made.Result, edited.Result));
        // The key must be empty again after the failure. A feed that has a key but no stored post
        // is refused, so a key left behind would block a second try.
        Assert.Equal("", feed.Key);
        // the engine's own tree and what a fresh engine reads from the store agree: the new post is in none of its paths
        storage.Failing = null;
        // Opened on the same storage, so it knows only what was really committed, while the rig's
        // own database also has its tree in memory. A failed write left in that tree would make
        // the two differ.
        using var fresh = Cloud.Database.CloudDatabase.Open(storage);
        foreach (var db in new[] { rig.Db, fresh })
        {
            var service = rig.For(Me, db);
            Assert.Equal(["k1"], (await service.GetGroupFeedKeys("G1"))!);
            Assert.Equal(editFails ? stored.BodyTXT : "고침", (await service.GetFeed("G1", "k1")).Feed!.BodyTXT);
            var profiles = await db.Reference(Cloud.CloudCaller.Admin, "ProfilePostKey/G1").GetValueAsync();
            Assert.Equal([editFails ? "G1_하나" : "G1_두리"], profiles.Children.Select(c => c.Key));
        }
    }
}
