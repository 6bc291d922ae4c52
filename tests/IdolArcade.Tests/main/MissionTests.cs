/*
 * Checks how a game's list entry carries its mission: progress, display, claiming the reward, and
 * replacing a missing or unusable mission. Each test starts the whole game with Start, takes an
 * entry with Item, and in several cases plants a known mission through Given. It then drives the
 * entry and compares places that must agree: the Mission object, the entry's widgets and the JSON
 * stored under the player's node, at Mission/Quiz for the quiz. StepUntil gives slower work, such
 * as the write to the store, time to land.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

public class MissionTests
{
    /// <summary>
    /// Stores the mission before handing it to the entry, so that a later step or claim finds the
    /// same record in the database as on the screen. The key is the enum name, which is also the
    /// last part of the stored path.
    /// </summary>
    private static Mission Given(GameFixture f, TypeOfGame game, string name, int goal, int value, int reward = 3000)
    {
        var m = new Mission { Key = game.ToString(), Name = name, Goal = goal, Value = value, Reward = reward };
        f.Finish(f.Backend.Missions.Make(m));
        // Assigning the property is enough to redraw the entry: the sentence test reads the texts
        // straight after this helper returns.
        Item(game).mission = m;
        return m;
    }

    /// <summary>
    /// The expected value is the start value plus the one counter the mission's name selects,
    /// capped at the goal: 28 + 5 gives 33 and is held at 30. The int.MaxValue row would wrap to a
    /// negative number if the sum were made in int before the cap.
    /// </summary>
    [Theory]
    [InlineData("ClearRound", 30, 28, 5, 0, 30, true)]    // stops at the goal and can be claimed
    [InlineData("ClearRound", 30, 30, 5, 0, 30, true)]    // after the goal nothing changes
    [InlineData("ClearRound", 40, 10, 3, 9, 13, false)]   // rounds count, combos do not
    [InlineData("Combo", 30, 10, 5, 3, 13, false)]        // combos count, rounds do not
    [InlineData("Combo", 30, 29, 0, 8, 30, true)]
    [InlineData("ClearRound", 30, 10, 0, 0, 10, false)]
    [InlineData("ClearRound", 30, 10, -7, 0, 10, false)]  // negative progress is refused
    [InlineData("ClearRound", 50, 49, int.MaxValue, 0, 50, true)]
    public void Progress_moves_toward_the_goal_and_stops_there(string name, int goal, int value, int round, int combo, int expected, bool claimable)
    {
        using var f = Start();
        var item = Item(TypeOfGame.Quiz);
        var m = Given(f, TypeOfGame.Quiz, name, goal, value);

        item.UpdateMissionValue(round, combo);

        Assert.Equal(expected, m.Value);
        Assert.Equal($"{expected} / {goal}", item.missionSliderText!.Text);
        // The cast matters: 13 / 40 must come out as 0.325, while integer division would give 0
        // for an unfinished mission.
        Assert.Equal((float)expected / goal, item.missionSlider!.Value, 1e-5);
        Assert.Equal(claimable, item.rewardBtn!.Interactable);
        Assert.Same(AppManager.APP_SETTING!.MissionReward_Btn_Sprites[claimable ? 1 : 0], item.rewardBtnImage!.Sprite);
        Assert.True(f.StepUntil(() => Raw(f, MyNode(f) + "/Mission/Quiz/Value") == expected.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "the stored value does not follow");
    }

    [Theory]
    [InlineData("ClearRound", 40, "40라운드를 성공하세요!")]
    [InlineData("Combo", 30, "콤보를 30번 성공하세요!")]
    public void A_shown_mission_has_its_sentence_reward_and_the_taller_entry(string name, int goal, string sentence)
    {
        using var f = Start();
        var item = Item(TypeOfGame.SameCard);
        Given(f, TypeOfGame.SameCard, name, goal, 0, reward: 4000);
        Assert.Equal(sentence, item.missionText!.Text);
        Assert.Equal("4000", item.missionGoldText!.Text);
        Assert.True(item.missionGO!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(1080, 460), item.mainRect.SizeDelta);
        // The world cup entry carries no mission, so it keeps the lower height and stays out of
        // GameItemDic.
        Assert.Equal(280, GameController.Instance!.worldCupUpdatedItem!.mainRect.SizeDelta.Y);
        Assert.False(GameItem.GameItemDic.ContainsKey("WorldCup"));
    }

    [Fact]
    public void Claiming_pays_once_and_replaces_the_mission()
    {
        using var f = Start();
        var item = Item(TypeOfGame.IntroSong);
        var coins = Home.Coin;
        var done = Given(f, TypeOfGame.IntroSong, "ClearRound", 30, 30, reward: 5000);

        ScrollTo(f, item);
        Tap(f, item.rewardBtn!.Node);
        // Called directly, so it reaches the handler whatever state the button is in. The exact
        // balance below shows that only one of the two calls paid.
        item.OnGetMissionRewardBtn(); // a second tap while the first is paid
        Assert.True(f.StepUntil(() => item.mission != null && !ReferenceEquals(item.mission, done)), "no new mission");

        Assert.Equal(coins + 5000, Home.Coin);
        Assert.Equal((coins + 5000).ToString(System.Globalization.CultureInfo.InvariantCulture), Raw(f, MyNode(f) + "/Prvt/Coin"));
        Assert.False(AppManager.Loading!.ActiveSelf);
        var next = item.mission!;
        Assert.Equal((0, "IntroSong", "ClearRound"), (next.Value, next.Key, next.Name));
        Assert.False(item.rewardBtn.Interactable);
        // The stored mission must carry the same goal and reward as the one shown, or the next
        // start would present a different mission.
        var stored = RecordJson.TryRead<Mission>(Raw(f, MyNode(f) + "/Mission/IntroSong"));
        Assert.NotNull(stored);
        Assert.Equal((next.Goal, next.Reward, 0), (stored.Goal, stored.Reward, stored.Value));
    }

    [Fact]
    public void An_unfinished_mission_pays_nothing()
    {
        using var f = Start();
        var item = Item(TypeOfGame.Quiz);
        var coins = Home.Coin;
        var m = Given(f, TypeOfGame.Quiz, "ClearRound", 30, 29);
        // With 29 of 30 the button is not claimable, so the direct call tests the handler's own
        // check.
        item.OnGetMissionRewardBtn();
        // Lets time pass, so that a payment made late would still show in the balance.
        f.Host.Step(10);
        Assert.Equal(coins, Home.Coin);
        Assert.Same(m, item.mission);
    }

    [Theory]
    [InlineData(null)]                                                                       // none stored
    [InlineData("""{"Key":"Quiz","Name":"ClearRound","Goal":0,"Value":0,"Reward":3000}""")]  // would pay at once
    [InlineData("""{"Key":"Quiz","Name":"FiveCombo","Goal":30,"Value":0,"Reward":3000}""")]  // progress could never move
    public void A_missing_or_unusable_mission_is_replaced_by_a_stored_new_one(string? stored)
    {
        using var f = Start();
        var item = Item(TypeOfGame.Quiz);
        var loaded = new Dictionary<string, Mission>();
        if (stored != null) loaded["Quiz"] = RecordJson.TryRead<Mission>(stored)!;
        item.SetUp(loaded);
        // With nothing stored GetValueOrDefault gives null, so any new mission passes the identity
        // check; otherwise the loaded object itself must be gone.
        Assert.True(f.StepUntil(() => item.mission is { Goal: > 0 } m && m.Name == "ClearRound" && !ReferenceEquals(m, loaded.GetValueOrDefault("Quiz"))));
        Assert.True(f.StepUntil(() => RecordJson.TryRead<Mission>(Raw(f, MyNode(f) + "/Mission/Quiz")) is { Goal: > 0, Name: "ClearRound" }));
        Assert.Contains(item.mission!.Goal, new[] { 30, 40, 50 });
    }

    [Fact]
    public void A_stored_mission_is_taken_as_it_is()
    {
        using var f = Start();
        var item = Item(TypeOfGame.SlidingPuzzle);
        var m = new Mission { Key = "SlidingPuzzle", Name = "ClearRound", Goal = 40, Value = 12, Reward = 4000 };
        item.SetUp(new Dictionary<string, Mission> { ["SlidingPuzzle"] = m });
        // Same instance, not an equal copy: a usable mission keeps its progress of 12 and is not
        // rolled again.
        Assert.Same(m, item.mission);
        Assert.Equal("12 / 40", item.missionSliderText!.Text);
    }

    [Fact]
    public void Every_entry_with_a_mission_has_one_after_the_load()
    {
        using var f = Start();
        // Sorted by ordinal because a dictionary promises no order of its keys.
        Assert.Equal(["IntroSong", "Quiz", "SameCard", "SlidingPuzzle", "ZoomedInFace"], GameItem.GameItemDic.Keys.Order(StringComparer.Ordinal));
        Assert.True(f.StepUntil(() => GameItem.GameItemDic.Keys.All(k => Raw(f, MyNode(f) + "/Mission/" + k) != null)));
        Assert.False(Item(TypeOfGame.SlidingPuzzle).needEnergy);
        Assert.True(Item(TypeOfGame.Quiz).needEnergy);
    }
}
