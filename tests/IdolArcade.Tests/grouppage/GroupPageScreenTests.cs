/*
 * Drives the group page through its ranking loads and checks what its rows, notice and drop-down
 * show. Loads is hooked into the cloud link and parks the key-list read of each ranking, so a test
 * can answer loads in whatever order it needs. Open stores the posts, installs that hook and shows
 * group A, which makes A's load number 0. The manager test starts its own rig without the hook,
 * because the tool has to run through its loads unhindered.
 */
using IdolArcade.GroupPage;

namespace IdolArcade.Tests.GroupPage;

public class GroupPageScreenTests
{
    /// <summary>Each ranking's first read held at the network edge, in the order the loads began, until the test answers it.</summary>
    private sealed class Loads
    {
        /// <summary>
        /// Guarded by its own lock, as Hold may be called from a different thread than the test's.
        /// The index is the load's number.
        /// </summary>
        private readonly List<TaskCompletionSource> asked = new();

        public Task? Hold(string operation)
        {
            // Null lets an operation through at once; only the key-list read, which each ranking
            // load makes once, is held.
            if (operation != "GetProfileFeedKeys") return null;
            // Without this option SetResult could run the waiting load inline, on the test's
            // thread and inside the lock that Answer holds.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (asked) asked.Add(gate);
            return gate.Task;
        }

        public int Count
        {
            get { lock (asked) return asked.Count; }
        }

        /// <summary>
        /// Each load can be answered once; a second SetResult on the same gate throws.
        /// </summary>
        public void Answer(int load)
        {
            lock (asked) asked[load].SetResult();
        }
    }

    // the ranking's answers are the photo posts stored for each target
    private static (GroupPageRig Rig, Loads Loads, ProfileViewer Page) Open()
    {
        // The posts and the hook must be in place before the page is shown, since showing it
        // starts the first load. The caller owns the returned rig and disposes it.
        var rig = GroupPageRig.Start();
        foreach (var key in new[] { "a1", "a2", "a3" }) rig.Post("A", key, "A", 100, "2026-12-23 10:00");
        rig.Post("A", "m0-photo", "A_m0", 100, "2026-12-23 10:00");
        rig.F.Pictures.Inner = new IdolArcade.Platform.Net.FakeHttpFetcher();
        var loads = new Loads();
        rig.F.App.CloudLink.HoldWhen = loads.Hold;
        var page = rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("A"));
        rig.F.Host.Step();
        return (rig, loads, page);
    }

    /// <summary>
    /// Result blocks the thread that steps the game, so call this only once the task has completed.
    /// </summary>
    private static ProfileRankOutcome Outcome(Task<ProfileRankLoad> ended) => ended.Result.Outcome;

    /// <summary>
    /// Keys are sorted by name, so this tells which posts are shown and not in what rank. Pooled
    /// rows that are inactive are left out.
    /// </summary>
    private static string[] Shown(ProfileViewer page) =>
        page.rankViewer.rankItemPool.Where(r => r.Node.ActiveSelf).Select(r => r.profileRank!.Feed.Key).Order(StringComparer.Ordinal).ToArray();

    private static int ShownRows(ProfileViewer page) => page.rankViewer.rankItemPool.Count(r => r.Node.ActiveSelf);

    [Fact]
    public void A_load_overtaken_by_another_target_fills_nothing()
    {
        var (rig, loads, page) = Open();
        using var _ = rig;
        var ranking = page.rankViewer;
        Assert.Equal(["A", "A_m0", "A_m1"], ranking.dropDown.Options);
        Assert.True(ranking.loading);
        // Taken before the switch, because Current is expected to move on to the newer load.
        var stale = ranking.Current!;
        // Index 1 is A_m0, the first member after the group itself.
        rig.F.OnMainLoop(() => ranking.dropDown.Value = 1);
        Assert.Equal(2, loads.Count);
        Assert.Equal("A_m0", ranking.target);

        // the newer answer first, then the stale one
        loads.Answer(1);
        Assert.True(rig.F.StepUntil(() => !ranking.loading), "the newer load did not end");
        loads.Answer(0);
        Assert.True(rig.F.StepUntil(() => stale.IsCompleted), "the stale load did not end");
        // A few more frames give the stale answer time to reach the rows. If it were applied, a1,
        // a2 and a3 would appear in place of m0-photo.
        rig.F.Host.Step(5);
        Assert.Equal(ProfileRankOutcome.Cancelled, Outcome(stale));
        Assert.Equal(["m0-photo"], Shown(page));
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
        // Checked before the answer arrives: hiding ends the loading state by itself, without
        // waiting for the network.
        Assert.False(ranking.loading);
        loads.Answer(0);
        // The abandoned task must still complete, or code awaiting it would never continue.
        Assert.True(rig.F.StepUntil(() => current.IsCompleted), "the load's waiters were left waiting");
        Assert.Equal(ProfileRankOutcome.Cancelled, Outcome(current));
        Assert.Equal(0, ShownRows(page));
    }

    [Fact]
    public void The_same_group_twice_keeps_its_ranking_and_another_reloads()
    {
        var (rig, loads, page) = Open();
        using var _ = rig;
        loads.Answer(0);
        Assert.True(rig.F.StepUntil(() => !page.rankViewer.loading), "the load did not end");
        rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("A"));
        rig.F.Host.Step(2);
        // Still one key-list read: showing the same group again started no load.
        Assert.Equal(1, loads.Count);
        Assert.Equal(["a1", "a2", "a3"], Shown(page));
        rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("B"));
        Assert.Equal(2, loads.Count);
        Assert.Equal("B", page.rankViewer.target);
        Assert.Equal(["B", "B_n0"], page.rankViewer.dropDown.Options);
        // B has no photo posts
        loads.Answer(1);
        Assert.True(rig.F.StepUntil(() => !page.rankViewer.loading), "the load did not end");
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
        // ManagerMode is static and outlives the rig, so the finally block resets it; otherwise
        // the value would leak into later tests.
        IdolArcade.App.AppManager.ManagerMode = manager;
        try
        {
            rig.F.Pictures.Inner = new IdolArcade.Platform.Net.FakeHttpFetcher();
            var page = rig.F.OnMainLoop(() => rig.Hub.ShowGroupPage("A"));
            Assert.Equal(manager, page.updateAllProfileBtn.Node.ActiveSelf);
            // The handler is called directly, even when its button is hidden, which shows that it
            // checks the mode itself: for a non-manager no Adopting task appears.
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
