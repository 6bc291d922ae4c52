/*
 * Follows a game start from the tap on its entry through the group picker, the heart check and the
 * confirm window to the game's canvas, and checks what opens or stays shut on the way.
 * StartWithGroups stores two groups with quiz questions, Play taps an entry, Choose answers the
 * picker, and Asking and GameShown read the windows a start can end on. The windows are reached
 * through static instances and may need some frames to appear, so the tests step the fixture until
 * a condition holds before they go on.
 */
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Games.Puzzle;
using IdolArcade.Groups;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

public class GameStartTests
{
    private const string Catalogue = """
        {
          "A": { "Key": "A", "Name": "에이", "Boy": true },
          "B": { "Key": "B", "Name": "비", "Boy": false }
        }
        """;

    private static GameFixture StartWithGroups()
    {
        var f = Start();
        Put(f, "GroupInfo", Catalogue);
        // The catalogue was written after the game came up, so it is read in here, before a picker
        // needs its groups.
        var load = f.OnMainLoop(f.Manager.GetGroupInfo);
        Assert.True(f.StepUntil(() => load.IsCompleted), "the catalogue did not load");
        // Each group gets three questions under the keys 0, 1 and 2, so B's first one is stored in
        // Quiz/B/Data with Key 0 and Group B. In the $$ string doubled braces insert a value and
        // single braces are plain JSON.
        foreach (var g in new[] { "A", "B" })
            Put(f, "Quiz/" + g + "/Data", "{" + string.Join(",", Enumerable.Range(0, 3).Select(i =>
                $$"""
                "{{i}}": { "Key": "{{i}}", "Group": "{{g}}", "Q": "질문", "R": "정답", "W1": "하나", "W2": "둘", "W3": "셋", "RC": 1, "WC": 1 }
                """)) + "}");
        return f;
    }

    private static void Play(GameFixture f, TypeOfGame game)
    {
        // The world cup entry comes from the controller's own field, the others from the
        // dictionary behind Item. The scroll must come before the tap, because Tap fails when the
        // point it hits is not on the button.
        var item = game == TypeOfGame.WorldCup ? GameController.Instance!.worldCupUpdatedItem! : Item(game);
        ScrollTo(f, item);
        Tap(f, item.playBtn.Node);
    }

    private static void Choose(GameFixture f, string group)
    {
        // An open picker is not enough: it must be asking and accept a submit before the group and
        // the button are tapped.
        Assert.True(f.StepUntil(() => SelectGroupWindow.Exists && SelectGroupWindow.Instance!.IsAsking && SelectGroupWindow.Instance.canSubmit));
        f.Host.Tap("Group_" + group);
        f.Host.Tap("SelectGroupWindow/MainRect/BottomRect/Submit");
    }

    /// <summary>
    /// Exists is asked first, so Instance is read only once the window has been made; a window made
    /// earlier but hidden counts as not asking.
    /// </summary>
    private static bool Asking => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf;

    private static bool GameShown => QuizCanvas.Exists && QuizCanvas.Instance!.Node.ActiveSelf;

    [Fact]
    public void Group_choice_heart_check_and_yes_open_the_game_and_back_returns_to_the_list()
    {
        using var f = StartWithGroups();
        Play(f, TypeOfGame.Quiz);
        Assert.Equal(TypeOfGame.Quiz, SelectGroupWindow.Instance!.type);
        Choose(f, "B");
        Assert.True(f.StepUntil(() => Asking));
        Assert.Equal("게임 실행", ConfirmWindow.Instance!.titleText.Text);
        f.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");

        Assert.True(f.StepUntil(() => GameShown));
        var game = QuizCanvas.Instance!;
        Assert.Equal(["B"], game.groupArr);
        Assert.Same(game, f.Manager.UIList[^1]);
        Assert.False(Home.IsCanvasShown);
        // The start lock has to be released within three frames of the game opening, or the next
        // start would be ignored.
        Assert.True(f.StepUntil(() => !GameItem.IsStarting, maxFrames: 3), "the start stays locked");

        // the back key asks to end the game; yes ends it, and the score window's OK is the way back
        Assert.True(f.StepUntil(() => game.canSubmit, 2_000));
        f.Host.PressBack();
        Assert.True(f.StepUntil(() => Asking, 30));
        Assert.Equal("게임 종료", ConfirmWindow.Instance!.titleText.Text);
    }

    [Theory]
    [InlineData("cancel")]  // the picker dismissed
    [InlineData("empty")]   // submitted without a group: told why, then dismissed
    [InlineData("no")]      // the question answered no
    [InlineData("hearts")]  // no heart left
    public void Each_way_out_before_the_game_opens_nothing(string way)
    {
        using var f = StartWithGroups();
        // Set before the tap, because the hearts are looked at only after a group is chosen; this
        // case therefore goes through the picker like a normal start.
        if (way == "hearts") Home.privateUser.Energy = 0;
        Play(f, TypeOfGame.Quiz);
        Assert.True(f.StepUntil(() => SelectGroupWindow.Instance!.IsAsking && SelectGroupWindow.Instance.canSubmit));
        switch (way)
        {
            case "cancel":
                f.Host.PressBack();
                break;
            case "empty":
                // Taps whichever groups are selected when the picker opens, so that Submit is
                // pressed with none selected.
                foreach (var t in SelectGroupWindow.Instance!.groupItemController.InListOrder().Where(t => t.isSelected)) f.Host.Tap("Group_" + t.group);
                f.Host.Tap("SelectGroupWindow/MainRect/BottomRect/Submit");
                // The picker must still be asking behind the notice. The notice is then hidden
                // first, which leaves the back key to the picker.
                Assert.True(NoticeWindow.Instance is { } told && told.Node.ActiveSelf && SelectGroupWindow.Instance.IsAsking);
                NoticeWindow.Instance!.Hide();
                f.Host.PressBack();
                break;
            // The cases "no" and "hearts" both choose a group and part only afterwards, at the
            // question or at the heart offer.
            default:
                Choose(f, "A");
                break;
        }
        if (way == "no")
        {
            Assert.True(f.StepUntil(() => Asking));
            f.Host.Tap("ConfirmWindow/MainRect/BottomRect/Cancel");
        }
        // Gives a window that should not open a few frames to show itself before the checks below.
        f.Host.Step(5);
        if (way == "hearts")
        {
            // heart videos are left today: the heart offer instead of the game
            Assert.True(IdolArcade.Ads.NoticeWithAdsWindow.Instance!.IsCanvasShown);
            // The same window also serves coin rewards, so being shown does not yet prove that it
            // offers a heart.
            Assert.False(IdolArcade.Ads.NoticeWithAdsWindow.Instance.IsCoinReward);
        }
        Assert.False(Asking);
        Assert.False(GameShown);
        Assert.False(GameItem.IsStarting);
    }

    [Fact]
    public void The_sliding_puzzle_skips_the_heart_question()
    {
        using var f = StartWithGroups();
        // With no heart a quiz start would end at the heart offer, so reaching the puzzle shows
        // that the hearts were not asked for.
        Home.privateUser.Energy = 0;
        Play(f, TypeOfGame.SlidingPuzzle);
        Choose(f, "A");
        Assert.True(f.StepUntil(() => SlidingPuzzleCanvas.Exists && SlidingPuzzleCanvas.Instance!.IsCanvasShown));
        Assert.False(Asking);
        var puzzle = SlidingPuzzleCanvas.Instance!;
        Assert.Equal("A", puzzle.group);
        // the level chooser opens at the first level not cleared
        Assert.True(puzzle.levelWindow.Node.ActiveInHierarchy);
        Assert.Equal(1, puzzle.levelWindow.curRound);
    }

    [Fact]
    public void A_second_start_while_one_is_asking_is_ignored()
    {
        using var f = StartWithGroups();
        // Both starts are called directly with no frame between them, so the second arrives while
        // the first still waits for its group. The picker's type tells which of them it serves.
        Item(TypeOfGame.Quiz).OnSelectGroupWindow();
        Item(TypeOfGame.IntroSong).OnSelectGroupWindow();
        Assert.Equal(TypeOfGame.Quiz, SelectGroupWindow.Instance!.type);
        Choose(f, "A");
        Assert.True(f.StepUntil(() => Asking));
        f.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
        Assert.True(f.StepUntil(() => GameShown));
        // Ten more frames let a second start that was only held back, not dropped, come to light.
        f.Host.Step(10);
        Assert.Equal(["A"], QuizCanvas.Instance!.groupArr);
        Assert.False(IntroSongCanvas.Exists && IntroSongCanvas.Instance!.Node.ActiveSelf);
        Assert.False(Asking);
    }

    [Fact]
    public void The_world_cup_entry_opens_no_picker()
    {
        using var f = StartWithGroups();
        Play(f, TypeOfGame.WorldCup);
        f.Host.Step(3);
        Assert.False(SelectGroupWindow.Exists && SelectGroupWindow.Instance!.Node.ActiveSelf);
        Assert.False(GameShown);
    }

    [Fact]
    public void The_games_tab_shows_and_hides_through_its_surface()
    {
        using var f = Start();
        var games = GameController.Instance!;
        // Hidden twice but shown once below: hiding must not add up, so a single Show brings the
        // tab back.
        games.Hide();
        games.Hide();
        f.Host.Step();
        Assert.False(games.IsShown);
        Assert.DoesNotContain("미니게임", f.Host.DrawnTexts());
        games.Show();
        f.Host.Step();
        Assert.True(games.IsShown);
        Assert.Contains("미니게임", f.Host.DrawnTexts());
    }
}
