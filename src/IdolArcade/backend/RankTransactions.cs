using IdolArcade.Cloud.Database;
using IdolArcade.Ranking;

namespace IdolArcade.Backend;

/// <summary>The pure functions the vote and fan-ranking transactions run.</summary>
public static class RankTransactions
{
    /// <summary>current (0 when absent or not a count) + point, kept within 0 and the largest 64-bit value.</summary>
    public static Func<MutableData, TransactionOutcome> AddPoints(long point) => d =>
    {
        if (!StoredCount.TryRead(d.Value, out var current)) current = 0;
        d.Value = (long)Int128.Clamp((Int128)current + point, 0, long.MaxValue);
        return TransactionOutcome.Success(d);
    };

    /// <summary>
    /// One run of the fan-ranking transaction on the stored value. <c>List</c> is the new list to store, or
    /// none to abort; <c>Cutline</c> is the lowest point of a full list, when the list was full.
    /// </summary>
    /// <param name="size">how many players the list holds</param>
    public static (List<FanRank>? List, long? Cutline) FanRankStep(object? current, string uid, long point, int size)
    {
        var list = new List<FanRank>();
        // every stored child counts, whatever its key: a list with an entry removed is stored as a map
        if (current is IReadOnlyDictionary<string, object?> map)
        {
            var mine = false;
            var at = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var v in map.Values)
            {
                if (ReadEntry(v) is not { } e) continue;
                if (e.UID == uid)
                {
                    // a player's total only grows: the old entry goes, the higher total is appended
                    mine = true;
                    point = Math.Max(point, e.Point);
                    continue;
                }
                // a fan listed twice keeps one entry with the higher point
                if (at.TryGetValue(e.UID, out var i))
                {
                    if (e.Point > list[i].Point) list[i] = e;
                    continue;
                }
                at[e.UID] = list.Count;
                list.Add(e);
            }
            if (!mine && list.Count >= size)
            {
                var low = 0;
                for (var i = 1; i < list.Count; i++)
                    if (list[i].Point < list[low].Point) low = i;
                var cut = list[low].Point;
                if (point < cut) return (null, cut);
                list.RemoveAt(low);
                list.Add(new FanRank { UID = uid, Point = point });
                return (list, cut);
            }
        }
        list.Add(new FanRank { UID = uid, Point = point });
        return (list, null);
    }

    /// <summary>An entry from a stored child: an object with a text UID and a count Point; anything else is none.</summary>
    public static FanRank? ReadEntry(object? value)
    {
        if (value is not IReadOnlyDictionary<string, object?> m) return null;
        if (!m.TryGetValue("UID", out var u) || u is not string uid || uid.Length == 0) return null;
        if (!m.TryGetValue("Point", out var p) || !StoredCount.TryRead(p, out var point)) return null;
        return new FanRank { UID = uid, Point = point };
    }

    public static List<object?> ToStored(List<FanRank> list)
    {
        var stored = new List<object?>(list.Count);
        foreach (var e in list) stored.Add(new Dictionary<string, object?> { ["UID"] = e.UID, ["Point"] = e.Point });
        return stored;
    }
}
