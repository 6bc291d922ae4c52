/*
 * Checks how a manager turns a player's quiz or face post into numbered game content and rewards
 * its author. The tests store posts in a rig of their own, call Adopt or RewardOnly on the service
 * built by Adoption, then read the raw nodes back. An adoption touches five places that must
 * agree: the count at Cnt, the content under Data at the number taken, the Updated mark on the
 * post, a message to the author and a thank-you comment. Failures and races are staged through
 * rig.Link.FailWhen, which sees the name of a step before it runs.
 */
using System.Text.Json;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Community;
using IdolArcade.Games;
using static IdolArcade.Tests.Community.BoardRig;

namespace IdolArcade.Tests.Community;

public class AdoptionTests
{
    private static readonly string[] Members = ["하나", "두리"];
    /// <summary>
    /// Stored as a post's picture and later compared byte for byte with the adopted copy, so these
    /// bytes must come through the copying unchanged.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 7, 7, 7, 0xFF, 0xD9];
    /// <summary>
    /// Has no body on purpose of the checks below: the stored comment takes UID and Nic from here
    /// and its text from AdoptionService.Str_Thanks.
    /// </summary>
    private static readonly Comment Thanks = new() { UID = "mgr001", Nic = "운영자", Date = "2026-12-24 5:00" };

    /// <summary>
    /// Both the references and the database itself come from one engine, so passing db moves the
    /// service's reads and transactions to that engine together. The member lookup knows G1 and
    /// gives null for other groups, and manager is the answer the service gets when it asks whether
    /// the caller is one.
    /// </summary>
    private static AdoptionService Adoption(BoardRig rig, bool manager = true, CloudDatabase? db = null)
    {
        var engine = db ?? rig.Db;
        return new AdoptionService(path => engine.Reference(CloudCaller.Admin, path), () => engine, () => manager,
            () => rig.Files, () => CloudCaller.Admin, g => g == "G1" ? Members : null, rig.Link, rig.Log);
    }

    /// <summary>
    /// The defaults make a quiz that can be adopted: four different answers and no picture, which a
    /// quiz may lack. The parameters let a refusal case spoil one field and leave the rest valid.
    /// </summary>
    private static Feed QuizPost(string key, string r = "봄", string w3 = "겨울", string group = "G1", string url = "") => new()
    {
        Key = key, Group = group, Type = (int)FeedType.Quiz, UID = Other, Date = "2026-12-23 3:00", ImageURL = url,
        Q = "첫 무대의 계절은?", R = r, W1 = "여름", W2 = "가을", W3 = w3, Desc = "데뷔는 봄",
    };

    /// <summary>
    /// R joins the group key and the member's name with an underscore, so "G1_하나" is adopted as the
    /// face of 하나. The zooms and points come in fours, one pair for each step of the face.
    /// </summary>
    private static Feed FacePost(string key, string r = "G1_하나", string url = "pics.test/face.jpg") => new()
    {
        Key = key, Group = "G1", Type = (int)FeedType.Face, UID = Other, Date = "2026-12-23 3:00", ImageURL = url, R = r,
        ZoomArr = [2f, 3f, 4f, 1.5f], PointArr = [new() { x = 10, y = -20 }, new(), new(), new() { x = 1, y = 2 }],
    };

    /// <summary>Stores the post and, when it has a picture, the picture in its author's folder.</summary>
    private static async Task PutWithPicture(BoardRig rig, Feed post)
    {
        await rig.Put(post);
        // A post with a picture needs a rig started with files, because Files is null otherwise.
        if (post.HasPicture) await rig.Files!.PutAsync(CloudCaller.Admin, CommunityService.PicturePath(post)!, Jpeg, "image/jpeg");
    }

    /// <summary>
    /// The messages sit as children under the author's Mes node. The node does not exist until the
    /// first one is sent, so a missing node counts as 0.
    /// </summary>
    private static async Task<int> Messages(BoardRig rig) =>
        await rig.Stored("Users/pl/" + Other + "/Mes") is { } json ? JsonDocument.Parse(json).RootElement.EnumerateObject().Count() : 0;

    [Fact]
    public async Task An_adopted_quiz_is_content_marked_rewarded_and_thanked_in_one_go()
    {
        using var rig = Start(withFiles: true);
        var post = QuizPost("k1", url: "pics.test/q.jpg");
        // The spaces around the right answer must be gone in the content: the stored quiz is
        // expected to hold "봄".
        post.R = "  봄 ";
        await PutWithPicture(rig, post);

        var done = await Adoption(rig).Adopt("G1", "k1", Thanks);

        // The number taken is the count as it stood before the adoption. With no Cnt node yet that
        // is 0, and the count then becomes 1.
        Assert.Equal((AdoptionOutcome.Adopted, 0L), (done.Outcome, done.Number!.Value));
        Assert.Equal(1, await rig.Count("Quiz/G1/Cnt"));
        var quiz = RecordJson.TryRead<Quiz>(await rig.Stored("Quiz/G1/Data/0"))!;
        // A new quiz starts with RC and WC at 10, not 0, and its key is the number written as
        // text.
        Assert.Equal(("0", "G1", "봄", Other, 10L, 10L), (quiz.Key, quiz.Group, quiz.R, quiz.UID, quiz.RC, quiz.WC));
        Assert.NotEmpty(quiz.Url);
        Assert.Equal(Jpeg, await rig.Files!.GetBytesAsync(CloudCaller.Admin, "Quiz/G1/0.jpg", 1 << 20));
        Assert.Equal("true", await rig.Stored("Post/G1/k1/Feed/Updated"));
        // Single throws unless there is exactly one child, so this line also proves that one
        // reward was sent and no more.
        var mes = JsonDocument.Parse((await rig.Stored("Users/pl/" + Other + "/Mes"))!).RootElement.EnumerateObject().Single().Value;
        Assert.Equal((AdoptionService.Str_RewardTitle, AdoptionService.Str_AdoptedBody, 3000, 3),
            (mes.GetProperty("Title").GetString(), mes.GetProperty("Body").GetString(), mes.GetProperty("Coin").GetInt32(), mes.GetProperty("Energy").GetInt32()));
        Assert.Equal(1, await rig.Count("Post/G1/k1/Cmnt/Cnt"));
        var comment = (await rig.Service.GetComments(CommentTarget.Post("G1", "k1")))!.Single();
        Assert.Equal((Thanks.UID, Thanks.Nic, AdoptionService.Str_Thanks), (comment.UID, comment.Nic, comment.BodyTXT));
        // the post as it was is kept: an edit after adoption must not undo the mark
        Assert.Equal(post.BodyTXT, (await rig.Service.GetFeed("G1", "k1")).Feed!.BodyTXT);
    }

    [Fact]
    public async Task An_adopted_face_names_its_member_and_keeps_its_four_steps()
    {
        using var rig = Start(withFiles: true);
        // Seeds a count of 41, so the face must land at Data/41 with its picture at 41.jpg, and
        // the count must move on to 42.
        await rig.PutJson("Face/G1/Cnt", "41");
        await PutWithPicture(rig, FacePost("k1"));

        var done = await Adoption(rig).Adopt("G1", "k1", Thanks);

        Assert.Equal((AdoptionOutcome.Adopted, 41L), (done.Outcome, done.Number!.Value));
        var face = RecordJson.TryRead<Face>(await rig.Stored("Face/G1/Data/41"))!;
        Assert.Equal(("41", "하나", Other), (face.Key, face.Name, face.UID));
        Assert.Equal([2f, 3f, 4f, 1.5f], face.ZoomArr);
        Assert.Equal((10f, -20f), (face.PointArr[0].x, face.PointArr[0].y));
        Assert.Equal(42, await rig.Count("Face/G1/Cnt"));
        Assert.Equal(Jpeg, await rig.Files!.GetBytesAsync(CloudCaller.Admin, "Face/G1/41.jpg", 1 << 20));
    }

    /// <summary>
    /// Each row gives a label, the post to store (null stores none), whether the caller is a
    /// manager, and the outcome expected. The answer " 봄" clashes with "봄" once trimmed, and the R
    /// "G" is shorter than the group key "G1", so no member can be cut from it. A missing picture
    /// has its own outcome for a face.
    /// </summary>
    public static TheoryData<string, Feed?, bool, AdoptionOutcome> Refusals => new()
    {
        { "not the manager", QuizPost("k1"), false, AdoptionOutcome.Refused },
        { "a free post", new Feed { Key = "k1", Group = "G1", UID = Other }, true, AdoptionOutcome.Refused },
        { "a profile photo", new Feed { Key = "k1", Group = "G1", UID = Other, Type = (int)FeedType.Profile, R = "G1", ImageURL = "x" }, true, AdoptionOutcome.Refused },
        { "a quiz whose right answer is a wrong one", QuizPost("k1", w3: " 봄"), true, AdoptionOutcome.Refused },
        { "a quiz with a blank answer", QuizPost("k1", r: "  "), true, AdoptionOutcome.Refused },
        { "a quiz on the common board", QuizPost("k1", group: Feed.COMMON), true, AdoptionOutcome.Refused },
        { "a face of another group's member", FacePost("k1", r: "G2_하나"), true, AdoptionOutcome.Refused },
        { "a face shorter than its group", FacePost("k1", r: "G"), true, AdoptionOutcome.Refused },
        { "a face of no member", FacePost("k1", r: "G1_세나"), true, AdoptionOutcome.Refused },
        { "a face without a picture", FacePost("k1", url: ""), true, AdoptionOutcome.NeedPicture },
        { "a post deleted before", null, true, AdoptionOutcome.Gone },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Posts_that_cannot_become_content_write_nothing(string what, Feed? post, bool manager, AdoptionOutcome outcome)
    {
        using var rig = Start(withFiles: true);
        if (post != null) await PutWithPicture(rig, post);
        // The deleted post has no record to take a group from, so its row asks for G1.
        var group = post?.Group ?? "G1";

        var done = await Adoption(rig, manager).Adopt(group, "k1", Thanks);

        // The label goes into the message so that a failing row can be told from the others.
        Assert.True(outcome == done.Outcome, what + ": " + done.Outcome);
        Assert.Null(await rig.Stored("Quiz"));
        Assert.Null(await rig.Stored("Face"));
        Assert.Null(await rig.Stored("Users"));
        // Compared with "true" and not with "false", because the deleted post has no node here and
        // reads as null.
        Assert.NotEqual("true", await rig.Stored("Post/" + group + "/k1/Feed/Updated"));
        Assert.Null(await rig.Stored("Post/" + group + "/k1/Cmnt"));
    }

    [Fact]
    public async Task A_count_that_is_not_a_number_adopts_nothing()
    {
        using var rig = Start();
        // The inner quotes make the stored JSON a string. Such a count must stop the adoption and
        // stay as it is, since restarting from 0 could overwrite existing content.
        await rig.PutJson("Quiz/G1/Cnt", "\"many\"");
        await rig.Put(QuizPost("k1"));

        Assert.Equal(AdoptionOutcome.Refused, (await Adoption(rig).Adopt("G1", "k1", Thanks)).Outcome);
        Assert.Equal("\"many\"", await rig.Stored("Quiz/G1/Cnt"));
        Assert.Null(await rig.Stored("Quiz/G1/Data"));
        Assert.Equal(0, await Messages(rig));
    }

    [Fact]
    public async Task Two_managers_at_once_take_distinct_numbers()
    {
        // A shared store lets a second engine open the same data, so the transactions of the two
        // services can really collide on the count.
        using var rig = Shared();
        const int each = 6;
        for (var i = 0; i < each * 2; i++) await rig.Put(QuizPost("k" + i));
        var first = Adoption(rig);
        var second = Adoption(rig, db: rig.Second());

        // Twelve adoptions start together, with even posts going to the first engine and odd ones
        // to the second.
        var all = await Task.WhenAll(Enumerable.Range(0, each * 2).Select(i =>
            Task.Run(() => (i % 2 == 0 ? first : second).Adopt("G1", "k" + i, Thanks))));

        Assert.All(all, r => Assert.Equal(AdoptionOutcome.Adopted, r.Outcome));
        // Sorted, the numbers must be exactly 0 to 11. A number handed out twice or skipped would
        // break the match.
        Assert.Equal(Enumerable.Range(0, each * 2).Select(n => (long)n), all.Select(r => r.Number!.Value).Order());
        Assert.Equal(each * 2, await rig.Count("Quiz/G1/Cnt"));
        var stored = JsonDocument.Parse((await rig.Stored("Quiz/G1/Data"))!).RootElement;
        Assert.Equal(each * 2, stored.EnumerateObject().Count());
        // The posts share one author, so the twelve rewards must also land beside each other
        // without overwriting.
        Assert.Equal(each * 2, await Messages(rig));
    }

    /// <summary>
    /// Each row names the step that fails and the count left behind. A failure up to ReserveNumber
    /// leaves 0; a later one leaves 1, because a number once taken is not given back.
    /// </summary>
    [Theory]
    [InlineData("ReadPostPicture", 0)]
    [InlineData("ReserveNumber", 0)]
    [InlineData("AdoptPicture", 1)]
    [InlineData("Adopt", 1)]
    public async Task A_failed_step_leaves_no_content_mark_or_reward_and_the_next_number_is_fresh(string failing, int reserved)
    {
        using var rig = Start(withFiles: true);
        await PutWithPicture(rig, QuizPost("k1", url: "pics.test/q.jpg"));
        rig.Link.FailWhen = op => op == failing;

        Assert.Equal(AdoptionOutcome.Failed, (await Adoption(rig).Adopt("G1", "k1", Thanks)).Outcome);
        Assert.Equal(reserved, await rig.Count("Quiz/G1/Cnt"));
        Assert.Null(await rig.Stored("Quiz/G1/Data"));
        // The stored mark must still read false, so the post can be adopted again.
        Assert.Equal("false", await rig.Stored("Post/G1/k1/Feed/Updated"));
        Assert.Null(await rig.Stored("Post/G1/k1/Cmnt"));
        Assert.Equal(0, await Messages(rig));

        // tried again it goes through, past a number a failed try had taken
        rig.Link.FailWhen = null;
        var again = await Adoption(rig).Adopt("G1", "k1", Thanks);
        // The retry gets the count the failure left: number 0 if none had been taken, number 1 if
        // 0 was used up.
        Assert.Equal((AdoptionOutcome.Adopted, (long)reserved), (again.Outcome, again.Number!.Value));
        Assert.Equal(1, await Messages(rig));
    }

    [Fact]
    public async Task A_post_deleted_while_it_is_adopted_gets_no_ghost_mark_and_no_reward()
    {
        using var rig = Start();
        await rig.Put(QuizPost("k1"));
        // The hook serves here as a moment to act, not to fail. It waits for the removal to
        // finish, so the post is gone before the number is reserved.
        rig.Link.FailWhen = op =>
        {
            // the author deletes the post after the manager read it
            if (op == "ReserveNumber") rig.Db.Reference(CloudCaller.Admin, "Post/G1/k1").RemoveValueAsync().GetAwaiter().GetResult();
            // False lets the step go on, so the adoption itself has to notice that the post is
            // missing.
            return false;
        };

        Assert.Equal(AdoptionOutcome.Gone, (await Adoption(rig).Adopt("G1", "k1", Thanks)).Outcome);
        // Writing the mark blindly would bring back a node holding nothing but Feed/Updated, so
        // the whole post must still be absent.
        Assert.Null(await rig.Stored("Post/G1/k1"));
        Assert.Null(await rig.Stored("Quiz/G1/Data"));
        Assert.Equal(0, await Messages(rig));
    }

    [Fact]
    public async Task A_reward_only_marks_and_rewards_without_content()
    {
        using var rig = Start();
        await rig.Put(QuizPost("k1"));

        var done = await Adoption(rig).RewardOnly("G1", "k1", Thanks);

        Assert.Equal(AdoptionOutcome.Rewarded, done.Outcome);
        Assert.True(done.Marked!.Updated);
        Assert.Equal("true", await rig.Stored("Post/G1/k1/Feed/Updated"));
        Assert.Null(await rig.Stored("Quiz"));
        var mes = JsonDocument.Parse((await rig.Stored("Users/pl/" + Other + "/Mes"))!).RootElement.EnumerateObject().Single().Value;
        // The message body differs from the one sent for an adoption, which is how the author can
        // tell the two apart.
        Assert.Equal(AdoptionService.Str_AlreadyBody, mes.GetProperty("Body").GetString());
        Assert.Equal(1, await rig.Count("Post/G1/k1/Cmnt/Cnt"));
    }

    [Fact]
    public async Task Adopting_again_takes_a_new_number_and_sends_a_new_reward()
    {
        using var rig = Start();
        await rig.Put(QuizPost("k1"));
        var service = Adoption(rig);

        var first = await service.Adopt("G1", "k1", Thanks);
        // The Updated mark does not block a second adoption: it takes number 1 and adds another
        // message and another comment.
        var second = await service.Adopt("G1", "k1", Thanks);

        Assert.Equal((0L, 1L), (first.Number!.Value, second.Number!.Value));
        Assert.Equal(2, await Messages(rig));
        Assert.Equal(2, await rig.Count("Post/G1/k1/Cmnt/Cnt"));
    }

    [Fact]
    public async Task An_edit_from_a_read_before_the_adoption_keeps_the_mark()
    {
        using var rig = Start();
        var post = QuizPost("k1");
        // The rig's service acts as Me, so the post must belong to Me for the edit to be made by
        // its author.
        post.UID = Me;
        await rig.Put(post);
        // Read before the adoption, so this copy still has Updated as false when the edit is built
        // from it.
        var read = (await rig.Service.GetFeed("G1", "k1")).Feed!;
        await Adoption(rig).Adopt("G1", "k1", Thanks);

        var draft = new PostDraft { Kind = FeedType.Quiz, Group = "G1", Body = "고친 글", Q = read.Q, R = read.R, W1 = read.W1, W2 = read.W2, W3 = read.W3 };
        var edited = await rig.Service.UploadPost(PostRules.Build(draft, read, Me, "later"), read, null, 0, 0);

        Assert.Equal(CommunityResult.Done, edited.Result);
        var now = (await rig.Service.GetFeed("G1", "k1")).Feed!;
        // Both changes must survive: the new text from the edit and the mark from the adoption,
        // which the stale copy did not know of.
        Assert.Equal(("고친 글", true), (now.BodyTXT, now.Updated));
    }
}
