using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Community;
using IdolArcade.Games;
using IdolArcade.Groups;
using IdolArcade.Mailbox;
using IdolArcade.Main;
using IdolArcade.Platform.Scene;
using IdolArcade.Profile;
using IdolArcade.Tests.Support;
using IdolArcade.World;
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.Main;

/// <summary>A new player's first session on the demo world, played through the screens, and the next run.</summary>
public class PlayerJourneyTests
{
    private static readonly WorldSeed World = DemoWorld.Generate();

    private static GameFixture Open(string folder) => new(dataFolder: folder, openCloud: async (dir, loggers) =>
    {
        var services = await CloudServices.OpenEmbeddedAsync(dir, loggers, new Cloud.Accounts.AuthOptions { Pbkdf2Iterations = 1_000 }, GameApp.Version);
        if (!await WorldSeeder.IsSeededAsync(services.Database)) await WorldSeeder.SeedAsync(services.Database, services.Files, World, GameApp.Version);
        return services;
    });

    private static string PathOf(Node n) => n.Path[(n.Path.IndexOf('/') + 1)..];

    private static void Tap(GameFixture f, Node n) => Assert.NotNull(f.Host.Tap(PathOf(n)));

    [Fact]
    public async Task New_player_changes_a_favourite_starts_a_game_quits_and_comes_back_to_the_same_state()
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-journey-").FullName;
        try
        {
            string group;
            long fanCountBefore;
            long coins;
            using (var f = Open(folder))
            {
                f.StartToMain(closeWelcome: false);
                var main = MainCanvas.Instance!;
                Assert.Equal((5000L, 10), (main.Coin, main.Energy));

                // a new player meets their profile first, and the announcements wait for it
                Assert.True(f.StepUntil(() => ProfileWindow.Exists && ProfileWindow.Instance!.IsCanvasShown));
                Assert.Equal(ProfileWindow.Str_NullNic, ProfileWindow.Instance!.nickNameText.Text);
                // the top bar invites the nickname the profile asks for, rather than naming the empty field
                Assert.Equal(ProfileWindow.Str_NullNic, main.nickNameText.Text);
                f.Host.Step(40);
                Assert.False(PopUpWindow.Exists && PopUpWindow.Instance!.IsCanvasShown);
                f.Host.Tap("ProfileWindow/MainRect/Ok");
                Assert.Equal(MainCanvas.MAX, main.energyTimeText.Text);
                Assert.Equal(72, AppManager.GroupInfoDic!.Count);

                // the demo world's current announcements come first
                Assert.True(f.StepUntil(() => PopUpWindow.Exists));
                while (PopUpWindow.Exists)
                {
                    f.Host.Tap("PopUpWindow/ImageRect/Buttons/Close");
                    f.StepUntil(() => !PopUpWindow.Exists || PopUpWindow.Instance!.curPopUp == null, 10);
                    f.Host.Step(2);
                }

                // with no favourite yet the community tab opens a board that has something to read
                f.Host.Tap("MainCanvas/NaviBar/Items/Community");
                var tab = main.panels.Find("CommunityTab/CommunityPanel")!.GetComponent<CommunityCanvas>()!;
                Assert.True(f.StepUntil(() => tab.group.Length > 0), "no board opened");
                Assert.True((await f.Backend.Ref("PostKey/" + tab.group).GetValueAsync()).HasChildren, tab.group + "'s board is empty");
                Assert.False(SelectGroupWindow.Exists && SelectGroupWindow.Instance!.IsAsking);

                // settings tab → first favourite → the picker → a group → the confirmation
                f.Host.Tap("MainCanvas/NaviBar/Items/Setting");
                f.Host.Tap("MainCanvas/Panels/SettingTab/SettingPanel/Favourites/Pick1Btn");
                Assert.True(f.StepUntil(() => SelectGroupWindow.Exists && SelectGroupWindow.Instance!.canSubmit));
                var picker = SelectGroupWindow.Instance!;
                group = AppManager.GroupInfoDic.Keys.First();
                fanCountBefore = (long)(await f.Backend.Ref($"GroupInfo/{group}/FC").GetValueAsync()).Value!;
                Tap(f, picker.groupItemController.ItemOf(group)!.Node);
                f.Host.Tap("SelectGroupWindow/MainRect/BottomRect/Submit");
                Assert.True(f.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf));
                Assert.Equal("나의 원픽", ConfirmWindow.Instance!.titleText.Text);
                f.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
                Assert.True(f.StepUntil(() => main.P1 == group && main.Coin == 4500));
                Assert.True(f.StepUntil(() => FanCount(f, group) == fanCountBefore + 1));

                // the quiz entry: picker for the game, the heart question, then its screen
                f.Host.Tap("MainCanvas/NaviBar/Items/Game");
                GameItem.GameItemDic["Quiz"].OnSelectGroupWindow();
                Assert.True(f.StepUntil(() => SelectGroupWindow.Instance!.Node.ActiveSelf && SelectGroupWindow.Instance.canSubmit));
                var tile = SelectGroupWindow.Instance!.groupItemController.ItemOf(group)!;
                if (!tile.isSelected) Tap(f, tile.Node);
                f.Host.Tap("SelectGroupWindow/MainRect/BottomRect/Submit");
                Assert.True(f.StepUntil(() => ConfirmWindow.Instance!.Node.ActiveSelf));
                Assert.Equal("게임 실행", ConfirmWindow.Instance!.titleText.Text);
                f.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
                Assert.True(f.StepUntil(() => f.Manager.UIList.Count > 1 && f.Manager.UIList[^1].isCanvas && f.Manager.UIList[^1] is not MainCanvas),
                    string.Join(", ", f.Manager.UIList.Select(u => u.GetType().Name + (u.Node.ActiveSelf ? "+" : "-"))));

                // out of the game (answering its questions with yes) and out of the app with the back key; the
                // game's content read takes real time on a busy machine, and the busy overlay holds the back key
                var game = f.Manager.UIList[^1];
                Assert.True(f.StepUntil(() => AppManager.Loading is not { ActiveSelf: true }, 20_000), "the game did not finish loading");
                for (var presses = 0; presses < 10 && f.Manager.UIList[^1] != main; presses++)
                {
                    f.Host.PressBack();
                    f.Host.Step(3);
                    if (ConfirmWindow.Instance is { Node.ActiveSelf: true } c && c.titleText.Text == "게임 종료")
                        f.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
                    // the score window closes only once its payment is done, which takes real time on a busy machine
                    f.StepUntil(() => !(ScoreWindow.Exists && ScoreWindow.Instance!.IsPaying), 20_000);
                    f.Host.StepSeconds(1);
                }
                Assert.True(ReferenceEquals(main, f.Manager.UIList[^1]), string.Join(", ", f.Manager.UIList.Select(u => u.GetType().Name + (u.Node.ActiveSelf ? "+" : "-"))) + " loading " + f.Manager.loading?.ActiveSelf);
                Assert.DoesNotContain(game, f.Manager.UIList);
                coins = main.Coin;
                f.Host.PressBack();
                f.Host.Step();
                Assert.Equal("앱 종료", ConfirmWindow.Instance!.titleText.Text);
                f.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
                Assert.True(f.StepUntil(() => f.App.HasQuit, 90));
            }

            using var again = Open(folder);
            again.StartToMain();
            var back = MainCanvas.Instance!;
            Assert.Equal(group, back.P1);
            Assert.Equal(coins, back.Coin);
            Assert.Equal(fanCountBefore + 1, FanCount(again, group));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { } // a late background write; the temp folder goes with the machine
        }
    }

    /// <summary>
    /// The journeys beyond the first session, on the embedded engine judging the player by the server's rules:
    /// a paid vote and a game's free points with their ledger, the welcome mail, a post, a like, a comment and a
    /// report on the board, a world cup finished for the first time, an ad's reward and the paid changes. Each is stored: none
    /// meets a refusal.
    /// </summary>
    [Fact]
    public async Task Every_journey_passes_the_servers_rules()
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-rules-").FullName;
        try
        {
            using var f = Open(folder);
            f.StartToMain();
            var b = f.Backend;
            var log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
            var me = b.UserPath(b.MyUID)!;
            // the rules are on: the player cannot write the version record
            Assert.Equal(Cloud.Database.CloudErrorKind.PermissionDenied,
                (await Assert.ThrowsAsync<Cloud.Database.CloudException>(() => b.Ref("Version").SetValueAsync("0.0.1"))).Kind);
            // a group with a board of fans' posts
            var group = (await b.Ref(CommunityService.POSTKEY).GetValueAsync()).Children.First().Key;

            // votes: paid and free, each with its ledger entry; the week's points grow by the ledger
            var week = b.WeekKey();
            var before = (await b.Ref($"Rank/Week/{week}/{group}").GetValueAsync()).Value as long? ?? 0;
            var price = AppManager.Economy.VoteCost;
            Assert.Equal(VoteOutcome.Stored, (await b.Ranking.Vote(group, 3, 3 * price)).Outcome);
            Assert.Equal(VoteOutcome.Stored, (await b.Ranking.Vote(group, 20)).Outcome);
            var ledger = await b.Ref($"{me}/{VoteService.LEDGER}/{week}").GetValueAsync();
            Assert.Equal(23L, ledger.Children.Sum(e => (long)e.Child("P").Value!));
            Assert.Equal(before + 23, (long)(await b.Ref($"Rank/Week/{week}/{group}").GetValueAsync()).Value!);
            // the fan ranking took the player's own total, unless a full list's cut-line is above it
            var total = (long)(await b.Ref($"{me}/Vote/{group}").GetValueAsync()).Value!;
            var fans = (await b.Ranking.GetFanRank(group))!;
            Assert.True(fans.Any(e => e.UID == b.MyUID && e.Point == total) || fans.Count >= RankingService.FanRankSize && fans.Min(e => e.Point) > total,
                $"{total} points, fans: {string.Join(", ", fans.Select(e => e.UID + "=" + e.Point))}");

            // the welcome mail, each message collected with what it carries
            var mailbox = new MailboxService(b.Ref, () => b.Database, () => me, f.App.CloudLink, log);
            var mail = await b.Ref($"{me}/{MailboxService.MES}").GetValueAsync();
            Assert.True(mail.ChildrenCount > 0, "the welcome mail was not copied");
            foreach (var m in mail.Children)
            {
                var message = RecordJson.TryRead<Message>(m.GetRawJsonValue())!;
                message.Key = m.Key;
                Assert.Equal(CollectOutcome.Collected, (await mailbox.Collect(message, b.ServerTime.Ticks, (h, _) => h)).Outcome);
            }

            // the board: a post of one's own, and a like, a comment and a report on a fan's post
            var board = new CommunityService(b.Ref, () => b.Database, () => b.MyUID, () => b.Storage, () => b.Caller, f.App.CloudLink, log);
            var mine = new Feed { Group = group, Type = (int)FeedType.Free, UID = b.MyUID, BodyTXT = "첫 글" };
            Assert.Equal(CommunityResult.Done, (await board.UploadPost(mine, null, null, 0, 0)).Result);
            // a post with a picture: the picture goes to the player's own folder, which the files allow
            byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46, 0];
            var pictured = new Feed { Group = group, Type = (int)FeedType.Free, UID = b.MyUID, BodyTXT = "사진" };
            Assert.Equal(CommunityResult.Done, (await board.UploadPost(pictured, null, jpeg, 4, 3)).Result);
            // and keep the player out of any other folder
            Assert.Equal(Cloud.Files.FileStoreErrorKind.PermissionDenied, (await Assert.ThrowsAsync<Cloud.Files.FileStoreException>(
                () => b.Storage!.PutAsync(b.Caller, "Users/zz/zz-someone/x.jpg", jpeg, "image/jpeg"))).Kind);
            var posts = await b.Ref($"{CommunityService.POST}/{group}").LimitToLast(5).GetValueAsync();
            var theirs = posts.Children.Select(p => RecordJson.TryRead<Feed>(p.Child("Feed").GetRawJsonValue()))
                .First(p => p != null && p.UID != b.MyUID)!;
            Assert.Equal(CommunityResult.Done, await board.VoteLikePost(theirs));
            Assert.Equal(CommunityResult.Already, await board.VoteLikePost(theirs));
            var (commented, _) = await board.SetComment(CommentTarget.Post(theirs), new Comment { UID = b.MyUID, Nic = "팬", BodyTXT = "좋아요" });
            Assert.Equal(CommunityResult.Done, commented);
            Assert.Equal(CommunityResult.Done, await board.ReportPost(theirs));

            // a world cup finished: the winner's count and the first finish's reward
            var cups = new WorldCupService(b.Ref, () => me, f.App.CloudLink, log, b.Player);
            var cup = (await cups.GetAllWorldCup())!.First();
            var winner = cup.Cndd.FirstOrDefault() ?? group;
            Assert.True(await cups.SubmitResult_WorldCup(cup, winner) > 0);
            Assert.True((await cups.SetClearWorldCupKey(cup.Key, 100)).Marked);

            // an ad's reward
            Assert.NotNull(await b.Player.AddCoins(50));

            // the paid changes, each record with its price in one transaction; an avatar's price and its refund
            Assert.NotNull(await b.Player.AddCoins(10_000));
            var economy = AppManager.Economy;
            Assert.Equal(PaidOutcome.Paid, (await b.Groups.ChangePicks(group, null, economy.EditCost)).Outcome);
            Assert.Equal(PaidOutcome.Paid, (await b.Groups.ChangePicks(null, "", economy.UnlockSecondSlotCost)).Outcome);
            Assert.Equal(PaidOutcome.Paid, (await b.Own.ChangeProfile("별빛", "안녕", economy.EditCost)).Outcome);
            Assert.Equal(PaidOutcome.Paid, (await b.Player.Pay(ProfileWindow.PayOperation, economy.EditCost, new Dictionary<string, object?>())).Outcome);
            Assert.NotNull(await b.Player.AddCoins(economy.EditCost));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static long FanCount(GameFixture f, string group)
    {
        var read = f.Backend.Ref($"GroupInfo/{group}/FC").GetValueAsync();
        return read.Wait(TimeSpan.FromSeconds(10)) && read.Result.Value is long n ? n : -1;
    }
}
