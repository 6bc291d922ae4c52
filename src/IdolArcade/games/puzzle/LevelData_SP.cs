namespace IdolArcade.Games.Puzzle;

/// <summary>
/// One of the puzzle's 30 levels: grid size, shuffle moves, numbers shown, time limit and rewards, all
/// following from the level number. A number past 30 (a player who cleared them all) is level 30; below 1 is level 1.
/// </summary>
public sealed class LevelData_SP
{
    public const int MaxLevel = 30;
    public const int TopReward = 2000;
    /// <summary>Vote points of the last level.</summary>
    public const int TopVotes = 10;

    public LevelData_SP(int level)
    {
        Level = Math.Clamp(level, 1, MaxLevel);
        var step = Level % 10;
        PuzzleSize = Level / 10 + 3;
        ShuffleNum = PuzzleSize * PuzzleSize * (step + 3);
        ShowNumbers = step < 9;
        LimitTime = step > 4 ? 19 - step : 0;
        Reward = Level == MaxLevel ? TopReward : 50 * Level + 50;
        FirReward = 3 * Reward;
        Votes = Level == MaxLevel ? TopVotes : 0;
    }

    public int Level { get; }
    /// <summary>N of the N × N grid.</summary>
    public int PuzzleSize { get; }
    public int ShuffleNum { get; }
    public bool ShowNumbers { get; }
    /// <summary>Minutes; 0 for no limit.</summary>
    public int LimitTime { get; }
    /// <summary>Coins for clearing a level cleared before.</summary>
    public int Reward { get; }
    /// <summary>Coins for the first clear.</summary>
    public int FirReward { get; }
    public int Votes { get; }

    public bool HasTimeLimit => LimitTime > 0;

    /// <summary>
    /// What a clear pays a player whose highest cleared level is <paramref name="clearedBefore"/>: the first
    /// clear of a level pays <see cref="FirReward"/>, a replay <see cref="Reward"/>.
    /// </summary>
    public (int Coin, int Votes) PayFor(int clearedBefore) => (clearedBefore < Level ? FirReward : Reward, Votes);

    /// <summary>The highest cleared level after clearing this one; it never goes down and never past 30.</summary>
    public int ClearedAfter(int clearedBefore) => Math.Clamp(Math.Max(clearedBefore, Level), 0, MaxLevel);
}
