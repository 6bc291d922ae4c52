using IdolArcade.App.Text;
using IdolArcade.Platform.Time;

namespace IdolArcade.WorldCups;

/// <summary>
/// The grid form of a cup with fixed candidates: nine a page, one pick per page, and a final of the
/// page winners. <see cref="Round"/> is −1 before the first page and equals <see cref="Pages"/> in the final.
/// </summary>
public sealed class GridBracket
{
    public const int PageSize = 9;
    /// <summary>The final shows one winner per page on the same nine items.</summary>
    public const int MaxCandidates = PageSize * PageSize;

    private readonly List<string> candidates;
    private readonly List<string> winners = new();

    private GridBracket(List<string> candidates)
    {
        this.candidates = candidates;
        Pages = (candidates.Count + PageSize - 1) / PageSize;
    }

    public int Pages { get; }

    public int Round { get; private set; } = -1;

    public bool IsFinal => Round == Pages;

    public string? Winner { get; private set; }

    public IReadOnlyList<string> Candidates => candidates;

    public IReadOnlyList<string> Winners => winners;

    /// <summary>
    /// Why the cup cannot be played on the grid, or none: more candidates than the final has items, or
    /// fewer than 2 that can play. Repeated names play once.
    /// </summary>
    public static string? Refusal(IReadOnlyList<string> cndd)
    {
        var playable = Playable(cndd);
        if (playable.Count > MaxCandidates) return $"{playable.Count} fixed candidates: the final holds at most {PageSize} page winners";
        if (playable.Count < 2) return $"{playable.Count} playable fixed candidates: a cup needs at least 2";
        return null;
    }

    private static List<string> Playable(IEnumerable<string> cndd) => cndd.Where(CandidatePool.IsPlayable).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>The grid for the cup's list in a random order; none when <see cref="Refusal"/> refuses it.</summary>
    public static GridBracket? Start(IReadOnlyList<string> cndd, IRandomSource random)
    {
        if (Refusal(cndd) != null) return null;
        var list = Playable(cndd);
        list.Shuffle(random);
        return new GridBracket(list);
    }

    /// <summary>Goes to the next page, or to the final after the last page; gives what the nine items show.</summary>
    public IReadOnlyList<string> Next()
    {
        if (IsFinal || Winner != null) throw new InvalidOperationException("the grid is in its final");
        Round++;
        if (IsFinal) return winners;
        return candidates.Skip(Round * PageSize).Take(PageSize).ToList();
    }

    /// <summary>A pick of one shown name; true when it was the final's, which ends the cup.</summary>
    public bool Pick(string name)
    {
        if (Winner != null || Round < 0) throw new InvalidOperationException("no page is being played");
        var shown = IsFinal ? winners : candidates.Skip(Round * PageSize).Take(PageSize);
        if (!shown.Contains(name, StringComparer.Ordinal)) throw new ArgumentException("the name is not on the page", nameof(name));
        if (IsFinal)
        {
            Winner = name;
            return true;
        }
        winners.Add(name);
        return false;
    }
}
