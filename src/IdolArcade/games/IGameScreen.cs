using IdolArcade.Main;

namespace IdolArcade.Games;

/// <summary>What the end-of-game window needs from a game screen.</summary>
public interface IGameScreen
{
    TypeOfGame Game { get; }
    /// <summary>Rounds started in the game that just ended.</summary>
    int RoundsPlayed { get; }
    /// <summary>Plays again with the same groups (the game checks the hearts).</summary>
    void Retry();
    /// <summary>Closes the game screen.</summary>
    void Hide();
}
