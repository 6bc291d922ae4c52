using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.Groups;
using IdolArcade.Main;
using IdolArcade.Platform.Scene;
using IdolArcade.Profile;
using IdolArcade.Tests.Support;
using IdolArcade.World;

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

    private static long FanCount(GameFixture f, string group)
    {
        var read = f.Backend.Ref($"GroupInfo/{group}/FC").GetValueAsync();
        return read.Wait(TimeSpan.FromSeconds(10)) && read.Result.Value is long n ? n : -1;
    }
}
