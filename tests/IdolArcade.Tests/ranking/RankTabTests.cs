/*
 * Runs the week, total and fan tabs of the votes panel against points written to the backend, and
 * checks the rows, places and labels they show. A test starts the fixture, writes the rank nodes,
 * opens the panel with OpenVotes, selects a tab and steps the host until the rows match, because
 * reads answer some steps later. The static Player carries favourites, votes and coins, so it is
 * filled after Start and before the fan tab opens. CloudLink.FailWhen serves both to make reads
 * fail and to count them.
 */
using IdolArcade.Main;
using IdolArcade.Ranking;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Ranking;

/// <summary>
/// The expected rows rest on a catalogue of four groups, A, B, C and D. A group without points is
/// still listed with 0, equal points share a place, and tied groups come out in the order A to D.
/// </summary>
public class RankTabTests
{
    /// <summary>
    /// Needs a started fixture, since it goes through the static Player. The canvas is checked with
    /// no step after the tap, so the tap itself must switch the panel on. The week tab is the one
    /// that loads first, without being selected.
    /// </summary>
    private static VoteController OpenVotes(GameFixture f)
    {
        f.Host.Tap(PathOf(Player.naviController.NaviItemArr[1].Node));
        var panel = Player.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!;
        Assert.True(panel.canvas!.Enabled);
        return panel;
    }

    /// <summary>
    /// Puts the shown rows into one string, so a single comparison covers order, points and places:
    /// "B:3@2" is group B with 3 points in second place. Hidden pool rows are skipped, and an empty
    /// string means that no row is shown.
    /// </summary>
    private static string Rows(GroupRankController c) =>
        string.Join(",", c.rankItemPool.Where(r => r.Node.ActiveSelf).Select(r => r.group + ":" + r.pointText.Text + "@" + r.Ranking));

    [Fact]
    public async Task The_week_tab_lists_exactly_the_catalogue_with_zero_for_groups_without_points_this_week()
    {
        using var f = Start();
        var week = f.Backend.WeekKey();
        // last week's points and a key outside the catalogue must not show
        await f.Backend.Ref("Rank/Week/2000-01-03").SetRawJsonValueAsync("""{ "B": 70 }""");
        // With 900 points ZZ would lead if keys were not held against the catalogue, and "x" is no
        // number, so D counts as 0 and ties with A for third place.
        await f.Backend.Ref("Rank/Week/" + week).SetRawJsonValueAsync("""{ "C": 5, "B": 3, "ZZ": 900, "D": "x" }""");
        var panel = OpenVotes(f);
        var tab = panel.weekRankController;
        Assert.True(f.StepUntil(() => tab.list.Count == 4));
        Assert.Equal("C:5@1,B:3@2,A:0@3,D:0@3", Rows(tab));
        Assert.Equal("C · 씨", tab.topNameText.Text);

        // B drops out of this week's node: it shows 0, not the points it had
        await f.Backend.Ref("Rank/Week/" + week + "/B").RemoveValueAsync();
        // Asks for a new read by hand. Without its entry B falls from 3 points to 0 and shares
        // second place with A and D.
        tab.Load();
        Assert.True(f.StepUntil(() => Rows(tab).StartsWith("C:5@1,A:0@2", StringComparison.Ordinal)));
        Assert.Equal("C:5@1,A:0@2,B:0@2,D:0@2", Rows(tab));
        // the medal of a place, the number otherwise
        var rows = tab.rankItemPool;
        Assert.True(rows[0].rankingImage.Node.ActiveSelf);
        Assert.False(rows[0].rankingText.Node.ActiveSelf);
    }

    [Fact]
    public async Task The_total_tab_loads_once_per_opening_and_a_vote_reaches_the_week_tab()
    {
        using var f = Start(coins: 1_000);
        await f.Backend.Ref("Rank/Total").SetRawJsonValueAsync("""{ "ZZ": 9, "D": 4 }""");
        var panel = OpenVotes(f);
        var total = panel.totalRankController;
        panel.tab.OnTabSelected(panel.tab.tabButtons[2]);
        // Selecting the tab that is already open must not read again, which LoadCount shows below.
        panel.tab.OnTabSelected(panel.tab.tabButtons[2]);
        Assert.True(f.StepUntil(() => total.list.Count == 4));
        Assert.Equal(1, total.LoadCount);
        Assert.Equal("D:4@1,A:0@2,B:0@2,C:0@2", Rows(total));
        // The total tab fills its pool with TotalRankingItem rows, whose own label repeats the
        // place: "2" for A, just behind D.
        Assert.Equal("2", ((TotalRankingItem)total.rankItemPool[1]).no1Text.Text);

        // back on the week tab: the row's vote button opens the window, and the vote shows up
        panel.tab.OnTabSelected(panel.tab.tabButtons[0]);
        var week = panel.weekRankController;
        Assert.True(f.StepUntil(() => week.list.Count == 4));
        var rowOfB = week.rankItemPool.First(r => r.group == "B");
        f.Host.Tap(PathOf(rowOfB.Node) + "/VoteBtn");
        Assert.Equal("B", VoteWindow.Instance!.groupName);
        // The field has to be tapped before typing, or the text has no target. Three votes cost
        // 300 coins, so 1000 becomes 700.
        f.Host.Tap("VoteWindow/MainRect/InputBox/VoteInput");
        f.Host.Type("3");
        f.Host.Tap("VoteWindow/MainRect/BottomRect/Submit");
        // the coins go once the votes are stored, and the tab is read again after that
        Assert.True(f.StepUntil(() => Player.Coin == 700));
        // Count is tested first, so a list that is empty while the tab reads again does not throw.
        Assert.True(f.StepUntil(() => week.list.Count > 0 && week.list[0].Name == "B" && week.list[0].Point == 3));
    }

    /// <summary>
    /// BeginRead returns the callback that takes the answer, and beginning another read makes the
    /// earlier callback stale. The answers come in the wrong order here: if the older one were
    /// taken, C would lead with 9. The callback fills the rows itself, so nothing is stepped.
    /// </summary>
    [Fact]
    public void An_older_read_answering_after_a_newer_one_is_dropped()
    {
        using var f = Start();
        var tab = OpenVotes(f).weekRankController;
        var older = tab.BeginRead();
        var newer = tab.BeginRead();
        newer(new Dictionary<string, long> { ["B"] = 8 });
        older(new Dictionary<string, long> { ["B"] = 3, ["C"] = 9 });
        Assert.Equal("B:8@1,A:0@2,C:0@2,D:0@2", Rows(tab));
        // a read after both is shown again
        tab.BeginRead()(new Dictionary<string, long> { ["D"] = 1 });
        Assert.Equal("D:1@1,A:0@2,B:0@2,C:0@2", Rows(tab));
    }

    [Fact]
    public void The_countdown_shows_a_whole_week_at_monday_midnight_and_follows_the_clock()
    {
        using var f = Start();
        var panel = OpenVotes(f);
        var countdown = panel.weekRankController.deadLineTextController;
        var now = new DateTime(2024, 12, 30, 0, 0, 0);
        // The lambda captures the variable, so each later assignment to now moves the clock.
        // StartCountdown writes the labels at once, from the clock set just before it.
        countdown.Clock = () => now;
        countdown.StartCountdown();
        Assert.Equal(("7일", "00", "00", "00"), (countdown.dayText.Text, countdown.hourText.Text, countdown.minText.Text, countdown.secText.Text));
        now = new DateTime(2025, 1, 5, 23, 59, 58);
        // Slightly more than a second, enough for the next tick to read the clock. From Sunday
        // 23:59:58 two seconds are left.
        f.Host.StepSeconds(1.05f);
        Assert.Equal(("0일", "00", "00", "02"), (countdown.dayText.Text, countdown.hourText.Text, countdown.minText.Text, countdown.secText.Text));
        // past the deadline the next week starts over
        now = new DateTime(2025, 1, 6, 0, 0, 1);
        f.Host.StepSeconds(1.05f);
        // One second into Monday, the next Monday is seven days less one second away: 6 days,
        // 23:59:59.
        Assert.Equal(("6일", "23", "59", "59"), (countdown.dayText.Text, countdown.hourText.Text, countdown.minText.Text, countdown.secText.Text));
    }

    [Fact]
    public async Task At_monday_midnight_the_open_week_tab_listens_to_the_new_week_by_itself()
    {
        using var f = Start();
        var reads = 0;
        // Returns false for every operation, so nothing fails: the predicate only counts week
        // reads. Interlocked keeps the count right if operations run on other threads.
        f.App.CloudLink.FailWhen = op =>
        {
            if (op == "GetWeekRank") Interlocked.Increment(ref reads);
            return false;
        };
        var tab = OpenVotes(f).weekRankController;
        Assert.True(f.StepUntil(() => tab.list.Count == 4));
        var countdown = tab.deadLineTextController;
        var now = new DateTime(2025, 1, 5, 23, 59, 57);
        countdown.Clock = () => now;
        countdown.StartCountdown();
        // Opening the tab has already read the week, so later counts are measured from here.
        var before = Volatile.Read(ref reads);
        // a vote of the week is heard by the listener already there: no read
        await f.Backend.Ref("Rank/Week/" + f.Backend.WeekKey()).SetRawJsonValueAsync("""{ "D": 12 }""");
        // 23:59:59, still inside the old week, so the new points have to arrive through the
        // listener.
        now = now.AddSeconds(2);
        Assert.True(f.StepUntil(() => Rows(tab).StartsWith("D:12@1", StringComparison.Ordinal)), Rows(tab));
        Assert.Equal(before, Volatile.Read(ref reads));
        Assert.Equal(1, f.Backend.Ranking.ActiveListeners);

        // the turn lets go of the old week's listener for the new week's, once
        now = new DateTime(2025, 1, 6, 0, 0, 0);
        // Only the countdown's clock has moved; the points stay under the key the backend gave
        // before. The new listener therefore shows D with 12 again, and the turn is seen in the
        // one extra read, with the listener count still 1.
        f.Host.StepSeconds(1.05f);
        Assert.True(f.StepUntil(() => Volatile.Read(ref reads) == before + 1));
        Assert.True(f.StepUntil(() => Rows(tab).StartsWith("D:12@1", StringComparison.Ordinal)), Rows(tab));
        Assert.Equal(1, f.Backend.Ranking.ActiveListeners);
        Assert.Equal(("7일", "00", "00", "00"), (countdown.dayText.Text, countdown.hourText.Text, countdown.minText.Text, countdown.secText.Text));
        // the rest of the new week reads nothing more
        now = now.AddSeconds(5);
        // Steps through about three more ticks. If each tick after midnight started the week over,
        // the count would go on rising.
        f.Host.StepSeconds(3.1f);
        Assert.Equal(before + 1, Volatile.Read(ref reads));
    }

    [Theory]
    [InlineData("GetWeekRank", 0)]
    [InlineData("GetTotalRank", 2)]
    public async Task A_rank_tab_whose_read_fails_says_so_and_reads_again_on_its_button(string operation, int tabIndex)
    {
        using var f = Start();
        await f.Backend.Ref("Rank/Total").SetRawJsonValueAsync("""{ "C": 4 }""");
        await f.Backend.Ref("Rank/Week/" + f.Backend.WeekKey()).SetRawJsonValueAsync("""{ "C": 4 }""");
        var down = true;
        // Set before OpenVotes, because opening the panel already reads the week tab. The lambda
        // captures down, so flipping that variable ends or restarts the failure without a new
        // predicate.
        f.App.CloudLink.FailWhen = op => down && op == operation;
        var panel = OpenVotes(f);
        panel.tab.OnTabSelected(panel.tab.tabButtons[tabIndex]);
        // Both tabs share this base type and both nodes hold the same points, so one set of checks
        // serves either row of the theory.
        GroupRankController tab = tabIndex == 0 ? panel.weekRankController : panel.totalRankController;
        Assert.True(f.StepUntil(() => tab.IsFailed, 300), "the failure is not shown");
        Assert.Equal("", Rows(tab));
        Assert.True(tab.retryBtn.Node.ActiveInHierarchy);

        // still down: the button reads again and the failure stays
        IdolArcade.Tests.Main.MainKit.Tap(f, tab.retryBtn.Node);
        // Time for the retry to be answered; the failure must still stand afterwards.
        f.Host.Step(10);
        Assert.True(tab.IsFailed);

        down = false;
        IdolArcade.Tests.Main.MainKit.Tap(f, tab.retryBtn.Node);
        Assert.True(f.StepUntil(() => tab.list.Count == 4));
        Assert.False(tab.IsFailed);
        Assert.Equal("C:4@1,A:0@2,B:0@2,D:0@2", Rows(tab));

        // a later failure takes the old rows away with it rather than leave them looking current
        down = true;
        tab.Load();
        Assert.True(f.StepUntil(() => tab.IsFailed, 300));
        Assert.Equal("", Rows(tab));
    }

    [Fact]
    public async Task The_fan_tab_shows_the_top_ten_and_the_players_own_place()
    {
        using var f = Start();
        var uid = f.Backend.MyUID;
        // Doubled braces give literal ones: i = 3 makes {"UID":"fan03","Point":130}. Points rise
        // with the index, so fan11 leads with 210 and the player's 95 comes last of 13.
        var entries = Enumerable.Range(0, 12).Select(i => $"{{\"UID\":\"fan{i:00}\",\"Point\":{100 + i * 10}}}").ToList();
        entries.Add($"{{\"UID\":\"{uid}\",\"Point\":95}}");
        await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync("[" + string.Join(",", entries) + "]");
        // Keeps the player's own vote total equal to the listed entry, and the favourite on the
        // next line makes the tab open on A.
        Player.voteDic["A"] = 95;
        Player.publicUser.P1 = "A";
        var panel = OpenVotes(f);
        panel.tab.OnTabSelected(panel.tab.tabButtons[1]);
        var fan = panel.fanRankController;
        // Items 0 to 9 hold the top ten and item 10 the player's own row, needed here because 95
        // is below the tenth fan's 120.
        Assert.True(f.StepUntil(() => fan.Items[10].Node.ActiveSelf));
        Assert.Equal("그룹 선택 [ A ]", fan.groupSelectBtn_Text.Text);
        Assert.Equal("fan11", fan.Items[0].userID);
        Assert.Equal(10, fan.Items.Take(10).Count(i => i.Node.ActiveSelf));
        // the lowest listed: its exact place
        Assert.Equal("13", fan.Items[10].rankText.Text);
        Assert.True(fan.Items[10].meGO.ActiveSelf);
    }

    // the player's own points → where their row shows: below the top ten, or among them
    [Theory]
    [InlineData(95, 10)]
    [InlineData(500, 0)]
    public async Task The_players_own_row_without_a_nickname_invites_one_as_the_top_bar_does(long ownPoint, int ownRow)
    {
        using var f = Start();
        var uid = f.Backend.MyUID;
        var entries = Enumerable.Range(0, 12).Select(i => $"{{\"UID\":\"fan{i:00}\",\"Point\":{100 + i * 10}}}").ToList();
        entries.Add($"{{\"UID\":\"{uid}\",\"Point\":{ownPoint}}}");
        await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync("[" + string.Join(",", entries) + "]");
        Player.voteDic["A"] = ownPoint;
        Player.publicUser.P1 = "A";
        var panel = OpenVotes(f);
        var fan = panel.fanRankController;
        // another fan without a nickname keeps the ranking's own word for it
        var other = ownRow == 0 ? 1 : 0;
        // Supplies fan11's user record with an empty nickname. It is set before the tab is
        // selected, so the record is there when the rows are filled.
        fan.FixtureUsers = new Dictionary<string, IdolArcade.Backend.User> { ["fan11"] = new() { UID = "fan11", Nic = "" } };
        panel.tab.OnTabSelected(panel.tab.tabButtons[1]);
        // Waits for the names as well as the row, since a row can be up before its name is.
        Assert.True(f.StepUntil(() => fan.Items[ownRow].meGO.ActiveSelf && fan.Items[ownRow].nameText.Text.Length > 0 && fan.Items[other].nameText.Text.Length > 0));
        Assert.Equal(IdolArcade.Profile.ProfileWindow.Str_NullNic, Player.nickNameText.Text);
        // The player's own row repeats the top bar's text, while the other fan gets FanRankItem's
        // fallback: two constants for the same empty nickname.
        Assert.Equal(Player.nickNameText.Text, fan.Items[ownRow].nameText.Text);
        Assert.Equal("fan11", fan.Items[other].userID);
        Assert.Equal(FanRankItem.Str_NullNic, fan.Items[other].nameText.Text);
    }

    // the player's favourites → the fan ranking the tab opens on, with no question asked (A has the most fans)
    [Theory]
    [InlineData("C", "LOCK", "C")]
    [InlineData("", "D", "D")]
    [InlineData("", "LOCK", "A")]
    public void The_fan_tab_opens_on_a_favourite_else_the_most_followed_group(string p1, string p2, string opened)
    {
        // P1 is tried first, then P2, then the group with the most fans. "LOCK" is not taken for a
        // group: with P1 empty and P2 "LOCK" the tab opens on A.
        using var f = Start();
        Player.publicUser.P1 = p1;
        Player.publicUser.P2 = p2;
        var panel = OpenVotes(f);
        panel.tab.OnTabSelected(panel.tab.tabButtons[1]);
        var fan = panel.fanRankController;
        Assert.True(f.StepUntil(() => fan.groupSelectBtn_Text.Text == "그룹 선택 [ " + opened + " ]"), fan.groupSelectBtn_Text.Text);
        // A selection window that was not created counts as not asking, so Exists is tested first.
        Assert.False(IdolArcade.Groups.SelectGroupWindow.Exists && IdolArcade.Groups.SelectGroupWindow.Instance!.IsAsking);
    }
}
