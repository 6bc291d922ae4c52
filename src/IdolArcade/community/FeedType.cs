namespace IdolArcade.Community;

/// <summary>The kinds of post, stored as their number.</summary>
public enum FeedType
{
    Free = 0,
    Profile = 1,
    Face = 2,
    Quiz = 3,
}
