using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Community;
using IdolArcade.Images;
using IdolArcade.Intimacy;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.GroupPage;

/// <summary>
/// The group page's part of one running game: the profile-photo service, the page made on first use, and
/// what a tapped photo opens. It lives on a node of the game's own scene, so two games in one process each
/// have their own. <see cref="ShowGroupPage"/> is the one way in (the board's tabs, the group rankings).
/// </summary>
public sealed class GroupPageHub : Component
{
    public const string NodeName = "GroupPageHub";

    private GameApp app = null!;
    private ProfileViewer? page;

    public ProfilePhotoService Service { get; private set; } = null!;
    public IntimacyHub Intimacy { get; private set; } = null!;
    public ILogger Log { get; private set; } = null!;

    /// <summary>What a tapped photo opens (the post viewer); logged when nothing is set.</summary>
    public Action<Feed>? OpenPost;

    /// <summary>Rankings to show instead of reading them (the gallery has no server).</summary>
    public Func<string, string, CancellationToken, Task<ProfileRankLoad>>? FixtureRanks;

    /// <summary>The server clock; the backend's unless set.</summary>
    public Func<DateTime>? Clock;

    public DateTime ServerNow => Clock?.Invoke() ?? app.Backend.ServerTime;

    public string DateFormat => AppManager.APP_SETTING?.DateFomat is { Length: > 0 } f ? f : Ranking.RankClock.DefaultFormat;

    public MainThreadQueue MainThread => app.Scene.MainThread;

    /// <summary>The groups; the app's catalogue unless set (tests, the gallery).</summary>
    public IReadOnlyDictionary<string, GroupInfo>? Catalogue;

    public IReadOnlyDictionary<string, GroupInfo> Groups => Catalogue ?? AppManager.GroupInfoDic ?? new Dictionary<string, GroupInfo>();

    /// <summary>The hub of a running game, made on first use.</summary>
    public static GroupPageHub Of(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.RootHub<GroupPageHub>(NodeName, hub =>
        {
            hub.app = app;
            hub.Log = app.Options.Loggers.CreateLogger("GroupPage");
            hub.Intimacy = IntimacyHub.Of(app);
            var backend = app.Backend;
            // the boards' own service: one per game, not a second copy
            hub.Service = new ProfilePhotoService(backend.Ref, CommunityHub.Of(app).Service, () => backend.Storage, () => backend.Caller, app.CloudLink, hub.Log);
        });
    }

    /// <summary>Opens the group page of <paramref name="group"/> (the same group again keeps what it shows).</summary>
    public ProfileViewer ShowGroupPage(string group)
    {
        var screen = Page();
        screen.Show(group);
        return screen;
    }

    /// <summary>The page, made from its layout on first use and kept.</summary>
    public ProfileViewer Page()
    {
        if (page is { IsDestroyed: false }) return page;
        var node = app.CreateScreen("Canvas/" + nameof(ProfileViewer));
        page = node.GetComponent<ProfileViewer>() ?? throw new Platform.Layout.LayoutException($"layout of {nameof(ProfileViewer)} has no {nameof(ProfileViewer)} on its root");
        page.HideCanvas();
        node.SetActive(false);
        page.Hub = this;
        return page;
    }

    /// <summary>The target's ranking, on the main loop.</summary>
    public async Task<ProfileRankLoad> Rank(string group, string target, CancellationToken stop)
    {
        if (FixtureRanks != null) return await FixtureRanks(group, target, stop);
        return await OnMain(Service.Rank(group, target, ServerNow, DateFormat, stop)) ?? ProfileRankLoad.Of(ProfileRankOutcome.NoPosts);
    }

    /// <summary>A content picture by address (not kept in memory), on the main loop; none when it cannot be had.</summary>
    public Task<Texture?> Picture(string url)
    {
        var images = ImageService.InstanceOrNull;
        if (images == null || string.IsNullOrEmpty(url)) return Task.FromResult<Texture?>(null);
        return images.GetTexture(url, isCache: false);
    }

    /// <summary>The pixels of a photo for the manager tool, none when it cannot be had.</summary>
    public async Task<PixelBuffer?> Photo(string url) => (await Picture(url))?.Pixels;

    public void Open(Feed feed)
    {
        if (OpenPost != null) OpenPost(feed);
        else Log.LogInformation("post {Group}/{Key} tapped; no post viewer is set", feed.Group, feed.Key);
    }

    /// <summary>The task's result on the main loop; a task that failed gives the default (logged).</summary>
    public Task<T?> OnMain<T>(Task<T> task) => MainThread.OnMain(task, Log);
}
