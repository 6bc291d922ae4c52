namespace IdolArcade.WorldCups;

/// <summary>One candidate's win count in a cup.</summary>
public sealed class WorldCupRank : IComparable<WorldCupRank>
{
    public string Name = "";
    public long Point;

    public WorldCupRank() { }

    public WorldCupRank(string name, long point)
    {
        Name = name;
        Point = point;
    }

    /// <summary>Fewer wins first.</summary>
    public int CompareTo(WorldCupRank? other) => other == null ? 1 : Point.CompareTo(other.Point);

    public override string ToString() => Name + ":" + Point;
}
