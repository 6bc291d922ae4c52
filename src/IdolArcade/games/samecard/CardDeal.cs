using IdolArcade.Platform.Time;

namespace IdolArcade.Games.SameCard;

/// <summary>The deal of one round: every photo on exactly two cards, in random places.</summary>
public static class CardDeal
{
    /// <summary>
    /// Card slot j gets a photo of <paramref name="keys"/>: a pool holds every index twice, and each slot in
    /// turn takes a uniformly random entry out of it. The keys must be different, or twins could not be told apart.
    /// </summary>
    public static string[] Deal(IReadOnlyList<string> keys, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(random);
        if (keys.Distinct(StringComparer.Ordinal).Count() != keys.Count)
            throw new ArgumentException("the photos of a deal must all be different", nameof(keys));
        var pool = new List<int>(keys.Count * 2);
        for (var i = 0; i < keys.Count; i++)
        {
            pool.Add(i);
            pool.Add(i);
        }
        var cards = new string[pool.Count];
        for (var j = 0; j < cards.Length; j++)
        {
            var at = random.Next(pool.Count);
            cards[j] = keys[pool[at]];
            pool.RemoveAt(at);
        }
        return cards;
    }
}
