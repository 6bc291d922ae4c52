/*
 * Runs two complete games in one process against one embedded cloud engine and checks that writes
 * from both meet correctly in the shared store. `Shared` opens the engine once, `OneEngine` hands
 * each game an unowned view of it, and `Dispose` closes it after the games have gone. Calls into a
 * game go through its `OnMainLoop`, which also makes static instances resolve to that game's own
 * screens. The returned tasks finish only while the games are stepped, so `StepBoth` advances the
 * two together until a condition holds. Expected totals are worked out from the answers the games
 * received, since the order of competing writes is not fixed.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Tests.Backend;

/// <summary>Two games side by side in one process, on one engine and one account: a phone and a tablet of one player.</summary>
public sealed class TwoGamesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own engine
    /// folder and starts with an empty store.
    /// </summary>
    private readonly string engineFolder = Directory.CreateTempSubdirectory("idolarcade-shared-").FullName;
    /// <summary>
    /// Null until the first call of `Shared`, and then the one engine used by the games and by the
    /// admin references of the test.
    /// </summary>
    private CloudServices? shared;

    /// <summary>
    /// The field is set only after the open has completed, so a second call made during that wait
    /// would open the folder again. The tests avoid this by bringing the phone to its main screen
    /// before they create the tablet.
    /// </summary>
    private async Task<CloudServices> Shared() =>
        shared ??= await CloudServices.OpenEmbeddedAsync(engineFolder, NullLoggerFactory.Instance, new AuthOptions { Pbkdf2Iterations = 1_000 }, GameApp.Version);

    // each game closes its own view of the engine at its quit; the engine itself closes with the test
    private Func<string, ILoggerFactory, Task<CloudServices>> OneEngine => async (_, _) =>
    {
        // Both arguments of the delegate are ignored: the data folder a game would use for its
        // cloud gives way to the common engine, which is what makes the two games meet.
        var s = await Shared();
        return new CloudServices(s.Auth, s.Database, s.Files, owned: false);
    };

    public void Dispose()
    {
        // The engine is closed before its folder is deleted, as open files could block the delete.
        // A folder that still cannot be removed does not fail the test.
        shared?.Dispose();
        try { Directory.Delete(engineFolder, recursive: true); }
        catch (IOException) { }
    }

    private static void StepBoth(GameFixture a, GameFixture b, Func<bool> done) => GameFixture.StepAll(done, a, b);

    [Fact]
    public async Task Both_add_and_spend_coins_at_once_and_the_stored_total_is_exactly_the_sum()
    {
        using var phone = new GameFixture(openCloud: OneEngine);
        phone.StartToMain();
        using var tablet = new GameFixture(openCloud: OneEngine);
        tablet.StartToMain();
        Assert.Equal(phone.Backend.MyUID, tablet.Backend.MyUID);
        // each game has its own screens and device copy
        var (phoneHome, tabletHome) = (phone.OnMainLoop(() => MainCanvas.Instance!), tablet.OnMainLoop(() => MainCanvas.Instance!));
        // `MainCanvas.Instance` is static, yet read on the two main loops it must give two
        // objects; otherwise the device copies compared at the end would be one and the same.
        Assert.NotSame(phoneHome, tabletHome);

        var start = (long)(await phone.Backend.CoinRef!.GetValueAsync()).Value!;
        long[] deltas = [45, -70, 120, -30, 5];
        var changes = new List<Task<long?>>();
        // The calls are started without waiting for one another, so changes from the two games
        // overlap. Even turns go to the phone and odd ones to the tablet; as 5 deltas and 2 games
        // share no factor, each game gets every delta four times.
        for (var i = 0; i < 40; i++)
        {
            var game = i % 2 == 0 ? phone : tablet;
            var delta = deltas[i % deltas.Length];
            changes.Add(game.OnMainLoop(() => game.Backend.Player.AddCoins(delta)));
        }
        StepBoth(phone, tablet, () => changes.All(c => c.IsCompleted));
        // A null result would be a change that was not committed, and the sum below is only right
        // when all 40 were.
        Assert.All(changes, c => Assert.NotNull(c.Result));
        // 40 changes run through the 5 deltas 8 times. One round is 45 - 70 + 120 - 30 + 5 = 70,
        // so the total must rise by 560; a lost or repeated update would give another number.
        var sum = 8 * deltas.Sum();
        Assert.Equal(start + sum, (long)(await tablet.Backend.CoinRef!.GetValueAsync()).Value!);
        // each device copy follows the totals its own game committed, never the other's
        StepBoth(phone, tablet, () => phone.App.Scene.MainThread.PendingCount == 0 && tablet.App.Scene.MainThread.PendingCount == 0);
        // Only membership is checked, because the order in which the 20 changes of a game commit
        // is open. The index filter is the same even and odd split as in the loop above.
        Assert.Contains((long?)phoneHome.Coin, changes.Where((_, i) => i % 2 == 0).Select(c => c.Result));
        Assert.Contains((long?)tabletHome.Coin, changes.Where((_, i) => i % 2 == 1).Select(c => c.Result));
    }

    [Fact]
    public async Task Both_paying_at_once_take_exactly_the_prices_of_what_was_stored_and_open_the_slot_once()
    {
        using var phone = new GameFixture(openCloud: OneEngine);
        phone.StartToMain();
        using var tablet = new GameFixture(openCloud: OneEngine);
        tablet.StartToMain();
        var me = phone.Backend.UserPath(phone.Backend.MyUID)!;
        var admin = (await Shared()).Database;
        // Balance and slot are written as admin, behind the games' backs, so what the games hold
        // on the device may be out of date when they pay.
        await admin.Reference(Cloud.CloudCaller.Admin, me + "/Prvt/Coin").SetValueAsync(11_500);
        await admin.Reference(Cloud.CloudCaller.Admin, me + "/Pub/P2").SetValueAsync(User.LOCK);
        var economy = AppManager.Economy;
        var mesBefore = (await admin.Reference(Cloud.CloudCaller.Admin, me + "/Pub/Mes").GetValueAsync()).Value;

        // each game unlocks the second slot and changes the message three times; the coins cover only part of it
        var changes = new List<(long Price, string? Text, Task<PaidChange> Paid)>();
        foreach (var game in new[] { phone, tablet })
        {
            // A null text marks the unlock in the list; the message changes carry theirs. The
            // checks below tell the two kinds apart by it.
            changes.Add((economy.UnlockSecondSlotCost, null, game.OnMainLoop(() => game.Backend.Groups.UnlockSecond(economy.UnlockSecondSlotCost))));
            for (var i = 0; i < 3; i++)
            {
                var text = game == phone ? "폰" + i : "탭" + i;
                changes.Add((economy.EditCost, text, game.OnMainLoop(() => game.Backend.Own.ChangeProfile(null, text, economy.EditCost))));
            }
        }
        StepBoth(phone, tablet, () => changes.All(c => c.Paid.IsCompleted));

        var answers = changes.Select(c => (c.Price, c.Text, Answer: c.Paid.Result)).ToList();
        // Which call wins is not fixed, so three outcomes are allowed for each one. Any other
        // outcome, such as a failure, is an error here.
        Assert.All(answers, a => Assert.True(a.Answer.Outcome is PaidOutcome.Paid or PaidOutcome.NotEnoughCoins or PaidOutcome.Stale, a.Answer.ToString()));
        // A refusal for lack of coins has to be justified by the balance it reports: at least 0
        // and at most one below the price. A refusal with enough coins would fall outside that
        // range.
        Assert.All(answers.Where(a => a.Answer.Outcome == PaidOutcome.NotEnoughCoins), a => Assert.InRange(a.Answer.Coins, 0, a.Price - 1));
        // the slot is bought once at most, whichever game came first
        var unlocked = answers.Count(a => a.Text == null && a.Answer.Paid);
        Assert.InRange(unlocked, 0, 1);
        // The stored slot has to agree with the answers: opened when one unlock was paid, still
        // locked when none was.
        Assert.Equal(unlocked == 1 ? "" : User.LOCK, (await admin.Reference(Cloud.CloudCaller.Admin, me + "/Pub/P2").GetValueAsync()).Value);
        var spent = answers.Where(a => a.Answer.Paid).Sum(a => a.Price);
        // Charges are summed from the paid answers only, so a refused call that took coins, or a
        // paid one that took none, shows up as a difference.
        Assert.Equal(11_500 - spent, (long)(await admin.Reference(Cloud.CloudCaller.Admin, me + "/Prvt/Coin").GetValueAsync()).Value!);
        var storedMes = (await admin.Reference(Cloud.CloudCaller.Admin, me + "/Pub/Mes").GetValueAsync()).Value;
        // the message stored is one that was paid for, or the one before when none was
        var paidTexts = answers.Where(a => a.Text != null && a.Answer.Paid).Select(a => a.Text).ToList();
        if (paidTexts.Count == 0) Assert.Equal(mesBefore, storedMes);
        else Assert.Contains(storedMes as string, paidTexts);
    }

    [Fact]
    public async Task A_vote_a_post_and_a_comment_in_one_game_show_in_the_other_without_opening_anything_again()
    {
        using var phone = new GameFixture(openCloud: OneEngine);
        phone.StartToMain();
        using var tablet = new GameFixture(openCloud: OneEngine);
        tablet.StartToMain();
        // the catalogue is the operators' to write: the shipped rules are on
        await (await Shared()).Database.Reference(IdolArcade.Cloud.CloudCaller.Admin, "GroupInfo").SetRawJsonValueAsync(IdolArcade.Tests.Ranking.RankingKit.Catalogue);
        foreach (var game in new[] { phone, tablet })
        {
            var load = game.OnMainLoop(game.Manager.GetGroupInfo);
            StepBoth(phone, tablet, () => load.IsCompleted);
        }
        // The tablet's coins are settled before it votes, so the vote is not tried against a
        // balance still on its way.
        tablet.Finish(tablet.Backend.Player.AddCoins(1_000));

        // the phone shows the week ranking; the tablet votes
        var panel = phone.OnMainLoop(() =>
        {
            MainCanvas.Instance!.naviController.OnSelect(Navi.Vote);
            return MainCanvas.Instance.panels.Find("VoteTab/VotePanel")!.GetComponent<IdolArcade.Ranking.VoteController>()!;
        });
        var week = panel.weekRankController;
        // The vote waits until the phone's ranking has its four rows and is listening. The change
        // can then reach the phone only through that listener, not through the first load.
        StepBoth(phone, tablet, () => week.list.Count == 4 && week.IsListening);
        var vote = tablet.OnMainLoop(() => tablet.Backend.Ranking.Vote("C", 3, 300));
        StepBoth(phone, tablet, () => vote.IsCompleted && week.list[0] is { Name: "C", Point: 3 });
        Assert.Equal("3", week.rankItemPool[0].pointText.Text);

        // the phone shows the board; the tablet posts to it and comments on it
        var hub = phone.OnMainLoop(() => IdolArcade.Community.CommunityHub.Of(phone.App));
        // The phone picks C as its group, goes to the community tab and opens the board of C, all
        // in one turn of its main loop.
        var board = phone.OnMainLoop(() =>
        {
            MainCanvas.Instance!.publicUser.P1 = "C";
            MainCanvas.Instance.naviController.OnSelect(Navi.Community);
            var tab = MainCanvas.Instance.panels.Find("CommunityTab/CommunityPanel")!.GetComponent<IdolArcade.Community.CommunityCanvas>()!;
            tab.tapIndex = 1;
            tab.Open("C");
            return tab;
        });
        StepBoth(phone, tablet, () => hub.Board is { Group: "C", State: IdolArcade.Community.BoardState.Ready } && hub.IsFollowingBoard);
        // Leaving the vote tab has to end the ranking's listener, or it would go on working for a
        // hidden screen.
        Assert.False(week.IsListening);
        var tabletHub = tablet.OnMainLoop(() => IdolArcade.Community.CommunityHub.Of(tablet.App));
        var feed = new IdolArcade.Community.Feed { Group = "C", UID = tablet.Backend.MyUID, BodyTXT = "태블릿에서 쓴 글", Date = "2026-12-24 9:00" };
        var posted = tablet.OnMainLoop(() => tabletHub.Service.UploadPost(feed, null, null, 0, 0));
        // the board was empty: its first post shows at once, with no strip to tap
        StepBoth(phone, tablet, () => posted.IsCompleted && board.ShownRows.FirstOrDefault() is { LoadedFeed.BodyTXT: "태블릿에서 쓴 글" });
        Assert.False(board.newPostsBtn.Node.ActiveSelf);
        var row = board.ShownRows.First();
        phone.OnMainLoop(() =>
        {
            row.ClickCommentBtn();
            return 0;
        });
        var comments = hub.Comments;
        // As with the ranking, the comment is sent only once the phone's list is loaded and
        // listening, so its arrival proves the live update.
        StepBoth(phone, tablet, () => comments.Model.State == IdolArcade.Community.BoardState.Ready && comments.IsActiveListeners);
        // The key comes from the tablet's own upload result, which ties the comment to the very
        // post whose row was opened on the phone.
        var sent = tablet.OnMainLoop(() => tabletHub.Send(IdolArcade.Community.CommentTarget.Post("C", posted.Result.Stored!.Key), "폰에서도 보여요?"));
        StepBoth(phone, tablet, () => sent.IsCompleted && comments.Model.Comments.Count == 1 && row.commentText.Text == "1");
        Assert.Equal("폰에서도 보여요?", comments.Model.Comments[0].BodyTXT);
    }
}
