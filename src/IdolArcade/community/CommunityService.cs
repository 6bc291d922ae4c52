using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Community;

/// <summary>
/// The community's talk with the backend: a board's keys, posts, likes, reports, deletions and comments.
/// Every operation returns a task whose result says what happened; expected failures (a dead connection,
/// a post deleted meanwhile, a second report) are results, never exceptions. Completions arrive on other
/// threads. Every counter changes inside a transaction on the post's own node, so a post deleted
/// meanwhile aborts it instead of leaving a ghost counter behind.
/// </summary>
public sealed class CommunityService
{
    public const string POST = "Post";
    public const string POSTKEY = "PostKey";
    public const string PROFILEPOSTKEY = "ProfilePostKey";
    /// <summary>The players who liked a post, one marker each, beside its "Like" count.</summary>
    public const string LIKEBY = "LikeBy";
    /// <summary>A board lists at most this many of its newest posts.</summary>
    public const int BoardSize = 100;
    /// <summary>The longest comment, in characters (after trimming).</summary>
    public const int MaxCommentLength = 150;

    private readonly Func<string, DatabaseReference> reference;
    private readonly Func<ICloudDatabase?> database;
    private readonly Func<string> myUid;
    private readonly Func<IFileStore?> files;
    private readonly Func<CloudCaller> caller;
    private readonly CloudLink link;
    private readonly ILogger log;
    private readonly LiveListeners live;

    /// <param name="reference">a database location for a path, as the signed-in player</param>
    /// <param name="database">the database of those locations, for transactions over several of them</param>
    /// <param name="myUid">the signed-in player's id ("" when none)</param>
    /// <param name="files">the file store of post pictures, none when not set up</param>
    /// <param name="caller">who the file store is asked as</param>
    /// <param name="link">the network between game and services (an outage fails operations)</param>
    public CommunityService(Func<string, DatabaseReference> reference, Func<ICloudDatabase?> database, Func<string> myUid, Func<IFileStore?> files, Func<CloudCaller> caller, CloudLink link, ILogger log)
    {
        this.reference = reference;
        this.database = database;
        this.myUid = myUid;
        this.files = files;
        this.caller = caller;
        this.link = link;
        this.log = log;
        live = new LiveListeners(link, log);
    }

    /// <summary>How many listeners (counts, boards, comment lists) are attached right now.</summary>
    public int ActiveListeners => live.Active;

    // ---- boards and posts ----

    /// <summary>The keys of the board's newest <see cref="BoardSize"/> posts, newest first; none when they cannot be read.</summary>
    public async Task<List<string>?> GetGroupFeedKeys(string group)
    {
        if (!CloudPath.IsValidKey(group)) return new List<string>();
        // the common board's read has a name of its own: it runs beside every group board's
        var data = await Call(group == Feed.COMMON ? "GetCommonFeedKeys" : "GetGroupFeedKeys", () => reference(POSTKEY + "/" + group).OrderByKey().LimitToLast(BoardSize).GetValueAsync()).ConfigureAwait(false);
        return data == null ? null : KeysOf(data);
    }

    private static List<string> KeysOf(DataSnapshot data)
    {
        var keys = new List<string>(BoardSize);
        foreach (var child in data.Children)
            if (child.Key.Length > 0) keys.Add(child.Key);
        keys.Reverse();
        return keys;
    }

    /// <summary>
    /// A post as listed under <paramref name="group"/>/<paramref name="key"/>. A record of the wrong shape,
    /// or one that names another key or board than where it is listed, is not shown (logged): every
    /// button of the post acts on where it was listed, so a mismatch must never reach them.
    /// </summary>
    public async Task<FeedRead> GetFeed(string group, string key)
    {
        if (!CloudPath.IsValidKey(group) || !CloudPath.IsValidKey(key)) return new FeedRead(null, false);
        var reports = Call("GetFeed", () => reference(Feed.PathOf(group, key) + "/Report/Cnt").GetValueAsync());
        var data = await Call("GetFeed", () => reference(Feed.PathOf(group, key) + "/Feed").GetValueAsync()).ConfigureAwait(false);
        // a count that cannot be read hides nothing: a post is never lost to a failed read
        var count = await reports.ConfigureAwait(false);
        if (data == null) return new FeedRead(null, true);
        if (!data.Exists) return new FeedRead(null, false);
        var feed = ReadFeed(group, key, data.GetRawJsonValue());
        return new FeedRead(feed, false, feed != null && count != null && Reports(count.Value) > HideAfter);
    }

    /// <summary>
    /// A post or a comment reported more often than this is hidden from players until a manager reviews it
    /// (the report question tells players so).
    /// </summary>
    public const long HideAfter = 10;

    /// <summary>A post's report count as stored now; none when it cannot be read.</summary>
    public async Task<long?> ReportCount(Feed feed)
    {
        if (!IsPlace(feed)) return null;
        var data = await Call("ReportCount", () => reference(Feed.PathOf(feed.Group, feed.Key) + "/Report/Cnt").GetValueAsync()).ConfigureAwait(false);
        return data == null ? null : Reports(data.Value);
    }

    private static long Reports(object? value) => StoredCount.TryRead(value, out var n) ? Math.Max(0, n) : 0;

    /// <summary>The record member by member; none (logged) when it is not an object or does not match its place.</summary>
    internal Feed? ReadFeed(string group, string key, string? json)
    {
        var feed = RecordJson.ReadMembers(json, () => new Feed(), out var bad);
        if (feed == null)
        {
            log.LogWarning("post {Group}/{Key} is not a record; not shown", group, key);
            return null;
        }
        if (bad.Count > 0) log.LogWarning("post {Group}/{Key}: members {Members} do not read; they keep their defaults", group, key, string.Join(",", bad));
        if (feed.Key.Length == 0) feed.Key = key;
        if (feed.Group.Length == 0) feed.Group = group;
        if (feed.Key != key || feed.Group != group)
        {
            log.LogWarning("post listed as {Group}/{Key} names another place; not shown", group, key);
            return null;
        }
        return feed;
    }

    /// <summary>
    /// Adds the player's one like in one transaction over the post's record, the player's marker and the count
    /// (the server counts a like only with it); a second like finds the marker and is
    /// <see cref="CommunityResult.Already"/>, a post deleted meanwhile is <see cref="CommunityResult.Gone"/>.
    /// </summary>
    public async Task<CommunityResult> VoteLikePost(Feed feed)
    {
        var me = myUid();
        if (!IsPlace(feed) || !CloudPath.IsValidKey(me)) return CommunityResult.Refused;
        var why = CommunityResult.Gone;
        var at = Feed.PathOf(feed.Group, feed.Key);
        List<DatabaseReference> paths = [reference(at + "/Feed"), reference(at + "/" + LIKEBY + "/" + me), reference(at + "/Like")];
        var result = await Call("VoteLikePost", () => Database().RunTransactionAsync(paths, all =>
        {
            if (!all[0].HasChildren)
            {
                why = CommunityResult.Gone;
                return TransactionOutcome.Abort();
            }
            if (all[1].Value != null)
            {
                why = CommunityResult.Already;
                return TransactionOutcome.Abort();
            }
            all[1].Value = 1L;
            // the marker decides and is read; the count is added unread, so a shared store adds it in the commit
            all[2].Value = ServerValue.Increment(1);
            return TransactionOutcome.Success(all);
        })).ConfigureAwait(false);
        return result == null ? CommunityResult.Failed : result.Committed ? CommunityResult.Done : why;
    }

    /// <summary>
    /// The player's report: the marker and the count in one transaction, so a failure leaves neither and
    /// the player can try again, and a second report finds the marker.
    /// </summary>
    public async Task<CommunityResult> ReportPost(Feed feed)
    {
        var me = myUid();
        if (!IsPlace(feed) || !CloudPath.IsValidKey(me)) return CommunityResult.Refused;
        var why = CommunityResult.Gone;
        var result = await Transaction("ReportPost", Feed.PathOf(feed.Group, feed.Key), d =>
        {
            if (!d.Child("Feed").HasChildren)
            {
                why = CommunityResult.Gone;
                return TransactionOutcome.Abort();
            }
            var marker = d.Child("Report/Data/" + me);
            if (marker.Value != null)
            {
                why = CommunityResult.Already;
                return TransactionOutcome.Abort();
            }
            marker.Value = 1L;
            var count = d.Child("Report/Cnt");
            count.Value = Add(count.Value, 1);
            return TransactionOutcome.Success(d);
        }).ConfigureAwait(false);
        return result == null ? CommunityResult.Failed : result.Committed ? CommunityResult.Done : why;
    }

    /// <summary>
    /// Deletes the post listed at <paramref name="group"/>/<paramref name="key"/>: its node and its index
    /// entries in one update, then its picture. Refused when the record names another place, or is not the
    /// player's own and <paramref name="manager"/> is not set.
    /// </summary>
    public async Task<DeleteResult> DelectPost(string group, string key, Feed feed, bool manager)
    {
        if (feed.Key != key || feed.Group != group || !IsPlace(feed))
        {
            log.LogWarning("delete of {Group}/{Key} refused: the record names another place", group, key);
            return new DeleteResult(CommunityResult.Refused, PictureRemoval.None);
        }
        if (!manager && (feed.UID.Length == 0 || feed.UID != myUid()))
        {
            log.LogWarning("delete of {Group}/{Key} refused: not the player's own post", group, key);
            return new DeleteResult(CommunityResult.Refused, PictureRemoval.None);
        }
        var updates = new Dictionary<string, object?>
        {
            [Feed.PathOf(group, key)] = null,
            [POSTKEY + "/" + group + "/" + key] = null,
        };
        if (feed.Kind == FeedType.Profile && ProfileKeyPath(feed) is { } profile) updates[profile] = null;
        var removed = await Call("DelectPost", async () =>
        {
            await reference(POST).Root.UpdateChildrenAsync(updates).ConfigureAwait(false);
            return (object)true;
        }).ConfigureAwait(false);
        if (removed == null) return new DeleteResult(CommunityResult.Failed, PictureRemoval.None);
        if (!feed.HasPicture) return new DeleteResult(CommunityResult.Done, PictureRemoval.None);
        var picture = PicturePath(feed);
        var store = files();
        if (picture == null || store == null)
        {
            log.LogWarning("picture of {Group}/{Key} left: {Reason}", group, key, picture == null ? "its author id cannot name a folder" : "no file store");
            return new DeleteResult(CommunityResult.Done, PictureRemoval.Left);
        }
        var who = caller();
        var deleted = await Call("DelectPostPicture", async () =>
        {
            try
            {
                await store.DeleteAsync(who, picture).ConfigureAwait(false);
            }
            catch (FileStoreException e) when (e.Kind == FileStoreErrorKind.NotFound)
            {
                // already gone: nothing is left behind
            }
            return (object)true;
        }).ConfigureAwait(false);
        return new DeleteResult(CommunityResult.Done, deleted == null ? PictureRemoval.Left : PictureRemoval.Removed);
    }

    /// <summary>
    /// Stores the player's post: its picture (when <paramref name="jpeg"/> is given) under the player's own
    /// folder first, then the record, its board index entry (new posts) and its member index entries in ONE
    /// multi-path update, so the indices never disagree with the record. An edit (<paramref name="stored"/>
    /// is the record as read) moves a profile photo from its old member's index in that same update, so a
    /// failed upload leaves the post listed where it was. Refused before any write when the post has no
    /// board, is not the player's own, or the picture is not a JPEG within <see cref="PostRules.MaxPictureBytes"/>.
    /// </summary>
    public async Task<PostUpload> UploadPost(Feed feed, Feed? stored, byte[]? jpeg, int width, int height)
    {
        var me = myUid();
        var picture = jpeg is { Length: > 0 } ? jpeg : null;
        if (!CloudPath.IsValidKey(feed.Group) || !CloudPath.IsValidKey(me) || feed.UID != me
            || (stored == null ? feed.Key.Length > 0 : stored.UID != me || stored.Key != feed.Key || stored.Group != feed.Group || !IsPlace(stored))
            || (picture != null && (picture.Length > PostRules.MaxPictureBytes || !IsJpeg(picture) || width <= 0 || height <= 0)))
        {
            log.LogWarning("post to {Group} refused before any write", feed.Group);
            return new PostUpload(CommunityResult.Refused, null);
        }
        if (feed.Kind == FeedType.Profile && !CloudPath.IsValidKey(feed.R.Length == 0 ? feed.Group : feed.R))
        {
            log.LogWarning("profile post to {Group} refused: its member cannot name an index", feed.Group);
            return new PostUpload(CommunityResult.Refused, null);
        }
        var isNew = stored == null;
        if (isNew) feed.Key = reference(POST + "/" + feed.Group).Push().Key;
        if (picture != null)
        {
            var store = files();
            var path = PicturePath(feed);
            if (store == null || path == null) return new PostUpload(CommunityResult.Failed, null);
            var who = caller();
            var url = await Call("UploadPostPicture", async () =>
            {
                await store.PutAsync(who, path, picture, "image/jpeg").ConfigureAwait(false);
                return await store.GetDownloadUrlAsync(who, path).ConfigureAwait(false);
            }).ConfigureAwait(false);
            if (url == null) return new PostUpload(CommunityResult.Failed, null);
            feed.ImageURL = url.ToString();
            (feed.Width, feed.Height) = (width, height);
        }
        var record = Feed.PathOf(feed.Group, feed.Key) + "/Feed";
        var tree = RecordJson.ToTree(feed);
        var updates = new Dictionary<string, object?>();
        if (isNew) updates[record] = tree;
        else
        {
            // an edit writes its members one by one and never the adopted mark: a manager may have adopted
            // the post after the author read it, and the edit must not take that back
            tree.Remove(nameof(Feed.Updated));
            foreach (var (member, value) in tree) updates[record + "/" + member] = value;
        }
        if (isNew) updates[POSTKEY + "/" + feed.Group + "/" + feed.Key] = 0L;
        var now = feed.Kind == FeedType.Profile ? ProfileKeyPath(feed) : null;
        if (stored?.Kind == FeedType.Profile && ProfileKeyPath(stored) is { } old && old != now) updates[old] = null;
        if (now != null) updates[now] = 0L;
        var written = await Call("UploadPost", async () =>
        {
            await reference(POST).Root.UpdateChildrenAsync(updates).ConfigureAwait(false);
            return (object)true;
        }).ConfigureAwait(false);
        if (written != null) return new PostUpload(CommunityResult.Done, feed);
        if (isNew && picture != null) await RemoveOrphanPicture(feed).ConfigureAwait(false);
        if (isNew) feed.Key = "";
        return new PostUpload(CommunityResult.Failed, null);
    }

    /// <summary>A new post's picture whose record was never written names nothing: remove it (a failure is logged).</summary>
    private async Task RemoveOrphanPicture(Feed feed)
    {
        if (files() is not { } store || PicturePath(feed) is not { } path) return;
        var who = caller();
        await Call("RemoveOrphanPicture", async () =>
        {
            await store.DeleteAsync(who, path).ConfigureAwait(false);
            return (object)true;
        }).ConfigureAwait(false);
    }

    private static bool IsJpeg(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>The post picture's store path, or none when the author's id cannot name a folder.</summary>
    public static string? PicturePath(Feed feed) =>
        feed.UID.Length >= 2 && CloudPath.IsValidKey(feed.UID) && CloudPath.IsValidKey(feed.Key)
            ? "Users/" + feed.UID[..2] + "/" + feed.UID + "/" + feed.Key + ".jpg"
            : null;

    private static string? ProfileKeyPath(Feed feed)
    {
        var member = feed.R.Length == 0 ? feed.Group : feed.R;
        return IsPlace(feed) && CloudPath.IsValidKey(member) ? PROFILEPOSTKEY + "/" + feed.Group + "/" + member + "/" + feed.Key : null;
    }

    private static bool IsPlace(Feed feed) => CloudPath.IsValidKey(feed.Group) && CloudPath.IsValidKey(feed.Key);

    // ---- comments ----

    /// <summary>Every comment in key order (oldest first); a child that is not a comment is left out (logged). None when unreadable.</summary>
    public async Task<List<Comment>?> GetComments(CommentTarget target)
    {
        if (!target.IsValid) return new List<Comment>();
        var data = await Call("GetComments", () => reference(target.Root + "/Data").GetValueAsync()).ConfigureAwait(false);
        return data == null ? null : CommentsOf(target, data);
    }

    private List<Comment> CommentsOf(CommentTarget target, DataSnapshot data)
    {
        var list = new List<Comment>();
        foreach (var child in data.Children)
        {
            var comment = RecordJson.ReadMembers(child.GetRawJsonValue(), () => new Comment(), out _);
            if (comment == null)
            {
                log.LogWarning("comment {Key} under {Root} is not a record; left out", child.Key, target.Root);
                continue;
            }
            comment.Key = child.Key;
            list.Add(comment);
        }
        return list;
    }

    /// <summary>The text as it is stored: trimmed; none when it is empty or longer than <see cref="MaxCommentLength"/>.</summary>
    public static string? CommentText(string? input)
    {
        var body = (input ?? "").Trim();
        return body.Length is 0 or > MaxCommentLength ? null : body;
    }

    /// <summary>
    /// Writes the comment under a new key and raises the count, in one transaction: on a post deleted
    /// meanwhile nothing is written (<see cref="CommunityResult.Gone"/>). The stored comment, with its key, on success.
    /// </summary>
    public async Task<(CommunityResult Result, Comment? Stored)> SetComment(CommentTarget target, Comment comment)
    {
        if (!target.IsValid) return (CommunityResult.Refused, null);
        if (CommentText(comment.BodyTXT) is not { } body) return (CommunityResult.BadText, null);
        var key = reference(target.Root + "/Data").Push().Key;
        var stored = new Comment { Key = key, UID = comment.UID, Nic = comment.Nic, Date = comment.Date, BodyTXT = body };
        var tree = RecordJson.ToTree(stored);
        var result = await Transaction("SetComment", target.Anchor, d =>
        {
            if (!target.IsCup && !d.Child("Feed").HasChildren) return TransactionOutcome.Abort();
            d.Child(target.FromAnchor + "Data/" + key).Value = tree;
            var count = d.Child(target.FromAnchor + "Cnt");
            count.Value = Add(count.Value, 1);
            return TransactionOutcome.Success(d);
        }).ConfigureAwait(false);
        if (result == null) return (CommunityResult.Failed, null);
        return result.Committed ? (CommunityResult.Done, stored) : (CommunityResult.Gone, null);
    }

    /// <summary>
    /// Removes the player's own comment and lowers the count in one transaction; the count is lowered only
    /// when the comment was there, and never below 0.
    /// </summary>
    public async Task<CommunityResult> RemoveComment(CommentTarget target, Comment comment)
    {
        var me = myUid();
        if (!target.IsValid || !CloudPath.IsValidKey(comment.Key)) return CommunityResult.Refused;
        var why = CommunityResult.Gone;
        var result = await Transaction("RemoveComment", target.Anchor, d =>
        {
            var stored = d.Child(target.FromAnchor + "Data/" + comment.Key);
            if (!stored.HasChildren)
            {
                why = CommunityResult.Gone;
                return TransactionOutcome.Abort();
            }
            if (stored.Child("UID").Value as string != me || me.Length == 0)
            {
                why = CommunityResult.Refused;
                return TransactionOutcome.Abort();
            }
            stored.Value = null;
            // its reporters' markers go with it
            d.Child(target.FromAnchor + CommentTarget.ReportersOf(comment.Key)).Value = null;
            var count = d.Child(target.FromAnchor + "Cnt");
            count.Value = Math.Max(0, Add(count.Value, -1));
            return TransactionOutcome.Success(d);
        }).ConfigureAwait(false);
        return result == null ? CommunityResult.Failed : result.Committed ? CommunityResult.Done : why;
    }

    /// <summary>
    /// The player's report of a comment: the +1 on its count and the player's marker in one transaction on
    /// the thread, so a failure leaves neither and a second report (after a restart too) finds the marker and is
    /// <see cref="CommunityResult.Already"/>. The marker sits outside the comment record, which only its author
    /// may change apart from its counters. A comment deleted meanwhile is <see cref="CommunityResult.Gone"/>.
    /// </summary>
    public async Task<CommunityResult> ReportComment(CommentTarget target, Comment comment)
    {
        var me = myUid();
        if (!target.IsValid || !CloudPath.IsValidKey(comment.Key) || !CloudPath.IsValidKey(me)) return CommunityResult.Refused;
        var why = CommunityResult.Gone;
        var result = await Transaction("ReportComment", target.Root, d =>
        {
            var stored = d.Child("Data/" + comment.Key);
            if (!stored.HasChildren)
            {
                why = CommunityResult.Gone;
                return TransactionOutcome.Abort();
            }
            var marker = d.Child(CommentTarget.ReportersOf(comment.Key) + "/" + me);
            if (marker.Value != null)
            {
                why = CommunityResult.Already;
                return TransactionOutcome.Abort();
            }
            marker.Value = 1L;
            var count = stored.Child("Report");
            count.Value = Add(count.Value, 1);
            return TransactionOutcome.Success(d);
        }).ConfigureAwait(false);
        return result == null ? CommunityResult.Failed : result.Committed ? CommunityResult.Done : why;
    }

    // ---- live counts ----

    public static string LikePath(Feed feed) => Feed.PathOf(feed.Group, feed.Key) + "/Like";

    /// <summary>
    /// Listens to a count: <paramref name="changed"/> gets the count (0 when there is none), or none on a
    /// database error, on the listener's thread, or through <paramref name="post"/> when given (see
    /// <see cref="LiveListeners.Listen"/>). Dispose the answer to stop; events not yet delivered are dropped.
    /// </summary>
    public IDisposable ListenCount(string path, Action<long?> changed, Action<Action>? post = null) =>
        live.Listen<long?>(null, () => reference(path), s => StoredCount.TryRead(s.Value, out var n) ? Math.Max(0, n) : 0, changed, post);

    /// <summary>
    /// Listens to the keys of a board's newest <see cref="BoardSize"/> posts, newest first, as
    /// <see cref="GetGroupFeedKeys"/> reads them; none when the listener fails.
    /// </summary>
    public IDisposable ListenFeedKeys(string group, Action<List<string>?> changed, Action<Action>? post = null) =>
        live.Listen("ListenFeedKeys",
            () => CloudPath.IsValidKey(group) ? reference(POSTKEY + "/" + group).OrderByKey().LimitToLast(BoardSize) : throw new ArgumentException("not a board: " + group),
            KeysOf, changed, post);

    /// <summary>Listens to a thing's comments, oldest first, as <see cref="GetComments"/> reads them; none when the listener fails.</summary>
    public IDisposable ListenComments(CommentTarget target, Action<List<Comment>?> changed, Action<Action>? post = null) =>
        live.Listen("ListenComments", () => target.IsValid ? reference(target.Root + "/Data") : throw new ArgumentException("not a comment thread"),
            s => CommentsOf(target, s), changed, post);

    // ---- plumbing ----

    /// <summary>A stored count plus <paramref name="add"/>; a missing or unreadable one counts as 0.</summary>
    private static long Add(object? stored, long add)
    {
        var current = StoredCount.TryRead(stored, out var n) ? Math.Max(0, n) : 0;
        return (long)Int128.Clamp((Int128)current + add, long.MinValue, long.MaxValue);
    }

    private ICloudDatabase Database() => database() ?? throw new InvalidOperationException("the board has no database");

    private Task<TransactionResult?> Transaction(string operation, string path, Func<MutableData, TransactionOutcome> update) =>
        Call(operation, () => reference(path).RunTransactionAsync(update));

    /// <summary>The call through the link; none when it failed (logged).</summary>
    private Task<T?> Call<T>(string operation, Func<Task<T>> call) where T : class => ServiceCall.Run(link, log, operation, call);
}
