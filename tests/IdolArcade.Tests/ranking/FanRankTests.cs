using System.Text.Json;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Ranking;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Ranking;

public class FanRankTests
{
    // stored value as JSON → the list stored after (null: abort) and the cut-line reported
    public static TheoryData<string, string, long, string?, long?> Steps => new()
    {
        { "null", "me", 5, "me:5", null },
        { """{"x":{"UID":"a","Point":3}}""", "me", 5, "a:3,me:5", null },         // a map is read whatever its keys
        // one entry removed: the keys have a gap, and every other fan stays
        { """{"0":{"UID":"a","Point":3},"1":{"UID":"b","Point":4},"3":{"UID":"c","Point":6}}""", "me", 5, "a:3,b:4,c:6,me:5", null },
        { "[{\"UID\":\"a\",\"Point\":3},{\"UID\":\"b\",\"Point\":4},{\"UID\":\"a\",\"Point\":7}]", "me", 5, "a:7,b:4,me:5", null }, // a doubled fan keeps its higher point
        { "[{\"UID\":\"me\",\"Point\":9},{\"UID\":\"a\",\"Point\":3},{\"UID\":\"me\",\"Point\":2}]", "me", 4, "a:3,me:9", null }, // a total never goes down
        { "7", "me", 5, "me:5", null },                                          // not a list at all: start over
        { "[{\"UID\":\"a\",\"Point\":3},7,{\"UID\":\"me\",\"Point\":2}]", "me", 4, "a:3,me:4", null }, // skips non-objects, moves me to the end
        { Full(100, 100, 150), "me", 120, Rest(100, 150, "me:120"), 100 },     // the earliest lowest goes
        { Full(100, 100, 150), "me", 99, null, 100 },                           // below the cut-line: abort
        { Full(100, 100, 150), "me", 100, Rest(100, 150, "me:100"), 100 },     // equal to it enters
        { FullWithMe(), "me", 1, FullWithMeAfter(), null },                     // already listed: no eviction, and the stored higher total stays
    };

    // 50 entries: f0 and f1 hold the low points, the rest 'high'
    private static string Full(long low0, long low1, long high) =>
        JsonSerializer.Serialize(Enumerable.Range(0, 50).Select(i => new { UID = "f" + i, Point = i == 0 ? low0 : i == 1 ? low1 : high + i }));

    private static string Rest(long low1, long high, string appended) =>
        string.Join(",", Enumerable.Range(1, 49).Select(i => "f" + i + ":" + (i == 1 ? low1 : high + i)).Append(appended));

    private static string FullWithMe() =>
        JsonSerializer.Serialize(Enumerable.Range(0, 50).Select(i => new { UID = i == 3 ? "me" : "f" + i, Point = 10L + i }));

    private static string FullWithMeAfter() =>
        string.Join(",", Enumerable.Range(0, 50).Where(i => i != 3).Select(i => "f" + i + ":" + (10 + i)).Append("me:13"));

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_transaction_function_is_pure_and_returns_the_cut_line(string stored, string uid, long point, string? after, long? cutline)
    {
        var current = Parse(stored);
        var before = JsonSerializer.Serialize(current);
        var first = RankTransactions.FanRankStep(current, uid, point, RankingService.FanRankSize);
        var again = RankTransactions.FanRankStep(current, uid, point, RankingService.FanRankSize);
        Assert.Equal(after, Text(first.List));
        Assert.Equal(cutline, first.Cutline);
        // a retried run sees the same input and gives the same answer
        Assert.Equal(Text(first.List), Text(again.List));
        Assert.Equal(before, JsonSerializer.Serialize(current));
    }

    private static string? Text(List<FanRank>? list) => list == null ? null : string.Join(",", list.Select(e => e.UID + ":" + e.Point));

    // the engine's own reading of a stored value
    private static object? Parse(string json)
    {
        using var db = CloudDatabase.Open(new MemoryCloudStorage());
        var at = db.Reference(CloudCaller.Admin, "x");
        at.SetRawJsonValueAsync(json).GetAwaiter().GetResult();
        return at.GetValueAsync().GetAwaiter().GetResult().Value;
    }

    [Fact]
    public async Task A_known_cut_line_starts_no_transaction_and_reads_answer_lists_of_their_own()
    {
        using var f = Start();
        await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync(Full(100, 100, 150));
        var runs = 0;
        f.App.CloudLink.FailWhen = op =>
        {
            if (op == "UpdateFanRank") Interlocked.Increment(ref runs);
            return false;
        };
        Assert.False(await f.Backend.Ranking.UpdateFanRank("A", 99));
        Assert.Equal(100, f.Backend.Ranking.GetFanRankCutline("A"));
        Assert.False(await f.Backend.Ranking.UpdateFanRank("A", 98));
        Assert.Equal(1, runs);
        Assert.True(await f.Backend.Ranking.UpdateFanRank("A", 120));
        Assert.Equal(2, runs);

        var one = f.Finish(f.Backend.Ranking.GetFanRank("A"));
        var two = f.Finish(f.Backend.Ranking.GetFanRank("A"));
        Assert.NotSame(one, two);
        one!.Sort((a, b) => b.Point.CompareTo(a.Point));
        one.Clear();
        Assert.Equal(50, two!.Count);
        Assert.Equal(f.Backend.MyUID, two[^1].UID);
    }

    [Theory]
    [InlineData(24, 6, 10)]  // 240 players racing to a 50-place list, each voting several times
    [InlineData(8, 40, 3)]
    public void Many_players_at_once_leave_the_top_50_by_final_totals(int threads, int playersPerThread, int votesEach)
    {
        using var f = Start();
        var rng = new Random(7);
        // distinct final totals so "the top 50" is one set
        var finals = Enumerable.Range(0, threads * playersPerThread).Select(i => (Uid: "p" + i, Final: 1000L + i * 7)).OrderBy(_ => rng.Next()).ToArray();
        var fan = f.Backend.Database!.Reference(CloudCaller.Admin, "Rank/Fan/A");
        var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            var mine = finals.Skip(t * playersPerThread).Take(playersPerThread).ToArray();
            for (var v = 1; v <= votesEach; v++)
                foreach (var (uid, final) in mine)
                {
                    // a player's total only grows and ends at its final
                    var total = final * v / votesEach;
                    fan.RunTransactionAsync(d =>
                    {
                        var step = RankTransactions.FanRankStep(d.Value, uid, total, RankingService.FanRankSize);
                        if (step.List == null) return TransactionOutcome.Abort();
                        d.Value = RankTransactions.ToStored(step.List);
                        return TransactionOutcome.Success(d);
                    }).GetAwaiter().GetResult();
                }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var stored = f.Finish(f.Backend.Ranking.GetFanRank("A"));
        Assert.True(stored!.Count <= RankingService.FanRankSize);
        Assert.Equal(stored.Count, stored.Select(e => e.UID).Distinct().Count());
        var top = finals.OrderByDescending(p => p.Final).Take(50).Select(p => p.Uid + ":" + p.Final).Order();
        Assert.Equal(top, stored.Select(e => e.UID + ":" + e.Point).Order());
    }
}
