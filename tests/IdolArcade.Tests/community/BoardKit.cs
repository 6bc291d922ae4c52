using IdolArcade.Backend;
using IdolArcade.Community;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Community;

/// <summary>The real game at its main screen with boards written into its engine, the community tab one tap away.</summary>
internal sealed class BoardKit : IDisposable
{
    private BoardKit(GameFixture f)
    {
        F = f;
        Hub = CommunityHub.Of(f.App);
    }

    /// <summary>Key listeners while the tab shows a board: the board's and the common board's strip.</summary>
    public const int TabKeyListeners = 2;

    public GameFixture F { get; }
    public CommunityHub Hub { get; }
    /// <summary>Seconds go by on the machine's clocks, which the re-read rule reads.</summary>
    public void Pass(double seconds) => F.Clocks.Pass(TimeSpan.FromSeconds(seconds));
    public int KeyReads;

    public static BoardKit Start()
    {
        var kit = new BoardKit(IdolArcade.Tests.Main.MainKit.Start());
        // counts the board reads without failing any
        kit.F.App.CloudLink.FailWhen = op =>
        {
            if (op == "GetGroupFeedKeys") Interlocked.Increment(ref kit.KeyReads);
            return false;
        };
        return kit;
    }

    public CommunityCanvas Tab => MainCanvas.Instance!.panels.Find("CommunityTab/CommunityPanel")!.GetComponent<CommunityCanvas>()!;

    /// <summary>Writes <paramref name="count"/> posts to a board, oldest first; their keys, newest first.</summary>
    public List<string> Board(string group, int count, Func<int, Feed>? make = null)
    {
        var keys = new List<string>();
        var updates = new Dictionary<string, object?>();
        for (var i = 0; i < count; i++)
        {
            var key = F.Backend.Ref("Post/" + group).Push().Key;
            var feed = make?.Invoke(i) ?? new Feed { Type = (int)FeedType.Free, UID = "fan" + (i % 5).ToString("D3", System.Globalization.CultureInfo.InvariantCulture), BodyTXT = group + " 글 " + i, Date = "2026-12-23 3:00" };
            feed.Key = key;
            feed.Group = group;
            updates["Post/" + group + "/" + key + "/Feed"] = RecordJson.ToTree(feed);
            updates["PostKey/" + group + "/" + key] = 0L;
            keys.Add(key);
        }
        if (updates.Count > 0) F.Backend.Ref("Post").Root.UpdateChildrenAsync(updates).GetAwaiter().GetResult();
        keys.Reverse();
        return keys;
    }

    /// <summary>Opens the community tab on a group's board and waits until its rows are filled.</summary>
    public void Open(string group)
    {
        F.OnMainLoop(() =>
        {
            MainCanvas.Instance!.publicUser.P1 = group;
            MainCanvas.Instance.naviController.OnSelect(Navi.Community);
            Tab.tapIndex = 1;
            Tab.Open(group);
            return 0;
        });
        // frames that take no game time: only Pass moves the clock the re-read rule reads
        Assert.True(F.Settle(() => Hub.Board.Group == group && Hub.Board.State is BoardState.Ready or BoardState.Failed && Settled()), "the board did not settle");
    }

    /// <summary>True when every row handed out shows its post (or says why not).</summary>
    public bool Settled() => Tab.ShownRows.All(r => r.LoadedFeed != null || r.statusText.Node.ActiveSelf);

    /// <summary>Scrolls to one end and lets the list load, until nothing more comes.</summary>
    public void ScrollToEnd(bool bottom)
    {
        var list = Tab.list;
        for (var i = 0; i < 200; i++)
        {
            var before = (list.FirstIndex, list.FeedsLoaded);
            F.App.Scene.Layout();
            list.Scroll.NormalizedPosition = new System.Numerics.Vector2(0, bottom ? 0 : 1);
            F.StepUntil(Settled);
            F.Host.Step();
            F.StepUntil(Settled);
            if ((list.FirstIndex, list.FeedsLoaded) == before) return;
        }
    }

    public void Remove(string path) => F.Backend.Ref(path).RemoveValueAsync().GetAwaiter().GetResult();

    public void Put(string path, string json) => IdolArcade.Tests.Main.MainKit.Put(F, path, json);

    public string? Stored(string path) => IdolArcade.Tests.Main.MainKit.Raw(F, path);

    public void Dispose() => F.Dispose();
}
