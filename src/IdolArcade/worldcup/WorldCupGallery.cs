using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.WorldCups;

/// <summary>The world cup screens for the screen gallery: the gallery world's cups and candidates' pictures (fixtures without one), with fixture win counts.</summary>
public static class WorldCupGallery
{
    private static readonly DateTime Clock = new(2026, 12, 23, 14, 27, 41);

    // made anew for each game: a game may change its cups, and another game's gallery must not see that
    private static List<WorldCup> Cups() =>
    [
        new() { Key = "GalleryAll", Q = "최고의 아이돌 그룹은?", IsGroup = true, Dl = "2027-01-15", Rwd = 500 },
        new() { Key = "GalleryLeader", Q = "최고의 리더는?", Cndd = ["LUMIPOP_하린", "NOVAREEF_도윤", "HALCYRO_세아", "STARLOOP_유나", "ORBITONE_지오", "MINTARIA_라희", "BOLTRIVE_태하", "AURELLIS_서윤", "IONWAKE_한결", "PEACHVEIL_미소", "ZEPHYRIK_이안", "DEWDROPIA_아린"], Dl = "2026-12-26", Rwd = 400 },
        new() { Key = "GalleryGirl", Q = "최애 걸그룹은?", IsGroup = true, Sex = 2, Lock = true, Dl = "2026-12-20", Rwd = 300 },
    ];

    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new(nameof(SelectWorldCupCanvas), app =>
        {
            var hub = Hub(app);
            // the gallery's player first, so the set is theirs when the screen takes it in again
            hub.SyncCleared();
            hub.ClearWorldCupKeys.Add(CupsOf(app)[1].Key);
            hub.Screen<SelectWorldCupCanvas>().Show();
        });
        yield return new(nameof(WorldCupCanvas), app =>
        {
            var hub = Hub(app);
            var bracket = hub.Screen<WorldCupCanvas>();
            bracket.Show(Row(hub, CupsOf(app)[0]));
            // the second match of the first stage, its label still fading
            if (bracket.State == BracketState.Match)
            {
                bracket.bracket!.Pick(0);
                bracket.NextRound();
            }
        });
        yield return new(nameof(WorldCupWinnerWindow), app =>
        {
            var hub = Hub(app);
            hub.Screen<WorldCupResultCanvas>().Show(CupsOf(app)[0], "LUMIPOP");
            hub.Screen<WorldCupWinnerWindow>().Show("LUMIPOP", 128, CupsOf(app)[0], 500);
        });
        yield return new(nameof(OldWorldCupCanvas), app =>
        {
            var hub = Hub(app);
            hub.Screen<OldWorldCupCanvas>().Show(Row(hub, CupsOf(app)[1]));
        });
        yield return new(nameof(WorldCupResultCanvas), app =>
        {
            var hub = Hub(app);
            hub.Screen<WorldCupResultCanvas>().Show(CupsOf(app)[0], "HALCYRO");
        });
        yield return new("WorldCupUpdateItem", app =>
        {
            if (IntroLoadingCanvas.Exists) IntroLoadingCanvas.Instance!.Hide();
            MainCanvas.Instance!.ShowForGallery(Navi.Game);
            GamesGallery.FillMissions();
            var news = GameController.Instance!.worldCupNews!;
            news.Play([CupNews.Parse("NEW/'최고의 리더는?' 월드컵이 열렸어요! 12월 26일까지 참여하면 400G")]);
        });
    }

    private static WorldCupHub Hub(GameApp app)
    {
        if (IntroLoadingCanvas.Exists) IntroLoadingCanvas.Instance!.Hide();
        var hub = WorldCupHub.Of(app);
        var world = app.Options.Gallery;
        var catalogue = SelectGroupGallery.Catalogue().ToDictionary(p => p.Key, p => p.Value);
        if (world == null)
            foreach (var g in catalogue.Values) g.Members = ["하린", "도윤", "세아"];
        hub.Catalogue = catalogue;
        hub.Clock = () => Clock;
        hub.FixtureCups = CupsOf(app);
        hub.FixtureRanks = _ =>
        [
            new("LUMIPOP", 128), new("STARLOOP", 96), new("NOVAREEF", 71), new("HALCYRO", 44), new("MINTARIA", 30),
            new("ORBITONE", 12), new("AURELLIS", 5), new("PEACHVEIL", 1),
        ];
        // the world's candidates' pictures, through the picture service as in play; without a world, the stand-ins
        if (world?.Node(WorldCupService.URLS) is System.Text.Json.Nodes.JsonObject urls)
            foreach (var (name, url) in urls)
                if (url is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var address)) hub.WolrdCupProfileUrlDic[name] = address;
        return hub;
    }

    /// <summary>
    /// The world's cups, an open bracket cup of every group first and an open grid cup second; without a
    /// world (tests), the fixture cups.
    /// </summary>
    private static List<WorldCup> CupsOf(GameApp app)
    {
        var world = app.Options.Gallery?.ReadAll<WorldCup>(WorldCupService.ROOT).ToList();
        if (world == null) return Cups();
        bool Open(WorldCup c) => !c.Lock && c.Deadline is { } d && d > Clock;
        var all = world.FirstOrDefault(c => c.IsGroup && !c.IsGrid && c.Sex == 0 && Open(c));
        var grid = world.FirstOrDefault(c => c.IsGrid && Open(c));
        if (all == null || grid == null) return Cups();
        return [all, grid, .. world.Where(c => c != all && c != grid)];
    }

    private static WorldCupItem Row(WorldCupHub hub, WorldCup cup)
    {
        var catalogue = hub.Screen<SelectWorldCupCanvas>();
        var row = catalogue.RowOf(cup.Key);
        if (row != null) return row;
        // a row of its own, outside the list, for a screen opened without the catalogue
        var node = Platform.Widgets.NodeCloner.Clone(catalogue.rowTemplate, catalogue.rowTemplate.Parent, "GalleryRow");
        node.SetActive(false);
        row = node.GetComponent<WorldCupItem>()!;
        Platform.Layout.LayoutLoader.Bind(row);
        row.OnLayoutLoaded();
        row.SetUp(cup, hub);
        return row;
    }
}
