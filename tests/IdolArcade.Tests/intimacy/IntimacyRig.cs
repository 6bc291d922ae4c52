using System.Text.Json.Nodes;
using IdolArcade.Intimacy;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Intimacy;

/// <summary>
/// The real game at its main screen with groups A, B and C (1000, 100 and 10 fans), their content totals
/// and fan rankings in the embedded database, and a server clock the test sets.
/// </summary>
internal sealed class IntimacyRig : IDisposable
{
    public static readonly DateTime Today = new(2026, 12, 23, 15, 0, 0);

    private IntimacyRig(GameFixture f) => F = f;

    public GameFixture F { get; }
    public IntimacyHub Hub { get; private set; } = null!;
    public DateTime Now = Today;

    public static IntimacyRig Start()
    {
        var rig = new IntimacyRig(IdolArcade.Tests.Main.MainKit.Start());
        var f = rig.F;
        var groups = new JsonObject();
        foreach (var (key, fans) in new[] { ("A", 1000L), ("B", 100L), ("C", 10L) })
        {
            groups[key] = new JsonObject { ["Key"] = key, ["Name"] = key + " 그룹", ["Boy"] = false, ["Members"] = new JsonArray("m0", "m1"), ["FC"] = fans };
            Put(f, "Achv/" + key, """{"Quiz":10,"Face":5,"IntroSong":4}""");
        }
        GroupsKit.LoadCatalogue(f, groups.ToJsonString());
        rig.Hub = IntimacyHub.Of(f.App);
        rig.Hub.Clock = () => rig.Now;
        return rig;
    }

    public string Me => F.Backend.MyUID;

    /// <summary>The player's favourites, stored stages, votes and activity on the device.</summary>
    public void Player(string p1, string p2 = "", string achv = "", params (string Key, string Value)[] records)
    {
        var model = F.App.Player;
        model.Public.P1 = p1;
        model.Public.P2 = p2;
        model.Public.Achv = achv;
        foreach (var (key, value) in records) model.Activity[key] = value;
    }

    public void Votes(string group, long total) => F.App.Player.Votes[group] = total;

    /// <summary>A fan ranking of <paramref name="count"/> others from 100 points up, and me at <paramref name="mine"/> when given.</summary>
    public void FanRank(string group, int count, long? mine = null)
    {
        var list = new JsonArray();
        for (var i = 0; i < count; i++) list.Add(new JsonObject { ["UID"] = "fan" + i, ["Point"] = 100 + i * 10 });
        if (mine is { } m) list.Add(new JsonObject { ["UID"] = Me, ["Point"] = m });
        Put(F, "Rank/Fan/" + group, list.ToJsonString());
    }

    public T Await<T>(Func<Task<T>> start)
    {
        var task = F.OnMainLoop(start);
        Assert.True(F.StepUntil(() => task.IsCompleted), "the operation did not end");
        return task.Result;
    }

    public string? StoredAchv => Raw(F, MyNode(F) + "/Pub/Achv") is { } json ? System.Text.Json.JsonSerializer.Deserialize<string>(json) : null;

    public void Dispose() => F.Dispose();
}
