/*
 * Boots a game to its main screen and loads a four-group catalogue, so ranking tests begin from
 * known data. Start does all the setup; the other helpers then cast votes and read the fixture's
 * backend or the MainCanvas singleton, so they need a started game.
 */
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Ranking;

/// <summary>A started game with a small catalogue and the reads the ranking tests share.</summary>
internal static class RankingKit
{
    public const string Catalogue = """
        {
          "A": { "Key": "A", "Name": "에이", "FC": 60, "No1": 2 },
          "B": { "Key": "B", "Name": "비", "FC": 0 },
          "C": { "Key": "C", "Name": "씨", "FC": 7 },
          "D": { "Key": "D", "Name": "디", "FC": 1 }
        }
        """;

    public static GameFixture Start(long coins = 0)
    {
        var f = new GameFixture();
        f.StartToMain();
        // Must be stored before GetGroupInfo runs below, which loads the groups from this node.
        f.Backend.Ref("GroupInfo").SetRawJsonValueAsync(Catalogue).GetAwaiter().GetResult();
        var load = f.OnMainLoop(f.Manager.GetGroupInfo);
        Assert.True(f.StepUntil(() => load.IsCompleted), "the catalogue did not load");
        if (coins > 0)
        {
            // Adds only the difference, so the balance ends on exactly the requested coins; zero
            // leaves it untouched.
            f.Finish(f.Backend.Player.AddCoins(coins - Player.Coin));
        }
        return f;
    }

    public static MainCanvas Player => MainCanvas.Instance!;

    /// <summary>
    /// Null means the node is absent or holds something other than a whole number.
    /// </summary>
    public static long? Stored(GameFixture f, string path) =>
        f.Backend.Ref(path).GetValueAsync().GetAwaiter().GetResult().Value is long n ? n : null;

    public static string MyVotePath(GameFixture f, string group) => f.Backend.UserPath(f.Backend.MyUID) + "/Vote/" + group;

    public static bool Vote(GameFixture f, string group, long point) => f.Finish(f.Backend.Ranking.Vote(group, point)).Stored;

    /// <summary>A node's path below the scene root, as the host's taps take it.</summary>
    public static string PathOf(IdolArcade.Platform.Scene.Node n)
    {
        var parts = new List<string>();
        // Stops at the node without a parent, so the root's own name is left out.
        for (var x = n; x != null && x.Parent != null; x = x.Parent) parts.Insert(0, x.Name);
        return string.Join("/", parts);
    }
}
