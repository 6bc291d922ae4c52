using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Games;
using IdolArcade.Mailbox;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Community;

/// <summary>
/// A manager takes a fan's quiz or face post into the game's content, or rewards it without copying.
/// The item's number is reserved first by a transaction on the group's count, so two managers at once
/// never share a number (a failure later leaves a gap, never a twin). Then the picture is copied, and the
/// content record, the post's adopted mark, the author's reward message and the thank-you comment are
/// written in ONE transaction over the post, the content and the mailbox: either all of them or none,
/// and a post deleted meanwhile gets nothing. The copy is made from the post as stored, never from what
/// an editor shows.
/// </summary>
public sealed class AdoptionService
{
    public const string CNT = "Cnt";
    /// <summary>Right and wrong answers an adopted item starts with, so its first answers do not swing its rate.</summary>
    public const long StartingAnswers = 10;
    public const int RewardCoins = 3000;
    public const int RewardHearts = 3;
    public const string Str_RewardTitle = "게시물 보상";
    public const string Str_AdoptedBody = "올려주신 게시물이 게임 속으로\n업데이트 되었습니다! 감사합니다 ^.^\n코인 획득 <color=red>+3000</color>, 하트 획득 <color=red>+3</color>";
    public const string Str_AlreadyBody = "좋은 문제 너무 고맙습니다!\n하지만 이미 있는 문제였어요 헤헤\n그래도 보상은 똑같습니다!! ^_^\n코인 획득 <color=red>+3000</color>, 하트 획득 <color=red>+3</color>";
    public const string Str_Thanks = "좋은 문제 넘나 고맙습니다~ 보상 보내드려요!!";

    private readonly Func<string, DatabaseReference> reference;
    private readonly Func<ICloudDatabase?> database;
    private readonly Func<bool> isManager;
    private readonly Func<IFileStore?> files;
    private readonly Func<CloudCaller> caller;
    private readonly Func<string, IReadOnlyList<string>?> membersOf;
    private readonly CountedCalls calls;
    private readonly ILogger log;

    /// <param name="reference">a database location for a path, as the signed-in account</param>
    /// <param name="database">the database its transactions over several paths run on; none before set-up</param>
    /// <param name="isManager">whether the signed-in account is the manager (the server checks again)</param>
    /// <param name="files">the file store of pictures, none when not set up</param>
    /// <param name="caller">who the file store is asked as</param>
    /// <param name="membersOf">a group's members in order, none when the group is not known</param>
    public AdoptionService(Func<string, DatabaseReference> reference, Func<ICloudDatabase?> database, Func<bool> isManager,
        Func<IFileStore?> files, Func<CloudCaller> caller, Func<string, IReadOnlyList<string>?> membersOf, CloudLink link, ILogger log)
    {
        this.reference = reference;
        this.database = database;
        this.isManager = isManager;
        this.files = files;
        this.caller = caller;
        this.membersOf = membersOf;
        this.log = log;
        calls = new CountedCalls(link, log);
    }

    /// <summary>
    /// Adopts the quiz or face post at <paramref name="group"/>/<paramref name="key"/>: it becomes the next
    /// numbered item of its group's content, and its author gets the adoption reward. <paramref name="thanks"/>
    /// carries the manager's id, nickname and date; its text is this service's.
    /// </summary>
    public async Task<AdoptionResult> Adopt(string group, string key, Comment thanks)
    {
        var (post, refusal) = await ReadPost(group, key).ConfigureAwait(false);
        if (post == null) return new AdoptionResult(refusal);
        var root = post.Kind == FeedType.Quiz ? Quiz.ROOT : Face.ROOT;
        // the rules a post passed when it was written, again: a record changed since must not become content
        var draft = new PostDraft
        {
            Kind = post.Kind, Group = group, Body = post.BodyTXT, Q = post.Q, R = post.R, W1 = post.W1, W2 = post.W2, W3 = post.W3, Desc = post.Desc,
            Member = post.Kind == FeedType.Face ? post.R : "", HasPicture = true,
        };
        if (PostRules.Check(draft, membersOf(group)) is var problem and not PostProblem.None)
        {
            log.LogWarning("post {Group}/{Key} refused: {Problem}", group, key, problem);
            return new AdoptionResult(AdoptionOutcome.Refused);
        }
        if (post.Kind == FeedType.Face && !post.HasPicture) return new AdoptionResult(AdoptionOutcome.NeedPicture);
        var store = files();
        var picture = post.HasPicture ? CommunityService.PicturePath(post) : null;
        if (post.HasPicture && (store == null || picture == null))
        {
            log.LogWarning("post {Group}/{Key} not adopted: its picture cannot be reached", group, key);
            return new AdoptionResult(AdoptionOutcome.Failed);
        }
        var who = caller();
        byte[]? bytes = null;
        if (picture != null)
        {
            bytes = await Files("ReadPostPicture", () => store!.GetBytesAsync(who, picture, PostRules.MaxPictureBytes)).ConfigureAwait(false);
            if (bytes == null) return new AdoptionResult(AdoptionOutcome.Failed);
        }
        var (reserved, badCount) = await Reserve(root, group).ConfigureAwait(false);
        if (reserved is not { } n) return new AdoptionResult(badCount ? AdoptionOutcome.Refused : AdoptionOutcome.Failed);
        log.LogInformation("{Number}번째 {Root} 업로드 ({Group}/{Key})", n, root, group, key);
        var url = "";
        if (bytes != null)
        {
            var path = root + "/" + group + "/" + Number(n) + ".jpg";
            var uri = await Files("AdoptPicture", async () =>
            {
                await store!.PutAsync(who, path, bytes, "image/jpeg").ConfigureAwait(false);
                return await store.GetDownloadUrlAsync(who, path).ConfigureAwait(false);
            }).ConfigureAwait(false);
            if (uri == null) return new AdoptionResult(AdoptionOutcome.Failed, n);
            url = uri.ToString();
        }
        object content;
        if (post.Kind == FeedType.Quiz)
        {
            var quiz = QuizOf(post, n);
            quiz.Url = url;
            content = RecordJson.ToTree(quiz);
        }
        else
        {
            var face = FaceOf(post, n, membersOf(group))!;
            face.Url = url;
            content = RecordJson.ToTree(face);
        }
        var outcome = await Commit(post, root + "/" + group + "/" + Quiz.DATA + "/" + Number(n), content, Str_AdoptedBody, thanks, AdoptionOutcome.Adopted).ConfigureAwait(false);
        return outcome with { Number = n };
    }

    /// <summary>Rewards the quiz or face post without copying it (the game has it already) and marks it adopted.</summary>
    public async Task<AdoptionResult> RewardOnly(string group, string key, Comment thanks)
    {
        var (post, refusal) = await ReadPost(group, key).ConfigureAwait(false);
        if (post == null) return new AdoptionResult(refusal);
        return await Commit(post, null, null, Str_AlreadyBody, thanks, AdoptionOutcome.Rewarded).ConfigureAwait(false);
    }

    /// <summary>The quiz an adopted post becomes (its picture's address is set once stored).</summary>
    public static Quiz QuizOf(Feed post, long n) => new()
    {
        Key = Number(n), Group = post.Group,
        Q = post.Q.Trim(), R = post.R.Trim(), W1 = post.W1.Trim(), W2 = post.W2.Trim(), W3 = post.W3.Trim(), Desc = post.Desc.Trim(),
        UID = post.UID, RC = StartingAnswers, WC = StartingAnswers,
    };

    /// <summary>
    /// The face an adopted post becomes; none when its answer is not "Group_Name" of its own group (and,
    /// with the members known, one of them).
    /// </summary>
    public static Face? FaceOf(Feed post, long n, IReadOnlyList<string>? members)
    {
        if (PostRules.MemberName(post.R, post.Group, members) is not { } name) return null;
        return new Face
        {
            Key = Number(n), Group = post.Group, Name = name, UID = post.UID, RC = StartingAnswers, WC = StartingAnswers,
            ZoomArr = Enumerable.Range(0, Face.Views).Select(i => i < post.ZoomArr.Count && float.IsFinite(post.ZoomArr[i]) && post.ZoomArr[i] > 0 ? post.ZoomArr[i] : 1f).ToList(),
            PointArr = Enumerable.Range(0, Face.Views).Select(i => i < post.PointArr.Count && post.PointArr[i] is { } p ? new FacePoint { x = p.x, y = p.y } : new FacePoint()).ToList(),
        };
    }

    private static string Number(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The post as stored, when it may be adopted; otherwise why not.</summary>
    private async Task<(Feed? Post, AdoptionOutcome Refusal)> ReadPost(string group, string key)
    {
        if (!isManager())
        {
            log.LogWarning("adoption of {Group}/{Key} refused: not the manager", group, key);
            return (null, AdoptionOutcome.Refused);
        }
        if (!CloudPath.IsValidKey(group) || !CloudPath.IsValidKey(key) || group == Feed.COMMON) return (null, AdoptionOutcome.Refused);
        var data = await calls.Call("ReadAdoptedPost", () => reference(Feed.PathOf(group, key) + "/Feed").GetValueAsync()).ConfigureAwait(false);
        if (data == null) return (null, AdoptionOutcome.Failed);
        if (!data.Exists) return (null, AdoptionOutcome.Gone);
        var post = RecordJson.ReadMembers(data.GetRawJsonValue(), () => new Feed(), out _);
        if (post == null) return (null, AdoptionOutcome.Refused);
        if (post.Key.Length == 0) post.Key = key;
        if (post.Group.Length == 0) post.Group = group;
        if (post.Key != key || post.Group != group || post.Kind is not (FeedType.Quiz or FeedType.Face)
            || post.UID.Length < 2 || !CloudPath.IsValidKey(post.UID))
        {
            log.LogWarning("post {Group}/{Key} cannot be adopted: not a quiz or face of this place with an author", group, key);
            return (null, AdoptionOutcome.Refused);
        }
        return (post, AdoptionOutcome.Refused);
    }

    /// <summary>
    /// The number this adoption takes: the group's count, raised by one in the same transaction. None when
    /// the call failed, or (with <c>BadCount</c>) when the stored count is not a number.
    /// </summary>
    private async Task<(long? Number, bool BadCount)> Reserve(string root, string group)
    {
        var path = root + "/" + group + "/" + CNT;
        var result = await calls.Call("ReserveNumber", () => reference(path).RunTransactionAsync(d =>
        {
            if (!StoredCount.TryRead(d.Value, out var n) || n < 0 || n == long.MaxValue) return TransactionOutcome.Abort();
            d.Value = n + 1;
            return TransactionOutcome.Success(d);
        })).ConfigureAwait(false);
        if (result == null) return (null, false);
        if (!result.Committed || !StoredCount.TryRead(result.Snapshot.Value, out var next) || next < 1)
        {
            log.LogWarning("{Path} is not a count; nothing adopted", path);
            return (null, true);
        }
        return (next - 1, false);
    }

    /// <summary>The mark, the content (when given), the reward and the thank-you comment in one transaction.</summary>
    private async Task<AdoptionResult> Commit(Feed post, string? contentPath, object? content, string body, Comment thanks, AdoptionOutcome done)
    {
        var db = database();
        if (db == null) return new AdoptionResult(AdoptionOutcome.Failed);
        var mailbox = "Users/" + post.UID[..2] + "/" + post.UID + "/" + MailboxService.MES;
        var messageKey = reference(mailbox).Push().Key;
        var message = RecordJson.ToTree(new Message { Key = messageKey, Title = Str_RewardTitle, Body = body, Coin = RewardCoins, Energy = RewardHearts });
        var commentKey = reference(Feed.PathOf(post.Group, post.Key) + "/Cmnt/Data").Push().Key;
        var comment = RecordJson.ToTree(new Comment { Key = commentKey, UID = thanks.UID, Nic = thanks.Nic, Date = thanks.Date, BodyTXT = Str_Thanks });
        List<DatabaseReference> places = [reference(Feed.PathOf(post.Group, post.Key)), reference(mailbox + "/" + messageKey)];
        if (contentPath != null) places.Add(reference(contentPath));
        var gone = false;
        var taken = false;
        var result = await calls.Call("Adopt", () => db.RunTransactionAsync(places, d =>
        {
            var node = d[0];
            gone = !node.Child("Feed").HasChildren;
            taken = contentPath != null && d[2].Value != null;
            if (gone || taken) return TransactionOutcome.Abort();
            node.Child("Feed/Updated").Value = true;
            node.Child("Cmnt/Data/" + commentKey).Value = comment;
            var count = node.Child("Cmnt/Cnt");
            count.Value = (StoredCount.TryRead(count.Value, out var c) ? Math.Max(0, c) : 0) + 1;
            d[1].Value = message;
            if (contentPath != null) d[2].Value = content;
            return TransactionOutcome.Success(d);
        })).ConfigureAwait(false);
        if (result == null) return new AdoptionResult(AdoptionOutcome.Failed);
        if (!result.Committed)
        {
            if (taken) log.LogWarning("{Path} is already taken; nothing adopted", contentPath);
            return new AdoptionResult(gone ? AdoptionOutcome.Gone : AdoptionOutcome.Failed);
        }
        post.Updated = true;
        return new AdoptionResult(done, null, post);
    }

    /// <summary>A file store call; none when it failed (logged).</summary>
    private Task<T?> Files<T>(string operation, Func<Task<T>> call) where T : class => calls.Call(operation, async () =>
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (FileStoreException e)
        {
            throw new IOException(e.Message, e);
        }
    });
}
