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
    // the server's milliseconds count from the epoch in UTC; the game's clock reads them in its own zone
    private static readonly DateTime Epoch9 = RankClock.FromUtc(DateTime.UnixEpoch);

    public IAuthService? Auth;
    public ICloudDatabase? Database;
    public IFileStore? Storage { get; private set; }
    public DatabaseReference? DatabaseRoot;
    public string StorageRoot = "";

    private volatile bool backendIsInited;
    private volatile CloudAccount? signed;
    private ILogger logger = AppLog.For(nameof(BackendController));
    private CloudServices? services;

    // the server clock: the server's time at a moment of the monotonic clock, advanced by that clock
    private DateTime serverBase;
    private TimeSpan monotonicAtBase;
    public bool timer_Running;

    private DatabaseReference? myUserRef, myPrivateUserRef, coinRef;
    public DatabaseReference? weekRankRef, totalRankRef, fanRankRef;
    public readonly List<string> FeedKeyResult = new();

    /// <summary>Raised on the main loop when the server clock enters a new date.</summary>
    public event Action? DayChanged;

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

    Task<bool> IBackendSession.WhenReachable() => Link.Network.IsReachable ? Task.FromResult(true) : OnFrames(UntilReachable);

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

    /// <summary>An operation that answers through a callback, as a task to await.</summary>
    public static Task<T> Answer<T>(Action<Action<T>> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(value => answer.TrySetResult(value));
        return answer.Task;
    }

    /// <summary>Releases a finished task; its failure has been reported by then.</summary>
    public static void CleanTask(Task task) => _ = task.Exception;

    /// <summary>
    /// The counted retry: with a network, up to <see cref="MaxRetry"/> further attempts, then the failure;
    /// without one, the network notice once and a new attempt when it is back.
    /// </summary>
    private void CountedRetry(int attempt, Action<int> again, Action giveUp)
    {
        if (Link.Network.IsReachable)
        {
            if (attempt < MaxRetry) again(attempt + 1);
            else Post(giveUp);
            return;
        }
        Post(() =>
        {
            ShowNetworkNotice();
            WaitAndCheckNetwork(() => again(attempt + 1));
        });
    }

    /// <summary>The network error notice; how many were shown (tests).</summary>
    public int NetworkNoticeCount { get; private set; }

    private void ShowNetworkNotice()
    {
        // several operations failing at once share one notice
        if (ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance is { IsShowing: true, Kind: ErrorNotice.NotNetwork }) return;
        NetworkNoticeCount++;
        ErrorNoticeWindow.Instance?.Show(ErrorNotice.NotNetwork);
    }

    // ---- version ----

    public void GetVersion(Action<string> callback) => GetVersion(callback, 0);

    private void GetVersion(Action<string> callback, int attempt)
    {
        var task = Start("GetVersion", () => Ref("Version").GetValueAsync());
        task.ContinueWith(t =>
        {
            CleanTask(t);
            if (t.IsCompletedSuccessfully)
            {
                var text = t.Result.Value switch
                {
                    string s => s,
                    null => "",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    var v => v.ToString() ?? "",
                };
                Post(() => callback(text));
                return;
            }
            if (AppIsClosing) return;
            logger.LogWarning("version not read ({Reason}); trying again", Reason(t));
            Post(() => StartTask(After(Backoff.After(attempt), () => GetVersion(callback, attempt + 1))));
        }, TaskScheduler.Default);
    }

    /// <summary>Runs <paramref name="action"/> after a pause of game time.</summary>
    private static IEnumerator<object?> After(TimeSpan pause, Action action)
    {
        yield return Wait.Seconds((float)pause.TotalSeconds);
        action();
    }


    private static string Reason(Task t) =>
        t.IsCanceled ? "cancelled" : t.Exception?.GetBaseException().Message ?? "failed";

    // ---- server clock ----

    /// <summary>
    /// The server's time in milliseconds. The write and the read are one transaction on "Time"/P, so
    /// the value is this player's own write even when another player shares P.
    /// </summary>
    public void GetTimeStamp(Action<long> callback, int @try)
    {
        var uid = MyUID;
        var p = uid.Length >= 2 ? uid[..2] : uid.PadRight(2, '0');
        var task = Start("GetTimeStamp", () => Ref("Time/" + p).RunTransactionAsync(d =>
        {
            d.Value = ServerValue.Timestamp;
            return TransactionOutcome.Success(d);
        }));
        task.ContinueWith(t =>
        {
            CleanTask(t);
            if (t.IsCompletedSuccessfully && t.Result.Committed && t.Result.Snapshot.Value is long ms)
            {
                Post(() => callback(ms));
                return;
            }
            logger.LogWarning("server time not read: {Reason}", t.IsCompletedSuccessfully ? "no value" : Reason(t));
            CountedRetry(@try, next => GetTimeStamp(callback, next), () => callback(-1));
        }, TaskScheduler.Default);
    }

    /// <summary>Sets <see cref="ServerTime"/> from the server; keeps trying, with back-off, until it has.</summary>
    public async Task GetServerTime()
    {
        var attempt = 0;
        while (true)
        {
            var received = await Answer<long>(done => GetTimeStamp(done, 0));
            if (received >= 0)
            {
                ServerTime = Epoch9.AddMilliseconds(received);
                return;
            }
            // a clock from -1 would put hearts, weeks and ad days in 1970: wait for the real one
            logger.LogWarning("server time unavailable; trying again");
            ShowNetworkNotice();
            await Pause((float)Backoff.After(attempt++).TotalSeconds);
        }
    }

    /// <summary>Completes after a pause of game time (false when the game stopped first).</summary>
    public Task<bool> Pause(float seconds) => StartTask(Sleep(seconds)).Ended;

    /// <summary>Completes at the next frame.</summary>
    public Task<bool> NextFrame() => StartTask(Sleep(0)).Ended;

    private static IEnumerator<object?> Sleep(float seconds)
    {
        yield return seconds > 0 ? Wait.Seconds(seconds) : null;
    }

    // the date the day-change watch last saw; a new server time restarts the watch from its own date
    private DateTime watchedDate;

    public DateTime ServerTime
    {
        get => timer_Running ? serverBase + (App.Elapsed - monotonicAtBase) : DateTime.MinValue;
        set
        {
            SetClock(value);
            watchedDate = value.Date;
            if (!timer_Running) StartTask(UpdateCurTime());
        }
    }

    // the wall clock when the server clock was last set: the monotonic counter stops while the machine
    // sleeps and the wall clock does not, so the two drifting apart means the server clock is behind
    private DateTime wallAtBase;

    private void SetClock(DateTime value)
    {
        serverBase = value;
        monotonicAtBase = App.Elapsed;
        wallAtBase = App.UtcNow;
    }

    /// <summary>The monotonic and wall clocks may drift this far apart before the server time is read again.</summary>
    public static readonly TimeSpan ClockDriftLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Raised on the main loop when the server time was read again and moved the clock: the server time the
    /// game believed before, and the one it has now. What counts down on game time recounts from its stamps.
    /// </summary>
    public event Action<DateTime, DateTime>? ServerTimeMoved;

    private bool resyncing;

    /// <summary>The game came back to the front (the machine may have slept): the server time is read again.</summary>
    public void OnResumed()
    {
        if (timer_Running) this.Run(ResyncServerTime);
    }

    /// <summary>
    /// Reads the server time again without waiting for it; a day that changed meanwhile is raised by the
    /// watch as any other. A read that fails leaves the clock as it was, for the next drift check.
    /// </summary>
    public async Task ResyncServerTime()
    {
        if (resyncing || !timer_Running) return;
        resyncing = true;
        try
        {
            var received = await Answer<long>(done => GetTimeStamp(done, 0));
            if (received < 0 || !timer_Running) return;
            var before = ServerTime;
            SetClock(Epoch9.AddMilliseconds(received));
            logger.LogInformation("server time read again; the clock moved {Seconds:F0} s", (ServerTime - before).TotalSeconds);
            ServerTimeMoved?.Invoke(before, ServerTime);
        }
        finally
        {
            resyncing = false;
        }
    }

    private bool ClocksDrifted() =>
        (App.UtcNow - wallAtBase - (App.Elapsed - monotonicAtBase)).Duration() > ClockDriftLimit;

    /// <summary>Watches the server clock once a second and raises the day change whenever the date changes.</summary>
    public IEnumerator<object?> UpdateCurTime()
    {
        timer_Running = true;
        watchedDate = ServerTime.Date;
        var second = Wait.Seconds(1f);
        while (true)
        {
            if (!BackendIsInited)
            {
                timer_Running = false;
                yield break;
            }
            if (!resyncing && ClocksDrifted())
            {
                // once per drift: the wall clock counts from the read that follows
                wallAtBase = App.UtcNow - (App.Elapsed - monotonicAtBase);
                this.Run(ResyncServerTime);
            }
            var now = ServerTime.Date;
            if (now != watchedDate)
            {
                watchedDate = now;
                logger.LogInformation("day change: {Date:yyyy-MM-dd}", now);
                DayChanged?.Invoke();
            }
            yield return second;
        }
    }

    // ---- accounts ----

    /// <summary>
    /// Signs in anonymously (or keeps the anonymous session of the last run). A connection that fails is
    /// tried again with back-off, with the network notice, until the sign-in succeeds: start-up waits for it.
    /// </summary>
    public void SignInAnonymouslyAsync() => SignInAnonymously(0);

    private void SignInAnonymously(int attempt)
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
        Start("SignInAnonymously", auth.SignInAnonymouslyAsync).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogWarning("anonymous sign-in failed: {Reason}; trying again", Reason(t));
                RetryUntilDone(attempt, SignInAnonymously);
                return;
            }
            KeepSession();
            SetSigned(t.Result);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Another attempt at a step that must not give up (a sign-in, the new player's first write): at once
    /// when the network returns, else after a back-off; past the counted tries the player sees the network
    /// notice while it goes on trying. Any thread.
    /// </summary>
    private void RetryUntilDone(int attempt, Action<int> again)
    {
        if (AppIsClosing) return;
        if (!Link.Network.IsReachable)
        {
            Post(() =>
            {
                ShowNetworkNotice();
                WaitAndCheckNetwork(() => again(attempt + 1));
            });
            return;
        }
        Post(() =>
        {
            if (attempt >= MaxRetry) ShowNetworkNotice();
            StartTask(After(Backoff.After(attempt), () => again(attempt + 1)));
        });
    }

    /// <summary>True when the accounts service turned the e-mail and password down (not a failed connection).</summary>
    private static bool IsRefusal(Task t) =>
        t.Exception?.GetBaseException() is AuthException { Kind: AuthErrorKind.WrongPassword or AuthErrorKind.UserNotFound or AuthErrorKind.InvalidEmail };

    /// <summary>How an e-mail log-in ended.</summary>
    private enum LogInOutcome { SignedIn, Refused, Throttled, Failed }

    /// <summary>A log-in the player asked for: a refusal is told in a notice that says what to do.</summary>
    public void LogIn(string id, string password, Action<bool>? callback) =>
        EmailLogIn(id, password, outcome => callback?.Invoke(outcome == LogInOutcome.SignedIn), tell: true);

    /// <summary>The account notice shown last (tests).</summary>
    public string? LastAuthNotice { get; private set; }

    private void ShowAuthNotice(string title, string body)
    {
        LastAuthNotice = body;
        NoticeWindow.Instance?.Show(new Notice { Title = title, Body = body });
    }

    private static AuthException? AuthFailure(Task t) => t.Exception?.GetBaseException() as AuthException;

    /// <summary>
    /// The log-in with the credentials kept on the device: a failed connection is tried again (with the
    /// network notice) until the accounts service answers; the callback gets false only for a refusal.
    /// </summary>
    public void LogInWithKeptCredentials(string id, string password, Action<bool> callback) =>
        LogInWithKeptCredentials(id, password, callback, 0);

    private void LogInWithKeptCredentials(string id, string password, Action<bool> callback, int attempt) =>
        EmailLogIn(id, password, outcome =>
        {
            // a throttled log-in has told the player how long; it is tried again once that wait is over
            if (outcome == LogInOutcome.Throttled) StartTask(After(lastRetryAfter, () => LogInWithKeptCredentials(id, password, callback, attempt)));
            else if (outcome == LogInOutcome.Failed) RetryUntilDone(attempt, next => LogInWithKeptCredentials(id, password, callback, next));
            else callback(outcome == LogInOutcome.SignedIn);
        }, tell: false);

    // the wait the throttle asked for at the last throttled log-in
    private TimeSpan lastRetryAfter;

    private void EmailLogIn(string id, string password, Action<LogInOutcome> done, bool tell)
    {
        var auth = Auth;
        if (auth == null)
        {
            Post(() => done(LogInOutcome.Refused));
            return;
        }
        // the anonymous account left behind is marked only once the log-in has succeeded
        var left = auth.CurrentAccount is { IsAnonymous: true } anon ? anon.Id : null;
        Start("LogIn", () => auth.SignInWithEmailAsync(id, password)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                var refused = IsRefusal(t);
                var failure = AuthFailure(t);
                var throttled = failure is { Kind: AuthErrorKind.TooManyAttempts };
                logger.LogInformation("log-in {Outcome}: {Reason}", refused ? "refused" : throttled ? "throttled" : "failed", failure?.Kind.ToString() ?? Reason(t));
                Post(() =>
                {
                    if (throttled)
                    {
                        lastRetryAfter = failure!.RetryAfter ?? TimeSpan.FromSeconds(1);
                        ShowAuthNotice(AuthNotice.LogInTitle, AuthNotice.TooMany(lastRetryAfter));
                    }
                    else if (tell && failure != null && AuthNotice.For(failure) is { } notice)
                    {
                        ShowAuthNotice(AuthNotice.LogInTitle, notice);
                    }
                    done(refused ? LogInOutcome.Refused : throttled ? LogInOutcome.Throttled : LogInOutcome.Failed);
                });
                return;
            }
            var account = t.Result;
            KeepSession();
            SetSigned(account);
            if (left != null && left != account.Id)
                CleanTask(Start("JunkID", () => Ref("JunkID/" + left).SetValueAsync(0)));
            var manager = App.BackendSettings.ManagerEmail;
            var isManager = manager.Length > 0 && string.Equals(id, manager, StringComparison.Ordinal);
            managerAccountId = isManager ? account.Id : null;
            Post(() =>
            {
                AppManager.ManagerMode = isManager;
                done(LogInOutcome.SignedIn);
            });
        }, TaskScheduler.Default);
    }

    public void ChangeAnonyToEmail(string id, string pw, Action<bool> callback)
    {
        var auth = Auth;
        if (auth == null)
        {
            Post(() => callback(false));
            return;
        }
        Start("Link", () => auth.LinkWithEmailAsync(id, pw)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                var failure = AuthFailure(t);
                logger.LogInformation("linking failed: {Reason}", failure?.Kind.ToString() ?? Reason(t));
                Post(() =>
                {
                    // a password the rules refuse, an address in use: the player is told what to change
                    if (failure != null && AuthNotice.For(failure) is { } notice) ShowAuthNotice(AuthNotice.SignUpTitle, notice);
                    callback(false);
                });
                return;
            }
            KeepSession();
            SetSigned(t.Result);
            Post(() => callback(true));
        }, TaskScheduler.Default);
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

    public void WaitAndCheckNetwork(Action callback) => StartTask(NetworkWait(callback));

    private IEnumerator<object?> NetworkWait(Action callback)
    {
        while (!Link.Network.IsReachable) yield return null;
        Post(callback);
    }

    private IEnumerator<object?> UntilReachable()
    {
        while (!Link.Network.IsReachable) yield return null;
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
