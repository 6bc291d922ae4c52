using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App.Text;

/// <summary>Random picks and shuffles over lists, drawing from an injectable random source.</summary>
public static class MyExtensions
{
    // a source this flow of control chose; else the calling code's game's
    private static readonly AsyncLocal<IRandomSource?> chosen = new();

    /// <summary>
    /// The source of the overloads that take none: the calling code's game's, unless this flow of control
    /// set its own (a test). Outside any game, a new unseeded source.
    /// </summary>
    public static IRandomSource Random
    {
        get => chosen.Value ?? GameApp.Current?.Scene.Random ?? SeededRandomSource.CreateUnseeded();
        set => chosen.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A uniformly chosen item, or default when the list is empty.</summary>
    public static T? GetRandom<T>(this IList<T> list, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        if (list.Count == 0)
        {
            LogExhausted();
            return default;
        }
        return list[random.Next(list.Count)];
    }

    public static T? GetRandom<T>(this IList<T> list) => list.GetRandom(Random);

    /// <summary>Removes and returns a uniformly chosen item, or default when the list is empty.</summary>
    public static T? PopRandom<T>(this IList<T> list, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        if (list.Count == 0)
        {
            LogExhausted();
            return default;
        }
        var at = random.Next(list.Count);
        var item = list[at];
        list.RemoveAt(at);
        return item;
    }

    public static T? PopRandom<T>(this IList<T> list) => list.PopRandom(Random);

    /// <summary>Fisher–Yates: every order equally likely.</summary>
    public static void Shuffle<T>(this IList<T> list, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (var i = list.Count - 1; i > 0; i--)
        {
            // Draw only among the items not yet placed; drawing over the whole list biases the result.
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(Random);

    public static void Shuffle<T>(this T[] array, IRandomSource random) => ((IList<T>)array).Shuffle(random);

    public static void Shuffle<T>(this T[] array) => array.Shuffle(Random);

    private static void LogExhausted() => TextLog.Logger.LogWarning("데이터 모두 소진");
}
