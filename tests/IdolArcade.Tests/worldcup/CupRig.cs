using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Time;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Images;
using IdolArcade.Tests.Support;
using IdolArcade.WorldCups;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.WorldCups;

/// <summary>
/// The real game at its main screen with 20 boy and 20 girl groups of three, a few cups in the embedded
/// database, candidate pictures on a fake network, a seeded random source and a server clock the test sets.
/// </summary>
internal sealed class CupRig : IDisposable
{
    public static readonly DateTime Today = new(2026, 12, 23, 15, 0, 0);

    private CupRig(GameFixture f) => F = f;

    public GameFixture F { get; }
    public FakeHttpFetcher Net { get; } = new();
    public ListLogger Log { get; } = new();
    public DateTime Now = Today;
    public WorldCupHub Hub { get; private set; } = null!;

    public static CupRig Start(JsonObject cups, int seed = 5)
    {
        var rig = new CupRig(IdolArcade.Tests.Main.MainKit.Start());
        var f = rig.F;
        var groups = new JsonObject();
        var urls = new JsonObject();
        for (var i = 0; i < 40; i++)
        {
            var key = (i < 20 ? "B" : "G") + (i % 20);
            groups[key] = new JsonObject { ["Key"] = key, ["Name"] = key, ["Boy"] = i < 20, ["Members"] = new JsonArray("m0", "m1", "m2") };
            // every third group has no picture of its own: it plays with the stand-in
            if (i % 3 != 2) urls[key] = $"http://pics.test/{key}.png";
        }
        GroupsKit.LoadCatalogue(f, groups.ToJsonString());
        IdolArcade.Tests.Main.MainKit.Put(f, "TempWorldCup", cups.ToJsonString());
        IdolArcade.Tests.Main.MainKit.Put(f, "WorldCup/Urls", urls.ToJsonString());
        f.Pictures.Inner = rig.Net;
        foreach (var (_, url) in urls) rig.Net.Respond(url!.GetValue<string>(), Pictures.Png(40, 30, new Color(200, 160, 240)));
        f.App.Scene.Random = new SeededRandomSource(seed);
        rig.Hub = WorldCupHub.Of(f.App);
        rig.Hub.Clock = () => rig.Now;
        return rig;
    }

    public static JsonObject Cup(string key, bool isGroup = true, int sex = 0, string dl = "2026-12-31", bool locked = false, int rwd = 300, string[]? cndd = null)
    {
        var cup = new JsonObject { ["Key"] = key, ["Q"] = key + " 최고는?", ["IsGroup"] = isGroup, ["Sex"] = sex, ["Lock"] = locked, ["Dl"] = dl, ["Rwd"] = rwd, ["Url"] = "" };
        if (cndd != null) cup["Cndd"] = new JsonArray(cndd.Select(c => (JsonNode?)c).ToArray());
        return cup;
    }

    public static JsonObject Cups(params JsonObject[] cups)
    {
        var node = new JsonObject();
        foreach (var c in cups) node[c["Key"]!.GetValue<string>()] = c;
        return node;
    }

    public SelectWorldCupCanvas Catalogue => Hub.Screen<SelectWorldCupCanvas>();
    public WorldCupCanvas Bracket => Hub.Screen<WorldCupCanvas>();
    public OldWorldCupCanvas Grid => Hub.Screen<OldWorldCupCanvas>();
    public WorldCupResultCanvas Results => Hub.Screen<WorldCupResultCanvas>();
    public WorldCupWinnerWindow Winner => Hub.Screen<WorldCupWinnerWindow>();

    public static bool Shown(UIBase screen) => screen.Node.ActiveSelf;

    public bool Asking => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf;

    /// <summary>Opens the catalogue from the games list, the way a player does, and waits until every row is set up.</summary>
    public void OpenCatalogue()
    {
        var entry = IdolArcade.Main.GameController.Instance!.worldCupUpdatedItem!;
        Tap(F, entry.playBtn.Node);
        Assert.True(F.StepUntil(() => Hub.Existing<SelectWorldCupCanvas>() is { IsSettingUp: false, Pool.Count: > 0 } c && c.Pool.All(r => r.IsSetUp)), "the catalogue did not set up");
    }

    public WorldCupItem Row(string key) => Catalogue.RowOf(key) ?? throw new InvalidOperationException("no row for " + key);

    /// <summary>Presses a row's start button and submits the group picker when it opens.</summary>
    public void StartCup(string key, string? groups = "")
    {
        var row = Row(key);
        row.OnClickBtn();
        F.Host.Step();
        if (groups != null && GroupsKit.Picker.IsAsking)
        {
            GroupsKit.TapGroups(F, groups);
            GroupsKit.Submit(F);
        }
    }

    public void WaitForMatch() => Assert.True(F.StepUntil(() => Bracket.State == BracketState.Match), "no match came up");

    /// <summary>Plays the bracket to its end always keeping one side; the pick effect runs its second each time.</summary>
    public void PlayBracket(int side)
    {
        while (true)
        {
            WaitForMatch();
            var last = Bracket.cndd.Count == 2;
            Tap(F, (side == 0 ? Bracket.Pick1 : Bracket.Pick2).Node);
            if (last) break;
        }
        Assert.True(F.StepUntil(() => !Shown(Bracket)), "the bracket did not end");
    }

    public string? Stored(string path) => Raw(F, path);

    public void Put(string path, string json) => IdolArcade.Tests.Main.MainKit.Put(F, path, json);

    /// <summary>The sum of a cup's win counts as stored.</summary>
    public long Wins(string key) => F.Backend.Ref("WorldCup/Rank/" + key).GetValueAsync().GetAwaiter().GetResult().Children.Sum(c => c.Value is long n ? n : 0);

    public long Coins => F.Backend.Ref(MyNode(F) + "/Prvt/Coin").GetValueAsync().GetAwaiter().GetResult().Value is long n ? n : -1;

    public void Dispose() => F.Dispose();
}
