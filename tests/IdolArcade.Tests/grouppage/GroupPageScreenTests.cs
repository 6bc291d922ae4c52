using IdolArcade.Community;
using IdolArcade.GroupPage;
using IdolArcade.Intimacy;

namespace IdolArcade.Tests.GroupPage;

public class GroupPageScreenTests
{
    private sealed class Loads
    {
        public readonly List<(string Target, TaskCompletionSource<ProfileRankLoad> Answer, CancellationToken Stop)> Asked = new();

        public Task<ProfileRankLoad> Ask(string group, string target, CancellationToken stop)
        {
            var answer = new TaskCompletionSource<ProfileRankLoad>();
            Asked.Add((target, answer, stop));
            return answer.Task;
        }
    }

    private static ProfileRankLoad Photos(params string[] keys) =>
        new(ProfileRankOutcome.Done, keys.Select((k, i) => new ProfileRank(new Feed { Key = k, Group = "A", Type = 1 }, 100, 10 - i)).ToList(), []);

    private static (GroupPageRig Rig, Loads Loads, ProfileViewer Page) Open()
    {
        var rig = GroupPageRig.Start();
        var loads = new Loads();
        rig.Hub.FixtureRanks = loads.Ask;
        rig.Hub.FixturePictures = _ => null;
        rig.Hub.Intimacy.FixtureReports = g => new IntimacyReport(IntimacyOutcome.Done, g, 3, [], 0.5f, 2, null);
        var page = rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("A"));
        rig.F.Host.Step();
        return (rig, loads, page);
    }

    private static ProfileRankOutcome Outcome(Task<ProfileRankLoad> ended) => ended.Result.Outcome;

    private static int ShownRows(ProfileViewer page) => page.rankViewer.rankItemPool.Count(r => r.Node.ActiveSelf);

    [Fact]
    public void A_load_overtaken_by_another_target_fills_nothing()
    {
        var (rig, loads, page) = Open();
        using var _ = rig;
        var ranking = page.rankViewer;
        Assert.Equal(["A", "A_m0", "A_m1"], ranking.dropDown.Options);
        Assert.True(ranking.loading);
        rig.F.OnMainLoop(() => ranking.dropDown.Value = 1);
        Assert.Equal(["A", "A_m0"], loads.Asked.Select(a => a.Target));
        Assert.True(loads.Asked[0].Stop.IsCancellationRequested);

        // the newer answer first, then the stale one
        loads.Asked[1].Answer.SetResult(Photos("m0-photo"));
        rig.F.StepUntil(() => !ranking.loading);
        loads.Asked[0].Answer.SetResult(Photos("a1", "a2", "a3"));
        rig.F.Host.Step(5);
        Assert.Equal(1, ShownRows(page));
        Assert.Equal("m0-photo", ranking.rankItemPool[0].profileRank!.Feed.Key);
        Assert.Equal("A_m0", ranking.target);
        Assert.False(ranking.loading);
    }

    [Fact]
    public void Hiding_the_page_mid_load_lets_nothing_wait_for_it()
    {
        var (rig, loads, page) = Open();
        using var _ = rig;
        var ranking = page.rankViewer;
        var current = ranking.Current!;
        rig.F.OnMainLoop(() => { page.Hide(); return 0; });
        Assert.False(ranking.loading);
        loads.Asked[0].Answer.SetResult(Photos("a1"));
        Assert.True(rig.F.StepUntil(() => current.IsCompleted), "the load's waiters were left waiting");
        Assert.Equal(ProfileRankOutcome.Cancelled, Outcome(current));
        Assert.Equal(0, ShownRows(page));
    }

    [Fact]
    public void The_same_group_twice_keeps_its_ranking_and_another_reloads()
    {
        var (rig, loads, page) = Open();
        using var _ = rig;
        loads.Asked[0].Answer.SetResult(Photos("a1", "a2"));
        rig.F.StepUntil(() => !page.rankViewer.loading);
        rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("A"));
        rig.F.Host.Step(2);
        Assert.Single(loads.Asked);
        Assert.Equal(2, ShownRows(page));
        rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("B"));
        Assert.Equal(["A", "B"], loads.Asked.Select(a => a.Target));
        Assert.Equal(["B", "B_n0"], page.rankViewer.dropDown.Options);
        loads.Asked[1].Answer.SetResult(ProfileRankLoad.Of(ProfileRankOutcome.NoPosts));
        rig.F.StepUntil(() => !page.rankViewer.loading);
        Assert.Equal(ProfileRankViewer.Str_null, page.rankViewer.notice.Text);
        Assert.Equal(0, ShownRows(page));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_adoption_tool_is_for_managers_only(bool manager)
    {
        var rig = GroupPageRig.Start();
        using var _ = rig;
        IdolArcade.App.AppManager.ManagerMode = manager;
        try
        {
            rig.Hub.FixturePictures = _ => null;
            rig.Hub.Intimacy.FixtureReports = g => IntimacyReport.Failed(IntimacyOutcome.ContentUnread, g);
            var page = rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("A"));
            Assert.Equal(manager, page.updateAllProfileBtn.Node.ActiveSelf);
            rig.F.OnMainLoop(() => { page.OnUpdateProfileBtn(); return 0; });
            Assert.Equal(manager, page.Adopting != null);
            if (!manager) return;
            Assert.True(rig.F.StepUntil(() => page.Adopting!.IsCompleted), "the tool did not walk every target");
            // it walked group B last, and the page shows its own group again
            Assert.Equal("A", page.rankViewer.group);
            Assert.Equal(["A", "A_m0", "A_m1"], page.rankViewer.dropDown.Options);
        }
        finally
        {
            IdolArcade.App.AppManager.ManagerMode = false;
        }
    }
}
