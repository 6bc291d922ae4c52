using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Platform.Time;

namespace IdolArcade.Games;

/// <summary>One answer of the face game: a member of a group.</summary>
public sealed record Choice(string Group, string Name);

/// <summary>
/// The members the face game offers as wrong answers: every member of every chosen group, split by the
/// group's sex, so a boy group's face is answered among boys only. A member name is never offered twice in
/// one round, even when two groups have a member of that name.
/// </summary>
public sealed class FaceChoices
{
    public readonly List<Choice> boyOptions = new();
    public readonly List<Choice> girlOptions = new();

    /// <summary>Buttons of a round.</summary>
    public const int Options = 4;

    public void Clear()
    {
        boyOptions.Clear();
        girlOptions.Clear();
    }

    /// <summary>Adds the members of a chosen group, in catalogue order.</summary>
    public void AddGroup(GroupInfo group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var pool = group.Boy ? boyOptions : girlOptions;
        foreach (var member in group.Members ?? [])
            if (!string.IsNullOrWhiteSpace(member)) pool.Add(new Choice(group.Key, member));
    }

    public List<Choice> PoolOf(bool boy) => boy ? boyOptions : girlOptions;

    private static int DistinctNames(List<Choice> pool) => pool.Select(c => c.Name).Distinct(StringComparer.Ordinal).Count();

    /// <summary>
    /// Makes sure the pool of that sex holds at least four different names: a duo played alone has too few,
    /// so the pool takes in every group of the same sex from the catalogue. False when even that is not
    /// enough (the game cannot offer four answers).
    /// </summary>
    public bool EnsureFour(bool boy, IEnumerable<GroupInfo> catalogue, out bool didWiden)
    {
        didWiden = false;
        var pool = PoolOf(boy);
        if (DistinctNames(pool) >= Options) return true;
        var have = pool.Select(c => c.Group).ToHashSet(StringComparer.Ordinal);
        foreach (var g in catalogue.Where(g => g.Boy == boy && !have.Contains(g.Key)).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            AddGroup(g);
            didWiden = true;
        }
        return DistinctNames(pool) >= Options;
    }

    /// <summary>
    /// The four answers of a face, shuffled: the right one and three members of the same sex's pool, drawn
    /// uniformly among the entries whose name is not yet on a button. Also gives the right one's position.
    /// </summary>
    public (Choice[] Options, int Answer) Draw(Face face, bool boy, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(face);
        var right = new Choice(face.Group, face.Name);
        var options = new List<Choice>(Options) { right };
        var names = new HashSet<string>(StringComparer.Ordinal) { face.Name };
        var pool = PoolOf(boy);
        while (options.Count < Options)
        {
            // the same as drawing again until a new name comes, without the risk of never finishing
            var open = pool.Where(c => !names.Contains(c.Name)).ToList();
            if (open.Count == 0) throw new InvalidOperationException("fewer than four names to offer");
            var pick = open.GetRandom(random)!;
            options.Add(pick);
            names.Add(pick.Name);
        }
        options.Shuffle(random);
        return (options.ToArray(), options.IndexOf(right));
    }
}
