using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Intimacy;

/// <summary>
/// Intimacy's part of one running game: its service, the full-screen window made on first use, and the
/// update of the stored stages, which runs on its own (never tied to a screen being shown), one at a time.
/// It lives on a node of the game's own scene, so two games in one process each have their own.
/// </summary>
public sealed class IntimacyHub : Component
{
    public const string NodeName = "IntimacyHub";

    private GameApp app = null!;
    private IntimacyCanvas? canvas;
    private Task<StageUpdate>? updating;

    public IntimacyService Service { get; private set; } = null!;
    public ILogger Log { get; private set; } = null!;

    /// <summary>The player as seen by intimacy; the main screen's device copy unless set (tests, the gallery).</summary>
    public Func<IntimacyPlayer>? FixturePlayer;

    /// <summary>The server clock; the backend's unless set.</summary>
    public Func<DateTime>? Clock;

    public DateTime ServerNow => Clock?.Invoke() ?? app.Backend.ServerTime;

    public string DateFormat => AppManager.APP_SETTING?.DateFomat is { Length: > 0 } f ? f : Ranking.RankClock.DefaultFormat;

    public MainThreadQueue MainThread => app.Scene.MainThread;

    /// <summary>The hub of a running game, made on first use.</summary>
    public static IntimacyHub Of(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.RootHub<IntimacyHub>(NodeName, hub =>
        {
            hub.app = app;
            hub.Log = app.Options.Loggers.CreateLogger("Intimacy");
            var backend = app.Backend;
            hub.Service = new IntimacyService(backend.Ref, () => backend.UserPath(backend.MyUID), app.CloudLink, hub.Log);
        });
    }

    /// <summary>The player's data as it is now on the device.</summary>
    public IntimacyPlayer Player()
    {
        if (FixturePlayer != null) return FixturePlayer();
        var model = app.Player;
        var me = model.Public;
        var favourites = new List<string>(2);
        if (me.Pick1_Exists) favourites.Add(me.P1);
        if (me.Pick2_Exists && me.P2 != me.P1) favourites.Add(me.P2);
        return new IntimacyPlayer(me.UID, me.Nic, favourites, me.Achv,
            new Dictionary<string, long>(model.Votes, StringComparer.Ordinal),
            new Dictionary<string, string>(model.Activity, StringComparer.Ordinal));
    }

    public static long FanCount(string group) =>
        AppManager.GroupInfoDic is { } catalogue && catalogue.TryGetValue(group, out var info) ? Math.Max(0, info.FC) : 0;

    /// <summary>
    /// The player's standing with the group, on the main loop. The community record loses its old entries on
    /// the device; when the group is a favourite whose stage differs from the stored one, the stored stages
    /// are updated (that update goes on by itself).
    /// </summary>
    public async Task<IntimacyReport> Measure(string group)
    {
        var player = Player();
        var report = await OnMain(Service.Measure(group, player, FanCount(group), ServerNow, DateFormat))
            ?? IntimacyReport.Failed(IntimacyOutcome.ContentUnread, group);
        if (!report.Ok) return report;
        KeepPruned(group, report.PrunedCommu);
        var stored = new User { Achv = player.Achv }.GetAchvLevel(group);
        if (player.IsFavourite(group) && report.Stage != stored) this.Run(() => UpdateUserData());
        return report;
    }

    /// <summary>
    /// Recomputes the favourites' stages and stores them when they changed. One update at a time: a call
    /// while one runs gets that one.
    /// </summary>
    public Task<StageUpdate> UpdateUserData()
    {
        if (updating is { IsCompleted: false }) return updating;
        updating = UpdateStages();
        return updating;
    }

    private async Task<StageUpdate> UpdateStages()
    {
        var player = Player();
        var result = await OnMain(Service.UpdateStages(player, FanCount, ServerNow, DateFormat))
            ?? new StageUpdate(StageUpdateOutcome.Failed, "", []);
        foreach (var report in result.Reports)
            if (report.Ok) KeepPruned(report.Group, report.PrunedCommu);
        if (result.Outcome == StageUpdateOutcome.Stored && FixturePlayer == null)
        {
            app.Player.Public.Achv = result.Text;
            if (Profile.ProfileWindow.InstanceOrNull is { } profile && profile.Node.ActiveSelf && profile.IsMine) profile.LoadMyIdol();
        }
        Log.LogInformation("stages {Outcome}: {Text}", result.Outcome, result.Text);
        return result;
    }

    private void KeepPruned(string group, string? pruned)
    {
        if (pruned == null || FixturePlayer != null || !MainCanvas.Exists || MainCanvas.Instance is not { } main) return;
        if (main.GetAchv(nameof(TypeOfIntimacy.Commu), group) != pruned) main.SetAchv(nameof(TypeOfIntimacy.Commu), group, pruned);
    }

    /// <summary>The full-screen window for the group.</summary>
    public IntimacyCanvas Open(string group)
    {
        var screen = Screen();
        screen.Show(group);
        return screen;
    }

    /// <summary>The window, made from its layout on first use and kept.</summary>
    public IntimacyCanvas Screen()
    {
        if (canvas is { IsDestroyed: false }) return canvas;
        var node = app.CreateScreen("Canvas/" + nameof(IntimacyCanvas));
        canvas = node.GetComponent<IntimacyCanvas>() ?? throw new Platform.Layout.LayoutException($"layout of {nameof(IntimacyCanvas)} has no {nameof(IntimacyCanvas)} on its root");
        canvas.HideCanvas();
        node.SetActive(false);
        canvas.Hub = this;
        return canvas;
    }

    /// <summary>The task's result on the main loop; a task that failed gives the default (logged).</summary>
    public Task<T?> OnMain<T>(Task<T> task) => MainThread.OnMain(task, Log);
}
