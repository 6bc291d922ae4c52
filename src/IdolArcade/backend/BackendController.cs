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
/// The game's connection to its services, and the services per subject it holds (made on first use for
/// this running game): it opens the services, keeps who is signed in (<see cref="SignIn"/>) and the server
/// clock (<see cref="Clock"/>), and is each service's <see cref="IBackendSession"/>. Completions arrive on
/// other threads: they set only the connection fields and hand everything else to the main loop through
/// <see cref="MainThreadQueue"/>.
/// </summary>
public sealed partial class BackendController : Singleton<BackendController>, IBackendSession
{
    public IAuthService? Auth;
    public ICloudDatabase? Database;
    public IFileStore? Storage { get; private set; }

    private volatile bool backendIsInited;
    private ILogger logger = AppLog.For(nameof(BackendController));
    private CloudServices? services;
    // an open still under way at quit closes what it opened itself
    private readonly Lock servicesGate = new();
    private volatile bool servicesClosed;
    private Task<bool> opening = Task.FromResult(false);
    private DatabaseReference? myUserRef, myPrivateUserRef, coinRef;

    public bool BackendIsInited => backendIsInited;

    public string MyUID => SignIn.Account?.Id ?? "";

    private SignInService? signIn;

    /// <summary>Who is signed in, and the ways to sign in and out.</summary>
    public SignInService SignIn => signIn ??= new SignInService(this, () => Auth, App.Credentials, () => App.BackendSettings.ManagerEmail, InitDR,
        LoggerFor(nameof(SignInService)), Notices);

    /// <summary>Who the services see as the caller.</summary>
    public CloudCaller Caller => Auth?.CurrentCaller ?? CloudCaller.None;

    // the game this controller belongs to: completions on other threads must not look for it
    private GameApp App => OwnerApp ?? GameApp.Current ?? throw new InvalidOperationException("no running app");

    /// <summary>True once this controller's game has quit.</summary>
    private new bool AppIsClosing => OwnerApp is { IsClosed: true };

    public CloudLink Link => App.CloudLink;

    private ILogger LoggerFor(string name) => App.Options.Loggers.CreateLogger(name);

    private RankingService? ranking;

    /// <summary>Votes, the group rankings and the fan ranking.</summary>
    public RankingService Ranking => ranking ??= new RankingService(this, App.Player, Player, WeekKey, LoggerFor(nameof(RankingService)));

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

    private GroupService? groups;

    /// <summary>Favourites, fan counts and other players' public records.</summary>
    public GroupService Groups => groups ??= new GroupService(this, App.Player, Player, () => AppManager.GroupInfoDic, LoggerFor(nameof(GroupService)));

    Task<MultiPathTransactionResult> IBackendSession.RunAll(IReadOnlyList<DatabaseReference> paths, Func<MultiPathData, TransactionOutcome> update) => RunAll(paths, update);

    void IBackendSession.Post(Action action) => Post(action);
    void IBackendSession.OnMainLoop(Action action) => OnMainLoop(action);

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

    public DatabaseReference Ref(string path) => SetUpDatabase.Reference(Caller, path);

    /// <summary>One transaction over several locations of the database.</summary>
    private Task<MultiPathTransactionResult> RunAll(IReadOnlyList<DatabaseReference> paths, Func<MultiPathData, TransactionOutcome> update) =>
        SetUpDatabase.RunTransactionAsync(paths, update);

    private ICloudDatabase SetUpDatabase => Database ?? throw new NoBackendException(OwnerApp is { IsGallery: true });

    // ---- set-up ----

    /// <summary>Opens the services and resumes a kept session; true once the backend is set up.</summary>
    public Task<bool> InitBackend()
    {
        SignIn.Reset();
        OpenFault = StorageFault.None;
        var app = App;
        logger = app.Options.Loggers.CreateLogger(nameof(BackendController));
        return opening = Task.Run(async () =>
        {
            try
            {
                var current = services;
                if (current == null)
                {
                    current = await app.OpenCloud().ConfigureAwait(false);
                    bool kept;
                    lock (servicesGate)
                    {
                        kept = !servicesClosed;
                        if (kept) services = current;
                    }
                    if (!kept)
                    {
                        current.Dispose();
                        return false;
                    }
                }
                var status = await current.Auth.CheckReadyAsync().ConfigureAwait(false);
                if (status != ServiceStatus.Available)
                {
                    logger.LogError("서버접속 실패 ({Status})", status);
                    return false;
                }
                await SignIn.ResumeKeptSession(current.Auth).ConfigureAwait(false);
                Auth = current.Auth;
                Database = current.Database;
                Storage = current.Files;
                SignIn.Watch(Auth);
                backendIsInited = true;
                return true;
            }
            catch (Exception e) when (servicesClosed)
            {
                logger.LogDebug(e, "set-up ended by the quit");
                return false;
            }
            catch (Exception e)
            {
                OpenFault = FaultOf(e);
                // a known state of the data (another copy has it, read-only, full, damaged) is shown to the player
                // and retried: one line each try; anything else keeps its stack
                if (OpenFault is StorageFault.None or StorageFault.Other) logger.LogError(e, "서버접속 실패 ({Fault})", OpenFault);
                else logger.LogWarning("서버접속 실패 ({Fault}): {Reason}", OpenFault, e.Message);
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

    // ---- the completion rule ----

    private void Post(Action action)
    {
        var app = OwnerApp ?? GameApp.Current;
        if (app == null || AppIsClosing) return;
        app.Scene.MainThread.Enqueue(action);
    }

    // a commit that completed at once on the main loop would otherwise resume its caller before the post ran
    private void OnMainLoop(Action action)
    {
        var app = OwnerApp ?? GameApp.Current;
        if (app == null || AppIsClosing) return;
        if (SynchronizationContext.Current is MainLoopContext here && here.Queue == app.Scene.MainThread) action();
        else app.Scene.MainThread.Enqueue(action);
    }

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
        if (Auth != null) SignIn.Unwatch(Auth);
        backendIsInited = false;
    }

    /// <summary>Closes the services (the quit path).</summary>
    internal void CloseServices()
    {
        backendIsInited = false;
        CloudServices? s;
        lock (servicesGate)
        {
            servicesClosed = true;
            s = services;
            services = null;
        }
        s?.Dispose();
    }

    /// <summary>Completes once the last set-up has ended; after the quit, nothing of the services is open then.</summary>
    internal Task WhenSetUpEnded => opening;
}
