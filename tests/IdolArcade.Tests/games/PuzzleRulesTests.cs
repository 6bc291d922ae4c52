/*
 * Checks the puzzle's rules without a screen: the level table and its payments, the level chooser,
 * the board's moves and shuffles, a timed play, and the cutting of a photo into pieces. Seeded
 * random sources make shuffles repeatable, so a failing seed can be run again. The slicing tests
 * rely on Marked and Origin as a pair: one writes each pixel's place into its colour, the other
 * reads it back from a piece.
 */
using System.Numerics;
using IdolArcade.Games.Puzzle;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Time;

namespace IdolArcade.Tests.Games;

/// <summary>
/// Boards are written as lists by position, row after row: the value is the piece lying there, and
/// the highest value, 8 on a 3 x 3 board, is the gap. Solved means that each value equals its
/// index.
/// </summary>
public sealed class PuzzleRulesTests
{
    /// <summary>
    /// In these rows the moves are N x N times the level's last digit plus 3: level 15 gives 16 x 8
    /// = 128. Clear coins are 50 x (level + 1), so level 4 gives 250, except level 30, which pays
    /// 2000. Levels below 1 count as level 1.
    /// </summary>
    [Theory]
    // level, N, moves, numbers, minutes, clear coins, first-clear coins, votes
    [InlineData(1, 3, 36, true, 0, 100, 300, 0)]
    [InlineData(4, 3, 63, true, 0, 250, 750, 0)]
    [InlineData(5, 3, 72, true, 14, 300, 900, 0)]
    [InlineData(9, 3, 108, false, 10, 500, 1500, 0)]
    [InlineData(10, 4, 48, true, 0, 550, 1650, 0)]
    [InlineData(15, 4, 128, true, 14, 800, 2400, 0)]
    [InlineData(19, 4, 192, false, 10, 1000, 3000, 0)]
    [InlineData(20, 5, 75, true, 0, 1050, 3150, 0)]
    [InlineData(29, 5, 300, false, 10, 1500, 4500, 0)]
    [InlineData(30, 6, 108, true, 0, 2000, 6000, 10)]
    // past the last level: level 30, never a 7 × 7 level 31
    [InlineData(31, 6, 108, true, 0, 2000, 6000, 10)]
    [InlineData(99, 6, 108, true, 0, 2000, 6000, 10)]
    [InlineData(0, 3, 36, true, 0, 100, 300, 0)]
    public void The_level_table(int level, int n, int moves, bool numbers, int minutes, int reward, int first, int votes)
    {
        var d = new LevelData_SP(level);
        Assert.Equal((n, moves, numbers, minutes, reward, first, votes), (d.PuzzleSize, d.ShuffleNum, d.ShowNumbers, d.LimitTime, d.Reward, d.FirReward, d.Votes));
    }

    [Fact]
    public void All_thirty_levels_rise()
    {
        var levels = Enumerable.Range(1, 30).Select(l => new LevelData_SP(l)).ToList();
        Assert.Equal(30, levels.Select(l => l.Level).Distinct().Count());
        // Zipping the list with itself shifted by one pairs each level with the next. Coins must
        // rise strictly, while the size may stay the same.
        Assert.True(levels.Zip(levels.Skip(1)).All(p => p.Second.Reward > p.First.Reward && p.Second.PuzzleSize >= p.First.PuzzleSize));
        Assert.All(levels, l => Assert.Equal(3 * l.Reward, l.FirReward));
    }

    /// <summary>
    /// A level counts as a first clear when it lies above the cleared number. Level 3 after 4
    /// cleared pays its plain 200 and leaves 4 as it is; level 31 is taken as 30, which here is
    /// already cleared.
    /// </summary>
    [Theory]
    // cleared before, level played → coins paid, cleared after
    [InlineData(0, 1, 300, 1)]
    [InlineData(4, 5, 900, 5)]
    [InlineData(4, 3, 200, 4)]
    [InlineData(29, 30, 6000, 30)]
    [InlineData(30, 30, 2000, 30)]
    [InlineData(30, 31, 2000, 30)]
    public void First_clear_pays_three_times_a_replay(int before, int level, int coins, int after)
    {
        var d = new LevelData_SP(level);
        Assert.Equal(coins, d.PayFor(before).Coin);
        Assert.Equal(after, d.ClearedAfter(before));
    }

    /// <summary>
    /// The level shown is the cleared number plus 1, but at most 30, so 45 cleared still opens at
    /// 30. That is also the upper end, which is why Next must change nothing.
    /// </summary>
    [Theory]
    // cleared, shown first, can go back, next at the first, start at the first
    [InlineData(0, 1, false)]
    [InlineData(4, 5, true)]
    [InlineData(28, 29, true)]
    [InlineData(29, 30, true)]
    [InlineData(30, 30, true)]
    [InlineData(45, 30, true)]
    public void The_chooser_opens_at_the_first_level_not_cleared(int cleared, int shown, bool canBack)
    {
        var c = new LevelChooser(cleared);
        Assert.Equal(shown, c.Current);
        Assert.Equal(canBack, c.CanPrevious);
        Assert.False(c.CanNext);
        Assert.True(c.CanStart);
        c.Next();
        Assert.Equal(shown, c.Current);
    }

    [Fact]
    public void A_player_at_level_four_can_go_back_to_one_and_up_to_five()
    {
        var c = new LevelChooser(4);
        // Four steps lead from 5 down to 1; the other six must be ignored and not go below the
        // first level.
        for (var i = 0; i < 10; i++) c.Previous();
        Assert.Equal(1, c.Current);
        Assert.False(c.CanPrevious);
        Assert.True(c.CanNext);
        // A jump past the reachable end is cut to it, not refused: 7 becomes 5.
        c.ChangeRound(7);
        Assert.Equal(5, c.Current);
        // with 28 cleared, level 30 cannot be reached
        var d = new LevelChooser(28);
        d.ChangeRound(30);
        Assert.Equal(29, d.Current);
    }

    // ---- the board ----

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Shuffles_are_solvable_and_never_solved(int n)
    {
        // Takes the real shuffle counts of this size and adds 1 and 2. With two slides the second
        // can undo the first, the case most likely to come out solved.
        var moves = Enumerable.Range(1, 30).Select(l => new LevelData_SP(l)).Where(l => l.PuzzleSize == n).Select(l => l.ShuffleNum).Append(1).Append(2);
        foreach (var m in moves)
            for (var seed = 0; seed < 200; seed++)
            {
                var board = new PuzzleBoard(n);
                board.Shuffle(m, new SeededRandomSource(seed));
                Assert.False(board.IsSolved, $"N={n} moves={m} seed={seed} came out solved");
                Assert.True(board.IsSolvable(), $"N={n} moves={m} seed={seed} cannot be solved");
                // Sorted, the pieces must be 0 to N x N - 1, so none was lost or doubled by the
                // shuffle.
                Assert.Equal(Enumerable.Range(0, n * n), board.Pieces.Order());
            }
    }

    /// <summary>
    /// Each slide is one swap with the gap, so the number of swaps and the gap's distance from home
    /// must be both even or both odd. In the first row one swap meets a gap at home and cannot be
    /// solved; in the second one swap meets a distance of one and can.
    /// </summary>
    [Theory]
    // two pieces swapped cannot be solved; one slide away can
    [InlineData(new[] { 1, 0, 2, 3, 4, 5, 6, 7, 8 }, false)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 8, 7 }, true)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, true)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 7, 6, 8 }, false)]
    public void Solvability_by_parity(int[] arrangement, bool solvable) =>
        Assert.Equal(solvable, new PuzzleBoard(3, arrangement).IsSolvable());

    [Fact]
    public void Slides_only_into_the_empty_slot()
    {
        // 0 1 2 / 3 4 5 / 6 _ 7: piece 7 is right of the gap, 4 above it
        var board = new PuzzleBoard(3, [0, 1, 2, 3, 4, 5, 6, 8, 7]);
        // Piece 0 is not beside the gap, 8 is the gap itself and -1 is no piece; each gives null
        // instead of throwing.
        Assert.Null(board.Move(0));
        Assert.Null(board.Move(8));
        Assert.Null(board.Move(-1));
        Assert.Equal(PuzzleBoard.Down, board.Move(4));
        // The second tap brings piece 4 back, so the drags below start again from the drawn
        // arrangement.
        Assert.Equal(PuzzleBoard.Up, board.Move(4));
        // a drag that points away from the gap moves nothing
        Assert.Null(board.MoveByDrag(7, PuzzleBoard.Right));
        Assert.Null(board.MoveByDrag(7, PuzzleBoard.Up));
        Assert.Equal(PuzzleBoard.Left, board.MoveByDrag(7, PuzzleBoard.Left));
        Assert.True(board.IsSolved);
    }

    [Fact]
    public void A_drag_never_wraps_around_a_row()
    {
        // 0 1 2 / _ 4 5 / ...: piece 2 is at the end of the row above, one index before the gap
        var board = new PuzzleBoard(3, [0, 1, 2, 8, 4, 5, 6, 7, 3]);
        // Piece 2 is at index 2 and the gap at index 3, so adding one to the index would reach it;
        // the move must be judged by row and column.
        Assert.Null(board.MoveByDrag(2, PuzzleBoard.Right));
        Assert.Equal(8, board.PieceAt(3));
    }

    [Fact]
    public void One_move_from_solved_ends_the_play_at_that_move()
    {
        // Level 5 has a time limit, so the tick after the solution is one that could otherwise end
        // in a timeout.
        var level = new LevelData_SP(5);
        var play = new PuzzlePlay(level, new SeededRandomSource(11));
        // play the solution up to its last slide
        var solution = PuzzleSolver.Solve(play.Board);
        for (var i = 0; i < solution.Count - 1; i++) Assert.NotNull(play.Tap(solution[i]));
        Assert.True(play.IsPlaying);
        Assert.NotNull(play.Tap(solution[^1]));
        Assert.Equal(PuzzleOutcome.Solved, play.Outcome);
        // a timeout in the same frame changes nothing
        Assert.False(play.TickTime());
        Assert.Equal(PuzzleOutcome.Solved, play.Outcome);
        Assert.Null(play.Tap(solution[0]));
    }

    [Fact]
    public void Running_out_of_time_is_a_loss_once()
    {
        var play = new PuzzlePlay(new LevelData_SP(9), new SeededRandomSource(2));
        var lost = 0;
        // Ten ticks make a second: the ten minutes of level 9 take 6000 ticks. The five extra ones
        // show that the loss is reported once and not on each later tick.
        for (var i = 0; i < 10 * 60 * 10 + 5; i++)
            if (play.TickTime()) lost++;
        Assert.Equal(1, lost);
        Assert.Equal(PuzzleOutcome.TimedOut, play.Outcome);
        Assert.False(play.Board.IsSolved);
        Assert.Null(play.Tap(play.Board.PieceAt(play.Board.Neighbours(play.Board.EmptyPosition).First().Position)));
        // a level without a limit never times out
        var free = new PuzzlePlay(new LevelData_SP(1), new SeededRandomSource(2));
        for (var i = 0; i < 100_000; i++) Assert.False(free.TickTime());
    }

    /// <summary>
    /// Parts of a second are cut off, not rounded, so 59.95 shows 59; a time below zero shows as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(600f, "10 : 00")]
    [InlineData(59.95f, "00 : 59")]
    [InlineData(0.05f, "00 : 00")]
    [InlineData(-1f, "00 : 00")]
    public void Time_text(float seconds, string text) => Assert.Equal(text, PuzzlePlay.TimeText(seconds));

    // ---- slicing ----

    /// <summary>A photo whose every pixel tells where it came from: red and green hold x and y (over 4), blue the rest.</summary>
    private static PixelBuffer Marked(int width, int height)
    {
        var p = new PixelBuffer(width, height);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            // Dividing by 4 keeps the value within a byte up to a side of 1024. For x = 101, y =
            // 702 red is 25, green 175 and blue 1 x 4 + 2 = 6.
            p.Pixels[i] = (byte)(x / 4);
            p.Pixels[i + 1] = (byte)(y / 4);
            p.Pixels[i + 2] = (byte)((x % 4) * 4 + y % 4);
            p.Pixels[i + 3] = 255;
        }
        return p;
    }

    private static (int X, int Y) Origin(PixelBuffer piece)
    {
        var px = piece.Pixels;
        // Undoes the marking from the piece's top left pixel: 25 x 4 + 6 / 4 = 101 and 175 x 4 + 6
        // % 4 = 702. It holds only while pieces are copied without scaling.
        return (px[0] * 4 + px[2] / 4, px[1] * 4 + px[2] % 4);
    }

    [Theory]
    // portrait: the middle 600 × 600 (rows 100..700); landscape: columns 100..700
    [InlineData(600, 800, 0, 100)]
    [InlineData(800, 600, 100, 0)]
    [InlineData(600, 600, 0, 0)]
    public void Slicing_cuts_the_centred_square_into_equal_pieces(int width, int height, int x0, int y0)
    {
        var pieces = PuzzleSlicer.Slice(Marked(width, height), 3);
        Assert.Equal(9, pieces.Length);
        for (var k = 0; k < 9; k++)
        {
            Assert.Equal((200, 200), (pieces[k].Width, pieces[k].Height));
            // Pieces are numbered row by row. Piece 5 of the portrait photo is in column 2, row 1
            // and starts at (400, 100 + 200) = (400, 300).
            Assert.Equal((x0 + k % 3 * 200, y0 + k / 3 * 200), Origin(pieces[k]));
        }
    }

    [Fact]
    public void A_side_that_does_not_divide_keeps_equal_pieces()
    {
        var pieces = PuzzleSlicer.Slice(Marked(512, 512), 5);
        Assert.All(pieces, p => Assert.Equal((102, 102), (p.Width, p.Height)));
        // 512 / 5 gives 102 whole pixels, so 510 are used and the 2 left over are split, one on
        // each side.
        Assert.Equal((1, 1), Origin(pieces[0]));
        // The shorter side has 4 pixels for 5 pieces, less than one each, so the cut is refused.
        Assert.Throws<ArgumentException>(() => PuzzleSlicer.Slice(Marked(4, 40), 5));
    }

    [Fact]
    public void Piece_positions_at_four_are_exact()
    {
        // four columns of 150: centres at -225, -75, 75, 225, never half a tile off
        float[] expected = [-225, -75, 75, 225];
        // The board is 4 x 150 = 600 wide around zero, so the first centre is -300 + 75 = -225.
        // The row gives y and the column x.
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            Assert.Equal(new Vector2(expected[c], expected[r]), PuzzleSlicer.PiecePosition(r, c, 4, 150));
        Assert.Equal(Vector2.Zero, PuzzleSlicer.PiecePosition(1, 1, 3, 200));
    }
}
