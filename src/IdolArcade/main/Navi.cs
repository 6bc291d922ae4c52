namespace IdolArcade.Main;

/// <summary>The bottom tabs.</summary>
public enum Navi
{
    Null,
    Game,
    Vote,
    Community,
    Setting,
}
