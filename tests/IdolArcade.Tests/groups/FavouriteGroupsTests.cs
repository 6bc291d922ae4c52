/*
 * Plays a change of favourite group from the pick to the stored result. FavouriteGroups.ChangePick
 * starts a task that opens the picker, or the unlock offer for a locked slot, then a confirmation,
 * and then writes; the tests tap through these windows and step frames between them. Afterwards
 * they compare the outcome, the notice on screen, the device copy in Player, and the stored
 * favourites, coins and fan counts, so that a half-done change shows up. The last tests call the
 * backend directly, for names it must refuse and for reading another player's record.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Platform.Tasks;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Groups.GroupsKit;

namespace IdolArcade.Tests.Groups;

public class FavouriteGroupsTests
{
    /// <summary>
    /// The kit's catalogue in the format of FanCounts; the two have to change together.
    /// </summary>
    private const string StartCounts = "A3,B0,C7,D1";

    /// <summary>Runs a change of favourite the way a player does: pick, confirm, then wait for it to end.</summary>
    private static Task<PickOutcome> Change(GameFixture f, int slot, string? pick, bool confirm = true)
    {
        var task = FavouriteGroups.ChangePick(slot)!;
        Assert.NotNull(task);
        // The window opens while the task runs, so a frame has to pass before it can be tapped.
        f.Host.Step();
        // A null pick stands for the unlock of a locked slot, where no picker appears and the
        // confirmation comes straight away.
        if (pick != null)
        {
            Assert.True(Picker.IsAsking);
            TapGroups(f, pick);
            Submit(f);
        }
        f.Host.Step();
        Assert.True(ConfirmWindow.Instance!.Node.ActiveSelf, "no confirmation was asked");
        // the question names the group it is about, not only "my idol"
        if (pick != null) Assert.Contains(pick + " · ", ConfirmWindow.Instance.BodyText.Text.Split('\n')[0], StringComparison.Ordinal);
        Answer(f, confirm);
        // Frames must be stepped for the task to move on; blocking on it here would leave the game
        // standing still.
        Assert.True(f.StepUntil(() => task.IsCompleted), "the change never ended");
        return task;
    }

    /// <summary>
    /// Null means that no notice is on screen, whether the window was never made or is only hidden,
    /// so Assert.Null covers both.
    /// </summary>
    private static ErrorNotice? ShownNotice() =>
        ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing ? ErrorNoticeWindow.Instance.Kind : null;

    /// <summary>
    /// The pick gains a fan and the group it pushes out loses one, never below 0: with A and D,
    /// putting C in slot 1 gives C 8 and D 0 and leaves A at 3. A group that only moves between the
    /// slots keeps its count, and the slot it came from is left empty, as when B moves up from
    /// second and only A goes from 3 to 2.
    /// </summary>
    [Theory]
    [InlineData(0, "A", "LOCK", "B", "B", "LOCK", "A2,B1,C7,D1")]
    [InlineData(0, "", "LOCK", "C", "C", "LOCK", "A3,B0,C8,D1")]   // no first favourite yet: nobody loses a fan
    [InlineData(1, "A", "", "C", "A", "C", "A3,B0,C8,D1")]
    [InlineData(1, "A", "D", "C", "A", "C", "A3,B0,C8,D0")]
    [InlineData(1, "A", "B", "C", "A", "C", "A3,B0,C8,D1")]        // B had no fans: the count stays at 0
    [InlineData(0, "A", "B", "B", "B", "", "A2,B0,C7,D1")]          // the second favourite moves up: only A loses a fan
    [InlineData(1, "A", "B", "A", "", "A", "A3,B0,C7,D1")]          // the first moves down: B is dropped, at 0 already
    [InlineData(1, "C", "D", "C", "", "C", "A3,B0,C7,D0")]
    [InlineData(0, "", "D", "D", "D", "", "A3,B0,C7,D1")]
    public void A_change_of_favourite_costs_500_and_moves_the_fan_counts(int slot, string p1, string p2, string pick,
        string newP1, string newP2, string counts)
    {
        using var f = Start();
        SetFavourites(f, p1, p2);
        // Some rows change both slots at once; the count of 1 asserted below means the event is
        // raised once per change and not once per slot.
        var changed = 0;
        FavouriteGroups.Changed += () => changed++;

        Change(f, slot, pick);

        Assert.Equal(PickOutcome.Changed, FavouriteGroups.LastOutcome);
        Assert.Equal((newP1, newP2), (Player.publicUser.P1, Player.publicUser.P2));
        Assert.Equal((newP1, newP2), StoredFavourites(f));
        // A new game starts with 5000 coins and a change costs 500. The copy and the store are
        // checked apart, since either could be charged without the other.
        Assert.Equal(4500, Player.Coin);
        Assert.Equal(4500, StoredCoins(f));
        Assert.Equal(counts, FanCounts(f));
        Assert.Equal(1, changed);
        Assert.False(f.Manager.loading!.ActiveSelf);
        Assert.Null(ShownNotice());

        // the next opening of the picker lists the favourites first
        Open(f, "Commu");
        // When the first favourite has moved down, newP1 is empty and the second favourite leads
        // the list.
        var first = newP1.Length > 0 ? newP1 : newP2;
        Assert.Equal(first, ListOrder()[0]);
    }

    [Fact]
    public async Task A_new_favourite_gets_its_own_stage_without_opening_the_intimacy_window()
    {
        using var f = Start();
        SetFavourites(f, "A", "LOCK");
        // The old stage is set on the server and in the copy, so a new value in either place must
        // come from the change itself.
        await f.Backend.Ref(PubPath(f) + "/Achv").SetValueAsync("A3");
        Player.publicUser.Achv = "A3";
        // the player is already C's top voter, which is a stage above the first
        var me = f.Backend.MyUID;
        await f.Backend.Ref("Rank/Fan/C").SetRawJsonValueAsync($$"""[{ "UID": "{{me}}", "Point": 50 }]""");
        // The player's own votes are set to the same 50 points as the stored ranking, on the main
        // loop where the game uses them.
        f.OnMainLoop(() => { f.App.Player.SetVotes("C", 50); return 0; });
        // among many fans, so the vote score is full
        f.OnMainLoop(() => { AppManager.GroupInfoDic!["C"].FC = 100_000; return 0; });

        // The stage is waited for separately below, because the end of the change is not taken as
        // proof that the stage has been measured and stored.
        Assert.Equal(PickOutcome.Changed, await Change(f, 0, "C"));

        // the stage that was A's is not shown for C: C's own is measured and stored
        Assert.True(f.StepUntil(() => Player.publicUser.Achv.StartsWith("C", StringComparison.Ordinal)), "no stage for the new favourite: " + Player.publicUser.Achv);
        Assert.Equal("C1", Player.publicUser.Achv);
        Assert.Equal(Player.publicUser.Achv, (string?)(await f.Backend.Ref(PubPath(f) + "/Achv").GetValueAsync()).Value);
    }

    /// <summary>
    /// 499 is one coin short of the price. In the third row the pick is also already the favourite,
    /// yet the notice is about coins, which fixes the order of the two checks.
    /// </summary>
    [Theory]
    [InlineData(0, "A", "B", "A", 5000, ErrorNotice.GroupAlreadySelected)]
    [InlineData(1, "A", "B", "B", 5000, ErrorNotice.GroupAlreadySelected)]
    [InlineData(0, "A", "B", "A", 499, ErrorNotice.LackOfCoins)]    // the coins are checked first
    [InlineData(0, "A", "B", "C", 499, ErrorNotice.LackOfCoins)]
    [InlineData(1, "A", "", "C", 0, ErrorNotice.LackOfCoins)]
    public void A_refused_change_writes_and_charges_nothing(int slot, string p1, string p2, string pick, long coins, ErrorNotice notice)
    {
        using var f = Start();
        SetFavourites(f, p1, p2);
        f.SetStoredCoins(coins);
        Change(f, slot, pick);
        Assert.Equal(notice, ShownNotice());
        // Two refusals only, so whatever is not a lack of coins must be the group already being
        // selected.
        Assert.Equal(notice == ErrorNotice.LackOfCoins ? PickOutcome.LackOfCoins : PickOutcome.AlreadySelected, FavouriteGroups.LastOutcome);
        Assert.Equal((p1, p2), (Player.publicUser.P1, Player.publicUser.P2));
        Assert.Equal((p1, p2), StoredFavourites(f));
        Assert.Equal(coins, Player.Coin);
        Assert.Equal(coins, StoredCoins(f));
        Assert.Equal(StartCounts, FanCounts(f));
        Assert.False(f.Manager.loading!.ActiveSelf);
    }

    /// <summary>
    /// Three ways out: cancelling the picker, submitting with nothing chosen and then cancelling,
    /// and choosing B but answering no to the confirmation.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("empty")]
    [InlineData("no")]
    public void A_dropped_change_asks_nothing_more(string how)
    {
        using var f = Start();
        SetFavourites(f, "A", "LOCK");
        var task = FavouriteGroups.ChangePick(0)!;
        f.Host.Step();
        if (how == "cancel") f.Host.Tap("SelectGroupWindow/MainRect/BottomRect/Cancel");
        else
        {
            if (how == "no") TapGroups(f, "B");
            Submit(f);
            f.Host.Step();
            if (how == "empty")
            {
                // nothing chosen is said, and the picker stays until the player backs out
                Assert.True(Picker.IsAsking);
                IdolArcade.App.NoticeWindow.Instance!.Hide();
                f.Host.Tap("SelectGroupWindow/MainRect/BottomRect/Cancel");
            }
        }
        if (how == "no") Answer(f, false);
        Assert.True(f.StepUntil(() => task.IsCompleted));
        Assert.Equal(PickOutcome.Dropped, FavouriteGroups.LastOutcome);
        // Only "no" gets as far as the confirmation, so its result may be CANCEL in that case
        // alone; the other two must leave it unanswered.
        Assert.Equal(how == "no", ConfirmWindow.Instance!.result == ConfirmWindow.CANCEL);
        Assert.Null(ShownNotice());
        Assert.Equal(("A", "LOCK"), StoredFavourites(f));
        Assert.Equal(5000, Player.Coin);
    }

    /// <summary>
    /// The price is taken exactly: 12000 leaves 2000, 10000 leaves 0, and 9999 is refused with
    /// nothing taken. Unlocking turns "LOCK" into an empty slot and makes nobody a fan.
    /// </summary>
    [Theory]
    [InlineData(12000, PickOutcome.Unlocked, "", 2000)]
    [InlineData(10000, PickOutcome.Unlocked, "", 0)]
    [InlineData(9999, PickOutcome.LackOfCoins, "LOCK", 9999)]
    public void The_second_slot_is_unlocked_once_for_10000(long coins, PickOutcome outcome, string p2, long left)
    {
        using var f = Start();
        SetFavourites(f, "A", "LOCK");
        f.SetStoredCoins(coins);
        var task = FavouriteGroups.ChangePick(1)!;
        f.Host.Step();
        // a locked slot offers the unlock, not the picker
        Assert.False(SelectGroupWindow.Exists && Picker.Node.ActiveSelf);
        Assert.Equal("잠금 해제", ConfirmWindow.Instance!.titleText.Text);
        Answer(f, true);
        Assert.True(f.StepUntil(() => task.IsCompleted));

        Assert.Equal(outcome, FavouriteGroups.LastOutcome);
        Assert.Equal(("A", p2), StoredFavourites(f));
        Assert.Equal(p2, Player.publicUser.P2);
        Assert.Equal(left, Player.Coin);
        Assert.Equal(outcome == PickOutcome.Unlocked ? left : coins, StoredCoins(f));
        Assert.Equal(StartCounts, FanCounts(f));
        if (outcome != PickOutcome.Unlocked) return;

        // from now on the slot opens the picker
        f.SetStoredCoins(600);
        // An ordinary change now, at the ordinary price: 600 - 500 = 100, and D goes from 1 fan to
        // 2. The slot was empty, so no group loses one.
        Change(f, 1, "D");
        Assert.Equal(("A", "D"), StoredFavourites(f));
        Assert.Equal(100, StoredCoins(f));
        Assert.Equal("A3,B0,C7,D2", FanCounts(f));
    }

    /// <summary>
    /// A change of one slot is written by SetP1 or SetP2, and one that moves a group between the
    /// slots by SetPick. The unlock goes through SetP2 too.
    /// </summary>
    [Theory]
    [InlineData(0, "A", "LOCK", "B", "SetP1")]
    [InlineData(1, "A", "", "C", "SetP2")]
    [InlineData(0, "A", "B", "B", "SetPick")]
    [InlineData(1, "A", "B", "A", "SetPick")]
    [InlineData(1, "A", "LOCK", null, "SetP2")] // the unlock
    public void A_failed_write_keeps_the_copy_charges_nothing_and_says_so(int slot, string p1, string p2, string? pick, string failing)
    {
        using var f = Start();
        SetFavourites(f, p1, p2);
        f.SetStoredCoins(20000);
        var failed = 0;
        // The counter rises only when the name matches, and the comparison after it is then true,
        // so failed holds the number of writes refused.
        f.App.CloudLink.FailWhen = op => op == failing && ++failed > 0;

        Change(f, slot, pick);

        // Exactly one attempt: a failed write is reported to the player and not tried again
        // unasked.
        Assert.Equal(1, failed);
        Assert.Equal(PickOutcome.Failed, FavouriteGroups.LastOutcome);
        Assert.Equal(ErrorNotice.ServerError, ShownNotice());
        Assert.False(f.Manager.loading!.ActiveSelf);
        Assert.Equal((p1, p2), (Player.publicUser.P1, Player.publicUser.P2));
        Assert.Equal((p1, p2), StoredFavourites(f));
        Assert.Equal(20000, Player.Coin);
        Assert.Equal(20000, StoredCoins(f));
        Assert.Equal(StartCounts, FanCounts(f));

        // the network back, the same change goes through
        f.App.CloudLink.FailWhen = null;
        // The notice is dismissed before the second try, as a player would do.
        ErrorNoticeWindow.Instance!.OnClick();
        Change(f, slot, pick);
        Assert.Equal(slot == 1 && p2 == "LOCK" ? PickOutcome.Unlocked : PickOutcome.Changed, FavouriteGroups.LastOutcome);
    }

    [Fact]
    public void A_second_request_while_a_change_runs_joins_it_instead_of_charging_twice()
    {
        using var f = Start();
        SetFavourites(f, "A", "LOCK");
        f.SetStoredCoins(30000);
        var first = FavouriteGroups.ChangePick(1);
        f.Host.Step();
        // The same task object comes back while the first is still waiting for its confirmation,
        // so one answer ends both requests.
        Assert.Same(first, FavouriteGroups.ChangePick(1));
        Answer(f, true);
        Assert.True(f.StepUntil(() => first!.IsCompleted));
        // One unlock takes 30000 to 20000; a second charge would have left 10000.
        Assert.Equal(20000, Player.Coin);
        Assert.Equal(20000, StoredCoins(f));
    }

    [Theory]
    [InlineData("P1", "a/b")]
    [InlineData("P1", "x.y")]
    [InlineData("P2", "$")]
    public void Favourites_that_cannot_name_a_group_are_refused(string member, string value)
    {
        using var f = Start();
        SetFavourites(f, "A", "B");
        // Goes straight to the backend, since no tile in the picker bears such a name. In the P2
        // case the first favourite stays a good "A", so only the second can be the reason for the
        // refusal.
        var paid = f.Finish(member == "P1" ? f.Backend.Groups.ChangePicks(value, null, 0) : f.Backend.Groups.ChangePicks(value == "$" ? "A" : value, value, 0));
        Assert.Equal(PaidOutcome.Refused, paid.Outcome);
        Assert.Equal(("A", "B"), StoredFavourites(f));
        Assert.Equal(("A", "B"), (Player.publicUser.P1, Player.publicUser.P2));
    }

    [Fact]
    public async Task Another_players_public_record_is_read_and_a_missing_one_is_answered_with_none()
    {
        using var f = Start();
        const string other = "zz0123456789other";
        await f.Backend.Ref(f.Backend.UserPath(other)! + "/Pub").SetRawJsonValueAsync(
            $$"""{ "UID": "{{other}}", "Nic": "별빛", "Lev": 7, "P1": "C", "P2": "LOCK" }""");

        // Asserts that the read itself succeeded, so a null from here means there is no such
        // player and never a failed read.
        User? Read(string uid)
        {
            var read = f.Finish(f.Backend.Groups.GetPublicUser(uid));
            Assert.True(read.Ok);
            return read.Value;
        }

        var user = Read(other)!;
        Assert.Equal(("별빛", 7, "C", "LOCK"), (user.Nic, user.Lev, user.P1, user.P2));
        Assert.Null(Read("zz-nobody-here"));
        Assert.Null(Read("x"));
    }

    /// <summary>
    /// Each row breaks one member in its own way: text for a number, a number far beyond an int, an
    /// object, a list and a boolean where text belongs.
    /// </summary>
    [Theory]
    [InlineData("Lev", "\"seven\"")]
    [InlineData("Lev", "1e40")]
    [InlineData("Mes", "{ \"a\": 1 }")]
    [InlineData("P2", "[1, 2]")]
    [InlineData("Achv", "true")]
    public async Task One_bad_member_of_another_players_record_keeps_its_default_and_the_rest_shows(string member, string bad)
    {
        using var f = Start();
        const string other = "zz0123456789other";
        // The values are pieces of raw JSON, quotes included, so the bad one can have any shape
        // when the record is joined together.
        var fields = new Dictionary<string, string>
        {
            ["UID"] = $"\"{other}\"", ["Nic"] = "\"별빛\"", ["Mes"] = "\"안녕\"", ["Lev"] = "7", ["P1"] = "\"C\"", ["P2"] = "\"D\"", ["Achv"] = "\"C1\"",
        };
        fields[member] = bad;
        await f.Backend.Ref(f.Backend.UserPath(other)! + "/Pub").SetRawJsonValueAsync("{" + string.Join(",", fields.Select(p => $"\"{p.Key}\": {p.Value}")) + "}");
        var got = f.Finish(f.Backend.Groups.GetPublicUser(other)).Value;
        Assert.True(got != null, "the player read as no user at all");
        // The expected default is taken from a new player, so the test follows the defaults if
        // they change. P1 is never the broken member and must come through in each row.
        var fresh = User.NewPlayer(other);
        Assert.Equal(member == "Nic" ? fresh.Nic : "별빛", got!.Nic);
        Assert.Equal(member == "Lev" ? fresh.Lev : 7, got.Lev);
        Assert.Equal(member == "Mes" ? fresh.Mes : "안녕", got.Mes);
        Assert.Equal(member == "P2" ? fresh.P2 : "D", got.P2);
        Assert.Equal(member == "Achv" ? fresh.Achv : "C1", got.Achv);
        Assert.Equal("C", got.P1);
    }
}
