/*
 * Plays the sliding puzzle on its canvas, with taps, drags, the back key and elapsed time, and
 * compares the board behind it with what the player sees and is paid. Most tests take a rig from
 * the Rig helper, which has one photo ready for group A, and start a level with StartPuzzle. After
 * an ending they wait for the summary and then for the payment, and only then read coins and
 * CR_SP, the highest level cleared.
 */
using IdolArcade.App;
using IdolArcade.Games.Puzzle;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Tests.Images;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

public sealed class PuzzleGameTests
{
    /// <summary>
    /// Stores one photo address for group A and answers it with a generated picture of the given
    /// size. The caller owns the rig and disposes it.
    /// </summary>
    private static CardPuzzleRig Rig(int width = 300, int height = 300)
    {
        var rig = CardPuzzleRig.Start();
        rig.PutPuzzlePhotos("A", CardPuzzleRig.PuzzleUrl);
        rig.Net.Respond(CardPuzzleRig.PuzzleUrl, Pictures.Png(width, height, new Color(200, 170, 240)));
        return rig;
    }

    [Fact]
    public void A_first_clear_pays_three_times_stores_the_level_and_a_replay_pays_once()
    {
        // The photo is wider than it is high, so the 300 x 300 whole image checked later shows
        // that it was cut to a square.
        using var rig = Rig(400, 300);
        var coins = rig.Home.Coin;
        rig.StartPuzzle(1);
        Assert.Equal(300, rig.Puzzle.Coin);
        Assert.Equal(9, rig.Puzzle.TileDic.Count);
        // On a 3 x 3 board piece 8 stands for the gap, so its tile stays hidden until the puzzle
        // is solved.
        Assert.False(rig.Puzzle.TileDic[8].Node.ActiveSelf);
        rig.Solve();
        Assert.True(rig.Puzzle.Play!.Board.IsSolved);
        // the whole photo over the pieces, the last piece in its corner
        Assert.True(rig.F.StepUntil(() => rig.Puzzle.wholeImage.Node.ActiveSelf, 60));
        Assert.True(rig.Puzzle.TileDic[8].Node.ActiveSelf);
        Assert.Equal((300, 300), (rig.Puzzle.wholeImage.Texture!.Width, rig.Puzzle.wholeImage.Texture.Height));
        rig.WaitSummary();
        // a second ending (the time limit in the frame of the last move) does nothing
        rig.Puzzle.GameOver();
        rig.WaitPaid();
        rig.F.Host.Step(60);
        Assert.Equal(1, rig.Summary.ShownCount);
        Assert.Equal(coins + 300, rig.Home.Coin);
        Assert.Equal(1, rig.Home.CR_SP);
        Assert.True(rig.F.StepUntil(() => rig.Counter(rig.CrSpPath) == 1, 300));

        rig.F.Host.Tap("ScoreWindow/MainRect/BottomRect/Retry");
        Assert.True(rig.F.StepUntil(() => rig.Puzzle.levelWindow.Node.ActiveInHierarchy, 60));
        // With level 1 cleared the chooser opens at level 2; one step back is needed to play level
        // 1 again for the plain 100 coins.
        Assert.Equal(2, rig.Puzzle.levelWindow.curRound);
        rig.F.Host.Tap("SlidingPuzzleCanvas/LevelWindow/Panel/PreBtn");
        rig.F.Host.Tap("SlidingPuzzleCanvas/LevelWindow/Panel/StartBtn");
        Assert.True(rig.F.StepUntil(() => rig.Puzzle.isPlaying, 3_000));
        Assert.Equal(100, rig.Puzzle.Coin);
        rig.Solve();
        rig.WaitSummary();
        rig.WaitPaid();
        Assert.Equal(coins + 400, rig.Home.Coin);
        Assert.Equal(1, rig.Counter(rig.CrSpPath));
    }

    [Fact]
    public void Running_out_of_time_is_a_loss()
    {
        using var rig = Rig();
        // Four levels cleared makes level 5 the highest that can be chosen, and it is one with a
        // time limit.
        rig.Home.CR_SP = 4;
        var coins = rig.Home.Coin;
        rig.StartPuzzle(5);
        Assert.True(rig.Puzzle.timeBar.ActiveSelf);
        Assert.Equal("14 : 00", rig.Puzzle.timeText.Text);
        // 14 minutes are 840 seconds; one more takes the clock past its end.
        rig.F.Host.StepSeconds(14 * 60 + 1);
        rig.WaitSummary();
        rig.WaitPaid();
        Assert.Equal(PuzzleOutcome.TimedOut, rig.Puzzle.Play!.Outcome);
        Assert.Equal(0, rig.Summary.getCoin);
        Assert.Equal(coins, rig.Home.Coin);
        Assert.Equal(4, rig.Home.CR_SP);
        // A counter that was never written reads as null and counts as 0 here, so both an
        // untouched and an unchanged counter pass.
        Assert.NotEqual(5, rig.Counter(rig.CrSpPath) ?? 0);
        Assert.False(rig.Puzzle.wholeImage.Node.ActiveSelf);
        // a late tap changes nothing
        var board = rig.Puzzle.Play.Board.Pieces.ToArray();
        // Picks a piece beside the gap, a legal move while playing, so that its refusal can only
        // come from the ended play.
        rig.Puzzle.MoveTile(rig.Puzzle.Play.Board.PieceAt(rig.Puzzle.Play.Board.Neighbours(rig.Puzzle.Play.Board.EmptyPosition).First().Position));
        Assert.Equal(board, rig.Puzzle.Play.Board.Pieces);
        Assert.Equal(1, rig.Summary.ShownCount);
    }

    [Fact]
    public void A_piece_that_cannot_move_shakes_and_a_tap_during_a_slide_does_nothing()
    {
        using var rig = Rig();
        rig.StartPuzzle(1);
        var board = rig.Puzzle.Play!.Board;
        var near = board.Neighbours(board.EmptyPosition).Select(p => board.PieceAt(p.Position)).ToHashSet();
        // The gap has at most four neighbours, so at least four of the pieces 0 to 7 are not next
        // to it and First finds one.
        var far = Enumerable.Range(0, 8).First(p => !near.Contains(p));
        var before = board.Pieces.ToArray();
        var home = rig.Puzzle.TileDic[far].Node.AnchoredPosition;
        rig.TapPiece(far);
        Assert.Equal(before, board.Pieces);
        // Two frames land in the middle of the shake, where the tile is off its place; after half
        // a second it must be back exactly, or repeated taps would make it drift.
        rig.F.Host.Step(2);
        Assert.NotEqual(home, rig.Puzzle.TileDic[far].Node.AnchoredPosition);
        rig.F.Host.StepSeconds(0.5f);
        Assert.Equal(home, rig.Puzzle.TileDic[far].Node.AnchoredPosition);

        var moving = near.First();
        rig.TapPiece(moving);
        Assert.True(rig.Puzzle.isSliding);
        var after = board.Pieces.ToArray();
        // The piece that just moved is again beside the gap, so it is left out. The other one
        // could legally move, which leaves the running slide as the reason for its refusal.
        var next = board.Neighbours(board.EmptyPosition).Select(p => board.PieceAt(p.Position)).First(p => p != moving);
        rig.Puzzle.MoveTile(next);
        Assert.Equal(after, board.Pieces);
        // The refused tap on the far piece and the one during the slide are not counted as moves.
        Assert.Equal(1, rig.Puzzle.Play.Moves);
    }

    [Fact]
    public void A_drag_towards_the_gap_slides_the_piece_and_one_away_does_not()
    {
        using var rig = Rig();
        rig.StartPuzzle(1);
        var board = rig.Puzzle.Play!.Board;
        var (position, direction) = board.Neighbours(board.EmptyPosition).First();
        var piece = board.PieceAt(position);
        // the piece moves against the neighbour's direction, into the gap
        var push = new System.Numerics.Vector2(-direction.Dx, -direction.Dy) * 60;
        rig.F.App.Scene.Layout();
        rig.F.Host.Drag(rig.Puzzle.TileDic[piece].Node.Name, -push);
        Assert.Equal(0, rig.Puzzle.Play.Moves);
        rig.F.Host.Step(10);
        rig.F.Host.Drag(rig.Puzzle.TileDic[piece].Node.Name, push);
        Assert.Equal(1, rig.Puzzle.Play.Moves);
        Assert.Equal(position, board.EmptyPosition);
    }

    [Fact]
    public void A_group_without_puzzle_photos_says_so_and_goes_back_to_the_chooser()
    {
        using var rig = CardPuzzleRig.Start();
        // One address answers with a 404 and the other is no address at all, so the group has
        // entries but no usable picture.
        rig.PutPuzzlePhotos("A", "http://pics.test/A/missing.png", "not an address");
        rig.Net.Fail("http://pics.test/A/missing.png", IdolArcade.Platform.Net.FetchError.Http, 404);
        rig.Puzzle.Show("A");
        rig.F.Host.Tap("SlidingPuzzleCanvas/LevelWindow/Panel/StartBtn");
        Assert.True(rig.F.StepUntil(() => rig.NoticeShown, 3_000));
        Assert.Equal(SlidingPuzzleCanvas.Str_NoPhotoTitle, NoticeWindow.Instance!.TitleText.Text);
        Assert.True(rig.Puzzle.levelWindow.Node.ActiveInHierarchy);
        Assert.Null(rig.Puzzle.Play);
    }

    [Fact]
    public void The_back_key_in_play_asks_and_closes_without_reward()
    {
        using var rig = Rig();
        var coins = rig.Home.Coin;
        rig.StartPuzzle(1);
        rig.F.Host.PressBack();
        Assert.True(rig.F.StepUntil(() => ConfirmWindow.Instance!.Node.ActiveSelf, 30));
        Assert.Equal("게임 종료", ConfirmWindow.Instance!.titleText.Text);
        rig.F.Host.Tap("ConfirmWindow/MainRect/BottomRect/Submit");
        Assert.True(rig.F.StepUntil(() => !rig.Puzzle.IsCanvasShown, 30));
        rig.F.Host.Step(60);
        Assert.False(rig.SummaryShown);
        Assert.Equal(coins, rig.Home.Coin);
        Assert.Equal(0, rig.Home.CR_SP);
    }

    [Fact]
    public void A_player_past_the_last_level_sees_level_thirty()
    {
        using var rig = Rig();
        // One more than the thirty levels there are. The chooser has to stay at 30 and still allow
        // a start, not offer a level 31.
        rig.Home.CR_SP = 31;
        rig.Puzzle.Show("A");
        Assert.Equal(30, rig.Puzzle.levelWindow.curRound);
        Assert.Equal("LEVEL 30", rig.Puzzle.levelWindow.btnText.Text);
        Assert.False(rig.Puzzle.levelWindow.nextBtn.Interactable);
        Assert.True(rig.Puzzle.levelWindow.startBtn.Interactable);
    }

    [Theory]
    [InlineData(9, "<size=50>난이도</size>\n3 x 3 퍼즐, 랜덤 108번 섞기\n퍼즐 숫자 안보임, 시간 제한 : 10분")]
    [InlineData(10, "<size=50>난이도</size>\n4 x 4 퍼즐, 랜덤 48번 섞기\n퍼즐 숫자 보임, 시간 제한 : 무제한")]
    public void Chooser_texts(int level, string text) => Assert.Equal(text, SPLevelWindow.LevelText(new LevelData_SP(level)));

    /// <summary>
    /// The first-clear line shows three times the clear coins: 3 x 2000 = 6000.
    /// </summary>
    [Fact]
    public void Reward_texts() =>
        Assert.Equal("<size=50>보상 내역</size>\n클리어 코인 보상 +2000, 투표 +10\n최초 클리어 보상 +6000", SPLevelWindow.RewardText(new LevelData_SP(30)));
}
