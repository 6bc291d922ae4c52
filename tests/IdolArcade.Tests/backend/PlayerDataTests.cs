/*
 * Checks how the player's records and the shared content are created, changed and read back. Tests
 * that need storage start a game of their own with StartToMain, which creates the player's node
 * that the later paths and changes rely on. They then call the backend's services, stepping their
 * tasks with Finish, and compare the stored values, the copy held by MainCanvas, or both. Failures
 * are provoked through CloudLink.FailWhen, which is asked with an operation's name. The rules for
 * achievement levels and picks are tested on plain User objects without a game.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Time;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

public class PlayerDataTests
{
    /// <summary>
    /// The text comes back with its keys sorted, whatever order they were written in, which is why
    /// the tests can compare it with fixed strings.
    /// </summary>
    private static async Task<string?> Raw(GameFixture f, string path) => (await f.Backend.Ref(path).GetValueAsync()).GetRawJsonValue();

    [Fact]
    public async Task A_new_player_gets_the_default_records()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var me = f.Backend.UserPath(f.Backend.MyUID)!;
        // The second slot starts as "LOCK", which differs from the empty text of a slot that is
        // open but has no group.
        Assert.Equal($$"""{"Achv":"","Lev":1,"Mes":"","Nic":"","P1":"","P2":"LOCK","UID":"{{f.Backend.MyUID}}"}""", await Raw(f, me + "/Pub"));
        Assert.Equal("""{"CR_SP":0,"Coin":5000,"Energy":10,"LastCheckedDate":"","LastEnergyUsedTime":0}""", await Raw(f, me + "/Prvt"));
        Assert.Equal(5000, MainCanvas.Instance!.Coin);
    }

    /// <summary>
    /// The sum is held inside 0 to long.MaxValue. From MaxValue - 10, adding 100 would pass the top
    /// by 90 and wrap to a negative number, so the result stays at the top; -50 + 20 gives -30 and
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(300, -500, 0)]                            // coins never go below 0
    [InlineData(long.MaxValue - 10, 100, long.MaxValue)]  // the clamp at the top
    [InlineData(-50, long.MaxValue, long.MaxValue - 50)]  // a negative count must not overflow the clamp
    [InlineData(-50, 20, 0)]
    [InlineData(5000, 250, 5250)]
    public async Task AddCoin_stays_between_zero_and_the_largest_value(long start, long add, long expected)
    {
        using var f = new GameFixture();
        f.StartToMain();
        f.SetStoredCoins(start);
        Assert.NotNull(f.Finish(f.Backend.Player.AddCoins(add)));
        // The screen's copy and the stored count are checked separately, as a clamp applied to
        // only one of them would leave the two apart.
        Assert.Equal(expected, MainCanvas.Instance!.Coin);
        Assert.Equal(expected, (await f.Backend.CoinRef!.GetValueAsync()).Value);
    }

    [Fact]
    public async Task Two_coin_and_heart_changes_in_flight_both_count()
    {
        using var f = new GameFixture();
        f.StartToMain();
        // All four are started before any is waited for. Each must build on the others' results:
        // 5000 + 100 - 30 = 5070 coins and 10 - 1 - 1 = 8 hearts. If two coin changes both started
        // from 5000, one would be lost and 5100 or 4970 would remain.
        Task[] changes = [f.Backend.Player.AddCoins(100), f.Backend.Player.AddCoins(-30), f.Backend.AddHearts(-1), f.Backend.AddHearts(-1)];
        // no game time passes while the answers come: the stamp is compared with the clock below
        f.Finish(Task.WhenAll(changes), still: true);
        Assert.Equal(5070, MainCanvas.Instance!.Coin);
        Assert.Equal(8, MainCanvas.Instance.Energy);
        var prvt = (await f.Backend.MyPrivateUserRef!.GetValueAsync());
        Assert.Equal(5070L, prvt.Child("Coin").Value);
        Assert.Equal(8L, prvt.Child("Energy").Value);
        // Spending hearts also stores the server time in ticks. A tick is 100 nanoseconds, so the
        // tolerance of 10,000,000 is one second.
        Assert.Equal(f.Backend.ServerTime.Ticks, (long)prvt.Child("LastEnergyUsedTime").Value!, 10_000_000.0);
    }

    [Fact]
    public void Hearts_never_go_negative()
    {
        using var f = new GameFixture();
        f.StartToMain();
        // The stored count and the screen's copy are both set to 1, so the change starts from the
        // same number on either side; 1 - 3 would be -2 and has to end at 0.
        f.SetStoredHearts(1);
        MainCanvas.Instance!.Energy = 1;
        f.Finish(f.Backend.AddHearts(-3));
        Assert.Equal(0, MainCanvas.Instance.Energy);
    }

    /// <summary>
    /// Entries are separated by commas, each a group key directly followed by its level. For "A" in
    /// "AB3,A2", the first entry leaves "B3", which is no number, and the second gives 2. A missing
    /// group, a missing number or other text after the key all give 0.
    /// </summary>
    [Theory]
    [InlineData("AB3,A2", "A", 2)] // the whole key: "A" does not read the level of "AB"
    [InlineData("A2,AB3", "AB", 3)]
    [InlineData("", "A", 0)]
    [InlineData("A", "A", 0)]      // no digit
    [InlineData("Ax,B4", "A", 0)]
    [InlineData("B4", "A", 0)]
    public void Achievement_level_matches_the_whole_group_key(string achv, string group, int level) =>
        Assert.Equal(level, new User { Achv = achv }.GetAchvLevel(group));

    /// <summary>
    /// A pick exists only when its slot holds a group key: the empty text and, in the second slot,
    /// "LOCK" both count as no pick.
    /// </summary>
    [Theory]
    [InlineData("", "LOCK", false, false)]
    [InlineData("G1", "", true, false)]
    [InlineData("G1", "G2", true, true)]
    public void Picks_exist_only_when_named(string p1, string p2, bool pick1, bool pick2)
    {
        var u = new User { P1 = p1, P2 = p2 };
        Assert.Equal((pick1, pick2), (u.Pick1_Exists, u.Pick2_Exists));
    }

    /// <summary>
    /// The path is null for such an id, and the nickname lookup has to end with null as well
    /// instead of throwing. A slash, for one, would split the id into further levels of the path.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("")]
    [InlineData("ab/../cd")]
    [InlineData("ab.cd")]
    public void Ids_that_cannot_name_a_node_are_refused(string uid)
    {
        using var f = new GameFixture();
        f.StartToMain();
        Assert.Null(f.Backend.UserPath(uid));
        Assert.Null(f.Finish(f.Backend.Own.NicknameOf(uid)));
    }

    [Fact]
    public async Task Nicknames_are_written_and_read_back()
    {
        using var f = new GameFixture();
        f.StartToMain();
        Assert.True(f.Finish(f.Backend.Own.ChangeProfile("별빛<b>팬</b>", null, 0)).Paid);
        Assert.Equal("별빛<b>팬</b>", MainCanvas.Instance!.Nic);
        Assert.Equal("별빛<b>팬</b>", f.Finish(f.Backend.Own.NicknameOf(f.Backend.MyUID)));
        // The record is parsed here because JSON may write the angle brackets as escapes; the raw
        // text could then differ although the name is the same.
        var pub = System.Text.Json.JsonDocument.Parse((await Raw(f, f.Backend.UserPath(f.Backend.MyUID)! + "/Pub"))!);
        Assert.Equal("별빛<b>팬</b>", pub.RootElement.GetProperty("Nic").GetString());
    }

    [Fact]
    public async Task Catalogue_keeps_arrival_order_uses_child_keys_and_skips_bad_entries()
    {
        using var f = new GameFixture();
        f.StartToMain();
        // Each entry tries one rule: Alpha is complete, Beta's Key differs from the key it is
        // stored under, Broken has members of the wrong type, and Gamma leaves out its counts and
        // member list.
        await f.Backend.Ref("GroupInfo").SetRawJsonValueAsync("""
            {
              "Alpha": { "Key": "Alpha", "Name": "알파", "Members": ["하나", "두리"], "Boy": true, "FC": 9007199254740993 },
              "Beta": { "Key": "NotBeta", "Name": "베타", "No1": 2 },
              "Broken": { "Key": 5, "Members": "not a list" },
              "Gamma": { "Key": "Gamma", "Name": "감마" }
            }
            """);
        var map = f.Finish(f.Backend.Content.GetCatalogue());
        Assert.Equal(["Alpha", "Beta", "Gamma"], map.Keys);
        // The map goes by the child key "Beta", while the record keeps the Key it was stored with.
        Assert.Equal("NotBeta", map["Beta"].Key);
        // This is 2^53 + 1, which a double cannot hold; a read by way of a double would give
        // 9007199254740992.
        Assert.Equal(9007199254740993, map["Alpha"].FC);
        Assert.Equal((0, 0, 0), (map["Gamma"].No1, map["Gamma"].No2, map["Gamma"].No3));
        Assert.Empty(map["Gamma"].Members);
        Assert.Equal(["하나", "두리"], map["Alpha"].Members); // stored as an object keyed by index
    }

    [Fact]
    public void A_failed_catalogue_read_is_tried_again_and_start_up_still_reaches_the_main_screen()
    {
        using var f = new GameFixture();
        var failures = 0;
        // The counter moves only for GetGroupInfo, as && stops at any other name. The first two
        // reads see 0 and 1 and fail, the third sees 2 and passes, leaving the counter at 3.
        f.App.CloudLink.FailWhen = op => op == "GetGroupInfo" && failures++ < 2;
        f.StartToMain();
        Assert.Equal(3, failures);
        Assert.NotNull(AppManager.GroupInfoDic);
    }

    [Fact]
    public async Task Missions_are_stored_under_their_game_and_the_same_card_game_draws_its_kind()
    {
        using var f = new GameFixture();
        f.StartToMain();
        // The fixed seed makes the draws repeatable. One source serves all draws of this test, so
        // an extra draw early on shifts every later one.
        var random = new SeededRandomSource(7);
        var quiz = MissionService.NewMission(TypeOfGame.Quiz, random);
        Assert.True(f.Finish(f.Backend.Missions.Make(quiz)));
        Assert.Contains("\"Name\":\"ClearRound\"", await Raw(f, f.Backend.UserPath(f.Backend.MyUID)! + "/Mission/Quiz"));

        var combos = Enumerable.Range(0, 400).Count(_ => MissionService.NewMission(TypeOfGame.SameCard, random).Name == "Combo");
        // Two kinds drawn about equally often would give some 200 of 400; the range leaves 50 to
        // either side.
        Assert.InRange(combos, 150, 250);
        var sizes = Enumerable.Range(0, 300).Select(_ => MissionService.NewMission(TypeOfGame.ZoomedInFace, random)).Select(m => (m.Goal, m.Reward)).Distinct().Order();
        // Distinct and Order remove repeats and the order of drawing, so only the set of sizes
        // counts. The reward is 100 times the goal: 30 gives 3000.
        Assert.Equal([(30, 3000), (40, 4000), (50, 5000)], sizes);
    }

    [Fact]
    public async Task Activity_records_change_only_the_named_entries()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var me = f.Backend.UserPath(f.Backend.MyUID)!;
        await f.Backend.Ref(me + "/Achv").SetRawJsonValueAsync("""{ "Quiz": { "A": "1", "C": "9" }, "Face": { "B": "2" } }""");
        // The keys are paths below the player's Achv node. Each value replaces the old text as a
        // whole, so "1" becomes "1,2", while Quiz/C, which is not named, keeps its "9".
        var ok = f.Finish(f.Backend.Content.UpdateActivity(new Dictionary<string, object?> { ["/Quiz/A"] = "1,2", ["/Face/B"] = "2,3" }));
        Assert.True(ok);
        Assert.Equal("""{"Face":{"B":"2,3"},"Quiz":{"A":"1,2","C":"9"}}""", await Raw(f, me + "/Achv"));
    }

    [Fact]
    public async Task Announcements_come_in_key_order_and_bad_ones_are_skipped()
    {
        using var f = new GameFixture();
        f.StartToMain();
        await f.Backend.Ref("PopUp").RemoveValueAsync();
        // With no node at all the answer is an empty list, not null.
        Assert.Empty(f.Finish(f.Backend.Content.GetPopUps())!);
        // Stored in the order b, a, c. Entry a is dropped for its text in Width, while c, with
        // nothing but a key, is kept.
        await f.Backend.Ref("PopUp").SetRawJsonValueAsync("""
            { "b": { "Key": "b", "StartDate": "2026-12-01", "EndDate": "2026-12-31", "Width": 800, "Height": 1000 },
              "a": { "Key": "a", "Width": "wide" },
              "c": { "Key": "c" } }
            """);
        var list = f.Finish(f.Backend.Content.GetPopUps())!;
        Assert.Equal(["b", "c"], list.Select(p => p.Key));
    }

    // failed new-player writes → whether the player saw the network notice while the start-up waited
    [Theory]
    [InlineData(2, 0)]
    [InlineData(5, 1)] // past the counted tries
    public async Task A_failed_new_player_write_is_tried_again_until_the_node_is_complete(int failures, int notices)
    {
        using var f = new GameFixture();
        var failed = 0;
        // Works as a countdown: with 2 failures the writes see 0, 1 and 2, and the third goes
        // through. The counter thus ends one above the failures, which also shows that nothing was
        // written again after the success.
        f.App.CloudLink.FailWhen = op => op == "SetUserData" && failed++ < failures;
        f.StartToMain();
        var me = f.Backend.UserPath(f.Backend.MyUID)!;
        Assert.Equal($$"""{"Achv":"","Lev":1,"Mes":"","Nic":"","P1":"","P2":"LOCK","UID":"{{f.Backend.MyUID}}"}""", await Raw(f, me + "/Pub"));
        // a plain write after the start-up lands in the complete record
        Assert.NotNull(f.Finish(f.Backend.Player.AddCoins(1)));
        // 5000 + 1, with the other fields still at their defaults: the added coin changed the
        // record without replacing it.
        Assert.Equal("""{"CR_SP":0,"Coin":5001,"Energy":10,"LastCheckedDate":"","LastEnergyUsedTime":0}""", await Raw(f, me + "/Prvt"));
        Assert.Equal(failures + 1, failed);
        Assert.Equal(notices, f.Notices.NetworkNotices);
    }

    [Fact]
    public async Task A_node_with_only_its_public_record_loads_the_private_one_as_defaults()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var me = f.Backend.UserPath(f.Backend.MyUID)!;
        // left by an older build
        await f.Backend.Ref(me + "/Prvt").RemoveValueAsync();
        // Replaces the whole public record, so fields such as Lev and P2 are missing from it too.
        await f.Backend.Ref(me + "/Pub").SetRawJsonValueAsync("""{ "UID": "x", "Nic": "별" }""");
        // A value that is neither stored nor a default, so the 5000 checked below can only have
        // been set by the load.
        MainCanvas.Instance!.Coin = 123;
        var load = f.OnMainLoop(MainCanvas.Instance.LoadUserData);
        Assert.True(f.StepUntil(() => load.IsCompleted));
        Assert.Equal("별", MainCanvas.Instance.Nic);
        Assert.Equal((5000L, 10), (MainCanvas.Instance.Coin, MainCanvas.Instance.Energy));
    }
}
