using IdolArcade.App.Text;
using IdolArcade.Platform.Time;

namespace IdolArcade.Games.SameCard;

/// <summary>The numbers of the same card game: rounds, card counts, the clock.</summary>
public static class SameCardRules
{
    public const int MAX_ROUND = 20;
    /// <summary>Seconds on the clock at the start; a find adds <see cref="GainPerPair"/>, never past this.</summary>
    public const float MaxTime = 60f;
    public const float GainPerPair = 1f;
    /// <summary>The clock's tick, in seconds.</summary>
    public const float Tick = 0.1f;
    /// <summary>How long every card is shown at the start of a round.</summary>
    public const float AllOpenTime = 2f;
    /// <summary>Least pause between the last find of a round and the next deal.</summary>
    public const float WaitNextRoundStart = 1.5f;
    /// <summary>How long a missed pair stays face up before it turns back.</summary>
    public const float MissCloseDelay = 1f;
    /// <summary>The fewest pairs a round is dealt with; fewer photos than this and there is no game.</summary>
    public const int MinPairs = 3;

    /// <summary>Cards of rounds 1 to 20 (even numbers); the grid takes up to 24 cards and a filler in 5 × 5.</summary>
    public static readonly IReadOnlyList<int> GameLevel =
        [6, 6, 12, 12, 12, 16, 16, 16, 20, 20, 20, 22, 22, 24, 24, 24, 24, 24, 24, 24];

    /// <summary>
    /// Pairs dealt in <paramref name="round"/> (from 1) when <paramref name="photos"/> different photos can be
    /// had: the round's card count halved, fewer when the chosen groups have fewer photos.
    /// </summary>
    public static int PairsFor(int round, int photos)
    {
        var index = Math.Clamp(round, 1, MAX_ROUND) - 1;
        return Math.Max(0, Math.Min(GameLevel[index] / 2, photos));
    }

    /// <summary>
    /// The photos a round draws from, each once, in a uniformly random order: a round takes its photos from
    /// the front and a photo that cannot be had is replaced by the next one, so the draw always ends.
    /// </summary>
    public static Queue<string> PhotoOrder(IEnumerable<string> candidates, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var distinct = candidates.Where(static c => !string.IsNullOrEmpty(c)).Distinct(StringComparer.Ordinal).ToList();
        distinct.Shuffle(random);
        return new Queue<string>(distinct);
    }
}
