namespace IdolArcade.Intimacy;

/// <summary>The five sources of a player's standing with a group; stored and compared by number.</summary>
public enum TypeOfIntimacy
{
    Vote = 0,
    Commu = 1,
    Quiz = 2,
    IntroSong = 3,
    Face = 4,
}
