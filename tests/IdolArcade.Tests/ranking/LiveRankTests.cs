using IdolArcade.Main;
using IdolArcade.Ranking;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Ranking;

/// <summary>The rank tabs follow what others store while they are shown, and let go of it when they are not.</summary>
public class LiveRankTests
{
    private static VoteController OpenVotes(GameFixture f)
    {
        f.Host.Tap(PathOf(Player.naviController.NaviItemArr[1].Node));
        return Player.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!;
    }

    private static string Rows(GroupRankController c) =>
        string.Join(",", c.rankItemPool.Where(r => r.Node.ActiveSelf).Select(r => r.group + ":" + r.pointText.Text + "@" + r.Ranking));

    private static string Shown(GroupRankController c) =>
        string.Join(",", c.itemContainer.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<RankingItem>()!.group));

    [Theory]
    [InlineData(0, "Rank/Week/{week}")]
    [InlineData(2, "Rank/Total")]
    public async Task Points_stored_elsewhere_reorder_the_shown_rows_in_place(int tabIndex, string node)
    {
        using var f = Start();
        var path = node.Replace("{week}", f.Backend.WeekKey(), StringComparison.Ordinal);
        await f.Backend.Ref(path).SetRawJsonValueAsync("""{ "A": 9, "B": 5, "C": 1 }""");
        var panel = OpenVotes(f);
        panel.tab.OnTabSelected(panel.tab.tabButtons[tabIndex]);
        GroupRankController tab = tabIndex == 0 ? panel.weekRankController : panel.totalRankController;
        Assert.True(f.StepUntil(() => Rows(tab) == "A:9@1,B:5@2,C:1@3,D:0@4"), Rows(tab));
        var rowOf = tab.rankItemPool.Where(r => r.Node.ActiveSelf).ToDictionary(r => r.group);

        // another player's votes: C climbs to the top, D gets its first
        await f.Backend.Ref(path).UpdateChildrenAsync(new Dictionary<string, object?> { ["C"] = 20L, ["D"] = 5L });
        Assert.True(f.StepUntil(() => Rows(tab) == "C:20@1,A:9@2,B:5@3,D:5@3"), Rows(tab));
        // the drawn order is the list's, and every group kept its own row (nothing was made or refilled)
        Assert.Equal("C,A,B,D", Shown(tab));
        Assert.All(tab.rankItemPool.Where(r => r.Node.ActiveSelf), r => Assert.Same(rowOf[r.group], r));
        Assert.Equal(4, tab.itemContainer.Children.Count);

        // a burst of changes ends on the last one
        for (var i = 1; i <= 30; i++) await f.Backend.Ref(path + "/B").SetValueAsync(20L + i);
        Assert.True(f.StepUntil(() => Rows(tab).StartsWith("B:50@1,C:20@2", StringComparison.Ordinal)), Rows(tab));
        Assert.Equal("B,C,A,D", Shown(tab));
    }

    [Fact]
    public async Task A_hidden_tab_hears_nothing_and_one_listener_serves_a_showing()
    {
        using var f = Start();
        var week = "Rank/Week/" + f.Backend.WeekKey();
        await f.Backend.Ref(week).SetRawJsonValueAsync("""{ "B": 2 }""");
        await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync("""[{ "UID": "fan1", "Point": 3 }]""");
        Player.publicUser.P1 = "A";
        var panel = OpenVotes(f);
        var tab = panel.weekRankController;
        var ranking = f.Backend.Ranking;
        Assert.True(f.StepUntil(() => Rows(tab).StartsWith("B:2@1", StringComparison.Ordinal)));

        // every rank tab in turn, each more than once: one listener at a time, the one of the tab shown
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < 3; i++)
            {
                panel.tab.OnTabSelected(panel.tab.tabButtons[i]);
                f.Host.Step(3);
                Assert.Equal(1, ranking.ActiveListeners);
            }
        Assert.True(panel.totalRankController.IsListening);
        Assert.False(panel.weekRankController.IsListening || panel.fanRankController.IsListening);

        // the week tab again, then the games tab: nothing listens, and a vote meanwhile changes no row
        panel.tab.OnTabSelected(panel.tab.tabButtons[0]);
        Assert.True(f.StepUntil(() => Rows(tab).StartsWith("B:2@1", StringComparison.Ordinal)));
        f.Host.Tap(PathOf(Player.naviController.NaviItemArr[0].Node));
        Assert.False(panel.canvas!.Enabled);
        Assert.Equal(0, ranking.ActiveListeners);
        await f.Backend.Ref(week + "/C").SetValueAsync(7L);
        f.Host.Step(30);
        Assert.StartsWith("B:2@1", Rows(tab), StringComparison.Ordinal);

        // back on the votes tab: the tab chosen before shows what is stored now
        OpenVotes(f);
        Assert.True(f.StepUntil(() => Rows(tab).StartsWith("C:7@1,B:2@2", StringComparison.Ordinal)), Rows(tab));
        Assert.Equal(1, ranking.ActiveListeners);
    }

    [Fact]
    public async Task The_fan_tab_follows_entries_stored_elsewhere_and_keeps_each_fans_record()
    {
        using var f = Start();
        await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync("""[{ "UID": "fan1", "Point": 3 }, { "UID": "fan2", "Point": 8 }]""");
        Player.publicUser.P1 = "A";
        var panel = OpenVotes(f);
        panel.tab.OnTabSelected(panel.tab.tabButtons[1]);
        var fan = panel.fanRankController;
        string Listed() => string.Join(",", fan.Items.Where(i => i.Node.ActiveSelf).Select(i => i.userID + ":" + i.pointText.Text));
        Assert.True(f.StepUntil(() => Listed() == "fan2:8,fan1:3"), Listed());

        // fan1 passes fan2, and a third fan enters
        await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync("""[{ "UID": "fan1", "Point": 12 }, { "UID": "fan2", "Point": 8 }, { "UID": "fan3", "Point": 1 }]""");
        Assert.True(f.StepUntil(() => Listed() == "fan1:12,fan2:8,fan3:1"), Listed());
        // the list shrinks: the row left over is emptied, not left showing a fan who went
        await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync("""[{ "UID": "fan1", "Point": 12 }]""");
        Assert.True(f.StepUntil(() => Listed() == "fan1:12"), Listed());
        Assert.Equal(1, f.Backend.Ranking.ActiveListeners);
        panel.tab.OnTabSelected(panel.tab.tabButtons[0]);
        f.Host.Step(3);
        Assert.False(fan.IsListening);
    }

    [Fact]
    public async Task The_vote_window_and_the_group_page_follow_the_groups_standing_while_open()
    {
        using var f = Start(coins: 1_000);
        var week = "Rank/Week/" + f.Backend.WeekKey();
        await f.Backend.Ref(week).SetRawJsonValueAsync("""{ "A": 9, "B": 5 }""");
        var ranking = f.Backend.Ranking;
        var window = f.OnMainLoop(() =>
        {
            VoteWindow.Instance!.Show("B");
            return VoteWindow.Instance;
        });
        Assert.True(f.StepUntil(() => window.standing.Node.GetComponent<IdolArcade.Platform.Widgets.Label>()!.Text == "이번 주 5표 · 2위"));
        // another player's votes pass A
        await f.Backend.Ref(week + "/B").SetValueAsync(12L);
        Assert.True(f.StepUntil(() => window.standing.Node.GetComponent<IdolArcade.Platform.Widgets.Label>()!.Text == "이번 주 12표 · 1위"));
        Assert.Equal(1, ranking.ActiveListeners);
        f.OnMainLoop(() =>
        {
            window.Hide();
            return 0;
        });
        Assert.Equal(0, ranking.ActiveListeners);

        // the group page of a group without points this week, opened twice: one listener, gone with the page
        var page = f.OnMainLoop(() =>
        {
            var hub = IdolArcade.GroupPage.GroupPageHub.Of(f.App);
            hub.ShowGroupPage("C");
            return hub.ShowGroupPage("C");
        });
        var line = page.standing.Node.GetComponent<IdolArcade.Platform.Widgets.Label>()!;
        Assert.True(f.StepUntil(() => line.Text == "이번 주 0표 · 3위"), line.Text);
        Assert.Equal(1, ranking.ActiveListeners);
        await f.Backend.Ref(week + "/C").SetValueAsync(30L);
        Assert.True(f.StepUntil(() => line.Text == "이번 주 30표 · 1위"), line.Text);
        f.OnMainLoop(() =>
        {
            page.Hide();
            return 0;
        });
        Assert.Equal(0, ranking.ActiveListeners);
    }
}

