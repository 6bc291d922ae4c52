using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.WorldCups;

/// <summary>
/// The world cup's part of one running game: its service, the cups as read, the cleared cups, the
/// picture table, and its screens, made on first use. It lives on a node of the game's own scene, so two
/// games in one process each have their own.
/// </summary>
public sealed class WorldCupHub : Component
{
    public const string NodeName = "WorldCupHub";

    private readonly Dictionary<Type, UIBase> screens = new();
    private Task<Dictionary<string, string>>? pictureTable;
    private GameApp app = null!;

    public WorldCupService Service { get; private set; } = null!;
    public ILogger Log { get; private set; } = null!;

    /// <summary>The cups as read, once per run; none until the first read succeeds.</summary>
    public List<WorldCup>? WorldCupList;

    /// <summary>The keys of the cups this player has finished at least once.</summary>
    public readonly HashSet<string> ClearWorldCupKeys = new(StringComparer.Ordinal);

    /// <summary>Candidate name → picture address, filled by the first screen that needs it.</summary>
    public readonly Dictionary<string, string> WolrdCupProfileUrlDic = new(StringComparer.Ordinal);

    /// <summary>Ticker lines read once per run (none until read).</summary>
    public List<CupNews>? News;

    /// <summary>The groups; the app's catalogue unless set (tests, the gallery).</summary>
    public IReadOnlyDictionary<string, GroupInfo>? Catalogue;

    /// <summary>Cups and win counts instead of the service's (the gallery).</summary>
    public List<WorldCup>? FixtureCups;
    public Func<WorldCup, List<WorldCupRank>>? FixtureRanks;

    /// <summary>The server clock; the backend's unless set.</summary>
    public Func<DateTime>? Clock;

    public IRandomSource Random => app.Scene.Random;

    public MainThreadQueue MainThread => app.Scene.MainThread;

    public IReadOnlyDictionary<string, GroupInfo> Groups => Catalogue ?? AppManager.GroupInfoDic ?? new Dictionary<string, GroupInfo>();

    public DateTime ServerNow => Clock?.Invoke() ?? app.Backend.ServerTime;

    /// <summary>The hub of a running game, made on first use.</summary>
    public static WorldCupHub Of(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.RootHub<WorldCupHub>(NodeName, hub =>
        {
            hub.app = app;
            hub.Log = app.Options.Loggers.CreateLogger("WorldCup");
            var backend = app.Backend;
            hub.Service = new WorldCupService(backend.Ref, () => backend.UserPath(backend.MyUID), app.CloudLink, hub.Log, backend.Player)
            {
                RetryDelay = CountedCalls.Doubling(app.BackendSettings.RetryPause),
            };
            hub.SyncCleared();
        });
    }

    // the account whose finished cups the set holds
    private string clearedFor = "";

    /// <summary>
    /// Takes in the cups the player's load found finished (the load may end after this part was made); after
    /// a log-in to another account the set starts again from that account's cups.
    /// </summary>
    public void SyncCleared()
    {
        if (!MainCanvas.Exists || MainCanvas.Instance is not { } main) return;
        if (main.UID != clearedFor)
        {
            ClearWorldCupKeys.Clear();
            clearedFor = main.UID;
        }
        ClearWorldCupKeys.UnionWith(main.playedWorldCups);
    }

    /// <summary>A world cup screen of this game, made from its layout on first use and kept.</summary>
    public T Screen<T>() where T : UIBase, IWorldCupScreen
    {
        if (screens.TryGetValue(typeof(T), out var made) && !made.IsDestroyed) return (T)made;
        var name = typeof(T).Name;
        var node = app.CreateScreen((name.Contains("Window", StringComparison.Ordinal) ? "Window/" : "Canvas/") + name);
        var screen = node.GetComponent<T>() ?? throw new Platform.Layout.LayoutException($"layout of {name} has no {name} on its root");
        screen.HideCanvas();
        node.SetActive(false);
        screen.Hub = this;
        screens[typeof(T)] = screen;
        return screen;
    }

    /// <summary>The screen if it was made, without making it.</summary>
    public T? Existing<T>() where T : UIBase => screens.TryGetValue(typeof(T), out var s) && !s.IsDestroyed ? (T)s : null;

    /// <summary>
    /// The task's result on the main loop: code after <c>await</c> may touch widgets. A task that failed
    /// gives the default.
    /// </summary>
    public Task<T?> OnMain<T>(Task<T> task) => MainThread.OnMain(task, Log);

    /// <summary>Lets a flow run on by itself; a fault in it is logged, never lost.</summary>
    public void Forget(Func<Task> flow) => this.Run(flow);

    public Task<List<WorldCup>?> ReadCups() => FixtureCups != null ? Task.FromResult<List<WorldCup>?>(FixtureCups) : OnMain(Service.GetAllWorldCup());

    public Task<List<WorldCupRank>?> ReadRanks(WorldCup cup) =>
        FixtureRanks != null ? Task.FromResult<List<WorldCupRank>?>(FixtureRanks(cup)) : OnMain(Service.GetWorldCupRank(cup));

    /// <summary>Follows a cup's win counts on the main loop; none for the fixture cups, which nobody else plays.</summary>
    public IDisposable? ListenRanks(WorldCup cup, Action<List<WorldCupRank>?> heard) =>
        FixtureRanks != null ? null : Service.ListenWorldCupRank(cup, heard, MainThread.Enqueue);

    /// <summary>The picture table, read once; an unreadable table gives an empty one (candidates then show the stand-in).</summary>
    public Task<Dictionary<string, string>> PictureTable()
    {
        // the gallery's cups have no table to read: it gives the one of its world, or none
        if (WolrdCupProfileUrlDic.Count > 0 || FixtureCups != null) return Task.FromResult(WolrdCupProfileUrlDic);
        if (pictureTable is { IsCompleted: false }) return pictureTable;
        pictureTable = LoadPictureTable();
        return pictureTable;
    }

    private async Task<Dictionary<string, string>> LoadPictureTable()
    {
        var map = await OnMain(Service.GetWolrdCupUrlDic());
        if (map != null)
            foreach (var (name, url) in map) WolrdCupProfileUrlDic[name] = url;
        return WolrdCupProfileUrlDic;
    }

    /// <summary>The picture of a candidate, or none when it has none or it cannot be had; on the main loop.</summary>
    public Task<Texture?> CandidatePicture(string name)
    {
        return WolrdCupProfileUrlDic.TryGetValue(name, out var url) ? Picture(url) : Task.FromResult<Texture?>(null);
    }

    /// <summary>A content picture by address (not kept in memory), on the main loop; none when it cannot be had.</summary>
    public Task<Texture?> Picture(string url)
    {
        var images = ImageService.InstanceOrNull;
        if (images == null || string.IsNullOrEmpty(url)) return Task.FromResult<Texture?>(null);
        return images.GetTexture(url, isCache: false);
    }

    /// <summary>Asks a yes/no question; true for yes.</summary>
    public Task<bool> Ask(Confirm kind, bool landscape)
    {
        var window = ConfirmWindow.Instance;
        if (window == null) return Task.FromResult(false);
        return window.Ask(kind, landscape);
    }

    /// <summary>The groups the player wants in a cup ("/"-joined, maybe empty), or none when dismissed.</summary>
    public Task<string?> PickGroups(WorldCup cup)
    {
        var picker = SelectGroupWindow.Instance;
        if (picker == null) return Task.FromResult<string?>(null);
        return Picked(picker.PickForWorldCup(cup.Sex));
    }

    private static async Task<string?> Picked(Task<string> pick)
    {
        var answer = await pick;
        return answer == SelectGroupWindow.CANCEL ? null : answer;
    }

    /// <summary>A notice with one button.</summary>
    public void Notice(string title, string body) => NoticeWindow.Instance?.Show(new Notice { Title = title, Body = body });

    /// <summary>Shows or hides the busy overlay.</summary>
    public void Busy(bool on) => AppManager.Loading?.SetActive(on);

}

/// <summary>A screen made by the world cup's hub, which hands itself over.</summary>
public interface IWorldCupScreen
{
    WorldCupHub Hub { get; set; }
}
