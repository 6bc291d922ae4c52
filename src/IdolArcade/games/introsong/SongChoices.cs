using IdolArcade.App.Text;
using IdolArcade.Platform.Time;

namespace IdolArcade.Games;

/// <summary>
/// The four songs of a round: the one playing and three others drawn from every song of the chosen groups,
/// across groups. The playing record is never offered twice; two records of the same title may both be.
/// </summary>
public static class SongChoices
{
    public const int Options = 4;

    /// <summary>Whether the pool can fill four buttons.</summary>
    public static bool Enough(IReadOnlyCollection<IntroSong> options) => options.Distinct().Count() >= Options;

    public static (IntroSong[] Options, int Answer) Draw(IntroSong song, IReadOnlyList<IntroSong> options, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(options);
        var chosen = new List<IntroSong>(Options) { song };
        while (chosen.Count < Options)
        {
            // uniform among the records not on a button yet: the same as drawing again, but always finishing
            var open = options.Where(o => !chosen.Contains(o)).Distinct().ToList();
            if (open.Count == 0) throw new InvalidOperationException("fewer than four songs to offer");
            chosen.Add(open.GetRandom(random)!);
        }
        chosen.Shuffle(random);
        return (chosen.ToArray(), chosen.IndexOf(song));
    }
}
