namespace IdolArcade.Games.Puzzle;

/// <summary>
/// What the level chooser allows for a player whose highest cleared level is <see cref="Cleared"/>: every
/// level up to the first one not yet cleared (at most 30), cleared ones again too.
/// </summary>
public sealed class LevelChooser
{
    public LevelChooser(int cleared)
    {
        Cleared = Math.Clamp(cleared, 0, LevelData_SP.MaxLevel);
        Current = Highest;
    }

    public int Cleared { get; }
    /// <summary>The highest level that can be started.</summary>
    public int Highest => Math.Min(Cleared + 1, LevelData_SP.MaxLevel);
    public int Current { get; private set; }
    public LevelData_SP Data => new(Current);
    public bool CanPrevious => Current > 1;
    public bool CanNext => Current < Highest;
    public bool CanStart => Current >= 1 && Current <= Highest;

    /// <summary>Shows <paramref name="round"/>, kept within the levels that can be chosen.</summary>
    public void ChangeRound(int round) => Current = Math.Clamp(round, 1, Highest);

    public void Next() => ChangeRound(Current + 1);
    public void Previous() => ChangeRound(Current - 1);
}
