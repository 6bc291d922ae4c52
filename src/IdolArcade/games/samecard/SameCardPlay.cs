namespace IdolArcade.Games.SameCard;

/// <summary>What a tap on a card did.</summary>
public enum CardTap
{
    /// <summary>Nothing: the card is open, the cards cannot be played now, or the game is over.</summary>
    Ignored,
    /// <summary>The first card of a pair was turned.</summary>
    First,
    /// <summary>The second card differs: both turn back.</summary>
    Miss,
    /// <summary>A pair was found and more are left.</summary>
    Find,
    /// <summary>The last pair of the round was found.</summary>
    RoundCleared,
}

/// <summary>The result of a tap: what happened, the two cards it concerns and the combo to show (0 for none).</summary>
public readonly record struct TapResult(CardTap Kind, int Slot, int Other = -1, int Combo = 0);

/// <summary>
/// The state of one same card game, without widgets: the cards of the round, the pair being tried, the
/// combo run, the pairs found and the clock. The screen turns taps into <see cref="Tap"/> and clock ticks
/// into <see cref="Tick"/>, and shows what they return.
/// </summary>
public sealed class SameCardPlay
{
    private string[] names = [];
    private bool[] open = [];
    private bool[] found = [];

    /// <summary>Current round, from 1; 0 before the first deal; 21 once all 20 were cleared.</summary>
    public int Round { get; private set; }
    /// <summary>Pairs found in this game.</summary>
    public int TotalComboCnt { get; private set; }
    /// <summary>Length of the current run of finds minus 1; -1 at the start and after a miss.</summary>
    public int ComboCount { get; private set; } = -1;
    /// <summary>Pairs left in this round.</summary>
    public int AnswerCount { get; private set; }
    /// <summary>The first card of the pair being tried, or -1.</summary>
    public int OpeningSlot { get; private set; } = -1;
    /// <summary>Seconds left on the clock.</summary>
    public float GameTime { get; private set; } = SameCardRules.MaxTime;
    /// <summary>True while cards can be played: the clock runs only then.</summary>
    public bool ClockRunning { get; private set; }
    /// <summary>True once the game has ended; it ends once.</summary>
    public bool Ended { get; private set; }

    public int CardCount => names.Length;
    public bool IsOpen(int slot) => open[slot];
    public bool IsFound(int slot) => found[slot];

    /// <summary>
    /// Rounds cleared so far (20 once all are). Counted at each clear, not from the round number, so a game
    /// that ends in the pause after a clear, before the next deal, still counts that round.
    /// </summary>
    public int LastRound { get; private set; }

    /// <summary>
    /// The next round's deal: every card of the previous round is forgotten, whatever the sizes, so no
    /// card left from a larger round can match.
    /// </summary>
    public void Deal(string[] cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Length == 0 || cards.Length % 2 != 0) throw new ArgumentException("a deal holds pairs of cards", nameof(cards));
        if (Ended) return;
        Round++;
        names = (string[])cards.Clone();
        open = new bool[cards.Length];
        found = new bool[cards.Length];
        AnswerCount = cards.Length / 2;
        OpeningSlot = -1;
        ClockRunning = false;
    }

    /// <summary>The clock runs (the cards are face down and can be played).</summary>
    public void StartClock()
    {
        if (!Ended) ClockRunning = true;
    }

    public void PauseClock() => ClockRunning = false;

    /// <summary>One tick of the clock; true exactly once, when the time has run out and the game ends.</summary>
    public bool Tick()
    {
        if (!ClockRunning || Ended) return false;
        GameTime -= SameCardRules.Tick;
        if (GameTime >= 0) return false;
        GameTime = 0;
        return End();
    }

    /// <summary>Ends the game; false when it had already ended.</summary>
    public bool End()
    {
        if (Ended) return false;
        Ended = true;
        ClockRunning = false;
        return true;
    }

    public TapResult Tap(int slot)
    {
        if (Ended || !ClockRunning || slot < 0 || slot >= names.Length || open[slot]) return new TapResult(CardTap.Ignored, slot);
        open[slot] = true;
        var first = OpeningSlot;
        if (first < 0)
        {
            OpeningSlot = slot;
            return new TapResult(CardTap.First, slot);
        }
        OpeningSlot = -1;
        if (!string.Equals(names[slot], names[first], StringComparison.Ordinal))
        {
            // both can be tapped again at once; the screen turns them back after a moment
            ComboCount = -1;
            open[slot] = false;
            open[first] = false;
            return new TapResult(CardTap.Miss, slot, first);
        }
        found[slot] = found[first] = true;
        AnswerCount--;
        TotalComboCnt++;
        ComboCount++;
        GameTime = Math.Min(GameTime + SameCardRules.GainPerPair, SameCardRules.MaxTime);
        var combo = ComboCount > 0 ? ComboCount : 0;
        if (AnswerCount > 0) return new TapResult(CardTap.Find, slot, first, combo);
        ClockRunning = false;
        LastRound = Math.Min(LastRound + 1, SameCardRules.MAX_ROUND);
        if (Round >= SameCardRules.MAX_ROUND)
        {
            Round++;
            End();
        }
        return new TapResult(CardTap.RoundCleared, slot, first, combo);
    }
}
