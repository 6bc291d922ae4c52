namespace IdolArcade.Groups;

/// <summary>The single-choice ways of opening the group picker.</summary>
public enum TypeOfSelectGroup
{
    Pick1,
    Pick2,
    Commu,
    FanRank,
}
