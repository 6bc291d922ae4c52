using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App.Text;

/// <summary>Random picks and shuffles over lists, drawing from the random source the caller passes.</summary>
public static class MyExtensions
{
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

    public static void Shuffle<T>(this T[] array, IRandomSource random) => ((IList<T>)array).Shuffle(random);

    private static void LogExhausted() => TextLog.Logger.LogWarning("데이터 모두 소진");
}
