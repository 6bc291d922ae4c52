using System.Globalization;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

public class MissionClaimTests
{
    // a paid reward sounds the coins once
    private static readonly string CoinSound = IdolArcade.App.Audio.SoundSynth.Coins().Name;

    /// <summary>A quiz mission reached and stored, on the quiz entry of the game list.</summary>
    private static (GameItem Item, Mission Done) CompletedQuizMission(Tests.Support.GameFixture f)
    {
        var item = Item(TypeOfGame.Quiz);
        var done = new Mission { Key = "Quiz", Name = "ClearRound", Goal = 30, Value = 30, Reward = 4000 };
        f.Finish(f.Backend.Missions.Make(done));
        item.mission = done;
        return (item, done);
    }

    [Theory]
    [InlineData(false)] // the write goes through: coins and the new mission together
    [InlineData(true)]  // the write fails: neither changes, and a later tap pays once
    public void The_reward_and_the_new_mission_are_written_together_or_not_at_all(bool failFirst)
    {
        using var f = Start();
        var (item, done) = CompletedQuizMission(f);
        var coins = Home.Coin;
        var storedCoins = Raw(f, MyNode(f) + "/Prvt/Coin");
        var storedMission = Raw(f, MyNode(f) + "/Mission/Quiz");

        var claims = 0;
        f.App.CloudLink.FailWhen = op => op == "ClaimMission" && claims++ == 0 && failFirst;
        item.OnGetMissionRewardBtn();
        item.OnGetMissionRewardBtn(); // a second tap while the first is in flight
        Assert.True(f.StepUntil(() => !AppManager.Loading!.ActiveSelf && (failFirst || !ReferenceEquals(item.mission, done))));

        if (failFirst)
        {
            Assert.Equal(coins, Home.Coin);
            Assert.Equal(storedCoins, Raw(f, MyNode(f) + "/Prvt/Coin"));
            Assert.Equal(storedMission, Raw(f, MyNode(f) + "/Mission/Quiz"));
            Assert.Same(done, item.mission);
            Assert.True(item.rewardBtn!.Interactable, "a failed claim cannot be tried again");
            Assert.True(f.Notices.NetworkNotices > 0);
            // nothing paid, nothing celebrated
            Assert.DoesNotContain(CoinSound, f.Audio.PlayedOnce);
            Assert.Null(item.rewardBtn.Node.Find("RewardBurst"));
            item.OnGetMissionRewardBtn();
            Assert.True(f.StepUntil(() => !ReferenceEquals(item.mission, done)));
        }

        Assert.Equal(failFirst ? 2 : 1, claims);
        var paid = (coins + 4000).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(coins + 4000, Home.Coin);
        Assert.Equal(paid, Raw(f, MyNode(f) + "/Prvt/Coin"));
        var next = item.mission!;
        var stored = RecordJson.TryRead<Mission>(Raw(f, MyNode(f) + "/Mission/Quiz"));
        Assert.NotNull(stored);
        Assert.Equal((next.Name, next.Goal, next.Reward, 0), (stored.Name, stored.Goal, stored.Reward, stored.Value));
        Assert.False(item.rewardBtn!.Interactable);

        // the paid coins rise from the button once, then go
        Assert.Single(f.Audio.PlayedOnce, CoinSound);
        var burst = item.rewardBtn.Node.Find("RewardBurst");
        Assert.NotNull(burst);
        Assert.Equal("+4,000 G", burst.GetComponent<IdolArcade.Platform.Widgets.Label>()!.Text);
        f.Host.StepSeconds(RewardBurst.RiseSeconds + 0.5f);
        Assert.Null(item.rewardBtn.Node.Find("RewardBurst"));
        Assert.Equal(1f, item.missionGO!.Scale.X);
    }

    [Fact]
    public async Task A_mission_claimed_on_another_device_pays_nothing_here()
    {
        using var f = Start();
        var (item, done) = CompletedQuizMission(f);
        // the other device claimed it: its next mission is stored in this one's place
        await f.Backend.Ref(MyNode(f) + "/Mission/Quiz").SetRawJsonValueAsync("""{ "Key": "Quiz", "Name": "PlayGames", "Goal": 5, "Value": 0, "Reward": 700 }""");
        var storedCoins = Raw(f, MyNode(f) + "/Prvt/Coin");
        item.OnGetMissionRewardBtn();
        Assert.True(f.StepUntil(() => !AppManager.Loading!.ActiveSelf));
        Assert.Equal(storedCoins, Raw(f, MyNode(f) + "/Prvt/Coin"));
        Assert.Contains("PlayGames", Raw(f, MyNode(f) + "/Mission/Quiz"));
    }
}
