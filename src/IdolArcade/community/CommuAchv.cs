namespace IdolArcade.Community;

/// <summary>The kinds of daily community activity, in the order of their counts in a day entry.</summary>
public enum CommuAchv
{
    Like = 0,
    Report = 1,
    Cmnt = 2,
    Feed = 3,
}
