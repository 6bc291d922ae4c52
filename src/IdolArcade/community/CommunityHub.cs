using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Community;

/// <summary>
/// The community's part of one running game: its service, the board the tab shows, what this run has
/// read (posts, authors) and liked, the comment screen, and the actions that need guarding against a
/// second tap. It lives on a node of the game's own scene, so two games in one process each have their own.
/// Everything here runs on the main loop; results of the service are brought back to it before they
/// touch a model, a notice or the activity records.
/// </summary>
public sealed class CommunityHub : Component
{
    public const string NodeName = "CommunityHub";

    private readonly HashSet<string> inFlight = new(StringComparer.Ordinal);

    /// <summary>A tap's flow (like, report, send, delete) has not ended yet; the same tap meanwhile does nothing.</summary>
    public bool IsActing => inFlight.Count > 0;
    private GameApp app = null!;
    private CommentCanvas? comments;
    private readonly List<IDisposable> ownedEngines = new();
    private PostCanvas? writer;

    public CommunityService Service { get; private set; } = null!;

    /// <summary>The manager's adoption of fans' quizzes and faces into the game's content.</summary>
    public AdoptionService Adoption { get; private set; } = null!;
    public ILogger Log { get; private set; } = null!;

    /// <summary>The board of the community tab.</summary>
    public BoardModel Board { get; } = new();

    /// <summary>The common board, shown with every group's board.</summary>
    public BoardModel Common { get; } = new();

    /// <summary>Posts read in this run, by group and key: a post is read once per run.</summary>
    public readonly Dictionary<string, Dictionary<string, Feed>> FeedCookies = new(StringComparer.Ordinal);

    /// <summary>Authors' public records read in this run.</summary>
    public readonly Dictionary<string, User> UserCookies = new(StringComparer.Ordinal);

    /// <summary>Posts reported so often that players no longer see them ("group/key").</summary>
    public readonly HashSet<string> HiddenPosts = new(StringComparer.Ordinal);

    /// <summary>Said once a report is taken, so the player knows it went through.</summary>
    public const string Str_Reported = "신고가 접수되었어요.\n운영팀이 검토 후 조치할게요.";
    public const string Str_CommentGone = "이미 삭제된 댓글이에요";

    /// <summary>Posts liked in this run ("group/key").</summary>
    public readonly HashSet<string> LikeCookies = new(StringComparer.Ordinal);

    /// <summary>Authors' records instead of the backend's (the gallery and the bench have no server).</summary>
    public Func<string, User?>? FixtureAuthors;

    /// <summary>The player's id, nickname and level; the main screen's unless set.</summary>
    public Func<User>? Player;

    /// <summary>The device clock in seconds (the re-read rule): the machine's monotonic counter.</summary>
    public double Now => app.Elapsed.TotalSeconds;

    /// <summary>The server clock (post and comment dates, the day of an activity).</summary>
    public DateTime ServerNow => app.Backend.ServerTime;

    public MainThreadQueue MainThread => app.Scene.MainThread;

    public Platform.Time.IRandomSource Random => app.Scene.Random;

    public bool ManagerMode => AppManager.ManagerMode;

    public User Me => Player?.Invoke() ?? (MainCanvas.Exists && MainCanvas.Instance is { } main ? main.publicUser : new User());

    /// <summary>The hub of a running game, made on first use.</summary>
    public static CommunityHub Of(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.RootHub<CommunityHub>(NodeName, hub =>
        {
            hub.app = app;
            hub.Log = app.Options.Loggers.CreateLogger("Community");
            var backend = app.Backend;
            hub.Service = new CommunityService(backend.Ref, () => backend.Database, () => backend.MyUID, () => backend.Storage, () => backend.Caller, app.CloudLink, hub.Log);
            hub.Adoption = new AdoptionService(backend.Ref, () => backend.Database, () => AppManager.ManagerMode, () => backend.Storage,
                () => backend.Caller, MembersOf, app.CloudLink, hub.Log);
        });
    }

    /// <summary>
    /// Talks to another engine from now on (the gallery's and the bench's fixture boards); an engine handed
    /// over with it is closed when the hub goes (rows of the board before may still be letting go of it).
    /// </summary>
    internal void UseService(CommunityService service, IDisposable? engine = null)
    {
        if (engine != null) ownedEngines.Add(engine);
        Service = service;
        StopBoard();
        DropCommonListener();
        Board.Forget();
        Common.Forget();
        FeedCookies.Clear();
        HiddenPosts.Clear();
        UserCookies.Clear();
        LikeCookies.Clear();
    }

    /// <summary>The task's result on the main loop: code after <c>await</c> may touch widgets. A task that failed gives the default.</summary>
    public Task<T?> OnMain<T>(Task<T> task) => MainThread.OnMain(task, Log);

    /// <summary>Lets a flow run on by itself; a fault in it is logged, never lost.</summary>
    public void Forget(Func<Task> flow) => this.Run(flow);

    // ---- the board ----

    /// <summary>
    /// Shows <paramref name="group"/>'s board: the keys held when the same board was read at most 60
    /// seconds ago, otherwise a fresh read. An answer that comes after another board was asked for is dropped.
    /// </summary>
    public async Task ShowBoard(string group, bool force = false)
    {
        var now = Now;
        boardShown = true;
        if (!force && Board.IsFresh(group, now))
        {
            Board.Refresh();
            FollowBoard();
            return;
        }
        // the same board already being read: its answer will do
        if (!force && Board.Group == group && Board.State == BoardState.Loading) return;
        DropBoardListener();
        FeedCookies.TryAdd(group, new Dictionary<string, Feed>(StringComparer.Ordinal));
        var request = Board.BeginRead(group, now);
        var keys = await OnMain(Service.GetGroupFeedKeys(group));
        // a board hidden while its keys were on their way is not followed
        if (Board.Answer(request, keys) && boardShown) FollowBoard();
    }

    private IDisposable? boardListener;
    private int boardFollowed = -1;
    private bool boardShown;

    /// <summary>True while the board shown listens to its keys.</summary>
    public bool IsFollowingBoard => boardListener != null;

    // Started once the keys are read: the listener's first value is then no older than the read, so
    // whatever it lacks was deleted and whatever it adds is new.
    private void FollowBoard()
    {
        if (Board.State != BoardState.Ready || boardListener != null && boardFollowed == Board.Request) return;
        DropBoardListener();
        var request = boardFollowed = Board.Request;
        boardListener = Service.ListenFeedKeys(Board.Group, keys =>
        {
            if (request != Board.Request) return;
            // a listener that ended keeps what the board shows; the next showing follows it again
            if (keys == null) DropBoardListener();
            else Board.Heard(request, keys);
        }, MainThread.Enqueue);
    }

    /// <summary>The board is no longer shown: its listener goes.</summary>
    public void StopBoard()
    {
        boardShown = false;
        DropBoardListener();
    }

    private void DropBoardListener()
    {
        boardListener?.Dispose();
        boardListener = null;
        boardFollowed = -1;
    }

    /// <summary>Reads the common board again; when the read fails it keeps what it showed.</summary>
    public async Task RenewCommon()
    {
        FeedCookies.TryAdd(Feed.COMMON, new Dictionary<string, Feed>(StringComparer.Ordinal));
        var request = Common.BeginRenew(Feed.COMMON, Now);
        var keys = await OnMain(Service.GetGroupFeedKeys(Feed.COMMON));
        if (Common.Answer(request, keys) && commonShown) FollowCommon();
    }

    private IDisposable? commonListener;
    private int commonFollowed = -1;
    private bool commonShown;

    /// <summary>True while the common board's keys are listened to (while the community tab shows its strip).</summary>
    public bool IsFollowingCommon => commonListener != null;

    /// <summary>The community tab shows the common board's strip: it is read again, then followed.</summary>
    public void ShowCommon()
    {
        commonShown = true;
        Forget(RenewCommon);
    }

    /// <summary>The strip is no longer shown: its listener goes.</summary>
    public void StopCommon()
    {
        commonShown = false;
        DropCommonListener();
    }

    // as the board's: started once the keys are read, so the first value heard is no older than them
    private void FollowCommon()
    {
        if (Common.State != BoardState.Ready || commonListener != null && commonFollowed == Common.Request) return;
        DropCommonListener();
        var request = commonFollowed = Common.Request;
        commonListener = Service.ListenFeedKeys(Feed.COMMON, keys =>
        {
            if (request != Common.Request) return;
            if (keys == null) DropCommonListener();
            else Common.Take(request, keys);
        }, MainThread.Enqueue);
    }

    private void DropCommonListener()
    {
        commonListener?.Dispose();
        commonListener = null;
        commonFollowed = -1;
    }

    /// <summary>A post of a board, from this run's reads or read now; none when it cannot be shown (and whether the read failed).</summary>
    public async Task<FeedRead> Post(string group, string key)
    {
        var place = group + "/" + key;
        if (FeedCookies.TryGetValue(group, out var map) && map.TryGetValue(key, out var held)) return new FeedRead(held, false, HiddenPosts.Contains(place));
        var read = await OnMain(Service.GetFeed(group, key));
        if (read.Feed != null)
        {
            FeedCookies.TryAdd(group, new Dictionary<string, Feed>(StringComparer.Ordinal));
            FeedCookies[group].TryAdd(key, read.Feed);
            if (read.Hidden) HiddenPosts.Add(place);
            return new FeedRead(FeedCookies[group][key], false, HiddenPosts.Contains(place));
        }
        return read;
    }

    /// <summary>An author's public record, once per run; none when it cannot be had.</summary>
    public async Task<User?> Author(string uid)
    {
        if (UserCookies.TryGetValue(uid, out var held)) return held;
        if (FixtureAuthors != null) return FixtureAuthors(uid);
        var backend = BackendController.InstanceOrNull;
        if (backend == null) return null;
        // a read that fails is tried at the next showing: the row meanwhile keeps its empty nickname
        var user = (await backend.Groups.GetPublicUser(uid)).Value;
        if (user != null) UserCookies.TryAdd(uid, user);
        return user;
    }

    /// <summary>A post's picture (not kept in memory), on the main loop; none when it cannot be had.</summary>
    public Task<Texture?> Picture(string url)
    {
        if (ImageService.InstanceOrNull is { } images && url.Length > 0) return images.GetTexture(url, isCache: false);
        return Task.FromResult<Texture?>(null);
    }

    // ---- post actions, each guarded against a second tap while the first is in flight ----

    /// <summary>Likes a post once: a second like shows its notice; a failure lets the player try again.</summary>
    public async Task<CommunityResult?> Like(Feed feed)
    {
        var key = feed.Group + "/" + feed.Key;
        if (LikeCookies.Contains(key))
        {
            Notice(ErrorNotice.AlreadyLike);
            return CommunityResult.Already;
        }
        if (!inFlight.Add("like/" + key)) return null;
        try
        {
            var result = await OnMain(Service.VoteLikePost(feed));
            if (result == CommunityResult.Done)
            {
                LikeCookies.Add(key);
                if (!feed.IsCommon) Activity(feed.Group, CommuAchv.Like);
            }
            else if (result == CommunityResult.Already)
            {
                // liked before this run (the stored marker says so)
                LikeCookies.Add(key);
                Notice(ErrorNotice.AlreadyLike);
            }
            else Notice(ErrorNotice.Null);
            return result;
        }
        finally
        {
            inFlight.Remove("like/" + key);
        }
    }

    /// <summary>True when players no longer see the post listed there (managers still do).</summary>
    public bool IsHidden(string group, string key) => HiddenPosts.Contains(group + "/" + key);

    /// <summary>Asks, then reports the post once for this player.</summary>
    public async Task<CommunityResult?> Report(Feed feed)
    {
        var key = "report/" + feed.Group + "/" + feed.Key;
        if (!inFlight.Add(key)) return null;
        try
        {
            if (!await Ask(Confirm.Report)) return null;
            var result = await OnMain(Service.ReportPost(feed));
            switch (result)
            {
                case CommunityResult.Done:
                    Tell(Str_Reported);
                    if (!feed.IsCommon) Activity(feed.Group, CommuAchv.Report);
                    // the report that passes the limit hides the post at once
                    if (await OnMain(Service.ReportCount(feed)) is > CommunityService.HideAfter) HiddenPosts.Add(feed.Group + "/" + feed.Key);
                    break;
                case CommunityResult.Already:
                    Notice(ErrorNotice.AlreadyReport);
                    break;
                default:
                    Notice(ErrorNotice.ServerError);
                    break;
            }
            return result;
        }
        finally
        {
            inFlight.Remove(key);
        }
    }

    /// <summary>Asks, then deletes the post listed at <paramref name="group"/>/<paramref name="key"/>, and reads the board again.</summary>
    public async Task<DeleteResult?> Delete(string group, string key, Feed feed)
    {
        var guard = "delete/" + group + "/" + key;
        if (!inFlight.Add(guard)) return null;
        try
        {
            if (!await Ask(Confirm.DelectFeed)) return null;
            Busy(true);
            var result = await OnMain(Service.DelectPost(group, key, feed, ManagerMode));
            Busy(false);
            if (result.Result == CommunityResult.Done)
            {
                if (result.Picture == PictureRemoval.Left) Log.LogWarning("post {Group}/{Key} deleted; its picture file was left", group, key);
                if (group == Feed.COMMON) await RenewCommon();
                else if (Board.Group == group) await ShowBoard(group, force: true);
            }
            else Notice(ErrorNotice.Null);
            return result;
        }
        finally
        {
            inFlight.Remove(guard);
        }
    }

    // ---- posting ----

    /// <summary>The writing screen of this game, made on first use.</summary>
    public PostCanvas Writer
    {
        get
        {
            if (writer is { IsDestroyed: false }) return writer;
            var node = app.CreateScreen("Canvas/" + nameof(PostCanvas));
            writer = node.GetComponent<PostCanvas>() ?? throw new Platform.Layout.LayoutException("layout of PostCanvas has no PostCanvas on its root");
            writer.HideCanvas();
            node.SetActive(false);
            writer.Hub = this;
            return writer;
        }
    }

    /// <summary>A group's members in order; none when the group's record is not known.</summary>
    public static IReadOnlyList<string>? MembersOf(string group) =>
        AppManager.GroupInfoDic is { } groups && groups.TryGetValue(group, out var info) ? info.Members : null;

    /// <summary>The cut picture at the size its post stores (off the main loop); the cut is released. None when it could not be read.</summary>
    public async Task<Texture?> FitPicture(Texture cut, FeedType kind)
    {
        var pixels = cut.Pixels;
        if (pixels == null) return null;
        var fitted = await OnMain(Task.Run(() =>
        {
            var (w, h) = PostRules.FitPicture(kind, pixels.Width, pixels.Height);
            return w == pixels.Width && h == pixels.Height ? pixels : Platform.Imaging.PictureOps.Rescale(pixels, w, h);
        }));
        cut.Dispose();
        return fitted == null ? null : new Texture("post-picture", fitted);
    }

    /// <summary>
    /// Writes the editor's post: the picked picture encoded as JPEG, then the service's one update. On
    /// success the post is held as read and a new one goes to the top of its board at once.
    /// </summary>
    public async Task<PostUpload> WritePost(PostEditor editor, PostDraft draft)
    {
        // the common board is written by managers only
        if ((editor.Group == Feed.COMMON || draft.Group == Feed.COMMON) && !ManagerMode) return new PostUpload(CommunityResult.Refused, null);
        var feed = PostRules.Build(draft, editor.Stored, Me.UID, ServerNow.ToString(Feed.DateFormat, System.Globalization.CultureInfo.InvariantCulture));
        byte[]? jpeg = null;
        var (width, height) = (0, 0);
        if (editor.Picked is { Pixels: { } pixels })
        {
            jpeg = await OnMain(Task.Run(() => Platform.Imaging.PictureCodec.EncodeJpeg(pixels)));
            if (jpeg == null) return new PostUpload(CommunityResult.Failed, null);
            (width, height) = (pixels.Width, pixels.Height);
        }
        var isNew = editor.Stored == null;
        Busy(true);
        var result = await OnMain(Service.UploadPost(feed, editor.Stored, jpeg, width, height));
        Busy(false);
        if (result.Result != CommunityResult.Done || result.Stored is not { } stored) return new PostUpload(result.Stored == null && result.Result == CommunityResult.Done ? CommunityResult.Failed : result.Result, null);
        FeedCookies.TryAdd(stored.Group, new Dictionary<string, Feed>(StringComparer.Ordinal));
        FeedCookies[stored.Group][stored.Key] = stored;
        // a new post counts on any board, the common one included; an edit is no new activity
        if (isNew) Activity(stored.Group, CommuAchv.Feed);
        if (stored.IsCommon) Forget(RenewCommon);
        else if (Board.Group == stored.Group)
        {
            if (isNew) Board.AddNewFeed(stored.Key);
            else Board.Refresh();
        }
        return result;
    }

    /// <summary>
    /// The manager's adoption of a stored quiz or face post (or its reward only). On success the post is
    /// held as marked and the board shows the mark; the adoption's answer either way.
    /// </summary>
    public async Task<AdoptionResult> Adopt(Feed post, bool rewardOnly)
    {
        var me = Me;
        var thanks = new Comment { UID = me.UID, Nic = me.Nic, Date = ServerNow.ToString(Feed.DateFormat, System.Globalization.CultureInfo.InvariantCulture) };
        Busy(true);
        var result = await OnMain(rewardOnly ? Adoption.RewardOnly(post.Group, post.Key, thanks) : Adoption.Adopt(post.Group, post.Key, thanks));
        Busy(false);
        if (!result.IsDone || result.Marked is not { } marked) return result.IsDone ? new AdoptionResult(AdoptionOutcome.Failed) : result;
        FeedCookies.TryAdd(marked.Group, new Dictionary<string, Feed>(StringComparer.Ordinal));
        FeedCookies[marked.Group][marked.Key] = marked;
        if (Board.Group == marked.Group) Board.Refresh();
        return result;
    }

    // ---- comments ----

    /// <summary>The comment screen of this game, made on first use.</summary>
    public CommentCanvas Comments
    {
        get
        {
            if (comments is { IsDestroyed: false }) return comments;
            var node = app.CreateScreen("Canvas/" + nameof(CommentCanvas));
            comments = node.GetComponent<CommentCanvas>() ?? throw new Platform.Layout.LayoutException("layout of CommentCanvas has no CommentCanvas on its root");
            comments.HideCanvas();
            node.SetActive(false);
            comments.Hub = this;
            return comments;
        }
    }

    /// <summary>Reads a thing's comments into <paramref name="model"/>; a stale answer is dropped (false).</summary>
    public async Task<bool> LoadComments(CommentsModel model, CommentTarget target)
    {
        var request = model.BeginRead(target);
        var list = await OnMain(Service.GetComments(target));
        return model.Answer(request, list);
    }

    /// <summary>
    /// Follows the comments <paramref name="model"/> holds from its last read: what is heard reaches it on the
    /// main loop, until disposed or the model reads again. Started after the read, so its first value is no
    /// older than the list shown. A listener that ends keeps what is shown.
    /// </summary>
    public IDisposable FollowComments(CommentsModel model)
    {
        var request = model.Request;
        return Service.ListenComments(model.Target!, list =>
        {
            if (list != null) model.Heard(request, list);
        }, MainThread.Enqueue);
    }

    /// <summary>Writes a comment as the player; one send at a time per thing.</summary>
    public async Task<CommunityResult?> Send(CommentTarget target, string typed)
    {
        var guard = "send/" + target.Root;
        if (!inFlight.Add(guard)) return null;
        try
        {
            var me = Me;
            var comment = new Comment
            {
                UID = me.UID,
                Nic = me.Nic,
                Date = ServerNow.ToString(Feed.DateFormat, System.Globalization.CultureInfo.InvariantCulture),
                BodyTXT = typed,
            };
            var (result, _) = await OnMain(Service.SetComment(target, comment));
            if (result == CommunityResult.Done && target.CountsActivity) Activity(target.Group, CommuAchv.Cmnt);
            return result;
        }
        finally
        {
            inFlight.Remove(guard);
        }
    }

    public async Task<CommunityResult?> RemoveComment(CommentTarget target, Comment comment)
    {
        var guard = "remove/" + target.Root + "/" + comment.Key;
        if (!inFlight.Add(guard)) return null;
        try
        {
            if (!await Ask(Confirm.DelectCmnt)) return null;
            return await OnMain(Service.RemoveComment(target, comment));
        }
        finally
        {
            inFlight.Remove(guard);
        }
    }

    public async Task<CommunityResult?> ReportComment(CommentTarget target, Comment comment)
    {
        var guard = "reportc/" + target.Root + "/" + comment.Key;
        if (!inFlight.Add(guard)) return null;
        try
        {
            if (!await Ask(Confirm.ReportCmnt)) return null;
            Busy(true);
            var result = await OnMain(Service.ReportComment(target, comment));
            Busy(false);
            switch (result)
            {
                case CommunityResult.Done:
                    if (target.CountsActivity) Activity(target.Group, CommuAchv.Report);
                    Tell(Str_Reported);
                    break;
                case CommunityResult.Already:
                    Notice(ErrorNotice.AlreadyReport);
                    break;
                case CommunityResult.Gone:
                    Tell(Str_CommentGone);
                    break;
                default:
                    Notice(ErrorNotice.ServerError);
                    break;
            }
            return result;
        }
        finally
        {
            inFlight.Remove(guard);
        }
    }

    // ---- live counts ----

    /// <summary>
    /// Listens to a count for a row; each value reaches <paramref name="shown"/> on the main loop, and only
    /// while the listener is alive: once disposed, nothing more arrives, not even an event already queued.
    /// </summary>
    public IDisposable ListenCount(string path, Action<long?> shown) => Service.ListenCount(path, shown, MainThread.Enqueue);

    protected override void OnDestroy()
    {
        StopBoard();
        StopCommon();
        foreach (var engine in ownedEngines) engine.Dispose();
        ownedEngines.Clear();
        base.OnDestroy();
    }

    // ---- the player's side ----

    /// <summary>Counts one activity for today on the player's records, on the main loop.</summary>
    public void Activity(string group, CommuAchv kind)
    {
        if (!MainCanvas.Exists || MainCanvas.Instance is not { } main) return;
        var format = AppManager.APP_SETTING?.DateFomat ?? "yyyy-MM-dd";
        var value = CommunityActivity.Add(main.GetAchv(MainCanvas.COMMU, group), ServerNow, kind, format, out var dropped);
        if (value == null)
        {
            Log.LogWarning("activity of {Group} not counted: the server time is not known yet", group);
            return;
        }
        if (dropped.Count > 0) Log.LogWarning("activity of {Group}: {Count} entries that do not read were dropped", group, dropped.Count);
        main.SetAchv(MainCanvas.COMMU, group, value);
    }

    public Task<bool> Ask(Confirm kind) => ConfirmWindow.Instance is { } w ? w.Ask(kind) : Task.FromResult(false);

    public static void Notice(ErrorNotice kind) => ErrorNoticeWindow.Instance?.Show(kind);

    public static void Tell(string body) => NoticeWindow.Instance?.Show(new Notice { Title = "알림", Body = body });

    public static void Busy(bool on) => AppManager.Loading?.SetActive(on);
}
