/*
 * Runs WorldSeeder against a real SQLite database and file store in a temp folder of each test's
 * own, then reads the tree back as admin and compares it with the world it came from. The central
 * rule is that the tree names files by download address, and an address goes stale when its file
 * is put again, so tree and store must be renewed together. The other tests cover the marker under
 * DemoWorld, which tells fresh, interrupted, half-filled and finished folders apart and so decides
 * whether seeding may run over existing data. Stores are closed and reopened on the same folder
 * where a test imitates a restart.
 */
using System.Text.Json.Nodes;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;

namespace IdolArcade.World.Tests;

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "world-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a store still closing; the temp folder is cleaned by the system later
        }
    }
}

public class SeedingTests
{
    /// <summary>
    /// A database with nothing in it has no raw JSON; the fallback turns that into an empty object,
    /// so callers can look up nodes without a null check.
    /// </summary>
    private static async Task<JsonObject> ReadAll(CloudDatabase db) =>
        JsonNode.Parse((await db.Root(CloudCaller.Admin).GetValueAsync()).GetRawJsonValue() ?? "{}")!.AsObject();

    /// <summary>The store path inside a download address made by the file store.</summary>
    private static string StorePath(Uri url)
    {
        // Splitting comes before unescaping, so an escaped slash stays inside its segment until
        // the join: /files/Pic/a.jpg and /files/Pic%2Fa.jpg both give Pic/a.jpg. AbsolutePath has
        // already dropped the query.
        var segments = url.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("files", segments[0]);
        return string.Join('/', segments.Skip(1).Select(Uri.UnescapeDataString));
    }

    /// <summary>
    /// Fits only a tree seeded from the full default world, since the expected number of addresses
    /// is taken from that world's placeholders.
    /// </summary>
    private static async Task AssertEveryAddressIsCurrent(JsonObject tree, FileStore files)
    {
        var strings = Worlds.AllStrings(tree).ToList();
        Assert.DoesNotContain(strings, s => s.StartsWith(WorldSeed.FilePrefix, StringComparison.Ordinal));
        var addresses = strings.Where(s => s.StartsWith("http", StringComparison.Ordinal)).Distinct().ToList();
        // Both sides are distinct, so a file named by several nodes counts once. If one node kept
        // an old address while another got the new one, the same file would count twice and fail
        // here.
        Assert.Equal(WorldSeeder.Placeholders(Worlds.Default.Tree).Distinct().Count(), addresses.Count);
        foreach (var a in addresses)
        {
            var url = new Uri(a);
            Assert.Equal(files.BaseAddress.Authority, url.Authority);
            // The store hands out the address that is valid now; one written before the file was
            // last put carries an old token and differs.
            Assert.Equal(url, await files.GetDownloadUrlAsync(CloudCaller.Admin, StorePath(url)));
        }
    }

    [Fact]
    public async Task Seeding_writes_current_download_addresses_and_a_second_seeding_renews_them_all()
    {
        // Declared first so that it is disposed last: the database and the file store must have
        // closed before the folder is deleted.
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));
        var world = Worlds.Default;
        Assert.False(await WorldSeeder.IsSeededAsync(db));

        var result = await WorldSeeder.SeedAsync(db, files, world, "2.3.4");
        Assert.True(WorldSeeder.IsSeeded(db));
        Assert.Equal(world.Files.Count, result.Files);
        var tree = await ReadAll(db);
        Assert.Equal("2.3.4", tree["Version"]!.GetValue<string>());
        // The top level must hold the world's own nodes plus Version and the marker, with nothing
        // else left behind. Both sides are sorted because key order carries no meaning.
        Assert.Equal(world.Tree.Select(kv => kv.Key).Append("Version").Append(WorldSeeder.MarkerNode).Order(StringComparer.Ordinal), tree.Select(kv => kv.Key).Order(StringComparer.Ordinal));
        await AssertEveryAddressIsCurrent(tree, files);

        // what an address serves is the generated file
        using var http = new HttpClient();
        var byPath = world.Files.ToDictionary(f => f.Path);
        // One picture and one song stand for the rest. The list under Data is read with the key
        // "0" because the database keeps lists as objects keyed by index.
        foreach (var a in new[] { tree["GroupInfo"]!.AsObject().First().Value!["Banner"], tree["IntroSong"]!.AsObject().First().Value!["Data"]!["0"]!["Song_Url"] })
        {
            var url = new Uri(a!.GetValue<string>());
            Assert.Equal(byPath[StorePath(url)].Bytes, await http.GetByteArrayAsync(url));
        }

        // files get new tokens when they are put again; the tree must follow
        await WorldSeeder.SeedAsync(db, files, world, "2.3.5");
        var again = await ReadAll(db);
        Assert.Equal("2.3.5", again["Version"]!.GetValue<string>());
        await AssertEveryAddressIsCurrent(again, files);
        // Shows that the second seeding really changed the addresses; with unchanged tokens the
        // check above would pass without proving any renewal.
        Assert.NotEqual(tree["GroupInfo"]!.ToJsonString(), again["GroupInfo"]!.ToJsonString());
    }

    /// <summary>
    /// Builds a world of two nodes and one file, Pic/a.jpg. The first placeholder goes to PopUp and
    /// the last to GroupInfo, so naming any other path leaves a reference with no file behind it.
    /// </summary>
    private static WorldSeed Tiny(params string[] placeholders)
    {
        var jpeg = Worlds.Default.Files.First(f => f.ContentType == "image/jpeg");
        var tree = new JsonObject
        {
            ["PopUp"] = new JsonObject { ["A"] = new JsonObject { ["ImageUrl"] = WorldSeed.Placeholder(placeholders[0]) } },
            ["GroupInfo"] = new JsonObject { ["G"] = new JsonObject { ["Key"] = "G", ["Profile"] = WorldSeed.Placeholder(placeholders[^1]) } },
        };
        return new WorldSeed(1, tree, [new WorldFile("Pic/a.jpg", jpeg.Bytes, jpeg.ContentType)], [], []);
    }

    [Fact]
    public async Task A_placeholder_without_its_file_stops_the_seeding_before_anything_is_stored()
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => WorldSeeder.SeedAsync(db, files, Tiny("Pic/a.jpg", "Pic/missing.jpg"), "1.0.0"));
        Assert.Contains("Pic/missing.jpg", e.Message);
        // Neither store may have been touched. Pic/a.jpg does exist in the seed, so its absence
        // below shows that the placeholders are checked before the first file is put.
        Assert.False((await db.Root(CloudCaller.Admin).GetValueAsync()).Exists);
        var stored = await Assert.ThrowsAsync<FileStoreException>(() => files.GetDownloadUrlAsync(CloudCaller.Admin, "Pic/a.jpg"));
        Assert.Equal(FileStoreErrorKind.NotFound, stored.Kind);
    }

    /// <summary>
    /// Denies writes at or below GroupInfo and lets the rest through, which stops a seeding midway.
    /// IsRoot is tested before Segments[0] because the root path has no first segment.
    /// </summary>
    private sealed class NoCatalogueWrites : IDatabaseRules
    {
        public bool Allows(CloudCaller caller, DatabaseOperation operation, CloudPath path) =>
            operation == DatabaseOperation.Read || path.IsRoot || path.Segments[0] != "GroupInfo";
    }

    [Fact]
    public async Task A_seeding_cut_short_is_not_taken_for_a_finished_one_and_is_seeded_again()
    {
        using var folder = new TempFolder();
        await using (var blocked = CloudDatabase.OpenSqlite(folder.Path, new CloudDatabaseOptions { Rules = new NoCatalogueWrites() }))
        await using (var files = FileStore.Open(Path.Combine(folder.Path, "files")))
        {
            var e = await Assert.ThrowsAsync<CloudException>(() => WorldSeeder.SeedAsync(blocked, files, Tiny("Pic/a.jpg", "Pic/a.jpg"), "1.0.0"));
            Assert.Equal(CloudErrorKind.PermissionDenied, e.Kind);
            // PopUp was stored before GroupInfo was refused, so the folder really is half seeded
            // and not merely empty.
            Assert.NotNull((await ReadAll(blocked))["PopUp"]);
            Assert.Equal(WorldState.Interrupted, await WorldSeeder.StateAsync(blocked));
            Assert.True(await WorldSeeder.ShouldSeedAsync(blocked));
        }
        // The block above has closed both stores, so this opens the same folder as a restart
        // would, now without the blocking rules.
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var again = FileStore.Open(Path.Combine(folder.Path, "files"));
        await WorldSeeder.SeedAsync(db, again, Tiny("Pic/a.jpg", "Pic/a.jpg"), "1.0.0");
        Assert.Equal(WorldState.Seeded, await WorldSeeder.StateAsync(db));
    }

    /// <summary>
    /// Only the exact text "seeding" in the marker means interrupted; 7 or a marker that is plain
    /// text still counts as seeded. Missing means absent, not malformed: GroupInfo overwritten with
    /// "x" is not reported, GroupInfo removed is.
    /// </summary>
    public static TheoryData<string, string, WorldState, string> Folders => new()
    {
        // what is done to a folder the tiny world (PopUp and GroupInfo) was seeded into and then played on: the raw
        // JSON written at a path ("null" removes), what the folder counts as, and which of the two are then missing
        // without the marker the catalogue still tells a seeded folder, as it did before there was a marker
        { "DemoWorld", "null", WorldState.Seeded, "" },
        { "GroupInfo", "null", WorldState.Seeded, "GroupInfo" },
        { "GroupInfo", "\"x\"", WorldState.Seeded, "" },
        { "PopUp", "null", WorldState.Seeded, "PopUp" },
        { "DemoWorld/State", "\"seeding\"", WorldState.Interrupted, "" },
        { "DemoWorld/State", "7", WorldState.Seeded, "" },
        { "DemoWorld", "\"x\"", WorldState.Seeded, "" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public async Task A_played_folder_is_never_seeded_again_whatever_it_lost(string path, string json, WorldState expected, string missing)
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));
        await WorldSeeder.SeedAsync(db, files, Tiny("Pic/a.jpg", "Pic/a.jpg"), "1.0.0");
        // Stands for progress made after seeding; the last assertion reads it back to show that
        // the state checks left it alone.
        await db.Reference(CloudCaller.Admin, "Users/ab/abcdefghijklmnopqrstuvwxyz01/Coin").SetValueAsync(700L);
        await db.Reference(CloudCaller.Admin, path).SetRawJsonValueAsync(json);

        Assert.Equal(expected, await WorldSeeder.StateAsync(db));
        Assert.Equal(expected == WorldState.Interrupted, await WorldSeeder.ShouldSeedAsync(db));
        var absent = await WorldSeeder.MissingContentAsync(db);
        // The tiny world never had the other content nodes, so the list is narrowed to the two it
        // stored. RemoveEmptyEntries makes an empty expectation an empty list instead of a list
        // with one empty name.
        Assert.Equal(missing.Split(',', StringSplitOptions.RemoveEmptyEntries), absent.Where(n => n is "GroupInfo" or "PopUp"));
        // the player's own data is still there
        Assert.Equal(700L, (await db.Reference(CloudCaller.Admin, "Users/ab/abcdefghijklmnopqrstuvwxyz01/Coin").GetValueAsync()).Value);
    }

    /// <summary>
    /// A lone Version does not count as data, so such a folder may still be seeded. Users or Rank
    /// without a catalogue is somebody's data and must not be seeded over, while GroupInfo alone is
    /// enough to count as seeded.
    /// </summary>
    public static TheoryData<string, WorldState> Unseeded => new()
    {
        // what an unseeded folder holds before the first seeding
        { "", WorldState.Fresh },
        { "Version", WorldState.Fresh },
        { "Users", WorldState.OtherData },
        { "Rank", WorldState.OtherData },
        { "GroupInfo", WorldState.Seeded },
    };

    [Theory]
    [MemberData(nameof(Unseeded))]
    public async Task Only_an_empty_folder_is_taken_for_fresh(string node, WorldState expected)
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        // The child K makes the node exist; the empty name writes nothing and leaves the database
        // empty.
        if (node.Length > 0) await db.Reference(CloudCaller.Admin, node + "/K").SetValueAsync("v");
        Assert.Equal(expected, await WorldSeeder.StateAsync(db));
        Assert.Equal(expected == WorldState.Fresh, await WorldSeeder.ShouldSeedAsync(db));
    }

    /// <summary>
    /// Fails when a top-level node is added to the generated world but not to ContentNodes, or the
    /// other way round. Users is left out because it is not content.
    /// </summary>
    [Fact]
    public void The_content_nodes_are_the_generated_world_s_own()
    {
        Assert.Equal(
            Worlds.Default.Tree.Select(kv => kv.Key).Where(k => k != WorldSeeder.UsersNode).Order(StringComparer.Ordinal),
            WorldSeeder.ContentNodes.Order(StringComparer.Ordinal));
    }

    /// <summary>A tree in one canonical text: keys sorted, lists as objects keyed by index (as the database keeps them), numbers as doubles.</summary>
    private static string Canon(JsonNode? node) => node switch
    {
        JsonObject o => "{" + string.Join(",", o.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + ":" + Canon(kv.Value))) + "}",
        JsonArray a => "{" + string.Join(",", a.Select((v, i) => (Key: i.ToString(System.Globalization.CultureInfo.InvariantCulture), v))
            .OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => x.Key + ":" + Canon(x.v))) + "}",
        JsonValue v when v.TryGetValue<string>(out var text) => "\"" + text + "\"",
        JsonValue v when v.TryGetValue<bool>(out var flag) => flag ? "true" : "false",
        // the engine keeps -0 as 0
        JsonValue v => (double.Parse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture) + 0.0).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "null",
    };

    /// <summary>The tree with every download address turned back into the placeholder of its store path.</summary>
    private static JsonNode? AsPlaceholders(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(kv => KeyValuePair.Create(kv.Key, AsPlaceholders(kv.Value)))),
        JsonArray a => new JsonArray(a.Select(AsPlaceholders).ToArray()),
        JsonValue v when v.TryGetValue<string>(out var text) && text.StartsWith("http://127.0.0.1:", StringComparison.Ordinal) =>
            WorldSeed.Placeholder(StorePath(new Uri(text))),
        _ => node?.DeepClone(),
    };

    /// <summary>
    /// Implements IProgress directly because Progress&lt;T&gt; posts its callbacks and could
    /// deliver some after the seeding has returned. The concurrent queue accepts reports from
    /// several threads and keeps their order.
    /// </summary>
    private sealed class Recorded : IProgress<SeedProgress>
    {
        public System.Collections.Concurrent.ConcurrentQueue<SeedProgress> Reports { get; } = new();

        public void Report(SeedProgress value) => Reports.Enqueue(value);
    }

    [Fact]
    public async Task Generating_while_storing_seeds_the_same_world_as_the_generated_seed()
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));
        var progress = new Recorded();

        var result = await WorldSeeder.GenerateAndSeedAsync(db, files, DemoWorld.DefaultSeed, "1.0.0", "2026-12-21", progress);
        Assert.Equal(Worlds.Default.Files.Count, result.Files);
        Assert.Equal(WorldState.Seeded, await WorldSeeder.StateAsync(db));
        var tree = await ReadAll(db);
        await AssertEveryAddressIsCurrent(tree, files);
        // Worlds.Default is shared by the tests, so the additions go into a copy. WeekPoints is
        // cloned as well because a JsonNode can have only one parent.
        var expected = (JsonObject)Worlds.Default.Tree.DeepClone();
        expected["Rank"]!["Week"] = new JsonObject { ["2026-12-21"] = Worlds.Default.WeekPoints.DeepClone() };
        expected["Version"] = "1.0.0";
        // The marker is the seeder's own and has no counterpart in the generated tree.
        tree.Remove(WorldSeeder.MarkerNode);
        // Addresses differ on each run, so they are turned back into placeholders first. Canon
        // then evens out storage differences: the list [5,7] and the object {"0":5,"1":7} both
        // become {0:5,1:7}.
        Assert.Equal(Canon(expected), Canon(AsPlaceholders(tree)));

        var reports = progress.Reports.ToList();
        Assert.Equal(reports[^1].Total, reports[^1].Done);
        Assert.All(reports, r => Assert.InRange(r.Done, 1, r.Total));

        // seeding again (the admin's --force) stores every file under a new token: every node follows
        await WorldSeeder.GenerateAndSeedAsync(db, files, DemoWorld.DefaultSeed, "1.0.1", "2026-12-21");
        await AssertEveryAddressIsCurrent(await ReadAll(db), files);
    }

    [Fact]
    public async Task A_second_stage_cut_short_is_finished_later_without_touching_what_was_played()
    {
        using var folder = new TempFolder();
        // Handed to the seeder as its signal to stop; it stays pending while the first stage is
        // examined and is cancelled below to play the part of the player quitting.
        var quit = new TaskCompletionSource();
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
        await using (var files = FileStore.Open(Path.Combine(folder.Path, "files")))
        {
            var progress = new Recorded();
            // Returns once the catalogue is stored; run.Content is the task for the remaining
            // nodes.
            var run = await WorldSeeder.StartSeedingAsync(db, files, DemoWorld.DefaultSeed, "1.0.0", null, progress, 2, quit.Task);
            // the game may start now: what it reads at start-up is there, the games' content is not yet
            Assert.Equal(WorldState.ContentPending, await WorldSeeder.StateAsync(db));
            // the start-up's bar, which shows the first stage, stood full when it ended, the whole seeding did not
            Assert.Equal(1, progress.Reports.Max(r => r.FirstStageFraction));
            Assert.All(progress.Reports, r => Assert.True(r.Fraction < 1));
            Assert.True(progress.Reports.Count(r => r.FirstStageFraction < 1) > 10, "the first stage reported too seldom to move a bar");
            // Pending content is finished by ResumeContentAsync; a full seeding here would
            // overwrite what has been played since.
            Assert.False(await WorldSeeder.ShouldSeedAsync(db));
            var tree = await ReadAll(db);
            Assert.All(WorldSeeder.CatalogueNodes, n => Assert.NotNull(tree[n]));
            Assert.Null(tree["Quiz"]);
            // the player votes and answers a quiz the earlier run had stored, then quits before the rest is made
            await db.Reference(CloudCaller.Admin, "Rank/Total/PLAYED").SetValueAsync(12L);
            // Quiz does not exist yet, so this creates it with a single value. Resuming must take
            // the node as present and leave it exactly so, which is compared as text further down.
            await db.Reference(CloudCaller.Admin, "Quiz/PLAYED/Data/0/RC").SetValueAsync(99L);
            quit.SetCanceled();
            // Awaited inside the block so that the content stage has ended before its database and
            // file store are disposed.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run.Content);
        }

        await using var again = CloudDatabase.OpenSqlite(folder.Path);
        await using var store = FileStore.Open(Path.Combine(folder.Path, "files"));
        Assert.Equal(WorldState.ContentPending, await WorldSeeder.StateAsync(again));
        var resumed = await WorldSeeder.ResumeContentAsync(again, store, null, 2);
        // Quiz, Face, IntroSong, SlidingPuzzle, TempWorldCup, WorldCup and the boards (Post, PostKey,
        // ProfilePostKey) follow the catalogue; Quiz was there already
        Assert.Equal(8, resumed.Nodes);
        Assert.Equal(WorldState.Seeded, await WorldSeeder.StateAsync(again));
        var after = await ReadAll(again);
        Assert.Equal(12L, after["Rank"]!["Total"]!["PLAYED"]!.GetValue<long>());
        Assert.Equal("{\"PLAYED\":{\"Data\":{\"0\":{\"RC\":99}}}}", after["Quiz"]!.ToJsonString());
        await AssertAddressesAreCurrent(after, store);
        Assert.Equal(Canon(Worlds.Default.Tree["Face"]), Canon(AsPlaceholders(after["Face"])));
        Assert.Equal(Canon(Worlds.Default.Tree["WorldCup"]), Canon(AsPlaceholders(after["WorldCup"])));

        // cut short again after some nodes: the nodes kept keep naming the files stored for them
        await again.Reference(CloudCaller.Admin, "Face").SetRawJsonValueAsync("null");
        await again.Reference(CloudCaller.Admin, "DemoWorld/State").SetValueAsync("content");
        await WorldSeeder.ResumeContentAsync(again, store, null, 2);
        var third = await ReadAll(again);
        await AssertAddressesAreCurrent(third, store);
        // Equal text includes the tokens: IntroSong was not rewritten, and as its addresses are
        // still current, its files were not put again either.
        Assert.Equal(after["IntroSong"]!.ToJsonString(), third["IntroSong"]!.ToJsonString());
        Assert.Equal(Canon(Worlds.Default.Tree["Face"]), Canon(AsPlaceholders(third["Face"])));
    }

    /// <summary>
    /// Unlike AssertEveryAddressIsCurrent this does not count addresses, because a resumed tree can
    /// hold fewer than the full world: its Quiz node has only the played value.
    /// </summary>
    private static async Task AssertAddressesAreCurrent(JsonObject tree, FileStore files)
    {
        foreach (var a in Worlds.AllStrings(tree).Where(s => s.StartsWith("http", StringComparison.Ordinal)).Distinct())
            Assert.Equal(new Uri(a), await files.GetDownloadUrlAsync(CloudCaller.Admin, StorePath(new Uri(a))));
    }
}
