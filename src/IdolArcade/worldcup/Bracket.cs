using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Platform.Time;

namespace IdolArcade.WorldCups;

/// <summary>
/// The knock-out bracket: match number <see cref="Round"/> of a stage is between
/// <c>Candidates[Round]</c> and <c>Candidates[Round + 1]</c>; the loser leaves the list, so the stage's
/// winners close up at the front in their order.
/// </summary>
public sealed class Bracket
{
    public const int Size = 32;

    /// <summary>The stage announced when this many candidates are left, with its number of matches (dots).</summary>
    public static readonly IReadOnlyDictionary<int, string> StageLabels = new Dictionary<int, string>
    {
        [32] = "32강",
        [16] = "16강",
        [8] = "4강",
        [4] = "준결승",
        [2] = "결승",
    };

    private readonly List<string> cndd;

    public Bracket(IEnumerable<string> candidates)
    {
        cndd = candidates.ToList();
        if (cndd.Count < 2 || !StageLabels.ContainsKey(cndd.Count))
            throw new ArgumentException("a bracket starts with 2, 4, 8, 16 or 32 candidates", nameof(candidates));
    }

    public IReadOnlyList<string> Candidates => cndd;

    /// <summary>The current match within its stage; −1 before the first.</summary>
    public int Round { get; private set; } = -1;

    public bool IsOver => cndd.Count == 1;

    public string? Winner => IsOver ? cndd[0] : null;

    public string Left => cndd[Round];

    public string Right => cndd[Round + 1];

    /// <summary>
    /// Goes to the next match. A new stage begins when the candidates left are one of the stage sizes:
    /// its label and its number of dots are given and the match count starts again at 0.
    /// </summary>
    public (string? StageLabel, int Dots) Next()
    {
        if (IsOver) throw new InvalidOperationException("the bracket has its winner");
        Round++;
        // each stage halves the field, so a stage size is only met when the stage before it has ended
        if (StageLabels.TryGetValue(cndd.Count, out var label))
        {
            Round = 0;
            return (label, cndd.Count / 2);
        }
        return (null, 0);
    }

    /// <summary>Keeps the left candidate (0) or the right one (1) of the current match; gives the one kept.</summary>
    public string Pick(int select)
    {
        if (Round < 0 || Round + 1 >= cndd.Count) throw new InvalidOperationException("no match is being played");
        if (select is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(select), "0 keeps the left candidate, 1 the right one");
        var kept = select == 0 ? cndd[Round] : cndd[Round + 1];
        cndd.RemoveAt(select == 0 ? Round + 1 : Round);
        return kept;
    }

    /// <summary>
    /// The candidates of a new play: the preferred groups' candidates first, the rest drawn at random
    /// from the other matching groups until there are 32, or 32 of the preferred chosen at random when
    /// they are more; then shuffled, so the preferred are sure to play, at random places. A pool smaller
    /// than 32 plays the largest bracket it fills. Empty when fewer than 2 can play.
    /// </summary>
    public static List<string> Draw(WorldCup cup, IReadOnlyDictionary<string, GroupInfo> catalogue, string? selected, IRandomSource random)
    {
        var preferredGroups = CandidatePool.PreferredGroups(cup, catalogue, selected);
        var cands = preferredGroups.SelectMany(g => CandidatePool.CandidatesOf(cup, g)).Where(CandidatePool.IsPlayable).Distinct(StringComparer.Ordinal).ToList();
        var rest = CandidatePool.Rest(cup, catalogue, preferredGroups);
        rest.RemoveAll(cands.Contains);
        var target = TargetSize(cands.Count + rest.Count);
        if (target < 2) return new List<string>();
        var need = target - cands.Count;
        for (var i = 0; i < need; i++) cands.Add(rest.PopRandom(random)!);
        for (var i = 0; i < -need; i++) cands.PopRandom(random);
        cands.Shuffle(random);
        return cands;
    }

    /// <summary>32 when the pool fills it, else the largest power of two the pool fills (0 below 2).</summary>
    public static int TargetSize(int pool)
    {
        if (pool >= Size) return Size;
        if (pool < 2) return 0;
        var size = 2;
        while (size * 2 <= pool) size *= 2;
        return size;
    }
}
