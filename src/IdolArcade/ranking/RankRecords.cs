namespace IdolArcade.Ranking;

/// <summary>One fan entry of a group's fan ranking.</summary>
public sealed class FanRank : IComparable
{
    public string UID = "";
    public long Point;

    public int CompareTo(object? obj) =>
        obj is FanRank other ? Point.CompareTo(other.Point) : throw new ArgumentException("Object is not a ContributionRank");
}

/// <summary>One row of a group ranking.</summary>
public sealed class GroupRank : IComparable
{
    public string Name = "";
    public long Point;

    public int CompareTo(object? obj) =>
        obj is GroupRank other ? Point.CompareTo(other.Point) : throw new ArgumentException("Object is not a GroupRank");
}
