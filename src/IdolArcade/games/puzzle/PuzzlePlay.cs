using System.Globalization;
using IdolArcade.Platform.Time;

namespace IdolArcade.Games.Puzzle;

/// <summary>How a play of the puzzle ended.</summary>
public enum PuzzleOutcome
{
    Playing,
    Solved,
    /// <summary>The time limit ran out: a loss, with no reward and no level cleared.</summary>
    TimedOut,
}

/// <summary>
/// One play of a level, without widgets: the shuffled board, the moves, the time limit and the one ending.
/// A move and the timeout in the same frame end the play once, with whichever came first.
/// </summary>
public sealed class PuzzlePlay
{
    public const float Tick = 0.1f;

    public PuzzlePlay(LevelData_SP level, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(level);
        Level = level;
        Board = new PuzzleBoard(level.PuzzleSize);
        Board.Shuffle(level.ShuffleNum, random);
        GameTime = level.LimitTime * 60f;
    }

    public LevelData_SP Level { get; }
    public PuzzleBoard Board { get; }
    public PuzzleOutcome Outcome { get; private set; }
    /// <summary>Seconds left; only with a time limit.</summary>
    public float GameTime { get; private set; }
    public bool IsPlaying => Outcome == PuzzleOutcome.Playing;
    public int Moves { get; private set; }

    /// <summary>A tap on piece <paramref name="piece"/>: its move, or none when it cannot move (or the play is over).</summary>
    public PuzzleBoard.Step? Tap(int piece) => After(IsPlaying ? Board.Move(piece) : null);

    /// <summary>A drag of piece <paramref name="piece"/> in <paramref name="drag"/>: it moves only towards the empty slot.</summary>
    public PuzzleBoard.Step? Drag(int piece, PuzzleBoard.Step drag) => After(IsPlaying ? Board.MoveByDrag(piece, drag) : null);

    private PuzzleBoard.Step? After(PuzzleBoard.Step? moved)
    {
        if (moved == null) return null;
        Moves++;
        if (Board.IsSolved) Outcome = PuzzleOutcome.Solved;
        return moved;
    }

    /// <summary>One tick of the time limit; true exactly once, when the time has run out and the play is lost.</summary>
    public bool TickTime()
    {
        if (!IsPlaying || !Level.HasTimeLimit) return false;
        GameTime -= Tick;
        if (GameTime >= 0) return false;
        GameTime = 0;
        Outcome = PuzzleOutcome.TimedOut;
        return true;
    }

    /// <summary>The share of the time limit left, for the bar.</summary>
    public float TimeFill => Level.HasTimeLimit ? Math.Clamp(GameTime / (Level.LimitTime * 60f), 0f, 1f) : 1f;

    /// <summary>"mm : ss" of the time left.</summary>
    public static string TimeText(float seconds)
    {
        var s = Math.Max(0, (int)seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + " : " + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
