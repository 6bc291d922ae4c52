using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Community;
using IdolArcade.Main;
using IdolArcade.Ranking;
using IdolArcade.Server.Tests;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

/// <summary>
/// Three players' games over the network client, each on its own account, with the shipped rules: two on one
/// server host, the third on a second host over the same PostgreSQL. What one does shows on the others' open
/// screens without opening anything again.
/// </summary>
public sealed class SharedServerGamesTests
{
    private static GameFixture Game(TestServer server) =>
        new(openCloud: (_, loggers) => Task.FromResult(CloudServices.OpenRemote(server.Address, loggers)));

    private static (VoteController Votes, GroupRankController Week) ShowWeek(GameFixture g) => g.OnMainLoop(() =>
    {
        MainCanvas.Instance!.naviController.OnSelect(Navi.Vote);
        var votes = MainCanvas.Instance.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!;
        return (votes, votes.weekRankController);
    });

    private static CommunityCanvas ShowBoard(GameFixture g, string group) => g.OnMainLoop(() =>
    {
        MainCanvas.Instance!.publicUser.P1 = group;
        MainCanvas.Instance.naviController.OnSelect(Navi.Community);
        var tab = MainCanvas.Instance.panels.Find("CommunityTab/CommunityPanel")!.GetComponent<CommunityCanvas>()!;
        tab.tapIndex = 1;
        tab.Open(group);
        return tab;
    });

    [PostgresFact]
    public async Task A_vote_a_post_and_a_comment_reach_the_games_on_the_same_server_and_on_the_other()
    {
        using var schema = Postgres.NewSchema();
        var key = TestServer.NewKey();
        var rules = new Dictionary<string, string> { ["Rules"] = TestServer.ShippedRules };
        await using var one = await TestServer.StartAsync(schema, key, settings: rules);
        await using var two = await TestServer.StartAsync(schema, key, settings: rules);
        // the catalogue, the version and the common board are the operators' to write
        await using var boss = new TestClient(one.Address);
        await boss.Auth.SignUpWithEmailAsync("boss@example.com", "boss-secret");
        await boss.Database.WaitConnectedAsync(TimeSpan.FromSeconds(30));
        await boss.Ref("GroupInfo").SetRawJsonValueAsync(IdolArcade.Tests.Ranking.RankingKit.Catalogue);
        await boss.Ref("Version").SetValueAsync(GameApp.Version);

        using var a = Game(one);
        a.StartToMain();
        using var b = Game(one);
        b.StartToMain();
        using var c = Game(two);
        c.StartToMain();
        GameFixture[] all = [a, b, c];
        Assert.Equal(3, all.Select(g => g.Backend.MyUID).Distinct().Count());
        foreach (var g in all)
        {
            var load = g.OnMainLoop(g.Manager.GetGroupInfo);
            GameFixture.StepAll(() => load.IsCompleted, all);
        }

        // b votes; a on its server and c on the other show the week ranking
        var weeks = new[] { ShowWeek(a).Week, ShowWeek(c).Week };
        GameFixture.StepAll(() => weeks.All(w => w.list.Count == 4 && w.IsListening), all);
        var vote = b.OnMainLoop(() => b.Backend.Ranking.Vote("C", 3, 300));
        GameFixture.StepAll(() => vote.IsCompleted && weeks.All(w => w.list[0] is { Name: "C", Point: 3 }), all);
        Assert.All(weeks, w => Assert.Equal("3", w.rankItemPool[0].pointText.Text));

        // c posts through the other server; a and b show the board
        var boards = new[] { ShowBoard(a, "C"), ShowBoard(b, "C") };
        var hubs = new[] { a, b }.Select(g => g.OnMainLoop(() => CommunityHub.Of(g.App))).ToArray();
        GameFixture.StepAll(() => hubs.All(h => h.Board is { Group: "C", State: BoardState.Ready } && h.IsFollowingBoard), all);
        var cHub = c.OnMainLoop(() => CommunityHub.Of(c.App));
        var feed = new Feed { Group = "C", UID = c.Backend.MyUID, BodyTXT = "다른 서버에서 쓴 글", Date = "2026-12-24 16:57" };
        var posted = c.OnMainLoop(() => cHub.Service.UploadPost(feed, null, null, 0, 0));
        GameFixture.StepAll(() => posted.IsCompleted && boards.All(t => t.ShownRows.FirstOrDefault() is { LoadedFeed.BodyTXT: "다른 서버에서 쓴 글" }), all);
        var postKey = posted.Result.Stored!.Key;

        // b opens the post's comments and c shows its own post on its board; a comments
        var cBoard = ShowBoard(c, "C");
        GameFixture.StepAll(() => cBoard.ShownRows.FirstOrDefault() is { LoadedFeed: not null }, all);
        var bRow = boards[1].ShownRows.First();
        b.OnMainLoop(() => { bRow.ClickCommentBtn(); return 0; });
        var comments = hubs[1].Comments;
        GameFixture.StepAll(() => comments.Model.State == BoardState.Ready && comments.IsActiveListeners, all);
        var sent = a.OnMainLoop(() => hubs[0].Send(CommentTarget.Post("C", postKey), "같은 서버에서도, 다른 서버에서도"));
        var cRow = cBoard.ShownRows.First();
        GameFixture.StepAll(() => sent.IsCompleted && comments.Model.Comments.Count == 1 && bRow.commentText.Text == "1" && cRow.commentText.Text == "1", all);
        Assert.Equal(CommunityResult.Done, await sent);
        Assert.Equal("같은 서버에서도, 다른 서버에서도", comments.Model.Comments[0].BodyTXT);

        // a manager's notice reaches the common board's strip on both servers
        var notice = boss.Ref("Post/" + Feed.COMMON).Push().Key;
        await boss.Ref("").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["Post/" + Feed.COMMON + "/" + notice + "/Feed"] = RecordJson.ToTree(new Feed { Key = notice, Group = Feed.COMMON, UID = boss.Auth.CurrentCaller.AccountId!, BodyTXT = "점검 안내\n자세한 내용", Date = "2026-12-24 17:00" }),
            ["PostKey/" + Feed.COMMON + "/" + notice] = 0L,
        });
        var strips = new[] { boards[0].Common, cBoard.Common };
        GameFixture.StepAll(() => strips.All(x => x.latestText.Text == "점검 안내" && x.countText.Text == "1"), all);
    }
}
