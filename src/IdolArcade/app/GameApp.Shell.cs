using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using IdolArcade.App.Art;
using IdolArcade.Backend;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Resources;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

public sealed partial class GameApp
{
    // the game a flow belongs to: the one whose main loop runs it, else the one the flow made or entered
    private static readonly AsyncLocal<GameApp?> flowApp = new();
    private static readonly ConditionalWeakTable<UiScene, GameApp> byScene = new();
    private readonly Lock screenGate = new();
    private readonly ConcurrentDictionary<Type, object> locals = new();

    /// <summary>
    /// The game the calling code runs in: the one whose main loop is current, else the one this flow of
    /// control made (a host, a test). Several games may run side by side in one process.
    /// </summary>
    public static GameApp? Current =>
        SynchronizationContext.Current is MainLoopContext loop && loop.Owner is GameApp owner ? owner : flowApp.Value;

    /// <summary>The game whose scene holds <paramref name="scene"/>, or none.</summary>
    public static GameApp? Of(UiScene? scene) => scene != null && byScene.TryGetValue(scene, out var app) ? app : null;

    /// <summary>This game's one object of <typeparamref name="T"/>, made on first use (state that belongs to the running game).</summary>
    public T Local<T>() where T : class, new() => (T)locals.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The one component of a type this game keeps (a manager, a screen); none when it has none.</summary>
    internal T? Kept<T>() where T : Component => locals.TryGetValue(typeof(T), out var c) && c is T { IsDestroyed: false } t ? t : null;

    internal void Keep(Type type, Component component) => locals[type] = component;

    internal void Forget(Type type, Component component) => ((ICollection<KeyValuePair<Type, object>>)locals).Remove(new(type, component));

    /// <summary>
    /// The component a subsystem keeps on its own node under the scene root: found, or made and set up
    /// once on first use (a destroyed one is made again).
    /// </summary>
    public T RootHub<T>(string nodeName, Action<T> setUp) where T : Component, new()
    {
        if (Scene.Root.Find(nodeName)?.GetComponent<T>() is { IsDestroyed: false } found) return found;
        var hub = Scene.Root.CreateChild(nodeName).AddComponent<T>();
        setUp(hub);
        return hub;
    }

    internal Lock ScreenGate => screenGate;

    public static string Version =>
        typeof(GameApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.1.0";

    public IResourceProvider Resources { get; private set; } = null!;
    /// <summary>True once the quit path has run its steps: the managers and screens answer none from then on.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>The logger of the text helpers.</summary>
    public ILogger TextLogger { get; private set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    public LayoutLoader Layouts { get; private set; } = null!;
    public ILocalPrefs Prefs { get; private set; } = null!;
    /// <summary>The device's network; the embedded engine is always reachable unless an outage is simulated.</summary>
    public ManualNetworkReachability Network { get; } = new(isReachable: true);
    public CloudLink CloudLink { get; private set; } = null!;
    public ICredentialStore Credentials { get; private set; } = null!;
    public BackendSettings BackendSettings => Options.Backend;
    private TimeProvider time = TimeProvider.System;
    private long started = TimeProvider.System.GetTimestamp();

    /// <summary>
    /// The machine's clocks: its wall clock (which keeps running while the machine sleeps) and its monotonic
    /// counter (which does not), under the server clock. A host or a test may give its own.
    /// </summary>
    public TimeProvider Time
    {
        get => time;
        set
        {
            time = value ?? throw new ArgumentNullException(nameof(value));
            started = value.GetTimestamp();
        }
    }

    /// <summary>The monotonic time since the game was made (or since its clocks were given).</summary>
    public TimeSpan Elapsed => time.GetElapsedTime(started);

    /// <summary>The wall clock now, in UTC.</summary>
    public DateTime UtcNow => time.GetUtcNow().UtcDateTime;
    public BackendController Backend { get; private set; } = null!;
    /// <summary>The device copy of the signed-in player.</summary>
    public Model.PlayerModel Player { get; } = new();

    /// <summary>Raised at the start of the quit path, before the prefs are flushed (last uploads).</summary>
    public event Action? Quitting;

    /// <summary>Raised once the main screen has loaded (the end of the start-up).</summary>
    public event Action? Started;

    internal void RaiseStarted() => Started?.Invoke();

    /// <summary>Opens an http(s) address in the system browser; anything else is refused with a log line.</summary>
    public void OpenExternal(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Logger.LogWarning("address not opened: it is not an http(s) address");
            return;
        }
        Options.OpenExternal?.Invoke(uri.AbsoluteUri);
    }

    private double openProgress = -1;

    /// <summary>
    /// How far opening the services is, 0 to 1, from any thread: a first launch making its data reports it, and
    /// the start-up screen shows it. Below 0 while nothing was reported.
    /// </summary>
    public double OpenProgress
    {
        get => Volatile.Read(ref openProgress);
        set => Volatile.Write(ref openProgress, Math.Clamp(value, 0, 1));
    }

    /// <summary>Opens the services the backend talks to.</summary>
    internal Task<CloudServices> OpenCloud()
    {
        var folder = string.IsNullOrWhiteSpace(BackendSettings.DataFolder) ? Options.DataFolder : BackendSettings.DataFolder;
        return Options.OpenCloud != null ? Options.OpenCloud(folder, Options.Loggers) : CloudServices.OpenEmbeddedAsync(folder, Options.Loggers, appVersion: Version);
    }
    public int TargetFrameRate { get; internal set; } = 30;
    public AppManager AppManager { get; private set; } = null!;

    partial void Initialise()
    {
        flowApp.Value = this;
        byScene.AddOrUpdate(Scene, this);
        Scene.Context!.Owner = this;
        TextLogger = Options.Loggers.CreateLogger("Text");

        Scene.Random = SeededRandomSource.CreateUnseeded();
        Resources = new FolderResources(Options.AssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        UiArt.RegisterAll(Scene.Sprites);
        if (Options.PrepareArt) _ = Scene.Sprites.Prepare(UiArt.StartUpOrder);
        Layouts = new LayoutLoader(Resources, Scene.Sprites);
        Layouts.RegisterTypes(typeof(GameApp).Assembly);
        Layouts.RegisterColors(Palette.Named);
        Prefs = new LocalPrefs(Options.DataFolder, Options.Loggers.CreateLogger("LocalPrefs"));
        Credentials = Options.Credentials ?? (Options.CredentialKeyFolder is { } keys
            ? new FileCredentialStore(Options.DataFolder, keys, Options.Loggers.CreateLogger("Credentials"))
            : new FileCredentialStore(Options.DataFolder, Options.Loggers.CreateLogger("Credentials")));
        if (Options.Time != null) Time = Options.Time;
        Network.IsReachable = !Options.Backend.Offline;
        CloudLink = new CloudLink(Network);

        BuildFirstScene();
    }

    /// <summary>The objects the first scene holds: the app manager, the audio manager and the busy overlay.</summary>
    private void BuildFirstScene()
    {
        var managers = Scene.Root.CreateChild("Managers");
        AppManager = managers.AddComponent<AppManager>();
        var tables = RewardTables.Load(Resources);
        AppManager.RoundReward_Coin = tables.RoundReward_Coin;
        AppManager.RoundReward_XP = tables.RoundReward_XP;
        AppManager.LevelReward_Coin = tables.LevelReward_Coin;
        AppManager.LevelReward_XP = tables.LevelReward_XP;
        AppManager.Settings = AppSetting.Load(Resources, Scene.Sprites);
        var audio = managers.AddComponent<AudioManager>();
        audio.Output = Options.Audio;
        Backend = managers.AddComponent<BackendController>();
        // the gallery's pictures come from its world, not the network
        managers.AddComponent(new Images.ImageService(Options.Gallery ?? Options.Pictures));

        var overlay = CreateScreen("Canvas/LoadingCanvas");
        overlay.SetActive(false);
        AppManager.loading = overlay;
    }

    /// <summary>Runs the app's start: frame rate, cached texts, screen shape, the start-up screen.</summary>
    public void Start() => Start(showStartUpScreen: true);

    /// <summary>The app's start without the start-up sequence: the gallery sets up each screen itself.</summary>
    public void StartForGallery()
    {
        IsGallery = true;
        Start(showStartUpScreen: false);
    }

    /// <summary>The game runs as the screen gallery: fixture data and no backend, by design.</summary>
    public bool IsGallery { get; private set; }

    private void Start(bool showStartUpScreen)
    {
        using var scope = EnterMainLoop();
        AppManager.StartUp(this, showStartUpScreen);
        // Screens made from here on follow the screen shape.
        ApplyMatchHeight(AppManager.loading);
    }

    /// <summary>Builds a screen layout under the scene root and fits it to the screen shape.</summary>
    public Node CreateScreen(string layoutPath)
    {
        lock (screenGate)
        {
            var node = Layouts.Load(layoutPath, Scene.Root);
            ApplyMatchHeight(node);
            return node;
        }
    }

    private static void ApplyMatchHeight(Node? node)
    {
        if (node?.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = AppManager.MatchHeight ? 1 : 0;
    }

    /// <summary>
    /// The quit path, the same for the quit answer and the window's close button: flush the prefs, mark
    /// every singleton closing, then let the host end the program. Runs once.
    /// </summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        using var scope = EnterMainLoop();
        Logger.LogInformation("quitting");
        try { Quitting?.Invoke(); }
        catch (Exception e) { Logger.LogError(e, "a quit step failed"); }
        if (!Prefs.Flush()) Logger.LogWarning("prefs could not be written at quit");
        Backend.CloseServices();
        // from here on the managers and screens are gone for code of this game
        IsClosed = true;
        Options.Exit?.Invoke();
    }

    /// <summary>Takes every window and the busy overlay off the screen, so the next gallery entry stands alone.</summary>
    public void ClearWindowsForGallery()
    {
        AppManager.loading?.SetActive(false);
        for (var i = AppManager.UIList.Count - 1; i >= 0; i--)
        {
            var u = AppManager.UIList[i];
            if (!u.isCanvas) u.Hide();
        }
    }

    /// <summary>The groups whose games the gallery plays: its world needs their content (quizzes, faces, puzzles).</summary>
    public static IReadOnlyList<string> GalleryContentGroups => Groups.SelectGroupGallery.Played;

    /// <summary>Every screen the gallery renders, with the fixture data each needs.</summary>
    public static IReadOnlyList<GalleryEntry> GalleryEntries { get; } = BuildGallery();

    private static List<GalleryEntry> BuildGallery()
    {
        var list = FixedGallery();
        // every question and every error notice, each on its own picture
        foreach (var tab in new[] { Main.Navi.Game, Main.Navi.Vote, Main.Navi.Community, Main.Navi.Setting })
            list.Add(new($"MainCanvas_{tab}", app =>
            {
                // from here on the gallery draws over the main screen instead of the start-up screen
                if (IntroLoadingCanvas.Exists) IntroLoadingCanvas.Instance!.Hide();
                Main.MainCanvas.Instance!.ShowForGallery(tab);
                Main.GamesGallery.FillMissions();
                if (tab == Main.Navi.Game) Main.GamesGallery.PlayNews(app);
                // the votes tab as a player meets it: this week's points and a countdown under way
                if (tab == Main.Navi.Vote) Ranking.RankingGallery.ShowTab(0);
            }));
        list.Add(new(nameof(PopUpWindow), ShowPopUpForGallery));
        foreach (var kind in Enum.GetValues<Confirm>())
            if (kind != Confirm.Null) list.Add(new($"ConfirmWindow_{kind}", _ => ConfirmWindow.Instance!.Show(kind, false)));
        foreach (var kind in Enum.GetValues<ErrorNotice>())
            list.Add(new($"ErrorNoticeWindow_{kind}", _ => ErrorNoticeWindow.Instance!.Show(kind)));
        list.AddRange(Games.QuizGallery.Entries());
        list.AddRange(Games.FaceGallery.Entries());
        list.AddRange(Games.IntroSongGallery.Entries());
        list.AddRange(Games.SameCard.SameCardGallery.Entries());
        list.AddRange(Games.Puzzle.PuzzleGallery.Entries());
        list.AddRange(Ranking.RankingGallery.Entries());
        list.AddRange(Photos.PicturesGallery.Entries());
        list.AddRange(Profile.ProfileGallery.Entries());
        list.AddRange(WorldCups.WorldCupGallery.Entries());
        list.AddRange(Main.AccountGallery.Entries());
        list.AddRange(Ads.AdsGallery.Entries());
        list.AddRange(Community.CommunityGallery.Entries());
        return list;
    }

    /// <summary>The world's latest announcement with its poster, over the game list as a player meets it after start-up.</summary>
    private static void ShowPopUpForGallery(GameApp app)
    {
        Main.MainCanvas.Instance!.ShowForGallery(Main.Navi.Game);
        var w = PopUpWindow.Instance!;
        if (app.Options.Gallery?.ReadAll<Backend.PopUp>("PopUp").MaxBy(p => p.StartDate, StringComparer.Ordinal) is { } latest)
        {
            w.Show(latest);
            return;
        }
        // without a world (tests): a picture from the app's own art
        w.Show(new Backend.PopUp { Key = "gallery", StartDate = "2026-12-01", EndDate = "2026-12-31", Width = 760, Height = 1000 });
        w.PopUpImage.Texture = app.Scene.Sprites.Get("bg/intro")?.Texture;
    }

    private static List<GalleryEntry> FixedGallery() =>
    [
        new(nameof(IntroLoadingCanvas), app => IntroLoadingCanvas.Instance!.ShowStep(0.3f, IntroLoadingCanvas.ConnectServer)),
        new("IntroLoadingCanvas_1_FreeUpDisk", app => IntroLoadingCanvas.Instance!.ShowStep(0.1f, IntroLoadingCanvas.FreeUpDisk)),
        new("IntroLoadingCanvas_2_CheckNetwork", app => IntroLoadingCanvas.Instance!.ShowStep(0.2f, IntroLoadingCanvas.CheckNetwork)),
        new("IntroLoadingCanvas_4_CheckVersion", app => IntroLoadingCanvas.Instance!.ShowStep(0.4f, IntroLoadingCanvas.CheckVersion)),
        new("IntroLoadingCanvas_5_CheckLogIn", app => IntroLoadingCanvas.Instance!.ShowStep(0.5f, IntroLoadingCanvas.CheckLogIn)),
        new("IntroLoadingCanvas_8_GetData", app => IntroLoadingCanvas.Instance!.ShowStep(0.8f, IntroLoadingCanvas.GetData)),
        new("IntroLoadingCanvas_10_ShowMain", app => IntroLoadingCanvas.Instance!.ShowStep(1f, IntroLoadingCanvas.ShowMain)),
        new(nameof(LoadingCanvas), app => app.AppManager.loading?.SetActive(true)),
        new(nameof(ConfirmWindow), app => ConfirmWindow.Instance!.Show(Confirm.PlayGame, false)),
        new(nameof(ErrorNoticeWindow), app => ErrorNoticeWindow.Instance!.Show(ErrorNotice.NotNetwork)),
        new(nameof(Groups.SelectGroupWindow), app => Groups.SelectGroupGallery.Show(app)),
        new(nameof(NoticeWindow), app => NoticeWindow.Instance!.Show(new Notice
        {
            Title = IntroLoadingCanvas.UpdateTitle,
            Body = IntroLoadingCanvas.UpdateBody,
        })),
    ];
}
