namespace IdolArcade.Main;

/// <summary>The game kinds; their names are the keys of the game list and of missions.</summary>
public enum TypeOfGame
{
    Null,
    WorldCup,
    SameCard,
    IntroSong,
    ZoomedInFace,
    Quiz,
    SlidingPuzzle,
}
