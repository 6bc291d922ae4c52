using System.Globalization;
using IdolArcade.App;
using IdolArcade.Ranking;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The one object through which the game talks to its services. Completions arrive on other threads:
/// they set only the connection fields and hand everything else to the main loop through
/// <see cref="MainThreadQueue"/>.
/// </summary>
public sealed partial class BackendController : Singleton<BackendController>, IBackendSession
{
    public const int MaxRetry = 3;
    /// <summary>Credential-store key of the kept session, so a player stays the same player between runs.</summary>
    public const string SessionKey = "Session";

    public IAuthService? Auth;
    public ICloudDatabase? Database;
    public IFileStore? Storage { get; private set; }
    public DatabaseReference? DatabaseRoot;
    public string StorageRoot = "";

    private volatile bool backendIsInited;
    private volatile CloudAccount? signed;
    private ILogger logger = AppLog.For(nameof(BackendController));
    private CloudServices? services;


    private DatabaseReference? myUserRef, myPrivateUserRef, coinRef;


    public bool BackendIsInited => backendIsInited;

    /// <summary>The account signed in by this run.</summary>
    public CloudAccount? signedInUser => signed;

    public string MyUID => signed?.Id ?? "";

    /// <summary>Who the services see as the caller.</summary>
    public CloudCaller Caller => Auth?.CurrentCaller ?? CloudCaller.None;

    // the game this controller belongs to: completions on other threads must not look for it
    private GameApp App => OwnerApp ?? GameApp.Current ?? throw new InvalidOperationException("no running app");

    /// <summary>True once this controller's game has quit.</summary>
    private new bool AppIsClosing => OwnerApp is { IsClosed: true };

    public CloudLink Link => App.CloudLink;

    private ILogger LoggerFor(string name) => App.Options.Loggers.CreateLogger(name);

    private GroupService? groups;

    private RankingService? ranking;

    /// <summary>Votes, the group rankings and the fan ranking.</summary>
    public RankingService Ranking => ranking ??= new RankingService(this, App.Player, WeekKey, LoggerFor(nameof(RankingService)));

    /// <summary>The week key of the server clock: the Monday of its week as "yyyy-MM-dd".</summary>
    public string WeekKey() => RankClock.WeekKey(ServerTime, AppManager.APP_SETTING?.DateFomat ?? RankClock.DefaultFormat);

    private ContentService? content;

    /// <summary>The catalogue, the announcements and the activity records.</summary>
    public ContentService Content => content ??= new ContentService(this, LoggerFor(nameof(ContentService)));

    private MissionService? missions;

    /// <summary>The game list's missions.</summary>
    public MissionService Missions => missions ??= new MissionService(this, Player, LoggerFor(nameof(MissionService)));

    private GameRecordService? games;

    /// <summary>The question games' content and answer counters.</summary>
    public GameRecordService Games => games ??= new GameRecordService(this, LoggerFor(nameof(GameRecordService)));

    private AvatarService? avatars;

    /// <summary>Players' avatars in the file store.</summary>
    public AvatarService Avatars => avatars ??= new AvatarService(this, LoggerFor(nameof(AvatarService)));

    /// <summary>Favourites, fan counts and other players' public records.</summary>
    public GroupService Groups => groups ??= new GroupService(this, App.Player, () => AppManager.GroupInfoDic, LoggerFor(nameof(GroupService)));

    Task<MultiPathTransactionResult> IBackendSession.RunAll(IReadOnlyList<DatabaseReference> paths, Func<MultiPathData, TransactionOutcome> update) => RunAll(paths, update);

    void IBackendSession.Post(Action action) => Post(action);

    void IBackendSession.NetworkTrouble() => Post(ShowNetworkNotice);

    Task<bool> IBackendSession.Pause(TimeSpan pause) => OnFrames(() => Sleep((float)pause.TotalSeconds));

    Task<bool> IBackendSession.WhenReachable() => WhenReachable();

    private async Task<bool> WhenReachable()
    {
        await Link.WhenReachable().ConfigureAwait(false);
        return !AppIsClosing;
    }

    // a frame task started on the main loop from any thread; false when the game stopped it first
    private Task<bool> OnFrames(Func<IEnumerator<object?>> routine)
    {
        if (AppIsClosing) return Task.FromResult(false);
        var ended = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => StartTask(routine()).Ended.ContinueWith(t => ended.TrySetResult(t.IsCompletedSuccessfully && t.Result), TaskScheduler.Default));
        return ended.Task;
    }

    public DatabaseReference Ref(string path) =>
        (Database ?? throw new InvalidOperationException("the backend is not set up")).Reference(Caller, path);

    /// <summary>One transaction over several locations of the database.</summary>
    private Task<MultiPathTransactionResult> RunAll(IReadOnlyList<DatabaseReference> paths, Func<MultiPathData, TransactionOutcome> update) =>
        (Database ?? throw new InvalidOperationException("the backend is not set up")).RunTransactionAsync(paths, update);

    // ---- set-up ----

    /// <summary>Opens the services and resumes a kept session; true once the backend is set up.</summary>
    public Task<bool> InitBackend()
    {
        signed = null;
        signedIn = NewSignedIn();
        OpenFault = StorageFault.None;
        var app = App;
        logger = app.Options.Loggers.CreateLogger(nameof(BackendController));
        return Task.Run(async () =>
        {
            try
            {
                services ??= await app.OpenCloud().ConfigureAwait(false);
                var status = await services.Auth.CheckReadyAsync().ConfigureAwait(false);
                if (status != ServiceStatus.Available)
                {
                    logger.LogError("서버접속 실패 ({Status})", status);
                    return false;
                }
                await ResumeKeptSession(services.Auth).ConfigureAwait(false);
                Auth = services.Auth;
                Database = services.Database;
                Storage = services.Files;
                DatabaseRoot = services.Database.Root(services.Auth.CurrentCaller);
                StorageRoot = services.Files.BaseAddress.ToString();
                Auth.AccountChanged += OnAccountChanged;
                backendIsInited = true;
                return true;
            }
            catch (Exception e)
            {
                OpenFault = FaultOf(e);
                logger.LogError(e, "서버접속 실패 ({Fault})", OpenFault);
                return false;
            }
        });
    }

    /// <summary>Why the last <see cref="InitBackend"/> could not open the storage; None when it was not the storage.</summary>
    public StorageFault OpenFault { get; private set; }

    /// <summary>The storage fault behind an open that failed: the engine names it; the folder's own creation may fail before.</summary>
    internal static StorageFault FaultOf(Exception e) => e switch
    {
        CloudException { Fault: not StorageFault.None } c => c.Fault,
        // the accounts' file opens before the engine's and may fail in SQLite's own words
        Microsoft.Data.Sqlite.SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            5 or 6 => StorageFault.InUse,
            3 or 8 or 14 => StorageFault.ReadOnly,
            13 => StorageFault.DiskFull,
            11 or 26 => StorageFault.Damaged,
            _ => StorageFault.Other,
        },
        UnauthorizedAccessException => StorageFault.ReadOnly,
        // ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows
        IOException io when (io.HResult & 0xFFFF) is 28 or 0x70 or 0x27 => StorageFault.DiskFull,
        AggregateException { InnerException: { } inner } => FaultOf(inner),
        _ when e.InnerException is { } inner => FaultOf(inner),
        _ => StorageFault.None,
    };

    // completed by the first sign-in of this run, on whichever thread it ends
    private TaskCompletionSource signedIn = NewSignedIn();

    private static TaskCompletionSource NewSignedIn() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once an account is signed in by this run.</summary>
    public Task WhenSignedIn() => signed != null ? Task.CompletedTask : signedIn.Task;

    private void SetSigned(CloudAccount account)
    {
        signed = account;
        signedIn.TrySetResult();
    }

    private async Task ResumeKeptSession(IAuthService auth)
    {
        var token = App.Credentials.Get(SessionKey);
        if (token == null)
        {
            logger.LogInformation("no kept session");
            return;
        }
        try
        {
            await auth.ResumeSessionAsync(token).ConfigureAwait(false);
        }
        catch (AuthException e)
        {
            logger.LogInformation("kept session not resumed: {Kind}", e.Kind);
            App.Credentials.Delete(SessionKey);
        }
    }

    private void KeepSession()
    {
        var token = Auth?.CurrentSessionToken;
        if (token != null) App.Credentials.Set(SessionKey, token);
        else logger.LogWarning("signed in without a session to keep");
    }

    private string? lastAccountId;
    // the account a manager log-in was made for; its own change event may arrive after the log-in's answer
    private volatile string? managerAccountId;

    private void OnAccountChanged(CloudAccount? account)
    {
        var id = account?.Id;
        if (id == lastAccountId) return;
        lastAccountId = id;
        // another account: its paths and its manager rights are not this one's
        Post(() =>
        {
            if (id == null || id != managerAccountId) AppManager.ManagerMode = false;
            InitDR();
        });
    }

    // ---- the completion rule ----

    private void Post(Action action)
    {
        var app = OwnerApp ?? GameApp.Current;
        if (app == null || AppIsClosing) return;
        app.Scene.MainThread.Enqueue(action);
    }

    /// <summary>Starts an operation through the link; a refused one fails like a dead connection.</summary>
    private Task<T> Start<T>(string operation, Func<Task<T>> call)
    {
        var refused = Link.Refuse(operation);
        if (refused != null)
        {
            // fails on another thread, as a dead connection's completion would
            var failed = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            ThreadPool.QueueUserWorkItem(_ => failed.SetException(new CloudException(CloudErrorKind.Disconnected, $"{operation}: {refused}")));
            return failed.Task;
        }
        try
        {
            return call();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private Task Start(string operation, Func<Task> call) =>
        Start(operation, async () =>
        {
            await call().ConfigureAwait(false);
            return true;
        });

    /// <summary>The log category of the notices the backend shows the player (what the player was told, and when).</summary>
    public const string NoticeLog = "Notices";

    private ILogger? notices;

    private ILogger Notices => notices ??= LoggerFor(NoticeLog);

    private void ShowNetworkNotice()
    {
        // several operations failing at once share one notice
        if (ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance is { IsShowing: true, Kind: ErrorNotice.NotNetwork }) return;
        Notices.LogInformation(NetworkNoticeShown);
        ErrorNoticeWindow.Instance?.Show(ErrorNotice.NotNetwork);
    }

    /// <summary>The notice log's line for the network notice.</summary>
    public const string NetworkNoticeShown = "network notice shown";

    // ---- version ----

    /// <summary>The version the server asks for; tries again, with back-off, until it has it (empty when the game stopped first).</summary>
    public async Task<string> GetVersion()
    {
        var calls = new SessionCalls(this, logger);
        for (var attempt = 0; ; attempt++)
        {
            var read = await calls.Read("GetVersion", () => Ref("Version").GetValueAsync()).ConfigureAwait(false);
            if (read.Ok)
                return read.Value.Value switch
                {
                    string s => s,
                    null => "",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    var v => v.ToString() ?? "",
                };
            logger.LogWarning("version not read; trying again");
            if (!await ((IBackendSession)this).Pause(Backoff.After(attempt)).ConfigureAwait(false)) return "";
        }
    }

    // ---- server clock ----

    private ServerClock? clock;

    /// <summary>The server's clock on the device, and the day watch.</summary>
    public ServerClock Clock => clock ??= new ServerClock(this, this, () => App.Elapsed, () => App.UtcNow, () => BackendIsInited, LoggerFor(nameof(ServerClock)));

    /// <summary>The server's time now (see <see cref="ServerClock.Now"/>); setting it starts the day watch.</summary>
    public DateTime ServerTime
    {
        get => Clock.Now;
        set => Clock.Now = value;
    }

    /// <summary>Completes after a pause of game time (false when the game stopped first).</summary>
    public Task<bool> Pause(float seconds) => StartTask(Sleep(seconds)).Ended;

    /// <summary>Completes at the next frame.</summary>
    public Task<bool> NextFrame() => StartTask(Sleep(0)).Ended;

    private static IEnumerator<object?> Sleep(float seconds)
    {
        yield return seconds > 0 ? Wait.Seconds(seconds) : null;
    }

    // ---- accounts ----

    /// <summary>
    /// Signs in anonymously (or keeps the anonymous session of the last run). A connection that fails is
    /// tried again with back-off, with the network notice, until the sign-in succeeds: start-up waits for it
    /// (<see cref="WhenSignedIn"/>).
    /// </summary>
    public void SignInAnonymouslyAsync() => _ = SignInAnonymously();

    private async Task SignInAnonymously()
    {
        var auth = Auth;
        if (auth == null)
        {
            logger.LogError("anonymous sign-in before the backend is set up");
            return;
        }
        // a session kept from the last run is the same player
        if (auth.CurrentAccount is { IsAnonymous: true } kept && Link.Refuse("SignInAnonymously") == null)
        {
            lastAccountId = kept.Id;
            SetSigned(kept);
            return;
        }
        var calls = new SessionCalls(this, logger);
        for (var attempt = 0; ; attempt++)
        {
            var signedIn = await calls.Read("SignInAnonymously", auth.SignInAnonymouslyAsync).ConfigureAwait(false);
            if (signedIn.Ok)
            {
                KeepSession();
                SetSigned(signedIn.Value);
                return;
            }
            logger.LogWarning("anonymous sign-in failed; trying again");
            if (!await NextAttempt(attempt).ConfigureAwait(false)) return;
        }
    }

    /// <summary>
    /// The wait before another attempt at a step that must not give up (a sign-in, the new player's first
    /// write): until the network returns, else a back-off; past the counted tries the player sees the
    /// network notice while it goes on trying. False once the game has stopped. Any thread.
    /// </summary>
    private async Task<bool> NextAttempt(int attempt)
    {
        if (AppIsClosing) return false;
        IBackendSession session = this;
        if (!Link.Network.IsReachable)
        {
            session.NetworkTrouble();
            return await session.WhenReachable().ConfigureAwait(false);
        }
        if (attempt >= MaxRetry) session.NetworkTrouble();
        return await session.Pause(Backoff.After(attempt)).ConfigureAwait(false);
    }

    /// <summary>How an e-mail log-in ended.</summary>
    private enum LogInOutcome { SignedIn, Refused, Throttled, Failed }

    /// <summary>A log-in the player asked for: a refusal is told in a notice that says what to do. True once signed in.</summary>
    public async Task<bool> LogIn(string id, string password) =>
        await EmailLogIn(id, password, tell: true).ConfigureAwait(false) == LogInOutcome.SignedIn;

    // the words are the accounts service's advice, never what the player typed
    private void ShowAuthNotice(string title, string body) => Post(() =>
    {
        Notices.LogInformation("account notice: {Body}", body);
        NoticeWindow.Instance?.Show(new Notice { Title = title, Body = body });
    });

    /// <summary>
    /// The log-in with the credentials kept on the device: a failed connection is tried again (with the
    /// network notice) until the accounts service answers, a throttled one once its wait is over; false
    /// only for a refusal (or when the game stopped).
    /// </summary>
    public async Task<bool> LogInWithKeptCredentials(string id, string password)
    {
        for (var attempt = 0; ; )
        {
            var outcome = await EmailLogIn(id, password, tell: false).ConfigureAwait(false);
            // a throttled log-in has told the player how long; it is tried again once that wait is over
            if (outcome == LogInOutcome.Throttled)
            {
                if (!await ((IBackendSession)this).Pause(lastRetryAfter).ConfigureAwait(false)) return false;
                continue;
            }
            if (outcome != LogInOutcome.Failed) return outcome == LogInOutcome.SignedIn;
            if (!await NextAttempt(attempt).ConfigureAwait(false)) return false;
            attempt++;
        }
    }

    // the wait the throttle asked for at the last throttled log-in
    private TimeSpan lastRetryAfter;

    private async Task<LogInOutcome> EmailLogIn(string id, string password, bool tell)
    {
        var auth = Auth;
        if (auth == null) return LogInOutcome.Refused;
        // the anonymous account left behind is marked only once the log-in has succeeded
        var left = auth.CurrentAccount is { IsAnonymous: true } anon ? anon.Id : null;
        CloudAccount account;
        try
        {
            await SessionCalls.FailIfRefused(Link, "LogIn").ConfigureAwait(false);
            account = await auth.SignInWithEmailAsync(id, password).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var failure = e.GetBaseException() as AuthException;
            var refused = failure is { Kind: AuthErrorKind.WrongPassword or AuthErrorKind.UserNotFound or AuthErrorKind.InvalidEmail };
            var throttled = failure is { Kind: AuthErrorKind.TooManyAttempts };
            logger.LogInformation("log-in {Outcome}: {Reason}", refused ? "refused" : throttled ? "throttled" : "failed", failure?.Kind.ToString() ?? SessionCalls.Reason(e));
            if (throttled)
            {
                lastRetryAfter = failure!.RetryAfter ?? TimeSpan.FromSeconds(1);
                ShowAuthNotice(AuthNotice.LogInTitle, AuthNotice.TooMany(lastRetryAfter));
            }
            else if (tell && failure != null && AuthNotice.For(failure) is { } notice)
            {
                ShowAuthNotice(AuthNotice.LogInTitle, notice);
            }
            return refused ? LogInOutcome.Refused : throttled ? LogInOutcome.Throttled : LogInOutcome.Failed;
        }
        KeepSession();
        SetSigned(account);
        if (left != null && left != account.Id)
            _ = new SessionCalls(this, logger).Write("JunkID", () => Ref("JunkID/" + left).SetValueAsync(0));
        var manager = App.BackendSettings.ManagerEmail;
        var isManager = manager.Length > 0 && string.Equals(id, manager, StringComparison.Ordinal);
        managerAccountId = isManager ? account.Id : null;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // the manager mode is the main loop's; the log-in's answer follows it
        Post(() =>
        {
            AppManager.ManagerMode = isManager;
            done.TrySetResult();
        });
        await done.Task.ConfigureAwait(false);
        return LogInOutcome.SignedIn;
    }

    /// <summary>Links the signed-in anonymous account to the e-mail and password; a refusal the accounts service explains is shown. True once linked.</summary>
    public async Task<bool> ChangeAnonyToEmail(string id, string pw)
    {
        var auth = Auth;
        if (auth == null) return false;
        try
        {
            await SessionCalls.FailIfRefused(Link, "Link").ConfigureAwait(false);
            var account = await auth.LinkWithEmailAsync(id, pw).ConfigureAwait(false);
            KeepSession();
            SetSigned(account);
            return true;
        }
        catch (Exception e)
        {
            var failure = e.GetBaseException() as AuthException;
            logger.LogInformation("linking failed: {Reason}", failure?.Kind.ToString() ?? SessionCalls.Reason(e));
            // a password the rules refuse, an address in use: the player is told what to change
            if (failure != null && AuthNotice.For(failure) is { } notice) ShowAuthNotice(AuthNotice.SignUpTitle, notice);
            return false;
        }
    }

    /// <summary>Signs out; the next sign-in of this run is waited for again.</summary>
    public void LogOut()
    {
        Auth?.SignOut();
        App.Credentials.Delete(SessionKey);
        signed = null;
        signedIn = NewSignedIn();
        AppManager.ManagerMode = false;
    }

    /// <summary>Forgets the cached player paths so that they are built again for the current account.</summary>
    public void InitDR()
    {
        myUserRef = myPrivateUserRef = coinRef = null;
        // the own avatar addresses are the previous account's too
        Avatars.ForgetMyUrls();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Auth != null) Auth.AccountChanged -= OnAccountChanged;
        backendIsInited = false;
    }

    /// <summary>Closes the services (the quit path).</summary>
    internal void CloseServices()
    {
        backendIsInited = false;
        var s = services;
        services = null;
        s?.Dispose();
    }
}
